namespace Varnhold.Platform;

/// <summary>
/// Applies the fed input at the start of every frame, before anything else reads it, and holds
/// the screen and platform descriptions the front end fills in.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    public override int Order => -1000;

    public InputState State { get; } = new();
    public Screen Screen { get; } = new();
    public PlatformInfo Platform { get; } = new();

    protected internal override void BeforeFrame()
        => State.BeginFrame(Engine.Time.RealTimeAsDouble, Engine.Time.UnscaledDeltaTime);
}
