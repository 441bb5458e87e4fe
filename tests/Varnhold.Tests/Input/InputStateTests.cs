/*
 * Feeds raw keyboard, mouse and touch events into an engine and checks what the game would read
 * from its input state. Events wait in the feed until the next Step, so the tests feed, step and
 * then assert. Pressed and released flags, movement and wheel values belong to a single frame,
 * which makes the number of steps between a feed and its assertion part of what is tested. No
 * scene is loaded.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.Input;

public class InputStateTests
{
    /// <summary>
    /// The axis figures below depend on this length: at 3 units per second, an axis moves 0.05 a
    /// frame.
    /// </summary>
    const float Frame = 1f / 60f;
    /// <summary>
    /// xUnit creates the class anew for each test, so no held key or finger carries over from
    /// another one.
    /// </summary>
    readonly Engine _engine = new(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });
    InputState Input => _engine.Input;
    InputFeed Feed => _engine.Input.Feed;

    (bool held, bool down, bool up) State(Key k) => (Input.GetKey(k), Input.GetKeyDown(k), Input.GetKeyUp(k));

    [Fact]
    public void Key_is_down_for_one_frame_held_until_released_and_up_for_one_frame()
    {
        Feed.KeyDown(Key.R);
        Assert.Equal((false, false, false), State(Key.R)); // nothing changes before the next frame
        _engine.Step(Frame);
        Assert.Equal((true, true, false), State(Key.R));
        // A second key-down without a release must not count as a new press, so the down flag is
        // false in the next frame.
        Feed.KeyDown(Key.R); // key repeat
        _engine.Step(Frame);
        Assert.Equal((true, false, false), State(Key.R));
        Feed.KeyUp(Key.R);
        _engine.Step(Frame);
        Assert.Equal((false, false, true), State(Key.R));
        _engine.Step(Frame);
        Assert.Equal((false, false, false), State(Key.R));
    }

    [Fact]
    public void A_tap_between_two_frames_is_pressed_in_one_and_released_in_the_next()
    {
        // Both events of the 3 key arrive before one step. The release is held over to the
        // following frame, since applying both at once would hide the tap from code that looks
        // once a frame.
        Feed.KeyDown(Key.Digit3);
        Feed.KeyUp(Key.Digit3);
        Feed.KeyDown(Key.Space);
        _engine.Step(Frame);
        Assert.Equal((true, true, false), State(Key.Digit3));
        Assert.True(Input.GetKeyDown(Key.Space)); // other keys are not held back
        _engine.Step(Frame);
        Assert.Equal((false, false, true), State(Key.Digit3));
    }

    [Fact]
    public void Mouse_buttons_position_motion_and_wheel()
    {
        // Sets the starting position in a frame of its own, so the movement measured below runs
        // from (100, 100).
        Feed.MouseMove(new Vector2(100, 100));
        _engine.Step(Frame);
        Feed.MouseButton(1, true);
        Feed.MouseMove(new Vector2(110, 95));
        Feed.MouseMotion(new Vector2(5, 0));
        Feed.Scroll(-2f);
        _engine.Step(Frame);
        Assert.True(Input.GetMouseButtonDown(1) && Input.GetMouseButton(1));
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(new Vector2(110, 95), Input.MousePosition);
        // The position changed by (10, -5) and the raw motion adds (5, 0), which gives (15, -5).
        // Raw motion leaves the position alone. The axes below read a tenth of these values: 1.5,
        // -0.5, and -0.2 for a wheel turn of -2.
        Assert.Equal(new Vector2(15, -5), Input.MouseDelta);
        Assert.Equal(1.5f, Input.GetAxis("Mouse X"), 5);
        Assert.Equal(-0.5f, Input.GetAxis("Mouse Y"), 5);
        Assert.Equal(-0.2f, Input.GetAxis("Mouse ScrollWheel"), 5);

        Feed.MouseButton(1, false);
        _engine.Step(Frame);
        Assert.True(Input.GetMouseButtonUp(1));
        // Movement and wheel start again from zero in a frame that brings none.
        Assert.Equal(Vector2.Zero, Input.MouseDelta);
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
        // A button that was never fed reads as not held instead of throwing.
        Assert.False(Input.GetMouseButton(7));
    }

    [Fact]
    public void Key_axes_ease_in_snap_through_zero_on_reversal_and_ease_out()
    {
        Feed.KeyDown(Key.D);
        _engine.RunFrames(10, Frame);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // Ten frames of 0.05 make 0.5. Twenty more would reach 1.5, but the axis stops at 1.
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"), 3); // 3 units per second
        _engine.RunFrames(20, Frame);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));

        Feed.KeyUp(Key.D);
        Feed.KeyDown(Key.Left);
        _engine.Step(Frame); // reversing snaps through zero
        // The axis stood at 1. Easing back would give 0.95, but a reversal drops it to 0 first and
        // then moves one frame the other way, to -0.05.
        Assert.Equal(-0.05f, Input.GetAxis("Horizontal"), 3);

        Feed.KeyUp(Key.Left);
        _engine.RunFrames(30, Frame);
        // The comparison is exact, so easing out must stop on zero without overshooting.
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Fire1"));
    }

    [Fact]
    public void Touch_goes_through_began_moved_stationary_ended_with_its_movement()
    {
        Feed.TouchBegin(3, new Vector2(100, 200));
        _engine.Step(Frame);
        Assert.Equal(1, Input.TouchCount);
        // The fields compared are finger, phase, position, movement since the last frame and tap
        // count.
        Assert.Equal(new Touch(3, TouchPhase.Began, new Vector2(100, 200), Vector2.Zero, 1), Input.GetTouch(0));

        Feed.TouchMove(3, new Vector2(104, 203));
        Feed.TouchMove(3, new Vector2(110, 210)); // moves within a frame add up
        _engine.Step(Frame);
        // Movement is measured from the last frame's position: (110, 210) less (100, 200) is (10,
        // 10), whatever points lie between.
        Assert.Equal(new Touch(3, TouchPhase.Moved, new Vector2(110, 210), new Vector2(10, 10), 1), Input.GetTouch(0));

        _engine.Step(Frame);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Assert.Equal(Vector2.Zero, Input.GetTouch(0).DeltaPosition);

        Feed.TouchEnd(3, new Vector2(112, 210));
        _engine.Step(Frame);
        // The lifting position may differ from the last one, and the difference of (2, 0) still
        // counts as movement. The ended touch stays readable for this one frame.
        Assert.Equal(new Touch(3, TouchPhase.Ended, new Vector2(112, 210), new Vector2(2, 0), 1), Input.GetTouch(0));
        _engine.Step(Frame);
        Assert.Equal(0, Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void A_quick_touch_fed_between_frames_still_begins_and_ends_in_separate_frames()
    {
        Feed.TouchBegin(0, new Vector2(10, 10));
        _engine.Step(Frame);
        // Finger 1 begins, moves and ends before a single step, while finger 0 is already down.
        Feed.TouchBegin(1, new Vector2(50, 50));
        Feed.TouchMove(1, new Vector2(60, 50));
        Feed.TouchEnd(1, new Vector2(60, 50));
        Feed.TouchMove(0, new Vector2(12, 10));

        var phases = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            _engine.Step(Frame);
            phases.Add(string.Join(",", Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}")));
            // In the second frame finger 1 ends, and the move held back with it shows up as (10,
            // 0).
            if (i == 1) Assert.Equal(new Vector2(10, 0), Input.GetTouch(1).DeltaPosition);
        }
        // Finger 0 keeps its place in the list and is not held back by finger 1.
        Assert.Equal(new[] { "0:Moved,1:Began", "0:Stationary,1:Ended", "0:Stationary" }, phases);
    }

    [Fact]
    public void A_second_tap_at_the_same_place_counts_two()
    {
        var at = new Vector2(300, 300);
        Feed.TouchBegin(0, at);
        _engine.Step(Frame);
        Feed.TouchEnd(0, at);
        _engine.RunFrames(5, Frame);
        // The second tap lands 5 units away and about a tenth of a second after the first, still
        // close enough in both to count as a repeat.
        Feed.TouchBegin(0, at + new Vector2(5, 0));
        _engine.Step(Frame);
        Assert.Equal(2, Input.GetTouch(0).TapCount);
    }

    [Fact]
    public void Mouse_as_touch_makes_the_left_button_finger_zero()
    {
        Feed.MouseAsTouch = true;
        Feed.MouseMove(new Vector2(20, 20));
        Feed.MouseButton(0, true);
        _engine.Step(Frame);
        // The mouse button keeps reporting as a button while it also acts as a finger.
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(20, 20), Vector2.Zero, 1), Input.GetTouch(0));
        Feed.MouseMove(new Vector2(30, 25));
        _engine.Step(Frame);
        Assert.Equal(new Vector2(10, 5), Input.GetTouch(0).DeltaPosition);
        Feed.MouseButton(0, false);
        _engine.Step(Frame);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Feed.MouseMove(new Vector2(40, 25)); // hovering is not a touch
        _engine.RunFrames(2, Frame);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Release_all_lets_go_of_keys_buttons_and_fingers()
    {
        Feed.KeyDown(Key.W);
        Feed.MouseButton(0, true);
        Feed.TouchBegin(4, new Vector2(1, 1));
        _engine.Step(Frame);
        Feed.ReleaseAll();
        _engine.Step(Frame);
        Assert.Equal((false, false, true), State(Key.W));
        Assert.True(Input.GetMouseButtonUp(0));
        // Fingers let go this way end as Canceled, not Ended, so a game can tell them from a real
        // lift.
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).Phase);
        Assert.False(Input.AnyKey);
    }
}
