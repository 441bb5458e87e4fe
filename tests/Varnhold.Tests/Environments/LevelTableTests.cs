using System.Text.Json;
using System.Text.Json.Serialization;
using Varnhold.Game;

namespace Varnhold.Tests.Environments;

/// <summary>The level tables read by the game, against a plain reading of the same files by the serialiser.</summary>
public class LevelTableTests
{
    sealed record File([property: JsonPropertyName("levels")] List<LevelInfo> Levels);

    static List<LevelInfo> ByTheSerialiser()
    {
        var all = new List<LevelInfo>();
        foreach (var name in new[] { "Varnhold.levels.json", "Varnhold.levels_missions_2_3.json" })
        {
            using var stream = typeof(LevelData).Assembly.GetManifestResourceStream(name)!;
            all.AddRange(JsonSerializer.Deserialize<File>(stream)!.Levels);
        }
        return all.OrderBy(l => l.Level).ToList();
    }

    [Fact]
    public void Every_level_reads_with_every_field_and_the_defaults_of_those_left_out()
    {
        var expected = ByTheSerialiser();
        var read = LevelData.Levels;
        Assert.Equal(60, read.Count);
        Assert.Equal(expected.Count, read.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].OpeningEnemies, read[i].OpeningEnemies);
            // Records compare arrays by reference: the rest field by field.
            Assert.Equal(expected[i] with { OpeningEnemies = Array.Empty<int>() }, read[i] with { OpeningEnemies = Array.Empty<int>() });
        }
        // The tables do leave fields out: a level with no birds, one with no briefing.
        Assert.Contains(read, l => l.Birds == 0);
        Assert.Contains(read, l => l.Briefing == null);
        Assert.Contains(read, l => l.Briefing != null);
    }
}
