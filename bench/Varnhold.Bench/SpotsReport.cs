/*
 * Runs each level of a range headless with autoplay, steps the engine until the mission reports a
 * result, and samples the scene's position_distributor after every step. Each level gets a new
 * engine and its own temporary data folder. The game keeps its launch options and other state in
 * statics, so these are reset before a level and put back in the finally block. One line is
 * printed per level, then the number of levels where a soldier had to wait.
 */
using System.Globalization;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Bench;

/// <summary>
/// Plays real missions through the scripted player and counts the wandering spots held against those
/// free (wave soldiers keep theirs for good), and the soldiers left waiting for one: a level that sends
/// in more walkers than it has spots leaves them standing.
/// </summary>
static class SpotsReport
{
    public static int Run(string[] args)
    {
        var n = args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        // One number plays just that level, a second makes it an inclusive range, and a third is
        // the seed: "4" plays level 4 with seed 3, while "1 5 7" plays levels 1 to 5 with seed 7.
        int from = n.Length > 0 ? n[0] : 1, to = n.Length > 1 ? n[1] : from, seed = n.Length > 2 ? n[2] : 3;
        int frozen = 0;
        for (int level = from; level <= to; level++)
        {
            // Prefers the memory-backed /dev/shm, so saves do not wait on a disk. The process id
            // and GUID keep runs side by side apart.
            string dir = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), $"varnhold-spots-{Environment.ProcessId}-{Guid.NewGuid():N}");
            Directory.CreateDirectory(dir);
            try
            {
                // The resets come before the options are set, as LaunchOptions.Reset would
                // otherwise undo them, and before the engine starts the scene that runs under
                // them.
                BenchSetup.FreshGame();
                game_starter.ResetStatics();
                LaunchOptions.Reset();
                LaunchOptions.Level = level;
                LaunchOptions.Autoplay = true;
                using var log = new DebugLog { WriteToConsole = false };
                var engine = new Engine(new EngineOptions { Seed = seed, Log = log, DataDirectory = dir, Headless = true });
                engine.Platform.IsTouchPlatform = true;
                engine.Scenes.LoadNow(GameEntry.Register(engine, launchProcesses: false));
                int spots = 0, mostHeld = 0, mostWaiting = 0, waitingFrames = 0, frames = 0;
                // The limit is 108,000 steps, 30 minutes of game time at 60 a second. A level that
                // reaches it has no result and prints "timeout".
                for (; frames < 60 * 60 * 30 && LaunchOptions.AutoplayResult == null && !engine.QuitRequested; frames++)
                {
                    engine.Step(1f / 60f);
                    // Frames with no distributor in the scene are not sampled, but still count
                    // towards the limit and the printed duration.
                    if (engine.FindObjectOfType<position_distributor>() is not { } d) continue;
                    spots = d.wandering_pos.Length;
                    mostHeld = Math.Max(mostHeld, d.pos_free_lock_wand.Count(held => held));
                    mostWaiting = Math.Max(mostWaiting, d.WaitingForWandering);
                    if (d.WaitingForWandering > 0) waitingFrames++;
                }
                if (mostWaiting > 0) frozen++;
                Console.WriteLine(FormattableString.Invariant(
                    $"level {level} seed {seed}: {spots} wandering spots, most held {mostHeld}, most waiting {mostWaiting} ({waitingFrames / 60.0:0.0} s with a soldier waiting), {frames / 60.0:0} s: {LaunchOptions.AutoplayResult ?? "timeout"}"));
            }
            finally
            {
                // The log is declared inside the try, so it is already disposed when the folder is
                // deleted here. An IOException from the delete is ignored, so a leftover folder
                // does not end the run.
                LaunchOptions.Reset();
                PlayerRig.Autoplay = false;
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        Console.WriteLine($"{frozen} level(s) left a soldier waiting for a wandering spot");
        return 0;
    }
}
