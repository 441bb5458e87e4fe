using System.Numerics;
using Varnhold.Desktop.Input;
using Varnhold.Tests.Player;

namespace Varnhold.Tests.Desktop;

public class PointerOrderTests
{
    // One polled frame after a mouse drag of the view: the pointer is found 300 pixels lower, and
    // the left button was let go (or is still held) in that same poll.
    [Theory]
    [InlineData("let go, then moved away", true, false)]
    [InlineData("still held while moving", false, true)]
    public void A_move_polled_with_the_release_does_not_drag_the_view(string name, bool lifted, bool turns)
    {
        var m = new MissionPlay();
        m.Start();
        var feed = m.Engine.Input.Feed;
        feed.MouseAsTouch = true;
        var at = m.OpenMiddle;
        feed.MouseMove(at);
        feed.MouseButton(0, true);
        m.Step();
        float pitch0 = m.Pitch;

        PointerOrder.Feed(feed, at - new Vector2(0f, 300f), lifted, () => { if (lifted) feed.MouseButton(0, false); });
        m.Step();
        m.Run(0.6f);
        if (!lifted) { feed.MouseButton(0, false); m.Step(); }

        float turned = MathF.Abs(m.Pitch - pitch0);
        Assert.True(turns ? turned > 5f : turned < 0.5f, $"{name}: the view pitched {turned:0.00} degrees");
    }
}
