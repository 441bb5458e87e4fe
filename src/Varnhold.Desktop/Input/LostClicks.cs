namespace Varnhold.Desktop.Input;

/// <summary>
/// Compares the clicks the X server saw with the releases Raylib's polled button states showed,
/// and tells the feeder how many clicks fell wholly between two polls and must be made up.
/// The raw stream runs up to one poll ahead of Raylib: what was read before the last poll has
/// had its chance to show, so only that count is compared.
/// </summary>
internal sealed class LostClicks
{
    public const int Buttons = 3;
    readonly int[] _raw = new int[Buttons], _rawBeforePoll = new int[Buttons], _seen = new int[Buttons];

    /// <summary>The raw stream saw a press and its release.</summary>
    public void RawClick(int button) => _raw[button]++;

    /// <summary>Raylib's states showed a release this frame.</summary>
    public void SeenRelease(int button) => _seen[button]++;

    /// <summary>
    /// Once per frame per button, after this frame's read and states: the clicks to make up now (none while
    /// the button is held; they wait for its release). Then the count read so far becomes the one
    /// the next frame compares against.
    /// </summary>
    public int TakeMissed(int button, bool held)
    {
        int missed = held ? 0 : Math.Max(0, _rawBeforePoll[button] - _seen[button]);
        _seen[button] += missed;
        // Everything Raylib has shown arrived before this frame's read, so more releases than raw
        // clicks means one went uncounted (pressed off the window): start even again.
        if (_seen[button] > _raw[button]) _seen[button] = _raw[button];
        _rawBeforePoll[button] = _raw[button];
        return missed;
    }
}
