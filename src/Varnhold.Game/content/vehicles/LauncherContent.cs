/*
 * Builds the look of the player's rocket launcher and the template for its missile. Both meshes
 * are put together from coloured primitives on first use and then shared by later objects. Model
 * hangs a new launcher under a camera and returns it, leaving it to the caller to show, hide or
 * remove it. The Missile build runs with the engine it is given, and takes its explosion from
 * VehicleContent.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The player's rocket launcher: the first-person model and its missile.</summary>
public static class LauncherContent
{
    /// <summary>
    /// White, since one material covers a whole mesh and the colours come from those given to each
    /// Append.
    /// </summary>
    static readonly Material Painted = new(Color.White) { Name = "launcher" };
    static readonly Material Flame = new(new Color(1f, 0.7f, 0.3f)) { Name = "missile_flame", Unlit = true, Emission = new Color(1f, 0.55f, 0.15f) };
    static readonly Color Olive = new(0.3f, 0.34f, 0.22f);
    static readonly Color Dark = new(0.12f, 0.12f, 0.12f);
    static readonly Color Warhead = new(0.45f, 0.42f, 0.3f);

    /// <summary>
    /// Works on row vectors from left to right: scale, then tilt by rx degrees, then move. A tilt
    /// of 90 turns Y onto +Z, so a cylinder's length goes in the Y scale even where it points
    /// forward.
    /// </summary>
    static Matrix4x4 At(Vector3 scale, Vector3 pos, float rx = 0f)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationX(rx * MathF.PI / 180f) * Matrix4x4.CreateTranslation(pos);

    static readonly Lazy<Mesh> LauncherMesh = new(() =>
    {
        var b = new MeshBuilder();
        var tube = Meshes.Primitive(MeshKind.Cylinder);
        // The cylinder primitive is 1 wide and 2 tall, so this tube is 0.14 across and 1.1 long,
        // from z -0.45 to 0.65. The dark rings sit over its two ends.
        b.Append(tube, At(new Vector3(0.14f, 0.55f, 0.14f), new Vector3(0f, 0f, 0.1f), 90f), Olive);
        b.Append(tube, At(new Vector3(0.17f, 0.05f, 0.17f), new Vector3(0f, 0f, 0.62f), 90f), Dark);
        b.Append(tube, At(new Vector3(0.17f, 0.05f, 0.17f), new Vector3(0f, 0f, -0.42f), 90f), Dark);
        // the loaded warhead shows at the front
        b.Append(Meshes.Cone(0.07f, 0.22f, 16), At(Vector3.One, new Vector3(0f, 0f, 0.66f), 90f), Warhead);
        b.Append(Meshes.Primitive(MeshKind.Box), At(new Vector3(0.05f, 0.07f, 0.14f), new Vector3(-0.085f, 0.07f, 0.2f)), Dark);
        b.Append(Meshes.Primitive(MeshKind.Box), At(new Vector3(0.05f, 0.16f, 0.06f), new Vector3(0f, -0.13f, 0.05f), 12f), Dark);
        b.Append(Meshes.Primitive(MeshKind.Box), At(new Vector3(0.05f, 0.14f, 0.06f), new Vector3(0f, -0.12f, 0.3f), 8f), Dark);
        return b.ToMesh("rocket_launcher");
    });

    /// <summary>The launcher over the right shoulder, on the weapon layer under the camera; shown while it is up.</summary>
    public static SceneObject Model(SceneObject camera, int layer)
    {
        var o = camera.Engine.CreateObject("rocket_launcher");
        o.Layer = layer;
        o.Transform.SetParent(camera.Transform, false);
        o.Transform.LocalPosition = new Vector3(0.2f, -0.22f, 0.8f);
        o.Transform.LocalRotation = MathX.Euler(-2f, -3f, 0f);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = LauncherMesh.Value; r.Material = Painted; r.CastShadows = false; });
        return o;
    }

    static readonly Lazy<Mesh> MissileMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.Append(Meshes.Primitive(MeshKind.Cylinder), At(new Vector3(0.13f, 0.35f, 0.13f), Vector3.Zero, 90f), Olive);
        b.Append(Meshes.Cone(0.065f, 0.28f, 16), At(Vector3.One, new Vector3(0f, 0f, 0.35f), 90f), Warhead);
        for (int i = 0; i < 4; i++)
        {
            // The move comes before the turn, so each quarter turn carries the fin round the
            // missile's axis: i = 0 puts it at y 0.09, i = 1 at x -0.09. With the turn first, the
            // four fins would cross at one spot.
            var fin = Matrix4x4.CreateScale(0.006f, 0.14f, 0.14f) * Matrix4x4.CreateTranslation(0f, 0.09f, -0.28f) * Matrix4x4.CreateRotationZ(i * MathF.PI / 2f);
            b.Append(Meshes.Primitive(MeshKind.Box), fin, Dark);
        }
        return b.ToMesh("missile");
    });

    /// <summary>The player's missile: tagged "Bullet", carries its damage, glowing motor and a smoke trail.</summary>
    public static Template Missile { get; } = new("player_missile", e =>
    {
        var m = e.CreateObject("player_missile");
        m.Tag = "Bullet";
        m.AddComponent<MeshRenderer>(r => { r.Mesh = MissileMesh.Value; r.Material = Painted; });
        var motor = e.CreateObject("motor");
        motor.Transform.SetParent(m.Transform, false);
        // The tube ends at z -0.35, so the glow sits right at its tail.
        motor.Transform.LocalPosition = new Vector3(0f, 0f, -0.38f);
        motor.Transform.LocalScale = new Vector3(0.09f, 0.09f, 0.16f);
        motor.AddComponent<MeshRenderer>(r => { r.Kind = MeshKind.Sphere; r.Material = Flame; r.CastShadows = false; });
        var trail = e.CreateObject("smoke_trail");
        trail.Transform.SetParent(m.Transform, false);
        trail.Transform.LocalPosition = new Vector3(0f, 0f, -0.45f);
        trail.AddComponent<ParticleEmitter>(p =>
        {
            // The preset goes first so that the values below override it. 90 particles a second
            // living 1.8 s make about 162 at once, which fits under the limit of 192.
            p.UsePreset(ParticleKind.Smoke);
            p.Rate = 90f;
            p.Lifetime = 1.8f;
            p.StartSize = 0.3f;
            p.EndSize = 1.6f;
            p.Speed = 0.5f;
            p.Direction = -MathX.Forward;
            p.Spread = 20f;
            p.StartColor = new Color(0.8f, 0.8f, 0.78f, 0.65f);
            p.MaxParticles = 192;
        });
        m.AddComponent<player_missile>();
        m.AddComponent<projectile_damage>(p => { p.damage = 100; p.explosion_prefab = VehicleContent.BigExplosion; });
        return m;
    }) { FreshOnReuse = true };
}
