using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Builds copies of the mission's pooled effects into their pools ahead of need, one a frame from the
/// start panel's second frame on, so the first fire fight, death or air strike does not grow a pool
/// mid-battle.
/// </summary>
public class spawn_pool_warmer : Component
{
    public Template?[] templates = Array.Empty<Template?>();
    public int[] counts = Array.Empty<int>();
    public int entry;
    public int made;

    public bool is_done => entry >= templates.Length;

    // The scene's first frame starts every component of the mission; building waits for the next.
    bool _pastFirstFrame;

    protected override void OnFrame()
    {
        if (!_pastFirstFrame) { _pastFirstFrame = true; return; }
        while (entry < templates.Length && (templates[entry] == null || made >= (entry < counts.Length ? counts[entry] : 0)))
        {
            entry++;
            made = 0;
        }
        if (is_done) { Enabled = false; return; }
        Engine.Prewarm(templates[entry]!);
        made++;
    }
}
