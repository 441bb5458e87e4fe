using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Templates the player's side creates: the golden bullet, the body that drops when the player is killed outright, and the air-strike jet.</summary>
public static class PlayerTemplates
{
    static Template? _ragdoll, _jet, _golden;

    /// <summary>
    /// The golden bullet: a spinning gold round with a streak behind it and a glow that fades in, the
    /// casing and flash it leaves at the muzzle, its sounds, and the kill camera riding just behind it.
    /// </summary>
    public static Template GoldenBullet => _golden ??= new Template("golden_bullet", e =>
    {
        var o = e.CreateObject("golden_bullet");
        var gold = new Material(new Color(1f, 0.82f, 0.3f)) { Name = "gold", Emission = new Color(0.3f, 0.18f, 0.04f) };

        var round = e.CreateObject("round");
        round.Transform.SetParent(o.Transform, false);
        var b = new MeshBuilder();
        b.Append(Meshes.Capsule(0.016f, 0.085f, 12, 8), Matrix4x4.CreateRotationX(MathF.PI / 2f), new Color(1f, 0.8f, 0.3f));
        // A groove ring, so the spin shows.
        b.AddBox(new Vector3(0.0125f, 0f, -0.012f), new Vector3(0.008f, 0.006f, 0.02f), new Color(0.55f, 0.35f, 0.08f));
        var mesh = b.ToMesh("golden_bullet");
        round.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = gold; r.CastShadows = false; });

        var glow = e.CreateObject("glow");
        glow.Transform.SetParent(o.Transform, false);
        glow.Transform.LocalScale = new Vector3(0.05f, 0.05f, 0.11f);
        var glowRenderer = glow.AddComponent<MeshRenderer>(r =>
        {
            r.Kind = MeshKind.Sphere;
            r.Material = new Material(new Color(0.55f, 0.36f, 0.1f)) { Name = "golden_glow", Blend = BlendMode.Additive, Unlit = true };
            r.CastShadows = false;
        });

        var trail = o.AddComponent<LineRenderer>(l =>
        {
            l.StartWidth = 0f; l.EndWidth = 0.009f;
            l.StartColor = new Color(1f, 0.7f, 0.2f, 0f); l.EndColor = new Color(1f, 0.8f, 0.35f, 0.7f);
            // Its two points are set on the shot's first frame.
            l.ReservePoints(2);
        });
        o.AddComponent<ParticleEmitter>(p =>
        {
            p.UsePreset(ParticleKind.Spark);
            p.Rate = 240f; p.Burst = 0; p.Looping = true; p.Speed = 0.2f; p.Spread = 25f; p.Direction = MathX.Back; p.Gravity = 0f;
            p.Lifetime = 0.25f; p.StartSize = 0.02f; p.EndSize = 0.004f;
        });

        var casing = e.CreateObject("casing");
        casing.Transform.SetParent(o.Transform, false);
        casing.Transform.LocalPosition = new Vector3(0.03f, -0.02f, -0.06f);
        casing.AddComponent<MeshRenderer>(r => { r.Kind = MeshKind.Cylinder; r.Material = gold; r.CastShadows = false; });
        casing.Transform.LocalScale = new Vector3(0.02f, 0.03f, 0.02f);

        var muzzle = e.CreateObject("muzzle");
        muzzle.Transform.SetParent(o.Transform, false);
        muzzle.AddComponent<ParticleEmitter>(p =>
        {
            p.UsePreset(ParticleKind.Flash);
            p.Burst = 10; p.MaxParticles = 12; p.StartSize = 0.08f; p.EndSize = 0.25f; p.Speed = 0.6f; p.Spread = 35f; p.Lifetime = 0.12f;
        });
        muzzle.SetActive(false);

        var audio = e.CreateObject("golden_bullet_audio");
        audio.Transform.SetParent(o.Transform, false);
        var source = audio.AddComponent<AudioSource>(a => a.PlayOnAwake = false);

        var camObj = e.CreateObject("golden_cam");
        camObj.Transform.SetParent(o.Transform, false);
        camObj.Transform.LocalPosition = CamPath[0].pos;
        camObj.Transform.LocalRotation = MathX.Euler(CamPath[0].euler);
        camObj.AddComponent<Camera>(c =>
        {
            c.Depth = 5f; c.FieldOfView = 40f; c.Near = 0.01f; c.Far = 1000f;
            c.CullingMask = ~(1 << PlayerRig.WeaponLayer);
        });
        var anim = camObj.AddComponent<AnimationPlayer>(a => a.PlayAutomatically = false);
        anim.AddClip(CamClip, "cam_anim1");
        camObj.AddComponent<goBack_to_player>();

        o.AddComponent<golden_effect_controller>(c => { c.cam_object = camObj; c.spin_obj = round.Transform; c.trail = trail; });
        o.AddComponent<golden_bullet_starter>(s => { s.barrel_obj = casing; s.muzzle = muzzle; });
        o.AddComponent<golden_bullet_sounds>(s =>
        {
            s.bullet_fire_sound = GoldenSounds.Fire; s.bullet_moving_sound = GoldenSounds.Flight; s.bullet_hit_sound = GoldenSounds.Hit;
            s.audio_player = source;
        });
        o.AddComponent<fade_in_out>(f => f.render_to_fade = glowRenderer);
        return o;
    });

    /// <summary>
    /// The kill camera's path beside the round (which faces its target along +Z). The flight shows the
    /// clip's first sixth or so (flight = length / 14.5 game seconds at 2.5 times speed), so the swing
    /// round the round lies there; the rest holds the last pose.
    /// </summary>
    static readonly (float t, Vector3 pos, Vector3 euler)[] CamPath =
    {
        (0f, new Vector3(0.07f, 0.05f, -0.4f), new Vector3(4f, -6f, 0f)),
        (0.7f, new Vector3(0.11f, 0.05f, -0.3f), new Vector3(5f, -11f, 0f)),
        (1.7f, new Vector3(0.13f, 0.03f, -0.26f), new Vector3(3f, -14f, 0f)),
        (10f, new Vector3(0.13f, 0.03f, -0.26f), new Vector3(3f, -14f, 0f)),
    };

    static AnimationClip? _camClip;
    static AnimationClip CamClip => _camClip ??= BuildCamClip();

    static AnimationClip BuildCamClip()
    {
        var c = new ClipBuilder("cam_anim1", 10f).Once();
        var moves = new (float, Vector3)[CamPath.Length];
        var turns = new (float, Vector3)[CamPath.Length];
        for (int i = 0; i < CamPath.Length; i++) { moves[i] = (CamPath[i].t, CamPath[i].pos); turns[i] = (CamPath[i].t, CamPath[i].euler); }
        return c.Move("", moves).Rotate("", turns).Build();
    }

    /// <summary>
    /// A few bodies in the player's uniform, dropped in front of the view (rotation = the player's), with a
    /// ground of their own so they come to rest where the player stood.
    /// </summary>
    public static Template Ragdoll => _ragdoll ??= new Template("player_ragdoll", e =>
    {
        var root = e.CreateObject("player_ragdoll");
        var uniform = new Material(RifleModels.Sleeve) { Name = "uniform" };
        var dark = new Material(new Color(0.2f, 0.22f, 0.14f)) { Name = "uniform_dark" };
        var skin = new Material(new Color(0.78f, 0.6f, 0.47f)) { Name = "skin" };
        var boots = new Material(new Color(0.1f, 0.08f, 0.06f)) { Name = "boots" };

        Rigidbody Part(string name, Vector3 local, Vector3 size, Material m, MeshKind kind = MeshKind.Box, float mass = 5f)
        {
            var o = e.CreateObject(name);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = local;
            o.Transform.LocalScale = size;
            o.AddComponent<MeshRenderer>(r => { r.Kind = kind; r.Material = m; });
            if (kind == MeshKind.Sphere) o.AddComponent<SphereCollider>();
            else o.AddComponent<BoxCollider>();
            return o.AddComponent<Rigidbody>(b => { b.Mass = mass; b.AngularDrag = 0.8f; });
        }

        // Falls forward into view from where the player stood.
        var torso = Part("torso", new(0f, -0.35f, 1.3f), new(0.42f, 0.6f, 0.26f), uniform, mass: 20f);
        var head = Part("head", new(0f, 0.12f, 1.32f), new(0.24f, 0.24f, 0.24f), skin, MeshKind.Sphere, 4f);
        var armL = Part("arm_l", new(-0.3f, -0.35f, 1.3f), new(0.12f, 0.55f, 0.12f), dark, mass: 3f);
        var armR = Part("arm_r", new(0.3f, -0.35f, 1.3f), new(0.12f, 0.55f, 0.12f), dark, mass: 3f);
        var legL = Part("leg_l", new(-0.11f, -0.98f, 1.3f), new(0.16f, 0.7f, 0.16f), uniform, mass: 8f);
        var legR = Part("leg_r", new(0.11f, -0.98f, 1.3f), new(0.16f, 0.7f, 0.16f), uniform, mass: 8f);
        Part("boot_l", new(-0.11f, -1.4f, 1.36f), new(0.15f, 0.12f, 0.28f), boots, mass: 1.5f);
        Part("boot_r", new(0.11f, -1.4f, 1.36f), new(0.15f, 0.12f, 0.28f), boots, mass: 1.5f);

        void Tie(Rigidbody a, Rigidbody b) => a.SceneObject.AddComponent<DistanceJoint>(j => j.ConnectedBody = b);
        Tie(head, torso); Tie(armL, torso); Tie(armR, torso); Tie(legL, torso); Tie(legR, torso);
        torso.AddTorque(new Vector3(40f, 0f, 6f), ForceMode.Impulse);

        var ground = e.CreateObject("ragdoll_ground");
        ground.Transform.SetParent(root.Transform, false);
        ground.Transform.LocalPosition = new Vector3(0f, -1.75f, 1.2f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(6f, 0.1f, 6f));
        return root;
    });

    /// <summary>
    /// Where the airframe rides on the strike's flight line, in the jet's own frame: the line runs across
    /// the player's position at head height, so the plane itself flies low across the field ahead of
    /// the player (to its right: the field, seen from the player), well above the cover.
    /// </summary>
    public static readonly Vector3 AirframeOffset = new(70f, 11f, 0f);

    /// <summary>A ground-attack jet for the air strike: it flies its pass low over the field and strikes every soldier in turn.</summary>
    public static Template Jet => _jet ??= new Template("air_strike_jet", e =>
    {
        var root = e.CreateObject("air_strike_jet");
        var frame = e.CreateObject("airframe");
        frame.Transform.SetParent(root.Transform, false);
        frame.Transform.LocalPosition = AirframeOffset;
        // A slight bank into the pass.
        frame.Transform.LocalRotation = MathX.Euler(0f, 0f, -18f);
        var b = new MeshBuilder();
        var hull = new Color(0.42f, 0.46f, 0.42f);
        var dark = new Color(0.2f, 0.22f, 0.2f);
        b.Append(Meshes.Capsule(0.6f, 9f, 16, 10), Matrix4x4.CreateRotationX(MathF.PI / 2f), hull);
        b.Append(Meshes.Cone(0.6f, 1.6f, 16), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, 4.4f), dark);
        b.AddBox(new Vector3(0f, 0f, -0.5f), new Vector3(9f, 0.18f, 2.4f), hull);
        b.AddBox(new Vector3(0f, 0.1f, -3.8f), new Vector3(3.4f, 0.14f, 1.2f), hull);
        b.AddBox(new Vector3(0f, 1f, -3.8f), new Vector3(0.16f, 1.8f, 1.3f), hull, MathX.Euler(0f, 0f, 0f));
        b.AddBox(new Vector3(0f, 0.55f, 1.9f), new Vector3(0.7f, 0.45f, 1.8f), new Color(0.25f, 0.35f, 0.45f));
        var mesh = b.ToMesh("jet");
        frame.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material { Name = "jet" }; r.CastShadows = false; });
        var trail = e.CreateObject("exhaust");
        trail.Transform.SetParent(frame.Transform, false);
        trail.Transform.LocalPosition = new Vector3(0f, 0f, -4.8f);
        trail.AddComponent<ParticleEmitter>(p =>
        {
            p.UsePreset(ParticleKind.Smoke);
            p.Rate = 40f; p.Direction = MathX.Back; p.Speed = 2f; p.StartSize = 0.5f; p.EndSize = 2f; p.Lifetime = 1.5f;
        });
        root.AddComponent<air_strike_movement>(a => a.bomb_prefab = Bomb);
        return root;
    }) { FreshOnReuse = true };

    static Template? _bomb;

    /// <summary>
    /// One of the jet's bombs going off on the ground: a tall fireball, dirt and debris thrown up and
    /// falling back, a smoke column that drifts, and the blast heard from there. Pooled: a pass drops many.
    /// </summary>
    public static Template Bomb => _bomb ??= new Template("air_strike_bomb", e =>
    {
        var root = e.CreateObject("air_strike_bomb");
        void Part(string name, ParticleKind kind, Vector3 at, Action<ParticleEmitter> set)
        {
            var o = e.CreateObject(name);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = at;
            o.AddComponent<ParticleEmitter>(p => { p.UsePreset(kind); p.Looping = false; p.Rate = 0f; p.Duration = 0.1f; set(p); });
        }
        Part("bomb_fire", ParticleKind.Fire, new Vector3(0f, 1f, 0f), p =>
        {
            p.Burst = 70; p.Speed = 11f; p.Spread = 70f; p.Direction = MathX.Up; p.StartSize = 6f; p.EndSize = 1.5f; p.Lifetime = 1.1f; p.Drag = 2.5f;
        });
        Part("bomb_flash", ParticleKind.Flash, new Vector3(0f, 1.5f, 0f), p => { p.Burst = 1; p.StartSize = 16f; p.EndSize = 22f; p.Lifetime = 0.2f; });
        Part("bomb_sparks", ParticleKind.Spark, new Vector3(0f, 0.8f, 0f), p => { p.Burst = 30; p.Speed = 16f; p.Spread = 80f; p.Direction = MathX.Up; p.Gravity = 9f; p.Lifetime = 1.2f; });
        Part("bomb_debris", ParticleKind.Smoke, new Vector3(0f, 0.5f, 0f), p =>
        {
            p.Burst = 50; p.Speed = 16f; p.SpeedRandomness = 0.6f; p.Spread = 45f; p.Direction = MathX.Up; p.Gravity = 14f; p.Drag = 0.3f; p.Lifetime = 2.2f;
            p.StartSize = 0.7f; p.EndSize = 0.5f; p.StartColor = new Color(0.22f, 0.17f, 0.12f, 1f); p.EndColor = new Color(0.3f, 0.25f, 0.2f, 0f);
        });
        Part("bomb_smoke", ParticleKind.Smoke, new Vector3(0f, 1f, 0f), p =>
        {
            p.Burst = 30; p.Speed = 4.5f; p.Spread = 35f; p.Direction = MathX.Up; p.StartSize = 4f; p.EndSize = 15f; p.Lifetime = 5.5f; p.Drag = 0.5f;
            p.StartColor = new Color(0.16f, 0.15f, 0.14f, 0.8f); p.EndColor = new Color(0.45f, 0.44f, 0.42f, 0f);
        });
        root.AddComponent<spawn_sound>(s => { s.clip = BattleSounds.Explosion; s.min_distance = 45f; });
        root.AddComponent<lifetime_limit>(l => l.seconds = 6f);
        return root;
    });
}
