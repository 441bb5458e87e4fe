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
    internal sealed record File([property: JsonPropertyName("levels")] List<LevelInfo> Levels);

    static IReadOnlyList<LevelInfo>? _levels;

    public static IReadOnlyList<LevelInfo> Levels => _levels ??= Load();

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
            var file = JsonSerializer.Deserialize(stream, ContentJson.Default.LevelFile) ?? throw new InvalidOperationException($"The level table {name} is empty.");
            levels.AddRange(file.Levels);
        }
        if (levels.Count == 0) throw new InvalidOperationException("The level table has no levels.");
        var twice = levels.GroupBy(l => l.Level).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw new InvalidOperationException($"Level {twice.Key} is in the level tables twice.");
        return levels.OrderBy(l => l.Level).ToList();
    }
}
