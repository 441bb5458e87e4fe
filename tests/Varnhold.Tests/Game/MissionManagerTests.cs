/*
 * Checks how GameManager decides that a mission is won or lost and when it reports the result. The
 * constructor builds a bare engine with a spawner, a voice object and a HUD object, the last two
 * carrying a ResultProbe that records what it is told. Tests then set GameManager's static
 * counters or send "player_dead", run frames and read the probes. The counters are static, so the
 * constructor resets them before each test. The last test covers the mute settings of GameManager1
 * instead.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>Stands in for the HUD and the voice-line player.</summary>
public class ResultProbe : Component
{
    /// <summary>
    /// The time is stored with each result so that a test can measure the delay between the end of
    /// the mission and its report.
    /// </summary>
    public readonly List<(bool won, float at)> Results = new();
    public readonly List<string> Voice = new();
    public void game_is_ended(bool won) => Results.Add((won, Time.Time));
    public void play_mission_accomplished() => Voice.Add("accomplished");
    public void play_generic_mission_fail() => Voice.Add("fail");
}

public class MissionManagerTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });
    readonly GameManager _manager;
    readonly ResultProbe _hud;
    readonly ResultProbe _voice;
    const float Frame = 1 / 60f;

    public MissionManagerTests()
    {
        // The reset comes first, or it could wipe the level number set next. Both come before the
        // manager is added, because it takes its quotas from the level number at that moment.
        GameManager.ResetStatics();
        GameManager.level_no = 2;
        var spawner = _engine.CreateObject("spawner");
        // The manager is added after this object is tagged and its lists are filled; added
        // earlier, it would have no lists to take its quotas from.
        spawner.Tag = "enemy_spawner";
        // Only its lists matter here; the wave machine stays off.
        spawner.AddComponent<enemy_spawner>(s => { s.number_of_helis = new[] { 0, 0, 1 }; s.number_of_humvees = new[] { 0, 0, 0 }; s.Enabled = false; });
        var voiceObj = _engine.CreateObject("voice");
        voiceObj.Tag = "interactive_sound";
        _voice = voiceObj.AddComponent<ResultProbe>();
        var gui = _engine.CreateObject("gui");
        gui.Tag = "ingamegui";
        _manager = gui.AddComponent<GameManager>();
        _hud = gui.AddComponent<ResultProbe>();
        // Without this frame the reset would fall into the test's own first frame and clear the
        // counters the test has just set.
        _engine.Step(Frame); // first frame resets the per-mission counters
    }

    /// <summary>
    /// The tag alone makes this a living enemy to the manager; tests let it die by changing the tag
    /// to "dead_soldier".
    /// </summary>
    SceneObject Soldier()
    {
        var s = _engine.CreateObject("soldier");
        s.Tag = "enemy_soldier";
        return s;
    }

    [Fact]
    public void Quotas_come_from_the_spawner_lists_by_level_number()
    {
        // Level 2 is used directly as the index: { 0, 0, 1 }[2] is 1 helicopter and { 0, 0, 0 }[2]
        // is 0 humvees. Counting levels from 1 would give no helicopter.
        Assert.Equal(1, _manager.max_heli);
        Assert.Equal(0, _manager.max_humvee);
    }

    [Theory]
    [InlineData(3)]   // just past the spawner's lists
    [InlineData(-1)]
    public void Level_outside_the_spawner_lists_has_no_vehicle_quota(int level)
    {
        GameManager.level_no = level;
        // No frame is run before the check, so the quotas must be set while the component is being
        // added.
        var other = _engine.CreateObject("other_gui").AddComponent<GameManager>();
        Assert.Equal((0, 0), (other.max_heli, other.max_humvee));
        Assert.DoesNotContain(_engine.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Empty_field_does_not_end_the_mission_before_the_last_wave()
    {
        // The helicopter quota is met and no soldier lives, so the unset waves_completed is the
        // one thing that holds back the victory.
        GameManager.heli_destroyed = 1;
        _engine.RunFrames(60);
        Assert.False(_manager.is_game_ended());
    }

    [Fact]
    public void Missing_helicopter_keeps_the_mission_running_then_its_destruction_ends_it_within_six_frames()
    {
        GameManager.waves_completed = true;
        _engine.RunFrames(30);
        Assert.False(_manager.is_game_ended());

        GameManager.heli_destroyed = 1;
        int frames = 0;
        // The victory test runs on every sixth frame and the loop may start anywhere in that
        // cycle, so the end can take one to six frames. The bound of 10 stops the loop if it never
        // comes.
        while (!_manager.is_game_ended() && frames < 10) { _engine.Step(Frame); frames++; }
        Assert.InRange(frames, 1, 6);
        Assert.Equal(new[] { "accomplished" }, _voice.Voice);
        float endAt = _engine.Time.Time;

        _engine.RunFrames(60);
        var r = Assert.Single(_hud.Results);
        Assert.True(r.won);
        // The report follows the end by about 0.4 s; the range leaves room for rounding to whole
        // frames of about 0.017 s.
        Assert.InRange(r.at - endAt, 0.39f, 0.42f);
    }

    [Fact]
    public void Victory_test_runs_on_every_sixth_frame_once_the_last_wave_is_out()
    {
        GameManager.heli_destroyed = 1;
        var s = Soldier();
        GameManager.waves_completed = true;
        // The soldier is alive through the first six frames, so the test on the sixth fails. It is
        // dead for the next five, yet the mission goes on until the twelfth frame brings the next
        // test.
        _engine.RunFrames(5);
        // The soldier dies just after the first test: the next one comes six frames later.
        _engine.Step(Frame);
        Assert.False(_manager.is_game_ended());
        s.Tag = "dead_soldier";
        _engine.RunFrames(5);
        Assert.False(_manager.is_game_ended());
        _engine.Step(Frame);
        Assert.True(_manager.is_game_ended());
    }

    [Fact]
    public void First_frame_of_a_mission_clears_the_counters_the_last_one_left()
    {
        GameManager.soldier_killed = 7;
        GameManager.headshots = 3;
        GameManager.heli_destroyed = 2;
        GameManager.humvee_destroyed = 1;
        GameManager.waves_completed = true;
        GameManager.level_start_count = 4;
        GameManager.weapon_upgrade_no = 2;
        // The manager from the constructor has already had its first frame, so the reset seen
        // below is the work of this new one.
        var next = _engine.CreateObject("next_gui").AddComponent<GameManager>();
        _engine.Step(Frame);
        Assert.Equal((0, 0, 0, 0, false),
            (GameManager.soldier_killed, GameManager.headshots, GameManager.heli_destroyed, GameManager.humvee_destroyed, GameManager.waves_completed));
        // The run-wide fields carry over.
        Assert.Equal((2, 4, 2), (GameManager.level_no, GameManager.level_start_count, GameManager.weapon_upgrade_no));
        // The old counters would have met the victory conditions, so the reset must come before
        // they can be judged.
        Assert.False(next.is_game_end);
    }

    [Fact]
    public void Living_soldier_blocks_victory()
    {
        GameManager.waves_completed = true;
        GameManager.heli_destroyed = 1;
        var s = Soldier();
        _engine.RunFrames(30);
        Assert.False(_manager.is_game_ended());
        s.Tag = "dead_soldier";
        // Seven frames are one more than the interval between victory tests, so at least one test
        // falls among them.
        _engine.RunFrames(7);
        Assert.True(_manager.is_game_ended());
    }

    [Fact]
    public void Second_player_dead_is_ignored()
    {
        _hud.SceneObject.SendMessage("player_dead");
        _hud.SceneObject.SendMessage("player_dead");
        _engine.RunFrames(60);
        Assert.Equal(new[] { "fail" }, _voice.Voice);
        Assert.False(Assert.Single(_hud.Results).won);
    }

    [Fact]
    public void Death_then_victory_within_the_delay_reports_victory()
    {
        _hud.SceneObject.SendMessage("player_dead");
        GameManager.waves_completed = true;
        GameManager.heli_destroyed = 1;
        // The victory is found within six frames, 0.1 s, while the report of the death is still
        // waiting. One report comes out, with the later outcome, and no second voice line is
        // played.
        _engine.RunFrames(60);
        Assert.Equal(new[] { "fail" }, _voice.Voice);
        Assert.True(Assert.Single(_hud.Results).won);
    }

    [Fact]
    public void Victory_then_death_within_the_delay_reports_defeat_and_victory_test_stops()
    {
        GameManager.waves_completed = true;
        GameManager.heli_destroyed = 1;
        // Stops on the very frame the mission ends, which leaves the whole delay for the death to
        // fall into.
        _engine.RunUntil(() => _manager.is_game_ended(), 10);
        _hud.SceneObject.SendMessage("player_dead");
        // The victory conditions still hold for these two seconds, so a test that kept running
        // would show up as a second voice line or result.
        _engine.RunFrames(120);
        Assert.False(Assert.Single(_hud.Results).won);
        Assert.Equal(new[] { "accomplished" }, _voice.Voice);
    }

    [Fact]
    public void Slowed_time_lengthens_the_delay()
    {
        _engine.Time.TimeScale = 0.5f;
        _hud.SceneObject.SendMessage("player_dead");
        _engine.RunFrames(45); // 0.75 real s = 0.375 game s
        Assert.Empty(_hud.Results);
        // That makes 55 frames, 0.458 s of game time, which is past the delay of about 0.4 s.
        _engine.RunFrames(10);
        Assert.Single(_hud.Results);
    }

    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData("no", "yes", false, true)]
    [InlineData("yes", "no", true, false)]
    [InlineData("Yes", "YES", false, false)]
    public void Only_the_exact_text_yes_mutes(string? music, string? sound, bool musicMuted, bool soundMuted)
    {
        // A null leaves the key unwritten, which stands for a player who never touched the
        // setting; it must not mute.
        if (music != null) _engine.Store.SetString("Music", music);
        if (sound != null) _engine.Store.SetString("Sound", sound);
        _engine.CreateObject("audio").AddComponent<GameManager1>();
        Assert.Equal(musicMuted, GameManager1.isMusicMute);
        Assert.Equal(soundMuted, GameManager1.isSoundMute);
    }
}
