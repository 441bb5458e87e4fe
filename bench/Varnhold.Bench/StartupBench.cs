using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Bench;

/// <summary>
/// Start-up to the main menu, headless, as a fresh install starts: the engine, the game's scenes and
/// content, the start-up scene, then frames until the main menu is the active scene. Frames run back to
/// back on the fixed clock, so the time the loading bar is shown on purpose is not in the figure, only
/// the work done under it. Target: 1 s. Each measurement is a new process, so it is a cold start: the
/// code compiled as it first runs and the content read once per process (levels, weapons, strings).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1)]
public class StartupBench
{
    [IterationSetup]
    public void Fresh()
    {
        BenchSetup.FreshGame();
        game_starter.ResetStatics();
        main_menu_1.ResetStatics();
        LaunchOptions.Reset();
    }

    [Benchmark]
    public int ToMainMenu()
    {
        var log = new DebugLog { WriteToConsole = false };
        var engine = new Engine(new EngineOptions { Seed = 1, Log = log, Store = PersistentStore.InMemory(log) });
        string start = GameEntry.Register(engine, launchProcesses: false);
        engine.Scenes.LoadNow(start);
        int frames = 0;
        while ((engine.Scenes.ActiveSceneName != MenuScene.Name || engine.Scenes.IsLoading) && frames < 60 * 60)
        {
            engine.Step(1f / 60f);
            frames++;
        }
        if (engine.Scenes.ActiveSceneName != MenuScene.Name) throw new InvalidOperationException($"Still in {engine.Scenes.ActiveSceneName} after {frames} frames.");
        return frames;
    }
}
