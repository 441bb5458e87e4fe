using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Bench;

/// <summary>
/// One headless frame of the battlefield with 60 living walking soldiers (half alarmed and working
/// their firing positions, half wandering and looking around) and 100 enemy bullets in flight.
/// Target: at most 0.5 ms a frame and nothing allocated in steady state. <see cref="Frame"/> leaves the
/// soldiers' own shots out; <see cref="FrameWithShots"/> has them (their bullets are reused copies).
/// </summary>
[MemoryDiagnoser]
public class BattlefieldBench
{
    Engine _engine = null!;
    readonly List<soldier_rifle_fire> _rifles = new();

    [Params(60)]
    public int Soldiers;

    [Params(100)]
    public int Bullets;

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupQuiet() => Setup(shots: false);

    [GlobalSetup(Target = nameof(FrameWithShots))]
    public void SetupShots() => Setup(shots: true);

    void Setup(bool shots)
    {
        BenchSetup.FreshGame();
        _engine = BenchSetup.QuietEngine(1);
        _engine.Scenes.Register("bench_field", e => TestBattlefield.Build(e, withSpawner: false));
        _engine.Scenes.LoadNow("bench_field");
        var spawn = _engine.FindWithTag("env")!.GetComponent<array_start_pos>()!.array_enemy_pos;
        for (int i = 0; i < Soldiers; i++)
        {
            var at = spawn[i % spawn.Length] + new Vector3((i / spawn.Length) * 1.3f, 0f, 0f);
            var s = _engine.Instantiate(SoldierContent.Walker(i % SoldierLooks.Count), at, Quaternion.Identity);
            if (i % 2 == 0) s.SendMessage("start_shooting", SendMessageOptions.DontRequireReceiver);
            var rifle = s.GetComponentInChildren<soldier_rifle_fire>()!;
            if (!shots) rifle.bullet_prefab = null;
            _rifles.Add(rifle);
        }
        // Far targets keep the bullets flying for the whole run.
        for (int i = 0; i < Bullets; i++)
        {
            var b = _engine.Instantiate(SoldierContent.Bullet, new Vector3(-30f + i * 0.6f, 1.5f, 60f), Quaternion.Identity);
            b.GetComponent<enemy_bullet_mover>()!.target = new Vector3(-30f + i * 0.6f, 1.5f, -1e7f);
        }
        // Into steady state: everyone has arrived, started cycling or begun wandering.
        _engine.RunFrames(60 * 25);
    }

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);

    [Benchmark]
    public void FrameWithShots() => _engine.Step(1f / 60f);
}
