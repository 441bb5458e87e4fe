using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>SHARE on a desktop, which has no share sheet: the message goes to the clipboard and the button says so.</summary>
public class ShareButtonTests
{
    static (RealMenu menu, List<string> copied) Menu(bool clipboard)
    {
        var m = new RealMenu();
        var copied = new List<string>();
        var shell = (DesktopShell)m.Engine.Service<IPlatformShell>()!;
        if (clipboard) shell.CopyToClipboard = copied.Add;
        return (m, copied);
    }

    static SceneObject Note(RealMenu m) => m.Main.Transform.Find("more/share_copied")!.SceneObject;

    [Fact]
    public void Share_copies_the_message_and_shows_a_note_over_the_button_for_two_seconds_from_the_last_press()
    {
        var (m, copied) = Menu(clipboard: true);
        m.Press("share", m.Main);
        var message = Assert.Single(copied);
        Assert.StartsWith("Try this game as a challenge ", message);
        Assert.EndsWith(links.rate_us_link, message);
        Assert.True(Note(m).ActiveInHierarchy);
        Assert.Equal("LINK COPIED", Note(m).GetComponentInChildren<UIText>()!.Text);

        m.Engine.RunFrames(60, RealMenu.Frame);
        Assert.True(Note(m).ActiveInHierarchy);
        // A second press while the note is up restarts its time; the first press's end leaves it.
        Note(m).SetActive(false);
        m.Press("share", m.Main);
        Assert.Equal(2, copied.Count);
        m.Engine.RunFrames(66, RealMenu.Frame);
        Assert.True(Note(m).ActiveInHierarchy);
        m.Engine.RunFrames(60, RealMenu.Frame);
        Assert.False(Note(m).ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_clipboard_nothing_claims_a_copy()
    {
        var (m, _) = Menu(clipboard: false);
        m.Press("share", m.Main);
        Assert.False(Note(m).ActiveInHierarchy);
        Assert.Contains("share call end", m.LogLines());
    }
}
