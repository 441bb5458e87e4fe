using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Varnhold.Platform;
using static Varnhold.Tests.BuiltPrograms;

namespace Varnhold.Tests.Store;

public sealed class PersistentStoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "varnhold-store-" + Guid.NewGuid().ToString("N"));
    readonly DebugLog _log = new() { WriteToConsole = false };

    public PersistentStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string StorePath => Path.Combine(_dir, "store.json");
    string BackupPath => StorePath + ".bak";

    PersistentStore Open() => new(StorePath, _log);

    PersistentStore Reload(PersistentStore store)
    {
        store.Flush();
        Assert.False(store.IsDirty);
        return Open();
    }

    int Warnings(string fragment) => _log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(fragment, StringComparison.Ordinal));

    string[] SetAside(string path) => Directory.GetFiles(_dir, Path.GetFileName(path) + ".damaged-*");

    // Main file holds coins=2, backup holds coins=1.
    void SaveTwoGenerations()
    {
        var s = Open();
        s.SetInt("coins", 1);
        s.Flush();
        s.SetInt("coins", 2);
        s.Flush();
    }

    // --- values and types ---

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Integers_survive_a_reload(int value)
    {
        var s = Open();
        s.SetInt("n", value);
        Assert.Equal(value, Reload(s).GetInt("n", 12345));
    }

    [Theory]
    [InlineData(0x80000000u)]   // -0
    [InlineData(0xFFC00000u)]   // float.NaN; other payloads come back as this one
    [InlineData(0x7F800000u)]   // +infinity
    [InlineData(0xFF800000u)]   // -infinity
    [InlineData(0x00000001u)]   // smallest subnormal
    [InlineData(0x7F7FFFFFu)]   // float.MaxValue
    [InlineData(0xFF7FFFFFu)]   // float.MinValue
    [InlineData(0x3DCCCCCDu)]   // 0.1f
    [InlineData(0x3EAAAAABu)]   // 1/3f
    [InlineData(0x3F000000u)]   // 0.5
    public void Reals_survive_a_reload_bit_for_bit(uint bits)
    {
        float value = BitConverter.UInt32BitsToSingle(bits);
        var s = Open();
        s.SetFloat("r", value);
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(Reload(s).GetFloat("r", 99f)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("no")]
    [InlineData("line\nbreak\r\ttab")]
    [InlineData("quote \" backslash \\ slash /")]
    [InlineData("\u0000\u0001\u001f\u007f")]
    [InlineData("ünïcødé ключ 日本語 😀")]
    [InlineData("<script>&amp;'+")]
    public void Texts_survive_a_reload(string value)
    {
        var s = Open();
        s.SetString("t", value);
        Assert.Equal(value, Reload(s).GetString("t", "default"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("a.b/c\\d:e")]
    [InlineData("\"format\"")]
    [InlineData("keys")]
    [InlineData("line\nbreak")]
    [InlineData("ключ 😀")]
    public void Keys_may_contain_any_characters(string key)
    {
        var s = Open();
        s.SetInt(key, 7);
        var loaded = Reload(s);
        Assert.Equal(7, loaded.GetInt(key));
        Assert.Equal([key], loaded.Keys);
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        var s = Open();
        s.SetString("Music", "no");
        s.SetString("music", "yes");
        var loaded = Reload(s);
        Assert.Equal("no", loaded.GetString("Music"));
        Assert.Equal("yes", loaded.GetString("music"));
        Assert.False(loaded.HasKey("MUSIC"));
    }

    public static TheoryData<string, string> Mismatches => new()
    {
        { "int", "real" }, { "int", "text" },
        { "real", "int" }, { "real", "text" },
        { "text", "int" }, { "text", "real" },
    };

    static void SetAs(PersistentStore s, string kind, string key)
    {
        switch (kind)
        {
            case "int": s.SetInt(key, 42); break;
            case "real": s.SetFloat(key, 4.2f); break;
            default: s.SetString(key, "42"); break;
        }
    }

    static bool ReadsDefault(PersistentStore s, string kind, string key) => kind switch
    {
        "int" => s.GetInt(key, -7) == -7,
        "real" => s.GetFloat(key, -7.5f) == -7.5f,
        _ => s.GetString(key, "fallback") == "fallback",
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void Reading_a_key_as_another_type_returns_the_default(string stored, string read)
    {
        var s = Open();
        SetAs(s, stored, "k");
        Assert.True(ReadsDefault(s, read, "k"));
        var loaded = Reload(s);
        Assert.True(loaded.HasKey("k"));
        Assert.True(ReadsDefault(loaded, read, "k"));
        Assert.False(ReadsDefault(loaded, stored, "k"));
    }

    [Fact]
    public void Setting_another_type_replaces_the_value()
    {
        var s = Open();
        s.SetInt("k", 5);
        s.SetString("k", "five");
        var loaded = Reload(s);
        Assert.Equal("five", loaded.GetString("k"));
        Assert.Equal(0, loaded.GetInt("k"));
        Assert.Single(loaded.Keys);
    }

    [Fact]
    public void Absent_keys_read_the_defaults()
    {
        var s = Open();
        Assert.False(s.HasKey("missing"));
        Assert.Equal(0, s.GetInt("missing"));
        Assert.Equal(3, s.GetInt("missing", 3));
        Assert.Equal(0f, s.GetFloat("missing"));
        Assert.Equal(2.5f, s.GetFloat("missing", 2.5f));
        Assert.Equal("", s.GetString("missing"));
        Assert.Equal("d", s.GetString("missing", "d"));
        Assert.Empty(s.Keys);
    }

    [Fact]
    public void Opening_a_new_file_starts_empty_and_writes_nothing()
    {
        var s = Open();
        s.Flush();
        Assert.False(s.IsDirty);
        Assert.Empty(s.Keys);
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Deletions_are_saved()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.Flush();
        s.DeleteKey("a");
        Assert.True(s.IsDirty);
        var loaded = Reload(s);
        Assert.False(loaded.HasKey("a"));
        Assert.Equal(2, loaded.GetInt("b"));

        loaded.DeleteAll();
        Assert.Empty(Reload(loaded).Keys);
    }

    // --- dirty tracking and flushing ---

    [Theory]
    [InlineData("int")]
    [InlineData("real")]
    [InlineData("text")]
    public void Storing_the_same_value_again_does_not_dirty_the_store(string kind)
    {
        var s = Open();
        SetAs(s, kind, "k");
        s.Flush();
        SetAs(s, kind, "k");
        s.DeleteKey("absent");
        Assert.False(s.IsDirty);
    }

    [Fact]
    public void Real_changes_are_compared_bitwise()
    {
        var s = Open();
        s.SetFloat("r", float.NaN);
        s.Flush();
        s.SetFloat("r", float.NaN);
        Assert.False(s.IsDirty);
        s.SetFloat("z", 0f);
        s.Flush();
        s.SetFloat("z", -0f);
        Assert.True(s.IsDirty);
    }

    [Fact]
    public void Flush_writes_only_when_dirty()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.Flush();
        File.Delete(StorePath);
        s.Flush();
        Assert.False(File.Exists(StorePath));
        s.SetInt("a", 2);
        s.Flush();
        Assert.True(File.Exists(StorePath));
    }

    [Fact]
    public void Flush_creates_a_missing_directory()
    {
        string path = Path.Combine(_dir, "a", "b", "store.json");
        var s = new PersistentStore(path, _log);
        s.SetInt("a", 1);
        s.Flush();
        Assert.Equal(1, new PersistentStore(path, _log).GetInt("a"));
    }

    [Fact]
    public void Each_write_keeps_the_previous_file_as_backup()
    {
        SaveTwoGenerations();
        Assert.Equal(2, Open().GetInt("coins"));
        File.Move(BackupPath, StorePath, overwrite: true);
        Assert.Equal(1, Open().GetInt("coins"));
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    [Fact]
    public void In_memory_store_keeps_values_and_flushes_clean()
    {
        var s = PersistentStore.InMemory(_log);
        Assert.Null(s.FilePath);
        s.SetString("k", "v");
        Assert.True(s.IsDirty);
        s.Flush();
        Assert.False(s.IsDirty);
        Assert.Equal("v", s.GetString("k"));
    }

    // --- file format ---

    [Fact]
    public void File_is_versioned_readable_json_with_one_typed_value_per_key()
    {
        var s = Open();
        s.SetInt("total_coins", 10);
        s.SetFloat("sen_value", 0.5f);
        s.SetString("Music", "no");
        s.Flush();

        string text = File.ReadAllText(StorePath);
        Assert.Contains('\n', text);
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("format").GetInt32());
        var keys = root.GetProperty("keys");
        Assert.Equal(10, keys.GetProperty("total_coins").GetProperty("int").GetInt32());
        Assert.Equal(0.5f, keys.GetProperty("sen_value").GetProperty("real").GetSingle());
        Assert.Equal("no", keys.GetProperty("Music").GetProperty("text").GetString());
    }

    [Fact]
    public void Hand_written_file_loads()
    {
        File.WriteAllText(StorePath, """{"format":1,"keys":{"total_coins":{"int":10},"sen_value":{"real":0.5},"Music":{"text":"no"},"inf":{"real":"-Infinity"}}}""");
        var s = Open();
        Assert.Equal(10, s.GetInt("total_coins"));
        Assert.Equal(0.5f, s.GetFloat("sen_value"));
        Assert.Equal("no", s.GetString("Music"));
        Assert.Equal(float.NegativeInfinity, s.GetFloat("inf"));
        Assert.False(s.IsDirty);
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("true")]
    [InlineData("5")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("""{"bool":true}""")]
    [InlineData("""{"int":1,"text":"x"}""")]
    [InlineData("""{"int":1.5}""")]
    [InlineData("""{"int":1e20}""")]
    [InlineData("""{"int":"3"}""")]
    [InlineData("""{"text":4}""")]
    [InlineData("""{"real":"half"}""")]
    [InlineData("""{"real":1e39}""")]
    [InlineData("""{"real":null}""")]
    public void Entries_of_unknown_shape_are_skipped_with_a_warning(string entry)
    {
        File.WriteAllText(StorePath, """{"format":1,"keys":{"good":{"int":3},"odd":""" + entry + ""","fine":{"text":"t"}}}""");
        var s = Open();
        Assert.Equal(3, s.GetInt("good"));
        Assert.Equal("t", s.GetString("fine"));
        Assert.False(s.HasKey("odd"));
        Assert.Equal(1, Warnings("\"odd\""));
        Assert.Empty(SetAside(StorePath));
    }

    // --- recovery ---

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "truncated", Encoding.UTF8.GetBytes("""{"format":1,"keys":{"coins":{"in""") },
        { "not json", Encoding.UTF8.GetBytes("coins=3") },
        { "invalid utf-8", [0xFF, 0xFE, 0x00, 0x7B] },
        { "array root", Encoding.UTF8.GetBytes("[]") },
        { "no format", Encoding.UTF8.GetBytes("""{"keys":{}}""") },
        { "format as text", Encoding.UTF8.GetBytes("""{"format":"1","keys":{}}""") },
        { "newer format", Encoding.UTF8.GetBytes("""{"format":2,"keys":{}}""") },
        { "no keys", Encoding.UTF8.GetBytes("""{"format":1}""") },
        { "keys not an object", Encoding.UTF8.GetBytes("""{"format":1,"keys":[]}""") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_main_file_is_kept_aside_and_the_backup_loaded(string label, byte[] damaged)
    {
        _ = label;
        SaveTwoGenerations();
        File.WriteAllBytes(StorePath, damaged);

        var s = Open();
        Assert.Equal(1, s.GetInt("coins"));
        var aside = Assert.Single(SetAside(StorePath));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal(1, Warnings(StorePath));

        // The next flush puts a sound main file back.
        Assert.True(s.IsDirty);
        s.Flush();
        _log.Clear();
        Assert.Equal(1, Open().GetInt("coins"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Damaged_main_and_backup_are_both_kept_aside_and_the_store_starts_empty()
    {
        SaveTwoGenerations();
        File.WriteAllText(StorePath, "main garbage");
        File.WriteAllText(BackupPath, "backup garbage");

        var s = Open();
        Assert.Empty(s.Keys);
        Assert.Equal("main garbage", File.ReadAllText(Assert.Single(SetAside(StorePath))));
        Assert.Equal("backup garbage", File.ReadAllText(Assert.Single(SetAside(BackupPath))));
        Assert.True(Warnings(BackupPath) >= 1);

        s.SetInt("coins", 9);
        Assert.Equal(9, Reload(s).GetInt("coins"));
    }

    [Fact]
    public void Damaged_main_without_backup_starts_empty_with_a_warning()
    {
        File.WriteAllText(StorePath, "{");
        var s = Open();
        Assert.Empty(s.Keys);
        Assert.Single(SetAside(StorePath));
        Assert.Equal(1, Warnings("no backup"));
    }

    [Fact]
    public void Missing_main_file_with_a_backup_loads_the_backup()
    {
        // The state a crash between the two renames of a replace leaves behind.
        SaveTwoGenerations();
        File.Move(StorePath, BackupPath, overwrite: true);
        File.WriteAllText(StorePath + ".tmp", """{"format":1,"keys":{"coins":{"int":3}}}""");

        var s = Open();
        Assert.Equal(2, s.GetInt("coins"));
        Assert.Equal(1, Warnings(BackupPath));
        Assert.False(File.Exists(StorePath + ".tmp"));
        s.Flush();
        Assert.True(File.Exists(StorePath));
    }

    [Fact]
    public void Leftover_temp_file_is_ignored_and_deleted()
    {
        SaveTwoGenerations();
        File.WriteAllText(StorePath + ".tmp", """{"format":1,"keys":{"coins":{"in""");
        var s = Open();
        Assert.Equal(2, s.GetInt("coins"));
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.False(s.IsDirty);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Set_aside_names_never_overwrite_earlier_damaged_files()
    {
        var noon = new DateTime(2024, 1, 2, 3, 4, 5);
        string stamped = StorePath + ".damaged-20240102030405";
        File.WriteAllText(stamped, "older");

        File.WriteAllText(StorePath, "first");
        _ = new PersistentStore(StorePath, _log, () => noon);
        File.WriteAllText(StorePath, "second");
        _ = new PersistentStore(StorePath, _log, () => noon);

        Assert.Equal("older", File.ReadAllText(stamped));
        Assert.Equal("first", File.ReadAllText(stamped + "-1"));
        Assert.Equal("second", File.ReadAllText(stamped + "-2"));
    }

    // --- write failures ---

    public static TheoryData<string> Blockers => ["directory is a file", "temp path is a directory", "main path is a directory"];

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Failed_write_keeps_the_value_dirty_and_retries(string blocker)
    {
        // Runs as root in CI, so permissions cannot be relied on to make writes fail.
        string path = blocker == "directory is a file" ? Path.Combine(_dir, "blocked", "store.json") : StorePath;
        string blockerPath = blocker switch
        {
            "directory is a file" => Path.Combine(_dir, "blocked"),
            "temp path is a directory" => StorePath + ".tmp",
            _ => StorePath,
        };
        if (blocker == "directory is a file") File.WriteAllText(blockerPath, "");
        else Directory.CreateDirectory(blockerPath);

        var s = new PersistentStore(path, _log);
        s.SetInt("coins", 5);
        s.Flush();
        s.Flush();
        Assert.True(s.IsDirty);
        Assert.Equal(5, s.GetInt("coins"));
        Assert.Equal(1, Warnings("could not be saved"));

        if (File.Exists(blockerPath)) File.Delete(blockerPath);
        else Directory.Delete(blockerPath);
        s.Flush();
        Assert.False(s.IsDirty);
        Assert.Equal(5, new PersistentStore(path, _log).GetInt("coins"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    // --- data folder ---

    [Theory]
    [InlineData("/srv/xdg", "/srv/xdg/varnhold")]
    [InlineData("", null)]
    [InlineData("relative/dir", null)]
    public void Default_data_directory_follows_xdg_data_home(string xdg, string? expected)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            expected ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "varnhold");
            Assert.Equal(expected, PersistentStore.DefaultDataDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}

public sealed class PersistentStoreKillTests : IDisposable
{
    const int PaddingLength = 2_000_000;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "varnhold-store-kill-" + Guid.NewGuid().ToString("N"));

    public PersistentStoreKillTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // Same rule as the probe: the padding repeats "<counter>|".
    static string Padding(int counter)
    {
        string unit = $"{counter}|";
        var sb = new StringBuilder(PaddingLength);
        while (sb.Length < PaddingLength) sb.Append(unit);
        sb.Length = PaddingLength;
        return sb.ToString();
    }

    static string ProbeDll() => BuiltPrograms.Dll("Varnhold.StoreProbe.dll", "tests", "Varnhold.StoreProbe");

    [Fact]
    public async Task Killing_a_writer_mid_save_leaves_the_last_saved_values_readable()
    {
        string path = Path.Combine(_dir, "store.json");
        string dll = ProbeDll();
        int expectedStart = 0;

        // Each kill is aimed at a different fraction of the probe's measured save cycle after its
        // last report, so across the rounds they land all over serialising, writing and renaming.
        const int rounds = 12;
        for (int round = 0; round < rounds; round++)
        {
            double phase = (round + 0.5) / rounds;
            var lines = new BlockingCollection<(long At, string Text)>();
            var psi = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add(path);
            psi.ArgumentList.Add(PaddingLength.ToString());
            using var probe = Process.Start(psi)!;
            var reader = Task.Run(() =>
            {
                string? line;
                while ((line = probe.StandardOutput.ReadLine()) is not null) lines.Add((Stopwatch.GetTimestamp(), line));
                lines.CompleteAdding();
            });
            var errors = probe.StandardError.ReadToEndAsync();

            var seen = new List<string>();
            var flushTimes = new List<long>();
            void Take((long At, string Text) l)
            {
                seen.Add(l.Text);
                if (l.Text.StartsWith("flushed ", StringComparison.Ordinal)) flushTimes.Add(l.At);
            }
            int saves = 3 + round % 3;
            while (flushTimes.Count < saves && lines.TryTake(out var line, TimeSpan.FromSeconds(5))) Take(line);
            if (flushTimes.Count >= 2)
            {
                while (lines.TryTake(out var more)) Take(more);
                long cycle = flushTimes.Zip(flushTimes.Skip(1), (a, b) => b - a).Order().ElementAt((flushTimes.Count - 1) / 2);
                long killAt = flushTimes[^1] + (long)(cycle * phase);
                while (Stopwatch.GetTimestamp() < killAt) Thread.SpinWait(20);
            }
            probe.Kill(entireProcessTree: true);
            await probe.WaitForExitAsync();
            await reader;
            string stderr = await errors;
            foreach (var l in lines.GetConsumingEnumerable()) Take(l);

            Assert.True(flushTimes.Count >= saves, $"probe printed only {string.Join(", ", seen)}; stderr: {stderr}");
            Assert.Equal($"loaded {expectedStart}", seen[0]);
            int lastReported = int.Parse(seen.Last(l => l.StartsWith("flushed ", StringComparison.Ordinal))["flushed ".Length..]);

            var log = new DebugLog { WriteToConsole = false };
            var store = new PersistentStore(path, log);
            int counter = store.GetInt("counter", -1);
            // The write in flight at the kill may have landed before it was reported; nothing older may be lost.
            Assert.InRange(counter, lastReported, lastReported + 1);
            Assert.True(store.GetString("padding") == Padding(counter), $"padding does not match counter {counter}");
            Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
            expectedStart = counter;
        }
    }
}
