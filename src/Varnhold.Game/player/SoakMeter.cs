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

    /// <summary>Reads the engine after a full collection, so the heap figure is what is still reachable.</summary>
    public static Reading Read(Engine engine, int pass, int level)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new Reading(pass, level, engine.ObjectCount, GC.GetTotalMemory(forceFullCollection: true));
    }

    /// <summary>
    /// The run's verdict. The first pass fills caches and pools, so the second is the baseline when
    /// there are three passes or more: every level must start with no more objects than it did then,
    /// and the last pass's heap may not exceed the baseline's by more than the slack. Any warning or
    /// error in the log fails the run too.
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
        double baseHeap = Mean(readings, basePass), lastHeap = Mean(readings, lastPass);
        if (lastPass > basePass && lastHeap > baseHeap * (1 + HeapSlackShare) + HeapSlackBytes)
            faults.Add($"the heap grew from {Mb(baseHeap)} in pass {basePass} to {Mb(lastHeap)} in pass {lastPass}");
        if (lastPass < passes) faults.Add($"only {lastPass} of {passes} passes were played");
        if (problems.Count > 0) faults.Add($"{problems.Count} warnings or errors, the first: {problems[0]}");

        held = faults.Count == 0;
        string figures = string.Create(CultureInfo.InvariantCulture,
            $"passes={lastPass} missions={readings.Count} heap pass {basePass}={Mb(baseHeap)} pass {lastPass}={Mb(lastHeap)} warnings={problems.Count}");
        return held ? $"soak held: {figures}" : $"soak failed: {string.Join("; ", faults)}; {figures}";
    }

    static double Mean(IReadOnlyList<Reading> readings, int pass)
    {
        var heaps = readings.Where(r => r.Pass == pass).Select(r => (double)r.HeapBytes).ToList();
        return heaps.Count == 0 ? 0 : heaps.Average();
    }

    static string Mb(double bytes) => (bytes / (1024 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
}
