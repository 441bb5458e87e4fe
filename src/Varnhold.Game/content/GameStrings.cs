using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The game's string tables (content/strings), one per language, English first.</summary>
public static class GameStrings
{
    /// <summary>The languages shipped, in the order of their numbers on the language panel.</summary>
    public static readonly string[] Languages = { "en", "es", "fr", "de" };

    /// <summary>
    /// Adds every table to the engine's localisation and takes the language kept in the saved data; once
    /// per engine (every screen's canvas asks, so a screen built on its own is localised too).
    /// </summary>
    public static void Register(Engine engine)
    {
        var loc = engine.Localization;
        if (loc.Languages.Count >= Languages.Length) return;
        foreach (var code in Languages)
        {
            if (loc.Languages.Contains(code)) continue;
            using var stream = typeof(GameStrings).Assembly.GetManifestResourceStream($"Varnhold.strings.{code}.json")
                ?? throw new InvalidOperationException($"The string table \"{code}\" is missing from the game assembly.");
            loc.AddTable(code, stream);
        }
        loc.RestoreSaved();
    }
}
