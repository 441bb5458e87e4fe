using Raylib_cs;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using Varnhold.Desktop.Audio;
using Varnhold.Desktop.Graphics;
using Varnhold.Desktop.Input;
using Varnhold.Platform;

namespace Varnhold.Desktop;

/// <summary>The Raylib window: one loop of input, engine frame and drawing until closed or the game quits.</summary>
internal static class DesktopWindow
{
    public const int DefaultWidth = 1280, DefaultHeight = 800;

    /// <summary>Opens the game's window (false without a display or OpenGL 3.3); <see cref="Run"/> draws in it.</summary>
    public static bool OpenGameWindow()
    {
        // Raylib's log level is left as the font rasterising set it (see FontSet.RasteriseAsync).
        return OpenWindow(DefaultWidth, DefaultHeight, ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
    }

    /// <summary>Closes a window opened by <see cref="OpenGameWindow"/> when the game cannot start after all.</summary>
    public static void CloseGameWindow() => Raylib.CloseWindow();

    public static int Run(Engine engine, string startScene, DesktopOptions options, bool windowOpen, Task<FontSet.Rasterised> fonts)
    {
        var log = engine.Log;
        var settings = WindowSettings.Load(engine.DataDirectory, log);
        if (!windowOpen)
        {
            Console.Error.WriteLine("Varnhold could not open a window: no display or no OpenGL 3.3 (on a server, run it under xvfb-run).");
            return 1;
        }
        // The window opens at the default size while the engine is set up; the saved size follows here.
        if (settings.Width != DefaultWidth || settings.Height != DefaultHeight) Raylib.SetWindowSize(settings.Width, settings.Height);

        log.Info($"Window open {DesktopHost.SinceProcessStartMs():0} ms after the program started.");
        Frame? frame = null;
        try
        {
            try
            {
                frame = new Frame(engine, AssetPaths.FindRoot(), log, settings, fonts.GetAwaiter().GetResult());
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Varnhold could not start: {e.Message}");
                Console.Error.WriteLine(e);
                return 1;
            }

            log.Info($"Window and renderer ready {DesktopHost.SinceProcessStartMs():0} ms after the program started.");
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
            Raylib.SetWindowMinSize(320, 200);
            if (options.Fullscreen || settings.Fullscreen) frame.ToggleFullscreen();

            // The warm-up waits for the first frame (see DesktopHost.Run), unless that frame is a mission's.
            if (startScene != Varnhold.Game.StartupScene.Name) Varnhold.Game.GameEntry.WarmUpInBackground();
            DesktopHost.LoadTimed(engine, startScene);
            var guard = new FrameGuard(log);
            string? screenshot = options.Screenshot;
            int frames = 0;
            var recorder = engine.Service<AudioRecorder>();
            var firstBuilds = new FirstBuildTimer(engine);
            while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
            {
                firstBuilds.FrameStarts();
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) frame.ToggleFullscreen();
                float dt = frames == 0 ? 1f / 60f : Raylib.GetFrameTime();
                try
                {
                    frame.BeforeStep();
                    engine.Step(dt);
                    frame.AfterStep();
                }
                catch (Exception e) { guard.Report(frames, e); }
                recorder?.Capture(engine.Audio, dt);

                firstBuilds.DrawStarts();
                Raylib.BeginDrawing();
                try { frame.Draw(); }
                catch (Exception e) { guard.Report(frames, e); }
                frames++;
                bool last = options.Frames is int n && frames >= n;
                if (last && screenshot != null) { Capture(screenshot, log); screenshot = null; }
                Raylib.EndDrawing();
                firstBuilds.FrameShown();
                if (frames == 1)
                {
                    log.Info($"First frame on screen {DesktopHost.SinceProcessStartMs():0} ms after the program started.");
                    frame.AfterFirstFrame();
                }
                if (last) break;
            }

            // Closed by the user or the game: the picture asked for is the last frame as drawn.
            if (screenshot != null)
            {
                Raylib.BeginDrawing();
                try { frame.Draw(); } catch (Exception e) { guard.Report(frames, e); }
                Capture(screenshot, log);
                Raylib.EndDrawing();
            }
            return 0;
        }
        finally
        {
            frame?.Dispose();
            Raylib.CloseWindow();
        }
    }

    public const int MessageWidth = 720, MessageHeight = 340;
    /// <summary>The message screen's close button, in window pixels.</summary>
    public static readonly Rectangle MessageCloseButton = new(MessageWidth - 36 - 160, MessageHeight - 36 - 48, 160, 48);

    /// <summary>
    /// A small window that tells the player why the game cannot start, with a button to close it
    /// (Enter, Escape and the window's own close do the same). Without a display it shows nothing;
    /// the caller has said it on the console too. --frames and --screenshot work as in the game.
    /// </summary>
    public static void ShowMessage(string title, string text, DesktopOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!OpenWindow(MessageWidth, MessageHeight, ConfigFlags.Msaa4xHint)) return;
        FontSet? fonts = null;
        var log = new DebugLog();
        try
        {
            try { fonts = new FontSet(AssetPaths.FindRoot()); }
            catch (Exception e) when (e is IOException or InvalidOperationException) { fonts = null; }
            Raylib.SetTargetFPS(30);
            const int margin = 36;
            var lines = Wrap(text, 20, MessageWidth - 2 * margin, fonts);
            string? screenshot = options.Screenshot;
            int frames = 0;
            while (!Raylib.WindowShouldClose())
            {
                var mouse = Raylib.GetMousePosition();
                bool over = Raylib.CheckCollisionPointRec(mouse, MessageCloseButton);
                if ((over && Raylib.IsMouseButtonReleased(MouseButton.Left)) || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) break;

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(28, 31, 36, 255));
                Raylib.DrawRectangle(0, 0, MessageWidth, 6, new Color(214, 92, 54, 255));
                DrawText(title, margin, margin, 26, new Color(255, 255, 255, 255), fonts, bold: true);
                for (int i = 0; i < lines.Count; i++) DrawText(lines[i], margin, margin + 52 + i * 28, 20, new Color(222, 226, 232, 255), fonts, bold: false);
                Raylib.DrawRectangleRec(MessageCloseButton, over ? new Color(236, 112, 72, 255) : new Color(214, 92, 54, 255));
                var label = Measure("Close", 22, fonts, bold: true);
                DrawText("Close", (int)(MessageCloseButton.X + (MessageCloseButton.Width - label) / 2), (int)(MessageCloseButton.Y + 12), 22, new Color(255, 255, 255, 255), fonts, bold: true);
                frames++;
                bool last = options.Frames is int n && frames >= n;
                if (last && screenshot != null) { Capture(screenshot, log); screenshot = null; }
                Raylib.EndDrawing();
                if (frames == 1) log.Info($"First frame on screen {DesktopHost.SinceProcessStartMs():0} ms after the program started.");
                if (last) break;
            }
        }
        finally
        {
            fonts?.Dispose();
            log.Dispose();
            Raylib.CloseWindow();
        }
    }

    static float Measure(string text, int size, FontSet? fonts, bool bold) =>
        fonts != null ? fonts.Measure(text, size, bold).X : Raylib.MeasureText(text, size);

    static void DrawText(string text, int x, int y, int size, Color colour, FontSet? fonts, bool bold)
    {
        if (fonts != null) fonts.Draw(text, new System.Numerics.Vector2(x, y), size, colour, bold);
        else Raylib.DrawText(text, x, y, size, colour);
    }

    /// <summary>Breaks the text at spaces so each line fits; a word longer than a line (a path) is cut.</summary>
    static List<string> Wrap(string text, int size, float width, FontSet? fonts)
    {
        var lines = new List<string>();
        string line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (Measure(candidate, size, fonts, false) <= width) { line = candidate; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (line.Length > 1 && Measure(line, size, fonts, false) > width)
            {
                int cut = line.Length - 1;
                while (cut > 1 && Measure(line[..cut], size, fonts, false) > width) cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    static bool OpenWindow(int width, int height, ConfigFlags flags)
    {
        // Raylib does not survive a failed start of its window system, so make sure there is a display first.
        // The probe stays connected until the window is open: an X server with no clients left resets,
        // and a connection made during the reset fails.
        var probe = IntPtr.Zero;
        if (OperatingSystem.IsLinux() && (probe = X11.OpenDisplay()) == IntPtr.Zero) return false;
        try
        {
            // Multisampling is a wish: GLFW takes the closest visual the display offers. An X server
            // without direct rendering (Xvfb, a remote display) has no GPU behind it: Mesa draws on the
            // CPU, where four samples a pixel cost about a tenth of a second before the window is up
            // and much of every frame after.
            if (probe != IntPtr.Zero && !X11.HasDirectRendering(probe)) flags &= ~ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, "Varnhold");
            return Raylib.IsWindowReady();
        }
        finally
        {
            X11.CloseDisplay(probe);
        }
    }

    /// <summary>Writes what has been drawn so far in this frame as a PNG.</summary>
    internal static bool Capture(string path, DebugLog log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) log.Info($"Screenshot written to {full}");
            else log.Error($"Screenshot {full} could not be written.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Screenshot {path} could not be written: {e.Message}");
            return false;
        }
    }
}

/// <summary>Asks Xlib whether the display in DISPLAY can be opened, as GLFW will.</summary>
internal static class X11
{
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    /// <summary>A connection to the display in DISPLAY, or zero when there is none.</summary>
    public static IntPtr OpenDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return IntPtr.Zero;
        try { return XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return IntPtr.Zero; }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    /// <summary>Whether the server offers DRI, through which GL reaches a GPU.</summary>
    public static bool HasDirectRendering(IntPtr display) =>
        XQueryExtension(display, "DRI3", out _, out _, out _) != 0 || XQueryExtension(display, "DRI2", out _, out _, out _) != 0;

    public static void CloseDisplay(IntPtr display)
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
    }
}

/// <summary>
/// Logs the first time each scene is loaded in the process (after the start scene, which
/// <see cref="DesktopHost.LoadTimed"/> reports): how long the frame that built it took until it was on
/// screen, the wait a player has from pressing a level to the mission's first frame.
/// </summary>
internal sealed class FirstBuildTimer
{
    readonly Engine _engine;
    readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    int _loads;
    long _start, _draw, _jitted;
    TimeSpan _jitTime;

    public FirstBuildTimer(Engine engine)
    {
        _engine = engine;
        _loads = engine.Scenes.LoadCount;
        _seen.Add(engine.Scenes.ActiveSceneName);
    }

    public void FrameStarts()
    {
        _start = System.Diagnostics.Stopwatch.GetTimestamp();
        _jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        _jitTime = System.Runtime.JitInfo.GetCompilationTime();
    }

    public void DrawStarts() => _draw = System.Diagnostics.Stopwatch.GetTimestamp();

    public void FrameShown()
    {
        var scenes = _engine.Scenes;
        if (scenes.LoadCount == _loads) return;
        _loads = scenes.LoadCount;
        if (!_seen.Add(scenes.ActiveSceneName)) return;
        _engine.Log.Info($"Scene {scenes.ActiveSceneName} built and on screen in {System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalMilliseconds:0} ms, the first time,"
            + $" {System.Diagnostics.Stopwatch.GetElapsedTime(_draw).TotalMilliseconds:0} ms of it drawing"
            + $" (compiled {System.Runtime.JitInfo.GetCompiledMethodCount() - _jitted} methods in {(System.Runtime.JitInfo.GetCompilationTime() - _jitTime).TotalMilliseconds:0} ms meanwhile).");
    }
}

/// <summary>What the window does around each engine frame: feed input and the screen before, sound and drawing after.</summary>
internal sealed class Frame : IDisposable
{
    readonly Engine _engine;
    readonly SceneRenderer _scene;
    readonly FontSet _fonts;
    readonly UiPainter _ui;
    readonly InputFeeder _input;
    readonly RaylibAudio? _audio;
    int _targetFps = int.MinValue;
    bool _fullscreen;

    public Frame(Engine engine, string assetsRoot, DebugLog log, WindowSettings settings, FontSet.Rasterised glyphs)
    {
        _engine = engine;
        _scene = new SceneRenderer(assetsRoot, log);
        _fonts = new FontSet(glyphs);
        _ui = new UiPainter(_fonts, _scene.Textures);
        _input = new InputFeeder(engine);
        _audio = RaylibAudio.TryOpen(assetsRoot, log);
        if (_audio != null)
        {
            Raylib.SetMasterVolume(settings.MasterVolume);
            _audio.MusicGain = settings.MusicVolume;
            _audio.SoundGain = settings.SoundVolume;
        }
        engine.Audio.Backend = _audio;
        SyncScreen();
    }

    public void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = !_fullscreen;
        _engine.Screen.FullScreen = _fullscreen;
    }

    void SyncScreen()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        _engine.Screen.SetSize(w, h);
    }

    public void BeforeStep()
    {
        SyncScreen();
        var screen = _engine.Screen;
        // The game asks for a frame rate and full screen through the screen model.
        if (screen.TargetFrameRate != _targetFps)
        {
            _targetFps = screen.TargetFrameRate;
            Raylib.SetTargetFPS(_targetFps > 0 ? _targetFps : 60);
        }
        if (screen.FullScreen != _fullscreen) ToggleFullscreen();
        _input.Feed();
    }

    public void AfterStep() => _audio?.Tick();

    /// <summary>What the start-up screen does not need, loaded while it is up.</summary>
    public void AfterFirstFrame()
    {
        _scene.LoadShaders();
        Varnhold.Game.GameEntry.WarmUpInBackground();
    }

    public void Draw()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        _scene.DrawScene(_engine, w, h);
        ScopeOverlayPainter.Draw(_engine.Rendering.ScopeOverlay, w, h);
        _ui.Draw(_engine);
        if (_engine.IsDevelopmentBuild) DrawDevLine(h);
    }

    /// <summary>Development builds show the frame rate and what the renderer did, bottom-left.</summary>
    void DrawDevLine(int height)
    {
        var s = _engine.Rendering.Stats;
        string line = $"{Raylib.GetFPS()} fps · {s.ObjectsDrawn} drawn, {s.ObjectsCulled} culled · {s.DrawCalls} draw calls · {s.Particles} particles · scene CPU {_scene.AverageCpuMs:0.00} ms";
        var size = _fonts.Measure(line, 14);
        Raylib.DrawRectangle(4, height - 24, (int)size.X + 12, 20, new Raylib_cs.Color(0, 0, 0, 150));
        _fonts.Draw(line, new System.Numerics.Vector2(10, height - 22), 14, new Raylib_cs.Color(230, 230, 230, 255));
    }

    public void Dispose()
    {
        _engine.Audio.Backend = null;
        _audio?.Dispose();
        _input.Dispose();
        _fonts.Dispose();
        _scene.Dispose();
    }
}
