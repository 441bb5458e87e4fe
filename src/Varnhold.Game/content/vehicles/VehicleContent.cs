/*
 * Builds the enemy helicopter and humvee, their mounted guns, the humvee's wreck and the blasts,
 * as templates that make objects once given an engine. A build joins child objects, meshes made
 * once from coloured primitives, and components that are handed their references, such as the
 * weapon and the explosion. Both vehicles get their gun from MountedWeapon, where
 * muzzle_flash_while_firing turns the muzzle's emitter on and off. On activation explosion_burst
 * spawns a Blast of its scale, cached per scale, and throws Debris; the wreck and BigExplosion
 * both rely on it.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Templates of the enemy vehicles, their mounted guns, wrecks and explosions.</summary>
public static class VehicleContent
{
    /// <summary>
    /// Painted and Charred are white because their meshes bring their own part colours. Glass works
    /// the other way round: its meshes are white and the material gives the tint.
    /// </summary>
    static readonly Material Painted = new(Color.White) { Name = "vehicle" };
    static readonly Material Glass = new(new Color(0.12f, 0.16f, 0.2f)) { Name = "vehicle_glass" };
    static readonly Material Charred = new(Color.White) { Name = "wreck" };

    static readonly Color Olive = new(0.33f, 0.36f, 0.24f);
    static readonly Color OliveDark = new(0.22f, 0.24f, 0.17f);
    static readonly Color Sand = new(0.62f, 0.55f, 0.4f);
    static readonly Color Steel = new(0.2f, 0.2f, 0.22f);
    static readonly Color Tyre = new(0.08f, 0.08f, 0.08f);
    static readonly Color Uniform = new(0.3f, 0.33f, 0.25f);
    static readonly Color Skin = new(0.76f, 0.58f, 0.45f);

    /// <summary>
    /// Scales and turns the part about its own centre before moving it, so pos is where the centre
    /// ends up whatever the angles, which are in degrees. The size is measured along the part's
    /// axes before the turn.
    /// </summary>
    static Matrix4x4 At(Vector3 scale, Vector3 pos, float rx = 0f, float ry = 0f, float rz = 0f)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathX.Euler(rx, ry, rz)) * Matrix4x4.CreateTranslation(pos);

    static void Box(MeshBuilder b, Vector3 size, Vector3 pos, Color c, float rx = 0f, float ry = 0f, float rz = 0f)
        => b.Append(Meshes.Primitive(MeshKind.Box), At(size, pos, rx, ry, rz), c);

    static void Ball(MeshBuilder b, Vector3 size, Vector3 pos, Color c)
        => b.Append(Meshes.Primitive(MeshKind.Sphere), At(size, pos), c);

    /// <summary>A cylinder of that radius and length along the local axis the angles turn Y onto.</summary>
    static void Tube(MeshBuilder b, float radius, float length, Vector3 pos, Color c, float rx = 0f, float rz = 0f)
        => b.Append(Meshes.Primitive(MeshKind.Cylinder), At(new Vector3(radius * 2f, length / 2f, radius * 2f), pos, rx, 0f, rz), c);

    /// <summary>
    /// The position is set after parenting, so local is an offset from the parent and holds
    /// wherever the parent stands.
    /// </summary>
    static SceneObject Child(Engine e, string name, Transform parent, Vector3 local)
    {
        var o = e.CreateObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = local;
        return o;
    }

    static void Draw(SceneObject o, Mesh mesh, Material m, bool shadows = true)
        => o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = m; r.CastShadows = shadows; });

    // ---- the mounted gun and its gunner ----

    static readonly Lazy<Mesh> GunnerMesh = new(() =>
    {
        // The gunner is modelled about the mount's pivot, 0.55 behind it, with his arms reaching
        // forward to the gun. When the mount turns he swings round behind the gun and does not
        // spin on the spot.
        var b = new MeshBuilder();
        Box(b, new Vector3(0.5f, 0.65f, 0.32f), new Vector3(0f, 0.35f, -0.55f), Uniform);
        Ball(b, new Vector3(0.26f, 0.3f, 0.28f), new Vector3(0f, 0.85f, -0.55f), Skin);
        Ball(b, new Vector3(0.32f, 0.2f, 0.34f), new Vector3(0f, 0.96f, -0.55f), OliveDark);
        Box(b, new Vector3(0.12f, 0.12f, 0.5f), new Vector3(0.2f, 0.5f, -0.3f), Uniform);
        Box(b, new Vector3(0.12f, 0.12f, 0.5f), new Vector3(-0.2f, 0.5f, -0.3f), Uniform);
        return b.ToMesh("gunner");
    });

    static readonly Lazy<Mesh> MountedGunMesh = new(() =>
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(0.22f, 0.24f, 0.7f), new Vector3(0f, 0.5f, -0.05f), Steel);
        // Tube doubles the radius and halves the length to suit a cylinder primitive 1 wide and 2
        // tall. Here the scale is (0.09, 0.55, 0.09), and the turn of 90 lays the barrel along Z
        // from 0.25 to 1.35. The muzzle object in MountedWeapon stands at z 1.4 to match; move
        // both together.
        Tube(b, 0.045f, 1.1f, new Vector3(0f, 0.52f, 0.8f), Steel, rx: 90f);
        Box(b, new Vector3(0.06f, 0.3f, 0.06f), new Vector3(0f, 0.25f, 0f), Steel);
        Box(b, new Vector3(0.5f, 0.35f, 0.04f), new Vector3(0f, 0.62f, 0.28f), OliveDark);
        return b.ToMesh("mounted_gun");
    });

    /// <summary>
    /// The gun with its gunner on a turning mount: it faces the player on its own and fires bullets,
    /// or bullets and rockets by turns.
    /// </summary>
    static SceneObject MountedWeapon(Engine e, Transform vehicle, Vector3 local, bool rockets, float fireRate)
    {
        // The gunner is drawn on the mount itself, with the gun and muzzle as its children, so
        // turning this one object aims all three.
        var mount = Child(e, "weapon", vehicle, local);
        Draw(mount, GunnerMesh.Value, Painted);
        var gun = Child(e, "gun", mount.Transform, Vector3.Zero);
        Draw(gun, MountedGunMesh.Value, Painted);
        var muzzle = Child(e, "bullet_pos", mount.Transform, new Vector3(0f, 0.52f, 1.4f));
        muzzle.AddComponent<ParticleEmitter>(p =>
        {
            p.UsePreset(ParticleKind.Flash);
            p.Rate = 30f;
            p.StartSize = 0.35f;
            p.EndSize = 0.6f;
            p.Speed = 1.5f;
            // Stays off until muzzle_flash_while_firing plays it. That component takes the first
            // emitter it finds at or below the mount, so a second emitter added here could be
            // picked in its place.
            p.PlayOnStart = false;
        });
        mount.AddComponent<enemy_weapon_controller>(w =>
        {
            w.bullet_prefab = SoldierContent.Bullet;
            w.rocket_prefab = SoldierContent.Rocket;
            w.has_rocket = rockets;
            w.fire_rate = fireRate;
            w.min_distance = 0f;
            w.bullet_pos = muzzle.Transform;
        });
        mount.AddComponent<muzzle_flash_while_firing>();
        return mount;
    }

    // ---- the helicopter ----

    static readonly Lazy<Mesh> HeliBodyMesh = new(() =>
    {
        var b = new MeshBuilder();
        Ball(b, new Vector3(2.6f, 2.5f, 6.2f), new Vector3(0f, 0f, 0.4f), Olive);
        Box(b, new Vector3(2.2f, 1.6f, 2.6f), new Vector3(0f, -0.1f, -0.6f), Olive);
        Box(b, new Vector3(0.6f, 0.6f, 6.5f), new Vector3(0f, 0.35f, -5.4f), Olive);
        Box(b, new Vector3(0.15f, 1.9f, 1.2f), new Vector3(0f, 1.1f, -8.4f), OliveDark, rx: -20f);
        Box(b, new Vector3(2.2f, 0.1f, 0.7f), new Vector3(0f, 0.35f, -7.8f), OliveDark);
        Box(b, new Vector3(1.2f, 0.5f, 1.8f), new Vector3(0f, 1.35f, -0.2f), OliveDark);
        Tube(b, 0.12f, 0.6f, new Vector3(0f, 1.8f, 0f), Steel);
        // skids and struts
        foreach (float x in new[] { -1.1f, 1.1f })
        {
            Box(b, new Vector3(0.12f, 0.12f, 4.6f), new Vector3(x, -1.75f, 0.2f), Steel);
            // The lean changes sign with the side, so the left struts mirror the right ones.
            Box(b, new Vector3(0.1f, 0.9f, 0.1f), new Vector3(x * 0.85f, -1.3f, 1.3f), Steel, rz: x > 0 ? -15f : 15f);
            Box(b, new Vector3(0.1f, 0.9f, 0.1f), new Vector3(x * 0.85f, -1.3f, -0.9f), Steel, rz: x > 0 ? -15f : 15f);
            // rocket pods on stub wings
            Box(b, new Vector3(1.1f, 0.1f, 0.6f), new Vector3(x * 1.5f, -0.3f, -0.3f), OliveDark);
            // The pod's top, at -0.55 + 0.2 = -0.35, meets the underside of the stub wing, at -0.3
            // - 0.05. Change the radius or either height and a gap or an overlap appears.
            Tube(b, 0.2f, 1.4f, new Vector3(x * 1.85f, -0.55f, -0.2f), Steel, rx: 90f);
        }
        return b.ToMesh("helicopter");
    });

    /// <summary>
    /// Kept apart from the fuselage because a renderer here has one material and the canopy needs
    /// Glass. It is modelled in the helicopter's own space, so its child object sits at zero.
    /// </summary>
    static readonly Lazy<Mesh> CanopyMesh = new(() =>
    {
        var b = new MeshBuilder();
        Ball(b, new Vector3(2.1f, 1.5f, 2.6f), new Vector3(0f, 0.35f, 2.3f), Color.White);
        return b.ToMesh("canopy");
    });

    /// <summary>
    /// Centred on its own origin, unlike the canopy, because the rotor object spins about that
    /// point. The height of the hub comes from the child object's position in the Helicopter build.
    /// </summary>
    static readonly Lazy<Mesh> MainRotorMesh = new(() =>
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(13f, 0.06f, 0.4f), Vector3.Zero, Steel);
        Box(b, new Vector3(0.4f, 0.06f, 13f), Vector3.Zero, Steel);
        Tube(b, 0.3f, 0.3f, Vector3.Zero, Steel);
        return b.ToMesh("main_rotor");
    });

    static readonly Lazy<Mesh> TailRotorMesh = new(() =>
    {
        var b = new MeshBuilder();
        // Thin along X, as the tail rotor turns about X beside the fin.
        Box(b, new Vector3(0.06f, 2.2f, 0.22f), Vector3.Zero, Steel);
        Box(b, new Vector3(0.06f, 0.22f, 2.2f), Vector3.Zero, Steel);
        return b.ToMesh("tail_rotor");
    });

    /// <summary>
    /// The helicopter: fuselage with rocket pods, turning main and tail rotors, a door gunner on the
    /// right side; tagged "Enemy", only rockets and air strikes bring it down.
    /// </summary>
    public static Template Helicopter { get; } = new("helicopter", e =>
    {
        var root = e.CreateObject("helicopter");
        root.Tag = "Enemy";
        var body = Child(e, "body", root.Transform, Vector3.Zero);
        Draw(body, HeliBodyMesh.Value, Painted);
        var canopy = Child(e, "canopy", root.Transform, Vector3.Zero);
        Draw(canopy, CanopyMesh.Value, Glass);
        var rotor = Child(e, "main_rotor", root.Transform, new Vector3(0f, 2.15f, 0f));
        Draw(rotor, MainRotorMesh.Value, Painted, shadows: false);
        rotor.AddComponent<rotate>(r => { r.rotate_along = "y"; r.speed = 23f; });
        var tail = Child(e, "tail_rotor", root.Transform, new Vector3(0.2f, 1.2f, -8.3f));
        Draw(tail, TailRotorMesh.Value, Painted, shadows: false);
        tail.AddComponent<rotate>(r => { r.rotate_along = "x"; r.speed = 1400f; });
        var weapon = MountedWeapon(e, root.Transform, new Vector3(1.15f, -0.45f, 0.3f), rockets: true, fireRate: 0.3f);
        // One box stands in for the fuselage: x from -1.6 to 1.6, y from -1.5 to 1.5, z from -4.75
        // to 3.75. The rotors, the skids and the rear of the tail boom, which runs to z -8.65, lie
        // outside it.
        root.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0f, 0f, -0.5f); c.Size = new Vector3(3.2f, 3f, 8.5f); });
        root.AddComponent<vehicle_armour>();
        // BigExplosion is declared further down, and static initialisers run from top to bottom,
        // so it is still null while this template is being set up. Reading it inside the build
        // works because the build runs later, with an engine; a static copy made above would keep
        // the null.
        root.AddComponent<heli_controller>(h => { h.weapon = weapon; h.air_strike_explosion = BigExplosion; });
        BattleSounds.AddLoop(root, BattleSounds.RotorLoop);
        return root;
    }) { FreshOnReuse = true };

    // ---- the humvee ----

    static readonly Lazy<Mesh> HumveeBodyMesh = new(() =>
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(2.3f, 0.75f, 4.8f), new Vector3(0f, 0.95f, 0f), Sand);
        Box(b, new Vector3(2.2f, 0.35f, 1.6f), new Vector3(0f, 1.4f, 1.55f), Sand, rx: 4f);
        Box(b, new Vector3(2.15f, 0.75f, 2.3f), new Vector3(0f, 1.7f, -0.45f), Sand);
        Box(b, new Vector3(2.1f, 0.2f, 1.3f), new Vector3(0f, 1.42f, -1.95f), Sand);
        Box(b, new Vector3(2.0f, 0.35f, 0.2f), new Vector3(0f, 0.85f, 2.45f), Steel);
        // gunner's ring and shield on the roof
        Tube(b, 0.55f, 0.12f, new Vector3(0f, 2.12f, -0.45f), Steel);
        // wheel arches
        foreach (float x in new[] { -1.05f, 1.05f })
            foreach (float z in new[] { 1.55f, -1.55f })
                Box(b, new Vector3(0.35f, 0.15f, 1.2f), new Vector3(x, 1.25f, z), Sand);
        return b.ToMesh("humvee");
    });

    static readonly Lazy<Mesh> WindowsMesh = new(() =>
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(1.9f, 0.5f, 0.05f), new Vector3(0f, 1.78f, 0.72f), Color.White, rx: -12f);
        // The cabin's side is at x 1.075 and the pane's outer face at 1.115, so the glass stands
        // slightly proud and is not hidden in the body.
        Box(b, new Vector3(0.05f, 0.45f, 1.8f), new Vector3(1.09f, 1.78f, -0.45f), Color.White);
        Box(b, new Vector3(0.05f, 0.45f, 1.8f), new Vector3(-1.09f, 1.78f, -0.45f), Color.White);
        return b.ToMesh("humvee_windows");
    });

    static readonly Lazy<Mesh> WheelMesh = new(() =>
    {
        var b = new MeshBuilder();
        // The turn about Z lays the axle along X. Widths grow from tyre to hub to spoke, 0.4, 0.42
        // and 0.43, so that each shows past the one before and no two faces share a plane.
        Tube(b, 0.45f, 0.4f, Vector3.Zero, Tyre, rz: 90f);
        Tube(b, 0.22f, 0.42f, Vector3.Zero, Steel, rz: 90f);
        // a spoke shows the wheel turning
        Box(b, new Vector3(0.43f, 0.7f, 0.1f), Vector3.Zero, Steel);
        return b.ToMesh("wheel");
    });

    /// <summary>
    /// The humvee: sand-painted body, four wheels that turn as it drives, a gunner behind a
    /// machine gun on the roof ring; drives the walkable grid, tagged "Enemy".
    /// </summary>
    public static Template Humvee { get; } = new("humvee", e =>
    {
        var root = e.CreateObject("humvee");
        root.Tag = "Enemy";
        var body = Child(e, "body", root.Transform, Vector3.Zero);
        Draw(body, HumveeBodyMesh.Value, Painted);
        var windows = Child(e, "windows", root.Transform, Vector3.Zero);
        Draw(windows, WindowsMesh.Value, Glass);
        var wheels = new List<Transform>();
        foreach (float x in new[] { -1.05f, 1.05f })
            foreach (float z in new[] { 1.55f, -1.55f })
            {
                // The height equals the tyre radius of 0.45, so the wheels touch y 0 and the
                // humvee's root lies at ground level.
                var w = Child(e, "wheel", root.Transform, new Vector3(x, 0.45f, z));
                Draw(w, WheelMesh.Value, Painted);
                wheels.Add(w.Transform);
            }
        // Same z as the roof ring, so the gun turns about the ring's centre. The roof is at y
        // 2.075 and the gunner's trunk runs from 1.775 to 2.425, so he stands partly sunk in the
        // cabin.
        var weapon = MountedWeapon(e, root.Transform, new Vector3(0f, 1.75f, -0.45f), rockets: false, fireRate: 0.4f);
        // ToArray takes a copy, so this has to come after the loop that fills the list; wheels
        // added later would not turn.
        root.AddComponent<wheel_spin>(s => s.wheels = wheels.ToArray());
        root.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0f, 1.2f, 0f); c.Size = new Vector3(2.4f, 2.4f, 4.9f); });
        // The radius of 1.4 covers half the width, 1.2, but not half the length, 2.45, so the nose
        // and tail reach past the agent's circle.
        root.AddComponent<NavAgent>(a => { a.Radius = 1.4f; a.Acceleration = 12f; a.AngularSpeed = 90f; });
        root.AddComponent<vehicle_armour>();
        root.AddComponent<humvee_controller>(h => { h.weapon = weapon; h.destroyed_car = HumveeWreck; h.air_strike_explosion = BigExplosion; });
        BattleSounds.AddLoop(root, BattleSounds.EngineLoop, 0.6f);
        return root;
    }) { FreshOnReuse = true };

    // ---- wrecks and explosions ----

    static readonly Lazy<Mesh> WreckMesh = new(() =>
    {
        var b = new MeshBuilder();
        var burnt = new Color(0.12f, 0.11f, 0.1f);
        var rust = new Color(0.3f, 0.18f, 0.1f);
        Box(b, new Vector3(2.3f, 0.7f, 4.8f), new Vector3(0f, 0.55f, 0f), burnt, rz: 3f);
        Box(b, new Vector3(2.1f, 0.5f, 2.2f), new Vector3(0.05f, 1.15f, -0.4f), rust, rx: 4f, rz: -5f);
        Box(b, new Vector3(2.0f, 0.25f, 1.5f), new Vector3(0f, 1.05f, 1.7f), burnt, rx: -14f);
        // The wheels are smaller than the humvee's, 0.3 against 0.45, and sit as low as their
        // radius, so the wreck rests on the ground lower than the vehicle did.
        foreach (float x in new[] { -1.05f, 1.05f })
            foreach (float z in new[] { 1.55f, -1.55f })
                Tube(b, 0.3f, 0.3f, new Vector3(x, 0.3f, z), burnt, rz: 90f);
        return b.ToMesh("humvee_wreck");
    });

    /// <summary>
    /// Adds two sibling objects under the parent, a flame and a smoke column 0.8 above it, both
    /// sized from size. With 1.1 the flames shrink to 0.33 while the smoke swells to 5.5 and fades
    /// to nothing. Both keep the parent as owner and go when it goes.
    /// </summary>
    static void Fire(Engine e, Transform parent, Vector3 local, float size)
    {
        var fire = Child(e, "fire", parent, local);
        fire.AddComponent<ParticleEmitter>(p =>
        {
            p.UsePreset(ParticleKind.Fire);
            p.Rate = 40f;
            p.Lifetime = 0.8f;
            p.StartSize = size;
            p.EndSize = size * 0.3f;
            p.Speed = 2.5f;
            p.Direction = MathX.Up;
            p.Spread = 25f;
            p.ShapeRadius = size * 0.5f;
        });
        var smoke = Child(e, "smoke", parent, local + new Vector3(0f, 0.8f, 0f));
        smoke.AddComponent<ParticleEmitter>(p =>
        {
            p.UsePreset(ParticleKind.Smoke);
            p.Rate = 14f;
            p.Lifetime = 5f;
            p.StartSize = size;
            p.EndSize = size * 5f;
            p.Speed = 3f;
            p.Direction = MathX.Up;
            p.Spread = 15f;
            p.StartColor = new Color(0.12f, 0.12f, 0.12f, 0.7f);
            p.EndColor = new Color(0.3f, 0.3f, 0.3f, 0f);
            // 14 particles a second for 5 s make about 70 at once, so the limit leaves room; raise
            // it along with the rate or lifetime.
            p.MaxParticles = 96;
        });
    }

    /// <summary>The burnt-out humvee, burning and smoking; it stays for the rest of the mission.</summary>
    public static Template HumveeWreck { get; } = new("destroyed_car", e =>
    {
        var root = e.CreateObject("destroyed_car");
        var body = Child(e, "body", root.Transform, Vector3.Zero);
        Draw(body, WreckMesh.Value, Charred);
        Fire(e, root.Transform, new Vector3(0f, 1.3f, -0.3f), 1.1f);
        Fire(e, root.Transform, new Vector3(0.3f, 1.2f, 1.6f), 0.6f);
        // The wreck brings its own blast, so whatever spawns it gets the explosion too. Unlike
        // BigExplosion it has no lifetime_limit, which is why it remains.
        root.AddComponent<explosion_burst>(x => x.scale = 2.2f);
        return root;
    });

    static readonly Lazy<Mesh> DebrisMesh = new(() =>
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(0.5f, 0.08f, 0.35f), Vector3.Zero, new Color(0.15f, 0.14f, 0.12f), 20f, 30f, 10f);
        return b.ToMesh("debris");
    });

    /// <summary>A vehicle-sized blast: fire ball, sparks, smoke and pieces thrown out; clears itself away.</summary>
    public static Template BigExplosion { get; } = new("big_explosion", e =>
    {
        var root = e.CreateObject("big_explosion");
        // The root draws nothing itself: the burst spawns the blast and the pieces as separate
        // objects. The limit of 4 s therefore clears only this root, while the blast ends by its
        // own 4.5 s limit and each piece by its 3 s despawn.
        root.AddComponent<explosion_burst>(x => x.scale = 2.6f);
        root.AddComponent<lifetime_limit>(l => l.seconds = 4f);
        return root;
    });

    /// <summary>A thrown piece of a vehicle: falls for three seconds, then goes back to its pool.</summary>
    public static Template Debris { get; } = new("debris", e =>
    {
        var d = e.CreateObject("debris");
        Draw(d, DebrisMesh.Value, Charred, shadows: false);
        d.AddComponent<Rigidbody>();
        return d;
    }) { FreshOnReuse = true };

    /// <summary>
    /// One template per scale, so that blasts of equal size share one pool. Keys match by exact
    /// float value and entries are not removed, so use a few fixed scales, such as the 2.2 and 2.6
    /// here; a random scale would add a template nearly every time.
    /// </summary>
    static readonly Dictionary<float, Template> Blasts = new();

    /// <summary>The engine's explosion (fire ball, sparks, smoke) at a scale, as a reused copy that goes back when its smoke has cleared.</summary>
    public static Template Blast(float scale)
    {
        // The lock makes lookup and insert a single step, so two callers asking for a new scale at
        // once get the same template.
        lock (Blasts)
        {
            if (Blasts.TryGetValue(scale, out var t)) return t;
            return Blasts[scale] = MakeBlast(scale);
        }
    }

    // Apart from the lookup: the build's closure over the scale would be made on every call.
    static Template MakeBlast(float scale) => new("explosion", e =>
    {
        var root = SoldierContent.FireBall(e, scale);
        root.AddComponent<lifetime_limit>(l => l.seconds = 4.5f);
        return root;
    }) { FreshOnReuse = true };

    /// <summary>Makes the engine's explosion at its object, scaled, and throws a few pieces of debris.</summary>
    public class explosion_burst : Component
    {
        /// <summary>
        /// Set by the template that adds the component; it sizes the blast only, not the debris or
        /// its speed.
        /// </summary>
        public float scale = 1f;
        public int debris = 6;

        /// <summary>
        /// Runs on activation, not just on the first frame. With debris at zero or less the loop is
        /// skipped and only the blast appears.
        /// </summary>
        protected override void OnActivated()
        {
            Engine.Spawn(Blast(scale), Transform.Position, Quaternion.Identity);
            for (int i = 0; i < debris; i++)
            {
                var at = Transform.Position + new Vector3(0f, 1f, 0f);
                var turn = MathX.Euler(Random.Range(0f, 360f), Random.Range(0f, 360f), 0f);
                var d = Engine.Spawn(Debris, at, turn);
                // Relies on the Debris template adding a Rigidbody; take it out there and this
                // fails on the next line.
                var body = d.GetComponent<Rigidbody>()!;
                // Sideways speed may go either way, but the upward part is at least 6, so each
                // piece starts by rising.
                body.Velocity = new Vector3(Random.Range(-6f, 6f), Random.Range(6f, 12f), Random.Range(-6f, 6f));
                // Debris has no lifetime_limit of its own, so whoever spawns a piece must also
                // schedule its return, as here.
                Engine.Despawn(d, 3f);
            }
        }
    }
}

/// <summary>Shows the muzzle flash of a mounted gun while it is firing.</summary>
public class muzzle_flash_while_firing : Component
{
    enemy_weapon_controller? _gun;
    ParticleEmitter? _flash;

    protected override void OnFirstFrame()
    {
        // The gun controller must be on this same object, while the emitter may be on a child, as
        // the muzzle is. If either is not found, OnFrame does nothing.
        _gun = GetComponent<enemy_weapon_controller>();
        _flash = GetComponentInChildren<ParticleEmitter>();
    }

    protected override void OnFrame()
    {
        if (_gun == null || _flash == null) return;
        // The flash belongs to bullets only, so it goes off while fire_rocket_on is set. The
        // pattern also fails when gui_script is null, so without it, or with a Mode other than 0,
        // the flash stays off even if can_fire is true.
        bool on = _gun.can_fire && !_gun.fire_rocket_on && _gun.gui_script is { Mode: 0 };
        // Acts only when the wanted state differs from the emitter's, so a long burst calls Play
        // once and not on every frame.
        if (on && !_flash.IsPlaying) _flash.Play();
        else if (!on && _flash.IsPlaying) _flash.Stop();
    }
}
