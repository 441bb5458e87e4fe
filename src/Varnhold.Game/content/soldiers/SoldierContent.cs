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

    /// <summary>The walking soldier in one look (<c>text_no</c>).</summary>
    public static Template Walker(int look)
    {
        lock (Walkers)
        {
            if (!Walkers.TryGetValue(look, out var t)) Walkers[look] = t = new Template("enemy_soldier", e => BuildWalker(e, look, look));
            return t;
        }
    }

    /// <summary>The walking soldier, each copy in the next look and face, so a wave is mixed.</summary>
    public static Template WalkerMixed { get; } = new("enemy_soldier", e =>
    {
        int n = Interlocked.Increment(ref _nextLook);
        return BuildWalker(e, n % SoldierLooks.Count, n * 7 / 3);
    });

    /// <summary>The walking soldier in the look of the scene's surroundings (woodland, desert, winter, urban).</summary>
    public static Template WalkerFor(string environment) => Walker(environment switch
    {
        "desert" => 1,
        "winter" or "snow" => 2,
        "urban" or "city" => 3,
        _ => 0,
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
        var bar = HealthBar(e, root.Transform);
        root.AddComponent<enemy_damage>(d =>
        {
            d.blood_prefab = Blood;
            d.explosion_prefeb = Explosion;
            d.barrel_explosion = Explosion;
            d.health_dis_contrl = bar;
            d.text_no = look;
        });
        root.AddComponent<enemy_movement1>();
        root.AddComponent<enemy_properties>();
        return root;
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
        root.AddComponent<destroy_after>(d => d.seconds = 1f);
        var spray = e.CreateObject("spray");
        spray.Transform.SetParent(root.Transform, false);
        spray.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        spray.Transform.LocalRotation = MathX.Euler(-30f, 180f, 0f);
        spray.AddComponent<ParticleEmitter>(p => { p.UsePreset(ParticleKind.Blood); p.Spread = 60f; });
        return root;
    });

    /// <summary>Fire ball, sparks and smoke; clears itself away.</summary>
    public static Template Explosion { get; } = new("explosion", e => ParticleEmitter.CreateExplosion(e, Vector3.Zero, 1.2f));

    // ---- projectiles ----

    static readonly Material TracerMaterial = new(new Color(1f, 0.85f, 0.45f)) { Name = "tracer", Unlit = true, Emission = new Color(1f, 0.7f, 0.3f) };
    static readonly Lazy<Mesh> TracerMesh = new(() => Meshes.Box(new Vector3(0.035f, 0.035f, 0.9f)));

    /// <summary>An enemy bullet: a bright tracer streak that flies to its target point.</summary>
    public static Template Bullet { get; } = new("enemy_bullet", e =>
    {
        var b = e.CreateObject("enemy_bullet");
        b.AddComponent<MeshRenderer>(r => { r.Mesh = TracerMesh.Value; r.Material = TracerMaterial; r.CastShadows = false; });
        b.AddComponent<enemy_bullet_mover>();
        return b;
    });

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
        var r = e.CreateObject("enemy_rocket");
        r.AddComponent<MeshRenderer>(m => { m.Mesh = RocketMesh.Value; m.Material = new Material(Color.White) { Name = "rocket" }; });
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
        r.AddComponent<projectile_damage>(p => { p.damage = 100; p.explosion_prefab = Explosion; });
        return r;
    });
}
