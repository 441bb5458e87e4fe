/*
 * Plays the same mission several times with MissionReplay and prints a line of timing and
 * allocation figures for each run. Options add detail below that line: the slowest frames, or the
 * allocating frames after the first wave. With --types one AllocationSampler is shared by all the
 * runs, switched on and off from the replay's per-frame callback, and its totals by type are
 * printed once at the end.
 */
using System.Globalization;

namespace Varnhold.Bench;

/// <summary>Prints a mission replay's frame figures, run by run.</summary>
static class ReplayReport
{
    public static int Run(string[] args)
    {
        // Options are dropped before the numbers are read by position (level, seed, runs), so they
        // may stand anywhere: "12 --disk 5" is level 12, seed 5 and the default 3 runs. A word
        // that is not a number throws from int.Parse.
        var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        int level = numbers.Length > 0 ? numbers[0] : 10, seed = numbers.Length > 1 ? numbers[1] : 3, runs = numbers.Length > 2 ? numbers[2] : 3;
        // --disk keeps the saves on the temporary folder's disk (their syncs then count in the frames).
        using var sampler = args.Contains("--types") ? new AllocationSampler() : null;
        for (int run = 0; run < runs; run++)
        {
            var replay = new MissionReplay(level, seed) { OnDisk = args.Contains("--disk") };
            // Run 0 is never sampled, so with a run count of 1 the table by type has no samples
            // from any mission.
            if (sampler != null) replay.BeforeFrame = wave => sampler.Recording = run > 0 && wave >= 2;
            string result = replay.Play();
            // The next run's scene build is not after anyone's first wave.
            if (sampler != null) sampler.Recording = false;
            var s = replay.Summarise();
            Console.WriteLine(FormattableString.Invariant(
                $"run {run + 1}: level {level} seed {seed}: {result}; built in {replay.BuildMs:0.0} ms; {s.Frames} frames, median {s.MedianMs:0.000} ms, p99 {s.P99Ms:0.000} ms, worst {s.WorstMs:0.000} ms (frame {s.WorstFrame}); {s.BytesPerFrame:0.0} B/frame, {s.AllocatingFrames} frames allocate, most {s.MostBytes} B (frame {s.MostBytesFrame}); after wave 1 (from frame {s.FirstFrameAfterWave1}): {s.BytesPerFrameAfterWave1:0.0} B/frame, {s.AllocatingFramesAfterWave1} frames allocate"));
            if (args.Contains("--worst"))
            {
                // Sorts frame indexes rather than the frames, because the index is needed to print
                // the frame and to look up its entry in ThreadCpuMs.
                var worst = Enumerable.Range(0, replay.Frames.Count).OrderByDescending(i => replay.Frames[i].Ticks).Take(8).ToList();
                // The first frame starts the whole scene's components; show it even when it is not among the slowest.
                if (replay.Frames.Count > 0 && !worst.Contains(0)) worst.Add(0);
                // Stopwatch ticks become milliseconds through its frequency: at 1,000,000,000
                // ticks a second, 500,000 ticks print as 0.500 ms.
                foreach (int i in worst)
                    Console.WriteLine(FormattableString.Invariant($"  frame {i}: {replay.Frames[i].Ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency:0.000} ms, {replay.Frames[i].Bytes} B, wave {replay.Frames[i].Wave}, collections {replay.Frames[i].Collections}, thread CPU {replay.ThreadCpuMs[i]:0.000} ms"));
            }
            if (args.Contains("--frames"))
            {
                for (int i = s.FirstFrameAfterWave1; i < replay.Frames.Count; i++)
                    if (replay.Frames[i].Bytes > 0) Console.WriteLine($"  frame {i}: {replay.Frames[i].Bytes} B, wave {replay.Frames[i].Wave}");
            }
        }
        if (sampler != null)
        {
            Console.WriteLine("allocation samples by type (after the first wave, runs after the first):");
            lock (sampler.BytesByType)
                foreach (var (type, bytes) in sampler.BytesByType.OrderByDescending(p => p.Value).Take(40))
                    Console.WriteLine($"  {bytes,12:N0}  {type}");
        }
        return 0;
    }
}
