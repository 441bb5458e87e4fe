using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Desktop.Showcase;

/// <summary>
/// Writes every touch, mouse button and key the input model sees to the log, and quits on Q:
/// a window test drives it with synthetic X events to check what reaches the game.
/// </summary>
public static class InputProbeScene
{
    public const string Name = "input-probe";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, e =>
    {
        var cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c => { c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = new Color(0.2f, 0.2f, 0.25f); });
        cam.AddComponent<InputProbe>(_ => { });
    });
}

internal sealed class InputProbe : Component
{
    /// <summary>Real seconds after which the probe gives up and quits, so a stuck test cannot hang.</summary>
    public float QuitAfter = 30f;

    static readonly Key[] Keys = Enum.GetValues<Key>();

    protected override void OnFrame()
    {
        var input = Engine.Input;
        foreach (var t in input.Touches)
            if (t.Phase is TouchPhase.Began or TouchPhase.Ended)
                Log.Info($"input: touch {t.FingerId} {t.Phase} at {Show(t.Position)}");
        for (int b = 0; b < InputState.MouseButtonCount; b++)
            if (input.GetMouseButtonDown(b)) Log.Info($"input: mouse button {b} down at {Show(input.MousePosition)}");
        foreach (var k in Keys)
            if (k != Key.None && input.GetKeyDown(k)) Log.Info($"input: key {k} down");
        if (input.GetKeyDown(Key.Q) || Time.RealTime > QuitAfter)
        {
            Log.Info("input: quitting");
            Engine.Quit();
        }
    }

    static string Show(Vector2 p) => $"{MathF.Round(p.X)},{MathF.Round(p.Y)}";
}
