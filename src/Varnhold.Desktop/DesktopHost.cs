using Varnhold.Platform;

namespace Varnhold.Desktop;

/// <summary>Start-up: the command line, the engine and its scenes, then a headless loop or the window.</summary>
public static class DesktopHost
{
    public const float HeadlessFrameTime = 1f / 60f;
    /// <summary>Frames a scripted run may take when --frames does not say: 30 minutes of play at 60 frames a second.</summary>
    public const int AutoplayFrameLimit = 60 * 60 * 30;
    /// <summary>Frames a campaign may take: twenty levels, each with its retries; the campaign watches each step itself.</summary>
    public const int CampaignFrameLimit = 20 * 4 * AutoplayFrameLimit;

    public static int Run(string[] args, Func<Engine, string> gameEntry)
    {
        var (options, error) = CommandLine.Parse(args);
        if (error != null || options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine();
            Console.Error.Write(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }
        // Music, voice lines and content tables render on workers (once per process). Headless, or when
        // the first scene is a mission or one asked for, from the first moment: it is built soon after
        // and would wait for them. Otherwise once the window's first frame is up: started sooner, they
        // crowd the window's own start on a busy processor, and the start-up screen needs none of them.
        if (options.Headless || (options.Autoplay && !options.Campaign) || options.Scene != null) Varnhold.Game.GameEntry.WarmUpInBackground(options.Level);

        // A scripted run always ends: a mission that never does is reported as a timeout.
        if (options.Autoplay && options.Frames == null) options = options with { Frames = options.Campaign ? CampaignFrameLimit * (options.Soak ?? 1) : AutoplayFrameLimit };

        // Refused before anything is loaded: a game that cannot keep its progress, or would save over
        // another copy's, must not be played as if it could.
        using var folder = DataFolder.TryOpen(options.DataDir ?? AssetPaths.DefaultDataDir(), out _, out string folderProblem);
        if (folder == null)
        {
            Console.Error.WriteLine(folderProblem);
            if (!options.Headless) DesktopWindow.ShowMessage("Varnhold cannot start", folderProblem, options);
            return 2;
        }

        Engine engine;
        string startScene;
        // The window opens while the engine and its scenes are set up on another thread: on a cold
        // start each takes a good part of the wait, and neither needs the other before the first frame.
        var engineOptions = options with { DataDir = folder.Path };
        var setUp = options.Headless ? null : Task.Run(() => CreateEngine(engineOptions, gameEntry));
        // The fonts' glyphs too: rasterising them is pure CPU work, only their upload waits for the window.
        var fonts = options.Headless ? null : Graphics.FontSet.RasteriseAsync(AssetPaths.FindRoot);
        bool windowOpen = setUp != null && DesktopWindow.OpenGameWindow();
        try
        {
            (engine, startScene) = setUp != null ? setUp.GetAwaiter().GetResult() : CreateEngine(engineOptions, gameEntry);
            engine.MakeCurrent();
        }
        catch (Exception e)
        {
            if (windowOpen) DesktopWindow.CloseGameWindow();
            Console.Error.WriteLine($"Varnhold could not start: {e.Message}");
            Console.Error.WriteLine(e);
            return 1;
        }
        engine.Log.Info($"Engine and scenes set up {SinceProcessStartMs():0} ms after the program started.");
        if (!engine.Scenes.IsRegistered(startScene))
        {
            if (windowOpen) DesktopWindow.CloseGameWindow();
            Console.Error.WriteLine($"There is no scene named \"{startScene}\". Scenes: {string.Join(", ", engine.Scenes.Names.OrderBy(n => n, StringComparer.Ordinal))}.");
            return 2;
        }

        AudioRecorder? recorder = null;
        if (options.RecordAudio != null)
        {
            try { recorder = new AudioRecorder(options.RecordAudio, engine.Log); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (windowOpen) DesktopWindow.CloseGameWindow();
                Console.Error.WriteLine($"Varnhold cannot write the sound recording {options.RecordAudio}: {e.Message}");
                return 2;
            }
            engine.SetService(recorder);
        }

        try
        {
            int code = options.Headless ? RunHeadless(engine, startScene, options) : DesktopWindow.Run(engine, startScene, options, windowOpen, fonts!);
            if (!options.Autoplay || code != 0) return code;
            // The campaign has printed its lines and summary, or where it stopped.
            if (options.Campaign)
            {
                if (LaunchOptions.AutoplayResult != null) return 0;
                if (!LaunchOptions.CampaignStopped)
                {
                    Console.Error.WriteLine("The campaign was still going after the last frame.");
                    Console.Out.WriteLine("timeout");
                }
                return 1;
            }
            // The scripted player's result is the last thing the program says.
            if (LaunchOptions.AutoplayResult is string result)
            {
                Console.Out.WriteLine(result);
                return 0;
            }
            Console.Error.WriteLine("The scripted player did not reach the end of the mission.");
            Console.Out.WriteLine("timeout");
            return 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Varnhold stopped: {e.Message}");
            Console.Error.WriteLine(e);
            return 1;
        }
        finally
        {
            recorder?.Dispose();
            // A save still waiting out a retry gets its last chance.
            engine.Store.FlushNow();
            engine.Log.Dispose();
        }
    }

    internal static (Engine engine, string startScene) CreateEngine(DesktopOptions options, Func<Engine, string> gameEntry)
    {
        var dataDir = options.DataDir ?? AssetPaths.DefaultDataDir();
        var log = new DebugLog();
        var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed,
            DevelopmentBuild = options.Dev,
            Headless = options.Headless,
            Log = log,
            DataDirectory = dataDir,
            CollectAfterSceneLoads = true,
        });
        LaunchOptions.Level = options.Level;
        LaunchOptions.Scene = options.Scene;
        LaunchOptions.Autoplay = options.Autoplay;
        LaunchOptions.Campaign = options.Campaign;
        LaunchOptions.CampaignStopped = false;
        LaunchOptions.SoakPasses = options.Soak ?? 0;
        LaunchOptions.Report = options.Campaign ? line => { Console.Out.WriteLine(line); Console.Out.Flush(); } : null;
        LaunchOptions.AutoplayResult = null;
        LaunchOptions.Upgrades = options.Upgrades;
        LaunchOptions.Language = options.Language;
        engine.SetService<IPlatformShell>(new DesktopShell(log)
        {
            LaunchProcesses = !options.Headless,
            CopyToClipboard = options.Headless ? null : text => Raylib_cs.Raylib.SetClipboardText(text),
        });
        Services.PromoServices.Install(engine, options.PromoHost);
        // The desktop plays by the phone's rules (drag to aim, on-screen buttons), headless runs too.
        engine.Platform.IsTouchPlatform = true;
        Showcase.ShowcaseScene.Register(engine);
        Showcase.OrientationScene.Register(engine);
        Showcase.InputProbeScene.Register(engine);
        Showcase.AimProbeScene.Register(engine);
        string start = gameEntry(engine);
        return (engine, options.Scene ?? start);
    }

    /// <summary>Builds the first scene and logs how long it took: the cold build a player waits for.</summary>
    internal static void LoadTimed(Engine engine, string scene)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        var jitTime = System.Runtime.JitInfo.GetCompilationTime();
        engine.Scenes.LoadNow(scene);
        engine.Log.Info($"Scene {scene} built in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms, {SinceProcessStartMs():0} ms after the program started"
            + $" (compiled {System.Runtime.JitInfo.GetCompiledMethodCount() - jitted} methods in {(System.Runtime.JitInfo.GetCompilationTime() - jitTime).TotalMilliseconds:0} ms meanwhile).");
    }

    internal static double SinceProcessStartMs()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    static int RunHeadless(Engine engine, string startScene, DesktopOptions options)
    {
        bool stop = false;
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop = true; };
        Console.CancelKeyPress += onCancel;
        try
        {
            LoadTimed(engine, startScene);
            var guard = new FrameGuard(engine.Log);
            var recorder = engine.Service<AudioRecorder>();
            for (int frame = 0; !stop && !engine.QuitRequested && (options.Frames is not int n || frame < n); frame++)
            {
                try { engine.Step(HeadlessFrameTime); }
                catch (Exception e) { guard.Report(frame, e); }
                recorder?.Capture(engine.Audio, HeadlessFrameTime);
            }
            return 0;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }
}

/// <summary>Logs a failing frame with its stack trace, and only counts exact repeats so the log stays readable.</summary>
internal sealed class FrameGuard
{
    readonly DebugLog _log;
    readonly Dictionary<string, int> _seen = new(StringComparer.Ordinal);
    public FrameGuard(DebugLog log) { _log = log; }

    public void Report(int frame, Exception e)
    {
        string key = e.GetType().FullName + ": " + e.Message + e.StackTrace;
        _seen.TryGetValue(key, out int n);
        _seen[key] = ++n;
        if (n == 1) _log.Error($"Frame {frame} failed, the game goes on: {e}");
        else if (n % 600 == 0) _log.Error($"Frame {frame}: the same failure again ({n} times): {e.GetType().Name}: {e.Message}");
    }
}
