/*
 * Feeds keys and mouse input to a running mission and checks whether the game reacts in play,
 * during a pause and over the results. For the table test, Mission brings the game into the wanted
 * state, Probe returns a reader for the value that the control changes, and Use sends the input
 * and steps twice; the test compares the readings from before and after. The last two tests follow
 * Escape and Shift through longer sequences.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Player;

/// <summary>Keyboard and mouse in the real mission scene: a key does only what a visible control could.</summary>
public class DesktopKeysTests
{
    /// <summary>
    /// Both enums are public because a public test method takes them as parameters.
    /// </summary>
    public enum When { Playing, Paused, Results }
    public enum Control { Space, RightButton, Wheel, Shift, R, Escape }

    static MissionPlay Mission(When when)
    {
        var m = new MissionPlay();
        m.Start();
        if (when == When.Paused) m.Press(m.Button("pause"));
        if (when == When.Results) { m.Hud.game_is_ended(true); m.Step(); } // the results are up a second before the mode says "ended"
        return m;
    }

    /// <summary>What each key's control changes, read before and after the key.</summary>
    static Func<object> Probe(MissionPlay m, Control c)
    {
        var holder = m.Player.GetComponent<GunHanddle>()!;
        var gun = holder.CurrentGun!;
        var view = m.Player.GetComponentInChildren<FPSController>()!;
        var slider = m.Player.GetComponent<desktop_player_keys>()!.zoom_slider!;
        // Each reader fetches the current value when called, so one reader serves for both before
        // and after. Escape reads the mode and both panels, so pausing and resuming each show as a
        // change.
        return c switch
        {
            Control.Space => () => (gun.AmmoIn, gun.timefire),
            Control.RightButton => () => Gun.Zooming,
            Control.Wheel => () => slider.Value,
            Control.Shift => () => view.breathHolderValtarget,
            Control.R => () => gun.gunState,
            _ => () => (m.Hud.Mode, m.Hud.pause_panel!.ActiveSelf, m.Hud.ingame_penel!.ActiveSelf),
        };
    }

    static void Use(MissionPlay m, Control c)
    {
        var feed = m.Engine.Input.Feed;
        // The mouse controls have no key and give null, which skips the key press; they are sent
        // through their own feed calls below.
        Key? key = c switch { Control.Space => Key.Space, Control.Shift => Key.LeftShift, Control.R => Key.R, Control.Escape => Key.Escape, _ => null };
        if (key is { } k) feed.KeyDown(k);
        if (c == Control.RightButton) feed.MouseButton(1, true);
        if (c == Control.Wheel) feed.Scroll(1f);
        m.Step();
        m.Step(); // held keys stay down: a held key acts while held
    }

    [Theory]
    [InlineData(Control.Space, When.Playing, true)]
    [InlineData(Control.Space, When.Paused, false)]
    [InlineData(Control.Space, When.Results, false)]
    [InlineData(Control.RightButton, When.Playing, true)]
    [InlineData(Control.RightButton, When.Paused, false)]
    [InlineData(Control.RightButton, When.Results, false)]
    [InlineData(Control.Wheel, When.Playing, true)]
    [InlineData(Control.Wheel, When.Paused, false)]
    [InlineData(Control.Wheel, When.Results, false)]
    [InlineData(Control.Shift, When.Playing, true)]
    [InlineData(Control.Shift, When.Paused, false)]
    [InlineData(Control.Shift, When.Results, false)]
    [InlineData(Control.R, When.Playing, true)]
    [InlineData(Control.R, When.Paused, false)]
    [InlineData(Control.R, When.Results, false)]
    [InlineData(Control.Escape, When.Playing, true)]  // the pause button
    [InlineData(Control.Escape, When.Paused, true)]   // the resume button
    [InlineData(Control.Escape, When.Results, false)] // neither is on screen
    public void A_key_acts_only_while_its_control_is_on_screen(Control control, When when, bool acts)
    {
        var m = Mission(when);
        var read = Probe(m, control);
        // The slider is put at its middle before the first reading, since one already at the end
        // of its travel couldn't move and the wheel would seem to be ignored.
        if (control == Control.Wheel) m.Player.GetComponent<desktop_player_keys>()!.zoom_slider!.Value = 0.5f;
        var before = read();
        Use(m, control);
        // Readings are boxed, and Equals compares the numbers, enums and tuples by value, so any
        // changed part of a tuple counts as a reaction.
        Assert.Equal(acts, !Equals(before, read()));
    }

    [Fact]
    public void Escape_after_the_mission_ends_never_brings_the_play_controls_back_over_the_results()
    {
        var m = Mission(When.Results);
        var feed = m.Engine.Input.Feed;
        // Four rounds of 0.3 s outlast the second before the mode changes, so the presses begin
        // while the results are already up but the mode doesn't yet say so, and the check after
        // the loop can expect 2.
        for (int i = 0; i < 4; i++)
        {
            feed.KeyDown(Key.Escape);
            m.Step();
            // Letting the key go makes the next round a new press rather than one long hold.
            feed.KeyUp(Key.Escape);
            m.Run(0.3f);
            Assert.False(m.Hud.pause_panel!.ActiveSelf);
            Assert.False(m.Hud.ingame_penel!.ActiveSelf);
            Assert.True(m.Hud.level_success_panel!.ActiveSelf);
            Assert.Equal(1f, m.Engine.Time.TimeScale);
        }
        Assert.Equal(2, m.Hud.Mode);
    }

    [Fact]
    public void Shift_let_go_during_a_pause_leaves_the_breath_free_after_resuming()
    {
        var m = Mission(When.Playing);
        var view = m.Player.GetComponentInChildren<FPSController>()!;
        var feed = m.Engine.Input.Feed;
        feed.KeyDown(Key.LeftShift);
        m.Step();
        Assert.Equal(0f, view.breathHolderValtarget);
        m.Press(m.Button("pause"));
        // The target is 0 while the breath is held and 1 when free. The release arrives while
        // paused, so code that noticed it only during play would leave the value stuck at 0.
        feed.KeyUp(Key.LeftShift);
        m.Step();
        m.Press(m.Button("resume"));
        m.Step();
        Assert.Equal(1f, view.breathHolderValtarget);

        // Still held through a pause: held again once play is back.
        feed.KeyDown(Key.LeftShift);
        m.Step();
        m.Press(m.Button("pause"));
        m.Press(m.Button("resume"));
        m.Step();
        // No new key press is sent after resuming, so the hold must come from the key still being
        // down.
        Assert.Equal(0f, view.breathHolderValtarget);
    }
}
