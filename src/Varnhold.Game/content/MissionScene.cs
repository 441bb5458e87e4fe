using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The mission scene "1": one scene for every level, built for the mission state's level number.</summary>
public static class MissionScene
{
    public const string Name = "1";

    public static void Build(Engine e)
    {
        // The mission start is created first: it corrects the level number that everything after it
        // reads, builds the environment, moves the player there and places the opening enemies.
        var starterObj = e.CreateObject("game_starter");
        int levelNo = GameManager.level_no >= 1 && GameManager.level_no <= LevelData.Count ? GameManager.level_no : 1;
        var level = LevelData.Get(levelNo);
        var design = Environments.Find(level.Environment);

        var spawnerObj = e.CreateObject("enemy_spawner");
        spawnerObj.Tag = "enemy_spawner";
        spawnerObj.AddComponent<enemy_spawner>(s =>
        {
            s.number_of_waves = LevelData.PerLevel(l => l.Waves);
            s.max_number_of_waves = LevelData.PerLevel(l => l.MaxWaveSize);
            s.number_of_helis = LevelData.PerLevel(l => l.Helicopters);
            s.number_of_humvees = LevelData.PerLevel(l => l.Humvees);
            s.min_enemies = level.MinEnemies;
            s.enemy_soldier_prefab = SoldierContent.Walker(design.SoldierLook);
            s.heli_prefab = VehicleContent.Helicopter;
            s.humvee_prefab = VehicleContent.Humvee;
        });

        // The effects a battle spawns by the dozen, ready in their pools before the fighting starts.
        spawnerObj.AddComponent<spawn_pool_warmer>(w =>
        {
            // A level's helicopters and humvees, and their wrecks (which stay), one copy each.
            w.templates = new Template?[] { SoldierContent.Bullet, SoldierContent.Blood, SoldierContent.Explosion, PlayerTemplates.Bomb, placed_sound.Emitter, VehicleContent.Helicopter, VehicleContent.Humvee, VehicleContent.HumveeWreck, PlayerTemplates.Jet,
                VehicleContent.BigExplosion, VehicleContent.Blast(2.6f), VehicleContent.Blast(2.2f), VehicleContent.Debris, LauncherContent.Missile, SoldierContent.Rocket };
            int vehicles = level.Helicopters + level.Humvees;
            // An air strike fells the whole field at once: a blood burst, an explosion and a bomb for
            // each, and the sounds of all three.
            w.counts = new[] { 40, 16, 20, 20, 48, level.Helicopters, level.Humvees, level.Humvees, 1,
                vehicles, vehicles, level.Humvees, 6 * (vehicles + level.Humvees), vehicles > 0 ? 3 : 0, 2 * vehicles };
        });

        Dress(e, level);

        var gui = e.CreateObject("ingamegui");
        gui.Tag = "ingamegui";
        gui.AddComponent<GameManager>();
        var hud = MissionHud.Build(e, gui);
        var canvas = gui.Transform.Find("hud_canvas")!.SceneObject;
        var panel = MissionStartPanel.Build(canvas, UiKit.L($"env.{level.Environment}.title"),
            UiKit.L("start.brief", UiKit.L(level.Briefing ?? $"env.{level.Environment}.brief"), Waves(level.Waves)));

        var items = e.CreateObject("store_item_controller");
        items.Tag = "store_item_controller";
        items.AddComponent<store_item_controller>();

        e.CreateObject("golden_bullet_setter").AddComponent<golden_bullet_setter>();
        e.CreateObject("dev_keys").AddComponent<dev_mission_keys>();
        MissionSound.BuildVoiceAndMusic(e);
        var rig = PlayerRig.Build(e, design.PlayerEye, hud, null);
        // The golden bullet waits in its pool, built and asleep, so the last shot of a mission only wakes it.
        e.Prewarm(PlayerTemplates.GoldenBullet);
        MissionSound.LinkRifles(rig.Player, e);
        var camera = rig.Camera;
        BirdContent.KillSequence(e);
        BirdContent.Flock(e, level.Birds, hud);
        AddVictoryFireworks(hud, camera);

        // The first levels' enemy hints and the in-mission tutorial, which holds the view still while it runs.
        var hints = e.CreateObject("tut_manager");
        hints.Tag = "tut_manager";
        hints.AddComponent<tut_manager>(t => t.enemy_hint_obj = TutorialOverlays.HintMarker);
        TutorialOverlays.BuildMission(e, e.FindObjectOfType<MouseLook>(includeInactive: true));

        var starter = starterObj.AddComponent<game_starter>(g =>
        {
            g.prefabs_enemy_objs = EnemyTemplates(design.SoldierLook);
            g.env_array = Environments.PerLevel();
            g.env_array_pos = Origins(g.env_array.Count);
            g.level_show_text = panel.LevelNumber;
            g.start_panel = panel.Panel;
            g.start_objs = new List<SceneObject?> { hud.ingame_penel };
            // The HUD's house banner, which START silences.
            g.banner_script = canvas.GetComponentInChildren<custom_banner_timer>(true);
        });
        panel.Start.OnClick.AddCall(starter, nameof(game_starter.start_the_game));
    }

    // A plain loop: the query operators over the game's value types are code the precompiled image
    // lacks, so a cold build would wait for the compiler.
    static List<EnvPlacement> Origins(int count)
    {
        var list = new List<EnvPlacement>(count);
        for (int i = 0; i < count; i++) list.Add(EnvPlacement.Origin);
        return list;
    }

    static TextKey Waves(int n) => n == 1 ? UiKit.L("start.waves.one") : UiKit.L("start.waves.many", n);

    /// <summary>The enemy kinds a level's opening list names by index: 0 walking soldier, 1 rifleman, 2 paratrooper, 3 assault soldier.</summary>
    static List<Template?> EnemyTemplates(int look) => new() { SoldierContent.Walker(look), SoldierContent.Rifleman(look), SoldierContent.Paratrooper(look), SoldierContent.Assault(look) };

    /// <summary>The level's look: sky, ambient and fog per level, and the cheap-rendering pass.</summary>
    static void Dress(Engine e, LevelInfo level)
    {
        // Sky, ambient and fog colour and density are env_start_meta's, on its first frame, before anything is drawn.
        e.Rendering.Settings.Fog = level.Fog;

        var meta = e.CreateObject("env_start_meta");
        meta.AddComponent<env_start_meta>(m =>
        {
            m.skyboxes = Environments.Skies();
            m.ambient_color = Environments.Ambients();
            m.public_seq_array = new List<int>(LevelData.PerLevel(l => Environments.LookIndex(l.Sky)));
            m.random_after_no = Environments.FixedLooksUpTo;
            m.start_effects_type = 1;
            m.fog_intial_value = level.FogMin;
            m.fog_final_value = level.FogMax;
            m.fog_value = level.Fog ? 0 : 1;
        });
        e.CreateObject("env_component_toner").AddComponent<env_component_toner>();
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
                // Its particles are made with the scene, not when the victory sets it off.
                p.MaxParticles = 128;
            });
            o.SetActive(false);
            hud.Victory_particles.Add(o);
        }
    }
}
