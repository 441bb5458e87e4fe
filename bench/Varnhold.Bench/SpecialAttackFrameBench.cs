using System.Numerics;
using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Bench;

/// <summary>
/// Mission frames of the real mission scene (level 5: desert, a bird overhead) during the two special
/// attacks. Golden: frames of the golden bullet's slowed flight at the last soldier, behind its own
/// camera. Air strike: frames of the jet's pass after its bombs have struck a squad of soldiers, the
/// blasts, debris and smoke still burning. Each iteration sets its attack up fresh outside the
/// measured frames and then measures a run of frames inside it. Target: 0.5 ms and nothing allocated
/// a frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 4, iterationCount: 20, invocationCount: 1)]
public class SpecialAttackFrameBench
{
    const int Frames = 90;
    const float Dt = 1f / 60f;
    Engine _e = null!;
    Template _walker = null!;
    Vector3[] _spots = Array.Empty<Vector3>();
    store_item_controller _items = null!;
    readonly List<SceneObject> _found = new();

    [GlobalSetup]
    public void Setup()
    {
        BenchSetup.FreshGame();
        game_starter.ResetStatics();
        GameManager.level_no = 5;
        _e = BenchSetup.QuietEngine(3);
        GameEntry.Register(_e, launchProcesses: false);
        _e.Store.SetInt("air_strike_count", 1_000_000);
        _e.Scenes.LoadNow(MissionScene.Name);
        _e.RunFrames(2, Dt);
        _e.FindWithTag("enemy_spawner")!.SetActive(false);
        _walker = _e.FindObjectOfType<game_starter>()!.prefabs_enemy_objs[0]!;
        _spots = _e.FindWithTag("env")!.GetComponent<array_start_pos>()!.array_enemy_pos;
        _e.FindObjectsOfType<UIButton>().First(b => b.Name == "start_button").OnClick.Invoke();
        _e.RunFrames(300, Dt);
        _items = _e.FindWithTag("store_item_controller")!.GetComponent<store_item_controller>()!;
        // Two rounds of each, so every pool and every object's message table is filled.
        for (int i = 0; i < 2; i++) { GoldenSetup(); Golden(); Settle(); AirStrikeSetup(); AirStrike(); Settle(); }
    }

    void Settle()
    {
        for (int i = 0; i < 60 * 9 && (golden_effect_controller.is_golden_bullet || _e.FindObjectOfType<air_strike_movement>() != null); i++) _e.Step(Dt);
        _e.FindAllWithTag("enemy_soldier", _found);
        foreach (var s in _found) _e.Destroy(s);
        _e.RunFrames(200, Dt);
    }

    [IterationSetup(Target = nameof(Golden))]
    public void GoldenSetup()
    {
        Settle();
        var soldier = _e.Instantiate(_walker, _spots[0], Quaternion.Identity);
        _e.RunFrames(5, Dt);
        // As the rifle does for a shot at the last soldier.
        var eye = Camera.Main(_e)!.Transform.Position;
        var bullet = _e.Instantiate(PlayerTemplates.GoldenBullet, eye + new Vector3(0.2f, -0.2f, 0.5f), Quaternion.Identity);
        bullet.SendMessage("set_final_target", soldier.Transform.Position + new Vector3(0f, 1.2f, 0f));
        bullet.SendMessage("set_final_gb", soldier);
        _e.RunFrames(10, Dt);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Golden()
    {
        for (int i = 0; i < Frames; i++) _e.Step(Dt);
    }

    [IterationSetup(Target = nameof(AirStrike))]
    public void AirStrikeSetup()
    {
        Settle();
        for (int i = 0; i < 12; i++) _e.Instantiate(_walker, _spots[i % _spots.Length], Quaternion.Identity);
        _e.RunFrames(5, Dt);
        _items.bombard_enemies();
        // The jet's wait and its strike run: 1.5 s, then twelve soldiers a tenth of a second apart.
        _e.RunFrames(60 * 3, Dt);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void AirStrike()
    {
        for (int i = 0; i < Frames; i++) _e.Step(Dt);
    }
}
