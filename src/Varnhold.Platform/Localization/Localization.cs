using System.Globalization;
using System.Text.Json;

namespace Varnhold.Platform;

/// <summary>
/// The game's texts in several languages: a string table per language (added by the game from its
/// content), the current language, kept in the saved data under <see cref="StoreKey"/>, and English
/// for any string a table lacks. Texts on screen carry a key (<see cref="LocalizedText"/>) and are
/// re-rendered when the language changes.
/// </summary>
public sealed class Localization : EngineSystem
{
    public const string Fallback = "en";
    /// <summary>The saved text key holding the chosen language's code.</summary>
    public const string StoreKey = "language";

    readonly Dictionary<string, Dictionary<string, string>> _tables = new(StringComparer.Ordinal);
    readonly List<string> _languages = new();
    readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
    readonly List<LocalizedText> _shown = new();
    string _current = Fallback;

    /// <summary>Language codes in the order their tables were added (their numbers).</summary>
    public IReadOnlyList<string> Languages => _languages;

    public string CurrentLanguage => _current;

    /// <summary>The current language's number: its place in <see cref="Languages"/>, or -1 before any table is added.</summary>
    public int CurrentNumber => _languages.IndexOf(_current);

    /// <summary>Raised after the language changed and every shown text was re-rendered.</summary>
    public event Action<string>? LanguageChanged;

    /// <summary>The language's own name ("Deutsch"), from its table's "language.name", else its code.</summary>
    public string NameOf(string code) => _names.TryGetValue(code, out var n) ? n : code;

    /// <summary>Adds (or replaces) a language's string table.</summary>
    public void AddTable(string code, IReadOnlyDictionary<string, string> strings)
    {
        if (!_tables.ContainsKey(code)) _languages.Add(code);
        _tables[code] = new Dictionary<string, string>(strings, StringComparer.Ordinal);
        if (strings.TryGetValue("language.name", out var name)) _names[code] = name;
    }

    /// <summary>Adds a table from a JSON object of key → text.</summary>
    public void AddTable(string code, Stream json)
    {
        Dictionary<string, string>? strings;
        try { strings = JsonSerializer.Deserialize(json, StringTableJson.Default.DictionaryStringString); }
        catch (JsonException e) { throw new InvalidDataException($"The string table \"{code}\" is not a table of texts: {e.Message}", e); }
        if (strings == null) throw new InvalidDataException($"The string table \"{code}\" is empty.");
        AddTable(code, strings);
    }

    /// <summary>Takes the language kept in the saved data, when it has a table; otherwise stays as it is.</summary>
    public void RestoreSaved()
    {
        var saved = Engine.Store.GetString(StoreKey);
        if (saved.Length > 0 && _tables.ContainsKey(saved)) Switch(saved);
    }

    /// <summary>Makes a language current and keeps the choice; an unknown code is logged and changes nothing.</summary>
    public bool SetLanguage(string code)
    {
        if (!_tables.ContainsKey(code))
        {
            Engine.Log.Warning($"No string table for the language \"{code}\".");
            return false;
        }
        Engine.Store.SetString(StoreKey, code);
        Switch(code);
        return true;
    }

    /// <summary>Sets the language by its number in <see cref="Languages"/>; a number outside them changes nothing.</summary>
    public bool SetLanguage(int number)
    {
        if (number < 0 || number >= _languages.Count)
        {
            Engine.Log.Warning($"No language number {number}.");
            return false;
        }
        return SetLanguage(_languages[number]);
    }

    void Switch(string code)
    {
        bool changed = code != _current;
        _current = code;
        if (!changed) return;
        // Copied, as a re-render may activate or deactivate texts.
        foreach (var t in _shown.ToArray()) t.Render();
        LanguageChanged?.Invoke(code);
    }

    /// <summary>The text of a key in the current language, else in English, else the key itself.</summary>
    public string Get(string key)
    {
        if (_tables.TryGetValue(_current, out var t) && t.TryGetValue(key, out var s)) return s;
        if (_tables.TryGetValue(Fallback, out var en) && en.TryGetValue(key, out s)) return s;
        return key;
    }

    /// <summary>Whether a language's own table (no fallback) has the key.</summary>
    public bool Has(string key, string? language = null)
        => _tables.TryGetValue(language ?? _current, out var t) && t.ContainsKey(key);

    /// <summary>All keys of a language's table.</summary>
    public IReadOnlyCollection<string> KeysOf(string language)
        => _tables.TryGetValue(language, out var t) ? t.Keys : Array.Empty<string>();

    /// <summary>
    /// A key's text with its {0}, {1}… filled in; an argument that is a <see cref="TextKey"/> is looked up
    /// first. A table text with broken braces is shown unformatted rather than thrown.
    /// </summary>
    public string Format(string key, IReadOnlyList<object?>? args)
    {
        var pattern = Get(key);
        if (args == null || args.Count == 0) return pattern;
        var values = new object?[args.Count];
        for (int i = 0; i < args.Count; i++)
            values[i] = args[i] is TextKey k ? Format(k.Key, k.Args) : args[i];
        try { return string.Format(CultureInfo.InvariantCulture, pattern, values); }
        catch (FormatException)
        {
            Engine.Log.Warning($"The text of \"{key}\" in \"{_current}\" does not take its values.");
            return pattern;
        }
    }

    internal void Shown(LocalizedText t) { if (!_shown.Contains(t)) _shown.Add(t); }
    internal void Hidden(LocalizedText t) => _shown.Remove(t);
}

/// <summary>A key with the values its text takes, usable as a value inside another key's text.</summary>
public sealed record TextKey(string Key, params object?[] Args);

/// <summary>The string tables' reader, written at build time (a first read by reflection is slow to start).</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class StringTableJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
