/*
 * Times the engine's physics step together with the transform writes that feed it. Setup builds a
 * seeded world, keeps the transforms and bodies that Step will drive, and runs Step 200 times so
 * that measuring starts in a world already in motion. Step moves soldiers and bullets by hand,
 * sometimes relaunches a case, and then calls FixedStep directly, so no whole engine frame is
 * timed. The _step counter carries on from setup into the measured calls and decides walking
 * direction and case launches.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnhold.Platform;

namespace Varnhold.Bench;

/// <summary>
/// One fixed physics step of a busy mission: 500 still colliders on terrain, 30 walking soldiers
/// (kinematic bodies with head colliders), 20 bullets flying through the player's trigger and
/// 10 ejected cases tumbling onto the ground.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    Engine _engine = null!;
    PhysicsWorld _world = null!;
    readonly List<Transform> _soldiers = new();
    readonly List<Transform> _bullets = new();
    readonly List<Rigidbody> _cases = new();
    int _step;
    Vector3 _eject;

    sealed class Hit : Component
    {
        public int Count;
        protected internal override void OnTriggerContact(Collider other) => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchSetup.QuietEngine(5);
        _world = _engine.Physics;
        var field = HeightField.FromFunction(201, 201, 1f, (x, z) => 3f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f));
        _engine.CreateObject("terrain").AddComponent<TerrainCollider>(c => c.Field = field);
        var rng = new Random(2);
        // Every random size and place comes from this one seeded sequence, so adding, removing or
        // reordering a call changes the layout that follows and makes timings hard to compare with
        // earlier runs.
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (int i = 0; i < 500; i++)
        {
            var o = _engine.CreateObject("o" + i);
            float x = R(2, 198), z = R(10, 198);
            o.Transform.Position = new Vector3(x, field.GetHeight(x, z) + 0.5f, z);
            if (i % 2 == 0) o.AddComponent<BoxCollider>(c => c.Size = new Vector3(R(1, 3), 1, R(1, 2)));
            else o.AddComponent<SphereCollider>(c => c.Radius = R(0.3f, 1f));
        }
        var player = _engine.CreateObject("player");
        player.Transform.Position = new Vector3(100, field.GetHeight(100, 5) + 1, 5);
        player.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1, 2, 1); c.IsTrigger = true; });
        player.AddComponent<Hit>(_ => { });

        for (int i = 0; i < 30; i++)
        {
            var s = _engine.CreateObject("soldier" + i);
            s.Transform.Position = new Vector3(R(20, 180), 2, R(40, 180));
            s.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
            s.AddComponent<Rigidbody>(b => b.IsKinematic = true);
            var head = _engine.CreateObject("head");
            head.Transform.SetParent(s.Transform, false);
            head.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
            head.AddComponent<SphereCollider>(c => c.Radius = 0.15f);
            _soldiers.Add(s.Transform);
        }
        for (int i = 0; i < 20; i++)
        {
            var b = _engine.CreateObject("bullet" + i);
            // Bullets share the player's x and y and start 60 to 193 units ahead in z, so their
            // straight flight crosses the trigger box.
            b.Transform.Position = player.Transform.Position + new Vector3(0, 0, 60 + i * 7);
            b.AddComponent<SphereCollider>(c => c.Radius = 0.05f);
            _bullets.Add(b.Transform);
        }
        _eject = player.Transform.Position + new Vector3(0.3f, 1.5f, 0);
        for (int i = 0; i < 10; i++)
        {
            var c = _engine.CreateObject("case" + i);
            c.Transform.Position = player.Transform.Position + new Vector3(i * 0.3f, 1.5f, 0);
            c.AddComponent<CapsuleCollider>(k => { k.Radius = 0.01f; k.Height = 0.05f; k.Direction = 2; });
            _cases.Add(c.AddComponent<Rigidbody>(b => b.Mass = 0.01f));
        }
        // By step 100 even the farthest bullet, starting at z 198, has wrapped once, and by step
        // 199 the soldiers have walked one leg each way.
        for (int i = 0; i < 200; i++) Step();
    }

    [Benchmark]
    public void Step()
    {
        _step++;
        // Soldiers walk back and forth.
        float dir = (_step / 100) % 2 == 0 ? 1f : -1f;
        // Each leg is 100 steps, or 3 units in x and 2 in z, except the first, which has 99. The
        // legs cancel out, so soldiers stay near their starting places however long the benchmark
        // runs.
        for (int i = 0; i < _soldiers.Count; i++) _soldiers[i].Position += new Vector3(0.03f, 0, 0.02f) * dir;
        // Bullets fly at 150 units per second towards the player and start over behind it.
        for (int i = 0; i < _bullets.Count; i++)
        {
            var t = _bullets[i];
            var p = t.Position - new Vector3(0, 0, 3f);
            // A bullet at -103 goes to 97. Adding 200 instead of setting a fixed z keeps the
            // spacing, and a round takes about 67 steps.
            if (p.Z < -100) p.Z += 200;
            t.Position = p;
        }
        // Now and then a case is thrown again, as the rifle ejects them.
        if (_step % 25 == 0)
        {
            // Step 25 throws case 1, step 50 case 2 and step 250 case 0, so each case has 250
            // steps to fall and settle between throws.
            var c = _cases[(_step / 25) % _cases.Count];
            c.Transform.Position = _eject;
            c.AddForce(new Vector3(2, 1, 0), ForceMode.VelocityChange);
            c.AddTorque(new Vector3(30, 200, 80));
        }
        _world.FixedStep();
    }
}
