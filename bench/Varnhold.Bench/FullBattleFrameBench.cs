using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Bench;

/// <summary>
/// One headless frame of the real mission scene (level 12, its walkable grid and positions) at its
/// busiest: 4 helicopters hovering and 4 humvees parked, all firing (rockets too), 20 assault soldiers
/// running from cover to cover and popping up to fire, 20 riflemen and 20 walking soldiers firing,
/// and the player alive, taking the hits, his rifle firing whenever it is ready. The soldiers are
/// too tough to fall and the player's damage is wiped each frame, so the fight stays the same size.
/// Target: at most 0.5 ms a frame and nothing allocated in steady state.
/// </summary>
[MemoryDiagnoser]
public class FullBattleFrameBench
{
    Engine _engine = null!;
    player_damage_controller _health = null!;
    FPSInputController _input = null!;
    GunHanddle _holder = null!;

    [Params(4)]
    public int Vehicles;

    [Params(20)]
    public int Assault;

    [Params(40)]
    public int Others;

    [GlobalSetup]
    public void Setup()
    {
        BenchSetup.FreshGame();
        game_starter.ResetStatics();
        GameManager.level_no = 12;
        _engine = BenchSetup.QuietEngine(1);
        var e = _engine;
        GameEntry.Register(e, launchProcesses: false);
        e.Scenes.LoadNow(MissionScene.Name);
        e.RunFrames(2);
        // Only the bench's own enemies: no waves, no opening soldiers.
        e.FindWithTag("enemy_spawner")!.SetActive(false);
        foreach (var s in e.FindAllWithTag("enemy_soldier")) e.Destroy(s);
        e.Step(1f / 60f);
        var starter = e.FindObjectsOfType<game_starter>(includeInactive: true).Single();
        starter.start_the_game();

        var player = e.FindWithTag("Player")!;
        _health = player.GetComponent<player_damage_controller>()!;
        _input = player.GetComponent<FPSInputController>()!;
        _holder = player.GetComponent<GunHanddle>()!;

        var spawn = e.FindWithTag("env")!.GetComponent<array_start_pos>()!.array_enemy_pos;
        Vector3 At(int i) => spawn[i % spawn.Length] + new Vector3((i / spawn.Length) * 1.5f, 0f, 0f);
        int n = 0;
        for (int i = 0; i < Assault; i++) Soldier(starter.prefabs_enemy_objs[3]!, At(n++));
        for (int i = 0; i < Others; i++) Soldier(starter.prefabs_enemy_objs[i % 2]!, At(n++));

        var heliStarts = e.FindWithTag("heli_spawn_pos")!.GetComponent<class_of_trans>()!.trasn;
        var humveeStarts = e.FindWithTag("humvee_spawn_pos")!.GetComponent<class_of_trans>()!.trasn;
        for (int i = 0; i < Vehicles; i++)
        {
            e.Instantiate(VehicleContent.Helicopter, heliStarts[i % heliStarts.Length], Quaternion.Identity).SendMessage("my_spawn_id", i);
            e.Instantiate(VehicleContent.Humvee, humveeStarts[i % humveeStarts.Length], Quaternion.Identity).SendMessage("set_spawn_id", i);
        }

        // Into steady state: vehicles at their points, soldiers cycling positions, every pool filled.
        for (int i = 0; i < 60 * 180; i++) Frame();
        // Spares on top of what the warm-up grew, as a mission builds them ahead: half again the
        // bullets in flight and their sounds, so a busier moment while measuring grows no pool.
        int flying = e.FindObjectsOfType<enemy_bullet_mover>().Count;
        for (int i = 0; i < flying / 2 + 16; i++)
        {
            e.Prewarm(SoldierContent.Bullet);
            e.Prewarm(placed_sound.Emitter);
        }
        for (int i = 0; i < 4; i++) e.Prewarm(SoldierContent.Rocket);
        Console.WriteLine("// field after warm-up: " + Census());
    }

    void Soldier(Template template, Vector3 at)
    {
        var o = _engine.Instantiate(template, at, Quaternion.Identity);
        if (o.GetComponent<enemy_damage>() is { } d) d.health_value = int.MaxValue / 2;
        if (o.GetComponent<enemy_controller>() is { } c) c.health_value = int.MaxValue / 2;
        o.SendMessage("start_shooting", SendMessageOptions.DontRequireReceiver);
        // An object learns who answers a message the first time it gets it: that belongs to warm-up.
        o.SendMessage("damage_is", 1f, SendMessageOptions.DontRequireReceiver);
    }

    [Benchmark]
    public void Frame()
    {
        _health.overall_damage = 0f;
        if (_holder.CurrentGun is { gunState: 0 }) _input.shoot_pressed();
        _engine.Step(1f / 60f);
    }

    /// <summary>What the warm-up left on the field, for a look before measuring.</summary>
    public string Census() =>
        $"enemy_soldier={_engine.CountWithTag("enemy_soldier")} Enemy={_engine.CountWithTag("Enemy")} " +
        $"assault_fighting={_engine.FindObjectsOfType<enemy_attacking_1>().Count(a => a.Enabled)} " +
        $"player_dead={_health.is_player_dead} mode={_engine.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!.Mode}";
}
