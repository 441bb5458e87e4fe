using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The soldier's picture variant; answers "change_tex" by dressing the body in another look.</summary>
public class soldier_look : Component
{
    public int look;
    public int skin;

    public void change_tex(int no)
    {
        look = no;
        SoldierRigBuilder.ApplyLook(Transform, look, skin);
        var damage = Transform.Root.SceneObject.GetComponent<enemy_damage>();
        if (damage != null) damage.text_no = no;
    }
}

/// <summary>Templates of the enemy infantry, their projectiles and effects.</summary>
public static class SoldierContent
{
    public const float WalkerSpeed = 3.5f;
    /// <summary>Height of the health bar above the feet.</summary>
    public const float BarHeight = 2.15f;

    static int _nextLook;

    /// <summary>A posed soldier figure without behaviour (showcases, menus).</summary>
    public static SceneObject Figure(Engine e, Vector3 feet, float yaw, int look, int skin = 0)
    {
        var root = e.CreateObject("soldier");
        root.Transform.Position = feet;
        root.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        SoldierRigBuilder.Build(e, root.Transform, look, skin);
        return root;
    }

    // ---- the walking soldier ----

    static readonly Dictionary<int, Template> Walkers = new();

    /// <summary>
    /// One copy of each enemy kind in a look, built on an engine of its own and thrown away, so a
    /// mission's first soldiers run code that has run before. The engine becomes the calling thread's
    /// current one, so call this on a thread of its own; it touches no game state.
    /// </summary>
    public static void MakeAhead(int look)
    {
        var scratch = new Engine(new EngineOptions { Headless = true, Log = new DebugLog { WriteToConsole = false } });
        SceneObject? walker = null;
        scratch.BuildInBatch(() =>
        {
            walker = scratch.Instantiate(Walker(look));
            scratch.Instantiate(Rifleman(look));
            scratch.Instantiate(Paratrooper(look));
            scratch.Instantiate(Assault(look));
        });
        // The mission start tells each opening walker its spawn slot: the walker's answer to it is
        // found and compiled here once, not in the middle of the build.
        walker!.SendMessage(MySpawnId, 0);
    }

    static readonly Message MySpawnId = Message.Get("my_spawn_id");

    /// <summary>The walking soldier in one look (<c>text_no</c>).</summary>
    public static Template Walker(int look)
    {
        lock (Walkers)
        {
            if (!Walkers.TryGetValue(look, out var t)) Walkers[look] = t = MakeWalker(look);
            return t;
        }
    }

    // The builds' closures over the look live in these, so a lookup makes none.
    static Template MakeWalker(int look) => new("enemy_soldier", e => BuildWalker(e, look, look)) { FreshOnReuse = true };
    static Template MakeAssault(int look) => new("assault_soldier", e => BuildAssault(e, look));
    static Template MakeRifleman(int look, bool paratrooper) => new(paratrooper ? "paratrooper" : "rifleman", e => BuildRifleman(e, look, paratrooper));

    /// <summary>The walking soldier, each copy in the next look and face, so a wave is mixed.</summary>
    public static Template WalkerMixed { get; } = new("enemy_soldier", e =>
    {
        int n = Interlocked.Increment(ref _nextLook);
        return BuildWalker(e, n % SoldierLooks.Count, n * 7 / 3);
    });

    static SceneObject BuildWalker(Engine e, int look, int skin)
    {
        var root = e.CreateObject("enemy_soldier");
        root.Tag = "enemy_soldier";
        root.AddComponent<NavAgent>(a =>
        {
            a.Speed = WalkerSpeed;
            a.AngularSpeed = 420f;
            a.Acceleration = 14f;
            a.Radius = 0.4f;
        });
        var body = SoldierRigBuilder.Build(e, root.Transform, look, skin);
        var muzzle = body.Transform.Find(SoldierSkeleton.Muzzle)!;
        var flash = MuzzleFlash(e, muzzle);
        body.AddComponent<Animator>(a => a.Controller = SoldierAnimator.Walker);
        body.AddComponent<soldier_gait>();
        body.AddComponent<soldier_rifle_fire>(f =>
        {
            f.bullet_prefab = Bullet;
            f.muzzle = muzzle;
            f.flash = flash;
        });
        AddDamage(e, root, look);
        root.AddComponent<enemy_movement1>();
        root.AddComponent<enemy_properties>();
        AddHitShapes(body);
        return root;
    }

    /// <summary>
    /// The body shapes on the root, kept on the drawn body as it moves (see <see cref="soldier_hit_shapes"/>),
    /// and the head shape, tagged "head", on the head bone round the drawn head and helmet.
    /// </summary>
    static void AddHitShapes(SceneObject body)
    {
        soldier_hit_shapes.AddTo(body.Transform.Parent!.SceneObject);
        var head = body.Transform.Find(SoldierSkeleton.Head)!.SceneObject;
        head.Tag = "head";
        head.AddComponent<SphereCollider>(c => { c.Center = HeadCentre; c.Radius = HeadRadius; });
    }

    /// <summary>The head shape in head-bone space: from the chin to the top of the helmet.</summary>
    public static readonly Vector3 HeadCentre = new(0f, 0.13f, 0f);
    public const float HeadRadius = 0.15f;

    // ---- the assault soldier ----

    static readonly Dictionary<int, Template> Assaults = new();

    /// <summary>
    /// The assault soldier: wanders and idles until alarmed or hit, then storms from cover to cover,
    /// popping up to fire. Its two phases are <see cref="enemy_movement2"/> (on) and <see cref="enemy_attacking_1"/> (off until the hand-over).
    /// </summary>
    public static Template Assault(int look)
    {
        lock (Assaults)
        {
            if (!Assaults.TryGetValue(look, out var t)) Assaults[look] = t = MakeAssault(look);
            return t;
        }
    }

    /// <summary>The health bar and the damage relay every walking soldier kind carries.</summary>
    static void AddDamage(Engine e, SceneObject root, int look)
    {
        var bar = HealthBar(e, root.Transform);
        root.AddComponent<enemy_damage>(d =>
        {
            d.blood_prefab = Blood;
            d.explosion_prefeb = Explosion;
            d.barrel_explosion = Explosion;
            d.health_dis_contrl = bar;
            d.text_no = look;
        });
    }

    static SceneObject BuildAssault(Engine e, int look)
    {
        var root = e.CreateObject("assault_soldier");
        root.Tag = "enemy_soldier";
        root.AddComponent<NavAgent>(a =>
        {
            a.Speed = 1.5f;
            a.AngularSpeed = 480f;
            a.Acceleration = 16f;
            a.Radius = 0.4f;
        });
        var body = SoldierRigBuilder.Build(e, root.Transform, look, look + 3);
        var muzzle = body.Transform.Find(SoldierSkeleton.Muzzle)!;
        var flash = MuzzleFlash(e, muzzle);
        var animator = body.AddComponent<Animator>(a => a.Controller = AssaultAnimator.Controller);
        AddDamage(e, root, look);
        root.AddComponent<enemy_movement2>(m => m.anim_controller = animator);
        root.AddComponent<enemy_attacking_1>(a =>
        {
            a.animtor_obj = body;
            a.anim_controller = animator;
            a.bullet_prefab = Bullet;
            a.bullet_fire_pos = muzzle;
            a.muzzle_flash = flash;
            a.Enabled = false;
        });
        root.AddComponent<enemy_properties>();
        AddHitShapes(body);
        return root;
    }

    // ---- the rifleman and the paratrooper ----

    /// <summary>Clip names in the slots the rifleman's controller plays: 4 death, 5 firing, 6 blast death, 7 before firing.</summary>
    public static string[] RiflemanClips(bool paratrooper) => new[]
    {
        SoldierClips.Idle, SoldierClips.Walk, SoldierClips.Hit, SoldierClips.FireStandAim,
        SoldierClips.Death, SoldierClips.RiflemanFire, SoldierClips.BlastDeath,
        paratrooper ? SoldierClips.ParaFall : SoldierClips.Run,
    };

    static readonly Dictionary<(int, bool), Template> Riflemen = new(ContentKeyComparer.Instance);

    /// <summary>The rifleman: stays where it is made and fires one bullet per firing loop.</summary>
    public static Template Rifleman(int look) => RiflemanTemplate(look, paratrooper: false);

    /// <summary>The paratrooper: drops in under a parachute from 50 units up, then fires like a rifleman.</summary>
    public static Template Paratrooper(int look) => RiflemanTemplate(look, paratrooper: true);

    static Template RiflemanTemplate(int look, bool paratrooper)
    {
        lock (Riflemen)
        {
            if (!Riflemen.TryGetValue((look, paratrooper), out var t))
                Riflemen[(look, paratrooper)] = t = MakeRifleman(look, paratrooper);
            return t;
        }
    }

    static SceneObject BuildRifleman(Engine e, int look, bool paratrooper)
    {
        var root = e.CreateObject(paratrooper ? "paratrooper" : "rifleman");
        root.Tag = "enemy_soldier";
        var body = SoldierRigBuilder.Build(e, root.Transform, look, look + 1);
        var muzzle = body.Transform.Find(SoldierSkeleton.Muzzle)!;
        var flash = MuzzleFlash(e, muzzle);
        var clips = RiflemanClips(paratrooper);
        var player = body.AddComponent<AnimationPlayer>(p =>
        {
            foreach (var name in clips.Distinct()) p.AddClip(SoldierClips.Get(name));
            p.PlayAutomatically = false;
        });
        body.AddComponent<soldier_rifle_fire>(f => { f.muzzle = muzzle; f.flash = flash; });
        var bar = HealthBar(e, root.Transform);
        SceneObject? chute = paratrooper ? Parachute(e, root.Transform) : null;
        root.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; r.Mass = 80f; });
        root.AddComponent<enemy_controller>(c =>
        {
            c.animations = clips;
            c.anim = player;
            c.bullet_prefab = Bullet;
            c.bullet_fire_pos = muzzle;
            c.blood_prefab = Blood;
            c.blood_ins_pos = body.Transform.Find(SoldierSkeleton.Chest);
            c.air_strike_explosion = Explosion;
            c.health_dis_contrl = bar;
            c.is_paratrooper = paratrooper;
            c.parachute_obj = chute;
        });
        root.AddComponent<enemy_properties>();
        AddHitShapes(body);
        return root;
    }

    static readonly Lazy<Mesh> ParachuteMesh = new(BuildParachuteMesh);
    static readonly Material ParachuteMaterial = new(Color.White) { Name = "parachute", DoubleSided = true };

    /// <summary>A canopy of alternating panels with cords down to the harness at the shoulders.</summary>
    static Mesh BuildParachuteMesh()
    {
        var b = new MeshBuilder();
        const int gores = 16, rings = 5;
        const float radius = 3.4f, height = 1.8f, top = 6.2f;
        var light = new Color(0.42f, 0.45f, 0.3f);
        var dark = new Color(0.3f, 0.33f, 0.21f);
        Vector3 P(int ring, float angle)
        {
            float t = ring / (float)rings; // 0 at the crown, 1 at the skirt
            float r = radius * MathF.Sin(t * MathF.PI * 0.5f);
            float y = top - height * (1f - MathF.Cos(t * MathF.PI * 0.5f));
            return new Vector3(MathF.Cos(angle) * r, y, MathF.Sin(angle) * r);
        }
        for (int g = 0; g < gores; g++)
        {
            float a0 = g * MathF.PI * 2f / gores, a1 = (g + 1) * MathF.PI * 2f / gores;
            var c = g % 2 == 0 ? light : dark;
            for (int ring = 0; ring < rings; ring++)
            {
                var p00 = P(ring, a0); var p01 = P(ring, a1); var p10 = P(ring + 1, a0); var p11 = P(ring + 1, a1);
                var mid = (p00 + p01 + p10 + p11) * 0.25f;
                var n = MathX.NormalizeSafe(mid - new Vector3(0f, top - height * 1.4f, 0f));
                b.AddFace(p00, p01, p11, p10, n, c);
            }
            // A cord from the skirt to the riser above the shoulders.
            var skirt = P(rings, a0);
            var riser = new Vector3(MathF.Cos(a0) * 0.18f, 1.75f, MathF.Sin(a0) * 0.12f);
            var dir = skirt - riser;
            float len = dir.Length();
            var rot = MathX.FromToRotation(MathX.Up, dir / len);
            b.Append(Meshes.Primitive(MeshKind.Box), Matrix4x4.CreateScale(0.015f, len, 0.015f) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((skirt + riser) * 0.5f), new Color(0.75f, 0.73f, 0.65f));
        }
        return b.ToMesh("parachute");
    }

    static SceneObject Parachute(Engine e, Transform parent)
    {
        var chute = e.CreateObject("parachute");
        chute.Transform.SetParent(parent, false);
        chute.AddComponent<MeshRenderer>(r => { r.Mesh = ParachuteMesh.Value; r.Material = ParachuteMaterial; });
        return chute;
    }

    // ---- parts and effects ----

    static readonly Material BarBack = new(new Color(0.08f, 0.08f, 0.08f, 1f)) { Name = "health_back", Unlit = true };
    static readonly Material BarFront = new(new Color(0.2f, 0.85f, 0.2f)) { Name = "health_front", Unlit = true };
    static readonly Lazy<Mesh> BarBackMesh = new(() => Meshes.Box(new Vector3(3.2f, 0.42f, 0.02f)));
    static readonly Lazy<Mesh> BarFrontMesh = new(() => Meshes.Box(new Vector3(3f, 0.3f, 0.02f)));

    /// <summary>
    /// The floating health bar: a strip 3 units wide (the bar object is scaled down to fit over the
    /// head) whose front shrinks towards its left end, turned to the camera. Returns the bar object.
    /// </summary>
    public static SceneObject HealthBar(Engine e, Transform parent)
    {
        var bar = e.CreateObject("health_bar");
        bar.Transform.SetParent(parent, false);
        bar.Transform.LocalPosition = new Vector3(0f, BarHeight, 0f);
        bar.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        bar.AddComponent<MeshRenderer>(r => { r.Mesh = BarBackMesh.Value; r.Material = BarBack; r.CastShadows = false; });
        var fg = e.CreateObject("health_fg");
        fg.Transform.SetParent(bar.Transform, false);
        // In front of the back strip as the camera sees it (the bar's -Z faces the camera).
        fg.Transform.LocalPosition = Vector3.Zero;
        var holder = e.CreateObject("health_fg_mesh");
        holder.Transform.SetParent(fg.Transform, false);
        holder.Transform.LocalPosition = new Vector3(0f, 0f, -0.03f);
        holder.AddComponent<MeshRenderer>(r => { r.Mesh = BarFrontMesh.Value; r.Material = BarFront; r.CastShadows = false; });
        bar.AddComponent<health_bar_controller>(h => h.fg_object = fg);
        bar.AddComponent<face_camera>();
        return bar;
    }

    static ParticleEmitter MuzzleFlash(Engine e, Transform muzzle)
    {
        var o = e.CreateObject("muzzle_flash");
        o.Transform.SetParent(muzzle, false);
        return o.AddComponent<ParticleEmitter>(p =>
        {
            p.UsePreset(ParticleKind.Flash);
            p.PlayOnStart = false;
            p.Burst = 6;
            p.StartSize = 0.3f;
            p.EndSize = 0.55f;
            p.Speed = 1.2f;
        });
    }

    /// <summary>A burst of blood at chest height, gone after a second.</summary>
    public static Template Blood { get; } = new("blood", e =>
    {
        var root = e.CreateObject("blood");
        root.AddComponent<lifetime_limit>(d => d.seconds = 1f);
        root.AddComponent<spawn_sound>(s => { s.clip = BattleSounds.Impact; s.volume = 0.5f; s.min_distance = 40f; });
        var spray = e.CreateObject("spray");
        spray.Transform.SetParent(root.Transform, false);
        spray.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        spray.Transform.LocalRotation = MathX.Euler(-30f, 180f, 0f);
        spray.AddComponent<ParticleEmitter>(p => { p.UsePreset(ParticleKind.Blood); p.Spread = 60f; });
        return root;
    });

    /// <summary>An "explosion" object with its fire ball, sparks and smoke, all sized by the scale (rocket and vehicle blasts add the rest).</summary>
    internal static SceneObject FireBall(Engine e, float scale)
    {
        var root = e.CreateObject("explosion");
        void Part(ParticleKind kind, Action<ParticleEmitter> tweak)
        {
            var o = e.CreateObject(kind.ToString().ToLowerInvariant());
            o.Transform.SetParent(root.Transform, false);
            o.AddComponent<ParticleEmitter>(p => { p.UsePreset(kind); tweak(p); p.Looping = false; });
        }
        Part(ParticleKind.Fire, p => { p.Rate = 0; p.Burst = 40; p.Speed = 4f * scale; p.Spread = 180; p.StartSize = 1.4f * scale; p.EndSize = 0.4f * scale; p.Lifetime = 0.6f; p.Drag = 2f; p.Duration = 0.1f; });
        Part(ParticleKind.Spark, p => { p.Speed = 9f * scale; p.Spread = 180; });
        Part(ParticleKind.Smoke, p => { p.Rate = 0; p.Burst = 20; p.Speed = 2f * scale; p.Spread = 60; p.StartSize = 1.5f * scale; p.EndSize = 4f * scale; p.Lifetime = 3f; p.Drag = 0.8f; p.Duration = 0.1f; });
        return root;
    }

    /// <summary>
    /// Fire ball, sparks and smoke; gone when the smoke has cleared. Rockets spawn it as a reused copy,
    /// so its parts replay at every activation and the whole is handed back rather than destroyed.
    /// </summary>
    public static Template Explosion { get; } = new("explosion", e =>
    {
        var root = FireBall(e, 1.2f);
        root.AddComponent<spawn_sound>(s => s.clip = BattleSounds.Explosion);
        root.AddComponent<lifetime_limit>(d => d.seconds = 3.3f);
        return root;
    });

    // ---- projectiles ----

    static readonly Material TracerMaterial = new(new Color(1f, 0.85f, 0.45f)) { Name = "tracer", Unlit = true, Emission = new Color(1f, 0.7f, 0.3f) };
    static readonly Lazy<Mesh> TracerMesh = new(() => Meshes.Box(new Vector3(0.035f, 0.035f, 0.9f)));

    /// <summary>
    /// The layer of enemy bullets and rockets. They only ever act on the player, so their layer meets
    /// the player's alone: hundreds in flight past the soldiers' hit shapes and each other cost no
    /// contact checks. Ray casts still see them (as triggers, when asked to).
    /// </summary>
    public const int ProjectileLayer = 12;

    static void KeepToPlayer(Engine e)
    {
        for (int layer = 0; layer < 32; layer++)
            e.Physics.IgnoreLayerCollision(ProjectileLayer, layer, layer != PlayerRig.PlayerLayer);
    }

    /// <summary>An enemy bullet: a bright tracer streak that flies to its target point.</summary>
    public static Template Bullet { get; } = new("enemy_bullet", e =>
    {
        KeepToPlayer(e);
        var b = e.CreateObject("enemy_bullet");
        b.Layer = ProjectileLayer;
        b.AddComponent<MeshRenderer>(r => { r.Mesh = TracerMesh.Value; r.Material = TracerMaterial; r.CastShadows = false; });
        b.AddComponent<enemy_bullet_mover>();
        b.AddComponent<projectile_sound>(s => { s.launch_sound = BattleSounds.EnemyShot; s.pass_sound = BattleSounds.Whizz; s.launch_volume = 0.6f; });
        // Moved by code; the player's trigger sees it along the whole way it moved each step.
        b.AddComponent<SphereCollider>(c => { c.Radius = 0.05f; c.IsTrigger = true; });
        return b;
    });

    static readonly Material RocketBody = new(Color.White) { Name = "rocket" };
    static readonly Material RocketFlame = new(new Color(1f, 0.7f, 0.3f)) { Name = "rocket_flame", Unlit = true, Emission = new Color(1f, 0.55f, 0.15f) };
    static readonly Lazy<Mesh> RocketMesh = new(() =>
    {
        var b = new MeshBuilder();
        var body = new Color(0.3f, 0.34f, 0.26f);
        b.Append(Meshes.Primitive(MeshKind.Cylinder), Matrix4x4.CreateScale(0.11f, 0.3f, 0.11f) * Matrix4x4.CreateRotationX(MathF.PI / 2f), body);
        var cone = Meshes.Cone(0.055f, 0.22f, 16);
        b.Append(cone, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, 0.3f), new Color(0.55f, 0.5f, 0.35f));
        for (int i = 0; i < 4; i++)
        {
            var fin = Matrix4x4.CreateScale(0.005f, 0.12f, 0.12f) * Matrix4x4.CreateTranslation(0f, 0.08f, -0.24f) * Matrix4x4.CreateRotationZ(i * MathF.PI / 2f);
            b.Append(Meshes.Primitive(MeshKind.Box), fin, new Color(0.2f, 0.22f, 0.18f));
        }
        return b.ToMesh("rocket");
    });

    /// <summary>An enemy rocket: body, glowing motor and a smoke trail; explodes when it arrives or hits.</summary>
    public static Template Rocket { get; } = new("enemy_rocket", e =>
    {
        KeepToPlayer(e);
        var r = e.CreateObject("enemy_rocket");
        r.Layer = ProjectileLayer;
        r.AddComponent<MeshRenderer>(m => { m.Mesh = RocketMesh.Value; m.Material = RocketBody; });
        var flame = e.CreateObject("motor");
        flame.Transform.SetParent(r.Transform, false);
        flame.Transform.LocalPosition = new Vector3(0f, 0f, -0.33f);
        flame.Transform.LocalScale = new Vector3(0.07f, 0.07f, 0.12f);
        flame.AddComponent<MeshRenderer>(m => { m.Kind = MeshKind.Sphere; m.Material = RocketFlame; m.CastShadows = false; });
        var trail = e.CreateObject("smoke_trail");
        trail.Transform.SetParent(r.Transform, false);
        trail.Transform.LocalPosition = new Vector3(0f, 0f, -0.4f);
        trail.AddComponent<ParticleEmitter>(p =>
        {
            p.UsePreset(ParticleKind.Smoke);
            p.Rate = 60f;
            p.Lifetime = 1.6f;
            p.StartSize = 0.25f;
            p.EndSize = 1.4f;
            p.Speed = 0.4f;
            p.Direction = -MathX.Forward;
            p.Spread = 25f;
            p.StartColor = new Color(0.75f, 0.75f, 0.72f, 0.6f);
            p.MaxParticles = 128;
        });
        r.AddComponent<enemy_bullet_mover>(m => { m.is_rocket = true; m.damage = 10f; });
        r.AddComponent<projectile_sound>(s => { s.launch_sound = BattleSounds.RocketLaunch; s.pass_sound = BattleSounds.Whizz; });
        r.AddComponent<projectile_damage>(p => { p.damage = 100; p.explosion_prefab = Explosion; });
        r.AddComponent<SphereCollider>(c => { c.Radius = 0.15f; c.IsTrigger = true; });
        return r;
    });
}
