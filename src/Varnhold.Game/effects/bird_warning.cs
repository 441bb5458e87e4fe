using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Red corner brackets around the bird that is diving at the player, blinking, held inside the screen
/// edge while the bird is out of view, so the player sees where to turn and what to shoot.
/// </summary>
public class bird_warning : Component
{
    public bird_flock? flock;
    /// <summary>The bracket frame; its four corners are its children.</summary>
    public UIRect? frame;
    public UIImage[] corners = Array.Empty<UIImage>();
    /// <summary>Share of the screen kept clear at each edge for a marker held inside it.</summary>
    public float edge = 0.05f;

    bool _shown = true;

    protected override void OnFirstFrame() => Show(false);

    protected override void OnLateFrame()
    {
        var bird = flock?.attacking;
        var cam = Camera.Main(Engine);
        if (bird == null || cam == null || !Component.Exists(bird) || !bird.Enabled || bird.player_killed || frame == null)
        {
            Show(false);
            return;
        }
        var v = cam.WorldToViewportPoint(bird.Transform.Position);
        var p = new Vector2(v.X, 1f - v.Y);
        if (v.Z < 0f)
        {
            // Behind the view: mirror it, so the marker sits on the side to turn to.
            p = new Vector2(1f - p.X, 1f - p.Y);
            p = p.X < 0.5f ? new Vector2(0f, p.Y) : new Vector2(1f, p.Y);
        }
        p = new Vector2(MathX.Clamp(p.X, edge, 1f - edge), MathX.Clamp(p.Y, edge * 1.6f, 1f - edge * 1.6f));
        // Round the bird as it looks from here, never smaller than a mark that catches the eye.
        float d = MathF.Max(0.1f, Vector3.Distance(cam.Transform.Position, bird.Transform.Position));
        float seen = 2f * MathF.Atan(BirdContent.HitRadius / d) * MathX.Rad2Deg / MathF.Max(1f, cam.FieldOfView) * UiKit.Height;
        float size = MathX.Clamp(seen * 0.9f, 48f, 260f);
        frame.AnchorMin = frame.AnchorMax = p;
        frame.Pivot = new Vector2(0.5f);
        frame.AnchoredPosition = Vector2.Zero;
        frame.SizeDelta = new Vector2(size, size);
        float blink = 0.55f + 0.45f * MathF.Abs(MathF.Sin(Time.UnscaledTime * 7f));
        foreach (var c in corners) c.Color = new Color(1f, 0.16f, 0.1f, blink);
        Show(true);
    }

    void Show(bool on)
    {
        if (on == _shown) return;
        _shown = on;
        foreach (var c in corners) c.Enabled = on;
    }
}
