/*
 * Runs whole scenes headless at a fixed sixtieth of a second and checks what a player would see or
 * find stored. The constructor clears the game's static state, builds a seeded engine and loads
 * the start scene; ToWeapons and ToMission then press their way to the weapon panel or into a
 * running mission, so a test starts from the depth it needs. Buttons are found by object name and
 * pressed through the shared UI helper. Progress is judged by the active scene name, HUD fields
 * and stored values, so frames must be stepped between a press and its delayed effects.
 */
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.UI;

namespace Varnhold.Tests.Game;

/// <summary>The game as a player meets it, driven headless: start-up, menu, mission, results.</summary>
public class GameFlowTests
{
    readonly Engine _engine;
    const float Frame = 1 / 60f;

    /// <summary>
    /// Static fields outlive an engine, so the level number, kill counters and menu flags of an
    /// earlier test would leak into this one. They are cleared before the start scene is registered
    /// and loaded, because scene code may read them from its first frame.
    /// </summary>
    public GameFlowTests()
    {
        GameManager.ResetStatics();
        main_menu_1.ResetStatics();
        GameManager1.make_weapon_selection = false;
        game_data.SetInstance(null);
        _engine = new Engine(new EngineOptions { Seed = 4, Log = new DebugLog { WriteToConsole = false } });
        var start = GameEntry.Register(_engine, launchProcesses: false);
        _engine.Scenes.LoadNow(start);
    }

    /// <summary>The shown button of that name.</summary>
    UIButton Button(string name) => _engine.FindObjectsOfType<UIButton>().First(b => b.Name == name);

    void Press(UIButton b) => UiScene.Press(_engine, b, Frame);

    /// <summary>A first start by mouse: language, PLAY, the level, the weapon panel's PLAY.</summary>
    void ToWeapons(int level)
    {
        // The limit of 420 frames is seven seconds, which leaves room for the five-second loading
        // bar; the wait ends as soon as the menu scene is active.
        Assert.True(_engine.RunUntil(() => _engine.Scenes.ActiveSceneName == MenuScene.Name, 60 * 7, Frame));
        _engine.Step(Frame);
        Press(Button("language_0"));
        Press(Button("play"));
        _engine.RunFrames(25, Frame);
        Press(Button($"level_{level}"));
    }

    /// <summary>
    /// Ends with the mission's start button pressed, so callers begin in play. It relies on the
    /// fresh engine of the constructor, since ToWeapons waits for the menu and presses the
    /// first-start language button.
    /// </summary>
    void ToMission(int level)
    {
        ToWeapons(level);
        Press(Button("play"));
        Assert.True(_engine.RunUntil(() => _engine.Scenes.ActiveSceneName == MissionScene.Name, 120, Frame));
        _engine.RunFrames(2, Frame);
        // The mission waits behind its start panel until the start button.
        Assert.Equal(0f, _engine.Time.TimeScale);
        Press(Button("start_button"));
    }

    /// <summary>
    /// Looked up again on each use, because loading a scene replaces the HUD object; a reference
    /// kept across a restart would point at the destroyed one.
    /// </summary>
    InGameGUI Hud => _engine.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!;

    /// <summary>
    /// The saved sensitivity reaches the mission without the settings being opened; a fresh install
    /// plays at 1.0 and its settings show 1.0 (0: nothing stored).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1.7f, 1.7f)]
    [InlineData(0.3f, 0.3f)]
    public void The_stored_sensitivity_holds_in_the_mission_from_start_up(float stored, float expected)
    {
        // The sensitivity is static and ResetStatics is not called on MouseLook here, so the test
        // sets it to 1 first and puts it back in the finally block even when an assertion fails.
        MouseLook.sensitivity = 1f;
        // A stored 0 leaves the key unwritten, which is how the first case stands for a fresh
        // install; the mission must then both use 1 and have written 1 to the store.
        if (stored > 0f) _engine.Store.SetFloat("sen_value", stored);
        try
        {
            ToMission(1);
            Assert.Equal(expected, MouseLook.sensitivity, 4);
            Assert.Equal(expected, _engine.Store.GetFloat("sen_value"), 4);
        }
        finally { MouseLook.sensitivity = 1f; }
    }

    [Fact]
    public void A_fresh_install_shows_sensitivity_one_in_the_settings()
    {
        Assert.True(_engine.RunUntil(() => _engine.Scenes.ActiveSceneName == MenuScene.Name, 60 * 7, Frame));
        _engine.Step(Frame);
        Press(Button("language_0"));
        Press(Button("settings"));
        _engine.RunFrames(40, Frame);
        var readout = _engine.FindObjectsOfType<UIText>().Single(t => t.Name == "sensitivity_value");
        Assert.Equal("1.0", readout.Text);
        Assert.Equal(1f, MouseLook.sensitivity, 4);
        MouseLook.sensitivity = 1f;
    }

    [Fact]
    public void Menu_appears_only_after_the_five_second_bar()
    {
        // After 240 frames, four of the five seconds have passed, so the bar should stand near 4 /
        // 5 = 0.8; the range allows for a few frames of start-up.
        _engine.RunFrames(60 * 4, Frame);
        Assert.Equal(StartupScene.Name, _engine.Scenes.ActiveSceneName);
        var bar = _engine.FindObjectOfType<fake_loading>()!.buttonToLoad!;
        Assert.InRange(bar.FillAmount, 0.75f, 0.85f);
        // Seventy more frames make 310 in all, about 5.17 seconds, just past the end of the bar.
        _engine.RunFrames(60 * 1 + 10, Frame);
        Assert.Equal(MenuScene.Name, _engine.Scenes.ActiveSceneName);
        Assert.Equal(10, _engine.Store.GetInt("total_coins"));
        Assert.Equal(1, _engine.Store.GetInt("levels_unlocked"));
    }

    [Fact]
    public void Locked_level_buttons_do_not_start_a_mission()
    {
        Assert.True(_engine.RunUntil(() => _engine.Scenes.ActiveSceneName == MenuScene.Name, 60 * 7, Frame));
        _engine.Step(Frame);
        Press(Button("language_0"));
        Press(Button("play"));
        _engine.RunFrames(25, Frame);
        // A locked level carries a different object name, level_2_locked, so the absence of
        // level_2 shows that the open button is not there.
        Assert.DoesNotContain(_engine.FindObjectsOfType<UIButton>(), b => b.Name == "level_2");
        Press(Button("level_2_locked"));
        _engine.RunFrames(60, Frame);
        Assert.Equal(MenuScene.Name, _engine.Scenes.ActiveSceneName);
        Assert.True(_engine.FindObjectOfType<main_menu_1>()!.level_selection_panel!.ActiveSelf);
    }

    [Fact]
    public void Loading_panel_holds_ninety_nine_percent_for_fifteen_frames()
    {
        ToWeapons(1);
        Press(Button("play"));
        var panel = _engine.FindObjectOfType<loading_text>()!;
        var seen = new List<string>();
        // The text is read before each step, so one entry stands for one frame in the menu scene.
        // The loop ends at the scene change, or after 60 frames if loading hangs, which the scene
        // assertion then catches.
        for (int i = 0; i < 60 && _engine.Scenes.ActiveSceneName == MenuScene.Name; i++)
        {
            seen.Add(panel.percentage_loaded!.Text);
            _engine.Step(Frame);
        }
        Assert.Equal(MissionScene.Name, _engine.Scenes.ActiveSceneName);
        Assert.Equal(15, seen.Count(s => s == "99%"));
        Assert.DoesNotContain("100%", seen);
        Assert.Equal(1, GameManager.level_no);
    }

    [Fact]
    public void Pause_freezes_time_and_resume_restores_it()
    {
        ToMission(1);
        var hud = Hud;
        Assert.Equal(0, hud.Mode);
        Press(Button("pause"));
        Assert.Equal(1, hud.Mode);
        Assert.Equal(0f, _engine.Time.TimeScale);
        Assert.True(hud.pause_panel!.ActiveSelf);
        Assert.False(hud.ingame_penel!.ActiveSelf);
        Press(Button("resume"));
        Assert.Equal(0, hud.Mode);
        Assert.Equal(1f, _engine.Time.TimeScale);
        Assert.True(hud.ingame_penel.ActiveSelf);
    }

    [Fact]
    public void Clearing_every_wave_wins_stores_coins_and_unlocks_the_next_level()
    {
        ToMission(1);
        int coinsBefore = _engine.Store.GetInt("total_coins");
        // Shoot down every soldier as the waves come in.
        for (int i = 0; i < 60 * 30 && !Hud.is_game_ended; i++)
        {
            // Soldiers arrive in waves, so the tagged ones are collected afresh each frame and hit
            // for 100 through the same message name. The loop stops at the end of the mission or
            // after 30 seconds of frames.
            foreach (var s in _engine.FindAllWithTag("enemy_soldier")) s.SendMessage("damage_is", 100f);
            _engine.Step(Frame);
        }
        var hud = Hud;
        Assert.True(hud.game_status);
        Assert.True(hud.level_success_panel!.ActiveSelf);
        Assert.Equal(coinsBefore + hud.total_coins, _engine.Store.GetInt("total_coins"));
        Assert.True(hud.total_coins > 0);
        Assert.Equal(2, _engine.Store.GetInt("levels_unlocked"));
        Assert.Equal(hud.total_coins.ToString(), hud.game_end_total_coins!.Text);
        // Seventy frames are about 1.17 seconds, enough to pass the one-second delay before Mode
        // becomes 2.
        _engine.RunFrames(70, Frame);
        Assert.Equal(2, hud.Mode);

        Press(Button("next"));
        Assert.True(_engine.RunUntil(() => _engine.Scenes.ActiveSceneName == MenuScene.Name, 120, Frame));
        Assert.Equal(2, GameManager.level_no);
        _engine.RunFrames(25, Frame);
        // Back on the level list, where level 2 is open and pulses; it leads on to the mission.
        var menu = _engine.FindObjectOfType<main_menu_1>()!;
        Assert.False(GameManager1.make_weapon_selection);
        Assert.True(menu.level_selection_panel!.ActiveSelf);
        Assert.False(menu.main_menu_panel!.ActiveSelf);
        // Finding the button by this name already proves the unlock, since a locked level 2 is
        // named level_2_locked.
        var two = Button("level_2");
        Assert.True(two.SceneObject.GetComponent<level_highlight>()!.Enabled);
        Press(two);
        Press(Button("play"));
        Assert.True(_engine.RunUntil(() => _engine.Scenes.ActiveSceneName == MissionScene.Name, 120, Frame));
        Assert.Equal(2, GameManager.level_no);
        _engine.RunFrames(2, Frame);
        Assert.Equal("2", _engine.FindObjectOfType<game_starter>()!.level_show_text!.Text);
    }

    [Fact]
    public void Death_shows_the_failure_panel_and_restart_reloads_the_same_level()
    {
        ToMission(1);
        _engine.FindWithTag("ingamegui")!.SendMessage("player_dead");
        _engine.RunFrames(30, Frame);
        Assert.True(Hud.level_fail_panel!.ActiveSelf);
        Assert.False(Hud.game_status);
        // A restart goes from the mission scene to the mission scene, so the scene name cannot
        // show that it happened. The old HUD object is kept, and its destruction marks the reload.
        var before = _engine.FindWithTag("ingamegui");
        Press(Button("restart"));
        Assert.True(_engine.RunUntil(() => before!.IsDestroyed, 120, Frame));
        Assert.Equal(MissionScene.Name, _engine.Scenes.ActiveSceneName);
        Assert.Equal(1, GameManager.level_no);
    }

    [Fact]
    public void Home_from_pause_returns_to_the_menu_at_normal_speed()
    {
        ToMission(1);
        Press(Button("pause"));
        Press(Button("home"));
        // Checked straight after the press, before the menu has loaded, so time must already run
        // again when the button is handled.
        Assert.Equal(1f, _engine.Time.TimeScale);
        Assert.True(_engine.RunUntil(() => _engine.Scenes.ActiveSceneName == MenuScene.Name, 120, Frame));
    }
}
