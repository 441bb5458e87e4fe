/*
 * Measures four kinds of physics query against one seeded scene that stays still while they run.
 * Setup places the obstacles and the player, prepares 256 aim directions and runs the engine for
 * 60 frames. Each benchmark then takes the next aim through the shared _next counter, so the cost
 * is averaged over many directions and no random numbers are drawn while timing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnhold.Platform;

namespace Varnhold.Bench;

/// <summary>
/// Shots across a mission-sized field: 500 colliders (cover boxes, soldier capsules, barrels and
/// rocks as spheres) spread over 200 × 200 units of rolling terrain, cast from the player's spot.
/// </summary>
[MemoryDiagnoser]
public class RaycastBench
{
    Engine _engine = null!;
    Vector3 _eye;
    /// <summary>
    /// The length must stay a power of two: the benchmarks pick an aim with &amp; 255, which also
    /// yields a valid index once _next has overflowed to negative.
    /// </summary>
    readonly Vector3[] _aims = new Vector3[256];
    /// <summary>
    /// Both result lists are reused between calls, so a list that has already grown needs no new
    /// storage.
    /// </summary>
    readonly List<Collider> _found = new();
    readonly List<RaycastHit> _hits = new();
    int _next;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchSetup.QuietEngine(3);
        var field = HeightField.FromFunction(201, 201, 1f, (x, z) => 3f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f) + 1.5f * MathF.Sin(z * 0.11f + 1f));
        var ground = _engine.CreateObject("terrain");
        ground.AddComponent<TerrainCollider>(c => c.Field = field);

        var rng = new Random(11);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (int i = 0; i < 500; i++)
        {
            float x = R(2, 198), z = R(10, 198);
            float h = field.GetHeight(x, z);
            var o = _engine.CreateObject("o" + i);
            o.Transform.Position = new Vector3(x, h, z);
            o.Transform.Rotation = MathX.Euler(0, R(0, 360), 0);
            // The remainder splits the 500 objects into 167 boxes, 167 capsules and 166 spheres,
            // mixed evenly over the field.
            switch (i % 3)
            {
                case 0:
                    o.Tag = "blocker";
                    o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(R(1, 3), R(1, 2.5f), R(0.5f, 2)); c.Center = new Vector3(0, 1, 0); });
                    break;
                case 1:
                    o.Tag = "enemy_soldier";
                    o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
                    break;
                default:
                    o.AddComponent<SphereCollider>(c => { c.Radius = R(0.3f, 1f); c.Center = new Vector3(0, 0.5f, 0); });
                    break;
            }
        }
        // Obstacle centres start at z 10, so the eye at z 2 is outside all of them.
        _eye = new Vector3(100, field.GetHeight(100, 2) + 3f, 2);
        var player = _engine.CreateObject("player");
        // The eye lies at the top of the player's own capsule, so the casts pass a mask built from
        // this layer number to leave the player out. Change both together.
        player.Layer = 8;
        player.Transform.Position = _eye - new Vector3(0, 1, 0);
        player.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 2f; });

        for (int i = 0; i < _aims.Length; i++)
            _aims[i] = Vector3.Transform(MathX.Forward, MathX.Euler(R(-2, 10), R(-60, 60), 0));

        // Let every collider settle out of the recently-moved set, as in a running mission.
        _engine.RunFrames(60, 0.02f);
    }

    [Benchmark]
    public bool Raycast()
    {
        var aim = _aims[_next++ & 255];
        // The direction is 1000 units long here, unlike the unit aims of the other queries; the
        // reach is the separate 1500.
        return _engine.Physics.Raycast(_eye, aim * 1000f, out _, 1500f, Physics.MaskExcept(8));
    }

    [Benchmark]
    public bool SphereCast()
    {
        var aim = _aims[_next++ & 255];
        return _engine.Physics.SphereCast(_eye, 0.2f, aim, out _, 300f, Physics.MaskExcept(8));
    }

    [Benchmark]
    public int RaycastAll()
    {
        var aim = _aims[_next++ & 255];
        return _engine.Physics.RaycastAll(_eye, aim, _hits, 300f, Physics.MaskExcept(8));
    }

    [Benchmark]
    public int OverlapSphere()
    {
        var aim = _aims[_next++ & 255];
        // The sphere is centred 60 units out with radius 15, so it gathers colliders around the
        // aim point and cannot reach the player, although no mask is given.
        return _engine.Physics.OverlapSphere(_eye + aim * 60f, 15f, _found);
    }
}
