/*
 * Checks the way from command line text to a finished run. CommandLineTests parses argument
 * arrays, which give either options or an error text, and builds engines from options.
 * HeadlessRunTests hands arguments to DesktopHost.Run together with a small scene from Entry,
 * whose FrameProbe calls back into the test, and judges the run by its exit code, the frames
 * counted and the files left behind. LaunchOptions is static, so it is reset after tests that may
 * set it, or a level from one test would reach the next.
 */
using Varnhold.Desktop;
using Varnhold.Platform;

namespace Varnhold.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void Empty_command_line_means_a_window_with_the_defaults()
    {
        var (o, error) = CommandLine.Parse(Array.Empty<string>());
        Assert.Null(error);
        Assert.Equal(new DesktopOptions(), o);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Covers two ways of giving a value: as the next argument, or joined with an equals sign
        // as in --level=4. The -7 shows that a leading dash does not stop --seed from taking its
        // value.
        var (o, error) = CommandLine.Parse(new[]
        {
            "--frames", "120", "--screenshot", "out.png", "--data-dir", "/tmp/v", "--seed", "-7",
            "--dev", "--scene", "showcase", "--level=4", "--fullscreen", "--autoplay", "--upgrades", "3", "--language", "de",
            "--record-audio", "mix.wav",
        });
        Assert.Null(error);
        Assert.Equal(new DesktopOptions
        {
            Frames = 120, Screenshot = "out.png", DataDir = "/tmp/v", Seed = -7, Dev = true,
            Scene = "showcase", Level = 4, Fullscreen = true, Autoplay = true, Upgrades = 3, Language = "de", RecordAudio = "mix.wav",
        }, o);
        // These options need command lines of their own because they clash with the ones above:
        // --headless refuses --screenshot, and --campaign refuses --level and --upgrades.
        Assert.True(CommandLine.Parse(new[] { "--headless", "--help" }).Options is { Headless: true, Help: true });
        Assert.True(CommandLine.Parse(new[] { "--headless", "--autoplay", "--campaign", "--seed", "7" }).Options is { Autoplay: true, Campaign: true, Seed: 7 });
        Assert.True(CommandLine.Parse(new[] { "--autoplay", "--campaign", "--soak", "5" }).Options is { Campaign: true, Soak: 5 });
    }

    /// <summary>
    /// The first string is a fragment the error must contain, the rest are the arguments. Several
    /// rows sit just outside a limit: --upgrades takes 3 in the test above but neither 0 nor 4
    /// here, and languages are matched by case, so de passes and DE does not. In the row with
    /// --frames followed by --dev, the second option must not be swallowed as a value.
    /// </summary>
    [Theory]
    [InlineData("Unknown option --wobble", "--wobble")]
    [InlineData("Unknown option -x", "-x")]
    [InlineData("--frames needs", "--frames")]
    [InlineData("--frames needs", "--frames", "0")]
    [InlineData("--frames needs", "--frames", "ten")]
    [InlineData("--frames needs", "--frames", "--dev")]
    [InlineData("--seed needs", "--seed", "1.5")]
    [InlineData("--level needs", "--level", "-1")]
    [InlineData("--screenshot needs a file", "--screenshot")]
    [InlineData("--data-dir needs", "--data-dir")]
    [InlineData("--record-audio needs a file", "--record-audio")]
    [InlineData("--scene needs", "--scene", "")]
    [InlineData("--upgrades needs", "--upgrades")]
    [InlineData("--upgrades needs", "--upgrades", "0")]
    [InlineData("--upgrades needs", "--upgrades", "4")]
    [InlineData("--upgrades needs", "--upgrades", "max")]
    [InlineData("--language needs one of en, es, fr, de", "--language")]
    [InlineData("--language needs one of", "--language", "klingon")]
    [InlineData("--language needs one of", "--language", "DE")]
    [InlineData("takes no value", "--dev=yes")]
    [InlineData("takes no value", "--autoplay", "--campaign=yes")]
    [InlineData("--campaign needs --autoplay", "--campaign")]
    [InlineData("it takes no --level or --upgrades", "--autoplay", "--campaign", "--level", "3")]
    [InlineData("it takes no --level or --upgrades", "--autoplay", "--campaign", "--upgrades", "2")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("--soak needs a number of passes", "--autoplay", "--campaign", "--soak", "0")]
    [InlineData("--soak needs --autoplay --campaign", "--autoplay", "--soak", "3")]
    public void Bad_command_lines_are_refused_with_a_reason(string expected, params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Usage_lists_every_option()
    {
        // The word timeout is no option. It is what a scripted run prints when its frames run out,
        // so the usage text has to mention it too.
        foreach (var name in new[] { "--help", "--headless", "--frames", "--screenshot", "--data-dir", "--seed", "--dev", "--scene", "--level", "--fullscreen", "--autoplay", "--campaign", "--soak", "--upgrades", "timeout" })
            Assert.Contains(name, CommandLine.Usage);
    }

    [Fact]
    public void Engine_gets_seed_development_flag_headless_flag_and_the_launch_level()
    {
        // CreateEngine writes the level, upgrades and language into the static LaunchOptions, so
        // the reset stands in a finally and also happens when an assertion fails.
        try
        {
            var dir = Path.Combine(Path.GetTempPath(), "varnhold-cl-" + Guid.NewGuid().ToString("N"));
            var options = new DesktopOptions { Headless = true, Seed = 5, Dev = true, Level = 3, DataDir = dir, Upgrades = 2, Language = "fr" };
            var (engine, start) = DesktopHost.CreateEngine(options, e => { e.Scenes.Register("first", _ => { }); return "first"; });
            Assert.Equal("first", start);
            Assert.True(engine.Headless);
            Assert.True(engine.IsDevelopmentBuild);
            Assert.True(engine.Platform.IsTouchPlatform);
            Assert.Equal(3, LaunchOptions.Level);
            Assert.Equal(2, LaunchOptions.Upgrades);
            Assert.Equal("fr", LaunchOptions.Language);
            Assert.True(engine.Scenes.IsRegistered("showcase"));
            // The seed is checked through its effect: the engine's first draw must equal the first
            // draw of a new generator with seed 5.
            Assert.Equal(new GameRandom(5).Range(0, 1000), engine.Random.Range(0, 1000));
            Assert.Equal(dir, engine.DataDirectory);
            engine.Log.Dispose();

            // A scene named in the options wins over the one the entry callback returns. The copy
            // made by the with expression keeps the same data folder.
            var (other, named) = DesktopHost.CreateEngine(options with { Scene = "showcase", Seed = null }, e => "first");
            Assert.Equal("showcase", named);
            // Both logs are closed before the folder is deleted, since an open log file inside it
            // would make the delete fail on Windows.
            other.Log.Dispose();
            Directory.Delete(dir, true);
        }
        finally
        {
            LaunchOptions.Reset();
        }
    }
}

/// <summary>
/// The random folder name keeps runs apart: a data folder held by one copy is refused to another,
/// so tests sharing a folder could end with exit code 2.
/// </summary>
public class HeadlessRunTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "varnhold-headless-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        LaunchOptions.Reset();
        // Deleting a missing folder throws, and a run that stops early may not have created it.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Builds the callback that Run uses to set up the game: it registers the scene "empty" and
    /// returns that name as the one to start. The probe object is created when the scene is built,
    /// and only if a delegate was given, so Entry() yields a bare scene.
    /// </summary>
    static Func<Engine, string> Entry(Action<Engine>? onFrame = null) => e =>
    {
        e.Scenes.Register("empty", en => { if (onFrame != null) en.CreateObject("probe").AddComponent<FrameProbe>(p => p.OnEachFrame = onFrame); });
        return "empty";
    };

    /// <summary>
    /// Passes each OnFrame call on to the test's delegate with the engine, which lets a test count
    /// frames, read the clock, quit or throw from inside a running game.
    /// </summary>
    sealed class FrameProbe : Component
    {
        public Action<Engine> OnEachFrame = _ => { };
        protected internal override void OnFrame() => OnEachFrame(Engine);
    }

    [Fact]
    public void Headless_run_steps_the_asked_number_of_fixed_frames_and_exits_cleanly()
    {
        var seen = new List<(int frame, float dt)>();
        int code = DesktopHost.Run(new[] { "--headless", "--frames", "30", "--data-dir", _dir }, Entry(e => seen.Add((e.Time.FrameCount, e.Time.UnscaledDeltaTime))));
        Assert.Equal(0, code);
        Assert.Equal(30, seen.Count);
        // A headless run does not measure real time: the step stays 1/60 of a second however fast
        // the machine is.
        Assert.All(seen, s => Assert.Equal(1f / 60f, s.dt, 6));
    }

    [Fact]
    public void Headless_run_ends_when_the_game_quits()
    {
        int frames = 0;
        // Without --frames or --autoplay it is the Quit call that ends this run. It comes during
        // frame 10, and no frame 11 may follow.
        int code = DesktopHost.Run(new[] { "--headless", "--data-dir", _dir }, Entry(e => { if (++frames == 10) e.Quit(); }));
        Assert.Equal(0, code);
        Assert.Equal(10, frames);
    }

    [Fact]
    public void A_frame_that_throws_is_logged_and_the_run_goes_on()
    {
        int frames = 0;
        // The counter goes up before the throw, so the 5 counts frames that all failed. They still
        // give exit code 0.
        int code = DesktopHost.Run(new[] { "--headless", "--frames", "5", "--data-dir", _dir }, Entry(e => { frames++; throw new InvalidOperationException("boom"); }));
        Assert.Equal(0, code);
        Assert.Equal(5, frames);
        Assert.Contains("boom", File.ReadAllText(Path.Combine(_dir, "varnhold.log")));
    }

    /// <summary>
    /// The entry scene holds no mission, so the run can end only at its frame limit. Null leaves
    /// --frames out, and the limit is then AutoplayFrameLimit; the last row expects the same
    /// behaviour from a campaign.
    /// </summary>
    [Theory]
    [InlineData(30, 30, false)]
    [InlineData(null, DesktopHost.AutoplayFrameLimit, false)]
    [InlineData(30, 30, true)]
    public void Scripted_run_whose_mission_never_ends_stops_within_its_frames_and_says_timeout(int? frames, int expected, bool campaign)
    {
        int stepped = 0;
        var args = new List<string> { "--headless", "--autoplay", "--data-dir", _dir };
        if (campaign) args.Add("--campaign");
        if (frames is int n) args.AddRange(new[] { "--frames", n.ToString() });
        var output = new StringWriter();
        // Console.Out belongs to the whole process, so the writer is put back in a finally before
        // anything is asserted.
        var console = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = DesktopHost.Run(args.ToArray(), Entry(e => stepped++)); }
        finally { Console.SetOut(console); }
        Assert.Equal(1, code);
        Assert.Equal(expected, stepped);
        // Looks for a whole line, not a part of one: the output is split at line feeds, and
        // trimming drops the carriage return that Windows adds.
        Assert.Contains("timeout", output.ToString().Split('\n', StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Headless_run_records_its_sound_to_a_wav_of_its_length()
    {
        string wav = Path.Combine(_dir, "mix.wav");
        Assert.Equal(0, DesktopHost.Run(new[] { "--headless", "--frames", "60", "--scene", "showcase", "--data-dir", _dir, "--record-audio", wav }, Entry()));
        var info = AudioClip.ReadFileInfo(wav);
        Assert.Equal((2, AudioRecorder.Rate), (info.Channels, info.SampleRate));
        // 60 frames of 1/60 second make 1 second of sound, with a hundredth allowed either way.
        Assert.InRange(info.Length, 0.99f, 1.01f);
    }

    [Fact]
    public void Showcase_builds_and_runs_without_a_window()
        => Assert.Equal(0, DesktopHost.Run(new[] { "--headless", "--frames", "20", "--scene", "showcase", "--data-dir", _dir }, Entry()));

    public static TheoryData<string, int> DataFolderFaults => new()
    {
        // what the data folder is, the exit code; a copy running on another folder is no fault
        { "another copy's folder", 2 },
        { "a file", 2 },
        { "under a file", 2 },
        { "its own folder beside another copy's", 0 },
    };

    // Nothing is played when the progress cannot be kept, or would be saved over another copy's.
    [Theory]
    [MemberData(nameof(DataFolderFaults))]
    public void A_data_folder_that_cannot_hold_the_progress_ends_the_run_with_2_before_a_frame(string fault, int expected)
    {
        Directory.CreateDirectory(_dir);
        string held = Path.Combine(_dir, "held");
        // Plays the other copy: the folder stays held until the test method ends, so the run below
        // meets a folder in use.
        using var other = DataFolder.TryOpen(held, out _, out _);
        string folder = fault switch
        {
            "another copy's folder" => held,
            "a file" => Path.Combine(_dir, "file"),
            "under a file" => Path.Combine(_dir, "file", "varnhold"),
            _ => Path.Combine(_dir, "own"),
        };
        // Written for all cases but used by two: one names this file as the data folder, the other
        // a path beneath it, where no folder can be created.
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        int frames = 0;
        int code = DesktopHost.Run(new[] { "--headless", "--frames", "3", "--data-dir", folder }, Entry(e => frames++));
        Assert.Equal(expected, code);
        Assert.Equal(expected == 0 ? 3 : 0, frames);
        // The refused run must not have left its progress in the folder the other copy holds.
        Assert.False(File.Exists(Path.Combine(held, "store.json")));
    }

    [Theory]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--headless", "--scene", "nowhere")]
    [InlineData(2, "--headless", "--screenshot", "x.png")]
    [InlineData(0, "--help")]
    public void Exit_codes_tell_usage_errors_from_success(int expected, params string[] args)
        => Assert.Equal(expected, DesktopHost.Run(args.Append("--data-dir").Append(_dir).ToArray(), Entry()));
}
