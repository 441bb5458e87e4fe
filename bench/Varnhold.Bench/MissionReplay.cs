using System.Diagnostics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Bench;

/// <summary>
/// Plays a real mission from its scene build to its result through the scripted player, as
/// `--headless --autoplay` does (saves go to a real store file in a fresh folder, on /dev/shm unless
/// <see cref="OnDisk"/>), and times every frame and counts what it allocates. Spawn, death and save
/// frames are all in.
/// </summary>
public sealed class MissionReplay
{
    public readonly record struct Frame(long Ticks, long Bytes, int Wave, int Collections = 0);

    public List<Frame> Frames { get; } = new();
    /// <summary>
    /// The playing thread's own CPU time of each frame (Linux; 0 elsewhere). A frame whose wall time is
    /// far above it waited for a core on a busy machine rather than doing work.
    /// </summary>
    public List<double> ThreadCpuMs { get; } = new();
    public string Result { get; private set; } = "";
    /// <summary>How long the scene build took (the first in a process is the cold one).</summary>
    public double BuildMs { get; private set; }
    public int Level { get; }
    public int Seed { get; }
    /// <summary>Keep the saved data on the temporary folder's disk, syncs and all, instead of in memory.</summary>
    public bool OnDisk { get; init; }
    /// <summary>Told the current wave before each frame (for tools that look at only part of a mission).</summary>
    public Action<int>? BeforeFrame { get; set; }

    public MissionReplay(int level, int seed)
    {
        Level = level;
        Seed = seed;
    }

    /// <summary>Builds the mission and plays it to its end; returns the scripted player's result line.</summary>
    public string Play(int frameLimit = 60 * 60 * 30)
    {
        // On a memory file system where there is one: saves are serialised, written, synced and renamed
        // as always, but the figures are the game's, not the waits of a shared disk's sync.
        string root = OnDisk || !Directory.Exists("/dev/shm") ? Path.GetTempPath() : "/dev/shm";
        string dir = Path.Combine(root, $"varnhold-replay-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            BenchSetup.FreshGame();
            LaunchOptions.Reset();
            LaunchOptions.Level = Level;
            LaunchOptions.Autoplay = true;
            var log = new DebugLog { WriteToConsole = false };
            // Scene loads collect garbage, as the desktop's engine does.
            var engine = new Engine(new EngineOptions { Seed = Seed, Log = log, DataDirectory = dir, Headless = true, CollectAfterSceneLoads = true });
            engine.Platform.IsTouchPlatform = true;
            var start = GameEntry.Register(engine, launchProcesses: false);
            long buildStart = Stopwatch.GetTimestamp();
            engine.Scenes.LoadNow(start);
            BuildMs = Stopwatch.GetElapsedTime(buildStart).TotalMilliseconds;
            enemy_spawner? spawner = null;
            Frames.Clear();
            ThreadCpuMs.Clear();
            // Room for a long mission up front, so the recorder's lists do not grow during play either.
            Frames.EnsureCapacity(16384);
            ThreadCpuMs.EnsureCapacity(16384);
            for (int i = 0; i < frameLimit && LaunchOptions.AutoplayResult == null && !engine.QuitRequested; i++)
            {
                BeforeFrame?.Invoke(spawner?.current_wave ?? 0);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                int c0 = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
                long cpu0 = ThreadCpu.NowNs();
                long t0 = Stopwatch.GetTimestamp();
                engine.Step(1f / 60f);
                long t1 = Stopwatch.GetTimestamp();
                long cpu1 = ThreadCpu.NowNs();
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                // The recorder's own lists grow after the frame's bytes are read.
                ThreadCpuMs.Add((cpu1 - cpu0) / 1e6);
                if (spawner == null || spawner.IsDestroyed) spawner = engine.FindObjectOfType<enemy_spawner>();
                int c1 = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
                Frames.Add(new Frame(t1 - t0, b1 - b0, spawner?.current_wave ?? 0, c1 - c0));
            }
            Result = LaunchOptions.AutoplayResult ?? "timeout";
            engine.Store.FlushNow();
            log.Dispose();
            return Result;
        }
        finally
        {
            LaunchOptions.Reset();
            PlayerRig.Autoplay = false;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    public readonly record struct Summary(int Frames, double MedianMs, double P99Ms, double WorstMs, int WorstFrame,
        double BytesPerFrame, int AllocatingFrames, long MostBytes, int MostBytesFrame, int FirstFrameAfterWave1,
        double BytesPerFrameAfterWave1, int AllocatingFramesAfterWave1);

    /// <summary>Frame times and allocations; "after the first wave" counts from the frame the second wave was released.</summary>
    public Summary Summarise()
    {
        var ms = Frames.Select(f => f.Ticks * 1000.0 / Stopwatch.Frequency).ToArray();
        var sorted = ms.OrderBy(x => x).ToArray();
        double Pct(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        int worst = Array.IndexOf(ms, sorted.Length == 0 ? 0 : sorted[^1]);
        int most = 0;
        for (int i = 1; i < Frames.Count; i++) if (Frames[i].Bytes > Frames[most].Bytes) most = i;
        int after = Frames.FindIndex(f => f.Wave >= 2);
        if (after < 0) after = Frames.Count;
        var later = Frames.Skip(after).ToList();
        return new Summary(Frames.Count, Pct(0.5), Pct(0.99), sorted.Length == 0 ? 0 : sorted[^1], worst,
            Frames.Count == 0 ? 0 : Frames.Average(f => (double)f.Bytes), Frames.Count(f => f.Bytes > 0),
            Frames.Count == 0 ? 0 : Frames[most].Bytes, most, after,
            later.Count == 0 ? 0 : later.Average(f => (double)f.Bytes), later.Count(f => f.Bytes > 0));
    }
}

/// <summary>The calling thread's CPU time, from the system's per-thread clock.</summary>
static class ThreadCpu
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    const int ClockThreadCpuTime = 3;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    public static long NowNs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds * 1_000_000_000L + t.Nanoseconds : 0;
    }
}
