/*
 * Runs rigid bodies through a PhysicsScene and checks where they end up. Each test places
 * colliders with _s, gives some a Rigidbody, usually through Body, advances time with _s.Steps and
 * then reads position, velocity or IsSleeping. The test framework builds a new instance for each
 * case, so no scene carries over between tests. Resting heights are compared with a tolerance,
 * because a settled body may sink slightly into its support.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.Physics;

public class RigidbodyTests
{
    readonly PhysicsScene _s = new();

    /// <summary>
    /// Offsetting 41 samples at spacing 1 by -20 puts the origin in the middle of the ground, so
    /// bodies dropped near it have room to roll.
    /// </summary>
    TerrainCollider FlatGround(float height = 0f)
        => _s.Terrain(new HeightField(41, 41, 1f), new Vector3(-20, height, -20));

    /// <summary>
    /// The setup runs inside AddComponent, so mass, gravity and starting velocity are in place
    /// before the first step.
    /// </summary>
    Rigidbody Body(Collider c, Action<Rigidbody>? setup = null)
        => c.SceneObject.AddComponent<Rigidbody>(b => setup?.Invoke(b));

    [Fact]
    public void Free_body_falls_under_gravity()
    {
        var body = Body(_s.Sphere("ball", new Vector3(0, 100, 0), 0.5f));
        _s.Steps(50); // one second
        Assert.Equal(-9.81f, body.Velocity.Y, 2);
        // The exact fall is 4.905. Updating velocity before position gives 9.81 × 0.0004 × 1275 =
        // 5.003, the other order 4.807, and the range accepts both.
        Assert.InRange(body.Transform.Position.Y, 100f - 5.1f, 100f - 4.8f);
    }

    /// <summary>
    /// The name picks the shape in the test's switch; the number is the height of the resting
    /// centre above the ground.
    /// </summary>
    public static TheoryData<string, float> RestCases => new()
    {
        { "sphere", 0.5f },
        { "box", 0.5f },
        { "capsule lying", 0.25f },
        { "box dropped tilted", 0.5f },
    };

    [Theory]
    [MemberData(nameof(RestCases))]
    public void Dropped_body_comes_to_rest_on_the_terrain_and_sleeps(string shape, float restHeight)
    {
        FlatGround(1f);
        // A name without its own arm gets the tilted box, so a new case needs an arm here as well
        // as a row in RestCases.
        Collider c = shape switch
        {
            "sphere" => _s.Sphere(shape, new Vector3(0, 6, 0), 0.5f),
            "box" => _s.Box(shape, new Vector3(0, 6, 0), Vector3.One),
            "capsule lying" => _s.Capsule(shape, new Vector3(0, 6, 0), 0.25f, 1.5f, direction: 0),
            _ => _s.Box(shape, new Vector3(0, 6, 0), Vector3.One, rotation: MathX.Euler(30, 20, 40)),
        };
        var body = Body(c);
        // The fall takes about one second of these eight; the rest is time to settle and fall
        // asleep.
        _s.Steps(400);

        Assert.True(body.IsSleeping, $"{shape} still moving at {body.Velocity}");
        var (min, _) = c.Bounds;
        Assert.InRange(min.Y, 1f - 0.03f, 1f + 0.01f);
        // A unit box has its centre at 0.5 only when lying flat. Balanced on an edge it would be
        // at about 0.71, so this also proves that the tilted box came down on a face.
        Near(1f + restHeight, body.Transform.Position.Y, 0.03f);
        Assert.InRange(body.Transform.Position.X, -3f, 3f);
    }

    [Fact]
    public void Body_rests_on_the_hill_top_at_the_height_field_height()
    {
        var terrain = _s.Terrain(PhysicsScene.Hill(), new Vector3(-50, 0, -50));
        var body = Body(_s.Sphere("ball", new Vector3(0, 10, 0), 0.5f));
        _s.Steps(200);
        // The expected height is asked of the terrain itself, so the test holds for whatever shape
        // Hill returns.
        Near(terrain.GetHeight(0, 0) + 0.5f, body.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void Body_rests_on_a_static_box_and_falls_when_it_is_removed()
    {
        FlatGround();
        var table = _s.Box("table", new Vector3(0, 1, 0), new Vector3(4, 0.2f, 4));
        var crate = Body(_s.Box("crate", new Vector3(0.5f, 3, 0), new Vector3(0.5f, 0.5f, 0.5f)));
        _s.Steps(150);
        Assert.True(crate.IsSleeping);
        // The table top is at 1 + 0.2 / 2 = 1.1, and the crate's centre is half its size above
        // that.
        Near(1.1f + 0.25f, crate.Transform.Position.Y, 0.03f);

        // The crate is asleep and gets no push, so losing its support has to be enough to wake it.
        Component.Destroy(table.SceneObject);
        _s.Steps(150);
        Near(0.25f, crate.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void Fast_body_is_stopped_by_a_thin_box_instead_of_passing_through()
    {
        _s.Box("plate", Vector3.Zero, new Vector3(4, 0.1f, 4));
        // At 120 units per second a step covers 2.4 units, from 3 to about 0.6 and then to about
        // -1.8, so no step would end inside the 0.1 thick plate.
        var ball = Body(_s.Sphere("ball", new Vector3(0, 3, 0), 0.1f), b => b.Velocity = new Vector3(0, -120, 0));
        _s.Steps(60);
        // Plate top 0.05 plus radius 0.1 puts the resting centre at 0.15.
        Assert.InRange(ball.Transform.Position.Y, 0.1f, 0.2f);
    }

    public static TheoryData<ForceMode, float> ForceCases => new()
    {
        // Mass 2, one fixed step of 0.02 s, a push of 10 along X.
        { ForceMode.Force, 10f / 2f * 0.02f },
        { ForceMode.Acceleration, 10f * 0.02f },
        { ForceMode.Impulse, 10f / 2f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void Force_modes_change_velocity_by_mass_and_step_as_named(ForceMode mode, float expected)
    {
        var body = Body(_s.Sphere("ball", Vector3.Zero, 0.5f), b => { b.Mass = 2f; b.UseGravity = false; });
        body.AddForce(new Vector3(10, 0, 0), mode);
        _s.Steps(1);
        Assert.Equal(expected, body.Velocity.X, 4);
        _s.Steps(1); // a force lasts one step only
        Assert.Equal(expected, body.Velocity.X, 4);
    }

    [Fact]
    public void Relative_force_follows_the_body_axes()
    {
        // A quarter turn about Y points the body's own Z axis along world X, so the push along Z
        // must show up in X.
        var body = Body(_s.Box("b", Vector3.Zero, Vector3.One, rotation: MathX.Euler(0, 90, 0)), b => b.UseGravity = false);
        body.AddRelativeForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        _s.Steps(1);
        Assert.Equal(3f, body.Velocity.X, 3);
        Assert.Equal(0f, body.Velocity.Z, 3);
    }

    [Fact]
    public void Torque_turns_a_body_unless_its_rotation_is_frozen()
    {
        var free = Body(_s.Box("free", Vector3.Zero, Vector3.One), b => b.UseGravity = false);
        var frozen = Body(_s.Box("frozen", new Vector3(5, 0, 0), Vector3.One), b => { b.UseGravity = false; b.FreezeRotation = true; });
        free.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        frozen.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        _s.Steps(10);
        // Five radians per second for 0.2 s is one radian, about 57 degrees, which leaves a wide
        // margin above 30.
        Assert.True(MathX.Angle(Quaternion.Identity, free.Transform.Rotation) > 30f);
        Assert.Equal(Quaternion.Identity, frozen.Transform.Rotation);
    }

    [Fact]
    public void Kinematic_soldier_stands_until_made_dynamic_then_falls_with_its_head_collider()
    {
        FlatGround();
        var soldier = _s.Place("soldier", new Vector3(0, 2, 0));
        // With its centre at half its height, the capsule has its feet at the object's origin.
        soldier.AddComponent<CapsuleCollider>(c => { c.Center = new Vector3(0, 0.9f, 0); c.Radius = 0.3f; c.Height = 1.8f; });
        var body = soldier.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.Mass = 70f; });
        // The position is in world space even with a parent: 1.95 above the feet, so the head
        // sphere rests on top of the 1.8 high capsule.
        var head = _s.Place("head", new Vector3(0, 3.95f, 0), parent: soldier.Transform);
        head.Tag = "head";
        head.AddComponent<SphereCollider>(c => c.Radius = 0.15f);
        _s.Steps(50);
        Assert.Equal(2f, soldier.Transform.Position.Y, 4);

        body.IsKinematic = false;
        body.UseGravity = true;
        _s.Steps(300);

        // Standing on the ground now (or toppled), never under it.
        var (min, max) = soldier.GetComponent<CapsuleCollider>()!.Bounds;
        Assert.InRange(min.Y, -0.03f, 0.05f);
        Assert.True(max.Y < 2.5f);
        var hp = head.Transform.Position;
        // The ray comes down from above the head and must meet it first, which shows that the
        // child's collider followed the falling body.
        Assert.True(_s.World.Raycast(hp + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(head, hit.SceneObject);
    }

    [Fact]
    public void Ejected_case_spins_off_and_settles_on_the_ground()
    {
        FlatGround();
        var shell = _s.Capsule("shell", new Vector3(0, 1.5f, 0), 0.01f, 0.05f, direction: 2);
        var body = Body(shell, b => b.Mass = 0.01f);
        body.AddForce(new Vector3(2, 0, 0));
        body.AddTorque(new Vector3(40, 300, 120) * 10f);
        _s.Steps(300);
        Assert.True(body.IsSleeping);
        Assert.InRange(shell.Bounds.Min.Y, -0.02f, 0.01f);
        Assert.True(body.Transform.Position.X > 0f);
    }

    [Fact]
    public void Ragdoll_of_jointed_bodies_drops_and_stays_together_on_the_ground()
    {
        FlatGround();
        Rigidbody Part(string name, Vector3 at, float radius)
            => Body(_s.Sphere(name, at, radius), b => b.Mass = 10f);
        var hips = Part("hips", new Vector3(0, 3, 0), 0.2f);
        var chest = Part("chest", new Vector3(0, 3.5f, 0.1f), 0.2f);
        var head = Part("head", new Vector3(0, 3.9f, 0.2f), 0.12f);
        var leg = Part("leg", new Vector3(0.1f, 2.4f, 0), 0.1f);
        var pairs = new[] { (chest, hips), (head, chest), (leg, hips) };
        var lengths = new List<float>();
        foreach (var (a, b) in pairs)
        {
            // The joint is given no length, so it has to keep the distance the bodies had when it
            // was added; that distance is noted before any step.
            a.SceneObject.AddComponent<DistanceJoint>(j => j.ConnectedBody = b);
            lengths.Add(Vector3.Distance(a.Transform.Position, b.Transform.Position));
        }
        _s.Steps(400);

        for (int i = 0; i < pairs.Length; i++)
            Near(lengths[i], Vector3.Distance(pairs[i].Item1.Transform.Position, pairs[i].Item2.Transform.Position), 0.03f);
        foreach (var part in new[] { hips, chest, head, leg })
        {
            var c = part.GetComponent<SphereCollider>()!;
            // The upper limit leaves room for a part that comes to rest propped up by its joints
            // or on another part.
            Assert.InRange(c.Bounds.Min.Y, -0.03f, 0.6f);
            Assert.True(part.IsSleeping, $"{part.Name} still moving at {part.Velocity}");
        }
    }

    [Fact]
    public void Sleeping_body_wakes_when_pushed_or_moved_by_code()
    {
        FlatGround();
        var ball = Body(_s.Sphere("ball", new Vector3(0, 0.5f, 0), 0.5f));
        _s.Steps(60);
        Assert.True(ball.IsSleeping);

        ball.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        // The push has to wake the body at once, before a step runs.
        Assert.False(ball.IsSleeping);
        _s.Steps(1);
        // One step at 5 units per second lifts the ball by about 0.1, less 0.004 for gravity, to
        // roughly 0.596.
        Assert.True(ball.Transform.Position.Y > 0.55f);

        _s.Steps(200);
        Assert.True(ball.IsSleeping);
        // Writing the position must wake the ball too, or it would stay hanging at height 4.
        ball.Transform.Position = new Vector3(3, 4, 0);
        _s.Steps(100);
        Near(0.5f, ball.Transform.Position.Y, 0.03f);
        Near(3f, ball.Transform.Position.X, 0.1f);
    }

    /// <summary>
    /// The limit is inclusive, and a NaN position fails because its comparison is false.
    /// </summary>
    static void Near(float expected, float actual, float tolerance)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
}
