/*
 * Starts the built desktop program as a child process and judges it by its exit code, its printed
 * text and the pixels of the screenshot it writes. Window tests go through xvfb-run: Xvfb finds
 * the tools and builds the leading arguments, RunUnderXvfb adds the program's own and collects the
 * result, and Picture decodes the screenshot for region checks. The mouse and resize tests instead
 * run a shell script that starts the program and drives it with xdotool. Tests that need no window
 * start the dotnet host directly. The instance's temporary folder holds the data folder,
 * screenshots and scripts.
 */
using System.Diagnostics;
using StbImageSharp;
using static Varnhold.Tests.BuiltPrograms;

namespace Varnhold.Tests.Desktop;

/// <summary>Runs only where a virtual X server can be started (CI installs Xvfb).</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a test as skipped when Skip is not null, so a machine without the server shows
    /// the reason instead of a failure. The check runs when the attribute is constructed, before
    /// the test body, which is why the helpers may use RunScript without a null test.
    /// </summary>
    public NeedsXvfbFactAttribute()
    {
        if (!Xvfb.Available) Skip = "Xvfb is not installed (bash tools/install-desktop-deps.sh installs it); the window test needs it.";
    }
}

/// <summary>Runs where Xvfb and xdotool (synthetic mouse and keys) are installed.</summary>
public sealed class NeedsXdotoolFactAttribute : FactAttribute
{
    /// <summary>
    /// xdotool has to talk to an X server, so finding it alone is not enough: the Xvfb check comes
    /// first and either gap skips the test.
    /// </summary>
    public NeedsXdotoolFactAttribute()
    {
        if (!Xvfb.Available || Xvfb.Find("xdotool") == null) Skip = "Xvfb or xdotool is not installed (bash tools/install-desktop-deps.sh installs both); the input test needs them.";
    }
}

internal static class Xvfb
{
    public static string? Find(string name) => FindOnPath(name);

    public static string? RunScript => FindOnPath("xvfb-run");
    /// <summary>
    /// xvfb-run is a script that launches the separate Xvfb binary, so both must be on the PATH.
    /// The system test comes first, which spares other systems the search.
    /// </summary>
    public static bool Available => OperatingSystem.IsLinux() && RunScript != null && FindOnPath("Xvfb") != null;

    /// <summary>xvfb-run's arguments before the command. Each run gets its own authority file:
    /// left to itself, xvfb-run makes a temporary folder and exits with 5 when removing it races
    /// with other servers on the machine, hiding the game's own exit code.</summary>
    public static string[] Args(params string[] command)
    {
        // The GUID gives runs that overlap in time different authority files.
        var auth = Path.Combine(Path.GetTempPath(), $"varnhold-xauth-{Guid.NewGuid():N}");
        File.WriteAllText(auth, "");
        // -a lets xvfb-run pick a free display number, so parallel runs do not collide. -s hands
        // the server one 1280 x 800 screen with 24-bit colour, a size the pixel checks depend on.
        // The command must come last, because xvfb-run takes what follows its options as the
        // program to run.
        return [ "-a", "-f", auth, "-s", "-screen 0 1280x800x24", .. command ];
    }

    /// <summary>
    /// Searches the PATH folders in order and returns the first match as a path, or null when no
    /// folder has the name. With no PATH variable it falls back to /usr/bin and /bin.
    /// </summary>
    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>A decoded screenshot with a few questions about its pixels.</summary>
internal sealed class Picture
{
    readonly ImageResult _img;
    /// <summary>
    /// Asking for RGBA makes the decoder deliver four bytes a pixel whatever the PNG stores; the
    /// index arithmetic in At relies on that.
    /// </summary>
    public Picture(string path) { _img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha); }
    public int Width => _img.Width;
    public int Height => _img.Height;

    /// <summary>Pixel with the origin at the top-left, as the PNG stores it.</summary>
    public (int R, int G, int B) At(int x, int y)
    {
        // Rows lie one after another at four bytes a pixel: at width 1280, pixel (2, 1) starts at
        // byte (1280 + 2) * 4 = 5128. Keep x below Width, since a larger x lands in the next row
        // instead of failing. Alpha is left out of the result.
        int i = (y * _img.Width + x) * 4;
        return (_img.Data[i], _img.Data[i + 1], _img.Data[i + 2]);
    }

    /// <summary>
    /// Averages each channel over x0..x1 and y0..y1 with the upper ends excluded, so (0, 0, 1280,
    /// 40) covers 51,200 pixels. The region must hold at least one pixel, or the division by n
    /// throws. The means are cut to whole numbers.
    /// </summary>
    public (int R, int G, int B) Mean(int x0, int y0, int x1, int y1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) { var p = At(x, y); r += p.R; g += p.G; b += p.B; n++; }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    /// <summary>
    /// Looks at one pixel in four along both axes, 64,000 samples for a 1280 x 800 picture, and
    /// packs each into one int so that the set can compare them. A colour that falls between the
    /// samples is not counted, so the result is a lower bound.
    /// </summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int y = 0; y < Height; y += 4)
            for (int x = 0; x < Width; x += 4) { var p = At(x, y); set.Add(p.R << 16 | p.G << 8 | p.B); }
        return set.Count;
    }

    /// <summary>
    /// Counts pixels whose three channels each lie within the tolerance, limits included: for (0,
    /// 0, 255) and 10, (10, 10, 245) counts and (11, 0, 255) does not. The upper ends of the region
    /// are excluded, so neighbouring regions can share an edge without counting a pixel twice.
    /// </summary>
    public int CountNear(int x0, int y0, int x1, int y1, (int R, int G, int B) colour, int tolerance)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = At(x, y);
                if (Math.Abs(p.R - colour.R) <= tolerance && Math.Abs(p.G - colour.G) <= tolerance && Math.Abs(p.B - colour.B) <= tolerance) n++;
            }
        return n;
    }
}

public class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder and cannot
    /// meet another's data or screenshots.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "varnhold-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// An IOException, such as from a file still held open, is swallowed so that clean-up cannot
    /// fail a test that has otherwise passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    internal static string DesktopDll() => BuiltPrograms.Dll("Varnhold.dll", "src", "Varnhold.Desktop");

    /// <summary>Runs the desktop build under a fresh virtual screen; returns its exit code and output.</summary>
    internal static (int code, string output) RunUnderXvfb(IEnumerable<string> args, TimeSpan timeout, string? home = null)
    {
        // Redirected streams and a changed environment both require UseShellExecute to be false.
        // RunScript is non-null here only because callers carry an attribute that checked it.
        var psi = new ProcessStartInfo(Xvfb.RunScript!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A given home replaces HOME for the child alone, which is how the sound test supplies its
        // own ALSA settings; null leaves the inherited value.
        if (home != null) psi.Environment["HOME"] = home;
        // Order matters: xvfb-run's options, then the dotnet host, then the DLL, and after them
        // the program's own arguments.
        foreach (var a in Xvfb.Args(DotnetHost(), DesktopDll())) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. If nobody emptied the pipes, a talkative child would
        // block on a full one and look like a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // xvfb-run has the X server and the game as children, so killing the script alone
            // could leave them running.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the desktop build did not finish within {timeout.TotalSeconds} s");
        }
        p.WaitForExit();
        // Reading Result blocks until each stream ends, so the text is complete. Standard error is
        // appended after the whole of standard output, so the order of lines between the two is
        // lost.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [NeedsXvfbFact]
    public void Showcase_draws_sky_above_ground_below_and_readable_text()
    {
        string shot = Path.Combine(_dir, "out.png");
        var (code, output) = RunUnderXvfb(new[] { "--scene", "showcase", "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") }, TimeSpan.FromSeconds(120));
        // The exit code is checked before the screenshot so that a crash is reported with the
        // program's output rather than as a missing file.
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.True(File.Exists(shot), output);

        var pic = new Picture(shot);
        Assert.Equal(1280, pic.Width);
        Assert.Equal(800, pic.Height);
        Assert.True(pic.DistinctColours() > 200, "the picture is nearly blank");

        // Sky across the top: blue above the rest.
        var sky = pic.Mean(0, 0, 1280, 40);
        Assert.True(sky.B > 150 && sky.B > sky.R + 30 && sky.B > sky.G, $"sky at the top is {sky}");
        // Grass across the bottom: green above red and blue.
        var ground = pic.Mean(0, 760, 1280, 800);
        Assert.True(ground.G > ground.R && ground.G > ground.B + 20 && ground.G > 60, $"ground at the bottom is {ground}");

        // The caption is drawn in its own colour inside its rectangle (the window is the canvas's 1280 x 800).
        var r = Varnhold.Desktop.Showcase.ShowcaseScene.CaptionRect;
        var c = Varnhold.Desktop.Showcase.ShowcaseScene.CaptionColor;
        // The scene's colour channels run from 0 to 1 and the picture's from 0 to 255. The
        // tolerance of 30 below absorbs the rounding and some blending at the edges of the
        // letters.
        var caption = ((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255));
        int textPixels = pic.CountNear((int)r.X, (int)r.Y, (int)r.XMax, (int)r.YMax, caption, 30);
        Assert.True(textPixels > 300, $"only {textPixels} caption-coloured pixels in the caption's area");
        // Guards against the caption colour simply being common in the scene: with 400 matching
        // pixels in the rectangle, the part of the picture from row 300 down must have fewer than
        // 100.
        Assert.True(pic.CountNear(0, 300, 1280, 800, caption, 30) < textPixels / 4, "caption colour found where no text is");

        // Without a sound card the run is silent with one warning, and nothing else complains.
        Assert.DoesNotContain("ALSA lib", output);
        Assert.True(output.Split('\n').Count(l => l.Contains("[warning]")) <= 1, output);
        Assert.DoesNotContain("[error]", output);
    }

    [NeedsXvfbFact]
    public void Plus_x_is_drawn_on_the_right_and_plus_y_at_the_top()
    {
        string shot = Path.Combine(_dir, "axes.png");
        var (code, output) = RunUnderXvfb(new[] { "--scene", "orientation", "--frames", "3", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") }, TimeSpan.FromSeconds(60));
        Assert.True(code == 0, $"exit code {code}: {output}");
        var pic = new Picture(shot);
        // The picture is split at its middle, x = 640 and y = 400, and more than 2000 near-pure
        // pixels of a box's colour must lie in the expected half.
        Assert.True(pic.CountNear(640, 0, 1280, 800, (255, 0, 0), 10) > 2000, "red (+X) box is not on the right");
        Assert.True(pic.CountNear(0, 0, 640, 800, (0, 0, 255), 10) > 2000, "blue (-X) box is not on the left");
        Assert.True(pic.CountNear(0, 0, 1280, 400, (0, 255, 0), 10) > 2000, "green (+Y) box is not at the top");
        // The count on the right would also pass for a box that straddles the middle, so red must
        // be wholly absent from the left half.
        Assert.Equal(0, pic.CountNear(0, 0, 640, 800, (255, 0, 0), 10));
        // The inset camera's viewport (x 0.75.., y 0.75.. from the bottom-left) is the top-right corner of the picture.
        Assert.Equal(320 * 200, pic.CountNear(960, 0, 1280, 200, (255, 0, 255), 10));
        // The equality above demands that the whole 320 x 200 corner (a quarter of 1280 by a
        // quarter of 800) has the inset's colour. This one fixes its lower edge at row 200; the
        // strip to its left is not examined.
        Assert.Equal(0, pic.CountNear(0, 200, 1280, 800, (255, 0, 255), 10));
    }

    [Fact]
    public async Task Without_a_display_the_program_says_so_and_exits_with_1()
    {
        // Returning early counts as a pass on other systems, not as a skip.
        if (!OperatingSystem.IsLinux()) return;
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopDll(), "--scene", "showcase", "--frames", "2", "--data-dir", Path.Combine(_dir, "data") }) psi.ArgumentList.Add(a);
        // Points the child at a display number where no server is expected. WAYLAND_DISPLAY must
        // go as well, or a window could still open on a developer's Wayland desktop and the
        // failure under test would not happen.
        psi.Environment["DISPLAY"] = ":4242";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(1, p.ExitCode);
        // The message may come on either stream, so both are searched.
        Assert.Contains("could not open a window", await err + await stdout);
    }

    [Theory]
    [InlineData("in use", "is in use by another copy of Varnhold")]
    [InlineData("a file", "is a file, not a folder")]
    [InlineData("under a file", "could not be made")]
    public async Task A_data_folder_problem_is_said_on_the_console_and_the_run_exits_with_2(string fault, string says)
    {
        string folder = Path.Combine(_dir, "data");
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        // "a file" passes the path of the plain file itself, and "under a file" a path below it,
        // where no folder can be created. "in use" keeps the ordinary folder path.
        if (fault != "in use") folder = fault == "a file" ? Path.Combine(_dir, "file") : Path.Combine(_dir, "file", "varnhold");
        // For "in use" this test process holds the folder itself. The using keeps it held until
        // the method ends, so the child finds it taken; the other cases hold nothing.
        using var other = fault == "in use" ? Varnhold.Platform.DataFolder.TryOpen(folder, out _, out _) : null;

        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopDll(), "--headless", "--frames", "3", "--data-dir", folder }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        string said = await err;
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(says, said);
        // The message has to name the full path, so a player can tell which folder is meant.
        Assert.Contains(Path.GetFullPath(folder), said);
        Assert.Equal("", await stdout);
    }

    [NeedsXvfbFact]
    public void A_second_copy_on_a_folder_in_use_shows_why_in_its_window_and_exits_with_2()
    {
        string folder = Path.Combine(_dir, "data");
        // Held until the test ends, so the program started below is the second user of the folder.
        // The assertion that follows makes sure the hold really succeeded.
        using var other = Varnhold.Platform.DataFolder.TryOpen(folder, out _, out _);
        Assert.NotNull(other);
        string shot = Path.Combine(_dir, "message.png");
        var (code, output) = RunUnderXvfb(new[] { "--frames", "5", "--screenshot", shot, "--data-dir", folder }, TimeSpan.FromSeconds(60));
        Assert.True(code == 2, $"exit code {code}: {output}");
        Assert.Contains("is in use by another copy of Varnhold", output);

        var pic = new Picture(shot);
        // The message window has its own size, so the coordinates below are measured in that
        // window and not in the 1280 x 800 canvas.
        Assert.Equal((Varnhold.Desktop.DesktopWindow.MessageWidth, Varnhold.Desktop.DesktopWindow.MessageHeight), (pic.Width, pic.Height));
        // The title and the message in light text on the dark screen, and the close button.
        Assert.True(pic.CountNear(30, 30, 400, 70, (255, 255, 255), 40) > 300, "no title");
        Assert.True(pic.CountNear(30, 80, 690, 160, (222, 226, 232), 40) > 800, "no message");
        var b = Varnhold.Desktop.DesktopWindow.MessageCloseButton;
        // Averages a 26 x 8 patch near the button's top-left corner, a few pixels in from its
        // edges. White label pixels inside the patch would pull the mean away from the button's
        // own colour.
        var button = pic.Mean((int)b.X + 4, (int)b.Y + 2, (int)b.X + 30, (int)b.Y + 10);
        Assert.True(Math.Abs(button.R - 214) < 30 && Math.Abs(button.G - 92) < 30 && Math.Abs(button.B - 54) < 30, $"close button is {button}");
        Assert.True(pic.CountNear((int)b.X, (int)b.Y, (int)(b.X + b.Width), (int)(b.Y + b.Height), (255, 255, 255), 40) > 60, "the button has no label");
        // A copy that failed to get the folder must not have written a store into it.
        Assert.False(File.Exists(Path.Combine(folder, "store.json")));
    }

    [NeedsXvfbFact]
    public void Sounds_made_in_code_play_and_overlap_on_a_sound_device()
    {
        // ALSA's null device takes the sound and drops it, so the backend's whole path runs on any machine.
        string home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        // ALSA reads .asoundrc from the user's home folder, so this redefines the default device
        // only for a child whose HOME is this folder.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default {\n  type null\n}\n");
        var (code, output) = RunUnderXvfb(new[] { "--scene", "showcase", "--frames", "240", "--data-dir", Path.Combine(_dir, "data") }, TimeSpan.FromSeconds(150), home);
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.False(output.Contains("No audio device"), "the null sound device did not open (tools/install-desktop-deps.sh installs libasound2): " + output);
        // The counts come from a line the program prints: group 1 is the number of plays, group 2
        // the overlapping ones. Success is asserted before the groups are parsed, so a missing
        // line is reported with the output and not as a number format error.
        var m = System.Text.RegularExpressions.Regex.Match(output, @"after (\d+) plays \((\d+) overlapping\)");
        Assert.True(m.Success, output);
        Assert.True(int.Parse(m.Groups[1].Value) >= 3, output);  // the fire's loop and at least two blasts
        Assert.True(int.Parse(m.Groups[2].Value) >= 1, output);  // a blast over the one before it
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("could not be loaded", output);
    }

    [NeedsXdotoolFact]
    public async Task Mouse_plays_finger_zero_in_bottom_left_pixels_and_taps_reach_the_game()
    {
        // Synthetic X events: press at window pixel (100, 700), drag to (200, 650), release, three clicks
        // at (300, 300) whose press and release are sent together, tap A, tap Q (quits).
        string script = Path.Combine(_dir, "drive.sh");
        // With two dollar signs only double braces are filled in by C#, which leaves $! and $pid
        // to the shell. The program runs in the background so that the same script can drive it,
        // and the pauses give it frames in which to see each state. The script ends with echo,
        // whose own status would hide the program's, so the exit code is printed for the test to
        // find.
        File.WriteAllText(script, $$"""
            #!/bin/sh
            "{{DotnetHost()}}" "{{DesktopDll()}}" --scene input-probe --data-dir "{{Path.Combine(_dir, "data")}}" &
            pid=$!
            win=$(xdotool search --sync --name '^Varnhold$' | head -1)
            sleep 1
            xdotool windowfocus --sync "$win" 2>/dev/null
            xdotool mousemove 100 700 mousedown 1
            sleep 0.3
            xdotool mousemove 200 650
            sleep 0.3
            xdotool mouseup 1
            sleep 0.3
            xdotool mousemove 300 300 click --repeat 3 --delay 150 1
            sleep 0.3
            xdotool key a
            sleep 0.3
            xdotool key q
            wait $pid
            echo "exit code $?"
            """);
        var psi = new ProcessStartInfo(Xvfb.RunScript!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Running the file through sh means it needs no execute permission.
        foreach (var a in Xvfb.Args("sh", script)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the input probe did not quit"); }
        p.WaitForExit();
        string output = await stdout + await stderr;
        // The window is 800 pixels high: window y 700 is 100 up from the bottom.
        Assert.Contains("input: touch 0 Began at 100,100", output);
        Assert.Contains("input: mouse button 0 down at 100,100", output);
        // Release at window y 650 becomes 800 - 650 = 150; in the same way the clicks at window y
        // 300 are reported at 500.
        Assert.Contains("input: touch 0 Ended at 200,150", output);
        // Raylib's polled states miss a click that goes down and up between two polls; none may be lost.
        Assert.Equal(3, System.Text.RegularExpressions.Regex.Matches(output, "input: touch 0 Began at 300,500").Count);
        // Exact counts catch both faults: fewer than three means a lost click, more means one
        // reported twice.
        Assert.Equal(3, System.Text.RegularExpressions.Regex.Matches(output, "input: touch 0 Ended at 300,500").Count);
        Assert.Equal(3, System.Text.RegularExpressions.Regex.Matches(output, "input: mouse button 0 down at 300,500").Count);
        Assert.Contains("input: key A down", output);
        Assert.Contains("input: key Q down", output);
        Assert.Contains("exit code 0", output);
    }

    [NeedsXdotoolFact]
    public async Task After_the_window_is_resized_the_shot_still_goes_through_the_cross_hair()
    {
        // The aim probe puts a target on the cross-hair as drawn and fires every third of a second;
        // the window is resized twice under it.
        string script = Path.Combine(_dir, "resize.sh");
        // The sizes 900 x 600 and 1200 x 500 have width-to-height ratios of 1.5 and 2.4, so an aim
        // that kept using old dimensions would be off in shape as well as scale. The pause after
        // each resize leaves time for several shots, and the focus is set before the key press so
        // that Q reaches the window and ends the program.
        File.WriteAllText(script, $$"""
            #!/bin/sh
            "{{DotnetHost()}}" "{{DesktopDll()}}" --scene aim-probe --data-dir "{{Path.Combine(_dir, "data")}}" &
            pid=$!
            win=$(xdotool search --sync --name '^Varnhold$' | head -1)
            sleep 1.5
            xdotool windowsize "$win" 900 600
            sleep 1.5
            xdotool windowsize "$win" 1200 500
            sleep 1.5
            xdotool windowfocus --sync "$win" 2>/dev/null
            xdotool key q
            wait $pid
            echo "exit code $?"
            """);
        var psi = new ProcessStartInfo(Xvfb.RunScript!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in Xvfb.Args("sh", script)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the aim probe did not quit"); }
        p.WaitForExit();
        string output = await stdout + await stderr;
        Assert.Contains("exit code 0", output);
        Assert.Contains("aim: window 900x600", output);
        Assert.Contains("aim: window 1200x500", output);
        Assert.Contains("aim: 900x600 hit", output);
        Assert.Contains("aim: 1200x500 hit", output);
        // A hit is required at each size because a run that never fired would have no misses
        // either. A single miss at any time fails the test, including one before the first resize.
        Assert.DoesNotContain(" miss", output);
    }
}
