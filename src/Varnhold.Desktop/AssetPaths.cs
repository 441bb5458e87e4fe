/*
 * Works out two folders from the environment: where the assets are read from and where saved data
 * goes by default. FindRoot checks the disk and throws if it finds nothing, while DefaultDataDir
 * only builds a path and creates nothing.
 */
namespace Varnhold.Desktop;

internal static class AssetPaths
{
    /// <summary>The assets folder next to the executable, or the repository's when run from a build tree.</summary>
    public static string FindRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        // A folder counts only if it holds "shaders", so some other folder named assets is passed
        // over.
        if (Directory.Exists(Path.Combine(beside, "shaders"))) return beside;
        // Climbs until Parent is null at the file system root; the nearest match wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "shaders"))) return candidate;
        }
        throw new DirectoryNotFoundException($"The assets folder (fonts, shaders) was not found next to {AppContext.BaseDirectory}.");
    }

    /// <summary>$XDG_DATA_HOME/varnhold, usually ~/.local/share/varnhold.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "varnhold");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Without a user profile folder, the same .local/share tail goes under the local
        // application data folder.
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(home, ".local", "share", "varnhold");
    }
}
