using System.Globalization;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// What a long run in one process keeps alive: the live scene objects and the managed heap, read at
/// the same moment of every mission, and whether a later pass over the levels holds more than an
/// earlier one did.
/// </summary>
public static class SoakMeter
{
    public readonly record struct Reading(int Pass, int Level, int Objects, long HeapBytes)
    {
        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"soak pass {Pass} level {Level} objects={Objects} heap={HeapBytes / 1024}KB");
    }

    /// <summary>Heap a later pass may hold over the pass it is compared with: collector noise, not a mission's worth.</summary>
    public const long HeapSlackBytes = 2 * 1024 * 1024;
    public const double HeapSlackShare = 0.05;

    /// <summary>
    /// Reads the engine after a full compacting collection (the large-object heap too), so the heap
    /// figure is what is still reachable, not garbage the collector chose to sweep in place.
    /// </summary>
    public static Reading Read(Engine engine, int pass, int level)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return new Reading(pass, level, engine.ObjectCount, GC.GetTotalMemory(forceFullCollection: false));
    }

    /// <summary>
    /// The run's verdict. The first pass fills caches and pools, so the second is the baseline when
    /// there are three passes or more: every level must start with no more objects than it did then.
    /// The heap swings by a few megabytes from pass to pass and comes back, so what must not rise is
    /// its level over a stretch: the mean of the last third of the passes against the mean of the first
    /// third (from the baseline on), within the slack. Any warning or error in the log fails the run too.
    /// </summary>
    public static string Verdict(IReadOnlyList<Reading> readings, IReadOnlyList<string> problems, int passes, out bool held)
    {
        var faults = new List<string>();
        int basePass = passes >= 3 ? 2 : 1;
        int lastPass = readings.Count == 0 ? 0 : readings.Max(r => r.Pass);
        // A level played more than once in a pass (a retry) is read by its first start.
        var baseline = new Dictionary<int, Reading>();
        foreach (var r in readings) if (r.Pass == basePass) baseline.TryAdd(r.Level, r);
        foreach (var r in readings)
        {
            if (r.Pass <= basePass || !baseline.TryGetValue(r.Level, out var b)) continue;
            if (r.Objects > b.Objects && faults.Count < 5)
                faults.Add($"level {r.Level} started with {r.Objects} objects in pass {r.Pass}, {b.Objects} in pass {basePass}");
        }
        int third = Math.Max(1, (lastPass - basePass + 1) / 3);
        int earlyTo = basePass + third - 1, lateFrom = lastPass - third + 1;
        double baseHeap = Mean(readings, basePass, earlyTo), lastHeap = Mean(readings, lateFrom, lastPass);
        string early = Passes(basePass, earlyTo), late = Passes(lateFrom, lastPass);
        if (lastPass > basePass && lastHeap > baseHeap * (1 + HeapSlackShare) + HeapSlackBytes)
            faults.Add($"the heap grew from {Mb(baseHeap)} in {early} to {Mb(lastHeap)} in {late}");
        if (lastPass < passes) faults.Add($"only {lastPass} of {passes} passes were played");
        if (problems.Count > 0) faults.Add($"{problems.Count} warnings or errors, the first: {problems[0]}");

        held = faults.Count == 0;
        string figures = string.Create(CultureInfo.InvariantCulture,
            $"passes={lastPass} missions={readings.Count} heap {early}={Mb(baseHeap)} {late}={Mb(lastHeap)} warnings={problems.Count}");
        return held ? $"soak held: {figures}" : $"soak failed: {string.Join("; ", faults)}; {figures}";
    }

    static string Passes(int from, int to) => from == to ? $"pass {from}" : $"passes {from}-{to}";

    static double Mean(IReadOnlyList<Reading> readings, int from, int to)
    {
        var heaps = readings.Where(r => r.Pass >= from && r.Pass <= to).Select(r => (double)r.HeapBytes).ToList();
        return heaps.Count == 0 ? 0 : heaps.Average();
    }

    static string Mb(double bytes) => (bytes / (1024 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
}
