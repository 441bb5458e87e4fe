namespace Varnhold.Platform;

/// <summary>
/// Start-up choices from the command line for trying things out (the desktop's --level and
/// --scene). The game reads them; nothing here is saved.
/// </summary>
public static class LaunchOptions
{
    /// <summary>Level to start with, or null when none was asked for.</summary>
    public static int? Level { get; set; }
    /// <summary>Scene the program was started in when one was named, else null.</summary>
    public static string? Scene { get; set; }

    public static void Reset() { Level = null; Scene = null; }
}
