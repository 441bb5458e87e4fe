/*
 * Builds each battlefield in a bare engine and measures it with distances, angles, ray casts and
 * path searches. Build makes the engine and a tagged player, instantiates the design's template
 * and hands everything back as a Built, whose members look the scene up by tag or component. Each
 * theory runs once per design name and builds its own engine, so no test sees what another one
 * changed. No frames are run: the checks cover the scene as it stands straight after
 * instantiation.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Environments;

/// <summary>Each battlefield gives the enemies, the vehicles and the player everything they rely on.</summary>
public class EnvironmentContentTests
{
    public static TheoryData<string> Designs => new(Varnhold.Game.Environments.All.Select(d => d.Name));

    /// <summary>
    /// Wraps one built scene. The lookups run again at each access and Spots makes a new list every
    /// time, so tests that loop over them keep a local copy. The null-forgiving marks mean that a
    /// missing tag or component surfaces as an exception in the test rather than as a readable
    /// assertion.
    /// </summary>
    sealed class Built
    {
        public required Engine Engine;
        public required DebugLog Log;
        public required EnvironmentDesign Design;
        public required SceneObject Root;
        public required SceneObject Player;
        public array_start_pos Start => Root.GetComponent<array_start_pos>()!;
        public NavGrid Grid => Engine.Navigation.Grid!;
        /// <summary>
        /// Rays start from the stored start position and not from the player object; the first test
        /// proves that the two are equal after a build.
        /// </summary>
        public Vector3 Eye => Start.player_start_pos;
        public List<target_properties> Spots => Engine.FindWithTag("dest_pos")!.GetComponent<dest_positions>()!.dest_pos
            .Select(t => t.SceneObject.GetComponent<target_properties>()!).ToList();
        public Vector3[] Wandering => Engine.FindWithTag("dest_wand")!.GetComponent<position_distributor>()!.wandering_pos;
        public Vector3[] Points(string tag) => Engine.FindWithTag(tag)!.GetComponent<class_of_trans>()!.trasn;

        /// <summary>What a ray from the player's eyes to the point meets first, if anything, before the point.</summary>
        public RaycastHit? Blocking(Vector3 target)
        {
            // The ray stops 0.3 m short of the point, so a surface right at the target does not
            // count as hiding it: for a point 50 m away only the first 49.7 m are searched. The
            // target must not be the eye itself, because the direction is divided by the length.
            var d = target - Eye;
            float len = d.Length();
            if (Engine.Physics.Raycast(Eye, d / len, out var hit, len - 0.3f)) return hit;
            return null;
        }

        /// <summary>Everything a ray from the player's eyes to the point passes through.</summary>
        public List<RaycastHit> Along(Vector3 target)
        {
            // Uses the same shortened ray as Blocking but gathers every hit, so cover is still
            // found when something else on the line is met first.
            var d = target - Eye;
            float len = d.Length();
            var hits = new List<RaycastHit>();
            Engine.Physics.RaycastAll(Eye, d / len, hits, len - 0.3f);
            return hits;
        }
    }

    /// <summary>
    /// The player has to exist, with its tag, before the template is instantiated: the first test
    /// expects it at the start position straight after this method, with no frame run in between.
    /// Without an opening list, one enemy element of 0 is used.
    /// </summary>
    static Built Build(string name, int[]? opening = null)
    {
        var log = new DebugLog { WriteToConsole = false };
        var e = new Engine(new EngineOptions { Seed = 3, Log = log });
        var player = e.CreateObject("Player");
        player.Tag = "Player";
        var design = Varnhold.Game.Environments.Find(name);
        var root = e.Instantiate(Varnhold.Game.Environments.TemplateFor(design, opening ?? new[] { 0 }));
        // Ray casts made right after the build need the colliders at their final places, and no
        // frame runs here that could bring physics up to date.
        e.Physics.SyncTransforms();
        return new Built { Engine = e, Log = log, Design = design, Root = root, Player = player };
    }

    /// <summary>The most soldiers a level can send in over a whole mission, opening enemies included.</summary>
    static int WorstMission(LevelInfo l) => l.Waves * Math.Clamp(l.MaxWaveSize - 1, 2, 10) + l.OpeningEnemies.Length;

    [Theory, MemberData(nameof(Designs))]
    public void Root_is_the_environment_and_moves_the_player_to_a_raised_start(string name)
    {
        // The list differs from Build's default of a single 0, so finding it on the start
        // component shows that the caller's list came through.
        var b = Build(name, new[] { 0, 0, 1 });
        Assert.Equal("env", b.Root.Tag);
        Assert.Equal(new[] { 0, 0, 1 }, b.Start.level_elements);
        Assert.Equal(b.Start.player_start_pos, b.Player.Transform.Position);
        Assert.Equal(b.Design.ShouldNotFog, b.Start.should_not_fog);
        // Largest yaw first, start yaw straight ahead (+Z).
        Assert.True(b.Start.rot_x_limits.X > 0 && b.Start.rot_x_limits.Y < 0 && b.Start.rot_x_limits.Z == 0);
        // The player overlooks the field: well above the ground where the enemies fire from.
        float fieldGround = b.Spots.Average(s => s.Transform.Position.Y);
        Assert.True(b.Eye.Y - fieldGround > 5f, $"eye {b.Eye.Y:F1} over field {fieldGround:F1}");
        // A warning or an error logged during the build fails the design, even if the scene looks
        // complete.
        Assert.DoesNotContain(b.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory, MemberData(nameof(Designs))]
    public void Every_kind_of_firing_position_is_there_and_enough_of_them_for_its_hardest_level(string name)
    {
        var b = Build(name);
        var spots = b.Spots;
        // The three kinds are told apart by two flags: neither set is a plain spot, and both set
        // at once is forbidden. The sight test further down relies on this, since it asks for
        // is_pillar first and would not test such a spot as a blocker.
        Assert.Contains(spots, s => !s.is_blocker && !s.is_pillar);
        Assert.Contains(spots, s => s.is_blocker);
        Assert.Contains(spots, s => s.is_pillar);
        Assert.All(spots, s => Assert.False(s.is_blocker && s.is_pillar));
        // Only pillar spots may carry a second destination; elsewhere it has to stay zero.
        Assert.All(spots.Where(s => !s.is_pillar), s => Assert.Equal(Vector3.Zero, s.pillar_new_destination));
        // A soldier halts within a metre of its spot and takes a step within two as reached, so a
        // pillar's step must be close by, or the run it starts is stopped by its own arrival check.
        Assert.All(spots.Where(s => s.is_pillar), s =>
            Assert.True(Vector2.Distance(new(s.Transform.Position.X, s.Transform.Position.Z), new(s.pillar_new_destination.X, s.pillar_new_destination.Z)) <= 1f, s.Name));

        // Walking soldiers keep their positions when they die, so the lists must outlast a mission.
        int worst = LevelData.Levels.Where(l => l.Environment == name).Max(WorstMission);
        // Both comparisons are strict, so at least one position is left over. Five waves with a
        // MaxWaveSize of 8 and three opening enemies make 5 * 7 + 3 = 38 soldiers, which needs 39
        // positions of each sort. A design that no level uses fails earlier, because Max throws on
        // an empty sequence.
        Assert.True(spots.Count > worst, $"{spots.Count} firing positions for up to {worst} soldiers");
        Assert.True(b.Wandering.Length > worst, $"{b.Wandering.Length} wandering positions for up to {worst} soldiers");
        Assert.True(b.Start.array_enemy_pos.Length >= 6);
    }

    [Theory, MemberData(nameof(Designs))]
    public void Enemies_come_from_ahead_at_sniper_range(string name)
    {
        var b = Build(name);
        // Distances ignore height, as the eye stands well above the field. Yaw is 0 straight ahead
        // along +Z and loses its sign, so left and right count alike: a point 50 m to the side and
        // 50 m ahead gives 45 degrees.
        float Flat(Vector3 p) => new Vector2(p.X - b.Eye.X, p.Z - b.Eye.Z).Length();
        float Yaw(Vector3 p) => MathF.Abs(MathF.Atan2(p.X - b.Eye.X, p.Z - b.Eye.Z) * MathX.Rad2Deg);
        Assert.All(b.Start.array_enemy_pos, p => Assert.InRange(Flat(p), 100f, 140f));
        Assert.All(b.Spots, s => Assert.InRange(Flat(s.Transform.Position), 30f, 130f));
        // Leaves 8 degrees between the outermost spot and the turning limit, so with a limit of 45
        // a spot must lie under 37 and the player can aim past it.
        Assert.All(b.Spots, s => Assert.True(Yaw(s.Transform.Position) < b.Start.rot_x_limits.X - 8f));
        Assert.All(b.Wandering, p => Assert.InRange(Flat(p), 55f, 145f));
    }

    [Theory, MemberData(nameof(Designs))]
    public void Every_position_is_reachable_from_every_spawn_point(string name)
    {
        var b = Build(name);
        var grid = b.Grid;
        var spawns = b.Start.array_enemy_pos;
        // Each target carries a label, so that a failure names the kind of point as well as its
        // place. Pillar steps are listed apart from their spots, because a soldier has to reach
        // both.
        var targets = new List<(string what, Vector3 p)>();
        targets.AddRange(b.Spots.Select(s => ("firing " + s.Name, s.Transform.Position)));
        targets.AddRange(b.Spots.Where(s => s.is_pillar).Select(s => ("pillar step of " + s.Name, s.pillar_new_destination)));
        targets.AddRange(b.Wandering.Select(p => ("wandering", p)));
        targets.AddRange(b.Points("humvee_spawn_pos").Concat(b.Points("humvee_end_pos")).Select(p => ("humvee", p)));
        foreach (var s in spawns)
        {
            // Walkability is asserted before connection, so that a point inside an obstacle is
            // reported as such and not as a missing route.
            Assert.True(grid.IsWalkable(s), $"spawn {s} is not walkable");
            foreach (var (what, p) in targets)
            {
                Assert.True(grid.IsWalkable(p), $"{what} at {p} is not walkable");
                Assert.True(grid.AreConnected(s, p), $"{what} at {p} cannot be reached from spawn {s}");
            }
        }
        // A real path, not just a connected region: spawn to the farthest firing position.
        var far = b.Spots.MaxBy(t => Vector3.Distance(t.Transform.Position, spawns[0]))!.Transform.Position;
        var corners = new List<Vector3>();
        // The farthest spot is chosen by straight distance from the first spawn point, and only a
        // Complete status passes; the corners themselves are not examined.
        Assert.Equal(NavPathStatus.Complete, grid.FindPath(spawns[0], far, corners));
    }

    [Theory, MemberData(nameof(Designs))]
    public void The_player_sees_where_enemies_stand_and_fire_and_blockers_cover_the_crouchers(string name)
    {
        var b = Build(name);
        // Raises the ground position to body height before casting, and names the object in the
        // way when the point is hidden.
        void Seen(Vector3 p, float height, string what)
        {
            var hit = b.Blocking(p + new Vector3(0, height, 0));
            Assert.True(hit == null, $"{what} at {p} is hidden by {hit?.SceneObject.Name}");
        }
        foreach (var p in b.Start.array_enemy_pos) Seen(p, EnvironmentBuilder.ChestHeight, "spawn point");
        foreach (var s in b.Spots)
        {
            var p = s.Transform.Position;
            // A pillar spot is tested at its step, where the soldier shows himself; the spot
            // itself need not be visible.
            if (s.is_pillar) Seen(s.pillar_new_destination, EnvironmentBuilder.ChestHeight, "pillar step of " + s.Name);
            else if (s.is_blocker)
            {
                // Low cover has to satisfy two heights at once: the line to the crouching head is
                // clear, while the line to a point 0.3 m above the ground passes through something
                // tagged blocker.
                Seen(p, EnvironmentBuilder.CrouchHeight, "crouching head at " + s.Name);
                // The body of a crouching soldier is behind the low cover.
                Assert.True(b.Along(p + new Vector3(0, 0.3f, 0)).Any(h => h.SceneObject.CompareTag("blocker")), $"{s.Name} at {p}: no low cover in front");
            }
            else Seen(p, EnvironmentBuilder.ChestHeight, "plain " + s.Name);
        }
    }

    [Theory, MemberData(nameof(Designs))]
    public void Vehicles_have_paired_start_and_end_points(string name)
    {
        var b = Build(name);
        var hs = b.Points("humvee_spawn_pos");
        Assert.NotEmpty(hs);
        // Start and end points belong together by index. Lengths are compared first because Zip
        // drops the surplus of the longer list, which would leave unpaired points untested.
        Assert.Equal(hs.Length, b.Points("humvee_end_pos").Length);
        var fly = b.Points("heli_spawn_pos");
        var hover = b.Points("heli_dest_pos");
        Assert.NotEmpty(fly);
        Assert.Equal(fly.Length, hover.Length);
        // Height is taken above the ground under each point, so hilly designs are held to the same
        // 15 m clearance as flat ones.
        foreach (var p in fly.Concat(hover))
            Assert.True(p.Y - b.Design.Ground(p.X, p.Z) > 15f, $"helicopter point {p} is too low");
        foreach (var (a, c) in hs.Zip(b.Points("humvee_end_pos")))
        {
            var corners = new List<Vector3>();
            Assert.Equal(NavPathStatus.Complete, b.Grid.FindPath(a, c, corners));
        }
    }

    [Theory, MemberData(nameof(Designs))]
    public void Barrels_are_shootable_near_the_fighting_and_nothing_relies_on_mesh_colliders(string name)
    {
        var b = Build(name);
        var barrels = b.Engine.FindAllWithTag("explosion_barrel");
        Assert.True(barrels.Count >= 3);
        var spots = b.Spots.Select(s => s.Transform.Position).ToList();
        foreach (var barrel in barrels)
        {
            Assert.NotNull(barrel.GetComponent<Collider>());
            Assert.Contains(spots, p => Vector3.Distance(p, barrel.Transform.Position) < 15f);
        }
        // The cheap-rendering pass strips mesh colliders; cover must not depend on them.
        Assert.Empty(b.Engine.FindObjectsOfType<MeshCollider>());
        // This also passes when no blockers exist, but the sight test needs one in front of every
        // blocker spot.
        Assert.All(b.Engine.FindAllWithTag("blocker"), o => Assert.NotNull(o.GetComponent<Collider>()));
        // The ground under the field answers ray casts.
        var down = b.Engine.Physics.Raycast(new Vector3(0, 200, 80), -MathX.Up, out var hit, 400f);
        // The ray drops from 200 m to 200 m below zero, and its first hit must be terrain, so no
        // design may put a collider above the ground at x 0, z 80.
        Assert.True(down);
        Assert.IsType<TerrainCollider>(hit.Collider);
    }
}
