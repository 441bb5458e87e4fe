using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Desktop.Showcase;

/// <summary>
/// A scene that shows what the renderer does: hilly terrain under a gradient sky with fog and a
/// sun, lit props, a posed soldier rig built from primitives on bones, fire and smoke, and UI.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";
    const int Cells = 96;
    const float Cell = 2f;
    const float Half = Cells * Cell / 2f;

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    /// <summary>Ground height at a world point: a flat valley for the props, hills around it.</summary>
    public static float Height(float x, float z)
    {
        float hills = MathF.Sin(x * 0.045f) * 4f + MathF.Cos(z * 0.038f + 1.3f) * 5f + MathF.Sin((x + z) * 0.09f) * 1.5f + MathF.Sin(x * 0.17f - z * 0.13f) * 0.6f;
        float d = MathF.Sqrt(x * x + (z - 10f) * (z - 10f));
        float valley = MathX.SmoothStep(0f, 1f, (d - 14f) / 30f);
        return hills * valley + (valley * 6f) - 1.5f + MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.27f) * 0.15f;
    }

    static void Build(Engine e)
    {
        var rs = e.Rendering.Settings;
        rs.Sky = SkyDescriptor.Day;
        rs.AmbientLight = new Color(0.45f, 0.47f, 0.52f);
        rs.Fog = true;
        rs.FogColor = new Color(0.72f, 0.8f, 0.87f);
        rs.FogDensity = 0.008f;
        e.Rendering.ScopeOverlay.Visible = false;

        var cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0f, Height(0, -14f) + 2.6f, -14f);
        cam.Transform.EulerAngles = new Vector3(6f, 0f, 0f);
        cam.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.Far = 600f; });
        // "x,y,z,pitch,yaw[,fov]" moves the view, for looking at details.
        if (Environment.GetEnvironmentVariable("VARNHOLD_SHOWCASE_VIEW") is { Length: > 0 } view)
        {
            var v = view.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            cam.Transform.Position = new Vector3(v[0], v[1], v[2]);
            cam.Transform.EulerAngles = new Vector3(v[3], v[4], 0);
            if (v.Length > 5) cam.GetComponent<Camera>()!.FieldOfView = v[5];
        }

        var sun = e.CreateObject("Sun");
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.45f, -0.7f, 0.55f)));
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.95f, 0.85f); l.Intensity = 1.05f; });

        // Terrain.
        var heights = new float[Cells + 1, Cells + 1];
        for (int x = 0; x <= Cells; x++)
            for (int z = 0; z <= Cells; z++) heights[x, z] = Height(x * Cell - Half, z * Cell - Half);
        var ground = e.CreateObject("Terrain");
        ground.Transform.Position = new Vector3(-Half, 0, -Half);
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Terrain(heights, Cell); r.Material = new Material { Name = "ground" }; });

        // Props on the valley floor.
        var crate = new Material(new Color(0.55f, 0.4f, 0.22f)) { Name = "crate" };
        Place(e, "crate", MeshKind.Box, crate, new Vector3(-4f, 0, 2f), new Vector3(1.1f, 1.1f, 1.1f), 15f);
        Place(e, "crate", MeshKind.Box, crate, new Vector3(-2.8f, 0, 2.4f), new Vector3(0.9f, 0.9f, 0.9f), -10f);
        Place(e, "crate", MeshKind.Box, crate, new Vector3(-3.5f, 1.1f, 2.1f), new Vector3(0.8f, 0.8f, 0.8f), 40f);
        var sandbags = Meshes.Sandbags(6, 3);
        PlaceMesh(e, "sandbags", sandbags, new Material { Name = "sandbags" }, new Vector3(1.5f, 0, -2f), 0f);
        PlaceMesh(e, "sandbags", sandbags, new Material { Name = "sandbags" }, new Vector3(4.6f, 0, -0.6f), 35f);
        for (int i = 0; i < 9; i++)
        {
            float a = i * 2.4f;
            var p = new Vector3(MathF.Cos(a) * (12f + i * 1.7f), 0, 14f + MathF.Sin(a) * 9f);
            PlaceMesh(e, "rock", Meshes.Rock(i + 1, 1.2f + (i % 3) * 0.8f), new Material { Name = "rock" }, p, i * 40f);
        }
        PlaceMesh(e, "house", Meshes.Building(6f, 5f, 3f), new Material { Name = "house" }, new Vector3(7f, 0, 16f), -20f);
        PlaceMesh(e, "wall", Meshes.Wall(8f, 1.6f, 0.35f), new Material { Name = "wall" }, new Vector3(-7f, 0, 12f), 10f);
        var barrel = Meshes.Barrel();
        PlaceMesh(e, "barrel", barrel, new Material { Name = "barrel" }, new Vector3(-1.2f, 0, 4.5f), 0f);
        PlaceMesh(e, "barrel", barrel, new Material { Name = "barrel" }, new Vector3(-0.5f, 0, 4.9f), 30f);
        PlaceMesh(e, "barrel", Meshes.Barrel(color: new Color(0.2f, 0.35f, 0.2f)), new Material { Name = "barrel" }, new Vector3(-0.9f, 0, 5.6f), 60f);
        var glass = new Material(new Color(0.5f, 0.8f, 1f, 0.35f)) { Name = "glass", Blend = BlendMode.AlphaBlend };
        Place(e, "glass", MeshKind.Sphere, glass, new Vector3(3.2f, 0.6f, 3.5f), new Vector3(1.2f, 1.2f, 1.2f), 0f);
        var lamp = new Material(new Color(1f, 0.85f, 0.4f)) { Name = "lamp", Emission = new Color(0.9f, 0.6f, 0.2f) };
        Place(e, "lamp", MeshKind.Sphere, lamp, new Vector3(6.3f, 2.3f, 13.4f), new Vector3(0.25f, 0.25f, 0.25f), 0f);

        // A burning barrel with smoke above it.
        var fireAt = new Vector3(-0.9f, Height(-0.9f, 5.6f) + 0.95f, 5.6f);
        var fire = e.CreateObject("fire");
        fire.Transform.Position = fireAt;
        fire.AddComponent<ParticleEmitter>(p => p.UsePreset(ParticleKind.Fire));
        var smoke = e.CreateObject("smoke");
        smoke.Transform.Position = fireAt + new Vector3(0, 0.6f, 0);
        smoke.AddComponent<ParticleEmitter>(p => p.UsePreset(ParticleKind.Smoke));

        // A soldier rig: bones are plain objects, limbs are primitives parented to them.
        var soldier = Varnhold.Game.SoldierContent.Figure(e, new Vector3(1.6f, Height(1.6f, 0.4f), 0.6f), 200f, 0);
        soldier.AddComponent<RigIdle>(_ => { });
    }

    static SceneObject Place(Engine e, string name, MeshKind kind, Material mat, Vector3 at, Vector3 scale, float yaw)
    {
        var o = e.CreateObject(name);
        float y = Height(at.X, at.Z) + at.Y + (kind == MeshKind.Box ? scale.Y * 0.5f : 0f);
        o.Transform.Position = new Vector3(at.X, y, at.Z);
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>(r => { r.Kind = kind; r.Material = mat; });
        return o;
    }

    static SceneObject PlaceMesh(Engine e, string name, Mesh mesh, Material mat, Vector3 at, float yaw)
    {
        var o = e.CreateObject(name);
        o.Transform.Position = new Vector3(at.X, Height(at.X, at.Z) - 0.05f, at.Z);
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = mat; });
        return o;
    }
}

/// <summary>Breathing and a slow look around, so the posed rig visibly follows its bones.</summary>
internal sealed class RigIdle : Component
{
    Transform? _spine, _head, _armR;
    Quaternion _spine0, _head0, _arm0;

    protected override void OnFirstFrame()
    {
        _spine = Transform.FindDeep("spine");
        _head = Transform.FindDeep("head");
        _armR = Transform.FindDeep("upperarm_r");
        if (_spine != null) _spine0 = _spine.LocalRotation;
        if (_head != null) _head0 = _head.LocalRotation;
        if (_armR != null) _arm0 = _armR.LocalRotation;
    }

    protected override void OnFrame()
    {
        float t = Time.Time;
        if (_spine != null) _spine.LocalRotation = _spine0 * MathX.Euler(MathF.Sin(t * 1.6f) * 1.5f, 0, 0);
        if (_head != null) _head.LocalRotation = _head0 * MathX.Euler(0, MathF.Sin(t * 0.5f) * 25f, 0);
        if (_armR != null) _armR.LocalRotation = _arm0 * MathX.Euler(MathF.Sin(t * 1.6f) * 2f, 0, 0);
    }
}

/// <summary>
/// Three boxes around a camera looking along +Z: red at +X, blue at -X, green above. A screenshot
/// of it shows at a glance whether the view is mirrored or upside down.
/// </summary>
public static class OrientationScene
{
    public const string Name = "orientation";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, e =>
    {
        e.Rendering.Settings.Fog = false;
        var cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c => { c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = new Color(0.1f, 0.1f, 0.1f); });
        void Box(string name, Vector3 at, Color colour)
        {
            var o = e.CreateObject(name);
            o.Transform.Position = at;
            o.Transform.LocalScale = new Vector3(2, 2, 2);
            o.AddComponent<MeshRenderer>(r => { r.Kind = MeshKind.Box; r.Material = new Material(colour) { Unlit = true }; });
        }
        Box("right (+X)", new Vector3(4, 0, 10), new Color(1, 0, 0));
        Box("left (-X)", new Vector3(-4, 0, 10), new Color(0, 0, 1));
        Box("up (+Y)", new Vector3(0, 3, 10), new Color(0, 1, 0));
    });
}
