using Varnhold.Desktop.Input;

namespace Varnhold.Tests.Desktop;

public class LostClickTests
{
    // Each frame: clicks the X server's record showed when read, releases Raylib's polled states
    // showed, whether the button is held; then the clicks the feeder must make up that frame.
    public static TheoryData<string, (int raw, int seen, bool held)[], int[]> Cases => new()
    {
        // Read before Raylib's poll: the release shows one frame later and nothing is made up.
        { "seen a frame later", new[] { (1, 0, false), (0, 1, false), (0, 0, false) }, new[] { 0, 0, 0 } },
        // Read just after the poll took it: both in the same frame.
        { "seen in the same frame", new[] { (1, 1, false), (0, 0, false) }, new[] { 0, 0 } },
        // Press and release between two polls: Raylib never shows it.
        { "lost", new[] { (1, 0, false), (0, 0, false), (0, 0, false) }, new[] { 0, 1, 0 } },
        { "two lost at once", new[] { (2, 0, false), (0, 0, false) }, new[] { 0, 2 } },
        // A lost click just before a held press waits until that press is over, then comes once.
        { "lost, then held", new[] { (1, 0, false), (0, 0, true), (0, 0, true), (1, 1, false), (0, 0, false), (0, 0, false) }, new[] { 0, 0, 0, 0, 1, 0 } },
        // A release Raylib showed that the record never counted (pressed off the window) masks nothing later.
        { "uncounted, then lost", new[] { (0, 1, false), (0, 0, false), (1, 0, false), (0, 0, false) }, new[] { 0, 0, 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_clicks_that_never_showed_in_the_polled_states_are_made_up(string name, (int raw, int seen, bool held)[] frames, int[] expected)
    {
        var lost = new LostClicks();
        var made = new int[frames.Length];
        for (int f = 0; f < frames.Length; f++)
        {
            for (int i = 0; i < frames[f].raw; i++) lost.RawClick(0);
            for (int i = 0; i < frames[f].seen; i++) lost.SeenRelease(0);
            made[f] = lost.TakeMissed(0, frames[f].held);
            Assert.Equal(0, lost.TakeMissed(1, false)); // buttons are counted apart
        }
        Assert.True(expected.SequenceEqual(made), $"{name}: made up {string.Join(",", made)}");
    }
}
