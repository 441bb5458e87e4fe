using System.Collections.Concurrent;
using System.Diagnostics;
using Varnhold.Platform;
using Xunit.Abstractions;
using static Varnhold.Tests.BuiltPrograms;

namespace Varnhold.Tests.Store;

/// <summary>
/// The saved data against a game killed at any moment: a child process runs the engine's frame
/// loop, changing keys of every kind each frame, and is killed at a random moment, again and again
/// on the same folder. After each kill the next start must find every key as the last completed
/// frame left it (or the frame in flight, if its save landed), no warning, and no temporary file.
/// VARNHOLD_CRASH_KILLS sets the number of kills (1,000 for the full run, see the README).
/// </summary>
public sealed class StoreCrashTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "varnhold-store-crash-" + Guid.NewGuid().ToString("N"));
    readonly ITestOutputHelper _output;

    public StoreCrashTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static readonly HashSet<string> Allowed = new(StringComparer.Ordinal) { "store.json", "store.json.bak", "varnhold.log", DataFolder.LockFileName };

    /// <summary>Every key and value the store holds after frame n, worked out from the write rule.</summary>
    static Dictionary<string, string> Expected(int n)
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        if (n < 1) return keys;
        keys["frame"] = "i" + n;
        for (int s = 0; s < 32; s++)
        {
            int written = LastAtOrBefore(n, m => m % 32 == s);
            int deleted = LastAtOrBefore(n, m => m % 5 == 0 && (m + 16) % 32 == s);
            if (written > deleted) keys[$"slot_{s}"] = "i" + written;
        }
        for (int t = 0; t < 8; t++)
        {
            int written = LastAtOrBefore(n, m => m % 8 == t);
            if (written > 0) keys[$"text_{t}"] = "s" + FrameWrites.Text(written);
        }
        for (int r = 0; r < 4; r++)
        {
            int written = LastAtOrBefore(n, m => m % 4 == r);
            if (written > 0) keys[$"real_{r}"] = "f" + (written * 0.25f).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        }
        return keys;
    }

    static int LastAtOrBefore(int n, Func<int, bool> rule)
    {
        for (int m = n; m >= 1 && m > n - 200; m--) if (rule(m)) return m;
        return 0;
    }

    static Dictionary<string, string> Read(PersistentStore store) => store.Keys.ToDictionary(k => k, k => k switch
    {
        _ when k.StartsWith("text_", StringComparison.Ordinal) => "s" + store.GetString(k),
        _ when k.StartsWith("real_", StringComparison.Ordinal) => "f" + store.GetFloat(k).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => "i" + store.GetInt(k),
    }, StringComparer.Ordinal);

    [Fact]
    public async Task Killing_the_game_at_random_moments_loses_no_completed_frame_and_leaves_no_temporary_file()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("VARNHOLD_CRASH_KILLS"), out int k) && k > 0 ? k : 25;
        var random = new Random(1919);
        string dll = Dll("Varnhold.StoreProbe.dll", "tests", "Varnhold.StoreProbe");
        string store = Path.Combine(_dir, "store.json");
        int saved = 0;
        int duringStart = 0, inFlightLanded = 0, temporaryLeft = 0, framesTotal = 0;
        var clock = Stopwatch.StartNew();

        for (int round = 0; round < kills; round++)
        {
            var lines = new BlockingCollection<string>();
            var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add("frames");
            psi.ArgumentList.Add(_dir);
            long started = Stopwatch.GetTimestamp();
            using var probe = Process.Start(psi)!;
            var reader = Task.Run(() =>
            {
                string? line;
                while ((line = probe.StandardOutput.ReadLine()) is not null) lines.Add(line);
                lines.CompleteAdding();
            });
            var errors = probe.StandardError.ReadToEndAsync();

            // One kill in ten is aimed at the start-up (the runtime, the lock, the store's load); the
            // rest at a random moment of the frame loop, a few frames' worth after it has begun.
            long killAt;
            bool atStart = random.Next(10) == 0;
            if (atStart) killAt = started + (long)(random.NextDouble() * 0.15 * Stopwatch.Frequency);
            else
            {
                Assert.True(lines.TryTake(out string? first, TimeSpan.FromSeconds(20)), $"the probe did not start: {(probe.HasExited ? await errors : "")}");
                Assert.Equal($"loaded {saved}", first);
                killAt = Stopwatch.GetTimestamp() + (long)(random.NextDouble() * 0.03 * Stopwatch.Frequency);
            }
            while (Stopwatch.GetTimestamp() < killAt && !probe.HasExited) Thread.SpinWait(50);
            probe.Kill(entireProcessTree: true);
            await probe.WaitForExitAsync();
            await reader;
            string stderr = await errors;
            Assert.True(stderr.Length == 0, $"round {round}: the probe said {stderr}");

            var said = lines.ToList();
            var frames = said.Where(l => l.StartsWith("frame ", StringComparison.Ordinal)).Select(l => int.Parse(l["frame ".Length..])).ToList();
            if (atStart && !said.Any(l => l.StartsWith("loaded ", StringComparison.Ordinal))) duringStart++;
            int reported = frames.Count > 0 ? frames[^1] : saved;
            if (File.Exists(store + ".tmp")) temporaryLeft++;

            // The next start: the folder is free again and the store loads what was saved.
            using (var folder = DataFolder.TryOpen(_dir, out var problem, out string message))
            {
                Assert.True(folder != null, $"round {round}: {problem} {message}");
                var log = new DebugLog { WriteToConsole = false };
                var next = new PersistentStore(store, log);
                Assert.True(log.Lines.All(l => l.Level == LogLevel.Info), $"round {round}: {string.Join(" | ", log.Lines)}");
                int frame = next.GetInt("frame");
                Assert.True(frame == reported || frame == reported + 1, $"round {round}: the store holds frame {frame}, the last completed frame was {reported}");
                if (frame == reported + 1) inFlightLanded++;
                var want = Expected(frame);
                var got = Read(next);
                Assert.True(want.Count == got.Count && want.All(kv => got.TryGetValue(kv.Key, out var v) && v == kv.Value),
                    $"round {round}, frame {frame}: keys differ: missing or changed {string.Join(", ", want.Where(kv => !got.TryGetValue(kv.Key, out var v) || v != kv.Value).Select(kv => kv.Key))}; extra {string.Join(", ", got.Keys.Except(want.Keys))}");
                framesTotal += frame - saved;
                saved = frame;
            }
            var stray = Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Where(n => !Allowed.Contains(n!)).ToList();
            Assert.True(stray.Count == 0, $"round {round}: left in the folder after the next start: {string.Join(", ", stray)}");
        }

        _output.WriteLine($"crash test: {kills} kills in {clock.Elapsed.TotalSeconds:0} s, {framesTotal} frames saved, " +
            $"{duringStart} before the store had loaded, {temporaryLeft} left a temporary file (removed at the next start), " +
            $"{inFlightLanded} had the frame in flight on disk; no completed frame lost");
        Assert.True(saved > 0, "no frame was ever saved");
    }
}
