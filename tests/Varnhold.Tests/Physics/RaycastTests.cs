/*
 * Checks the physics world's ray, sphere-cast and overlap queries against distances worked out by
 * hand, and finally against a plain loop over the colliders. Most tests place shapes on the Z axis
 * with PhysicsScene, query from the origin and compare the name, distance or normal of the hit.
 * Several also fix when a change becomes visible: some must show up at once, others only after a
 * frame. The number of steps before a query is therefore part of what is tested and should not be
 * changed casually.
 */
using System.Numerics;
using Varnhold.Platform;
using static Varnhold.Platform.Physics;

namespace Varnhold.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each one starts with an empty world.
    /// </summary>
    readonly PhysicsScene _s = new();
    static readonly Vector3 Forward = Vector3.UnitZ;

    [Fact]
    public void Nearest_of_several_colliders_on_the_ray_is_reported_with_point_normal_and_distance()
    {
        // Added before the nearer sphere, so an answer by order of creation would fail.
        _s.Box("far", new Vector3(0, 0, 20), Vector3.One);
        var near = _s.Sphere("near", new Vector3(0, 0, 10), 1f);
        _s.Box("beside", new Vector3(3, 0, 5), Vector3.One);

        // The direction is deliberately 1000 long: Distance must still come out in world units, 10
        // - 1 = 9 to the sphere's front, and not scaled by that length.
        Assert.True(_s.World.Raycast(Vector3.Zero, Forward * 1000f, out var hit, 1500f));
        Assert.Same(near, hit.Collider);
        Assert.Same(near.SceneObject, hit.SceneObject);
        Assert.Equal(9f, hit.Distance, 4);
        AssertNear(new Vector3(0, 0, 9), hit.Point);
        AssertNear(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void Max_distance_cuts_the_ray_short()
    {
        _s.Box("wall", new Vector3(0, 0, 10), Vector3.One);
        // The front face is at 10 - 0.5 = 9.5, so the two limits fall just short of it and just
        // past it.
        Assert.False(_s.World.Raycast(Vector3.Zero, Forward, out _, 9.4f));
        Assert.True(_s.World.Raycast(Vector3.Zero, Forward, out var hit, 9.6f));
        Assert.Equal(9.5f, hit.Distance, 4);
    }

    /// <summary>
    /// Each mask is paired with the nearest object it leaves visible, or null for a miss. The
    /// player on layer 8 stands in front, then the wall on layer 4, then the crate on layer 3, so
    /// dropping layers uncovers the next one.
    /// </summary>
    public static TheoryData<int, string?> MaskCases => new()
    {
        { AllLayers, "player" },
        { MaskExcept(8), "wall" },
        { MaskOf(3), "crate" },
        { MaskExcept(8, 4), "crate" },
        { NoLayers, null },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Layer_mask_decides_which_layers_the_ray_sees(int mask, string? expected)
    {
        _s.Box("player", new Vector3(0, 0, 2), Vector3.One, layer: 8);
        _s.Box("wall", new Vector3(0, 0, 5), Vector3.One, layer: 4);
        _s.Box("crate", new Vector3(0, 0, 8), Vector3.One, layer: 3);

        bool hit = _s.World.Raycast(Vector3.Zero, Forward, out var h, 100f, mask);
        Assert.Equal(expected != null, hit);
        if (expected != null) Assert.Equal(expected, h.SceneObject.Name);
    }

    [Fact]
    public void Triggers_are_passed_through_unless_asked_for()
    {
        // The zone's front face at z = 2 is well before the wall's at 7.5, so only the trigger
        // flag can decide which of them is reported.
        _s.Box("zone", new Vector3(0, 0, 3), new Vector3(2, 2, 2), trigger: true);
        _s.Box("wall", new Vector3(0, 0, 8), Vector3.One);

        Assert.True(_s.World.Raycast(Vector3.Zero, Forward, out var h));
        Assert.Equal("wall", h.SceneObject.Name);
        Assert.True(_s.World.Raycast(Vector3.Zero, Forward, out h, hitTriggers: true));
        Assert.Equal("zone", h.SceneObject.Name);
    }

    // Triggers sit in a tree of their own that is brought up to date only when a search asks for triggers.
    [Theory]
    [InlineData(0, "placed")]
    [InlineData(0, "moved there")]
    [InlineData(0, "made a trigger")]
    [InlineData(0, "no longer a trigger")]
    [InlineData(40, "placed")]
    [InlineData(40, "moved there")]
    [InlineData(40, "made a trigger")]
    [InlineData(40, "no longer a trigger")]
    public void Searches_for_triggers_find_a_trigger_where_it_is_now_however_it_came_there(int others, string how)
    {
        // Fillers that give the triggers' tree more to hold. At height 3 with radius 0.05 they
        // stay clear of the ray and of both overlap spheres, so the expected results are the same
        // with 0 or 40 of them.
        for (int i = 0; i < others; i++) _s.Sphere($"bullet{i}", new Vector3(i * 0.7f - 14f, 3f, 20f + i % 5), 0.05f, trigger: true);
        var far = new Vector3(0, 60, -40);
        // The starting state is the opposite of what the case then changes: far away if it is to
        // move, solid if it is to become a trigger.
        var gate = _s.Box("gate", how == "moved there" ? far : new Vector3(0, 0, 10), Vector3.One, trigger: how != "made a trigger");
        _s.Box("wall", new Vector3(0, 0, 30), Vector3.One);
        // Searched once first, so the triggers' tree holds the gate where it was.
        var found = new List<Collider>();
        _s.World.OverlapSphere(far, 1f, found, hitTriggers: true);
        _s.Steps(1);
        switch (how)
        {
            case "moved there": gate.Transform.Position = new Vector3(0, 0, 10); break;
            case "made a trigger": gate.IsTrigger = true; break;
            case "no longer a trigger": gate.IsTrigger = false; break;
        }
        _s.Steps(2);
        bool trigger = how != "no longer a trigger";

        Assert.True(_s.World.Raycast(Vector3.Zero, Forward, out var h, hitTriggers: true));
        Assert.Equal("gate", h.SceneObject.Name);
        Assert.True(_s.World.Raycast(Vector3.Zero, Forward, out h));
        // Without triggers the ray must pass a gate that is one now, and stop at a gate that no
        // longer is.
        Assert.Equal(trigger ? "wall" : "gate", h.SceneObject.Name);
        var hits = new List<RaycastHit>();
        Assert.Equal(trigger ? 1 : 2, _s.World.RaycastAll(Vector3.Zero, Forward, hits));
        // Two hits in each case: a gate left behind in the tree it came from would be listed a
        // second time.
        Assert.Equal(2, _s.World.RaycastAll(Vector3.Zero, Forward, hits, hitTriggers: true));
        _s.World.OverlapSphere(new Vector3(0, 0, 10), 0.2f, found, hitTriggers: true);
        Assert.Equal(new[] { "gate" }, found.Select(c => c.SceneObject.Name));
        // The place searched at the start must be empty now, which shows that no stale entry
        // stayed there.
        _s.World.OverlapSphere(far, 1f, found, hitTriggers: true);
        Assert.Empty(found);
        Assert.Equal(!trigger, _s.World.CheckSphere(new Vector3(0, 0, 10), 0.2f));
    }

    // Colliders that moved lately are brought in line before every query; one that stood still for 30
    // syncs (a frame's and each fixed step's, even when nothing at all moved) is seen from the next frame on.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_collider_moved_by_code_is_seen_at_once_only_while_it_moved_lately(bool movedLately)
    {
        var box = _s.Box("box", new Vector3(0, 0, 10), Vector3.One);
        // At one sync for the frame and one for its fixed step, 20 frames make about 40 syncs,
        // past the 30 after which a collider counts as resting.
        _s.Steps(20);
        if (movedLately)
        {
            // A small move followed by a frame makes the collider count as lately moved again.
            box.Transform.Position = new Vector3(0, 0, 11);
            _s.Steps(1);
        }
        box.Transform.Position = new Vector3(0, 0, 20);

        Assert.True(_s.World.Raycast(Vector3.Zero, Forward, out var h));
        // The resting box is still found at its old place, with its face at 9.5; the one that
        // moved lately is already seen with its face at 19.5. Code that teleports a resting
        // collider must let a frame pass before it queries.
        Assert.Equal(movedLately ? 19.5f : 9.5f, h.Distance, 3);
        _s.Steps(1);
        Assert.True(_s.World.Raycast(Vector3.Zero, Forward, out h));
        Assert.Equal(19.5f, h.Distance, 3);
    }

    [Fact]
    public void Hit_on_a_head_collider_names_the_bone_and_leads_to_the_soldier_root()
    {
        var soldier = _s.Place("soldier", new Vector3(0, 0, 10));
        soldier.Tag = "enemy_soldier";
        // The body spans heights 0 to 1.8 and the head sphere 1.8 to 2.1. They only meet, so a ray
        // at 1.95 can hit nothing but the head.
        soldier.AddComponent<CapsuleCollider>(c => { c.Center = new Vector3(0, 0.9f, 0); c.Radius = 0.3f; c.Height = 1.8f; });
        var spine = _s.Place("spine", new Vector3(0, 1.2f, 10), parent: soldier.Transform);
        var head = _s.Place("head", new Vector3(0, 1.95f, 10), parent: spine.Transform);
        head.Tag = "head";
        head.AddComponent<SphereCollider>(c => c.Radius = 0.15f);

        Assert.True(_s.World.Raycast(new Vector3(0, 1.95f, 0), Forward, out var h, 1500f));
        Assert.True(h.SceneObject.CompareTag("head"));
        Assert.Same(head.Transform, h.Transform);
        // Root climbs past the spine to the topmost transform, so a hit on a bone leads to the
        // character while SceneObject still tells which part was struck.
        Assert.Same(soldier.Transform, h.Root);
        Assert.Same(soldier.Transform, h.Transform.Root);

        // Below the head the body capsule is hit.
        Assert.True(_s.World.Raycast(new Vector3(0, 1.0f, 0), Forward, out h, 1500f));
        Assert.Same(soldier, h.SceneObject);
    }

    public static TheoryData<string, Vector3, Vector3, float> ShapeCases => new()
    {
        // Box 1 × 1 × 1 at z = 10 turned 45° about Y: its corner points at the ray.
        { "box turned 45°", new Vector3(0, 0, -1), Forward, 10f - MathF.Sqrt(0.5f) + 1f },
        // Box 1 × 1 × 1 scaled by 4 on Z: faces at z = 8 and 12.
        { "box stretched on z", new Vector3(0, 0, -1), Forward, 9f },
        // Capsule along X, radius 0.5, height 4, doubled by scale: tip at x = 4 from its centre.
        { "capsule along x scaled", new Vector3(-10, 0, 10), Vector3.UnitX, 6f },
        // Capsule along Z tilted 90° about X stands upright: its side faces the ray at z = 9.5.
        { "capsule along z tilted upright", new Vector3(0, 0, -1), Forward, 10.5f },
        // Sphere radius 0.5 with scale (1, 3, 1) takes the largest axis: radius 1.5.
        { "sphere scaled unevenly", new Vector3(0, 0, -1), Forward, 12f - 1.5f },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Rotated_and_scaled_shapes_are_hit_at_their_world_surface(string shape, Vector3 origin, Vector3 dir, float expected)
    {
        // The case's name selects the shape and also names the object. The expected distances in
        // the table hold only for the positions given here.
        switch (shape)
        {
            case "box turned 45°": _s.Box(shape, new Vector3(0, 0, 10), Vector3.One, rotation: MathX.Euler(0, 45, 0)); break;
            case "box stretched on z": _s.Box(shape, new Vector3(0, 0, 10), Vector3.One, scale: new Vector3(1, 1, 4)); break;
            case "capsule along x scaled": _s.Capsule(shape, new Vector3(0, 0, 10), 0.5f, 4f, direction: 0, scale: new Vector3(2, 1, 1)); break;
            case "capsule along z tilted upright": _s.Capsule(shape, new Vector3(0, 0, 10), 0.5f, 4f, direction: 2, rotation: MathX.Euler(90, 0, 0)); break;
            // Placed at z = 11, unlike the others: from the origin at z = -1 that is 12 to the
            // centre, less the scaled radius of 1.5.
            case "sphere scaled unevenly": _s.Sphere(shape, new Vector3(0, 0, 11), 0.5f, scale: new Vector3(1, 3, 1)); break;
        }
        Assert.True(_s.World.Raycast(origin, dir, out var h, 100f), shape);
        Assert.Equal(expected, h.Distance, 3);
    }

    [Fact]
    public void Tilted_capsule_is_missed_where_only_its_unrotated_shape_would_be()
    {
        // A 4-unit capsule along Z turned upright no longer reaches z = 8.5 on the axis line.
        _s.Capsule("c", new Vector3(0, 0, 10), 0.5f, 4f, direction: 2, rotation: MathX.Euler(90, 0, 0));
        Assert.False(_s.World.Raycast(new Vector3(0, 0, 8.5f), -Vector3.UnitY, out _, 10f));
        Assert.True(_s.World.Raycast(new Vector3(0, 5, 10), -Vector3.UnitY, out var h, 10f));
        // The upright capsule reaches y = 2, half its height of 4, so the ray from y = 5 travels
        // 3. Lying along Z, its top would be at 0.5 and the distance 4.5.
        Assert.Equal(3f, h.Distance, 3);
    }

    [Fact]
    public void Ray_starting_inside_a_collider_ignores_it()
    {
        _s.Sphere("around", Vector3.Zero, 2f);
        _s.Box("ahead", new Vector3(0, 0, 5), Vector3.One);
        // The ray also leaves the sphere at z = 2, and that exit must not count as a hit either.
        Assert.True(_s.World.Raycast(Vector3.Zero, Forward, out var h));
        Assert.Equal("ahead", h.SceneObject.Name);
    }

    [Fact]
    public void Terrain_is_hit_on_its_surface_with_its_normal()
    {
        var field = PhysicsScene.Hill();
        // The offset puts the hill's top, 4 high at (50, 50) in the field, at the world origin
        // with y = 4 - 2 = 2. A ray from y = 20 therefore travels 18.
        var terrain = _s.Terrain(field, new Vector3(-50, -2, -50));

        // Straight down onto the top of the hill at the world origin.
        Assert.True(_s.World.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var h, 100f));
        Assert.Same(terrain, h.Collider);
        Assert.Equal(2f, h.Point.Y, 3);
        Assert.Equal(18f, h.Distance, 3);

        // A slanting camera ray lands on the flank: on the surface, with the surface's normal.
        var origin = new Vector3(-40, 6, -35);
        var dir = Vector3.Normalize(new Vector3(1, -0.15f, 0.9f));
        Assert.True(_s.World.Raycast(origin, dir, out h, 1500f));
        Assert.Equal(terrain.GetHeight(h.Point.X, h.Point.Z), h.Point.Y, 2);
        AssertNear(terrain.GetNormal(h.Point.X, h.Point.Z), h.Normal, 1e-2f);
        // Walks up to just before the hit to prove it is the first crossing; the checks above
        // would also accept a later point where the ray meets the surface again.
        for (float d = 0; d < h.Distance - 0.05f; d += 0.05f)
        {
            var p = origin + dir * d;
            Assert.True(p.Y > terrain.GetHeight(p.X, p.Z), $"ray went under the ground at {d} before the reported hit");
        }
    }

    [Fact]
    public void Terrain_is_not_hit_from_below_nor_beside_its_edge()
    {
        _s.Terrain(PhysicsScene.Hill());
        // The ground is one-sided: a ray coming up from underneath passes through the surface
        // without a hit.
        Assert.False(_s.World.Raycast(new Vector3(50, -5, 50), Vector3.UnitY, out _));
        Assert.False(_s.World.Raycast(new Vector3(50, 1, 50), Vector3.UnitY, out _)); // starts inside the hill
        // Five units outside the edge. Height queries hold the edge value out there, but a ray
        // must not find ground where the field has none.
        Assert.False(_s.World.Raycast(new Vector3(-5, 10, 50), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Disabled_deactivated_and_removed_colliders_are_not_hit()
    {
        var box = _s.Box("box", new Vector3(0, 0, 5), Vector3.One);
        var mesh = _s.Place("rock", new Vector3(0, 0, 10)).AddComponent<MeshCollider>(c => c.Size = new Vector3(2, 2, 2));
        _s.Box("wall", new Vector3(0, 0, 20), Vector3.One);

        // Asks the world afresh on each call, so the checks below show that switching a collider
        // off and on takes effect without a frame in between.
        string? First() => _s.World.Raycast(Vector3.Zero, Forward, out var h) ? h.SceneObject.Name : null;
        Assert.Equal("box", First());

        box.Enabled = false;
        Assert.Equal("rock", First());
        box.Enabled = true;
        Assert.Equal("box", First());
        box.SceneObject.SetActive(false);
        Assert.Equal("rock", First());

        Component.Destroy(mesh);
        _s.Engine.Step(0.02f); // removal takes effect at the end of the frame
        Assert.Equal("wall", First());
        // The wall's face is at 19.5, beyond this limit, so a hit here could only come from a
        // removed or inactive collider.
        Assert.False(_s.World.Raycast(Vector3.Zero, Forward, out _, 15f));
    }

    [Fact]
    public void Colliders_moved_by_code_are_hit_at_their_new_place()
    {
        // The truck has no collider itself. Only the parent is moved below, so the door's collider
        // has to follow a change made further up.
        var parent = _s.Place("truck", new Vector3(0, 0, 10));
        var child = _s.Place("door", new Vector3(0, 0, 10), parent: parent.Transform);
        child.AddComponent<BoxCollider>(_ => { });
        _s.Steps(100); // long at rest

        parent.Transform.Position = new Vector3(30, 0, 10);
        // After 100 frames at rest the collider is not checked before each query, so the first
        // move needs a frame to be seen.
        _s.Engine.Step(0.02f);
        Assert.False(_s.World.Raycast(Vector3.Zero, Forward, out _));
        Assert.True(_s.World.Raycast(new Vector3(30, 0, 0), Forward, out var h));
        Assert.Same(child, h.SceneObject);

        // Moving again right away is seen without waiting for a frame.
        parent.Transform.Position = new Vector3(60, 0, 10);
        // The move a frame ago made the collider count as lately moved, which is why this one
        // shows up at once.
        Assert.True(_s.World.Raycast(new Vector3(60, 0, 0), Forward, out h));
        Assert.Equal(9.5f, h.Distance, 3);
    }

    [Fact]
    public void Resized_collider_is_hit_at_its_new_size()
    {
        var box = _s.Box("b", new Vector3(0, 0, 10), Vector3.One);
        box.Size = new Vector3(1, 1, 6);
        Assert.True(_s.World.Raycast(Vector3.Zero, Forward, out var h));
        // The box now reaches 3 units to each side of z = 10, so its front is at 7. No frame runs
        // between the new size and the ray.
        Assert.Equal(7f, h.Distance, 3);
    }

    [Fact]
    public void Raycast_all_lists_every_hit_nearest_first_into_the_callers_list()
    {
        _s.Box("c", new Vector3(0, 0, 30), Vector3.One);
        _s.Box("a", new Vector3(0, 0, 10), Vector3.One);
        _s.Sphere("t", new Vector3(0, 0, 15), 1f, trigger: true);
        _s.Box("b", new Vector3(0, 0, 20), Vector3.One, layer: 8);
        // The leftover entry shows that RaycastAll empties the list first; if it only added, the
        // names compared below would not match.
        var hits = new List<RaycastHit> { default };

        Assert.Equal(3, _s.World.RaycastAll(Vector3.Zero, Forward, hits, 100f));
        Assert.Equal(new[] { "a", "b", "c" }, hits.Select(h => h.SceneObject.Name));
        // Three filters at once: the range of 25 drops c at 29.5, the mask drops b on layer 8, and
        // asking for triggers brings in t at 14.
        Assert.Equal(2, _s.World.RaycastAll(Vector3.Zero, Forward, hits, 25f, MaskExcept(8), hitTriggers: true));
        Assert.Equal(new[] { "a", "t" }, hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void Overlap_sphere_finds_the_colliders_it_touches()
    {
        // The edge is exactly 2 from the centre, so the search with radius 2 shows that mere
        // touching counts as an overlap.
        _s.Box("box edge at 2", new Vector3(2.5f, 0, 0), Vector3.One);
        _s.Sphere("ball reaching 2.1", new Vector3(0, 3.1f, 0), 1f);
        _s.Capsule("capsule far", new Vector3(0, 0, 6), 0.5f, 2f);
        _s.Box("trigger", new Vector3(-2, 0, 0), Vector3.One, trigger: true);
        _s.Terrain(new HeightField(3, 3, 10f), new Vector3(-10, -1.9f, -10));
        var found = new List<Collider>();

        _s.World.OverlapSphere(Vector3.Zero, 2f, found);
        // Sorted before comparing, because the test doesn't rely on the order in which overlaps
        // are listed.
        Assert.Equal(new[] { "box edge at 2", "terrain" }, found.Select(c => c.SceneObject.Name).Order());
        // Everything here is on layer 0, so this mask excludes it all, and the two colliders found
        // before must be gone from the list.
        _s.World.OverlapSphere(Vector3.Zero, 2.2f, found, MaskExcept(0), hitTriggers: true);
        Assert.Empty(found);
        _s.World.OverlapSphere(Vector3.Zero, 2.2f, found, hitTriggers: true);
        // The wider radius of 2.2 adds the ball, 2.1 away, and the flag adds the trigger. The
        // capsule begins at z = 5 and stays out.
        Assert.Equal(4, found.Count);
        Assert.True(_s.World.CheckSphere(new Vector3(0, 0, 6), 0.1f));
    }

    [Fact]
    public void Sphere_cast_stops_where_the_sphere_first_touches()
    {
        _s.Box("post", new Vector3(0.8f, 0, 10), Vector3.One); // a ray on the axis passes beside it
        Assert.False(_s.World.Raycast(Vector3.Zero, Forward, out _));
        Assert.True(_s.World.SphereCast(Vector3.Zero, 0.5f, Forward, out var h));
        // The sphere meets the box's near edge (x = 0.3, z = 9.5) with its side.
        float expected = 9.5f - MathF.Sqrt(0.25f - 0.09f);
        // Distance is how far the sphere's centre travels, 9.5 - 0.4 = 9.1, whereas Point is the
        // place on the box that was touched.
        Assert.Equal(expected, h.Distance, 3);
        AssertNear(new Vector3(0.3f, 0, 9.5f), h.Point, 1e-3f);
    }

    [Fact]
    public void Degenerate_rays_hit_nothing()
    {
        _s.Box("b", new Vector3(0, 0, 5), Vector3.One);
        // A zero direction, a negative length and NaN are all answered with false rather than an
        // exception, even with a box straight ahead.
        Assert.False(_s.World.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(_s.World.Raycast(Vector3.Zero, Forward, out _, -1f));
        Assert.False(_s.World.Raycast(Vector3.Zero, Forward, out _, float.NaN));
    }

    [Fact]
    public void Tree_answers_match_testing_every_collider_while_colliders_move_and_leave()
    {
        // A fixed seed makes the scene and rays repeat. R draws from one shared sequence, so
        // adding or reordering a call changes all values after it.
        var rng = new Random(7);
        var all = new List<Collider>();
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(R(-100, 100), R(0, 5), R(-100, 100));
            var rot = MathX.Euler(R(0, 360), R(0, 360), R(0, 360));
            Collider c = (i % 3) switch
            {
                0 => _s.Box("b" + i, p, new Vector3(R(0.3f, 4), R(0.3f, 4), R(0.3f, 4)), layer: i % 10, rotation: rot),
                1 => _s.Sphere("s" + i, p, R(0.2f, 2), layer: i % 10),
                _ => _s.Capsule("c" + i, p, R(0.2f, 1), R(1, 5), i % 3, rot),
            };
            all.Add(c);
        }
        var terrain = _s.Terrain(PhysicsScene.Hill(), new Vector3(-50, -3, -50));
        // Added last on purpose: the loops below stop at Count - 1 and so leave the terrain in
        // place.
        all.Add(terrain);

        // For each of 200 rays, the nearest hit found by asking the colliders one by one must
        // match the world's answer. Calling a collider's own Raycast goes round the tree, so a
        // branch wrongly skipped by the tree shows up as a miss or a longer distance.
        void Compare()
        {
            for (int k = 0; k < 200; k++)
            {
                var o = new Vector3(R(-110, 110), R(0, 10), R(-110, 110));
                var d = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.3f, 0.1f), R(-1, 1)));
                // Each fourth ray leaves out layer 3, so masks are tested together with the tree's
                // search.
                int mask = k % 4 == 0 ? MaskExcept(3) : AllLayers;
                float best = float.PositiveInfinity;
                Collider? expected = null;
                // IsInWorld keeps deactivated colliders out of the expected result, as the world
                // should no longer report them.
                foreach (var c in all)
                    if (c.IsInWorld && InMask(c.Layer, mask) && c.Raycast(o, d, out var ch, 300f) && ch.Distance < best) { best = ch.Distance; expected = c; }
                bool got = _s.World.Raycast(o, d, out var h, 300f, mask);
                Assert.Equal(expected != null, got);
                // Only distances are compared, because two colliders may be hit equally far away
                // and either would be a right answer.
                if (got) Assert.Equal(best, h.Distance, 3);
            }
        }

        Compare();
        // Every second collider moves, and each seventh from index 1 is switched off. Some even
        // ones, such as 8, get both.
        for (int i = 0; i < all.Count - 1; i += 2) all[i].Transform.Position += new Vector3(R(-20, 20), 0, R(-20, 20));
        for (int i = 1; i < all.Count - 1; i += 7) all[i].SceneObject.SetActive(false);
        // One frame lets the tree take in the moves before the second comparison, so the result
        // doesn't hang on how long each collider had rested.
        _s.Engine.Step(0.02f);
        Compare();
    }

    /// <summary>
    /// The tolerance applies to the distance between the points, not to each component on its own.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
