namespace Varnhold.Platform;

/// <summary>
/// Start-up choices from the command line for trying things out (the desktop's --level,
/// --scene, --autoplay and --upgrades). The game reads them; nothing here is saved.
/// </summary>
public static class LaunchOptions
{
    /// <summary>Level to start with, or null when none was asked for.</summary>
    public static int? Level { get; set; }
    /// <summary>Scene the program was started in when one was named, else null.</summary>
    public static string? Scene { get; set; }
    /// <summary>A scripted player plays the mission (the desktop's --autoplay).</summary>
    public static bool Autoplay { get; set; }
    /// <summary>The scripted player's closing line ("victory coins=… kills=… headshots=…"), once the mission has ended.</summary>
    public static string? AutoplayResult
    {
        get => _autoplayResult ??= _autoplayResultSource?.Invoke();
        set { _autoplayResult = value; _autoplayResultSource = null; }
    }

    static string? _autoplayResult;
    static Func<string>? _autoplayResultSource;

    /// <summary>
    /// The closing line, made when first read: the mission's last frame then formats nothing, so a
    /// replay that measures each frame's allocations sees the game's, not the test player's.
    /// </summary>
    public static void SetAutoplayResult(Func<string> line)
    {
        _autoplayResult = null;
        _autoplayResultSource = line;
    }
    /// <summary>Magazine and damage upgrade level the scripted player carries (the desktop's --upgrades), or null for the saved ones.</summary>
    public static int? Upgrades { get; set; }

    /// <summary>The scripted player plays the levels in order through the menus (the desktop's --autoplay --campaign).</summary>
    public static bool Campaign { get; set; }
    /// <summary>The campaign stopped short of its last level (stuck, or a level lost too often) and has said so.</summary>
    public static bool CampaignStopped { get; set; }
    /// <summary>Where the scripted player's lines go as they come (the console in a desktop run).</summary>
    public static Action<string>? Report { get; set; }
    /// <summary>Times the campaign plays its levels over in one process (the desktop's --soak), 0 or 1 for once.</summary>
    public static int SoakPasses { get; set; }

    /// <summary>Language code to start in (the desktop's --language), or null to keep the saved one.</summary>
    public static string? Language { get; set; }

    public static void Reset() { Level = null; Scene = null; Autoplay = false; AutoplayResult = null; Language = null; Upgrades = null; Campaign = false; CampaignStopped = false; Report = null; SoakPasses = 0; }
}
