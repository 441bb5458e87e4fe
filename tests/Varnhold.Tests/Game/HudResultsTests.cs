/*
 * Checks the HUD apart from a real mission: a bare engine, a local advert service, a probe on the
 * object tagged as main camera and a stand-alone particle object. The tests call InGameGUI
 * handlers, some by name through reflection, and compare panels, texts, the store and the probe's
 * list. Everything is wired up before the single frame that the constructor steps. Mission figures
 * come from GameManager's static counters, which the constructor resets and a test sets before
 * ending the mission.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>Counts the sounds the HUD asks the main camera for.</summary>
public class ClickProbe : Component
{
    /// <summary>
    /// Keeps the calls in order and with repeats, so a test can tell one click from two.
    /// </summary>
    public readonly List<string> Heard = new();
    public void play_click_sound() => Heard.Add("play_click_sound");
    public void Click() => Heard.Add("Click");
}

/// <summary>
/// The HUD's pause, buttons and results as the player sees them: panels, counters, sounds, adverts,
/// and when the results start taking input.
/// </summary>
public class HudResultsTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 9, Log = new DebugLog { WriteToConsole = false } });
    readonly LocalAdMediation _ads;
    readonly InGameGUI _hud;
    const float Frame = 1 / 60f;

    public HudResultsTests()
    {
        GameManager.ResetStatics();
        _ads = new LocalAdMediation(null, _engine.Log);
        _engine.SetService<IAdMediation>(_ads);
        var gui = _engine.CreateObject("ingamegui");
        gui.Tag = "ingamegui";
        _hud = MissionHud.Build(_engine, gui);
        var cam = _engine.CreateObject("camera");
        cam.Tag = "MainCamera";
        // The probe stands in for the camera's sound component; its method names must match the
        // ones the HUD asks for, or nothing is recorded.
        _camera = cam.AddComponent<ClickProbe>();
        _particles = _engine.CreateObject("victory_particles");
        // Starts hidden, so that finding it active later proves the HUD switched it on.
        _particles.SetActive(false);
        _hud.Victory_particles.Add(_particles);
        _engine.Step(Frame);
    }

    readonly ClickProbe _camera;
    readonly SceneObject _particles;

    [Fact]
    public void Pause_asks_for_an_interstitial_and_the_banner_and_resume_hides_the_banner()
    {
        _hud.paused_btn_pressed();
        Assert.Equal(1, _ads.InterstitialRequests);
        Assert.True(_ads.IsBannerShown);
        Assert.Equal(1, _hud.Mode);

        Assert.False(_hud.ingame_penel!.ActiveSelf);
        Assert.True(_hud.pause_panel!.ActiveSelf);
        Assert.Equal(0f, _engine.Time.TimeScale);

        _hud.resume_pressed();
        Assert.False(_ads.IsBannerShown);
        Assert.Equal(1, _ads.InterstitialRequests);
        Assert.Equal(0, _hud.Mode);
        Assert.True(_hud.ingame_penel.ActiveSelf);
        Assert.False(_hud.pause_panel.ActiveSelf);
        Assert.Equal(1f, _engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(nameof(InGameGUI.paused_btn_pressed), "play_click_sound")]
    [InlineData(nameof(InGameGUI.resume_pressed), "play_click_sound")]
    [InlineData(nameof(InGameGUI.restart_btn_pressed), "play_click_sound")]
    [InlineData(nameof(InGameGUI.home_btn_pressed), "play_click_sound")]
    [InlineData(nameof(InGameGUI.next_button_pressed), "play_click_sound")]
    [InlineData(nameof(InGameGUI.buy_button_pressed), "play_click_sound")]
    [InlineData(nameof(InGameGUI.close_doubled_panel), "play_click_sound")]
    [InlineData(nameof(InGameGUI.back_not_enough_coin), "Click")]
    public void Every_button_clicks(string button, string sound)
    {
        // Each handler is public and takes no arguments, so it can be invoked by the name in the
        // test data; nameof keeps those names in step when a handler is renamed.
        typeof(InGameGUI).GetMethod(button)!.Invoke(_hud, null);
        // Compares the whole list, so a missing click, a second click or the wrong sound each
        // fails.
        Assert.Equal(new[] { sound }, _camera.Heard);
    }

    [Theory]
    [InlineData(true, 4, 2, 0)]
    [InlineData(false, 3, 1, 0)]
    [InlineData(false, 2, 0, 1)]
    [InlineData(true, 40, 12, 3)] // coins past 999, among the texts made ahead
    [InlineData(false, 300, 7, 1)] // about 9,000 to 15,000 coins: at and past the last text made ahead
    public void End_panel_shows_the_mission_and_hides_the_controls(bool won, int soldiers, int headshots, int helis)
    {
        _engine.Store.SetInt("total_coins", 100);
        // Nine levels are already open while level 1 is played, so a win here has no new level to
        // unlock and the case stays about the panel.
        _engine.Store.SetInt("levels_unlocked", 9);
        GameManager.level_no = _hud.level_no = 1;
        GameManager.soldier_killed = soldiers;
        GameManager.headshots = headshots;
        GameManager.heli_destroyed = helis;
        // Opened on purpose, so the later check shows that the end of the mission closes it.
        _hud.scrath_panel!.SetActive(true);
        _hud.game_is_ended(won);

        int coins = _hud.total_coins;
        // The payout has a random part, so it is checked as a range of 30 to 50 coins a soldier
        // plus 10 a helicopter. Two soldiers and one helicopter give 70 to 110.
        Assert.InRange(coins, (soldiers * 3 + helis) * 10, (soldiers * 5 + helis) * 10);
        Assert.Equal(100 + coins, _engine.Store.GetInt("total_coins"));
        var panel = won ? _hud.level_success_panel! : _hud.level_fail_panel!;
        Assert.True(panel.ActiveSelf);
        // Victory and defeat fill separate sets of texts, so the set is picked by the outcome.
        var (coinText, headText, killText) = won
            ? (_hud.game_end_total_coins!, _hud.game_end_headshots_count!, _hud.game_end_enimies_killed_count!)
            : (_hud.level_failed_total_coins!, _hud.level_failed_headshots_count!, _hud.level_failed_enimies_killed_count!);
        Assert.Equal((coins.ToString(), headshots.ToString(), soldiers.ToString()), (coinText.Text, headText.Text, killText.Text));
        Assert.False(_hud.ingame_penel!.ActiveSelf);
        Assert.False(_hud.pause_panel!.ActiveSelf);
        Assert.False(_hud.scrath_panel.ActiveSelf);
        // The celebration belongs to a victory; after a defeat the particles must still be hidden.
        Assert.Equal(won, _particles.ActiveSelf);
    }

    [Theory]
    [InlineData(nameof(InGameGUI.home_btn_pressed))]
    [InlineData(nameof(InGameGUI.next_button_pressed))]
    [InlineData(nameof(InGameGUI.reward_video_add_coins))]
    public void Leaving_the_victory_panel_puts_the_celebration_away(string button)
    {
        GameManager.soldier_killed = 2;
        _hud.game_is_ended(true);
        Assert.True(_particles.ActiveSelf);
        typeof(InGameGUI).GetMethod(button)!.Invoke(_hud, null);
        Assert.False(_particles.ActiveSelf);
        if (button == nameof(InGameGUI.reward_video_add_coins))
        {
            // The doubled-coins panel lies over the victory panel, so closing it brings the player
            // back there and the particles return; the other two buttons leave for good.
            _hud.close_doubled_panel();
            Assert.True(_particles.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(79, false)]
    [InlineData(80, true)] // twenty percent left
    public void Health_bar_shows_the_number_and_warns_from_twenty_percent(int damage, bool warning)
    {
        _hud.health_changes(damage);
        Assert.Equal((100 - damage).ToString(), _hud.health_value_count!.Text);
        // The health bar's warning is a change of sprite, so identity with blue_health is what
        // tells it. Damage of 79 leaves 21 and no warning; 80 leaves 20 and sets it.
        Assert.Equal(warning, ReferenceEquals(_hud.blue_health, _hud.health_img!.Sprite));
    }

    [Fact]
    public void Item_counts_and_kills_show_on_the_hud_and_the_results()
    {
        _hud.set_items_gui_values(3, 1, 0);
        Assert.Equal(("3", "1"), (_hud.air_strike_count!.Text, _hud.medi_kit_count!.Text));
        GameManager.soldier_killed = 6;
        _hud.update_soldier_killed();
        // The kill count is written to the results text as well as the HUD while the mission still
        // runs.
        Assert.Equal(("6", "6"), (_hud.enemies_killed_count!.Text, _hud.game_end_enimies_killed_count!.Text));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void End_of_mission_asks_for_one_interstitial_and_the_banner(bool won)
    {
        GameManager.soldier_killed = 3;
        _hud.game_is_ended(won);
        // Ends the mission again to show that the second call brings no further advert request.
        _hud.game_is_ended(won);
        Assert.Equal(1, _ads.InterstitialRequests);
        Assert.True(_ads.IsBannerShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Results_take_over_one_second_after_the_end(bool won)
    {
        _hud.game_is_ended(won);
        // At sixty frames a second this stops at 0.97 seconds, just short of the switch; the three
        // frames below carry it to 1.02.
        _engine.RunFrames(58);
        Assert.Equal(0, _hud.Mode);
        _engine.RunFrames(3);
        Assert.Equal(2, _hud.Mode);
    }
}
