namespace Varnhold.Platform;

/// <summary>
/// Creates the front-end systems together. The engine walks its system list during system hooks,
/// so a system first asked for from inside one (a button handler that starts a sound) must already exist.
/// </summary>
internal static class PlatformSystems
{
    public static void EnsureCreated(Engine engine)
    {
        engine.GetSystem<InputSystem>();
        engine.GetSystem<AudioSystem>();
        engine.GetSystem<UISystem>();
        engine.GetSystem<ImmediateGui>();
    }
}
