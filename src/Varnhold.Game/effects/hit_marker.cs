using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Ticks that flash round the cross-hair when a shot lands on an enemy: white for the body, larger
/// and red for the head. It only shows what the rifle already decided.
/// </summary>
public class hit_marker : Component
{
    public UIImage? body_marker;
    public UIImage? head_marker;
    /// <summary>Real seconds a marker stays; it fades over the second half.</summary>
    public float show_seconds = 0.45f;
    /// <summary>A marker starts this much larger and snaps in, so it reads as a hit and not as part of the sight.</summary>
    public float pop_scale = 1.4f;

    UIImage? _shown;
    float _left;

    /// <summary>The marker on screen now, or null.</summary>
    public UIImage? Shown => _shown;

    /// <summary>Called by the rifle when its shot hit an enemy.</summary>
    public void shot_landed(bool head)
    {
        var other = head ? body_marker : head_marker;
        if (other != null) other.Enabled = false;
        _shown = head ? head_marker : body_marker;
        if (_shown == null) return;
        _left = show_seconds;
        _shown.Enabled = true;
        Place(_shown, 1f);
    }

    protected override void OnFrame()
    {
        if (_shown == null) return;
        // Real time, so the golden bullet's slow motion does not hold a marker on screen.
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            _shown.Enabled = false;
            _shown = null;
            return;
        }
        Place(_shown, _left / show_seconds);
    }

    /// <summary>Size and alpha at a share of the showing time left (1 just hit, 0 gone).</summary>
    void Place(UIImage marker, float left)
    {
        float snap = MathX.Clamp01((left - 0.8f) / 0.2f);
        float s = MathX.Lerp(1f, pop_scale, snap);
        marker.Transform.LocalScale = new Vector3(s, s, 1f);
        marker.Color = marker.Color.WithAlpha(MathX.Clamp01(left * 2f));
    }
}
