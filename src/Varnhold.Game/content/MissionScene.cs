using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The mission scene "1": one scene for every level, built for the mission state's level number.</summary>
public static class MissionScene
{
    public const string Name = "1";

    public static void Build(Engine e)
    {
        if (GameManager.level_no <= 0 || GameManager.level_no > LevelData.Count) GameManager.level_no = 1;
        var level = LevelData.Get(GameManager.level_no);

        // The spawner comes first: the mission manager reads its lists when it is created.
        var spawnerObj = e.CreateObject("enemy_spawner");
        spawnerObj.Tag = "enemy_spawner";
        spawnerObj.AddComponent<enemy_spawner>(s =>
        {
            s.number_of_waves = LevelData.PerLevel(l => l.Waves);
            s.max_number_of_waves = LevelData.PerLevel(l => l.MaxWaveSize);
            s.number_of_helis = LevelData.PerLevel(l => l.Helicopters);
            s.number_of_humvees = LevelData.PerLevel(l => l.Humvees);
            s.min_enemies = level.MinEnemies;
            s.enemy_soldier_prefab = SoldierContent.WalkerFor(level.Environment);
        });

        var env = e.CreateObject("environment");
        env.Tag = "env";
        env.AddComponent<array_start_pos>(a =>
        {
            a.array_enemy_pos = Enumerable.Range(0, 8).Select(i => new Vector3(-14f + i * 4f, 0f, 60f + (i % 3) * 6f)).ToArray();
            a.player_start_pos = new Vector3(0f, 1.7f, 0f);
            a.rot_x_limits = new Vector3(70f, -70f, 0f);
        });
        foreach (var tag in new[] { "humvee_spawn_pos", "humvee_end_pos", "heli_spawn_pos", "heli_dest_pos" })
        {
            var p = e.CreateObject(tag);
            p.Tag = tag;
            p.AddComponent<class_of_trans>(c => c.trasn = new[] { new Vector3(-40f, 0f, 120f), new Vector3(0f, 0f, 130f), new Vector3(40f, 0f, 120f) });
        }

        var gui = e.CreateObject("ingamegui");
        gui.Tag = "ingamegui";
        gui.AddComponent<GameManager>();
        var hud = MissionHud.Build(e, gui);

        var items = e.CreateObject("store_item_controller");
        items.Tag = "store_item_controller";
        items.AddComponent<store_item_controller>();

        e.CreateObject("dev_keys").AddComponent<dev_mission_keys>();
        var camera = Field(e, hud);
        AddVictoryFireworks(hud, camera);
    }

    /// <summary>Gold sparks rising on both sides of the result panel.</summary>
    static void AddVictoryFireworks(InGameGUI hud, SceneObject camera)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            var o = camera.Engine.CreateObject("victory_sparks");
            o.Transform.SetParent(camera.Transform, false);
            o.Transform.LocalPosition = new Vector3(side * 5.6f, -0.8f, 10f);
            o.AddComponent<ParticleEmitter>(p =>
            {
                p.Kind = ParticleKind.Spark;
                p.Rate = 70f;
                p.Lifetime = 1.6f;
                p.StartSize = 0.4f;
                p.EndSize = 0.05f;
                p.StartColor = new Color(1f, 0.85f, 0.3f);
                p.EndColor = new Color(1f, 0.45f, 0.1f, 0f);
                p.Speed = 9f;
                p.Spread = 18f;
                p.Direction = MathX.Up;
                p.Gravity = 5f;
            });
            o.SetActive(false);
            hud.Victory_particles.Add(o);
        }
    }

    /// <summary>A plain field in front of the firing position, until levels bring their own environments.</summary>
    static SceneObject Field(Engine e, InGameGUI hud)
    {
        var rs = e.Rendering.Settings;
        rs.Sky = SkyDescriptor.Day;
        rs.AmbientLight = new Color(0.45f, 0.47f, 0.5f);
        rs.Fog = true;
        rs.FogColor = new Color(0.72f, 0.79f, 0.85f);
        rs.FogDensity = 0.006f;

        var start = e.FindWithTag("env")?.GetComponent<array_start_pos>()?.player_start_pos ?? new Vector3(0f, 1.7f, 0f);
        var cam = PlayerRig.Build(e, start, hud, null).Camera;

        var sun = e.CreateObject("Sun");
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -0.7f, 0.6f)));
        sun.AddComponent<Light>(l => l.Intensity = 1.05f);

        const int cells = 80; const float cell = 4f;
        var heights = new float[cells + 1, cells + 1];
        for (int x = 0; x <= cells; x++)
            for (int z = 0; z <= cells; z++)
            {
                float wx = x * cell - cells * cell / 2, wz = z * cell - 40f;
                float far = MathX.SmoothStep(0f, 1f, (MathF.Abs(wx) + MathF.Max(0, wz - 80f)) / 120f);
                heights[x, z] = MathF.Sin(wx * 0.05f) * MathF.Cos(wz * 0.04f) * 1.2f + far * 14f * (0.6f + 0.4f * MathF.Sin(wx * 0.03f + wz * 0.02f));
            }
        var ground = e.CreateObject("terrain");
        ground.Transform.Position = new Vector3(-cells * cell / 2, -0.6f, -40f);
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Terrain(heights, cell); r.Material = new Material { Name = "ground" }; });

        var bags = Meshes.Sandbags(7, 3);
        for (int i = 0; i < 3; i++)
        {
            var o = e.CreateObject("sandbags");
            o.Transform.Position = new Vector3(-2.4f + i * 2.4f, 0f, 3.2f);
            o.Transform.EulerAngles = new Vector3(0f, (i - 1) * 25f, 0f);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = bags; r.Material = new Material { Name = "sandbags" }; });
        }
        for (int i = 0; i < 10; i++)
        {
            var o = e.CreateObject("rock");
            float a = i * 1.9f;
            o.Transform.Position = new Vector3(MathF.Cos(a) * (20f + i * 5f), -0.3f, 40f + MathF.Sin(a) * 25f + i * 4f);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Rock(i + 3, 1.5f + (i % 3)); r.Material = new Material { Name = "rock" }; });
        }
        return cam;
    }
}

/// <summary>Soldier templates of the mission.</summary>
public static class SoldierTemplates
{
    static readonly Mesh StandInBody = Shifted(Meshes.Capsule(0.28f, 1.6f, 12, 8), 0.8f);
    static readonly Mesh StandInHead = Meshes.Sphere(0.14f, 12, 8);
    static readonly Material StandInLook = new(new Color(0.42f, 0.36f, 0.26f)) { Name = "stand_in_uniform" };
    static readonly Material StandInSkin = new(new Color(0.72f, 0.55f, 0.42f)) { Name = "stand_in_skin" };

    /// <summary>A soldier that stands where it was released and can be shot down.</summary>
    public static readonly Template StandIn = new("enemy_soldier", e =>
    {
        var s = e.CreateObject("enemy_soldier");
        s.Tag = "enemy_soldier";
        s.AddComponent<enemy_damage>();
        // A body and a head the rifle's ray can hit.
        s.AddComponent<CapsuleCollider>(c => { c.Center = new Vector3(0f, 0.8f, 0f); c.Height = 1.6f; c.Radius = 0.28f; });
        s.AddComponent<MeshRenderer>(r => { r.Mesh = StandInBody; r.Material = StandInLook; });
        var head = e.CreateObject("head");
        head.Tag = "head";
        head.Transform.SetParent(s.Transform, false);
        head.Transform.LocalPosition = new Vector3(0f, 1.72f, 0f);
        head.AddComponent<SphereCollider>(c => c.Radius = 0.14f);
        head.AddComponent<MeshRenderer>(r => { r.Mesh = StandInHead; r.Material = StandInSkin; });
        return s;
    });

    static Mesh Shifted(Mesh m, float up)
    {
        var b = new MeshBuilder();
        b.Append(m, Matrix4x4.CreateTranslation(0f, up, 0f));
        return b.ToMesh(m.Name, withColors: false);
    }
}
