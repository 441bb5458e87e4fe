using System.Reflection;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Environments;

/// <summary>A level's environment and soldiers are built ahead on workers while the game goes on; those builds must leave the game alone.</summary>
public class AheadBuildTests
{
    // The warm-ups' own once-only flags flip when any test first starts them, whatever this test does.
    static readonly HashSet<Type> WarmUpFlags = new() { typeof(MissionWarmUp), typeof(MusicBank), typeof(VoiceBank) };

    /// <summary>Every run-wide value of the game: its static fields that are not fixed at start-up.</summary>
    static Dictionary<string, object?> RunWideValues()
    {
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var type in typeof(GameManager).Assembly.GetTypes())
        {
            if (type.IsGenericTypeDefinition || WarmUpFlags.Contains(type) || type.FullName!.Contains("ContentTables")) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsInitOnly) continue;
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) continue;
                values[type.FullName + "." + f.Name] = f.GetValue(null);
            }
        }
        return values;
    }

    public static TheoryData<string> Builds => new(Varnhold.Game.Environments.All.Select(d => d.Name)
        .Concat(Enumerable.Range(0, SoldierLooks.Count).Select(look => "soldiers " + look)));

    [Theory, MemberData(nameof(Builds))]
    public void Building_ahead_leaves_the_game_state_and_the_calling_thread_alone(string what)
    {
        Action build = what.StartsWith("soldiers ", StringComparison.Ordinal)
            ? () => SoldierContent.MakeAhead(int.Parse(what["soldiers ".Length..]))
            : () => EnvironmentBuilder.MakeAhead(Varnhold.Game.Environments.Find(what));
        var engine = new Engine(new EngineOptions { Seed = 3, Log = new DebugLog { WriteToConsole = false } });
        GameManager.level_no = 7;
        var before = RunWideValues();
        Exception? failed = null;
        var worker = new Thread(() =>
        {
            try { build(); }
            catch (Exception e) { failed = e; }
        });
        worker.Start();
        worker.Join();

        Assert.Null(failed);
        Assert.Same(engine, Engine.Current);
        var after = RunWideValues();
        Assert.All(before, kv => Assert.Equal(kv.Value, after[kv.Key]));
        Assert.Equal(0, engine.ObjectCount);
    }
}
