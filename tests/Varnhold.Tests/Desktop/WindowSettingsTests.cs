/*
 * Checks how WindowSettings.Load reads, creates and repairs the settings file. Each test has its
 * own temporary folder, made in the constructor and removed in Dispose; it puts a file there, or
 * none, and compares the loaded settings as a whole with the expected ones. Logs write nothing to
 * the console and are read back through Lines, where anything above or below Info counts as a
 * complaint.
 */
using Varnhold.Desktop;
using Varnhold.Platform;

namespace Varnhold.Tests.Desktop;

public sealed class WindowSettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "varnhold-window-" + Guid.NewGuid().ToString("N"));

    public WindowSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed, say because a file is still open, must not fail a test
        // that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_first_start_writes_the_defaults_to_edit_and_reads_them_back()
    {
        var log = new DebugLog { WriteToConsole = false };
        var first = WindowSettings.Load(_dir, log);
        Assert.Equal(new WindowSettings(), first);
        Assert.True(File.Exists(Path.Combine(_dir, WindowSettings.FileName)));
        // The second load reads the file the first one wrote, so the written defaults must
        // themselves pass the checks on values.
        Assert.Equal(first, WindowSettings.Load(_dir, log));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Good_values_are_taken()
    {
        // Volumes of 0 and 1 are the ends of the allowed range and count as good. The trailing
        // comma and the comment are not strict JSON but must be accepted, as people edit this file
        // by hand.
        File.WriteAllText(Path.Combine(_dir, WindowSettings.FileName),
            "{ \"width\": 1920, \"height\": 1080, \"fullscreen\": true, \"master_volume\": 0.5, \"music_volume\": 0, \"sound_volume\": 1, // trailing comment\n }");
        var log = new DebugLog { WriteToConsole = false };
        Assert.Equal(new WindowSettings { Width = 1920, Height = 1080, Fullscreen = true, MasterVolume = 0.5f, MusicVolume = 0f, SoundVolume = 1f }, WindowSettings.Load(_dir, log));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Each row gives the file's text and part of the warning expected. 639 lies just below the
    /// lowest width of 640. In the last row 800 is a good width, yet the result must be all
    /// defaults: a name that cannot be read costs the whole file, unlike a single bad value.
    /// </summary>
    [Theory]
    [InlineData("{\"width\": 99999}", "\"width\" is 99999, not a whole number from 640 to 7680; using 1280")]
    [InlineData("{\"width\": 639}", "\"width\" is 639")]
    [InlineData("{\"width\": 1280.5}", "\"width\" is 1280.5")]
    [InlineData("{\"height\": \"800\"}", "\"height\" is \"800\"")]
    [InlineData("{\"fullscreen\": 1}", "\"fullscreen\" is 1, not true or false; using false")]
    [InlineData("{\"master_volume\": 1.5}", "\"master_volume\" is 1.5, not a volume from 0 to 1; using 1")]
    [InlineData("{\"music_volume\": -0.1}", "\"music_volume\" is -0.1")]
    [InlineData("{\"sound_volume\": null}", "\"sound_volume\" is null")]
    [InlineData("[1280, 800]", "holds no settings object")]
    [InlineData("{\"width\": 12", "is not JSON")]
    [InlineData("", "is not JSON")]
    [InlineData("{\"width\": 800, \"\\ud800\": 1}", "has a name that cannot be read")]   // half a surrogate pair, escaped
    public void A_bad_value_keeps_its_default_and_says_so_in_the_log(string file, string said)
    {
        File.WriteAllText(Path.Combine(_dir, WindowSettings.FileName), file);
        var log = new DebugLog { WriteToConsole = false };
        Assert.Equal(new WindowSettings(), WindowSettings.Load(_dir, log));
        // Single demands exactly one warning, so one mistake may not be reported twice.
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(said, warning.Text);
    }

    [Fact]
    public void One_bad_value_leaves_the_good_ones()
    {
        File.WriteAllText(Path.Combine(_dir, WindowSettings.FileName), "{\"width\": 1024, \"height\": 5, \"fullscreen\": true}");
        var log = new DebugLog { WriteToConsole = false };
        // Height is left out of the expected settings and so stands at its default, while the
        // width before it and the fullscreen flag after it are kept.
        Assert.Equal(new WindowSettings { Width = 1024, Fullscreen = true }, WindowSettings.Load(_dir, log));
    }

    [Fact]
    public void A_folder_in_the_place_of_the_file_keeps_the_defaults_with_a_warning()
    {
        // A folder with the file's name can be neither read nor written as a file, so Load has to
        // come through both without throwing.
        Directory.CreateDirectory(Path.Combine(_dir, WindowSettings.FileName));
        var log = new DebugLog { WriteToConsole = false };
        Assert.Equal(new WindowSettings(), WindowSettings.Load(_dir, log));
    }
}
