using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Player;

/// <summary>The touch look in the real mission scene, at the frame rates players have.</summary>
public class MissionLookTests
{
    const float Tolerance = 0.35f; // degrees: the hand-shake noise comes with each look step

    static float DegreesPerPixel(MissionPlay m) => Camera.Main(m.Engine)!.FieldOfView / 600f * MouseLook.sensitivity;

    /// <summary>
    /// Drags the finger by <paramref name="by"/> pixels, evenly over <paramref name="seconds"/>, holds it
    /// still a while, lifts it, and returns the yaw and pitch seen every frame from the first move on.
    /// </summary>
    static List<(float yaw, float pitch)> Drag(MissionPlay m, Vector2 by, float seconds, float hold = 0.3f)
    {
        var feed = m.Engine.Input.Feed;
        var at = m.OpenMiddle;
        feed.TouchBegin(1, at);
        m.Step();
        var seen = new List<(float, float)>();
        int frames = Math.Max(1, (int)MathF.Round(seconds / m.Frame));
        for (int i = 1; i <= frames; i++)
        {
            feed.TouchMove(1, at + by * i / frames);
            m.Step();
            seen.Add((m.Yaw, m.Pitch));
        }
        for (int i = 0; i < (int)MathF.Round(hold / m.Frame); i++) { m.Step(); seen.Add((m.Yaw, m.Pitch)); }
        feed.TouchEnd(1, at + by);
        m.Step();
        return seen;
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(50f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void A_drag_turns_the_view_all_the_way_once_whatever_the_frame_rate(float fps)
    {
        var m = new MissionPlay(fps: fps);
        m.Start();
        float yaw0 = m.Yaw, pitch0 = m.Pitch, perPixel = DegreesPerPixel(m);

        // Right and a little up, then back left by less: each ends where its own movement says.
        var right = Drag(m, new Vector2(200f, 40f), 0.4f);
        Assert.Equal(yaw0 + 200f * perPixel, m.Yaw, Tolerance);
        Assert.Equal(pitch0 + 40f * perPixel, m.Pitch, Tolerance);
        for (int i = 1; i < right.Count; i++) Assert.True(right[i].yaw >= right[i - 1].yaw - 0.01f, $"frame {i}: turned back against the drag");
        Assert.True(right.Max(s => s.yaw) <= yaw0 + 200f * perPixel + Tolerance, "overshot the drag");

        float yaw1 = m.Yaw;
        var left = Drag(m, new Vector2(-60f, 0f), 0.15f);
        Assert.Equal(yaw1 - 60f * perPixel, m.Yaw, Tolerance);
        for (int i = 1; i < left.Count; i++) Assert.True(left[i].yaw <= left[i - 1].yaw + 0.01f, $"frame {i}: turned back against the drag");
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void The_view_reaches_a_flick_within_a_tenth_of_a_second_and_rests_there(float fps)
    {
        var m = new MissionPlay(fps: fps);
        m.Start();
        float yaw0 = m.Yaw, turn = 120f * DegreesPerPixel(m);
        var feed = m.Engine.Input.Feed;
        feed.TouchBegin(1, m.OpenMiddle);
        m.Step();
        feed.TouchMove(1, m.OpenMiddle + new Vector2(120f, 0f)); // the whole movement in one frame
        m.Step();
        m.Run(0.1f - m.Frame);
        Assert.InRange(m.Yaw - yaw0, 0.85f * turn, turn + Tolerance);
        m.Run(0.4f); // the finger rests on the screen
        Assert.Equal(yaw0 + turn, m.Yaw, Tolerance);
        float rested = m.Yaw;
        m.Run(0.5f);
        Assert.Equal(rested, m.Yaw, 3);
    }

    [Fact]
    public void Movement_that_comes_with_the_release_still_turns_the_view()
    {
        var m = new MissionPlay();
        m.Start();
        float yaw0 = m.Yaw;
        var feed = m.Engine.Input.Feed;
        feed.TouchBegin(1, m.OpenMiddle);
        m.Step();
        feed.TouchMove(1, m.OpenMiddle + new Vector2(50f, 0f));
        feed.TouchEnd(1, m.OpenMiddle + new Vector2(50f, 0f)); // moved and lifted between two frames
        m.Step();
        m.Run(0.5f);
        Assert.Equal(yaw0 + 50f * DegreesPerPixel(m), m.Yaw, Tolerance);
    }
}
