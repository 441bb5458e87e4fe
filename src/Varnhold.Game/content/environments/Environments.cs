using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The battlefields, the per-level environment templates and the looks the levels are dressed in.</summary>
public static class Environments
{
    public static IReadOnlyList<EnvironmentDesign> All { get; } = new EnvironmentDesign[]
    {
        DesertOutpost.Instance, SnowyPass.Instance, ForestValley.Instance, RuinedTown.Instance,
        Harbour.Instance, MountainDam.Instance, Airfield.Instance,
    };

    /// <summary>The design with that name; the first one for a name the table doesn't know.</summary>
    public static EnvironmentDesign Find(string name) => All.FirstOrDefault(d => d.Name == name) ?? All[0];

    /// <summary>A template of the design carrying the level's opening enemies.</summary>
    public static Template TemplateFor(EnvironmentDesign design, int[] openingEnemies)
        => new("env_" + design.Name, e => new EnvironmentBuilder(e, design).Build(openingEnemies));

    /// <summary>Environment template per level number, as the mission start indexes them; entry 0 is no level.</summary>
    public static List<Template?> PerLevel()
    {
        var list = new List<Template?> { null };
        int top = LevelData.Levels.Max(l => l.Level);
        for (int n = 1; n <= top; n++)
        {
            var level = LevelData.Levels.FirstOrDefault(l => l.Level == n);
            list.Add(level == null ? null : TemplateFor(Find(level.Environment), level.OpeningEnemies));
        }
        return list;
    }

    // ---- looks ----

    /// <summary>The looks a level can take: a sky and the ambient colour that also tints the fog.</summary>
    public static IReadOnlyList<(SkyDescriptor Sky, Color Ambient)> Looks => LookTable;

    // Read as an array on the mission build: a list interface over an array of tuples is code the
    // precompiled image lacks, and the build would wait for the compiler.
    static readonly (SkyDescriptor Sky, Color Ambient)[] LookTable =
    {
        (SkyDescriptor.Day, new Color(0.50f, 0.56f, 0.62f)),
        (SkyDescriptor.Desert, new Color(0.62f, 0.58f, 0.50f)),
        (SkyDescriptor.Overcast, new Color(0.60f, 0.62f, 0.64f)),
        (SkyDescriptor.Dusk, new Color(0.46f, 0.36f, 0.34f)),
    };

    /// <summary>Each look's sky, by look index.</summary>
    public static List<SkyDescriptor?> Skies()
    {
        var list = new List<SkyDescriptor?>(LookTable.Length);
        foreach (var look in LookTable) list.Add(look.Sky);
        return list;
    }

    /// <summary>Each look's ambient colour, by look index.</summary>
    public static List<Color> Ambients()
    {
        var list = new List<Color>(LookTable.Length);
        foreach (var look in LookTable) list.Add(look.Ambient);
        return list;
    }

    /// <summary>Index of the look named like a sky preset; the first look for an unknown name.</summary>
    public static int LookIndex(string sky)
    {
        for (int i = 0; i < LookTable.Length; i++) if (LookTable[i].Sky.Name == sky) return i;
        return 0;
    }

    /// <summary>Levels up to this one keep their own look; later ones draw a look at random.</summary>
    public const int FixedLooksUpTo = 12;
}
