using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varnhold.Game;

/// <summary>One level's numbers: where it is fought, how many waves of what size, which vehicles.</summary>
public sealed record LevelInfo
{
    [JsonPropertyName("level")] public int Level { get; init; }
    [JsonPropertyName("environment")] public string Environment { get; init; } = "";
    /// <summary>The level's own look, named like its sky (used while the level keeps a fixed look).</summary>
    [JsonPropertyName("sky")] public string Sky { get; init; } = "day";
    /// <summary>Whether the scene has fog; the look sets its colour and density.</summary>
    [JsonPropertyName("fog")] public bool Fog { get; init; }
    /// <summary>Bounds of the fog density drawn for the level; environments that keep clear air take the lower one.</summary>
    [JsonPropertyName("fog_min")] public float FogMin { get; init; } = 0.012f;
    [JsonPropertyName("fog_max")] public float FogMax { get; init; } = 0.013f;
    [JsonPropertyName("waves")] public int Waves { get; init; }
    [JsonPropertyName("max_wave_size")] public int MaxWaveSize { get; init; }
    [JsonPropertyName("min_enemies")] public int MinEnemies { get; init; }
    [JsonPropertyName("helicopters")] public int Helicopters { get; init; }
    [JsonPropertyName("humvees")] public int Humvees { get; init; }
    /// <summary>Birds over the field; none when the level does not say.</summary>
    [JsonPropertyName("birds")] public int Birds { get; init; }
    [JsonPropertyName("opening_enemies")] public int[] OpeningEnemies { get; init; } = Array.Empty<int>();
    /// <summary>String-table key of the level's own briefing; without one the start panel shows the environment's.</summary>
    [JsonPropertyName("briefing")] public string? Briefing { get; init; }
}

/// <summary>The level table shipped with the game: mission 1 in content/levels.json, missions 2 and 3 in content/levels_missions_2_3.json.</summary>
public static class LevelData
{
    static readonly Lazy<IReadOnlyList<LevelInfo>> _levels = new(Load);

    public static IReadOnlyList<LevelInfo> Levels => _levels.Value;

    public static int Count => Levels.Count;

    /// <summary>The level with that number, or the first one for a number outside the table.</summary>
    public static LevelInfo Get(int level) => Levels.FirstOrDefault(l => l.Level == level) ?? Levels[0];

    /// <summary>A per-level list indexed by level number; entry 0 belongs to no level.</summary>
    public static int[] PerLevel(Func<LevelInfo, int> pick)
    {
        var list = new int[Levels.Max(l => l.Level) + 1];
        foreach (var l in Levels) list[l.Level] = pick(l);
        return list;
    }

    static readonly string[] Tables = { "Varnhold.levels.json", "Varnhold.levels_missions_2_3.json" };

    static IReadOnlyList<LevelInfo> Load()
    {
        var levels = new List<LevelInfo>();
        foreach (var name in Tables)
        {
            using var stream = typeof(LevelData).Assembly.GetManifestResourceStream(name)
                ?? throw new InvalidOperationException($"The level table {name} is missing from the game assembly.");
            levels.AddRange(Parse(stream, name["Varnhold.".Length..]));
        }
        var twice = levels.GroupBy(l => l.Level).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw new InvalidOperationException($"Level {twice.Key} is in the level tables twice.");
        return levels.OrderBy(l => l.Level).ToList();
    }

    /// <summary>Reads a level table; anything wrong with it is an <see cref="InvalidDataException"/> naming the file.</summary>
    internal static IReadOnlyList<LevelInfo> Parse(Stream stream, string fileName = "levels.json") => ContentFile.Read(fileName, () =>
    {
        var levels = Read(stream, fileName);
        if (levels.Count == 0) throw new InvalidDataException("The level table has no levels.");
        return levels.OrderBy(l => l.Level).ToList();
    });

    // Read from the document rather than by the serialiser: a serialiser's first read of a type costs
    // tens of milliseconds of a cold mission build, the document reader is warm from the saved data.
    static List<LevelInfo> Read(Stream stream, string name)
    {
        using var doc = JsonDocument.Parse(stream);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("levels", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new InvalidOperationException($"The level table {name} has no \"levels\" list.");
        var levels = new List<LevelInfo>(list.GetArrayLength());
        foreach (var e in list.EnumerateArray())
        {
            var l = new LevelInfo();
            foreach (var p in e.EnumerateObject())
            {
                var v = p.Value;
                l = p.Name switch
                {
                    "level" => l with { Level = v.GetInt32() },
                    "environment" => l with { Environment = v.GetString() ?? "" },
                    "sky" => l with { Sky = v.GetString() ?? "day" },
                    "fog" => l with { Fog = v.GetBoolean() },
                    "fog_min" => l with { FogMin = v.GetSingle() },
                    "fog_max" => l with { FogMax = v.GetSingle() },
                    "waves" => l with { Waves = v.GetInt32() },
                    "max_wave_size" => l with { MaxWaveSize = v.GetInt32() },
                    "min_enemies" => l with { MinEnemies = v.GetInt32() },
                    "helicopters" => l with { Helicopters = v.GetInt32() },
                    "humvees" => l with { Humvees = v.GetInt32() },
                    "birds" => l with { Birds = v.GetInt32() },
                    "opening_enemies" => l with { OpeningEnemies = v.EnumerateArray().Select(x => x.GetInt32()).ToArray() },
                    "briefing" => l with { Briefing = v.ValueKind == JsonValueKind.Null ? null : v.GetString() },
                    _ => l,
                };
            }
            levels.Add(l);
        }
        return levels;
    }
}
