/*
 * Steps interface animations frame by frame and checks their progress, end state and follow-up
 * objects. RealMission and RealMenu supply whole scenes whose panels are opened through buttons or
 * calls, while UiScene and Bare put one component on a lone panel. Growing and sliding panels
 * expose their progress as incrementStep, which reaches 1 at the end; with TimeScale at 0 they
 * still advance by a step per frame, so those tests count frames and not seconds.
 * Custom_Interstitial and MouseLook hold static state, which the tests that touch it put back in a
 * finally block.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.Game;
using Varnhold.Tests.UI;

namespace Varnhold.Tests.Effects;

/// <summary>Panels that grow, slide and fade, also while time stands still; the blood-scratch overlay.</summary>
public class UiMotionTests
{
    const float Frame = 1 / 60f;

    /// <summary>
    /// The growing part is the panel's child named "box", which carries the popup_scaling; a panel
    /// without that child fails here with a null reference.
    /// </summary>
    static SceneObject Box(SceneObject panel) => panel.Transform.Find("box")!.SceneObject;

    [Fact]
    public void Pause_panel_grows_by_a_fixed_step_while_time_is_stopped_and_restarts_at_each_opening()
    {
        var m = new RealMission();
        m.Start();
        // The second round shows that progress starts over at each opening instead of staying at
        // the finished value.
        for (int opening = 0; opening < 2; opening++)
        {
            m.Press("pause"); // the opening frame is the second of the press
            Assert.Equal(0f, m.Engine.Time.TimeScale);
            var box = Box(m.Hud.pause_panel!);
            var pop = box.GetComponent<popup_scaling>()!;
            Assert.InRange(box.Transform.LocalScale.X, 0.75f, 0.8f);
            int frames = 0;
            // The cap of 100 frames turns a stalled motion into a failed range check instead of an
            // endless loop.
            while (pop.incrementStep < 1f && frames < 100)
            {
                float before = pop.incrementStep;
                m.Engine.Step(Frame);
                Assert.Equal(before + popup_scaling.PausedStep, pop.incrementStep, 5);
                frames++;
            }
            Assert.InRange(frames, 30, 33);
            Assert.Equal(1f, box.Transform.LocalScale.X, 5);
            // Ten more frames after the end prove that the scale neither overshoots nor drifts.
            m.Engine.RunFrames(10, Frame);
            Assert.Equal(1f, box.Transform.LocalScale.X, 5);
            m.Press("resume");
        }
    }

    [Fact]
    public void Popup_opened_while_time_stands_still_completes_in_34_frames_and_then_shows_its_follow_ups()
    {
        var next = new SceneObject("next");
        var ui = new UiScene();
        ui.Engine.Time.TimeScale = 0f;
        var panel = ui.Panel("panel", 100, 100, 300, 200).SceneObject;
        var pop = panel.AddComponent<popup_scaling>(p => { p.initial_scale_factor = 0.5f; p.next_obj.Add(next); });
        // The motion needs exactly 34 paused frames: after 33 it must be unfinished and the next
        // step must end it. The follow-up appears only on the 35th.
        ui.Engine.RunFrames(33, Frame);
        Assert.True(pop.incrementStep < 1f);
        Assert.False(next.ActiveSelf);
        ui.Engine.Step(Frame);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 5);
        Assert.False(next.ActiveSelf); // shown on the frame after the motion ends
        ui.Engine.Step(Frame);
        Assert.True(next.ActiveSelf);
    }

    [Fact]
    public void Popup_scales_about_its_centre_and_its_buttons_work_while_it_grows()
    {
        var m = new RealMission();
        m.Start();
        var box = Box(m.Hud.pause_panel!);
        m.Press("pause");
        var r = box.GetComponent<UIRect>()!.CanvasRect;
        // The canvas is 1280 x 800, so a box that scales about its centre keeps its middle at
        // (640, 400) at any size.
        Assert.Equal(640f, r.X + r.Width / 2f, 2);
        Assert.Equal(400f, r.Y + r.Height / 2f, 2);
        // The width must be below 520 * 0.8 = 416, which proves the box is still small when
        // "resume" is pressed. The time scale going back to 1 shows that the press reached the
        // button.
        Assert.True(r.Width < 520f * 0.8f);
        m.Press("resume");
        Assert.Equal(1f, m.Engine.Time.TimeScale);
    }

    [Fact]
    public void Store_panel_grows_in_a_running_mission_by_its_speed()
    {
        var m = new RealMission(keys: s => s.SetInt("total_coins", 5000));
        m.Start();
        // The panel is activated directly and time keeps running, so growth follows elapsed time
        // here. One step plus 60 frames is just over a second, by which point it must be at full
        // size.
        m.Hud.store_panel!.SetActive(true);
        var box = Box(m.Hud.store_panel);
        m.Engine.Step(Frame);
        var pop = box.GetComponent<popup_scaling>()!;
        Assert.True(pop.incrementStep > 0f);
        m.Engine.RunFrames(60, Frame);
        Assert.Equal(1f, box.Transform.LocalScale.X, 4);
    }

    /// <summary>The main menu's pop-ups, each opened as a player opens it, with the panel that grows.</summary>
    static SceneObject OpenMenuPopup(RealMenu m, string which)
    {
        // The menu must already be in the right state: "upgrade" needs the weapons page, and
        // "exit" leads to either rating panel depending on the stored yes_no_rate_us value. "nec"
        // is opened by a call instead of a press, so its frame is stepped by hand. An unknown name
        // throws.
        switch (which)
        {
            case "settings": m.Press("settings", m.Main); return m.Settings;
            case "store": m.Press("store", m.Main); return m.Store;
            case "nec": m.Menu.open_nec_panel(); m.Engine.Step(Frame); return m.Nec;
            case "upgrade": m.Press("upgrade", m.WeaponDisplay(1)); return m.Upgrade;
            case "want_to_rate": m.Press("exit", m.Main); return m.Menu.want_to_rate!;
            case "rate_us_panel": m.Press("exit", m.Main); return m.Menu.rate_us_panel!;
            default: throw new ArgumentException(which);
        }
    }

    [Theory]
    [InlineData("settings", false)]
    [InlineData("settings", true)]
    [InlineData("store", true)]
    [InlineData("nec", true)]
    [InlineData("upgrade", false)]
    [InlineData("upgrade", true)]
    [InlineData("want_to_rate", true)]
    [InlineData("rate_us_panel", false)]
    [InlineData("rate_us_panel", true)]
    public void Main_menu_popups_grow_at_each_opening_also_while_time_stands_still(string which, bool paused)
    {
        // The finally block puts the static mouse sensitivity back to 1, so a value set through
        // the menu cannot reach later tests.
        try
        {
            // The value must be stored before the menu is built: -1 makes "exit" bring up
            // want_to_rate, while 1 makes it bring up rate_us_panel.
            var m = new RealMenu(s => s.SetInt("yes_no_rate_us", which == "want_to_rate" ? -1 : 1));
            if (which == "upgrade") m.ToWeapons(1);
            // The rating question shows once per visit.
            for (int opening = 0; opening < (which == "want_to_rate" ? 1 : 2); opening++)
            {
                // Set before the panel opens so that its first step already sees stopped time, and
                // set again each round because the end of the loop puts the scale back to 1.
                if (paused) m.Engine.Time.TimeScale = 0f;
                var panel = OpenMenuPopup(m, which);
                Assert.True(panel.ActiveInHierarchy);
                var box = Box(panel);
                var pop = box.GetComponent<popup_scaling>()!;
                Assert.True(box.Transform.LocalScale.X < 0.8f);
                int frames = 0;
                while (pop.incrementStep < 1f && frames < 100) { m.Engine.Step(Frame); frames++; }
                // The paused motion goes by fixed steps and takes 30 to 34 frames. The running one
                // goes by time and takes 20 to 26, at most about 0.43 s.
                Assert.InRange(frames, paused ? 30 : 20, paused ? 34 : 26);
                Assert.Equal(1f, box.Transform.LocalScale.X, 4);
                m.Engine.Time.TimeScale = 1f;
                if (which == "settings") m.Press("back", m.Settings);
                else panel.SetActive(false);
                m.Engine.Step(Frame);
            }
        }
        finally { MouseLook.sensitivity = 1f; }
    }

    /// <summary>
    /// Builds a lone panel, lets the caller add components and runs one frame before returning.
    /// Callers must count that frame: a test that steps 27 more is at frame 28.
    /// </summary>
    static (Engine e, SceneObject panel) Bare(Action<SceneObject> add)
    {
        var ui = new UiScene();
        var panel = ui.Panel("panel", 100, 100, 300, 200).SceneObject;
        add(panel);
        ui.Engine.Step(Frame);
        return (ui.Engine, panel);
    }

    [Fact]
    public void Slide_in_while_paused_takes_about_40_frames_and_holds_while_the_house_advert_is_up()
    {
        var (e, panel) = Bare(p => p.AddComponent<curveMove>(c => c.curve = AnimationCurve.EaseInOut(0, 0, 1, 1)));
        var move = panel.GetComponent<curveMove>()!;
        // Time is stopped only after the first frame, which Bare has already run at normal speed.
        e.Time.TimeScale = 0f;
        // The first frame jumps aside and makes the first step.
        Assert.True(panel.Transform.LocalPosition.X < -100f);
        // While this static flag is set the slide must not move at all, so the position is
        // compared exactly. It is cleared in the finally block because other tests share it.
        Custom_Interstitial.custom_ins_started = true;
        try
        {
            var held = panel.Transform.LocalPosition;
            e.RunFrames(10, Frame);
            Assert.Equal(held, panel.Transform.LocalPosition);
        }
        finally { Custom_Interstitial.custom_ins_started = false; }
        e.RunFrames(37, Frame);
        Assert.True(move.incrementStep < 1f);
        e.RunFrames(3, Frame);
        // The small margin allows for rounding in a sum of some 40 float steps.
        Assert.True(move.incrementStep >= 1f - 1e-4f);
        Assert.Equal(0f, panel.Transform.LocalPosition.X, 3);

        // Each later opening jumps aside again.
        panel.SetActive(false);
        panel.SetActive(true);
        // No frame has run since the panel was switched on again, so activation itself must move
        // it to -200 and reset the progress. The first opening was checked after a step and could
        // only be held to a looser limit.
        Assert.Equal(-200f, panel.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, move.incrementStep);
    }

    [Fact]
    public void Slide_in_shows_its_follow_ups_at_four_tenths()
    {
        SceneObject? next = null;
        var (e, panel) = Bare(p =>
        {
            next = new SceneObject("next");
            p.AddComponent<curveMove>(c => { c.next_obj.Add(next); c.speed = 1f; });
        });
        var move = panel.GetComponent<curveMove>()!;
        Assert.False(next!.ActiveSelf);
        // Before each step below 0.4 the follow-up must still be hidden. The extra step after the
        // loop allows for its appearing one frame after the mark is passed.
        while (move.incrementStep < 0.4f) { Assert.False(next.ActiveSelf); e.Step(Frame); }
        e.Step(Frame);
        Assert.True(next.ActiveSelf);
    }

    [Fact]
    public void Fade_reopened_starts_transparent_and_is_opaque_after_its_first_blended_frame()
    {
        var (e, panel) = Bare(p =>
        {
            p.AddComponent<UIImage>(i => i.Color = new Color(1, 0, 0, 0.8f));
            p.AddComponent<curve_fadeout>(f => f.curve = AnimationCurve.Linear(0, 0, 1, 1));
        });
        var img = panel.GetComponent<UIImage>()!;
        // First opening: from half transparent towards 1.
        Assert.InRange(img.Color.A, 0.5f, 1f);
        e.RunFrames(70, Frame);
        Assert.Equal(1f, img.Color.A, 3);

        panel.SetActive(false);
        panel.SetActive(true);
        // Read before any frame runs: re-opening sets alpha to 0 at once, unlike the first
        // opening, which starts half transparent.
        Assert.Equal(0f, img.Color.A);
        e.Step(Frame); // the curve is 0 at the start: no blend yet
        e.Step(Frame);
        // Asks for at least 1 and not exactly 1, so a blend that goes past full opacity also
        // passes.
        Assert.True(img.Color.A >= 1f, $"alpha {img.Color.A}");
    }

    [Fact]
    public void Image_fade_while_paused_steps_and_at_its_end_shows_follow_ups_and_switches_itself_off()
    {
        SceneObject? next = null;
        var (e, panel) = Bare(p =>
        {
            next = new SceneObject("next");
            p.AddComponent<UIImage>();
            p.AddComponent<curve_fadeout_image>(f => { f.initial_offset = 0f; f.final_offset = 0.7f; f.should_disable = true; f.next_obj.Add(next); });
        });
        e.Time.TimeScale = 0.5f; // below 0.9 counts as paused for the image fade
        var fade = panel.GetComponent<curve_fadeout_image>()!;
        // Starts at 1 for the frame Bare has run. The loop ends when the fade switches its own
        // panel off, and the cap of 200 catches one that never does.
        int frames = 1;
        while (panel.ActiveSelf && frames < 200) { e.Step(Frame); frames++; }
        Assert.InRange(frames, 20, 40);
        Assert.Equal(0.7f, panel.GetComponent<UIImage>()!.Color.A, 2);
        Assert.True(next!.ActiveSelf);
        Assert.True(fade.once);
    }

    [Fact]
    public void Sound_timed_popup_without_a_clip_ends_instead_of_stalling()
    {
        var (e, panel) = Bare(p => p.AddComponent<popup_scaling>(s => { s.is_sound_depended = true; s.initial_scale_factor = 0.2f; }));
        // With no clip there is no length to time the growth by, so the popup has to finish within
        // these few frames instead of waiting for ever.
        e.RunFrames(3, Frame);
        Assert.True(panel.GetComponent<popup_scaling>()!.incrementStep >= 1f);
    }

    [Fact]
    public void Blinking_text_that_starts_hidden_stays_hidden_for_half_a_second()
    {
        var (e, panel) = Bare(p =>
        {
            p.AddComponent<UIText>(t => { t.Text = "TAP"; t.Enabled = false; });
            p.AddComponent<BlinkingText>();
        });
        var text = panel.GetComponent<UIText>()!;
        e.RunFrames(27, Frame); // 28 frames: just under half a second
        Assert.False(text.Enabled);
        // With Bare's frame this makes 31 frames, or 0.517 s, just past the first switch. Thirty
        // more give 61, or 1.017 s, just past the second, so the text is hidden again.
        e.RunFrames(3, Frame);
        Assert.True(text.Enabled);
        e.RunFrames(30, Frame);
        Assert.False(text.Enabled);
    }

    [Fact]
    public void Blood_scratch_of_the_mission_draws_in_then_stretches_and_never_shrinks()
    {
        var m = new RealMission();
        m.Start();
        var player = m.Engine.FindWithTag("Player")!.GetComponent<player_damage_controller>()!;
        var scratch = m.Hud.scrath_panel!;
        // The overlay in the HUD and the one the player component refers to must be the same
        // object, or the death below would animate a panel that this test is not watching.
        Assert.Same(scratch, player.scraths);
        player.kill_the_player();
        var fx = scratch.GetComponent<scratch_effect>()!;
        m.Engine.Step(Frame);
        // The target size is checked as a range, not a fixed value: 2.5 to 3 times as wide, but at
        // most 1.3 times as high.
        Assert.InRange(fx.final_scale.X, 2.5f, 3.0f);
        Assert.InRange(fx.final_scale.Y, 1.0f, 1.3f);
        m.Engine.RunFrames(14, Frame); // 0.25 s from the first frame
        // The picture must be fully drawn in while the scale is still 1, which shows that the
        // stretch waits for the fill to end.
        Assert.True(fx.child_image!.FillAmount > 0.99f);
        Assert.Equal(1f, scratch.Transform.LocalScale.X, 3);
        float last = 1f;
        // Comparing each frame with the last catches a brief shrink that a check of the end value
        // alone would miss. After 15 + 95 = 110 frames, about 1.83 s, the target is reached, and
        // the 60 frames that follow must hold it.
        for (int i = 0; i < 95; i++)
        {
            m.Engine.Step(Frame);
            Assert.True(scratch.Transform.LocalScale.X >= last);
            last = scratch.Transform.LocalScale.X;
        }
        Assert.Equal(fx.final_scale.X, scratch.Transform.LocalScale.X, 3);
        m.Engine.RunFrames(60, Frame);
        Assert.Equal(fx.final_scale.X, scratch.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Times before the first key or after the last return that key's value: -1 gives 0 and 3 gives
    /// 1. The midpoint giving 0.5 is the symmetry check.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void Ease_curve_holds_its_ends_and_is_symmetric(float t, float expected)
        => Assert.Equal(expected, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(t), 4);

    [Fact]
    public void Rotate_about_y_counts_frames_and_about_x_counts_seconds()
    {
        float Turned(string axis, int fps)
        {
            var e = new Engine(new EngineOptions { Log = new DebugLog { WriteToConsole = false } });
            var o = e.CreateObject("spinner");
            o.AddComponent<rotate>(r => { r.rotate_along = axis; r.speed = 1f; });
            // Both rates cover half a second of game time: 15 frames at 30 per second, 30 frames
            // at 60.
            e.RunFrames(fps / 2, 1f / fps);
            var q = o.Transform.Rotation;
            // A unit quaternion's W is the cosine of half the turn, so twice its arc cosine is the
            // angle, here in degrees from 0 to 180. The absolute value is taken because q and -q
            // are the same rotation, and the clamp keeps a W rounded above 1 from giving NaN.
            return 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;
        }
        // A fixed turn per frame makes 30 frames go twice as far as 15, while a turn by time gives
        // equal angles for the same half second. The doubling can be seen only while the larger
        // angle stays below 180 degrees.
        Assert.Equal(2f * Turned("y", 30), Turned("y", 60), 2);
        Assert.Equal(Turned("x", 30), Turned("x", 60), 2);
    }
}
