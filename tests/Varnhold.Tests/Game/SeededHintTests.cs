using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>The hints on the loading and failure panels come from the game's random source.</summary>
public class SeededHintTests
{
    /// <summary>The hint texts of the real mission scene built with a seed: loading panel, then failure panel.</summary>
    static (string loading, string failure) Hints(int seed)
    {
        GameManager.ResetStatics();
        game_starter.ResetStatics();
        game_data.SetInstance(null);
        var e = new Engine(new EngineOptions { Seed = seed, Log = new DebugLog { WriteToConsole = false } });
        GameEntry.Register(e, launchProcesses: false);
        GameManager.level_no = 1;
        e.Scenes.LoadNow(MissionScene.Name);
        var hud = e.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!;
        string Hint(SceneObject panel) => panel.GetComponentsInChildren<UIText>(true).Single(t => t.Name == "hint").Text;
        return (Hint(hud.loading_obj!), Hint(hud.level_fail_panel!));
    }

    [Fact]
    public void The_same_seed_draws_the_same_hints_and_other_seeds_draw_others()
    {
        var seen = new HashSet<(string, string)>();
        for (int seed = 1; seed <= 6; seed++)
        {
            var first = Hints(seed);
            Thread.Sleep(20); // a clock-drawn hint would change in between
            Assert.Equal(first, Hints(seed));
            seen.Add(first);
        }
        // The seed chooses: six seeds do not all land on one pair of hints.
        Assert.True(seen.Select(s => s.Item1).Distinct().Count() > 1, "every seed showed the same loading hint");
        Assert.True(seen.Select(s => s.Item2).Distinct().Count() > 1, "every seed showed the same failure hint");
    }
}
