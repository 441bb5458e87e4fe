/*
 * Checks a key-value store that keeps ints, reals and texts in a JSON file, with a backup and a
 * temp file beside it. Most tests set values on one store, flush it, then open a second store on
 * the same path, so what they read has been through the disk. Others plant damaged files, folders,
 * FIFOs or links first, or pass in a fake clock and a disk whose syncs fail, then look at the
 * values, the dirty flag, the folder's contents and the logged warnings. The second class runs a
 * separate writer process, kills it mid-save and checks that the file still loads with matching
 * values.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Varnhold.Platform;
using static Varnhold.Tests.BuiltPrograms;

namespace Varnhold.Tests.Store;

/// <summary>
/// xUnit builds a new instance for each test case, theory rows included, so the folder and the log
/// below start empty every time and the counts taken from them belong to one case.
/// </summary>
public sealed class PersistentStoreTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run at the same time, or leftovers of an earlier run, out of each
    /// other's folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "varnhold-store-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the stores a test opens through Open, so warnings add up across reopenings until
    /// the log is cleared.
    /// </summary>
    readonly DebugLog _log = new() { WriteToConsole = false };

    public PersistentStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        // Cleanup is best effort: an IOException from the delete must not turn a passed test into
        // a failed one. Other exceptions still come through.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string StorePath => Path.Combine(_dir, "store.json");
    string BackupPath => StorePath + ".bak";

    /// <summary>
    /// Loading happens in the constructor, so a call here is already the start-up under test,
    /// including any recovery, logging and moving aside of files.
    /// </summary>
    PersistentStore Open() => new(StorePath, _log);

    /// <summary>
    /// Gives a second store that knows nothing but what the first one wrote. The first stays
    /// usable, so a test can compare the two.
    /// </summary>
    PersistentStore Reload(PersistentStore store)
    {
        store.Flush();
        // A save that failed leaves the store dirty; checking here makes such a failure show as
        // itself and not as a wrong value later.
        Assert.False(store.IsDirty);
        return Open();
    }

    /// <summary>
    /// Counts warning lines that contain the fragment, with case respected. Callers pass a key in
    /// its quotes or a path, so that a short key like k does not match ordinary words.
    /// </summary>
    int Warnings(string fragment) => _log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Lists plain files only, so a folder moved aside does not show here. The pattern starts with
    /// the full file name, which keeps the main file's copies apart from those of the backup.
    /// </summary>
    string[] SetAside(string path) => Directory.GetFiles(_dir, Path.GetFileName(path) + ".damaged-*");

    // Main file holds coins=2, backup holds coins=1.
    void SaveTwoGenerations()
    {
        // The first flush finds no file to keep. The second turns the file with coins=1 into the
        // backup before the one with coins=2 takes its place, so two flushes are the least that
        // give both files.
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
        // The default 12345 is none of the tested values, so a key lost on the way cannot pass for
        // a stored one; with a default of 0 the first row would prove nothing.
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
        // Bits are compared because float equality would hide the cases that matter: -0 equals 0,
        // so a lost sign would go unnoticed.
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
        // A default other than the empty string lets the first row tell a stored empty text from a
        // missing key.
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
        // Exactly one key must come back, spelled as it went in. The row "keys" repeats a property
        // name of the file itself, which must not be confused with an entry.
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
        // A third spelling that was not stored must be absent, which a lookup that ignores case
        // would get wrong.
        Assert.False(loaded.HasKey("MUSIC"));
    }

    /// <summary>
    /// Writes one fixed value per kind, so calling it twice with the same kind and key stores an
    /// identical value the second time.
    /// </summary>
    static void SetAs(PersistentStore s, string kind, string key)
    {
        switch (kind)
        {
            case "int": s.SetInt(key, 42); break;
            case "real": s.SetFloat(key, 4.2f); break;
            default: s.SetString(key, "42"); break;
        }
    }

    /// <summary>
    /// Parsing with the invariant culture keeps "4.5" four and a half on machines whose decimal
    /// separator is a comma.
    /// </summary>
    static void Store(PersistentStore s, string kind, string key, string value)
    {
        switch (kind)
        {
            case "int": s.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture)); break;
            case "real": s.SetFloat(key, float.Parse(value, CultureInfo.InvariantCulture)); break;
            default: s.SetString(key, value); break;
        }
    }

    // Null: the read default (-7, -7.5 or "fallback").
    static string? ReadAs(PersistentStore s, string kind, string key) => kind switch
    {
        "int" => s.GetInt(key, -7) is var i && i == -7 ? null : i.ToString(CultureInfo.InvariantCulture),
        "real" => s.GetFloat(key, -7.5f) is var f && f == -7.5f ? null : f.ToString(CultureInfo.InvariantCulture),
        _ => s.GetString(key, "fallback") is var t && t == "fallback" ? null : t,
    };

    // A number kept as text or a whole real reads as the number: a default would be saved over the
    // player's progress. What is no number of the kind asked for reads the default.
    public static TheoryData<string, string, string, string?> CrossReads => new()
    {
        { "int", "42", "real", "42" },
        { "int", "-3", "text", null },
        { "real", "7", "int", "7" },
        { "real", "-0", "int", "0" },
        { "real", "4.5", "int", null },
        { "real", "3E+09", "int", null },
        { "real", "4.5", "text", null },
        { "text", "5000", "int", "5000" },
        { "text", " -12 ", "int", "-12" },
        { "text", "7.0", "int", "7" },
        { "text", "5,000", "int", null },
        { "text", "five", "int", null },
        { "text", "", "int", null },
        { "text", "0.25", "real", "0.25" },
        { "text", "NaN", "real", null },
        { "text", "half", "real", null },
    };

    /// <summary>
    /// Each row stores a value as one kind and reads it as another. The text "7.0" is whole and
    /// reads as int 7; the real 4.5 has a fraction, and 3E+09 lies above int.MaxValue (2147483647),
    /// so both read the default, which ReadAs turns into null.
    /// </summary>
    [Theory]
    [MemberData(nameof(CrossReads))]
    public void Reading_a_key_as_another_kind_gives_the_number_it_holds_or_the_default(string stored, string value, string read, string? expected)
    {
        var s = Open();
        Store(s, stored, "k", value);
        Assert.Equal(expected, ReadAs(s, read, "k"));
        // The repeated read must give the same answer without logging again: the count that
        // follows covers both reads. Rows that yield a number are reported too, not just those
        // that fall back.
        Assert.Equal(expected, ReadAs(s, read, "k"));
        // Reported once, and the value itself stays as it was stored.
        Assert.Equal(1, Warnings("\"k\""));
        var loaded = Reload(s);
        Assert.Equal(expected, ReadAs(loaded, read, "k"));
        // Reading in the stored kind must agree before and after the reload, which shows that the
        // cross read did not convert the entry. The check for null after it rules out that both
        // sides merely gave the default.
        Assert.Equal(ReadAs(s, stored, "k"), ReadAs(loaded, stored, "k"));
        Assert.NotNull(ReadAs(loaded, stored, "k"));
    }

    [Fact]
    public void Setting_another_type_replaces_the_value()
    {
        var s = Open();
        s.SetInt("k", 5);
        s.SetString("k", "five");
        var loaded = Reload(s);
        Assert.Equal("five", loaded.GetString("k"));
        // The text "five" is no number, so the default 0 is right; a 5 here would mean that the
        // old int was still held beside the text.
        Assert.Equal(0, loaded.GetInt("k"));
        Assert.Single(loaded.Keys);
    }

    [Fact]
    public void Absent_keys_read_the_defaults()
    {
        var s = Open();
        // Covers both forms of each getter: without a default argument they give 0, 0 and the
        // empty text, otherwise the argument. Reading must not create the key either, hence the
        // empty key list at the end.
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
        // Looks at the whole folder and not just the main file, so a stray temp or backup file
        // would fail the test as well.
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
        // Removing a key that exists is a change to be saved, in contrast to deleting an absent
        // one, which leaves the store clean.
        Assert.True(s.IsDirty);
        var loaded = Reload(s);
        Assert.False(loaded.HasKey("a"));
        Assert.Equal(2, loaded.GetInt("b"));

        // Runs on the reloaded store, so the emptying is applied to values that came from the
        // file, and must itself reach the file.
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
        // Deleting a key that is not there changes nothing, so it must not cause a write either.
        s.DeleteKey("absent");
        Assert.False(s.IsDirty);
    }

    /// <summary>
    /// Plain float comparison would fail both ways. NaN is unequal to itself, so storing it again
    /// would dirty the store each time, while 0 equals -0, so the change of sign would never be
    /// saved.
    /// </summary>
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
        // Deleting the file makes a write visible: if the clean flush wrote anything, the file
        // would be back. The change to 2 then shows that a dirty flush does bring it back.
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
        // Neither "a" nor "b" exists yet, so the save has to create two levels of folders before
        // it can write.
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
        // Putting the backup in the main file's place lets an ordinary open read it, which proves
        // that it is a complete store file and holds the older value 1.
        File.Move(BackupPath, StorePath, overwrite: true);
        Assert.Equal(1, Open().GetInt("coins"));
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    /// <summary>
    /// Without a path there is nothing to write, yet Flush must still clear the dirty flag, so that
    /// callers can treat both sorts of store alike.
    /// </summary>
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
    public void Each_save_writes_exactly_the_values_held_then_whatever_the_saves_before_it_wrote()
    {
        // Saves reuse one buffer and one sorted key list: a save after a longer one, or after keys
        // came and went, must still be exactly the file of its own values, in key order.
        var s = Open();
        // The long text comes first to make the buffer large. The next save is far shorter, so
        // bytes left over from this one would show up after its closing brace.
        s.SetString("m", new string('x', 5000));
        s.SetInt("b", 1);
        s.Flush();
        s.SetString("m", "short");
        s.SetInt("a", 2);
        // Key b goes away while a and c arrive, so the reused key list has to lose an entry and
        // take new ones on either side of it.
        s.DeleteKey("b");
        s.SetFloat("c", 0.25f);
        s.Flush();
        Assert.Equal(Expected(("a", "\"int\": 2"), ("c", "\"real\": 0.25"), ("m", "\"text\": \"short\"")), File.ReadAllText(StorePath));
        s.SetInt("a", 3);
        s.Flush();
        Assert.Equal(Expected(("a", "\"int\": 3"), ("c", "\"real\": 0.25"), ("m", "\"text\": \"short\"")), File.ReadAllText(StorePath));
        s.DeleteAll();
        s.SetInt("z", 9);
        s.Flush();
        Assert.Equal(Expected(("z", "\"int\": 9")), File.ReadAllText(StorePath));
        // The backup is the save before, whole.
        Assert.Equal(Expected(("a", "\"int\": 3"), ("c", "\"real\": 0.25"), ("m", "\"text\": \"short\"")), File.ReadAllText(BackupPath));

        // Builds the expected file by hand, down to spaces and line feeds. Keys and values are
        // inserted as given, without escaping or sorting, so callers pass ready JSON and list the
        // entries in key order.
        static string Expected(params (string Key, string Value)[] entries)
        {
            var text = new StringBuilder("{\n  \"format\": 1,\n  \"keys\": {");
            for (int i = 0; i < entries.Length; i++)
                text.Append(i == 0 ? "" : ",").Append("\n    \"").Append(entries[i].Key).Append("\": {\n      ").Append(entries[i].Value).Append("\n    }");
            return text.Append("\n  }\n}").ToString();
        }
    }

    [Theory]
    [InlineData(128)] // just the room the store makes ahead
    [InlineData(129)]
    [InlineData(300)]
    public void A_store_with_more_keys_than_it_made_room_for_saves_them_all_in_ordinal_order(int count)
    {
        var s = Open();
        // 7919 is prime and divides none of the counts, so i * 7919 % count runs through every
        // number below count once, in scrambled order, and no two keys are equal. With 128 keys, i
        // = 1 gives "k111". The three prefixes separate ordinal order, K before k before é, from a
        // cultural one that would put K and k together.
        var keys = Enumerable.Range(0, count).Select(i => (i % 3 == 0 ? "K" : i % 3 == 1 ? "k" : "é") + (i * 7919 % count)).ToList();
        foreach (var k in keys) s.SetInt(k, k.Length);
        s.Flush();
        // EnumerateObject gives the properties in the order they stand in the file, so this list
        // shows the written order and not one made by the parser.
        var written = JsonDocument.Parse(File.ReadAllText(StorePath)).RootElement.GetProperty("keys").EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal(keys.OrderBy(k => k, StringComparer.Ordinal), written);

        // Fewer again: nothing of the longer list is left in the file.
        foreach (var k in keys.Skip(10)) s.DeleteKey(k);
        s.Flush();
        written = JsonDocument.Parse(File.ReadAllText(StorePath)).RootElement.GetProperty("keys").EnumerateObject().Select(p => p.Name).ToList();
        // The first ten keys in creation order are the ones kept, and they are not in sorted
        // order, so the expectation has to be sorted again.
        Assert.Equal(keys.Take(10).OrderBy(k => k, StringComparer.Ordinal), written);
    }

    [Fact]
    public void File_is_versioned_readable_json_with_one_typed_value_per_key()
    {
        var s = Open();
        s.SetInt("total_coins", 10);
        s.SetFloat("sen_value", 0.5f);
        s.SetString("Music", "no");
        s.Flush();

        string text = File.ReadAllText(StorePath);
        // A line feed stands for the indented layout; the parsing below would accept a file on a
        // single line just as well.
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
        // Written on one line and in no key order, so loading must not depend on the layout the
        // store itself produces. Infinity has no JSON number form and is therefore a text inside
        // "real".
        File.WriteAllText(StorePath, """{"format":1,"keys":{"total_coins":{"int":10},"sen_value":{"real":0.5},"Music":{"text":"no"},"inf":{"real":"-Infinity"}}}""");
        var s = Open();
        Assert.Equal(10, s.GetInt("total_coins"));
        Assert.Equal(0.5f, s.GetFloat("sen_value"));
        Assert.Equal("no", s.GetString("Music"));
        Assert.Equal(float.NegativeInfinity, s.GetFloat("inf"));
        // Loading a good file must leave the store clean, or each start would rewrite the file and
        // push the backup out.
        Assert.False(s.IsDirty);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The rows cover entries that are no object, hold no value or two, or hold one of the wrong
    /// sort. Some are only out of range: 1e20 does not fit an int, and 1e39 is beyond the largest
    /// float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("true")]
    [InlineData("5")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("""{"bool":true}""")]
    [InlineData("""{"int":1,"text":"x"}""")]
    [InlineData("""{"int":1.5}""")]
    [InlineData("""{"int":1e20}""")]
    [InlineData("""{"text":4}""")]
    [InlineData("""{"real":"half"}""")]
    [InlineData("""{"real":1e39}""")]
    [InlineData("""{"real":null}""")]
    public void Entries_of_unknown_shape_are_skipped_with_a_warning(string entry)
    {
        // The odd entry stands between two good ones, so the test sees both that the entry before
        // it is kept and that loading goes on after it.
        string original = """{"format":1,"keys":{"good":{"int":3},"odd":""" + entry + ""","fine":{"text":"t"}}}""";
        File.WriteAllText(StorePath, original);
        var s = Open();
        Assert.Equal(3, s.GetInt("good"));
        Assert.Equal("t", s.GetString("fine"));
        Assert.False(s.HasKey("odd"));
        Assert.Equal(1, Warnings("\"odd\""));
        // Loading alone makes no copy. The file as a whole is readable, and it stays in place
        // until a save is about to replace it.
        Assert.Empty(SetAside(StorePath));

        // The first save over the file keeps it beside, as a damaged file is kept; later saves add no more.
        s.SetInt("good", 4);
        s.Flush();
        s.SetInt("good", 5);
        s.Flush();
        // Two saves have passed, yet there is one copy and it holds the text from before the first
        // of them.
        Assert.Equal(original, File.ReadAllText(Assert.Single(SetAside(StorePath))));
    }

    // Numbers kept as text and whole reals are read as the numbers, never as a default that the
    // next save would write over the player's progress.
    public static TheoryData<string, string, string> WrongShapes => new()
    {
        // stored entry, read as, value read
        { """{"int":"5000"}""", "int", "5000" },
        { """{"int":" 12 "}""", "int", "12" },
        { """{"int":7.0}""", "int", "7" },
        { """{"int":"7.0"}""", "int", "7" },
        { """{"int":-2e3}""", "int", "-2000" },
        { """{"real":"0.5"}""", "real", "0.5" },
        { """{"text":"5000"}""", "int", "5000" },
        { """{"real":7.0}""", "int", "7" },
        { """{"real":2.5}""", "int", "-7" },
        { """{"int":3}""", "real", "3" },
    };

    /// <summary>
    /// Unlike entries that cannot be understood, these still yield a number: -2e3 reads as int
    /// -2000 and the text " 12 " as 12. A real of 2.5 has no int value, so that row expects the
    /// default -7. Every row is reported once, including those that give a number.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void Keys_of_the_wrong_shape_read_as_their_number_are_reported_and_the_file_is_kept_before_a_save(string entry, string read, string expected)
    {
        string original = """{"format":1,"keys":{"good":{"int":3},"total_coins":""" + entry + "}}";
        File.WriteAllText(StorePath, original);
        var s = Open();
        Assert.Equal(expected, read == "int" ? s.GetInt("total_coins", -7).ToString(CultureInfo.InvariantCulture) : s.GetFloat("total_coins", -7.5f).ToString(CultureInfo.InvariantCulture));
        Assert.Equal(1, Warnings("\"total_coins\""));
        Assert.Equal(3, s.GetInt("good"));
        // Reading a value by conversion must not count as a change, or the file would be rewritten
        // without the player having stored anything.
        Assert.False(s.IsDirty);

        s.SetInt("good", 4);
        s.Flush();
        s.SetInt("good", 5);
        s.Flush();
        Assert.Equal(original, File.ReadAllText(Assert.Single(SetAside(StorePath))));
        Assert.Equal(5, Open().GetInt("good"));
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
        // The label is there to name the row in the test results; the discard counts as a use of
        // the parameter.
        _ = label;
        SaveTwoGenerations();
        File.WriteAllBytes(StorePath, damaged);

        var s = Open();
        // The main file held 2 and the backup 1, so the value tells which of the two was loaded.
        Assert.Equal(1, s.GetInt("coins"));
        var aside = Assert.Single(SetAside(StorePath));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // The backup's path begins with the main file's path, so this count takes in warnings that
        // name either of them: the whole recovery may log just one such line.
        Assert.Equal(1, Warnings(StorePath));

        // The next flush puts a sound main file back.
        Assert.True(s.IsDirty);
        s.Flush();
        // Clearing the log removes the warning of the recovery, so the check after the reopening
        // shows whether the rewritten file loads without any message.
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
        // At least one is asked for, not exactly one, because the backup's path may be named in
        // more than one line when both files fail.
        Assert.True(Warnings(BackupPath) >= 1);

        s.SetInt("coins", 9);
        // After losing both files the store must still be able to save and load, with no trace of
        // the garbage in its way.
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
        // Moves the newer file onto the backup's name: the main file is now missing and the backup
        // holds 2. The temp file written next is complete JSON with 3, yet 2 is expected, so a
        // temp file is deleted and not adopted even when it could be read.
        File.Move(StorePath, BackupPath, overwrite: true);
        File.WriteAllText(StorePath + ".tmp", """{"format":1,"keys":{"coins":{"int":3}}}""");

        var s = Open();
        Assert.Equal(2, s.GetInt("coins"));
        Assert.Equal(1, Warnings(BackupPath));
        Assert.False(File.Exists(StorePath + ".tmp"));
        // The flush writes without any value having been set, since recovering from the backup
        // leaves the main file still to be restored.
        s.Flush();
        Assert.True(File.Exists(StorePath));
    }

    [Fact]
    public void Leftover_temp_file_is_ignored_and_deleted()
    {
        SaveTwoGenerations();
        // The cut-off text is what an interrupted write may leave. With a good main file present
        // it must cause neither a warning nor a dirty store.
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
        // The clock stands still, so both openings ask for the same stamped name, which is already
        // taken by "older". The first must move on to the suffix -1 and the second to -2.
        var noon = new DateTime(2024, 1, 2, 3, 4, 5);
        string stamped = StorePath + ".damaged-20240102030405";
        File.WriteAllText(stamped, "older");

        File.WriteAllText(StorePath, "first");
        // Constructing the store is enough to move the damaged file away; no flush is needed, and
        // the store itself is not used further.
        _ = new PersistentStore(StorePath, _log, () => noon);
        File.WriteAllText(StorePath, "second");
        _ = new PersistentStore(StorePath, _log, () => noon);

        Assert.Equal("older", File.ReadAllText(stamped));
        Assert.Equal("first", File.ReadAllText(stamped + "-1"));
        Assert.Equal("second", File.ReadAllText(stamped + "-2"));
    }

    // --- write failures ---

    sealed class FaultyDisk : StoreDisk
    {
        /// <summary>
        /// An error of zero lets the call through to the real sync; any other number is returned in
        /// its place as the error code. The counters go up before that choice, so they count
        /// attempts, failed ones included.
        /// </summary>
        public int FileError, FolderError, FileSyncs, FolderSyncs;
        public override int SyncFile(StoreFile file) { FileSyncs++; return FileError != 0 ? FileError : base.SyncFile(file); }
        public override int SyncFolder(string folder) { FolderSyncs++; return FolderError != 0 ? FolderError : base.SyncFolder(folder); }
    }

    /// <summary>
    /// .NET has no call of its own for creating a FIFO, so the C library is used. It returns 0 on
    /// success, which MakeBlocker asserts.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    static void MakeBlocker(string path, string what)
    {
        // A file already at the path has to go first, since neither a folder nor a FIFO can be
        // created over it.
        if (File.Exists(path)) File.Delete(path);
        if (what == "folder")
        {
            Directory.CreateDirectory(path);
            // The file inside makes the folder non-empty and gives the test something to look for
            // after the move, so a folder that was emptied or recreated would be noticed.
            File.WriteAllText(Path.Combine(path, "inside"), "kept");
        }
        else Assert.Equal(0, mkfifo(path, 0b110_110_110));
    }

    // Opening must come back: a FIFO opened for reading waits for a writer for ever.
    PersistentStore OpenWithin(TimeSpan limit)
    {
        // Opening runs on another thread so that a hang fails this assertion instead of stopping
        // the whole test run. Result is read after the wait has succeeded and so does not block.
        var opening = Task.Run(Open);
        Assert.True(opening.Wait(limit), "opening the store did not come back");
        return opening.Result;
    }

    /// <summary>
    /// Lists entries of every sort, so folders, FIFOs and links that were moved aside are found as
    /// well as files.
    /// </summary>
    string[] MovedAside(string path) => Directory.GetFileSystemEntries(_dir, Path.GetFileName(path) + ".damaged-*");

    public static TheoryData<string, string, int> InTheWay => new()
    {
        // what is in the place of which file, the coins read at start-up
        { "folder", "store.json", 1 },
        { "fifo", "store.json", 1 },
        { "folder", "store.json.bak", 2 },
        { "fifo", "store.json.bak", 2 },
        { "folder", "store.json.tmp", 2 },
        { "fifo", "store.json.tmp", 2 },
    };

    /// <summary>
    /// A blocked main file leaves the backup to be read, hence 1 coin at the start; with the backup
    /// or temp file blocked the main file is still good, hence 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(InTheWay))]
    public void Anything_but_a_file_in_the_place_of_a_store_file_is_moved_aside_unopened_and_saving_goes_on(string what, string name, int coinsAtStart)
    {
        if (OperatingSystem.IsWindows() && what == "fifo") return;
        SaveTwoGenerations();
        string blocked = Path.Combine(_dir, name);
        MakeBlocker(blocked, what);

        var s = OpenWithin(TimeSpan.FromSeconds(10));
        Assert.Equal(coinsAtStart, s.GetInt("coins"));
        s.SetInt("coins", 9);
        s.Flush();
        Assert.False(s.IsDirty);
        // A second opening with the same limit shows that nothing is left in the way that could
        // hang the next start.
        Assert.Equal(9, OpenWithin(TimeSpan.FromSeconds(10)).GetInt("coins"));

        var aside = Assert.Single(MovedAside(blocked));
        // The content must have survived, so the folder was moved as a whole and not cleared away.
        if (what == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
        Assert.Equal(0, Warnings("could not be saved"));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    public void A_blocker_that_appears_while_playing_is_moved_aside_at_the_next_save(string what)
    {
        if (OperatingSystem.IsWindows() && what == "fifo") return;
        SaveTwoGenerations();
        // The store is opened while all is well, so the blockers cannot be dealt with at start-up
        // and the save itself has to find them. It needs both names: one to write to, the other
        // for the previous file.
        var s = Open();
        MakeBlocker(TempPath, what);
        MakeBlocker(BackupPath, what);
        s.SetInt("coins", 9);
        s.Flush();
        Assert.False(s.IsDirty);
        Assert.Equal(9, Open().GetInt("coins"));
        Assert.Single(MovedAside(TempPath));
        Assert.Single(MovedAside(BackupPath));
    }

    string TempPath => StorePath + ".tmp";

    [Fact]
    public void A_save_that_cannot_be_written_is_retried_with_a_growing_wait_and_reported_once()
    {
        // The store reads the time through the lambda, so assigning this variable moves its clock
        // and three minutes of retries pass without any sleeping.
        long now = 0;
        var disk = new FaultyDisk { FileError = 5 };
        var s = new PersistentStore(StorePath, _log, null, () => now, disk);
        s.SetInt("coins", 5);

        // Attempts at 0, 1, 3, 7, 15, 31, 63 s, then a minute apart; the frames between try nothing.
        long[] due = [0, 1_000, 3_000, 7_000, 15_000, 31_000, 63_000, 123_000, 183_000];
        int attempts = 0;
        // Steps of 250 ms from 0 to 183000 make 733 calls to Flush, and each due time is a
        // multiple of the step, so none is hit late. File syncs count the real attempts, which
        // must be nine.
        for (now = 0; now <= 183_000; now += 250)
        {
            s.Flush();
            attempts++;
        }
        Assert.Equal(due.Length, disk.FileSyncs);
        Assert.True(attempts > 700);
        Assert.True(s.IsDirty);
        Assert.Equal(1, Warnings("could not be saved"));
        Assert.Equal(1, Warnings("error 5"));

        // Healed: the next due attempt saves and says so.
        disk.FileError = 0;
        // This is 60 s after the last failed attempt at 183000, when the wait has reached its
        // longest, so the next attempt is just due.
        now = 243_000;
        s.Flush();
        Assert.False(s.IsDirty);
        Assert.True(_log.Contains("saved again", LogLevel.Info));
        Assert.Equal(5, Open().GetInt("coins"));

        // A later failure starts again from the shortest wait.
        disk.FileError = 5;
        s.SetInt("coins", 6);
        s.Flush();
        now += 1_000;
        s.Flush();
        // Nine failures, the attempt that succeeded and two new failures make twelve. Had the wait
        // not gone back to one second after the success, the last flush would have tried nothing
        // and the count would be eleven.
        Assert.Equal(due.Length + 3, disk.FileSyncs);
        // One warning for each run of failures: the two attempts after the healing add a single
        // line between them.
        Assert.Equal(2, Warnings("could not be saved"));
    }

    [Fact]
    public void Saving_now_does_not_wait_out_a_retry()
    {
        long now = 0;
        var disk = new FaultyDisk { FileError = 5 };
        var s = new PersistentStore(StorePath, _log, null, () => now, disk);
        s.SetInt("coins", 5);
        s.Flush();
        disk.FileError = 0;
        // The disk works again, but the clock has not moved, so Flush is still waiting and leaves
        // the store dirty. That makes it certain that the save that follows is the doing of
        // FlushNow.
        s.Flush();
        Assert.True(s.IsDirty);
        s.FlushNow();
        Assert.False(s.IsDirty);
        Assert.Equal(5, Open().GetInt("coins"));
    }

    public static TheoryData<string, int, int> SyncFailures => new()
    {
        // which sync fails, the coins of the main file after, of the backup after
        { "file", 1, 0 },
        { "folder", 2, 1 },
    };

    /// <summary>
    /// The point of failure decides what is on disk. A failed file sync comes before the renames,
    /// so the main file keeps 1 and there is no backup yet. The folder sync comes after them, so 2
    /// is already in place and 1 is the backup, but the store still counts the save as failed and
    /// repeats it.
    /// </summary>
    [Theory]
    [MemberData(nameof(SyncFailures))]
    public void A_failed_sync_is_noticed_the_previous_file_kept_and_the_save_retried(string failing, int mainAfter, int backupAfter)
    {
        long now = 0;
        var disk = new FaultyDisk();
        var s = new PersistentStore(StorePath, _log, null, () => now, disk);
        s.SetInt("coins", 1);
        s.Flush();
        // One save syncs the file once and its folder once. This first save also provides the
        // previous file whose fate is checked below.
        Assert.Equal((1, 1), (disk.FileSyncs, disk.FolderSyncs));

        if (failing == "file") disk.FileError = 5; else disk.FolderError = 5;
        s.SetInt("coins", 2);
        s.Flush();
        Assert.True(s.IsDirty);
        Assert.Equal(1, Warnings("could not be synced"));
        Assert.False(File.Exists(TempPath));
        Assert.Equal(mainAfter, Open().GetInt("coins"));
        // A missing backup counts as 0. An existing one is opened as a store in its own right,
        // with a separate log so that its messages do not mix with those under test.
        Assert.Equal(backupAfter, File.Exists(BackupPath) ? new PersistentStore(BackupPath, new DebugLog { WriteToConsole = false }).GetInt("coins") : 0);

        disk.FileError = disk.FolderError = 0;
        // The failure happened at time 0, so moving the clock by exactly the first wait makes the
        // retry due.
        now += PersistentStore.FirstRetryMs;
        s.Flush();
        Assert.False(s.IsDirty);
        Assert.Equal(2, Open().GetInt("coins"));
    }

    /// <summary>
    /// With no error set, the counting disk passes both calls on to the real one, so the empty log
    /// shows that the real syncs raised no complaint on this system.
    /// </summary>
    [Fact]
    public void Saves_sync_the_file_and_its_folder_on_the_real_disk()
    {
        var disk = new FaultyDisk();
        var s = new PersistentStore(StorePath, _log, null, null, disk);
        s.SetInt("coins", 1);
        s.Flush();
        Assert.Equal((1, 1), (disk.FileSyncs, disk.FolderSyncs));
        Assert.Empty(_log.Lines);
        // A folder that does not exist must give a non-zero result, which shows that the real sync
        // passes failures on and does not report success for everything.
        if (!OperatingSystem.IsWindows()) Assert.NotEqual(0, StoreDisk.Real.SyncFolder(Path.Combine(_dir, "missing")));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_keeps_the_values_dirty_until_it_can_be_written()
    {
        long now = 0;
        string blocker = Path.Combine(_dir, "blocked");
        // A plain file stands where the data folder should be, so the folder cannot be created and
        // the save fails before there is anything to sync.
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, "store.json");
        var s = new PersistentStore(path, _log, null, () => now);
        s.SetInt("coins", 5);
        s.Flush();
        // The clock has not moved, so this second call must not add another warning.
        s.Flush();
        Assert.True(s.IsDirty);
        Assert.Equal(5, s.GetInt("coins"));
        Assert.Equal(1, Warnings("could not be saved"));

        // With the blocker gone and the first wait over, the same store creates the folder and
        // saves the value it kept in memory all along.
        File.Delete(blocker);
        now += PersistentStore.FirstRetryMs;
        s.Flush();
        Assert.False(s.IsDirty);
        Assert.Equal(5, new PersistentStore(path, _log).GetInt("coins"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Values_too_big_for_a_store_file_are_not_written_over_the_previous_file()
    {
        var s = Open();
        s.SetInt("coins", 1);
        s.Flush();
        // Each x takes one byte in UTF-8, so this text alone fills the limit, and the JSON around
        // it takes the file over.
        s.SetString("huge", new string('x', (int)PersistentStore.MaxFileBytes));
        s.Flush();
        Assert.True(s.IsDirty);
        Assert.Equal(1, Warnings("more than the"));
        s.DeleteKey("huge");
        // FlushNow saves without regard to any wait that the failed attempt may have started, so
        // the clock does not matter here.
        s.FlushNow();
        Assert.False(s.IsDirty);
        Assert.Equal(1, Open().GetInt("coins"));
    }

    // --- what a store file may be ---

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        // The first three bytes are the UTF-8 byte order mark, which some editors put in front. It
        // must count as part of a good file: no warning, nothing moved aside and nothing to save.
        File.WriteAllBytes(StorePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{"format":1,"keys":{"total_coins":{"int":10}}}""")]);
        var s = Open();
        Assert.Equal(10, s.GetInt("total_coins"));
        Assert.False(s.IsDirty);
        Assert.Empty(_log.Lines);
        Assert.Empty(MovedAside(StorePath));
    }

    [Theory]
    [InlineData("store.json")]
    [InlineData("store.json.bak")]
    public void A_file_above_the_size_limit_is_set_aside_as_damaged_unread(string name)
    {
        SaveTwoGenerations();
        string big = Path.Combine(_dir, name);
        // Sparse: the length is what is judged, before a byte is read.
        using (var fs = new FileStream(big, FileMode.Create)) fs.SetLength(100L << 20);
        // The backup is read when the main file cannot be used, so the main file has to go for
        // this row. Neither file is then usable and 0 coins are expected; in the other row the
        // backup gives 1.
        if (name == "store.json.bak") File.Delete(StorePath);

        var s = Open();
        Assert.Equal(name == "store.json" ? 1 : 0, s.GetInt("coins"));
        // The copy still has the full 100 MiB length (104857600 bytes), so the file was moved
        // aside as it was.
        Assert.Equal(100L << 20, new FileInfo(Assert.Single(MovedAside(big))).Length);
        Assert.True(Warnings("more than the") >= 1);
    }

    /// <summary>
    /// Replacing a file by renaming would normally put a plain file where the link was. The link
    /// must instead stay as it is, while the new file and its backup appear beside the target.
    /// </summary>
    [Fact]
    public void A_link_is_written_through_to_its_target()
    {
        if (OperatingSystem.IsWindows()) return;
        string elsewhere = Path.Combine(_dir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "mine.json");
        File.WriteAllText(target, """{"format":1,"keys":{"coins":{"int":1}}}""");
        File.CreateSymbolicLink(StorePath, "elsewhere/mine.json");

        var s = Open();
        Assert.Equal(1, s.GetInt("coins"));
        s.SetInt("coins", 2);
        s.Flush();
        s.SetInt("coins", 3);
        s.Flush();

        Assert.Equal("elsewhere/mine.json", new FileInfo(StorePath).LinkTarget);
        Assert.Equal(3, Open().GetInt("coins"));
        // The two saves wrote 2 and then 3, so the backup next to the target holds 2 and no backup
        // may appear next to the link.
        Assert.Contains("\"int\": 2", File.ReadAllText(target + ".bak"));
        Assert.False(File.Exists(BackupPath));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("nowhere")]
    public void A_link_to_something_unusable_is_moved_aside_and_a_plain_file_saved(string leadsTo)
    {
        if (OperatingSystem.IsWindows()) return;
        string target = Path.Combine(_dir, "target");
        if (leadsTo == "folder") Directory.CreateDirectory(target);
        // In the "nowhere" case the link points to itself, so following it can never reach a file.
        File.CreateSymbolicLink(StorePath, leadsTo == "folder" ? target : StorePath);

        var s = Open();
        s.SetInt("coins", 4);
        s.Flush();
        Assert.Null(new FileInfo(StorePath).LinkTarget);
        Assert.Equal(4, Open().GetInt("coins"));
        Assert.Single(MovedAside(StorePath));
        // Only the link is moved: a folder it led to must still be there. In the other case no
        // folder was ever made, so false is expected.
        Assert.Equal(leadsTo == "folder", Directory.Exists(target));
    }

    // --- data folder ---

    [Theory]
    [InlineData("/srv/xdg", "/srv/xdg/varnhold")]
    [InlineData("", null)]
    [InlineData("relative/dir", null)]
    public void Default_data_directory_follows_xdg_data_home(string xdg, string? expected)
    {
        // XDG_DATA_HOME is checked on the remaining systems; elsewhere the test returns without
        // checking anything.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block even when the assertion fails. A null here means that it was not set, and setting
        // null removes it again.
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            // Rows with null expect the fallback under the user's home: an empty or relative value
            // is treated as if the variable were not set.
            expected ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "varnhold");
            Assert.Equal(expected, PersistentStore.DefaultDataDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}

/// <summary>
/// Runs the store in a real process, because a kill at any moment cannot be imitated by an error
/// code from a fake disk.
/// </summary>
public sealed class PersistentStoreKillTests : IDisposable
{
    /// <summary>
    /// Two million characters make a save long enough for a kill to land inside it. The number is
    /// also passed to the probe, since both sides must build the same text.
    /// </summary>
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
        // Counter 12 gives "12|12|12|" and so on, cut to the exact length. Since 2000000 is no
        // multiple of three, the last unit is cut short after "12".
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
        // The file is kept from round to round, so each probe must start from the value the round
        // before found after its kill. The first starts with no file and reports 0.
        int expectedStart = 0;

        // Each kill is aimed at a different fraction of the probe's measured save cycle after its
        // last report, so across the rounds they land all over serialising, writing and renaming.
        const int rounds = 12;
        for (int round = 0; round < rounds; round++)
        {
            // Takes the middle of each twelfth of the cycle: round 0 gives about 0.04, round 7
            // gives 0.625 and round 11 about 0.96.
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
            // Lines are stamped on arrival by a task of their own, so the times do not depend on
            // when the test gets round to taking them. Reading on without pause also keeps the
            // probe from stalling on a full pipe.
            var reader = Task.Run(() =>
            {
                string? line;
                while ((line = probe.StandardOutput.ReadLine()) is not null) lines.Add((Stopwatch.GetTimestamp(), line));
                // Marks the end of the output, so the loop that drains the collection after the
                // kill ends instead of waiting for more.
                lines.CompleteAdding();
            });
            // Read alongside standard output, so that a probe with much to say there cannot block
            // on it either.
            var errors = probe.StandardError.ReadToEndAsync();

            var seen = new List<string>();
            var flushTimes = new List<long>();
            // Keeps each line for the checks and the failure message, but notes the arrival time
            // just for reports of a finished save, as the cycle is measured between those.
            void Take((long At, string Text) l)
            {
                seen.Add(l.Text);
                if (l.Text.StartsWith("flushed ", StringComparison.Ordinal)) flushTimes.Add(l.At);
            }
            // Waits for three, four or five saves depending on the round. If no line comes within
            // five seconds the wait ends, and the assertion after the kill reports what the probe
            // printed.
            int saves = 3 + round % 3;
            while (flushTimes.Count < saves && lines.TryTake(out var line, TimeSpan.FromSeconds(5))) Take(line);
            if (flushTimes.Count >= 2)
            {
                while (lines.TryTake(out var more)) Take(more);
                // Takes the middle of the sorted gaps between reports, the upper one when their
                // number is even, so a single slow save does not upset the aim. Three reports give
                // two gaps and index 1, the longer of them.
                long cycle = flushTimes.Zip(flushTimes.Skip(1), (a, b) => b - a).Order().ElementAt((flushTimes.Count - 1) / 2);
                // Counts on from the latest report: with a cycle of 40 ms and a phase of 0.625 the
                // kill is due 25 ms after it. The wait spins because a sleep could overshoot by a
                // good part of a cycle.
                long killAt = flushTimes[^1] + (long)(cycle * phase);
                while (Stopwatch.GetTimestamp() < killAt) Thread.SpinWait(20);
            }
            probe.Kill(entireProcessTree: true);
            // The order matters: once the process is gone its output ends, then the reader
            // finishes and closes the collection, and after that the remaining lines can be
            // drained to the end.
            await probe.WaitForExitAsync();
            await reader;
            string stderr = await errors;
            // Picks up saves reported between the last look and the kill. Without them the last
            // reported counter would be too low and the range check below wrong.
            foreach (var l in lines.GetConsumingEnumerable()) Take(l);

            Assert.True(flushTimes.Count >= saves, $"probe printed only {string.Join(", ", seen)}; stderr: {stderr}");
            Assert.Equal($"loaded {expectedStart}", seen[0]);
            // The text after the prefix is the counter of that save, so "flushed 7" gives 7.
            int lastReported = int.Parse(seen.Last(l => l.StartsWith("flushed ", StringComparison.Ordinal))["flushed ".Length..]);

            var log = new DebugLog { WriteToConsole = false };
            var store = new PersistentStore(path, log);
            // A missing key gives -1, which lies below any reported counter and so fails the range
            // check.
            int counter = store.GetInt("counter", -1);
            // The write in flight at the kill may have landed before it was reported; nothing older may be lost.
            Assert.InRange(counter, lastReported, lastReported + 1);
            // The padding must belong to the same counter, which shows that the file is one whole
            // save and not a mix of two. Comparing inside Assert.True keeps two million characters
            // out of the failure message.
            Assert.True(store.GetString("padding") == Padding(counter), $"padding does not match counter {counter}");
            // Info lines are allowed; a warning, such as the one logged for a damaged main file,
            // fails the round.
            Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
            expectedStart = counter;
        }
    }
}
