using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Bench;

/// <summary>Setup the benchmarks share.</summary>
static class BenchSetup
{
    /// <summary>A seeded engine whose log stays in memory, so no console writes land in the measured frames.</summary>
    public static Engine QuietEngine(int seed) => new(new EngineOptions { Seed = seed, Log = new DebugLog { WriteToConsole = false } });

    /// <summary>The game's run-wide state as a fresh launch has it.</summary>
    public static void FreshGame()
    {
        GameManager.ResetStatics();
        game_starter.ResetStatics();
        golden_effect_controller.is_golden_bullet = false;
        game_data.SetInstance(null);
        bullet_manager.SetInstance(null);
    }
}
