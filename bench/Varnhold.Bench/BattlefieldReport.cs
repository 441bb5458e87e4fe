using System.Diagnostics;
using System.Globalization;

namespace Varnhold.Bench;

/// <summary>Runs the battlefield outside BenchmarkDotNet for a while (for a profiler to attach) and prints its frame cost.</summary>
static class BattlefieldReport
{
    public static int Run(string[] args)
    {
        var n = args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        var bench = new BattlefieldBench { Soldiers = n.Length > 0 ? n[0] : 200, Bullets = n.Length > 1 ? n[1] : 500 };
        int frames = n.Length > 2 ? n[2] : 3000;
        bench.Setup();
        for (int block = 0; block < frames / 600; block++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread(), cpu0 = ThreadCpu.NowNs(), t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 600; i++) bench.Frame();
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / 600;
            // The thread's own CPU time beside the wall clock: a gap between them is the host making us wait.
            double cpuUs = (ThreadCpu.NowNs() - cpu0) / 1000.0 / 600;
            Console.WriteLine(FormattableString.Invariant($"600 frames: {us:0.0} µs a frame ({cpuUs:0.0} µs of thread CPU), {(GC.GetAllocatedBytesForCurrentThread() - b0) / 600.0:0.0} B a frame"));
        }
        bench.Cleanup();
        return 0;
    }
}
