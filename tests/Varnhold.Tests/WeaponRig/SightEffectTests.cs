/*
 * Checks the crosshair's spread and the muzzle flash by stepping an engine in fixed frames of 1/60
 * s, so every time is a frame count. The two crosshair tests use a bare engine holding only a
 * crosshair object, and read its spread and the GUI commands of the last frame. The flash test
 * needs a complete weapon, so it draws one through RealRange and fires the effects directly,
 * without a trigger press.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.WeaponRig;

/// <summary>The crosshair's gap and the muzzle flashes of the weapon rig.</summary>
public class SightEffectTests
{
    const float Frame = 1 / 60f;
    static Engine NewEngine() => new(new EngineOptions { Seed = 3, Log = new DebugLog { WriteToConsole = false } });

    static Crosshair Shown(Engine e, bool draw = true)
    {
        var o = e.CreateObject("crosshair");
        var c = o.AddComponent<Crosshair>(x => x.drawCrosshair = draw);
        Assert.False(o.ActiveSelf); // hidden from creation
        o.SetActive(true);
        return c;
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 0)]
    public void The_gap_opens_to_its_cap_in_a_third_of_a_second_of_fire_and_closes_again_drawn_or_not(bool draw, int bars)
    {
        var e = NewEngine();
        var c = Shown(e, draw);
        e.Step(Frame);
        e.Input.Feed.MouseButton(0, true);
        e.RunFrames(12, Frame); // 0.2 s: 20 + 150 × 0.2 = 50
        Assert.Equal(50f, c.spread.spread, 1.5f);
        // Eighteen frames make 0.3 s, and 20 + 150 × 0.3 would be 65, so an exact 60 proves the
        // cap.
        e.RunFrames(6, Frame);
        Assert.Equal(60f, c.spread.spread);
        Assert.Equal(bars, e.Gui.Commands.Count);
        e.Input.Feed.MouseButton(0, false);
        e.RunFrames(18, Frame); // 0.3 s at 125 a second leaves 22.5
        Assert.InRange(c.spread.spread, 20.1f, 25f);
        // Another 0.05 s would take 22.5 down to 16.25; the exact 20 shows the floor.
        e.RunFrames(3, Frame);
        Assert.Equal(20f, c.spread.spread);
    }

    [Fact]
    public void The_bars_sit_the_gap_away_from_the_screen_centre()
    {
        var e = NewEngine();
        var c = Shown(e);
        e.Step(Frame);
        var rects = e.Gui.Commands.Select(k => k.Rect).ToList();
        float cx = e.Screen.Width / 2, cy = e.Screen.Height / 2;
        // At rest the gap is 20, so a bar 20 long runs from 40 to 20 above the centre; half its
        // width of 3 gives the 1.5.
        Assert.Contains(new Rect(cx - 1.5f, cy - 40f, 3f, 20f), rects);
        Assert.Contains(new Rect(cx - 1.5f, cy + 20f, 3f, 20f), rects);
        Assert.Contains(new Rect(cx + 20f, cy - 1.5f, 20f, 3f), rects);
        Assert.Contains(new Rect(cx - 40f, cy - 1.5f, 20f, 3f), rects);
        Assert.Equal(1f, c.tex!.GetPixel(0, 0).A, 0.01f);
    }

    [Fact]
    public void A_shot_shows_the_flash_at_once_and_a_slow_flicker_never_flips_it_before_it_goes()
    {
        var r = new RealRange();
        var g = r.Draw(1);
        var flash = g.MuzzleFlash1!;
        // A wait of at least 0.06 s is 3.6 frames, so no flip can fall within the three frames in
        // which the renderer must stay on.
        flash.GetComponent<MuzzzleFlash1>()!.minWaitTime = 0.06f;
        flash.GetComponent<MuzzzleFlash1>()!.maxWaitTime = 0.08f;
        var renderer = flash.GetComponent<MeshRenderer>()!;
        g.AddSingleFireEffects();
        Assert.True(flash.ActiveSelf);
        r.Frames(1);
        Assert.True(renderer.Enabled);
        Assert.True(g.MuzzleFlashLight!.ActiveSelf);
        r.Frames(2);
        Assert.True(renderer.Enabled);
        r.Frames(1);
        Assert.False(flash.ActiveSelf);
        Assert.False(g.MuzzleFlashLight.ActiveSelf);
    }
}
