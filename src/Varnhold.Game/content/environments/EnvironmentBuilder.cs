using System.Collections.Concurrent;
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>What kind of firing position a spot is.</summary>
public enum SpotKind { Plain, Blocker, Pillar }

/// <summary>
/// Lays out one environment under a root object: terrain with its collider, props with colliders,
/// the enemies' spawn, wandering and firing positions, vehicle points and the player's start, and
/// bakes the walkable grid. Designs call the helpers; <see cref="Finish"/> makes the tagged objects.
/// The player stands near the origin looking along +Z; everything the enemies use lies ahead.
/// </summary>
public sealed class EnvironmentBuilder
{
    public const float EyeHeight = 1.7f;
    /// <summary>Terrain extent: wide enough that its edges are lost in the distance and fog.</summary>
    public const float TerrainX0 = -260f, TerrainZ0 = -100f, TerrainCell = 4f;
    public const int TerrainSamples = 131;
    /// <summary>The walkable area: everything enemies and vehicles reach lies inside it.</summary>
    public static readonly NavBuildSettings NavArea = new()
    {
        Origin = new Vector3(-100f, 0f, 18f), CellSize = 0.5f, Width = 400, Depth = 244, AgentRadius = 0.5f, MaxSlopeDegrees = 38f,
    };
    /// <summary>Heights at which a standing soldier's chest and a crouching soldier's head are seen.</summary>
    public const float ChestHeight = 1.3f, CrouchHeight = 1.0f;
    /// <summary>Farthest a pillar's step may lie from its spot.</summary>
    public const float PillarReach = 0.9f;

    // Made once per process, by whichever thread asks first (a worker may make them ahead): one
    // asking meanwhile waits for that making instead of making its own.
    static readonly ConcurrentDictionary<string, Lazy<Mesh>> MeshCache = new();
    static readonly ConcurrentDictionary<string, Lazy<HeightField>> FieldCache = new();
    // The walkable grid's ground before any obstacle; each build bakes on a copy and leaves it as it is.
    static readonly ConcurrentDictionary<string, Lazy<NavGrid>> NavGroundCache = new();
    /// <summary>Every environment mesh carries its colours in its vertices.</summary>
    public static readonly Material VertexColoured = new(Color.White) { Name = "environment" };

    readonly List<NavObstacle> _obstacles = new();
    readonly List<(Vector3 center, Vector3 half, Quaternion rot)> _solids = new();
    readonly List<Vector3> _spawns = new();
    readonly List<Vector3> _wander = new();
    readonly List<(Vector3 pos, SpotKind kind, Vector3 dest, int cover)> _firing = new();
    readonly List<(Vector3 from, Vector3 to)> _humvee = new(), _heli = new();
    readonly List<(Rect area, int count, float height)> _plainScatter = new(), _wanderScatter = new();
    HeightField _field = null!;

    public EnvironmentBuilder(Engine engine, EnvironmentDesign design)
    {
        Engine = engine;
        Design = design;
        Root = engine.CreateObject("env_" + design.Name);
        Root.Tag = "env";
        Rng = new Random(design.LayoutSeed);
    }

    public Engine Engine { get; }
    public EnvironmentDesign Design { get; }
    public SceneObject Root { get; }
    /// <summary>Layout randomness: fixed per design, apart from the game's random source.</summary>
    public Random Rng { get; }
    /// <summary>Where the player's eyes are; the player stands 1.7 below.</summary>
    public Vector3 PlayerEye { get; set; }
    public NavGrid? Grid { get; private set; }

    public float Range(float a, float b) => a + (float)Rng.NextDouble() * (b - a);

    // ---- terrain ----

    /// <summary>The design's height field, sampled once per design.</summary>
    public static HeightField FieldOf(EnvironmentDesign design)
        => FieldCache.GetOrAdd(design.Name, static (_, d) => new Lazy<HeightField>(() => HeightField.FromFunction(TerrainSamples, TerrainSamples, TerrainCell,
            (lx, lz) => d.Height(TerrainX0 + lx, TerrainZ0 + lz))), design).Value;

    /// <summary>
    /// Makes what a design's build makes the same way every time (its height field, ground mesh,
    /// walkable ground and prop meshes), so the first build of it finds them ready. For a thread of its
    /// own (see below); it touches no game state and draws nothing from the game's random source.
    /// </summary>
    public static void MakeAhead(EnvironmentDesign design)
    {
        TerrainMesh(design);
        NavGroundOf(design);
        // Then a whole build of it on an engine of its own, which is thrown away: it makes every
        // prop mesh, and the mission's build runs code that has run before (the environment's build
        // is the longest part of a mission build, most of it its first run). The engine becomes the
        // calling thread's current one, so call this on a thread of its own.
        var scratch = new Engine(new EngineOptions { Headless = true, Log = new DebugLog { WriteToConsole = false } });
        scratch.BuildInBatch(() => new EnvironmentBuilder(scratch, design).Build(Array.Empty<int>()));
    }

    /// <summary>The walkable grid over the design's ground alone, sampled from the height field as the agents see it.</summary>
    static NavGrid NavGroundOf(EnvironmentDesign design)
        => NavGroundCache.GetOrAdd(design.Name, static (_, d) => new Lazy<NavGrid>(() => NavGrid.Ground(NavArea, (x, z) => GroundOf(d, x, z))), design).Value;

    /// <summary>Ground height as ray casts, bodies and agents see it (the sampled field, not the formula).</summary>
    public static float GroundOf(EnvironmentDesign design, float x, float z) => FieldOf(design).GetHeight(x - TerrainX0, z - TerrainZ0);

    public float Ground(float x, float z) => _field.GetHeight(x - TerrainX0, z - TerrainZ0);

    public Vector3 OnGround(float x, float z, float lift = 0f) => new(x, Ground(x, z) + lift, z);

    /// <summary>The design's ground: its height field as a mesh, with the design's colours painted in.</summary>
    static Mesh TerrainMesh(EnvironmentDesign design) => Shared(design, "terrain", () =>
    {
        var field = FieldOf(design);
        var h = new float[TerrainSamples, TerrainSamples];
        for (int i = 0; i < TerrainSamples; i++)
            for (int j = 0; j < TerrainSamples; j++) h[i, j] = field[i, j];
        var m = Meshes.Terrain(h, TerrainCell, design.Coloring);
        // Patches, tracks and streets are painted into the ground's colours.
        var colors = m.Colors!;
        for (int k = 0; k < colors.Length; k++)
            colors[k] = design.TerrainTint(TerrainX0 + k % TerrainSamples * TerrainCell, TerrainZ0 + k / TerrainSamples * TerrainCell, colors[k]);
        return m;
    });

    void Terrain()
    {
        _field = FieldOf(Design);
        var mesh = TerrainMesh(Design);
        var t = Child("terrain", new Vector3(TerrainX0, 0f, TerrainZ0));
        t.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = VertexColoured; });
        t.AddComponent<TerrainCollider>(c => c.Field = _field);
    }

    // ---- meshes and objects ----

    /// <summary>A mesh made once per design and key, shared by every copy of the environment.</summary>
    public Mesh Cached(string key, Func<Mesh> make) => Shared(Design, key, make);

    static Mesh Shared(EnvironmentDesign design, string key, Func<Mesh> make)
        => MeshCache.GetOrAdd(design.Name + "/" + key, static (_, m) => new Lazy<Mesh>(m), make).Value;

    public SceneObject Child(string name, Vector3 position, float yaw = 0f, SceneObject? parent = null)
    {
        var o = Engine.CreateObject(name);
        o.Transform.SetParent((parent ?? Root).Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = MathX.Euler(0f, yaw, 0f);
        return o;
    }

    /// <summary>A drawn mesh with no collider (scenery beyond reach, decoration).</summary>
    public SceneObject Prop(string name, Mesh mesh, Vector3 position, float yaw = 0f, Vector3? scale = null)
    {
        var o = Child(name, position, yaw);
        if (scale is { } s) o.Transform.LocalScale = s;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = VertexColoured; });
        return o;
    }

    /// <summary>
    /// A box collider on the object (centre and size in its own space, before its scale); it also
    /// blocks sight for the layout checks and, unless <paramref name="walkable"/>, the walkable grid.
    /// </summary>
    public BoxCollider Solid(SceneObject o, Vector3 center, Vector3 size, bool walkable = false)
    {
        var c = o.AddComponent<BoxCollider>(b => { b.Center = center; b.Size = size; });
        var t = o.Transform;
        var scale = t.LocalScale;
        var rot = t.LocalRotation;
        var worldCenter = t.LocalPosition + Vector3.Transform(center * scale, rot);
        var half = size * scale * 0.5f;
        _solids.Add((worldCenter, half, rot));
        if (!walkable) _obstacles.Add(new NavObstacle(worldCenter, half, rot));
        return c;
    }

    /// <summary>A trunk or post: a capsule collider, and a square footprint for the grid.</summary>
    public void Post(SceneObject o, float radius, float height)
    {
        o.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = height; c.Center = new Vector3(0f, height / 2f, 0f); });
        var p = o.Transform.LocalPosition;
        var half = new Vector3(radius * 0.8f, height / 2f, radius * 0.8f);
        _solids.Add((p + new Vector3(0f, height / 2f, 0f), half, Quaternion.Identity));
        _obstacles.Add(new NavObstacle(p + new Vector3(0f, height / 2f, 0f), new Vector3(radius, height / 2f, radius), 0f));
    }

    /// <summary>Yaw that turns an object's +Z away from the player, so its front faces the player.</summary>
    public static float YawFacingPlayer(float x, float z) => MathF.Atan2(x, z) * MathX.Rad2Deg;

    public static Vector3 Local(Vector3 origin, float yaw, Vector3 offset) => origin + Vector3.Transform(offset, MathX.Euler(0f, yaw, 0f));

    // ---- cover and positions ----

    /// <summary>
    /// Low cover facing the player (tagged "blocker"): its collider box, and crouching spots behind
    /// it at the given offsets along its length.
    /// </summary>
    public SceneObject LowCover(string name, Mesh mesh, float x, float z, Vector3 box, params float[] spotsAlong)
    {
        float yaw = YawFacingPlayer(x, z);
        var pos = OnGround(x, z, -0.05f);
        var o = Prop(name, mesh, pos, yaw);
        o.Tag = "blocker";
        Solid(o, new Vector3(0f, box.Y / 2f, 0f), box);
        foreach (float along in spotsAlong)
            Blocker(Local(pos, yaw, new Vector3(along, 0f, box.Z / 2f + 0.95f)));
        return o;
    }

    /// <summary>
    /// A pillar spot: behind the corner of cover at <paramref name="hide"/>, stepping out to
    /// <paramref name="step"/> to fire. The step stays within <see cref="PillarReach"/> of the spot:
    /// a soldier halts within a metre of its firing spot and counts the step as reached from two
    /// metres, so it peeks out from where it stopped.
    /// </summary>
    public void Pillar(Vector3 hide, Vector3 step) => _firing.Add((OnGround(hide.X, hide.Z), SpotKind.Pillar, OnGround(step.X, step.Z), -1));

    /// <summary>A wall at a given yaw, solid to shots and walkers.</summary>
    public SceneObject Wall(string name, Mesh wall, float x, float z, float yaw, float length, float height, float thickness)
    {
        var o = Prop(name, wall, OnGround(x, z, -0.1f), yaw);
        Solid(o, new Vector3(0f, height / 2f, 0f), new Vector3(length, height + 0.2f, thickness + 0.1f));
        return o;
    }

    /// <summary>
    /// A wall facing the player; with <paramref name="pillarSide"/> -1 or 1 a pillar spot hides
    /// behind that end and steps out past it.
    /// </summary>
    public SceneObject WallWithPillar(string name, Mesh wall, float x, float z, float length, float height, float thickness, int pillarSide)
    {
        float yaw = YawFacingPlayer(x, z);
        var o = Wall(name, wall, x, z, yaw, length, height, thickness);
        if (pillarSide != 0)
        {
            var pos = o.Transform.LocalPosition;
            float side = Math.Sign(pillarSide);
            Pillar(Local(pos, yaw, new Vector3(side * (length / 2f - 0.3f), 0f, thickness / 2f + 0.8f)),
                   Local(pos, yaw, new Vector3(side * (length / 2f + 0.5f), 0f, thickness / 2f + 0.6f)));
        }
        return o;
    }

    /// <summary>Pillar spots at both back corners of a box-shaped building facing -Z.</summary>
    public void CornerPillars(float cx, float cz, float w, float d)
    {
        foreach (float side in new[] { -1f, 1f })
            Pillar(new Vector3(cx + side * (w / 2f - 0.3f), 0f, cz + d / 2f + 0.8f), new Vector3(cx + side * (w / 2f + 0.5f), 0f, cz + d / 2f + 0.6f));
    }

    public void Barrel(float x, float z)
    {
        var o = Prop("explosion_barrel", Cached("barrel", () => Meshes.Barrel()), OnGround(x, z, -0.02f), Range(0f, 360f));
        o.Tag = "explosion_barrel";
        o.AddComponent<on_barrel_explode>(x => x.destroy_prefab = BarrelBlast.Template);
        o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.32f; c.Height = 0.95f; c.Center = new Vector3(0f, 0.47f, 0f); });
        var p = o.Transform.LocalPosition + new Vector3(0f, 0.47f, 0f);
        _solids.Add((p, new Vector3(0.28f, 0.45f, 0.28f), Quaternion.Identity));
        _obstacles.Add(new NavObstacle(p, new Vector3(0.32f, 0.47f, 0.32f), 0f));
    }

    public void Spawn(float x, float z) => _spawns.Add(OnGround(x, z));
    public void Wander(float x, float z) => _wander.Add(OnGround(x, z));
    public void Plain(float x, float z) => _firing.Add((OnGround(x, z), SpotKind.Plain, Vector3.Zero, -1));
    /// <summary>A crouching spot behind the last solid added (the low cover that hides its body).</summary>
    public void Blocker(Vector3 p) => _firing.Add((OnGround(p.X, p.Z), SpotKind.Blocker, Vector3.Zero, _solids.Count - 1));

    /// <summary>Open firing spots scattered over an area, each seen from the player and reachable.</summary>
    public void ScatterPlain(Rect area, int count) => _plainScatter.Add((area, count, ChestHeight));
    public void ScatterWandering(Rect area, int count) => _wanderScatter.Add((area, count, ChestHeight));

    /// <summary>A humvee's start on the ground and the point it drives towards.</summary>
    public void HumveeRoute(float x0, float z0, float x1, float z1) => _humvee.Add((OnGround(x0, z0), OnGround(x1, z1)));
    /// <summary>A helicopter's start and the point it hovers at, heights above the ground.</summary>
    public void HeliRoute(Vector3 from, Vector3 to) => _heli.Add((OnGround(from.X, from.Z, from.Y), OnGround(to.X, to.Z, to.Y)));

    readonly List<Vector3> _birdPoints = new();
    Vector2 _birdSpeed = new(3.5f, 5f);
    float _birdChase = 4f;

    /// <summary>Waypoints the birds cruise between, each <c>Y</c> metres above the ground; the first holds the others.</summary>
    public void BirdRoute(params Vector3[] points)
    {
        foreach (var p in points) _birdPoints.Add(OnGround(p.X, p.Z, p.Y));
    }

    public void BirdSpeeds(Vector2 cruising, float chasing) { _birdSpeed = cruising; _birdChase = chasing; }

    // ---- sight ----

    /// <summary>True when nothing solid and no ground lies between the player's eyes and the point.</summary>
    public bool Seen(Vector3 target)
    {
        var from = PlayerEye;
        var d = target - from;
        float len = d.Length();
        if (len < 1e-3f) return true;
        var dir = d / len;
        float end = len - 0.35f;
        foreach (var (c, h, r) in _solids)
            if (RayHitsBox(from, dir, end, c, h, r)) return false;
        // The ground, a metre at a time; the last stretch at the target is its own footing.
        for (float t = 2f; t < end - 0.5f; t += 1f)
        {
            var p = from + dir * t;
            if (Ground(p.X, p.Z) > p.Y - 0.05f) return false;
        }
        return true;
    }

    static bool RayHitsBox(Vector3 o, Vector3 d, float maxT, Vector3 c, Vector3 half, Quaternion rot)
    {
        var inv = Quaternion.Conjugate(rot);
        var lo = Vector3.Transform(o - c, inv);
        var ld = Vector3.Transform(d, inv);
        float t0 = 0f, t1 = maxT;
        for (int i = 0; i < 3; i++)
        {
            float oo = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float dd = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hh = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(dd) < 1e-8f)
            {
                if (oo < -hh || oo > hh) return false;
                continue;
            }
            float a = (-hh - oo) / dd, b = (hh - oo) / dd;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    // ---- finishing ----

    /// <summary>Builds the design, then the tagged position objects, the start record and the grid.</summary>
    public SceneObject Build(int[] openingEnemies)
    {
        Terrain();
        PlayerEye = Design.PlayerEye;
        Design.Lay(this);
        Grid = Engine.Navigation.Bake(NavGroundOf(Design), NavArea, _obstacles);
        SnapToGrid();
        KeepWorkingSpots();
        foreach (var (area, count, height) in _plainScatter)
            Scatter(area, count, height, p => _firing.Add((p, SpotKind.Plain, Vector3.Zero, -1)));
        foreach (var (area, count, height) in _wanderScatter)
            Scatter(area, count, height, p => _wander.Add(p));

        var firing = Child("dest_pos", Vector3.Zero);
        firing.Tag = "dest_pos";
        var spots = new List<Transform>();
        for (int i = 0; i < _firing.Count; i++)
        {
            var (pos, kind, dest, _) = _firing[i];
            var s = Child("firing_pos_" + i, pos, YawFacingPlayer(-pos.X, -pos.Z), firing);
            s.AddComponent<target_properties>(tp =>
            {
                tp.is_blocker = kind == SpotKind.Blocker;
                tp.is_pillar = kind == SpotKind.Pillar;
                tp.pillar_new_destination = dest;
            });
            spots.Add(s.Transform);
        }
        firing.AddComponent<dest_positions>(d => d.dest_pos = spots.ToArray());

        var wand = Child("dest_wand", Vector3.Zero);
        wand.Tag = "dest_wand";
        wand.AddComponent<position_distributor>(p => p.wandering_pos = _wander.ToArray());

        Points("humvee_spawn_pos", _humvee.Select(r => r.from));
        Points("humvee_end_pos", _humvee.Select(r => r.to));
        Points("heli_spawn_pos", _heli.Select(r => r.from));
        Points("heli_dest_pos", _heli.Select(r => r.to));

        Root.AddComponent<array_start_pos>(a =>
        {
            a.array_enemy_pos = _spawns.ToArray();
            a.level_elements = (int[])openingEnemies.Clone();
            a.player_start_pos = PlayerEye;
            a.rot_x_limits = Design.RotXLimits;
            a.should_not_fog = Design.ShouldNotFog;
            a.speed_of_bird = _birdSpeed;
            a.speed_of_chasing = _birdChase;
        });
        if (_birdPoints.Count > 0) BirdContent.Waypoints(Engine, _birdPoints, Root);
        return Root;
    }

    void Points(string tag, IEnumerable<Vector3> points)
    {
        var o = Child(tag, Vector3.Zero);
        o.Tag = tag;
        o.AddComponent<class_of_trans>(c => c.trasn = points.ToArray());
    }

    /// <summary>Hand-placed points that fell on a blocked cell move to the nearest free one.</summary>
    void SnapToGrid()
    {
        Vector3 Snap(Vector3 p)
        {
            if (Grid!.IsWalkable(p) || !Grid.FindNearestWalkable(p, out var q)) return p;
            return OnGround(q.X, q.Z);
        }
        for (int i = 0; i < _spawns.Count; i++) _spawns[i] = Snap(_spawns[i]);
        for (int i = 0; i < _wander.Count; i++) _wander[i] = Snap(_wander[i]);
        for (int i = 0; i < _firing.Count; i++)
        {
            var (p, k, d, c) = _firing[i];
            _firing[i] = (Snap(p), k, k == SpotKind.Pillar ? Snap(d) : d, c);
        }
        for (int i = 0; i < _humvee.Count; i++) _humvee[i] = (Snap(_humvee[i].from), Snap(_humvee[i].to));
    }

    /// <summary>
    /// Hand-placed firing spots must work from the player's start: a plain one is seen, a crouching
    /// one shows its head over cover that hides its body, a pillar steps out to a spot that is seen
    /// (the nearest such spot around the planned one). Spots that can't are left out.
    /// </summary>
    void KeepWorkingSpots()
    {
        var up = new Vector3(0f, ChestHeight, 0f);
        var kept = new List<(Vector3 pos, SpotKind kind, Vector3 dest, int cover)>();
        foreach (var spot in _firing)
        {
            var (p, kind, dest, cover) = spot;
            bool ok = kind switch
            {
                SpotKind.Plain => Seen(p + up),
                SpotKind.Blocker => Seen(p + new Vector3(0f, CrouchHeight, 0f)) && cover >= 0 && Covers(cover, p + new Vector3(0f, 0.3f, 0f)),
                _ => FindStep(p, ref dest),
            };
            // The layout is fixed, so a spot that can't work never will: it is left out quietly.
            if (ok) kept.Add((p, kind, dest, cover));
        }
        _firing.Clear();
        _firing.AddRange(kept);
    }

    bool Covers(int solid, Vector3 target)
    {
        var (c, h, r) = _solids[solid];
        var d = target - PlayerEye;
        float len = d.Length();
        return RayHitsBox(PlayerEye, d / len, len, c, h, r);
    }

    bool FindStep(Vector3 hide, ref Vector3 step)
    {
        var up = new Vector3(0f, ChestHeight, 0f);
        bool Good(Vector3 q) => Vector2.Distance(new(q.X, q.Z), new(hide.X, hide.Z)) <= PillarReach
            && Grid!.IsWalkable(q) && Seen(q + up) && Grid.AreConnected(hide, q);
        if (Good(step)) return true;
        // The nearest working step around the corner, nearest to the planned one first.
        var planned = step;
        var candidates = new List<Vector3>();
        for (float r = 0.4f; r <= PillarReach + 1e-3f; r += 0.25f)
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.PI / 8f;
                candidates.Add(OnGround(hide.X + MathF.Cos(a) * r, hide.Z + MathF.Sin(a) * r));
            }
        foreach (var q in candidates.OrderBy(q => Vector3.DistanceSquared(q, planned)))
        {
            if (!Good(q)) continue;
            step = q;
            return true;
        }
        return false;
    }

    void Scatter(Rect area, int count, float height, Action<Vector3> add)
    {
        var taken = new List<Vector3>(_firing.Select(f => f.pos).Concat(_wander).Concat(_spawns));
        var anchor = _spawns.Count > 0 ? _spawns[0] : OnGround(area.X + area.Width / 2, area.Y + area.Height / 2);
        int made = 0;
        for (int tries = 0; made < count && tries < count * 60; tries++)
        {
            float x = Range(area.X, area.X + area.Width), z = Range(area.Y, area.Y + area.Height);
            var p = OnGround(x, z);
            if (!Grid!.IsWalkable(p)) continue;
            if (taken.Any(q => Vector2.DistanceSquared(new(q.X, q.Z), new(x, z)) < 9f)) continue;
            if (!Seen(p + new Vector3(0f, height, 0f))) continue;
            if (!Grid.AreConnected(anchor, p)) continue;
            taken.Add(p);
            add(p);
            made++;
        }
        if (made < count) Engine.Log.Warning($"{Design.Name}: only {made} of {count} scattered points found room.");
    }
}

/// <summary>One environment: its ground, look and layout. Subclasses are the game's battlefields.</summary>
public abstract class EnvironmentDesign
{
    /// <summary>The name the level table uses.</summary>
    public abstract string Name { get; }
    /// <summary>What the start panel calls it.</summary>
    public abstract string Title { get; }
    /// <summary>One line for the start panel.</summary>
    public abstract string Brief { get; }
    public abstract TerrainColoring Coloring { get; }
    /// <summary>The enemy uniform that fits the ground (the soldiers' look index: woodland, desert, winter, urban).</summary>
    public abstract int SoldierLook { get; }
    public virtual bool ShouldNotFog => false;
    /// <summary>Yaw limits for the player's look: largest first, then smallest, then the start yaw.</summary>
    public virtual Vector3 RotXLimits => new(70f, -70f, 0f);
    public virtual int LayoutSeed => Name.Length * 7919;
    /// <summary>Ground height at world (x, z).</summary>
    public abstract float Height(float x, float z);
    /// <summary>Where the player's eyes are at the start.</summary>
    public abstract Vector3 PlayerEye { get; }
    /// <summary>Paints the ground colour at world (x, z): patches, tracks, streets.</summary>
    public virtual Color TerrainTint(float x, float z, Color color) => color;
    /// <summary>Props, cover, positions and vehicle routes.</summary>
    public abstract void Lay(EnvironmentBuilder b);

    public float Ground(float x, float z) => EnvironmentBuilder.GroundOf(this, x, z);

    // Shared shaping of the ground.
    protected static float Smooth(float from, float to, float v) => MathX.SmoothStep(0f, 1f, MathX.InverseLerp(from, to, v));
    /// <summary>Smooth value noise in [0, 1] for patches and ripples.</summary>
    protected static float Noise(float x, float z)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        static float H(int a, int b)
        {
            uint h = (uint)(a * 374761393 + b * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
        float sx = fx * fx * (3 - 2 * fx), sz = fz * fz * (3 - 2 * fz);
        float a0 = H(ix, iz) + (H(ix + 1, iz) - H(ix, iz)) * sx;
        float a1 = H(ix, iz + 1) + (H(ix + 1, iz + 1) - H(ix, iz + 1)) * sx;
        return a0 + (a1 - a0) * sz;
    }

    /// <summary>Distance from a point to a track through the given points, in the ground plane.</summary>
    protected static float DistanceToTrack(float x, float z, ReadOnlySpan<Vector2> track)
    {
        float best = float.MaxValue;
        var p = new Vector2(x, z);
        for (int i = 0; i + 1 < track.Length; i++)
        {
            var a = track[i]; var ab = track[i + 1] - a;
            float t = MathX.Clamp01(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()));
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    protected static float Bump(float x, float z, float cx, float cz, float rx, float rz)
    {
        float dx = (x - cx) / rx, dz = (z - cz) / rz;
        return MathF.Exp(-(dx * dx + dz * dz));
    }
}
