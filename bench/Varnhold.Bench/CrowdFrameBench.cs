using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Bench;

/// <summary>
/// One headless frame of a crowded fight: 40 or 100 walking soldiers on the battlefield, half of them
/// alarmed and shooting, with two helicopters and two humvees come in and firing from their
/// positions. Nobody shoots back and the vehicles cannot fall, so the fight keeps its size. Targets: 40 soldiers within 1 ms a frame,
/// 100 within 2 ms, and nothing allocated in steady state.
/// </summary>
[MemoryDiagnoser]
public class CrowdFrameBench
{
    Engine _engine = null!;

    [Params(40, 100)]
    public int Soldiers;

    [GlobalSetup]
    public void Setup()
    {
        BenchSetup.FreshGame();
        _engine = BenchSetup.QuietEngine(1);
        _engine.Scenes.Register("bench_crowd", e => TestBattlefield.Build(e, withSpawner: false));
        _engine.Scenes.LoadNow("bench_crowd");
        var spawn = _engine.FindWithTag("env")!.GetComponent<array_start_pos>()!.array_enemy_pos;
        for (int i = 0; i < Soldiers; i++)
        {
            var at = spawn[i % spawn.Length] + new Vector3((i / spawn.Length) * 1.3f, 0f, 0f);
            var s = _engine.Instantiate(SoldierContent.Walker(i % SoldierLooks.Count), at, Quaternion.Identity);
            if (i % 2 == 0) s.SendMessage("start_shooting", SendMessageOptions.DontRequireReceiver);
        }
        var heliFrom = _engine.FindWithTag("heli_spawn_pos")!.GetComponent<class_of_trans>()!.trasn;
        var humveeFrom = _engine.FindWithTag("humvee_spawn_pos")!.GetComponent<class_of_trans>()!.trasn;
        for (int i = 0; i < 2; i++)
        {
            var heli = _engine.Instantiate(VehicleContent.Helicopter, heliFrom[i], Quaternion.Identity);
            heli.SendMessage("my_spawn_id", i);
            var humvee = _engine.Instantiate(VehicleContent.Humvee, humveeFrom[i], Quaternion.Identity);
            humvee.SendMessage("set_spawn_id", i);
        }
        // Into steady state: soldiers at their spots, vehicles arrived and firing, every pool filled.
        _engine.RunFrames(60 * 30);
        foreach (var h in _engine.FindObjectsOfType<heli_controller>()) h.total_health = int.MaxValue / 2;
        foreach (var h in _engine.FindObjectsOfType<humvee_controller>()) h.total_health = int.MaxValue / 2;
        _engine.RunFrames(60 * 5);
    }

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);
}
