/*
 * Loads the registered mission scene for a chosen level and checks its environment, look and
 * opening enemies, and that the early levels can be won. Mission holds the set-up for all but the
 * last test, which does its own so that it can switch on PlayerRig.Autoplay before loading. One
 * winning test sends damage messages to soldiers that Aim finds in view; the other lets the
 * scripted player do everything. GameManager, game_starter and PlayerRig keep static state between
 * engines, so it is reset before each set-up and autoplay is switched off afterwards.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.UI;

namespace Varnhold.Tests.Environments;

/// <summary>The real mission scene, level by level.</summary>
public class MissionLevelTests
{
    const float Frame = 1 / 30f;
    readonly DebugLog _log = new() { WriteToConsole = false };

    /// <summary>
    /// Returns the mission waiting behind its start panel. The level is set after the statics are
    /// reset and before the load, because the scene is built for the level it finds then; the two
    /// frames let start-up work finish before anything is asserted.
    /// </summary>
    Engine Mission(int level, int seed = 7)
    {
        GameManager.ResetStatics();
        game_starter.ResetStatics();
        var e = new Engine(new EngineOptions { Seed = seed, Log = _log });
        GameEntry.Register(e, launchProcesses: false);
        GameManager.level_no = level;
        e.Scenes.LoadNow(MissionScene.Name);
        e.RunFrames(2, Frame);
        return e;
    }

    static InGameGUI Hud(Engine e) => e.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!;
    static UIButton StartButton(Engine e) => e.FindObjectsOfType<UIButton>().First(b => b.Name == "start_button");

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(12)]
    public void A_level_builds_its_environment_and_look_behind_the_start_panel(int level)
    {
        var e = Mission(level);
        var info = LevelData.Get(level);
        var design = Varnhold.Game.Environments.Find(info.Environment);
        var env = e.FindWithTag("env")!;
        Assert.Equal("env_" + info.Environment, env.Name);
        Assert.Equal(design.PlayerEye, e.FindWithTag("Player")!.Transform.Position);
        Assert.NotNull(e.Navigation.Grid);
        // The opening enemies already stand in the scene before START is pressed.
        Assert.Equal(info.OpeningEnemies.Length, e.CountWithTag("enemy_soldier"));

        var start = e.FindObjectsOfType<UIText>().First(t => t.Name == "level_number");
        Assert.Equal(level.ToString(), start.Text);
        // Behind the panel the game's time is stopped, the HUD is in mode -1 and its in-game panel
        // is hidden.
        Assert.Equal(0f, e.Time.TimeScale);
        Assert.Equal(-1, Hud(e).Mode);
        Assert.False(Hud(e).ingame_penel!.ActiveSelf);

        // Up to the last fixed level, each level keeps its own look.
        var rs = e.Rendering.Settings;
        Assert.Equal(info.Sky, rs.Sky.Name);
        Assert.Equal(info.Fog, rs.Fog);
        // An environment that should not fog gets exactly the lowest density; the others may land
        // anywhere between the level's two bounds.
        if (design.ShouldNotFog) Assert.Equal(info.FogMin, rs.FogDensity);
        else Assert.InRange(rs.FogDensity, info.FogMin, info.FogMax);
        Assert.All(e.FindObjectsOfType<MeshRenderer>(), r => Assert.False(r.CastShadows));
    }

    [Fact]
    public void Later_levels_draw_their_look()
    {
        var skies = new HashSet<string>();
        // Goes two levels past the last fixed look and loads it under twelve seeds. One differing
        // sky is enough; the failure message lists the skies that were seen.
        for (int seed = 1; seed <= 12; seed++) skies.Add(Mission(Varnhold.Game.Environments.FixedLooksUpTo + 2, seed).Rendering.Settings.Sky.Name);
        Assert.True(skies.Count > 1, string.Join(", ", skies));
    }

    [Fact]
    public void A_level_beyond_the_table_plays_level_1()
    {
        // Five past the last level: the number is corrected to 1 in GameManager itself, so
        // whatever reads it later agrees with the environment that was built.
        var e = Mission(LevelData.Count + 5);
        Assert.Equal(1, GameManager.level_no);
        Assert.Contains(_log.Lines, l => l.Text == "level number is greater than what we have made");
        Assert.Equal("env_" + LevelData.Get(1).Environment, e.FindWithTag("env")!.Name);
    }

    /// <summary>
    /// A steady marksman: once every 1.2 s of game time, shoots the nearest soldier he can see
    /// from the firing position, at the head when it shows, else the chest.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_competent_marksman_wins_the_early_levels(int level)
    {
        var e = Mission(level);
        UiScene.Press(e, StartButton(e), Frame);
        var hud = Hud(e);
        Assert.Equal(0, hud.Mode);
        // Read once after START; every line of sight in the loop begins here.
        var eye = e.FindWithTag("MainCamera")!.Transform.Position;
        float next = 0f;
        int shots = 0;
        // At 30 steps a second this is 10,800 steps, or six minutes of engine time, so a mission
        // that can't be won ends in a failed assertion instead of a hang.
        for (int i = 0; i < 30 * 60 * 6 && !hud.is_game_ended; i++)
        {
            e.Step(Frame);
            if (e.Time.Time < next) continue;
            var target = e.FindAllWithTag("enemy_soldier")
                .Select(s => (s, aim: Aim(e, eye, s)))
                .Where(t => t.aim != null)
                .OrderBy(t => Vector3.Distance(eye, t.s.Transform.Position))
                .FirstOrDefault();
            // The query yields tuples, so an empty result is a tuple of nulls and the soldier has
            // to be tested. This branch also runs while living soldiers are merely out of sight.
            if (target.s == null)
            {
                // With the field clear of soldiers, a rocket for each vehicle that has come in.
                var vehicle = e.FindAllWithTag("Enemy").FirstOrDefault();
                if (vehicle == null) continue;
                // A rocket uses up the same 1.2 s turn as a shot.
                next = e.Time.Time + 1.2f;
                vehicle.SendMessage("explode");
                continue;
            }
            next = e.Time.Time + 1.2f;
            shots++;
            // On level 1 a hit does 150 wherever it lands. From level 2 a head shot does 130 and a
            // chest shot only 30, so a soldier who shows just his chest can take several turns.
            float damage = level < 2 ? 150f : target.aim == "head" ? 130f : 30f;
            target.s.SendMessage("damage_is", damage);
        }
        Assert.True(hud.is_game_ended, $"mission still running after {shots} shots, {e.CountWithTag("enemy_soldier")} soldiers left");
        Assert.True(hud.game_status);
        // Every wave had at least two soldiers, and the opening enemies came first.
        var info = LevelData.Get(level);
        // With three waves and two opening enemies, for example, at least 3 * 2 + 2 = 8 kills are
        // needed.
        Assert.True(GameManager.soldier_killed >= info.Waves * 2 + info.OpeningEnemies.Length, $"{GameManager.soldier_killed} killed");
    }

    /// <summary>The player's own scripted player, through the touch controls and the rifle, against soldiers who fire back.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_scripted_player_wins_the_early_levels_through_the_rifle(int level)
    {
        GameManager.ResetStatics();
        game_starter.ResetStatics();
        var e = new Engine(new EngineOptions { Seed = 11, Log = _log });
        GameEntry.Register(e, launchProcesses: false);
        // A static switch that would carry over into later tests, so the finally block clears it
        // even when an assertion fails.
        PlayerRig.Autoplay = true;
        try
        {
            GameManager.level_no = level;
            e.Scenes.LoadNow(MissionScene.Name);
            var hud = Hud(e);
            // It finds and presses the start button itself.
            Assert.True(e.RunUntil(() => hud.is_game_ended, 60 * 60 * 6), $"level {level}: {e.CountWithTag("enemy_soldier")} soldiers left after six minutes");
            Assert.True(hud.game_status, $"level {level} lost after {GameManager.soldier_killed} kills");
        }
        finally { PlayerRig.Autoplay = false; }
    }

    /// <summary>"head", "chest" or null when neither shows from the eye.</summary>
    static string? Aim(Engine e, Vector3 eye, SceneObject soldier)
    {
        // Tried in order, so the head wins when both show. The chest has two heights: a soldier
        // hidden at 1.25 but open at 0.9 still counts as a chest shot.
        foreach (var (part, height) in new[] { ("head", 1.65f), ("chest", 1.25f), ("chest", 0.9f) })
        {
            var p = soldier.Transform.Position + new Vector3(0, height, 0);
            var d = p - eye;
            float len = d.Length();
            // The ray stops 0.2 short of the aim point, so something touching that point does not
            // count as cover. No hit at all means a clear line.
            if (!e.Physics.Raycast(eye, d / len, out var hit, len - 0.2f)) return part;
            // The first thing hit may be the soldier's own collider on a child object; comparing
            // roots counts that as seeing him.
            if (hit.Transform.Root == soldier.Transform.Root) return part;
        }
        return null;
    }
}
