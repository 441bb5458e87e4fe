using System.Numerics;
using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Bench;

/// <summary>
/// Keeps the battlefield busy the way a mission does: a soldier is shot every so often (each one
/// lives about a minute on average), a fresh one comes in for each that is gone, half of them
/// alarmed; and a stream of enemy bullets flies from the soldiers at the player, so that about
/// <see cref="Bullets"/> are in flight, each one arriving and hitting.
/// </summary>
public class battle_director : Component
{
    public int soldiers;
    public int bullets;
    public float lifetime = 60f;
    public Vector3[] spawn = Array.Empty<Vector3>();
    public Template? bullet;
    public int made, killed, fired;

    static readonly Message DamageIs = Message.Get("damage_is");
    static readonly Message StartShooting = Message.Get("start_shooting");
    readonly List<SceneObject> _living = new();
    float _killDebt, _fireDebt;
    Vector3 _player, _cam;

    protected internal override void OnFirstFrame()
    {
        _player = Engine.FindWithTag("Player")!.Transform.Position;
        _cam = Engine.FindWithTag("MainCamera")!.Transform.Position;
    }

    public void Fill()
    {
        Engine.FindAllWithTag("enemy_soldier", _living);
        for (int i = _living.Count; i < soldiers; i++)
        {
            var at = spawn[made % spawn.Length] + new Vector3((made / spawn.Length % 8) * 1.3f, 0f, 0f);
            // Fallen soldiers come back from the spawn pool, as wave soldiers do in a mission.
            var s = Engine.Spawn(SoldierContent.Walker(made % SoldierLooks.Count), at, Quaternion.Identity);
            if (made % 2 == 0) s.SendMessage(StartShooting, SendMessageOptions.DontRequireReceiver);
            made++;
        }
    }

    protected internal override void OnFrame()
    {
        float dt = Time.DeltaTime;
        Fill();
        // Deaths at the rate that gives each soldier its lifetime.
        _killDebt += soldiers / lifetime * dt;
        while (_killDebt >= 1f && _living.Count > 0)
        {
            _killDebt -= 1f;
            var victim = _living[Random.Range(0, _living.Count)];
            victim.SendMessage(DamageIs, 200f, SendMessageOptions.DontRequireReceiver);
            killed++;
        }
        // The bullets' flight from about 70 units at 150 a second is about half a second.
        _fireDebt += bullets / 0.47f * dt;
        while (_fireDebt >= 1f && _living.Count > 0 && bullet != null)
        {
            _fireDebt -= 1f;
            // From about where a rifle's muzzle is: chest high, an arm's length towards the player.
            var body = _living[fired % _living.Count].Transform.Position;
            var toward = _player - body;
            toward.Y = 0f;
            var from = body + new Vector3(0f, 1.4f, 0f) + (toward.LengthSquared() > 1e-6f ? Vector3.Normalize(toward) * 0.8f : Vector3.Zero);
            var b = Engine.Spawn(bullet, from, Quaternion.Identity);
            var mover = b.GetComponent<enemy_bullet_mover>()!;
            mover.target = enemy_controller.AimPoint(Random, ++fired, _player, _cam);
        }
    }
}

/// <summary>
/// One headless frame of the battlefield with soldiers walking, firing and dying (see
/// <see cref="battle_director"/>) and enemy bullets that reach the player. Scaling at 40, 100 and
/// 200 soldiers. Target: 200 soldiers and 500 bullets ≤ 1 ms a frame, the cost growing no faster
/// than the soldier count. The run is a fixed number of frames, so the field never runs out of
/// positions (the dead keep theirs).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12, invocationCount: 600)]
public class BattlefieldBench
{
    Engine _engine = null!;
    battle_director _director = null!;

    [Params(40, 100, 200)]
    public int Soldiers;

    [Params(100, 500)]
    public int Bullets;

    [GlobalSetup]
    public void Setup()
    {
        BenchSetup.FreshGame();
        _engine = BenchSetup.QuietEngine(1);
        // Positions for the living and for the dead of the whole run (about 200 s of game time).
        int spots = Soldiers * 6;
        _engine.Scenes.Register("bench_field", e => TestBattlefield.Build(e, withSpawner: false, extraSpots: spots));
        _engine.Scenes.LoadNow("bench_field");
        var host = _engine.CreateObject("director");
        _director = host.AddComponent<battle_director>(d =>
        {
            d.soldiers = Soldiers;
            d.bullets = Bullets;
            d.spawn = _engine.FindWithTag("env")!.GetComponent<array_start_pos>()!.array_enemy_pos;
            d.bullet = SoldierContent.Bullet;
        });
        // Spares built ahead, as a mission builds its wave soldiers and effects, so no pool grows while
        // measuring: for every look its share of the living and a tenth of the field more (the fallen
        // go back to their own look's pool, the new ones take the looks in turn), the bullets in
        // flight, and their launch and pass sounds.
        int looks = SoldierLooks.Count;
        for (int look = 0; look < looks; look++)
            for (int i = 0; i < Soldiers / looks + Soldiers / 10 + 4; i++) _engine.Prewarm(SoldierContent.Walker(look));
        for (int i = 0; i < Bullets * 5 / 4 + 16; i++) _engine.Prewarm(SoldierContent.Bullet);
        // A shot's sound stands for its clip's length; a whizz is heard from the few that pass close.
        float shotsPerSecond = Bullets / 0.47f;
        int sounds = (int)(shotsPerSecond * (BattleSounds.EnemyShot.Length + 0.05f) * 1.25f) + 48;
        for (int i = 0; i < sounds; i++) _engine.Prewarm(placed_sound.Emitter);
        _director.Fill();
        // Into steady state: everyone has arrived somewhere, the first have died and been replaced.
        _engine.RunFrames(60 * 25);
        Report("after warm-up");
    }

    [GlobalCleanup]
    public void Cleanup() => Report("at the end");

    void Report(string when)
    {
        int moving = 0, living = 0;
        foreach (var s in _engine.FindAllWithTag("enemy_soldier"))
        {
            living++;
            if (s.GetComponent<NavAgent>() is { } a && a.Velocity.LengthSquared() > 0.01f) moving++;
        }
        int flying = 0;
        foreach (var c in _engine.FindObjectsOfType<enemy_bullet_mover>()) if (c.target != Vector3.Zero) flying++;
        var player = _engine.FindWithTag("Player")!.GetComponent<battlefield_player>()!;
        Console.WriteLine($"// {Soldiers} soldiers, {Bullets} bullets {when}: living {living}, walking {moving}, bullets in flight {flying}, " +
                          $"made {_director.made}, killed {_director.killed}, fired {_director.fired}, player hits {player.hits}");
    }

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);
}
