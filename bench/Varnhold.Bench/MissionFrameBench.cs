using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Bench;

/// <summary>
/// One headless mission frame with 40 riflemen firing at the player while the player's rifle fires
/// back, sweeping from soldier to soldier. Bullets, muzzle effects, cases and blood are reused copies,
/// so in steady state a frame allocates nothing. Soldiers are too tough to fall, so the fight stays the
/// same size from frame to frame. The player wears armour no fire gets through (his damage account
/// starts a billion points in credit, as armour starts it below zero), so he takes every hit, with
/// its overlay, shake and sounds, and keeps firing to the last measured frame instead of lying dead.
/// Target: 0.5 ms a frame of simulation.
/// </summary>
[MemoryDiagnoser]
public class MissionFrameBench
{
    Engine _engine = null!;
    PlayerRigParts _rig = null!;
    readonly List<Vector3> _soldierPositions = new();
    int _frame;

    [Params(40)]
    public int Soldiers;

    [GlobalSetup]
    public void Setup()
    {
        BenchSetup.FreshGame();
        GameManager.level_no = 6;
        _engine = BenchSetup.QuietEngine(1);
        var e = _engine;
        e.Platform.IsTouchPlatform = true;
        SceneObject? gui = null;
        e.BuildInBatch(() =>
        {
            gui = e.CreateObject("ingamegui");
            gui.Tag = "ingamegui";
            var hud = MissionHud.Build(e, gui);
            var env = e.CreateObject("env");
            env.Tag = "env";
            env.AddComponent<array_start_pos>(a => { a.player_start_pos = new Vector3(0f, 1.7f, 0f); a.rot_x_limits = new Vector3(80f, -80f, 0f); });
            _rig = PlayerRig.Build(e, new Vector3(0f, 1.7f, 0f), hud, null);
        });

        // The game's own riflemen: rigged, animated by named clips, firing their bullets at the player.
        var rifleman = SoldierContent.Rifleman(0);
        for (int i = 0; i < Soldiers; i++)
        {
            var at = new Vector3(-40f + (i % 10) * 9f, 0f, 45f + (i / 10) * 8f);
            _soldierPositions.Add(at);
            var o = e.Instantiate(rifleman, at, Quaternion.Identity);
            var c = o.GetComponent<enemy_controller>()!;
            c.health_value = int.MaxValue / 2;
        }
        e.RunFrames(5);
        _damage = _rig.Player.GetComponent<player_damage_controller>()!;
        _damage.overall_damage = -1e9f;
        foreach (var s in e.FindAllWithTag("enemy_soldier"))
        {
            s.SendMessage("start_shooting", SendMessageOptions.DontRequireReceiver);
            // Every soldier takes one hit up front: an object learns who answers a message the first
            // time it gets it, and that one-off belongs to warm-up, not to the measured frames.
            s.SendMessage("damage_is", 1f, SendMessageOptions.DontRequireReceiver);
        }
        // Past the opening pan and into the rhythm of the fight, until every pool has its copies.
        for (int i = 0; i < 3000; i++) Frame();
        CheckFighting("after warm-up");
    }

    player_damage_controller _damage = null!;
    int _hitsAtCheck;
    float _lastShotAtCheck = -1f;

    /// <summary>The measured frames are frames of a fight: the player alive, hit, and firing.</summary>
    void CheckFighting(string when)
    {
        var gun = _rig.Holder.CurrentGun!;
        if (_damage.is_player_dead) throw new InvalidOperationException($"The player is dead {when}.");
        if (_damage.counter == _hitsAtCheck && _damage.overall_damage <= -1e9f) throw new InvalidOperationException($"No soldier hit the player {when}.");
        if (gun.timefire == _lastShotAtCheck) throw new InvalidOperationException($"The player did not fire {when}.");
        _lastShotAtCheck = gun.timefire;
        _hitsAtCheck = _damage.counter;
    }

    [GlobalCleanup]
    public void Cleanup() => CheckFighting("at the end of the measured frames");

    [Benchmark]
    public void Frame()
    {
        // Swing the view to the next soldier now and then; pull the trigger whenever the rifle is ready.
        int target = (_frame / 45) % _soldierPositions.Count;
        var look = _rig.Player.Transform;
        var to = _soldierPositions[target] + new Vector3(0f, 1.1f, 0f) - look.Position;
        look.Rotation = MathX.LookRotation(to);
        var gun = _rig.Holder.CurrentGun!;
        if (gun.gunState == 0) _rig.Input.shoot_pressed();
        _engine.Step(1f / 60f);
        _frame++;
    }
}
