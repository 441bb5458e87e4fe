using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Varnhold.Bench;

/// <summary>
/// A real level-10 mission played through the scripted player from its scene build to its result
/// (see <see cref="MissionReplay"/>): one invocation is one whole mission. The columns are per
/// frame, over every frame including spawns, deaths and saves, medians of the iterations: median,
/// 99th percentile and worst frame, and bytes allocated per frame after the first wave. Runs in
/// process so the columns can read the figures. Targets: p99 0.5 ms, worst 2 ms, 0 B.
/// </summary>
[Config(typeof(Columns))]
public class ReplayBench
{
    static readonly List<MissionReplay.Summary> Results = new();

    [Params(3)]
    public int Seed;

    [IterationCleanup]
    public void Keep()
    {
        if (_last != null) lock (Results) Results.Add(_last.Value);
        Console.WriteLine($"// mission: {_result}, {_last?.Frames} frames");
    }

    string _result = "";

    MissionReplay.Summary? _last;

    [Benchmark]
    public string Mission()
    {
        var replay = new MissionReplay(10, Seed);
        string result = replay.Play();
        _last = replay.Summarise();
        _result = result;
        return result;
    }

    sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(5)
                .WithInvocationCount(1).WithUnrollFactor(1).WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(new Figure("Frames", s => s.Frames, ""));
            AddColumn(new Figure("Median frame", s => s.MedianMs, "ms"), new Figure("P99 frame", s => s.P99Ms, "ms"),
                new Figure("Worst frame", s => s.WorstMs, "ms"), new Figure("B/frame", s => s.BytesPerFrame, "B"),
                new Figure("B/frame after wave 1", s => s.BytesPerFrameAfterWave1, "B"),
                new Figure("Allocating frames after wave 1", s => s.AllocatingFramesAfterWave1, ""));
        }
    }

    /// <summary>A figure of the recorded missions, the median over the measured ones (the first is warm-up).</summary>
    sealed class Figure(string name, Func<MissionReplay.Summary, double> pick, string unit) : IColumn
    {
        public string Id => "Replay." + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => $"{name} of the mission replays ({unit}), median of the measured ones";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            double[] values;
            lock (Results) values = Results.Skip(1).Select(pick).OrderBy(v => v).ToArray();
            if (values.Length == 0) return "-";
            double median = values[values.Length / 2];
            return FormattableString.Invariant($"{median:0.000} {unit} ({values[0]:0.000}–{values[^1]:0.000})").Trim();
        }
    }
}
