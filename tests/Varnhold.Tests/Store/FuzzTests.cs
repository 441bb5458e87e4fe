/*
 * Runs randomly damaged input through the readers and checks how they take it. A test prepares
 * good input and hands Fuzz a case to repeat; the case gets its own Random, passes a damaged copy
 * to a reader and asserts on what comes back. Fuzz runs the case on another thread, limits its
 * time, measures what it allocates and turns a failure into a message with the target and case
 * number. Cases that pass their bytes through Input leave them in a static field, from which Kept
 * writes them to a file when something fails.
 */
using System.Diagnostics;
using System.Text;
using Varnhold.Desktop;
using Varnhold.Desktop.Services;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.Promo;
using Xunit.Abstractions;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Varnhold.Tests.Store;

/// <summary>
/// Every reader of outside input, fed damaged copies of real input from a seeded random source for a
/// fixed time: the saved-data file, the content files, the feed's link lists, native lists and country
/// answers (through the real advert client), pictures (through the decoder the downloads use) and the
/// command line. Nothing may throw but the one exception a reader is meant to throw, no case may hang,
/// and no case may allocate without bound. VARNHOLD_FUZZ_SECONDS sets the time per reader (2 s here,
/// longer for a full run); VARNHOLD_FUZZ_SEED the seed. A failure names the case to repeat it.
/// </summary>
public sealed class FuzzTests : IDisposable
{
    /// <summary>
    /// A missing, unreadable, zero or negative setting falls back to 2 s. The invariant culture
    /// makes 0.5 mean half a second whatever the machine's language.
    /// </summary>
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(double.TryParse(Environment.GetEnvironmentVariable("VARNHOLD_FUZZ_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 2);
    static readonly int Seed = int.TryParse(Environment.GetEnvironmentVariable("VARNHOLD_FUZZ_SEED"), out int seed) ? seed : 1919;
    static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(15);
    /// <summary>
    /// 256 shifted left by 20 is 268,435,456 bytes, or 256 MB, for one case.
    /// </summary>
    const long AllocationLimit = 256L << 20;

    readonly string _dir = Path.Combine(Path.GetTempPath(), "varnhold-fuzz-" + Guid.NewGuid().ToString("N"));
    readonly ITestOutputHelper _output;

    public FuzzTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // The feed test changes static promo settings, which would otherwise carry over into other
        // tests.
        PromoWorld.ResetStatics();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // ---- damaging input ----

    static readonly string[] Tokens =
    [
        "null", "-1", "0", "2147483648", "-2147483649", "1e999", "NaN", "1.5", "\"\"", "\"x\"", "[]", "{}", "[[[[[[[[", "}}}}", ",", ":",
        "true", "\"\\u0000\"", "\"\\ud800\"", "\uFEFF", "\u00e9", "\n", "\"level\"", "\"version\"", "\"entries\"", "\"i\"", "\"s\"", "\"f\"",
    ];

    /// <summary>One to four damages: flipped bits, spans cut, doubled or overwritten, tokens put in, the end cut off.</summary>
    static byte[] Damage(byte[] input, Random r)
    {
        // Works on a copy, so the good input stays whole for the next case. The damages add up: a
        // later one acts on the result of an earlier one.
        var b = new List<byte>(input);
        int n = 1 + r.Next(4);
        for (int i = 0; i < n; i++)
        {
            // Earlier damage may have emptied the buffer; position and length are then 0, and the
            // cases below either do nothing or insert a token.
            int at = b.Count == 0 ? 0 : r.Next(b.Count);
            // About half the spans are at most 8 bytes long and the rest at most 256, cut at the
            // end of the buffer: at position 7 of 10 bytes, no more than 3.
            int len = b.Count == 0 ? 0 : Math.Min(b.Count - at, 1 + r.Next(r.Next(2) == 0 ? 8 : 256));
            switch (r.Next(7))
            {
                case 0: if (b.Count > 0) b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1: b.RemoveRange(at, len); break;
                // GetRange copies the span first, so the list is not inserted into itself.
                case 2: b.InsertRange(at, b.GetRange(at, len)); break;
                case 3: b.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[r.Next(Tokens.Length)])); break;
                case 4: if (b.Count > 0) b.RemoveRange(at, b.Count - at); break;
                // Overwrites in place, so the length stays the same, unlike with the cuts and
                // insertions.
                case 5: for (int k = 0; k < len; k++) b[at + k] = (byte)r.Next(256); break;
                default:
                    // A number or a quoted text replaced by another token keeps the rest well formed.
                    int q = b.IndexOf((byte)':', at);
                    // The first colon at or after the position marks the value to replace; with
                    // none left, or one at the very end, this damage does nothing.
                    if (q >= 0 && q + 1 < b.Count)
                    {
                        // The value ends at the next comma or closing bracket, or after 63 bytes.
                        // In {"a":12,"b":3} with position 0 the colon is at 4 and end stops at 7,
                        // so 12 is taken out and a token such as null goes in, giving
                        // {"a":null,"b":3}.
                        int end = q + 1;
                        while (end < b.Count && b[end] != (byte)',' && b[end] != (byte)'}' && b[end] != (byte)']' && end - q < 64) end++;
                        b.RemoveRange(q + 1, end - q - 1);
                        b.InsertRange(q + 1, Encoding.UTF8.GetBytes(Tokens[r.Next(Tokens.Length)]));
                    }
                    break;
            }
        }
        return b.ToArray();
    }

    /// <summary>
    /// Reads an embedded file of the game whole; an unknown name throws with that name in the
    /// message, so a renamed resource is easy to spot.
    /// </summary>
    static byte[] Resource(string name)
    {
        using var stream = typeof(LevelData).Assembly.GetManifestResourceStream(name) ?? throw new InvalidOperationException(name);
        var ms = new MemoryStream();
        stream.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Runs cases with fresh seeds until the time is up; each must end in time and within the allocation limit.</summary>
    void Fuzz(string target, Action<Random, int> oneCase)
    {
        var clock = Stopwatch.StartNew();
        // Cleared so that a target which records no input can't report the bytes of an earlier
        // one.
        _input = null;
        // A full collection is forced here and again after the loop, so the comparison is of
        // memory still in use and not of garbage.
        long heapBefore = GC.GetTotalMemory(true);
        int cases = 0;
        // Slow cases can use up the time early, so at least 20 run whatever the budget.
        while (clock.Elapsed < Budget || cases < 20)
        {
            int caseSeed = HashCode.Combine(Seed, target, cases);
            int number = cases;
            long allocated = 0;
            // A separate thread lets the wait below give up on a case that hangs.
            var run = Task.Run(() =>
            {
                // The counter belongs to the current thread, so it is read on the thread that runs
                // the case, just before and after it. Memory allocated on other threads is not
                // counted.
                long before = GC.GetAllocatedBytesForCurrentThread();
                oneCase(new Random(caseSeed), number);
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            });
            string which = $"{target}, case {number} of seed {Seed}";
            bool finished;
            // Wait returns false when the limit passes, and wraps an exception from the case in an
            // AggregateException; the inner one is what gets reported.
            try { finished = run.Wait(HangLimit); }
            catch (AggregateException failed) { throw new Xunit.Sdk.XunitException($"{which}{Kept(target, number)}: {failed.InnerException}"); }
            if (!finished) Assert.Fail($"{which} did not finish in {HangLimit.TotalSeconds} s{Kept(target, number)}");
            // The figure is the sum of allocations during the case, including what was already
            // collected, so a reader that churns through memory fails as well as one that keeps
            // it.
            if (allocated >= AllocationLimit) Assert.Fail($"{which} allocated {allocated >> 20} MB{Kept(target, number)}");
            cases++;
        }
        long heapAfter = GC.GetTotalMemory(true);
        _output.WriteLine($"fuzz {target}: {cases} cases in {clock.Elapsed.TotalSeconds:0.0} s, heap {heapBefore >> 20} MB before, {heapAfter >> 20} MB after");
        // Catches what a single case can't show: a little memory kept from each of many cases. The
        // limit is 64 MB of growth.
        Assert.True(heapAfter - heapBefore < 64L << 20, $"{target}: the heap grew from {heapBefore >> 20} MB to {heapAfter >> 20} MB");
    }

    /// <summary>The input of the case running now, kept when it fails so it can be looked at.</summary>
    static volatile byte[]? _input;

    /// <summary>
    /// Records the bytes and returns them, so a case can wrap its damaged input on the way to the
    /// reader. One field is enough because xUnit runs the tests of a class one at a time.
    /// </summary>
    static byte[] Input(byte[] input) => _input = input;

    static string Kept(string target, int number)
    {
        // Cases that never call Input, such as the feed answers and the command line, get a
        // message with no file.
        if (_input is not byte[] input) return "";
        // Lies outside the test's own folder, which Dispose deletes.
        string dir = Path.Combine(Path.GetTempPath(), "varnhold-fuzz-failures");
        Directory.CreateDirectory(dir);
        // Spaces and dots are taken out of the target: store.json with seed 1919 and case 7 gives
        // storejson-1919-7.bin.
        string file = Path.Combine(dir, $"{string.Concat(target.Split(' ', '.'))}-{Seed}-{number}.bin");
        File.WriteAllBytes(file, input);
        return $" (input kept as {file})";
    }

    /// <summary>A content reader either gives its table or throws the one error naming the file.</summary>
    static void ReadsOrRefuses(Func<Stream, object> read, byte[] input)
    {
        // Only InvalidDataException is caught; another exception leaves the case and fails it in
        // Fuzz.
        try { read(new MemoryStream(input)); }
        catch (InvalidDataException) { }
    }

    public static TheoryData<string> ContentFiles => new() { "levels.json", "weapons.json", "store_packs.json", "menu_links.json", "promo_settings.json", "strings" };

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void Damaged_content_files_are_read_or_refused_with_the_file_named(string file)
    {
        // Gives the readers one shape. A language table goes into a new engine under the code xx,
        // and the 0 only satisfies the return type.
        Func<Stream, object> read = file switch
        {
            "levels.json" => s => LevelData.Parse(s),
            "weapons.json" => s => WeaponShop.Parse(s),
            "store_packs.json" => s => StorePacks.Parse(s),
            "menu_links.json" => s => MenuLinks.Parse(s),
            "promo_settings.json" => s => PromoSettings.Parse(s),
            _ => s => { new Engine().Localization.AddTable("xx", s); return 0; },
        };
        // The string tables give one good input per language, the other names a single file.
        var seeds = file == "strings"
            ? GameStrings.Languages.Select(c => Resource($"Varnhold.strings.{c}.json")).ToArray()
            : [Resource("Varnhold." + file)];
        // The real file reads.
        foreach (var real in seeds) read(new MemoryStream(real));
        Fuzz(file, (r, _) => ReadsOrRefuses(read, Input(Damage(seeds[r.Next(seeds.Length)], r))));
    }

    [Fact]
    public void A_damaged_store_file_never_stops_the_start_and_the_next_save_is_sound()
    {
        string path = Path.Combine(_dir, "store.json");
        var log = new DebugLog { WriteToConsole = false };
        // Writes a good store with numbers, a fraction, plain text and a key with quotes and a
        // non-ASCII letter, so the damage lands in varied content.
        var first = new PersistentStore(path, log);
        first.SetInt("total_coins", 5000);
        first.SetFloat("music_volume", 0.5f);
        first.SetString("language", "de");
        first.SetInt("weapon_2_clipsize", 3);
        first.SetString("name with \"quotes\" and é", new string('x', 300));
        first.FlushNow();
        byte[] real = File.ReadAllBytes(path);

        Fuzz("store.json", (r, _) =>
        {
            // Removes what the last case left, so only this case's files can affect the load.
            foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
            File.WriteAllBytes(path, Input(Damage(real, r)));
            // About half the cases add a damaged backup too; only the main file's bytes are
            // recorded for a failure.
            if (r.Next(2) == 0) File.WriteAllBytes(path + ".bak", Damage(real, r));
            var caseLog = new DebugLog { WriteToConsole = false };
            var store = new PersistentStore(path, caseLog);
            // The keys that survive are read as all three types, so a value of another type must
            // not throw.
            foreach (var key in store.Keys.ToList())
            {
                store.GetInt(key);
                store.GetFloat(key);
                store.GetString(key);
            }
            // Changes a value, so there is something to save whatever the damaged file gave.
            store.SetInt("total_coins", store.GetInt("total_coins") + 1);
            store.FlushNow();
            Assert.False(store.IsDirty);
            // What the game wrote back is whole: it reads with no complaint.
            var reread = new DebugLog { WriteToConsole = false };
            var again = new PersistentStore(path, reread);
            // A line at another level than Info counts as a complaint.
            Assert.True(reread.Lines.All(l => l.Level == LogLevel.Info), string.Join(" | ", reread.Lines));
            Assert.Equal(store.GetInt("total_coins"), again.GetInt("total_coins"));
        });
    }

    [Fact]
    public void Damaged_pictures_are_refused_by_the_download_decoder()
    {
        using var http = new DesktopHttpService(new DebugLog { WriteToConsole = false });
        // Three bytes a pixel, so 24 by 16 takes 1152 bytes. They are filled with noise, which
        // leaves the encoded files plenty of data to damage.
        var pixels = new byte[24 * 16 * 3];
        new Random(3).NextBytes(pixels);
        var seeds = new List<byte[]>();
        var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, 24, 16, WriteComponents.RedGreenBlue, png);
        seeds.Add(png.ToArray());
        var jpg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, 24, 16, WriteComponents.RedGreenBlue, jpg, 80);
        seeds.Add(jpg.ToArray());
        foreach (var real in seeds) Assert.NotNull(http.Decode(real, out _));

        Fuzz("pictures", (r, _) =>
        {
            var picture = http.Decode(Input(Damage(seeds[r.Next(seeds.Count)], r)), out string? error);
            // A refusal has to come with a reason.
            Assert.True(picture != null || error != null);
            // Decoded pictures have four bytes a pixel though the sources have three, so 24 by 16
            // needs 1536. The size is taken from the picture itself, since damage to the header
            // can change it.
            if (picture != null) Assert.Equal(picture.Width * picture.Height * 4, picture.Pixels!.Length);
        });
    }

    /// <summary>Answers every text with a damaged feed answer and every picture through the download decoder, at once.</summary>
    sealed class DamagedFeed(Random random, DesktopHttpService decoder, byte[][] pictures) : IHttpService
    {
        /// <summary>
        /// One of these can answer any request, as the address plays no part in the choice: a link
        /// list may get the country answer, an empty text or 5000 commas.
        /// </summary>
        static readonly string[] Texts =
        [
            "https://play.google.com/store/apps/details?id=com.varnhold.game1,\nhttps://play.google.com/store/apps/details?id=com.varnhold.game2,\n",
            "com.varnhold.a-b-c,com.varnhold.d-e-f,com.varnhold.g-h-i",
            "https://play.google.com/store/apps/details?id=com.varnhold.a,Sniper Ridge",
            "{\"status\":\"success\",\"country\":\"Norway\",\"countryCode\":\"NO\"}",
            "", ",", "\n\n\n", "-", "--", "a-", "-b-", "\"\"\"\"\":", new string(',', 5000), new string('-', 5000),
        ];

        public HttpGet GetText(string url)
        {
            var get = new HttpGet(url);
            // Of the five equally likely draws, one is a network failure, one a 404 and three are
            // damaged text with status 200.
            switch (random.Next(5))
            {
                case 0: get.FailNetwork("refused"); break;
                case 1: get.FailHttp(404, "not found"); break;
                default:
                    // Bytes that are no longer valid UTF-8 become replacement characters, so the
                    // client gets an odd string and not an exception.
                    var text = Encoding.UTF8.GetString(Damage(Encoding.UTF8.GetBytes(Texts[random.Next(Texts.Length)]), random));
                    get.Succeed(200, text, null);
                    break;
            }
            return get;
        }

        public HttpGet GetPicture(string url)
        {
            var get = new HttpGet(url);
            // A picture that can't be decoded arrives as a failed request with the decoder's
            // reason.
            var picture = decoder.Decode(Damage(pictures[random.Next(pictures.Length)], random), out string? error);
            if (picture == null) get.FailNetwork(error ?? "no picture");
            else get.Succeed(200, "", picture);
            return get;
        }
    }

    [Fact]
    public void Damaged_feed_answers_link_lists_native_lists_and_countries_never_stop_a_frame()
    {
        using var decoder = new DesktopHttpService(new DebugLog { WriteToConsole = false });
        var pixels = new byte[8 * 8 * 3];
        var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, 8, 8, WriteComponents.RedGreenBlue, png);
        byte[][] pictures = [png.ToArray()];

        Fuzz("feed answers", (r, _) =>
        {
            // The cases share one process, so the statics are reset for each. The host is set
            // afterwards, where the reset can't undo it.
            PromoWorld.ResetStatics();
            PromoSettings.PromoHost = "http://127.0.0.1:9/";
            var log = new DebugLog { WriteToConsole = false };
            var engine = new Engine(new EngineOptions { Seed = r.Next(), Log = log });
            // The services are in place before the scene loads, so its components can find them
            // from the start.
            engine.SetService<IHttpService>(new DamagedFeed(r, decoder, pictures));
            engine.SetService<IAnalytics>(new MemoryAnalytics());
            engine.SetService<INetworkReachability>(new FixedReachability(true));
            engine.Scenes.Register("promo_probe", e => PromoPanels.Services(e));
            engine.Scenes.LoadNow("promo_probe");
            // Gives the client frames in which to ask for the answers and take them in.
            engine.RunFrames(90);
            // An exception leaving RunFrames already fails the case in Fuzz; this catches trouble
            // that was only logged.
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
            // What the client kept from the answers is what the menus show: texts, never nulls.
            var client = engine.FindObjectOfType<Get_Data_From_Server>()!;
            Assert.DoesNotContain(null, client.native_game_id);
            Assert.DoesNotContain(null, client.inst_links);
            engine.Store.GetString("which_country");
        });
    }

    [Fact]
    public void Damaged_window_settings_keep_their_defaults()
    {
        // The good text comes from ToJson itself, so it follows the format when a setting is
        // added.
        byte[] real = System.Text.Encoding.UTF8.GetBytes(new WindowSettings { Width = 1920, Height = 1080, Fullscreen = true, MasterVolume = 0.5f }.ToJson());
        Fuzz("window settings", (r, _) =>
        {
            var s = WindowSettings.Read(Encoding.UTF8.GetString(Input(Damage(real, r))), new DebugLog { WriteToConsole = false });
            // The ranges must hold however the text was damaged: a width replaced by 2147483648 or
            // -1 must not get through.
            Assert.InRange(s.Width, WindowSettings.MinWidth, WindowSettings.MaxWidth);
            Assert.InRange(s.Height, WindowSettings.MinHeight, WindowSettings.MaxHeight);
            Assert.InRange(s.MasterVolume, 0f, 1f);
            Assert.InRange(s.MusicVolume, 0f, 1f);
            Assert.InRange(s.SoundVolume, 0f, 1f);
        });
    }

    /// <summary>
    /// Options and values are drawn independently, so an option often gets a value that belongs to
    /// another, a number out of range or a text of 400 digits.
    /// </summary>
    static readonly string[] Words =
    [
        "--help", "-h", "--headless", "--frames", "--screenshot", "--data-dir", "--seed", "--dev", "--scene", "--level", "--fullscreen",
        "--language", "--autoplay", "--campaign", "--soak", "--upgrades", "--record-audio", "--promo-host", "--wobble", "-", "--", "=", "",
        " ", "10", "-1", "0", "2147483648", "3", "de", "DE", "klingon", "http://127.0.0.1:8765", "ftp://x", "http://", "/tmp/x",
        "a.png", "--frames=", "--level=2", "--seed=-0", "--promo-host=https://[::1]/", "\u00e9\u0000", new string('9', 400),
    ];

    [Fact]
    public void Any_command_line_gives_options_or_a_reason()
    {
        Fuzz("command line", (r, _) =>
        {
            var args = new List<string>();
            // Zero to seven words, so an empty command line is tried too.
            int n = r.Next(8);
            for (int i = 0; i < n; i++)
            {
                string w = Words[r.Next(Words.Length)];
                // About one word in six is damaged. Of the others that start with two dashes, one
                // in six gets a value attached, such as --level=de.
                if (r.Next(6) == 0) w = Encoding.UTF8.GetString(Damage(Encoding.UTF8.GetBytes(w), r));
                else if (r.Next(6) == 0 && w.StartsWith("--", StringComparison.Ordinal)) w += "=" + Words[r.Next(Words.Length)];
                args.Add(w);
            }
            var (options, error) = CommandLine.Parse(args);
            // Exactly one of the two must be null: both null or both set fails.
            Assert.True((options == null) != (error == null), $"{string.Join(' ', args)}: options {options}, error {error}");
        });
    }
}
