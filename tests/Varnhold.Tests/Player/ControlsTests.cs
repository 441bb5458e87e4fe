/*
 * Exercises the touch controls on small hand-built scenes instead of the real mission: the round
 * icons, the zoom buttons and the hold-to-fire button. Each test creates just the objects its
 * control needs, steps the engine so their components run, then acts through a direct call or the
 * touch feed and reads the result from the objects, Gun or the log.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Player;

public class ControlsTests
{
    const float Frame = 1f / 60f;
    readonly Engine _engine = new(new EngineOptions { Seed = 4, Log = new DebugLog { WriteToConsole = false } });

    /// <summary>
    /// xUnit makes a new instance for each test, so the engine is fresh each time, but the statics
    /// are shared and must be cleared here.
    /// </summary>
    public ControlsTests()
    {
        GameManager.ResetStatics();
        game_data.SetInstance(null);
    }

    [Theory]
    [InlineData(0, new[] { false, false, false, false })]
    [InlineData(2, new[] { true, true, false, false })]
    [InlineData(9, new[] { true, true, true, true })]
    public void Round_icons_show_exactly_the_rounds_left(int rounds, bool[] shown)
    {
        // The null fills index 0, so that the icon for round n sits at index n; the check below
        // skips it.
        var icons = new List<SceneObject?> { null };
        for (int i = 0; i < 4; i++) icons.Add(_engine.CreateObject("icon" + i));
        var spent = _engine.CreateObject("spent");
        spent.SetActive(false);
        game_data.Instance.ist_clip_size = 3;
        var display = _engine.CreateObject("ammo").AddComponent<clip_size_manager>(c => { c.bullets = icons; c.fired_bullet_anim = spent; });
        _engine.Step(Frame);
        Assert.False(spent.ActiveSelf);
        display.set_bullet_active(rounds);
        Assert.Equal(shown, icons.Skip(1).Select(o => o!.ActiveSelf));
        // With a clip size of 3, the spent-round object shows for 0 or 2 rounds left and stays off
        // for 9, which also exceeds the four icons.
        Assert.Equal(rounds < 3, spent.ActiveSelf);
    }

    [Fact]
    public void Zoom_steps_stop_at_three_and_at_zero()
    {
        var canvas = UiKit.Canvas(_engine, "canvas");
        var plus = UiKit.Box(canvas, "plus", 0, 0, 50, 50).AddComponent<ZoomInOut>(z => z.btnType = 0);
        var minus = UiKit.Box(canvas, "minus", 60, 0, 50, 50).AddComponent<ZoomInOut>(z => z.btnType = 1);
        // IndexZoom is static, so it is set here rather than trusted to start at zero. Five
        // presses each way overshoot the limits of 3 and 0.
        Gun.IndexZoom = 0;
        for (int i = 0; i < 5; i++) plus.ButtonPressedAction();
        Assert.Equal(3, Gun.IndexZoom);
        for (int i = 0; i < 5; i++) minus.ButtonPressedAction();
        Assert.Equal(0, Gun.IndexZoom);
    }

    [Fact]
    public void Fire_button_fires_every_frame_it_is_held_and_the_fire_rate_decides()
    {
        GameManager.level_no = 3;
        var cam = _engine.CreateObject("cam");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        var player = _engine.CreateObject("player");
        player.Tag = "Player";
        var rifle = _engine.CreateObject("rifle");
        rifle.Transform.SetParent(player.Transform, false);
        rifle.AddComponent<AnimationPlayer>(a => a.AddClip(new ClipBuilder("Shoot", 0.1f).Build()));
        var gun = rifle.AddComponent<Gun>(g => { g.SemiAuto = true; g.NormalCamera = camera; });
        player.AddComponent<GunHanddle>(h => { h.FPScamera = camera; h.Guns = new List<Gun> { gun }; });
        _engine.Store.SetInt("weapon_sel_1", 0);
        player.AddComponent<FPSInputController>();
        var canvas = UiKit.Canvas(_engine, "canvas");
        var fire = UiKit.Box(canvas, "fire", 1000, 600, 200, 150);
        fire.AddComponent<UIImage>();
        fire.AddComponent<UIButton>();
        fire.AddComponent<continous_clicked>();
        _engine.RunFrames(30, Frame);

        var feed = _engine.Input.Feed;
        var centre = new Vector2(1100f, 800f - 675f);
        // The box is laid out from the top, with its centre at y 600 + 75 = 675, while touches
        // count from the bottom, hence 800 - 675 = 125.
        feed.TouchBegin(1, centre);
        _engine.RunFrames(60, Frame);
        feed.TouchEnd(1, centre);
        // Another second runs after the release; a button that kept firing would take the clip
        // below the range allowed, which is 15 to 16 of 20 rounds.
        _engine.RunFrames(60, Frame);
        // One second held at a 0.2 s fire rate, every pull going through.
        Assert.InRange(gun.Clip, 20 - 5, 20 - 4);
    }

    [Fact]
    public void Hold_to_fire_without_a_player_logs_and_does_nothing()
    {
        var canvas = UiKit.Canvas(_engine, "canvas");
        var fire = UiKit.Box(canvas, "fire", 0, 0, 100, 100);
        fire.AddComponent<UIButton>();
        var hold = fire.AddComponent<continous_clicked>();
        _engine.Step(Frame);
        Assert.True(_engine.Log.Contains("Player object is not found"));
        // Pressing without a player must only log; an exception here would fail the test.
        hold.on_press();
        Assert.True(_engine.Log.Contains("FPSInputController is not found on player"));
    }
}
