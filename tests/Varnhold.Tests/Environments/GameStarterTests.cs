/*
 * Runs the mission start in a MissionStartScene, loading a level, pressing the start button and
 * reading back the clock, HUD, ads, spawned enemies and message counts. GameStarterTests covers
 * level correction, enemy placement and what one or more presses do; HideBannerTests calls
 * Hide_Banner directly, with BannerTimerProbe standing in for the banner timer. Load must come
 * before a press or a look at the scene, and scene options are set before Load. Some results live
 * in statics such as GameManager.level_no and game_starter.play_VoiceOvers, which outlast a single
 * scene object.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Environments;

public class GameStarterTests
{
    const string TooHigh = "level number is greater than what we have made";
    const string BadElement = "see your input regarding generation of the enemies";

    /// <summary>
    /// Valid numbers here are 1 to 3. Zero becomes 1 without a log line, while a number that is too
    /// high is logged once and also falls back to 1, not to the last level.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]   // no level chosen: level 1, written back
    [InlineData(3, 3, false)]
    [InlineData(4, 1, true)]    // equal to the environment count: one past the last
    [InlineData(9, 1, true)]
    public void Level_number_is_corrected_and_written_back(int stored, int expected, bool logged)
    {
        var m = new MissionStartScene();
        m.Load(stored);
        Assert.Equal(expected, m.Starter.level_no);
        Assert.Equal(expected, GameManager.level_no);
        Assert.Equal(logged ? 1 : 0, m.LogCount(TooHigh));
        Assert.Equal(expected.ToString(), m.Panel.LevelNumber.Text);
        Assert.NotNull(m.Engine.FindWithTag("env"));
    }

    [Fact]
    public void Opening_enemies_fill_consecutive_spawn_points_from_the_drawn_slot()
    {
        // The seed is picked so that a draw among four slots gives 3. Enemies then take (3 + 0) %
        // 4 = 3, (3 + 1) % 4 = 0 and (3 + 2) % 4 = 1, which shows the wrap past the last spawn
        // point.
        var m = new MissionStartScene(MissionStartScene.SeedDrawing(4, 3)) { Elements = new[] { 0, 0, 0 } };
        m.Load(1);
        Assert.Equal(new[] { 3, 0, 1 }, m.Enemies.Select(SlotOf));
        // Single throws unless the enemy was told its slot exactly once.
        Assert.Equal(new[] { 3, 0, 1 }, m.Enemies.Select(e => e.SpawnIds.Single()));
    }

    [Fact]
    public void Invalid_elements_are_logged_and_skipped_without_moving_the_rest_and_only_template_0_hears_its_slot()
    {
        // The elements 2 and -1 are dropped and use up no slot, so the valid 0, 1, 0 stand in
        // slots 3, 0, 1. Had the dropped ones counted, the last two would stand in 2 and 3.
        var m = new MissionStartScene(MissionStartScene.SeedDrawing(4, 3)) { Elements = new[] { 0, 2, -1, 1, 0 } }; // 2 is one past the two templates
        m.Load(1);
        Assert.Equal(2, m.LogCount(BadElement));
        Assert.Equal(new[] { 0, 1, 0 }, m.Enemies.Select(e => e.Template));
        Assert.Equal(new[] { 3, 0, 1 }, m.Enemies.Select(SlotOf));
        Assert.Equal(new[] { 3 }, m.Enemies[0].SpawnIds);
        // The enemy from template 1 stands in slot 0 yet receives no slot message.
        Assert.Empty(m.Enemies[1].SpawnIds);
        Assert.Equal(new[] { 1 }, m.Enemies[2].SpawnIds);
    }

    /// <summary>
    /// Compares positions exactly, so an enemy that is not precisely on a spawn point gives -1 and
    /// fails the expected slot list.
    /// </summary>
    static int SlotOf(MessageProbe enemy) => Array.IndexOf(MissionStartScene.SpawnPoints, enemy.Transform.Position);

    [Fact]
    public void An_empty_environment_entry_builds_nothing_but_the_start_still_runs()
    {
        // Elements ask for two enemies, yet none may appear when the environment entry is empty.
        var m = new MissionStartScene { EmptyEnvironment = true, Elements = new[] { 0, 0 } };
        m.Load(2);
        Assert.Null(m.Engine.FindWithTag("env"));
        Assert.Empty(m.Enemies);
        Assert.Equal(0f, m.Engine.Time.TimeScale);
        m.Press(m.Panel.Start);
        Assert.Equal(1f, m.Engine.Time.TimeScale);
        Assert.Equal(0, m.Hud.Mode);
    }

    [Fact]
    public void A_scene_that_holds_its_own_environment_builds_nothing_and_keeps_the_level_number()
    {
        var m = new MissionStartScene { PlayItIs = true };
        m.Load(0);
        Assert.Null(m.Engine.FindWithTag("env"));
        // The stored 0 stays as it is, whereas a scene that builds its environment turns it into
        // 1.
        Assert.Equal(0, GameManager.level_no);
        Assert.Equal(0f, m.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_clock_stays_frozen_behind_the_start_panel_until_start()
    {
        var m = new MissionStartScene { WithTutorial = true };
        m.Load(2, frames: 30);
        // The HUD sets play mode 0 when created; the mission start puts it back to -1.
        Assert.Equal(-1, m.Hud.Mode);
        Assert.Equal(0f, m.Engine.Time.TimeScale);
        // Thirty frames have run, but with a time scale of 0 game time has not moved.
        Assert.Equal(0f, m.Engine.Time.Time);
        Assert.False(m.InPlay.ActiveSelf);
        Assert.True(m.Panel.Panel.ActiveInHierarchy);
        Assert.Equal("2", m.Panel.LevelNumber.Text);
        Assert.True(m.Ads.IsBannerShown);

        m.Press(m.Panel.Start);
        Assert.Equal(1f, m.Engine.Time.TimeScale);
        Assert.Equal(0, m.Hud.Mode);
        Assert.False(m.Panel.Panel.ActiveSelf);
        Assert.True(m.InPlay.ActiveSelf);
        Assert.False(m.Starter.Enabled);
        Assert.False(m.Ads.IsBannerShown);
        Assert.True(game_starter.play_VoiceOvers);
        Assert.Equal(1, m.Camera.Count("play_click_sound"));
        Assert.Equal(1, m.Tutorial.Count("custom_start"));

        // Fire is allowed 0.3 s of game time later, though the starter is switched off by then.
        Assert.False(m.Hud.can_fire);
        // The delay has to end between frame 12 and frame 20. At 60 frames a second these are 0.2
        // s and 0.33 s, on either side of 0.3 s.
        m.Engine.RunFrames(12);
        Assert.False(m.Hud.can_fire);
        m.Engine.RunFrames(8);
        Assert.True(m.Hud.can_fire);
    }

    [Fact]
    public void A_second_press_reaches_the_disabled_starter_and_only_hides_the_banner_again()
    {
        var m = new MissionStartScene();
        m.Load(3);
        m.Press(m.Panel.Start);
        // Counts are taken after the first press and compared later, because on level 3 the voice
        // line may or may not have played already.
        int voice = m.Voice.Count("play_kill_them_all"), clicks = m.Camera.Count("play_click_sound");

        // Something puts the panel back up; the game is paused meanwhile.
        m.Panel.Panel.SetActive(true);
        m.Ads.ShowBanner();
        // Mode, time scale and the voice flag are set to values that a working start would change,
        // so the second press shows which of its steps still run: the flag turns true again, but
        // mode and clock stay put.
        m.Hud.Mode = 1;
        m.Engine.Time.TimeScale = 0f;
        game_starter.play_VoiceOvers = false;
        m.Press(m.Panel.Start);

        Assert.False(m.Ads.IsBannerShown);
        Assert.True(game_starter.play_VoiceOvers);
        Assert.Equal(1, m.Hud.Mode);
        Assert.Equal(0f, m.Engine.Time.TimeScale);
        Assert.True(m.Panel.Panel.ActiveSelf);
        Assert.Equal(voice, m.Voice.Count("play_kill_them_all"));
        Assert.Equal(clicks, m.Camera.Count("play_click_sound"));
    }

    [Fact]
    public void The_custom_interstitial_comes_at_every_second_mission_start_of_a_run()
    {
        // One scene is loaded four times. Shown adds up over the loads, giving 0, 1, 1, 2, while
        // the message count on AdsObject starts afresh with each load and gives 0, 1, 0, 1. No
        // press is needed, since loading alone counts as a mission start.
        var m = new MissionStartScene();
        var shown = new List<int>();
        var asked = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            m.Load(1);
            shown.Add(m.House.Shown);
            asked.Add(m.AdsObject.Count("check_more_inst_images"));
        }
        Assert.Equal(new[] { 0, 1, 1, 2 }, shown);
        Assert.Equal(4, GameManager.level_start_count);
        // Every even mission start asks the cross-promotion client for more pictures.
        Assert.Equal(new[] { 0, 1, 0, 1 }, asked);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Kill_them_all_plays_always_on_level_1_and_half_the_time_elsewhere(int level)
    {
        // Forty fixed seeds make the result repeatable. At even odds about 20 plays are expected
        // with a spread near 3.2, so 8 to 32 allows almost four spreads either way and still
        // catches a line that plays every time or not at all.
        int played = 0;
        const int runs = 40;
        for (int seed = 1; seed <= runs; seed++)
        {
            var m = new MissionStartScene(seed);
            m.Load(level);
            m.Press(m.Panel.Start);
            played += m.Voice.Count("play_kill_them_all");
        }
        if (level == 1) Assert.Equal(runs, played);
        else Assert.InRange(played, 8, 32);
    }

    [Fact]
    public void A_missing_voice_object_is_skipped()
    {
        // Level 1 is used because the line is due at every start there, so the missing object is
        // certain to matter.
        var m = new MissionStartScene { WithVoice = false };
        m.Load(1);
        m.Press(m.Panel.Start);
        Assert.Equal(1f, m.Engine.Time.TimeScale);
        Assert.DoesNotContain(m.Log.Lines, l => l.Level == LogLevel.Error);
    }
}

/// <summary>
/// Counts the calls and does nothing else, so a routine that ends during a test was not ended by
/// disable_all.
/// </summary>
public class BannerTimerProbe : Component, IHouseBannerTimer
{
    public int Disabled;
    public void disable_all() => Disabled++;
}

public class HideBannerTests
{
    const string NotAssigned = "Banner Script has not been assigned to game_starter, trying to get it from tag";
    const string NotFound = "Could not find custom_banner_timer script on it's gameobject";

    /// <summary>
    /// The tagged holder is created after Load, so the starter cannot have found it while starting
    /// up. The banner is shown last, to give Hide_Banner something to hide. Without a holder,
    /// withTimer has no effect.
    /// </summary>
    static (MissionStartScene m, SceneObject? holder) Scene(bool holder, bool withTimer)
    {
        var m = new MissionStartScene();
        m.Load(1);
        SceneObject? h = null;
        if (holder)
        {
            h = m.Engine.CreateObject("banner_timer");
            h.Tag = "custom_banner_timer";
            if (withTimer) h.AddComponent<BannerTimerProbe>();
        }
        m.Ads.ShowBanner();
        return (m, h);
    }

    [Fact]
    public void An_assigned_banner_script_is_silenced_without_a_lookup()
    {
        var (m, _) = Scene(false, false);
        var timer = m.Engine.CreateObject("own_timer").AddComponent<BannerTimerProbe>();
        // This routine cannot finish by itself and the probe does not stop it, so IsDone proves
        // that Hide_Banner stops the script's routines as well as calling disable_all.
        var routine = timer.StartRoutine(Forever());
        m.Starter.banner_script = timer;
        m.Starter.Hide_Banner();
        Assert.Equal(1, timer.Disabled);
        Assert.True(routine.IsDone);
        Assert.Equal(0, m.LogCount(NotAssigned));
        Assert.False(m.Ads.IsBannerShown);
    }

    static System.Collections.IEnumerator Forever() { while (true) yield return null; }

    /// <summary>
    /// The second log line appears only when a tagged object exists but lacks the script; with no
    /// tagged object, the first line is all that is written.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    public void A_missing_banner_script_is_looked_up_by_tag(bool holder, bool withTimer, int notFoundLines)
    {
        var (m, h) = Scene(holder, withTimer);
        m.Starter.Hide_Banner();
        Assert.Equal(1, m.LogCount(NotAssigned));
        Assert.Equal(notFoundLines, m.LogCount(NotFound));
        Assert.False(m.Ads.IsBannerShown);
        if (withTimer)
        {
            var timer = h!.GetComponent<BannerTimerProbe>()!;
            Assert.Same(timer, m.Starter.banner_script);
            Assert.Equal(1, timer.Disabled);
            // Found once, it is kept: no second lookup line.
            m.Starter.Hide_Banner();
            Assert.Equal(1, m.LogCount(NotAssigned));
            Assert.Equal(2, timer.Disabled);
        }
        else Assert.Null(m.Starter.banner_script);
    }

    [Fact]
    public void Development_builds_write_the_lookup_line_as_an_error()
    {
        var (m, _) = Scene(false, false);
        m.Engine.IsDevelopmentBuild = true;
        m.Starter.Hide_Banner();
        Assert.Contains(m.Log.Lines, l => l.Level == LogLevel.Error && l.Text == NotAssigned);
    }
}
