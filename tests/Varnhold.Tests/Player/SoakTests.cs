/*
 * Plays short campaigns several times over in one engine and checks that the soak verdict catches
 * what piles up. Two tests run real missions through CampaignTests and read the campaign's
 * readings and closing lines; one of them plants a leak. The table in Verdicts skips the game and
 * hands made-up readings straight to SoakMeter.Verdict.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Player;

/// <summary>
/// The soak run: the scripted campaign plays the first levels over and over in one engine, through the
/// start-up, menus, missions and results the game builds, and nothing may pile up from pass to pass.
/// (The full form is the desktop's --soak over all levels.)
/// </summary>
public class SoakTests : IDisposable
{
    /// <summary>
    /// xUnit calls this after each test. Both settings are static, so without it a later test would
    /// start with autoplay or a campaign result left over.
    /// </summary>
    public void Dispose()
    {
        LaunchOptions.Reset();
        PlayerRig.Autoplay = false;
    }

    [Fact]
    public void Playing_the_levels_over_in_one_process_leaves_no_objects_heap_or_warnings_behind()
    {
        var (engine, campaign) = CampaignTests.Start(7, setup: c => { c.last_level = 2; c.passes = 3; });
        CampaignTests.Run(engine, campaign, 60);

        // Three passes over two levels give six readings, with both levels of a pass played before
        // the next pass begins.
        Assert.Equal([(1, 1), (1, 2), (2, 1), (2, 2), (3, 1), (3, 2)], campaign.readings.Select(r => (r.Pass, r.Level)));
        Assert.Empty(campaign.problems);
        // The same level starts with the same scene every time it is played.
        foreach (var level in campaign.readings.Where(r => r.Pass > 1).GroupBy(r => r.Level))
            Assert.Single(level.Select(r => r.Objects).Distinct());
        Assert.All(campaign.readings, r => Assert.InRange(r.Objects, 100, 5000));
        Assert.Contains(campaign.lines, l => l.StartsWith("soak pass 3 level 2 objects=", StringComparison.Ordinal));
        Assert.Matches(@"^campaign complete: levels won=6 of 6 .*; soak held: passes=3 missions=6 ", campaign.lines[^1]);
        Assert.NotNull(LaunchOptions.AutoplayResult);
        Assert.False(LaunchOptions.CampaignStopped);
    }

    [Fact]
    public void An_object_left_behind_by_every_mission_fails_the_soak()
    {
        var (engine, campaign) = CampaignTests.Start(7, setup: c => { c.last_level = 1; c.passes = 3; });
        var leak = engine.CreateObject("leak");
        leak.SurviveSceneLoads();
        // The holder object survives too, but it adds the same one object to each pass. What fails
        // the soak is the extra object per mission, which makes pass 3 start with more than pass
        // 2.
        leak.AddComponent<LeakPerMission>();
        CampaignTests.Run(engine, campaign, 30);

        Assert.Contains("soak failed: level 1 started with", campaign.lines[^1]);
        Assert.Null(LaunchOptions.AutoplayResult);
        Assert.True(LaunchOptions.CampaignStopped);
    }

    /// <summary>Keeps one object of each mission alive past its end, as a forgotten survivor would.</summary>
    sealed class LeakPerMission : Component
    {
        /// <summary>
        /// Starts at a value no load count has, so the first mission is not mistaken for one
        /// already handled.
        /// </summary>
        int _loads = -1;
        protected internal override void OnFrame()
        {
            // This runs on each frame, so the remembered load count limits it to one object per
            // mission, and menus are skipped.
            if (Engine.Scenes.LoadCount == _loads || Engine.Scenes.ActiveSceneName != MissionScene.Name) return;
            _loads = Engine.Scenes.LoadCount;
            Engine.CreateObject("left behind").SurviveSceneLoads();
        }
    }

    /// <summary>
    /// Megabytes become bytes, the unit a reading holds: 40 gives 41,943,040.
    /// </summary>
    static SoakMeter.Reading R(int pass, int level, int objects, double heapMb) => new(pass, level, objects, (long)(heapMb * 1024 * 1024));

    /// <summary>One level played over the passes with these heaps (in megabytes, from pass 2 on).</summary>
    static SoakMeter.Reading[] P(params double[] heaps) => [R(1, 1, 100, 30), .. heaps.Select((h, i) => R(i + 2, 1, 100, h))];

    /// <summary>
    /// Each row holds a label, readings, log problems and the start of the expected verdict. Growth
    /// of 3.9 MB passes and 4.2 MB fails. Longer runs compare averages of two passes, so a swing
    /// evens out: (40 + 46) / 2 = 43.0 against (42 + 41) / 2 = 41.5.
    /// </summary>
    public static TheoryData<string, SoakMeter.Reading[], string[], string> Verdicts => new()
    {
        { "steady", [R(1, 1, 90, 30), R(2, 1, 100, 40), R(3, 1, 100, 41)], [], "soak held: passes=3" },
        { "fewer objects and a smaller heap are fine", [R(1, 1, 100, 30), R(2, 1, 100, 40), R(3, 1, 99, 35)], [], "soak held" },
        { "the first pass fills caches and is not the baseline", [R(1, 1, 50, 10), R(2, 1, 100, 40), R(3, 1, 100, 40)], [], "soak held" },
        { "one more object at a level", [R(1, 1, 100, 30), R(2, 1, 100, 40), R(3, 1, 101, 40)], [], "soak failed: level 1 started with 101 objects in pass 3, 100 in pass 2" },
        { "heap past the slack", [R(1, 1, 100, 30), R(2, 1, 100, 40), R(3, 1, 100, 44.2)], [], "soak failed: the heap grew from 40.0 MB in pass 2 to 44.2 MB in pass 3" },
        { "heap within the slack", [R(1, 1, 100, 30), R(2, 1, 100, 40), R(3, 1, 100, 43.9)], [], "soak held" },
        { "a pass missing", [R(1, 1, 100, 30), R(2, 1, 100, 40)], [], "soak failed: only 2 of 3 passes were played" },
        { "a swing that comes back", P(40, 46, 41, 47, 40, 45, 42, 41), [], "soak held: passes=9 missions=9 heap passes 2-3=43.0 MB passes 8-9=41.5 MB" },
        { "a rise that stays", P(40, 41, 42, 43, 44, 45, 46, 47), [], "soak failed: the heap grew from 40.5 MB in passes 2-3 to 46.5 MB in passes 8-9" },
        { "a warning in the log", [R(1, 1, 100, 30), R(2, 1, 100, 40), R(3, 1, 100, 40)], ["Warning: no path"], "soak failed: 1 warnings or errors, the first: Warning: no path" },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void The_verdict_compares_each_level_with_the_second_pass(string label, SoakMeter.Reading[] readings, string[] problems, string expected)
    {
        // At least three passes are asked for, so the row whose readings stop at pass 2 is
        // reported as incomplete; the longer rows ask for the nine they contain.
        string verdict = SoakMeter.Verdict(readings, problems, Math.Max(3, readings.Max(r => r.Pass)), out bool held);
        Assert.True(verdict.StartsWith(expected, StringComparison.Ordinal), $"{label}: {verdict}");
        // The flag must agree with the text, since a caller may act on either.
        Assert.Equal(expected.StartsWith("soak held", StringComparison.Ordinal), held);
    }
}
