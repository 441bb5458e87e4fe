using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// A developer scene for the infantry: gently rolling ground in front of the player with sandbag
/// walls, pillars and rocks, the spawn points, wandering and firing positions the soldiers use, a
/// baked walkable grid, the HUD and a spawner releasing a few waves of walking soldiers.
/// </summary>
public static class TestBattlefield
{
    public const string Name = "battlefield";

    /// <summary>Camera height of the player, who stands at the origin looking along +Z.</summary>
    public const float EyeHeight = 1.7f;

    /// <summary>Registers the battlefield and the soldier gallery as developer scenes.</summary>
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Name, e => Build(e));
        engine.Scenes.Register(SoldierGallery.Name, SoldierGallery.Build);
        engine.Scenes.Register(SoldierRange.Name, SoldierRange.Build);
    }

    /// <summary>Ground height: nearly flat where the soldiers fight, rising gently towards the back.</summary>
    public static float Height(float x, float z)
        => 0.35f * MathF.Sin(x * 0.07f) + 0.3f * MathF.Cos(z * 0.05f + 0.5f) + 0.18f * MathF.Sin((x + z) * 0.11f)
           + MathX.SmoothStep(0f, 3f, (z - 95f) / 30f);

    static Vector3 Ground(float x, float z) => new(x, Height(x, z), z);

    // Extra spots scattered evenly (a low-discrepancy walk) over the fighting area, x -40..40, z 30..90.
    static float FieldX(int i, float step) => -40f + 80f * ((i * step + 0.5f) % 1f);
    static float FieldZ(int i, float step) => 30f + 60f * ((i * step * 1.618034f + 0.25f) % 1f);

    /// <summary>VARNHOLD_VIEW="x,y,z,pitch,yaw[,fov]" moves a developer scene's camera, for looking at details.</summary>
    internal static void ApplyViewOverride(Camera camera)
    {
        if (Environment.GetEnvironmentVariable("VARNHOLD_VIEW") is not { Length: > 0 } view) return;
        var v = view.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        camera.Transform.Position = new Vector3(v[0], v[1], v[2]);
        camera.Transform.EulerAngles = new Vector3(v[3], v[4], 0);
        if (v.Length > 5) camera.FieldOfView = v[5];
    }

    /// <summary>Sandbag walls (centre x, z and yaw) with two kneeling spots behind each.</summary>
    static readonly (float x, float z, float yaw)[] SandbagWalls =
    {
        (-24f, 32f, 8f), (-10f, 38f, -5f), (4f, 30f, 3f), (16f, 40f, -10f), (28f, 35f, 12f),
    };

    /// <summary>Pillars (centre x, z): one hiding spot behind each and a spot to dash out to.</summary>
    static readonly (float x, float z)[] Pillars = { (-17f, 50f), (10f, 53f), (25f, 57f) };

    /// <summary>Firing positions in the open.</summary>
    static readonly (float x, float z)[] OpenSpots = { (-31f, 55f), (-4f, 60f), (0f, 46f), (34f, 62f) };

    static readonly (float x, float z, float size)[] RockSpots =
    {
        (-38f, 44f, 2.2f), (-6f, 70f, 1.6f), (19f, 72f, 2.6f), (39f, 48f, 1.8f), (-22f, 78f, 2f), (7f, 84f, 1.4f),
    };

    /// <summary>
    /// Builds the battlefield; <paramref name="withSpawner"/> false leaves the waves out (benchmarks place soldiers themselves).
    /// <paramref name="extraSpots"/> more wandering and firing positions in the open, spread over the field: the lists
    /// must hold more positions than can be held at once (every living soldier, and the dead who keep theirs).
    /// </summary>
    public static void Build(Engine e, bool withSpawner = true, int waves = 4, int extraSpots = 0)
    {
        var rs = e.Rendering.Settings;
        rs.Sky = SkyDescriptor.Day;
        rs.AmbientLight = new Color(0.46f, 0.48f, 0.52f);
        rs.Fog = true;
        rs.FogColor = new Color(0.74f, 0.8f, 0.86f);
        rs.FogDensity = 0.004f;
        e.Rendering.ScopeOverlay.Visible = false;

        var player = e.CreateObject("Player");
        player.Tag = "Player";
        player.Layer = PlayerRig.PlayerLayer;
        player.Transform.Position = new Vector3(0f, EyeHeight, 0f);
        player.AddComponent<battlefield_player>();
        player.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.2f, 2.2f, 1.2f); b.IsTrigger = true; });
        player.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });

        var cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0f, EyeHeight, 0f);
        cam.Transform.EulerAngles = new Vector3(3f, 0f, 0f);
        var camera = cam.AddComponent<Camera>(c => { c.FieldOfView = 40f; c.Far = 500f; });
        ApplyViewOverride(camera);

        var sun = e.CreateObject("Sun");
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.45f, -0.7f, 0.5f)));
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.95f, 0.86f); l.Intensity = 1.05f; });

        BuildGround(e);
        var obstacles = BuildCover(e);

        // Walkable grid over the field, with the cover cut out of it.
        var grid = e.Navigation.Bake(new NavBuildSettings
        {
            Origin = new Vector3(-50f, 0f, 12f), CellSize = 0.5f, Width = 200, Depth = 180, AgentRadius = 0.35f, MaxSlopeDegrees = 35f,
        }, Height, obstacles);
        Vector3 Walkable(float x, float z) => grid.FindNearestWalkable(Ground(x, z), out var p) ? p : Ground(x, z);

        var env = e.CreateObject("environment");
        env.Tag = "env";
        env.AddComponent<array_start_pos>(a =>
        {
            a.array_enemy_pos = Enumerable.Range(0, 10).Select(i => Walkable(-32f + i * 7.1f, 72f + (i % 4) * 5.5f)).ToArray();
            a.player_start_pos = new Vector3(0f, EyeHeight, 0f);
        });

        var wander = e.CreateObject("wandering_positions");
        wander.Tag = "dest_wand";
        wander.AddComponent<position_distributor>(d =>
            d.wandering_pos = Enumerable.Range(0, 18).Select(i => Walkable(-36f + (i % 6) * 14.5f + (i / 6) * 3f, 62f + (i / 6) * 9f + (i % 2) * 2.5f))
                .Concat(Enumerable.Range(0, extraSpots).Select(i => Walkable(FieldX(i, 0.37f), FieldZ(i, 0.61f)))).ToArray());

        var dest = e.CreateObject("firing_positions");
        dest.Tag = "dest_pos";
        var spots = new List<Transform>();
        SceneObject Spot(string name, Vector3 at, Action<target_properties> props)
        {
            var o = e.CreateObject(name);
            o.Transform.SetParent(dest.Transform, false);
            o.Transform.Position = at;
            o.AddComponent(props);
            spots.Add(o.Transform);
            return o;
        }
        foreach (var (x, z, yaw) in SandbagWalls)
        {
            var rot = MathX.Euler(0f, yaw, 0f);
            foreach (float side in new[] { -0.75f, 0.75f })
            {
                var p = new Vector3(x, 0f, z) + Vector3.Transform(new Vector3(side, 0f, 1.05f), rot);
                Spot("blocker", Walkable(p.X, p.Z), t => t.is_blocker = true);
            }
        }
        foreach (var (x, z) in Pillars)
        {
            // Behind the pillar's corner; the "run" out is a step to the side, within the two units
            // at which the movement counts it as made, so the soldier leans out and fires from there.
            var outTo = Walkable(x - 1.9f, z + 1.0f);
            Spot("pillar", Walkable(x - 0.4f, z + 1.15f), t => { t.is_pillar = true; t.pillar_new_destination = outTo; });
        }
        foreach (var (x, z) in OpenSpots) Spot("open", Walkable(x, z), _ => { });
        for (int i = 0; i < extraSpots; i++) Spot("open", Walkable(FieldX(i, 0.71f), FieldZ(i, 0.29f)), _ => { });
        dest.AddComponent<dest_positions>(d => d.dest_pos = spots.ToArray());

        foreach (var tag in new[] { "humvee_spawn_pos", "humvee_end_pos", "heli_spawn_pos", "heli_dest_pos" })
        {
            var o = e.CreateObject(tag);
            o.Tag = tag;
            float y = tag.StartsWith("heli", StringComparison.Ordinal) ? 30f : 0f;
            float z = tag.EndsWith("spawn_pos", StringComparison.Ordinal) ? 140f : 70f;
            o.AddComponent<class_of_trans>(c => c.trasn = new[] { Ground(-40f, z) + new Vector3(0, y, 0), Ground(0f, z + 10f) + new Vector3(0, y, 0), Ground(40f, z) + new Vector3(0, y, 0) });
        }

        var gui = e.CreateObject("ingamegui");
        gui.Tag = "ingamegui";
        gui.AddComponent<GameManager>();
        MissionHud.Build(e, gui);

        // VARNHOLD_CULL=seconds shoots one soldier that often, to watch deaths and keep the waves coming.
        if (float.TryParse(Environment.GetEnvironmentVariable("VARNHOLD_CULL"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float cull) && cull > 0f)
            gui.AddComponent<battlefield_culler>(c => c.every = cull);

        if (!withSpawner) return;
        // A patrol already on the field, strolling and looking around until the first shot alarms it.
        var wandering = wander.GetComponent<position_distributor>()!.wandering_pos;
        foreach (var (i, look) in new[] { (1, 0), (8, 1), (10, 2), (15, 3) })
            e.Instantiate(SoldierContent.Walker(look), wandering[i] + new Vector3(2f, 0f, 3f), Quaternion.Identity);
        // Riflemen on the far slope and paratroopers coming down over the field.
        foreach (var (x, z, look) in new[] { (-12f, 88f, 0), (15f, 90f, 3) })
        {
            var r = e.Instantiate(SoldierContent.Rifleman(look), Walkable(x, z), Quaternion.Identity);
            r.AddComponent<alarm_after>(a => a.delay = 1.5f);
        }
        foreach (var (x, z, look) in new[] { (-20f, 66f, 1), (22f, 68f, 2) })
            e.Instantiate(SoldierContent.Paratrooper(look), Walkable(x, z), Quaternion.Identity);

        var spawner = e.CreateObject("enemy_spawner");
        spawner.Tag = "enemy_spawner";
        spawner.AddComponent<enemy_spawner>(s =>
        {
            s.number_of_waves = Enumerable.Repeat(waves, 32).ToArray();
            s.max_number_of_waves = Enumerable.Repeat(7, 32).ToArray();
            s.number_of_helis = new int[32];
            s.number_of_humvees = new int[32];
            // Riflemen and paratroopers count as living infantry too.
            s.min_enemies = 12;
            s.enemy_soldier_prefab = SoldierContent.WalkerMixed;
        });
    }

    static void BuildGround(Engine e)
    {
        const int cells = 90;
        const float cell = 2f, x0 = -90f, z0 = -20f;
        var heights = new float[cells + 1, cells + 1];
        for (int x = 0; x <= cells; x++)
            for (int z = 0; z <= cells; z++) heights[x, z] = Height(x0 + x * cell, z0 + z * cell);
        var ground = e.CreateObject("terrain");
        ground.Transform.Position = new Vector3(x0, 0f, z0);
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Meshes.Terrain(heights, cell, new TerrainColoring { Low = new Color(0.33f, 0.42f, 0.2f), High = new Color(0.45f, 0.47f, 0.27f) });
            r.Material = new Material { Name = "ground" };
        });
        // Falling bodies (a shot paratrooper) land on it.
        ground.AddComponent<TerrainCollider>(t => t.Field = HeightField.FromFunction(cells + 1, cells + 1, cell, (x, z) => Height(x0 + x, z0 + z)));
    }

    static List<NavObstacle> BuildCover(Engine e)
    {
        var obstacles = new List<NavObstacle>();
        var sandbags = Meshes.Sandbags(5, 4, 3);
        var sandMat = new Material { Name = "sandbags" };
        foreach (var (x, z, yaw) in SandbagWalls)
        {
            var o = e.CreateObject("sandbags");
            o.Transform.Position = Ground(x, z) - new Vector3(0f, 0.05f, 0f);
            o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = sandbags; r.Material = sandMat; });
            obstacles.Add(new NavObstacle(new Vector3(x, 0.4f, z), new Vector3(1.5f, 0.4f, 0.2f), yaw));
        }
        var pillar = Meshes.Wall(1.4f, 2.6f, 1.2f, new Color(0.6f, 0.57f, 0.52f), 5);
        var wallMat = new Material { Name = "pillar" };
        foreach (var (x, z) in Pillars)
        {
            var o = e.CreateObject("pillar");
            o.Transform.Position = Ground(x, z) - new Vector3(0f, 0.1f, 0f);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = pillar; r.Material = wallMat; });
            obstacles.Add(new NavObstacle(new Vector3(x, 1.3f, z), new Vector3(0.73f, 1.3f, 0.64f)));
        }
        var rockMat = new Material { Name = "rock" };
        int seed = 3;
        foreach (var (x, z, size) in RockSpots)
        {
            var o = e.CreateObject("rock");
            o.Transform.Position = Ground(x, z) - new Vector3(0f, 0.1f, 0f);
            o.Transform.EulerAngles = new Vector3(0f, seed * 47f, 0f);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Rock(seed++, size); r.Material = rockMat; });
            obstacles.Add(new NavObstacle(new Vector3(x, size * 0.3f, z), new Vector3(size * 0.55f, size * 0.3f, size * 0.5f)));
        }
        // A farmhouse and a few trees at the back, so the field has depth.
        var house = e.CreateObject("house");
        house.Transform.Position = Ground(-30f, 96f);
        house.Transform.EulerAngles = new Vector3(0f, 15f, 0f);
        house.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Building(7f, 5f, 3f); r.Material = new Material { Name = "house" }; });
        obstacles.Add(new NavObstacle(new Vector3(-30f, 1.5f, 96f), new Vector3(3.6f, 1.5f, 2.6f), 15f));
        var trunk = new Material(new Color(0.32f, 0.24f, 0.16f)) { Name = "trunk" };
        var leaves = new Material(new Color(0.2f, 0.32f, 0.15f)) { Name = "leaves" };
        var crown = Meshes.Cone(1.6f, 4.5f, 10);
        for (int i = 0; i < 14; i++)
        {
            float x = -48f + i * 7.3f + MathF.Sin(i * 3.1f) * 2f, z = 100f + MathF.Cos(i * 1.7f) * 6f;
            var t = e.CreateObject("tree");
            t.Transform.Position = Ground(x, z);
            float s = 0.8f + (i % 3) * 0.2f;
            t.Transform.LocalScale = new Vector3(s, s, s);
            var stem = e.CreateObject("trunk");
            stem.Transform.SetParent(t.Transform, false);
            stem.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            stem.Transform.LocalScale = new Vector3(0.35f, 1f, 0.35f);
            stem.AddComponent<MeshRenderer>(r => { r.Kind = MeshKind.Cylinder; r.Material = trunk; });
            var top = e.CreateObject("crown");
            top.Transform.SetParent(t.Transform, false);
            top.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
            top.AddComponent<MeshRenderer>(r => { r.Mesh = crown; r.Material = leaves; });
        }
        return obstacles;
    }
}

/// <summary>Stands in for the player's health in the battlefield: counts the hits it takes.</summary>
public class battlefield_player : Component
{
    public int hits;
    public float damage_taken;

    public void make_damage(float amount)
    {
        hits++;
        damage_taken += amount;
    }
}

/// <summary>Sends "start_shooting" to its own object a while after the first frame (soldiers placed in a scene).</summary>
public class alarm_after : Component
{
    public float delay = 1f;
    static readonly Message StartShooting = Message.Get("start_shooting");

    protected override void OnFirstFrame() => Invoke(nameof(alarm), delay);

    public void alarm() => SceneObject.SendMessage(StartShooting, SendMessageOptions.DontRequireReceiver);
}

/// <summary>Developer aid: every few seconds shoots the living walking soldier nearest to the player.</summary>
public class battlefield_culler : Component
{
    public float every = 5f;
    float _next;
    bool _alarmed;
    readonly List<SceneObject> _living = new();
    static readonly Message StartShooting = Message.Get("start_shooting");

    protected override void OnFirstFrame() => _next = Time.Time + every;

    protected override void OnFrame()
    {
        if (Time.Time < _next) return;
        _next = Time.Time + every;
        // The first shot alarms everyone, as the player's first hit does.
        if (!_alarmed) Engine.SendToTag("enemy_soldier", StartShooting);
        _alarmed = true;
        Engine.FindAllWithTag("enemy_soldier", _living);
        SceneObject? nearest = null;
        float best = float.MaxValue;
        foreach (var s in _living)
        {
            float d = s.Transform.Position.LengthSquared();
            if (s.GetComponent<enemy_movement1>() != null && d < best) { best = d; nearest = s; }
        }
        nearest?.SendMessage("damage_is", 100f, SendMessageOptions.DontRequireReceiver);
    }
}
