using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The mission scene "1": one scene for every level, built for the mission state's level number.</summary>
public static class MissionScene
{
    public const string Name = "1";

    public static void Build(Engine e)
    {
        if (GameManager.level_no <= 0 || GameManager.level_no > LevelData.Count) GameManager.level_no = 1;
        var level = LevelData.Get(GameManager.level_no);

        // The spawner comes first: the mission manager reads its lists when it is created.
        var spawnerObj = e.CreateObject("enemy_spawner");
        spawnerObj.Tag = "enemy_spawner";
        spawnerObj.AddComponent<enemy_spawner>(s =>
        {
            s.number_of_waves = LevelData.PerLevel(l => l.Waves);
            s.max_number_of_waves = LevelData.PerLevel(l => l.MaxWaveSize);
            s.number_of_helis = LevelData.PerLevel(l => l.Helicopters);
            s.number_of_humvees = LevelData.PerLevel(l => l.Humvees);
            s.min_enemies = level.MinEnemies;
            s.enemy_soldier_prefab = SoldierTemplates.StandIn;
        });

        var env = e.CreateObject("environment");
        env.Tag = "env";
        env.AddComponent<array_start_pos>(a =>
        {
            a.array_enemy_pos = Enumerable.Range(0, 8).Select(i => new Vector3(-14f + i * 4f, 0f, 60f + (i % 3) * 6f)).ToArray();
            a.player_start_pos = new Vector3(0f, 1.7f, 0f);
        });
        foreach (var tag in new[] { "humvee_spawn_pos", "humvee_end_pos", "heli_spawn_pos", "heli_dest_pos" })
        {
            var p = e.CreateObject(tag);
            p.Tag = tag;
            p.AddComponent<class_of_trans>(c => c.trasn = new[] { new Vector3(-40f, 0f, 120f), new Vector3(0f, 0f, 130f), new Vector3(40f, 0f, 120f) });
        }

        var gui = e.CreateObject("ingamegui");
        gui.Tag = "ingamegui";
        gui.AddComponent<GameManager>();
        MissionHud.Build(e, gui);

        var items = e.CreateObject("store_item_controller");
        items.Tag = "store_item_controller";
        items.AddComponent<store_item_controller>();

        e.CreateObject("dev_keys").AddComponent<dev_mission_keys>();
    }
}

/// <summary>Soldier templates of the mission.</summary>
public static class SoldierTemplates
{
    /// <summary>A soldier that stands where it was released and can be shot down.</summary>
    public static readonly Template StandIn = new("enemy_soldier", e =>
    {
        var s = e.CreateObject("enemy_soldier");
        s.Tag = "enemy_soldier";
        s.AddComponent<enemy_damage>();
        return s;
    });
}
