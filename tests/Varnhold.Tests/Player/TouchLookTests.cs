/*
 * Drives a MouseLook component with scripted touches in a small engine scene and checks the yaw it
 * aims for. The constructor builds the scene every test needs: a HUD, a 60° main camera and two
 * touchable UI boxes. Each test then adds the player through Look, waits in PanDone for the
 * opening pan to end, and feeds finger movement through Drag. The pan has to end first, because it
 * moves the same rotationXtemp that the drags are measured on.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Player;

public class TouchLookTests
{
    const float Frame = 1f / 50f; // one physics step per frame, so every drag is seen
    readonly Engine _engine = new(new EngineOptions { Seed = 9, Log = new DebugLog { WriteToConsole = false } });
    readonly InGameGUI _hud;
    readonly UIImage _fire;

    public TouchLookTests()
    {
        // Static state outlives an engine, so it is cleared before this test's objects exist.
        GameManager.ResetStatics();
        var gui = _engine.CreateObject("gui");
        gui.Tag = "ingamegui";
        _hud = gui.AddComponent<InGameGUI>();
        var cam = _engine.CreateObject("camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c => c.FieldOfView = 60f);
        var canvas = UiKit.Canvas(_engine, "canvas");
        _fire = UiKit.Box(canvas, "fire", 1040, 560, 200, 200).AddComponent<UIImage>(i => i.RaycastTarget = true);
        UiKit.Box(canvas, "panel", 0, 0, 300, 100).AddComponent<UIImage>(i => i.RaycastTarget = true);
        _engine.Platform.IsTouchPlatform = true;
    }

    /// <summary>
    /// In the limits X is the highest yaw, Y the lowest and Z the yaw the pan ends on: (80, -80,
    /// 30) gives a range of -80 to 80 and a start at 30. Without limits no env object exists and
    /// the pan ends at 35. The env object is made before the player, so it is there to be found.
    /// </summary>
    MouseLook Look(Vector3? limits = null)
    {
        if (limits is { } l)
        {
            var env = _engine.CreateObject("env");
            env.Tag = "env";
            env.AddComponent<array_start_pos>(a => a.rot_x_limits = l);
        }
        var player = _engine.CreateObject("player");
        player.Tag = "Player";
        return player.AddComponent<MouseLook>(m => m.shoot_tex = _fire);
    }

    static float Yaw(MouseLook look)
    {
        var f = look.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
    }

    void PanDone() => Assert.True(_engine.RunUntil(() => MouseLook.is_flag_ignore_limit, 200, Frame));

    // Top-left canvas point to a touch position (bottom-left).
    Vector2 At(float x, float y) => new(x, 800f - y);

    /// <summary>
    /// The movement given is per step, so 10 steps of 10 px make a 100 px drag. The step after
    /// TouchBegin lets the finger be seen at its starting point before it moves.
    /// </summary>
    void Drag(int finger, Vector2 from, Vector2 by, int steps)
    {
        var feed = _engine.Input.Feed;
        feed.TouchBegin(finger, from);
        _engine.Step(Frame);
        var p = from;
        for (int i = 0; i < steps; i++)
        {
            p += by;
            feed.TouchMove(finger, p);
            _engine.Step(Frame);
        }
        feed.TouchEnd(finger, p);
        _engine.Step(Frame);
    }

    [Fact]
    public void Opening_pan_turns_to_the_start_yaw_at_three_hundred_degrees_a_second()
    {
        var look = Look(new Vector3(80f, -80f, 30f));
        _engine.RunFrames(3, Frame);
        Assert.False(MouseLook.is_flag_ignore_limit);
        // A frame at 300° a second turns 6°, so 12° is two frames' worth out of the three run.
        Assert.Equal(12f, look.rotationXtemp, 3);
        PanDone();
        Assert.Equal(30f, look.rotationXtemp, 3);
        Assert.Equal((-80f, 80f), (look.minimumX, look.maximumX));
        // The view, lagging behind the pan, settles on its end.
        _engine.RunFrames(25, Frame);
        Assert.Equal(30f, look.rotationX, 2);
        Assert.Equal(30f, Yaw(look), 2);
    }

    [Fact]
    public void Pan_waits_for_play_mode()
    {
        var look = Look();
        _hud.Mode = -1;
        // Twenty frames at 6° would more than cover the 35°, so a yaw still at zero means the pan
        // is being held.
        _engine.RunFrames(20, Frame);
        Assert.Equal(0f, look.rotationXtemp);
        _hud.Mode = 0;
        PanDone();
        Assert.Equal(35f, look.rotationXtemp, 3);
        _engine.RunFrames(25, Frame);
        Assert.Equal(35f, Yaw(look), 2);
    }

    [Fact]
    public void Dragging_turns_the_view_slower_when_zoomed()
    {
        var look = Look(new Vector3(80f, -80f, 0f));
        PanDone();
        Drag(1, At(500, 400), new Vector2(10f, 0f), 10);
        Assert.InRange(look.rotationXtemp, 9.5f, 10.5f); // 100 px × 60° / 600
        var cam = Camera.Main(_engine)!;
        cam.FieldOfView = 30f;
        Drag(1, At(500, 400), new Vector2(10f, 0f), 10);
        // At a 30° field of view the same 100 px adds only 100 × 30 / 600 = 5° to the 10° already
        // there.
        Assert.InRange(look.rotationXtemp, 14.5f, 15.5f);
    }

    [Fact]
    public void A_finger_that_began_on_the_fire_button_does_not_turn_the_view()
    {
        var look = Look(new Vector3(80f, -80f, 0f));
        PanDone();
        // The drag starts in the middle of the fire button and ends 360 px to the left, well off
        // it, so what counts is where the finger began.
        Drag(2, At(1140, 660), new Vector2(-30f, 5f), 12);
        Assert.Equal(0f, look.rotationXtemp, 2);
        Assert.Equal(-1, look.finger_id);
        // The plain panel blocks as well: these 100 px would otherwise turn the view by 10°.
        Drag(3, At(150, 50), new Vector2(20f, 0f), 5);
        Assert.Equal(0f, look.rotationXtemp, 2);
    }

    [Fact]
    public void Two_fingers_moving_together_both_turn_the_view()
    {
        var look = Look(new Vector3(80f, -80f, 0f));
        PanDone();
        var feed = _engine.Input.Feed;
        feed.TouchBegin(1, At(400, 300));
        feed.TouchBegin(2, At(600, 300));
        _engine.Step(Frame);
        feed.TouchMove(1, At(410, 300));
        feed.TouchMove(2, At(610, 300));
        _engine.Step(Frame);
        // Both fingers' 10 px add up: 20 × 60 / 600 = 2°.
        Assert.Equal(2f, look.rotationXtemp, 1);
    }

    [Fact]
    public void Off_phones_the_look_stops_after_the_pan()
    {
        _engine.Platform.IsTouchPlatform = false;
        var look = Look(new Vector3(80f, -80f, 0f));
        PanDone();
        Drag(1, At(500, 400), new Vector2(10f, 0f), 10);
        Assert.Equal(0f, look.rotationXtemp);
    }

    [Fact]
    public void Yaw_target_is_held_within_the_environment_limits()
    {
        var look = Look(new Vector3(20f, -20f, 0f));
        PanDone();
        // 600 px would turn the view by 60°, three times what the limit of 20 allows.
        Drag(1, At(100, 400), new Vector2(50f, 0f), 12);
        Assert.Equal(20f, look.rotationXtemp);
    }
}
