/*
 * Checks levels 21 to 60 twice: as rows of LevelData.Levels, then as scenes started through
 * RealMission. The table tests need no scene and guard numbering, choice of battlefield, rising
 * difficulty and translated briefings. The scene tests compare a loaded level with its table row
 * and measure whether its briefing fits the start panel. Missions are blocks of twenty levels, so
 * a level's mission is (level - 1) / 20 + 1 in whole numbers.
 */
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.Environments;

/// <summary>Missions 2 and 3: their level table and their levels as the real mission scene builds them.</summary>
public class LaterMissionTests
{
    static readonly string[] Languages = { "en", "es", "fr", "de" };

    [Fact]
    public void The_table_numbers_three_missions_of_twenty_levels_on_battlefields_the_game_has()
    {
        // Compares in order, so a gap, a duplicate or a misplaced row fails as well as a wrong
        // total.
        Assert.Equal(Enumerable.Range(1, 60), LevelData.Levels.Select(l => l.Level));
        var names = Varnhold.Game.Environments.All.Select(d => d.Name).ToHashSet();
        // An unknown name would quietly play on the first battlefield.
        Assert.All(LevelData.Levels, l => Assert.Contains(l.Environment, names));
        // Missions 2 and 3 are fought on new ground, every new battlefield in both.
        var first = LevelData.Levels.Where(l => l.Level <= 20).Select(l => l.Environment).ToHashSet();
        // Whole-number division puts level 21 at 20 / 20 + 1 = 2, level 40 at 39 / 20 + 1 = 2 and
        // level 41 at 3.
        foreach (var mission in new[] { 2, 3 })
        {
            var grounds = LevelData.Levels.Where(l => (l.Level - 1) / 20 + 1 == mission).Select(l => l.Environment).ToHashSet();
            Assert.Empty(grounds.Intersect(first));
            // Both sides are sorted because sets have no order of their own. A new battlefield
            // left out of either mission fails here.
            Assert.Equal(names.Except(first).Order(), grounds.Order());
        }
    }

    [Fact]
    public void Within_a_later_mission_nothing_gets_easier_from_one_level_to_the_next()
    {
        foreach (var mission in new[] { 2, 3 })
        {
            var levels = LevelData.Levels.Where(l => (l.Level - 1) / 20 + 1 == mission).ToList();
            // Pairs each level with the next inside one mission, from 21 and 22 up to 39 and 40.
            // Level 40 is not compared with 41, so a mission may open easier than the one before
            // it ended.
            foreach (var (a, b) in levels.Zip(levels.Skip(1)))
            {
                string at = $"level {a.Level} to {b.Level}";
                Assert.True(b.Waves >= a.Waves, at + " waves");
                Assert.True(b.MaxWaveSize >= a.MaxWaveSize, at + " wave size");
                Assert.True(b.MinEnemies >= a.MinEnemies, at + " overlap");
                Assert.True(b.Helicopters >= a.Helicopters && b.Humvees >= a.Humvees, at + " vehicles");
                Assert.True(b.OpeningEnemies.Length >= a.OpeningEnemies.Length, at + " opening enemies");
            }
            // Each mission climbs from its first level to its last.
            int Load(LevelInfo l) => l.Waves * Math.Min(l.MaxWaveSize, 11) + l.OpeningEnemies.Length + 4 * (l.Helicopters + l.Humvees);
            // Load counts a vehicle as four soldiers and caps a wave at 11. Four waves of 8 with
            // three opening enemies and one vehicle give 32 + 3 + 4 = 39, so the last level would
            // need more than 50.7.
            Assert.True(Load(levels[^1]) > Load(levels[0]) * 1.3f, $"mission {mission} barely climbs");
        }
        // Mission 3 opens harder than mission 2 did.
        Assert.True(LevelData.Get(41).Waves > LevelData.Get(21).Waves);
    }

    [Fact]
    public void Every_later_level_has_its_own_briefing_in_every_language()
    {
        var e = new Engine(new EngineOptions { Log = new DebugLog { WriteToConsole = false } });
        // The game's strings have to be registered before a language is chosen and its keys are
        // read.
        GameStrings.Register(e);
        var loc = e.Localization;
        foreach (var code in Languages)
        {
            loc.SetLanguage(code);
            // The set starts empty for each language and holds the translated texts, not the keys,
            // so two keys with the same wording in one language fail.
            var seen = new HashSet<string>();
            foreach (var l in LevelData.Levels.Where(l => l.Level > 20))
            {
                Assert.NotNull(l.Briefing);
                Assert.Contains(l.Briefing, loc.KeysOf(code));
                Assert.True(seen.Add(loc.Get(l.Briefing!)), $"level {l.Level} repeats a briefing in {code}");
            }
            foreach (var d in Varnhold.Game.Environments.All)
                Assert.Contains($"env.{d.Name}.title", loc.KeysOf(code));
        }
    }

    /// <summary>
    /// Covers the first and last level of both later missions, where an error of one in the
    /// numbering would show.
    /// </summary>
    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    [InlineData(23)]
    [InlineData(40)]
    [InlineData(41)]
    [InlineData(60)]
    public void A_later_level_builds_its_own_battlefield_and_shows_its_briefing_behind_the_start_panel(int level)
    {
        var m = new RealMission(level);
        var e = m.Engine;
        var info = LevelData.Get(level);
        Assert.Equal(level, GameManager.level_no);
        Assert.DoesNotContain(e.Log.Lines, l => l.Text == "level number is greater than what we have made");
        Assert.DoesNotContain(e.Log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal("env_" + info.Environment, e.FindWithTag("env")!.Name);
        Assert.Equal(Varnhold.Game.Environments.Find(info.Environment).PlayerEye, e.FindWithTag("Player")!.Transform.Position);
        Assert.Equal(info.OpeningEnemies.Length, e.CountWithTag("enemy_soldier"));
        var spawner = e.FindWithTag("enemy_spawner")!.GetComponent<enemy_spawner>()!;
        Assert.Equal(info.Waves, spawner.max_waves);
        // The HUD's rocket total has to equal the number of vehicles, one for each helicopter or
        // humvee.
        Assert.Equal(info.Helicopters + info.Humvees, m.Hud.total_level_rockets);

        var texts = e.FindObjectsOfType<UIText>(includeInactive: true);
        Assert.Equal(level.ToString(), texts.First(t => t.Name == "level_number").Text);
        var brief = texts.First(t => t.Name == "brief");
        foreach (var code in Languages)
        {
            e.Localization.SetLanguage(code);
            // Labels are rendered by hand after the language change, so that the briefing is
            // measured in the new language.
            foreach (var l in e.FindObjectsOfType<LocalizedText>(includeInactive: true)) l.Render();
            Assert.Contains(e.Localization.Get(info.Briefing!), brief.Text);
            Assert.True(brief.FittedFontSize >= brief.FontSize * 0.75f, $"level {level} briefing shrinks to {brief.FittedFontSize / brief.FontSize:P0} in {code}");
        }
    }

    [Fact]
    public void Every_briefing_fits_the_start_panel_in_every_language()
    {
        // One panel, every briefing written into it in turn, as the level's start would.
        var m = new RealMission(21);
        var e = m.Engine;
        var brief = e.FindObjectsOfType<UIText>(includeInactive: true).First(t => t.Name == "brief");
        // A control: these 300 characters must shrink below three quarters of the font size. If
        // the measure did not react to long text, the loop below would pass whatever the briefings
        // said.
        brief.Text = string.Concat(Enumerable.Repeat("Hold the line. ", 20));
        Assert.True(brief.FittedFontSize < brief.FontSize * 0.75f, $"{brief.FittedFontSize}");
        foreach (var code in Languages)
        {
            e.Localization.SetLanguage(code);
            foreach (var l in LevelData.Levels.Where(l => l.Level > 20))
            {
                // Both arguments are text keys, so the briefing and the wave count are put into
                // the sentence in the language just set. A font size of 40 may shrink to 30 but no
                // further.
                brief.Text = e.Localization.Format("start.brief", new object?[] { new TextKey(l.Briefing!), new TextKey("start.waves.many", l.Waves) });
                Assert.True(brief.FittedFontSize >= brief.FontSize * 0.75f, $"level {l.Level} briefing shrinks to {brief.FittedFontSize / brief.FontSize:P0} in {code}");
            }
        }
    }
}
