/*
 * Builds two demo scenes in code. Build sets up the camera, terrain, props and soldier, reading
 * ground levels from Height so that they agree with the terrain mesh, then passes the camera
 * object to BuildUi. BuildUi lays out the panels and puts ShowcaseEffects on that camera, where
 * its Boom, called by a timer or the fire button, finds the CameraShake and AudioSource that Build
 * added earlier. ShowcaseSounds synthesises the clips, and RigIdle sways the soldier's bones
 * around their rest pose. OrientationScene stands apart and shares none of this.
 */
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
    /// <summary>
    /// 96 cells of 2 units make 192, so the terrain runs from -96 to 96 on both axes.
    /// </summary>
    const float Half = Cells * Cell / 2f;

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    /// <summary>Ground height at a world point: a flat valley for the props, hills around it.</summary>
    public static float Height(float x, float z)
    {
        // The four waves have amplitudes 4, 5, 1.5 and 0.6, so hills stays within 11.1 of zero.
        // Their frequencies differ so that the pattern does not visibly repeat.
        float hills = MathF.Sin(x * 0.045f) * 4f + MathF.Cos(z * 0.038f + 1.3f) * 5f + MathF.Sin((x + z) * 0.09f) * 1.5f + MathF.Sin(x * 0.17f - z * 0.13f) * 0.6f;
        // Distance from the valley's centre at x 0, z 10, not from the world origin.
        float d = MathF.Sqrt(x * x + (z - 10f) * (z - 10f));
        // The blend input is 0 at 14 units from the centre and 1 at 44, so the ground rises over a
        // ring 30 units wide.
        float valley = MathX.SmoothStep(0f, 1f, (d - 14f) / 30f);
        // Where valley is 0 the hills drop out and the ground is -1.5, give or take the 0.15
        // ripple. Where it is 1 the ground is hills plus 4.5, which lifts the surroundings above
        // the props.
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
        // The overlay belongs to the engine's rendering and not to this scene, so it is set
        // explicitly before the environment variable below may turn it on.
        e.Rendering.ScopeOverlay.Visible = false;

        var cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0f, Height(0, -14f) + 2.6f, -14f);
        cam.Transform.EulerAngles = new Vector3(6f, 0f, 0f);
        cam.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.Far = 600f; });
        cam.AddComponent<CameraShake>(s => s.Enabled = false);
        // It has no clip of its own; Boom plays its one-shots through it.
        cam.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        // "x,y,z,pitch,yaw[,fov]" moves the view, for looking at details.
        if (Environment.GetEnvironmentVariable("VARNHOLD_SHOWCASE_SCOPE") == "1") e.Rendering.ScopeOverlay.Visible = true;
        if (Environment.GetEnvironmentVariable("VARNHOLD_SHOWCASE_VIEW") is { Length: > 0 } view)
        {
            // The invariant culture keeps the point as decimal mark whatever the system's locale,
            // which matters because the comma separates the values. At least five numbers are
            // needed, since the first five are read without a length check.
            var v = view.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            // This position is absolute: unlike the default one above, its y is not added to the
            // ground height.
            cam.Transform.Position = new Vector3(v[0], v[1], v[2]);
            cam.Transform.EulerAngles = new Vector3(v[3], v[4], 0);
            if (v.Length > 5) cam.GetComponent<Camera>()!.FieldOfView = v[5];
        }

        var sun = e.CreateObject("Sun");
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.45f, -0.7f, 0.55f)));
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.95f, 0.85f); l.Intensity = 1.05f; });

        // Terrain.
        var heights = new float[Cells + 1, Cells + 1];
        // The bounds are inclusive because 96 cells need 97 corner samples a side. Index 0 samples
        // world -96, index 48 samples 0 and index 96 samples 96.
        for (int x = 0; x <= Cells; x++)
            for (int z = 0; z <= Cells; z++) heights[x, z] = Height(x * Cell - Half, z * Cell - Half);
        var ground = e.CreateObject("Terrain");
        // The object's origin goes to the corner where heights[0, 0] was sampled. Any other offset
        // would part the drawn ground from Height, and props would float or sink.
        ground.Transform.Position = new Vector3(-Half, 0, -Half);
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Terrain(heights, Cell); r.Material = new Material { Name = "ground" }; });

        // Props on the valley floor.
        var crate = new Material(new Color(1f, 0.95f, 0.9f)) { Name = "crate", Texture = Texture.FromFile("textures/crate.png") };
        Place(e, "crate", MeshKind.Box, crate, new Vector3(-4f, 0, 2f), new Vector3(1.1f, 1.1f, 1.1f), 15f);
        Place(e, "crate", MeshKind.Box, crate, new Vector3(-2.8f, 0, 2.4f), new Vector3(0.9f, 0.9f, 0.9f), -10f);
        // The y offset of 1.1 equals the first crate's height, so this crate rests on top of the
        // lower ones.
        Place(e, "crate", MeshKind.Box, crate, new Vector3(-3.5f, 1.1f, 2.1f), new Vector3(0.8f, 0.8f, 0.8f), 40f);
        var sandbags = Meshes.Sandbags(6, 3);
        PlaceMesh(e, "sandbags", sandbags, new Material { Name = "sandbags" }, new Vector3(1.5f, 0, -2f), 0f);
        PlaceMesh(e, "sandbags", sandbags, new Material { Name = "sandbags" }, new Vector3(4.6f, 0, -0.6f), 35f);
        for (int i = 0; i < 9; i++)
        {
            // 2.4 radians is about 137.5 degrees, so successive rocks land on well separated sides
            // instead of forming a line.
            float a = i * 2.4f;
            // The x radius grows from 12 for the first rock to 25.6 for the ninth, while z stays
            // between 5 and 23.
            var p = new Vector3(MathF.Cos(a) * (12f + i * 1.7f), 0, 14f + MathF.Sin(a) * 9f);
            // The size argument cycles through 1.2, 2.0 and 2.8.
            PlaceMesh(e, "rock", Meshes.Rock(i + 1, 1.2f + (i % 3) * 0.8f), new Material { Name = "rock" }, p, i * 40f);
        }
        PlaceMesh(e, "house", Meshes.Building(6f, 5f, 3f), new Material { Name = "house" }, new Vector3(7f, 0, 16f), -20f);
        PlaceMesh(e, "wall", Meshes.Wall(8f, 1.6f, 0.35f), new Material { Name = "wall" }, new Vector3(-7f, 0, 12f), 10f);
        var barrel = Meshes.Barrel();
        PlaceMesh(e, "barrel", barrel, new Material { Name = "barrel" }, new Vector3(-1.2f, 0, 4.5f), 0f);
        PlaceMesh(e, "barrel", barrel, new Material { Name = "barrel" }, new Vector3(-0.5f, 0, 4.9f), 30f);
        PlaceMesh(e, "barrel", Meshes.Barrel(color: new Color(0.2f, 0.35f, 0.2f)), new Material { Name = "barrel" }, new Vector3(-0.9f, 0, 5.6f), 60f);
        var glass = new Material(new Color(0.5f, 0.8f, 1f, 0.35f)) { Name = "glass", Blend = BlendMode.AlphaBlend };
        // Place lifts boxes but not spheres, so the sphere brings its own 0.6, half its scale of
        // 1.2.
        Place(e, "glass", MeshKind.Sphere, glass, new Vector3(3.2f, 0.6f, 3.5f), new Vector3(1.2f, 1.2f, 1.2f), 0f);
        var lamp = new Material(new Color(1f, 0.85f, 0.4f)) { Name = "lamp", Emission = new Color(0.9f, 0.6f, 0.2f) };
        Place(e, "lamp", MeshKind.Sphere, lamp, new Vector3(6.3f, 2.3f, 13.4f), new Vector3(0.25f, 0.25f, 0.25f), 0f);

        // A burning barrel with smoke above it.
        var fireAt = new Vector3(-0.9f, Height(-0.9f, 5.6f) + 0.95f, 5.6f);
        var fire = e.CreateObject("fire");
        // fireAt shares its x and z with the green barrel above; move one and the other must
        // follow.
        fire.Transform.Position = fireAt;
        fire.AddComponent<ParticleEmitter>(p => p.UsePreset(ParticleKind.Fire));
        // Crackling fire: a looping clip made in code.
        fire.AddComponent<AudioSource>(a => { a.Clip = ShowcaseSounds.Crackle; a.Loop = true; a.Volume = 0.4f; });
        var smoke = e.CreateObject("smoke");
        smoke.Transform.Position = fireAt + new Vector3(0, 0.6f, 0);
        smoke.AddComponent<ParticleEmitter>(p => p.UsePreset(ParticleKind.Smoke));

        // A soldier rig: bones are plain objects, limbs are primitives parented to them.
        var soldier = Varnhold.Game.SoldierContent.Figure(e, new Vector3(1.6f, Height(1.6f, 0.4f), 0.6f), 200f, 0);
        // RigIdle searches for bones below its own object, so it belongs on the figure's root.
        soldier.AddComponent<RigIdle>(_ => { });

        BuildUi(e, cam);
    }

    /// <summary>Colour of the caption, so a screenshot test can find its pixels.</summary>
    public static readonly Color CaptionColor = new(1f, 0.84f, 0.2f);
    /// <summary>Where the caption sits on the 1280 x 800 canvas.</summary>
    public static readonly Rect CaptionRect = new(40, 34, 460, 44);

    static void BuildUi(Engine e, SceneObject cam)
    {
        var canvasObj = e.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>(_ => { });
        SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
        {
            var o = e.CreateObject(name);
            o.Transform.SetParent(parent.Transform, false);
            o.AddComponent<UIRect>(r => r.Place(x, y, w, h));
            return o;
        }
        UIText Text(SceneObject parent, string name, string text, Rect r, float size, Color colour, bool bold = false, TextAnchor align = TextAnchor.MiddleLeft)
            => Box(parent, name, r.X, r.Y, r.Width, r.Height).AddComponent<UIText>(t => { t.Text = text; t.FontSize = size; t.Color = colour; t.Bold = bold; t.Alignment = align; });

        // A framed panel with a caption, a line of text and a health bar.
        var panel = Box(canvasObj, "panel", 24, 24, 500, 170);
        panel.AddComponent<UIImage>(i => i.Color = new Color(0.85f, 0.78f, 0.55f, 0.9f));
        // 494 by 164 at offset 3, 3 leaves a 3-unit rim of the 500 by 170 panel showing as its
        // frame.
        var glass = Box(panel, "glass", 3, 3, 494, 164);
        glass.AddComponent<UIImage>(i => i.Color = new Color(0.06f, 0.08f, 0.06f, 0.82f));
        // Its parent is the canvas, because CaptionRect is in canvas coordinates. Under the glass,
        // which starts at 27, 27, the text would shift by that much and miss the published
        // rectangle.
        Text(canvasObj, "caption", "VARNHOLD renderer", CaptionRect, 34, CaptionColor, bold: true);
        Text(glass, "info", "Sky, fog, sun, lit props, a posed rig, fire and smoke.", new Rect(16, 58, 470, 30), 18, new Color(0.9f, 0.9f, 0.85f));
        Text(glass, "health label", "HEALTH", new Rect(16, 104, 90, 40), 18, new Color(0.9f, 0.9f, 0.85f), bold: true);
        var track = Box(glass, "health", 110, 110, 360, 28);
        track.AddComponent<UIImage>(i => i.Color = new Color(0, 0, 0, 0.7f));
        var fill = Box(track, "fill", 3, 3, 354, 22);
        var bar = fill.AddComponent<UIImage>(i => { i.Color = new Color(0.4f, 0.75f, 0.3f); i.Type = ImageType.Filled; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0.72f; });

        // A round reload gauge (radial fill) and a fire button at the bottom right.
        var gaugeBack = Box(canvasObj, "gauge back", 1000, 640, 110, 110);
        gaugeBack.AddComponent<UIImage>(i => i.Color = new Color(0, 0, 0, 0.55f));
        var gauge = Box(gaugeBack, "gauge", 8, 8, 94, 94);
        var gaugeImg = gauge.AddComponent<UIImage>(i => { i.Color = new Color(0.95f, 0.6f, 0.15f, 0.9f); i.Type = ImageType.Filled; i.FillMethod = FillMethod.Radial360; i.FillOrigin = 2; i.FillAmount = 0.65f; });
        var button = Box(canvasObj, "fire button", 1130, 640, 130, 110);
        button.AddComponent<UIImage>(i => i.Color = new Color(0, 0, 0, 0.6f));
        var face = Box(button, "face", 3, 3, 124, 104);
        var faceImg = face.AddComponent<UIImage>(i => i.Color = new Color(0.9f, 0.48f, 0.13f));
        // It goes on the camera object because Boom looks for the AudioSource on its own object.
        // It is created before the button, whose click call needs it as target.
        var fx = cam.AddComponent<ShowcaseEffects>(s => { s.Bar = bar; s.Gauge = gaugeImg; });
        button.AddComponent<UIButton>(b => { b.TargetGraphic = faceImg; b.OnClick.AddCall(fx, nameof(ShowcaseEffects.Boom)); });
        Text(button, "label", "FIRE", new Rect(0, 0, 130, 110), 30, Color.White, bold: true, align: TextAnchor.MiddleCenter);
    }

    static SceneObject Place(Engine e, string name, MeshKind kind, Material mat, Vector3 at, Vector3 scale, float yaw)
    {
        var o = e.CreateObject(name);
        // A box is centred on its origin, so it is raised by half its height to stand on the
        // ground: a 1.1 crate goes up 0.55. at.Y is an offset above the ground, not a world
        // height.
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
        // at.Y is ignored here, unlike in Place. Sinking the mesh by 0.05 hides small gaps under
        // its base where the ground ripples.
        o.Transform.Position = new Vector3(at.X, Height(at.X, at.Z) - 0.05f, at.Z);
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = mat; });
        return o;
    }
}

/// <summary>Animates the showcase's gauges, sets off an explosion when the button is pressed and draws a GUI box.</summary>
internal sealed class ShowcaseEffects : Component
{
    public UIImage? Bar, Gauge;
    /// <summary>Seconds between explosions the showcase sets off by itself (0 = only on the button).</summary>
    public float AutoBoomEvery = 1.2f;
    float _nextBoom = 0.5f;
    /// <summary>
    /// The scope state last applied to the camera. It starts false, so a scope already visible at
    /// start-up still gets its narrow view on the first frame.
    /// </summary>
    bool _scoped;
    readonly GuiStyle _style = new() { FontSize = 15f, Background = new Color(0, 0, 0, 0.55f), TextColor = new Color(0.85f, 0.95f, 1f), Alignment = TextAnchor.MiddleCenter };
    int _booms;

    protected override void OnFrame()
    {
        // A full turn takes 4 seconds. Starting from 0.65, the gauge first wraps to empty at 1.4
        // seconds.
        if (Gauge != null) Gauge.FillAmount = MathX.Repeat(0.65f + Time.Time * 0.25f, 1f);
        // Swings between 0.45 and 0.75, replacing the 0.72 that BuildUi set.
        if (Bar != null) Bar.FillAmount = 0.6f + 0.15f * MathF.Sin(Time.Time * 0.8f);
        // Z toggles the sniper scope; dragging a finger (or the mouse) turns the view.
        if (Engine.Input.GetKeyDown(Key.Z)) Engine.Rendering.ScopeOverlay.Visible = !Engine.Rendering.ScopeOverlay.Visible;
        var cam = Camera.Main(Engine);
        if (cam != null)
        {
            foreach (var t in Engine.Input.Touches)
                if (t.Phase == TouchPhase.Moved && !Engine.UI.IsPointerOverUI(t.FingerId))
                {
                    // Read again for each touch, so the drags of two fingers in one frame add up.
                    var e = cam.Transform.EulerAngles;
                    // DeltaAngle turns an angle such as 350 into -10 before the clamp. Without it,
                    // a view tilted slightly past zero would jump to the 60-degree limit.
                    float pitch = MathX.DeltaAngle(0, e.X) - t.DeltaPosition.Y * 0.15f;
                    cam.Transform.EulerAngles = new Vector3(MathX.Clamp(pitch, -60, 60), e.Y + t.DeltaPosition.X * 0.15f, 0);
                }
            bool scoped = Engine.Rendering.ScopeOverlay.Visible;
            // Written just when the scope state changes, so a field of view given through the
            // environment survives until the first toggle. Leaving the scope sets 60, not that
            // earlier value.
            if (scoped != _scoped) { cam.FieldOfView = scoped ? 20f : 60f; _scoped = scoped; }
        }
        if (AutoBoomEvery > 0 && Time.Time >= _nextBoom)
        {
            // Counted from now and not from the missed due time, so a long stall is followed by
            // one explosion and not a burst.
            _nextBoom = Time.Time + AutoBoomEvery;
            Boom();
        }
    }

    public void Boom()
    {
        _booms++;
        // The counter has already gone up, so x runs 8, 10, 6 and then repeats.
        var at = new Vector3(6f + (_booms % 3) * 2f, 0, 22f);
        ParticleEmitter.CreateExplosion(Engine, at with { Y = ShowcaseScene.Height(at.X, at.Z) + 0.5f });
        Camera.Main(Engine)?.GetComponent<CameraShake>()?.Shake(0.08f, 0.35f);
        // One-shots overlap: each explosion rings on while the next starts.
        GetComponent<AudioSource>()?.PlayOneShot(ShowcaseSounds.Blast);
    }

    protected override void OnGui()
    {
        var s = Engine.Screen;
        // Starting 250 from the right edge with a width of 226 leaves a margin of 24, the same as
        // at the top.
        Engine.Gui.Box(new Rect(s.Width - 250, 24, 226, 34), $"frame {Time.FrameCount}  ·  {Engine.Rendering.Stats.ObjectsDrawn} drawn", _style);
    }
}

/// <summary>Sounds made in code, so the showcase needs no sound files.</summary>
internal static class ShowcaseSounds
{
    public static readonly AudioClip Blast = AudioClip.Synthesize("blast", 3f, t =>
    {
        // Noise with a fast attack and a long rumbling tail.
        float n = Noise(t * 22050f);
        // The attack reaches full level after 5 milliseconds, which avoids a click at the start.
        // By the end of the 3 seconds the decay is down to about 0.005, so the cut-off is not
        // heard.
        return n * MathF.Exp(-t * 1.8f) * MathX.Clamp01(t * 200f) * 0.9f;
    });

    public static readonly AudioClip Crackle = AudioClip.Synthesize("crackle", 2f, t =>
    {
        // Floor gives one value to a whole slot of a thirtieth of a second, so a slot pops
        // throughout or not at all. With noise spread evenly from -1 to 1, a threshold of 0.85
        // lets through about 7 slots in 100.
        float pop = Noise(MathF.Floor(t * 30f) * 7.1f) > 0.85f ? Noise(t * 22050f) : 0f;
        // The decay restarts in each slot and falls to about 0.0025 by its end. Two seconds hold
        // exactly 60 slots, so the loop joins at a quiet slot border.
        return (Noise(t * 22050f) * 0.08f + pop * 0.5f) * MathF.Exp(-(t * 30f % 1f) * 6f);
    });

    /// <summary>
    /// A stateless hash of the whole part of x: the same input gives the same value, so the clips
    /// come out alike on each run. Inputs with the same whole part, such as 3.1 and 3.9, share one
    /// value.
    /// </summary>
    static float Noise(float x)
    {
        // The multiplications rely on unsigned overflow wrapping round.
        uint h = (uint)(int)x * 2654435761u;
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
        // Maps the low 16 bits to the range -1 to 1: 0 gives -1 and 65535 gives 1.
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}

/// <summary>Breathing and a slow look around, so the posed rig visibly follows its bones.</summary>
internal sealed class RigIdle : Component
{
    Transform? _spine, _head, _armR;
    /// <summary>
    /// Rest rotations, taken before OnFrame first moves the bones.
    /// </summary>
    Quaternion _spine0, _head0, _arm0;

    protected override void OnFirstFrame()
    {
        // A bone that is not found stays null and is skipped in OnFrame, so the others still move.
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
        // Built from the rest rotation each frame and not from the current one, so the sway of 1.5
        // degrees cannot add up into a drift. One breath takes about 3.9 seconds.
        if (_spine != null) _spine.LocalRotation = _spine0 * MathX.Euler(MathF.Sin(t * 1.6f) * 1.5f, 0, 0);
        if (_head != null) _head.LocalRotation = _head0 * MathX.Euler(0, MathF.Sin(t * 0.5f) * 25f, 0);
        // Uses the same rate as the spine, so the arm moves in time with the breathing.
        if (_armR != null) _armR.LocalRotation = _arm0 * MathX.Euler(MathF.Sin(t * 1.6f) * 2f, 0, 0);
    }
}

/// <summary>
/// Three boxes around a camera looking along +Z: red at +X, blue at -X, green above, and a magenta
/// inset view in the top-right corner. A screenshot shows at a glance whether the view is mirrored
/// or upside down and whether viewports land where they should.
/// </summary>
public static class OrientationScene
{
    public const string Name = "orientation";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, e =>
    {
        // Fog would tint the boxes; with it off and the materials unlit, a screenshot can be
        // checked against plain colours.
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
        // A second camera drawn after the first into the top-right corner (viewports count from the bottom-left).
        var inset = e.CreateObject("inset camera");
        // From here it faces -Z, with the boxes behind it at z 10.
        inset.Transform.Position = new Vector3(0, 0, -100);
        inset.Transform.EulerAngles = new Vector3(0, 180, 0); // looking away: only its background shows
        // The viewport covers the last quarter of the width and of the height. If magenta shows up
        // in another corner, the viewport origin is being read wrongly.
        inset.AddComponent<Camera>(c => { c.Depth = 1; c.Viewport = new ViewportRect(0.75f, 0.75f, 0.25f, 0.25f); c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = new Color(1, 0, 1); });
        Box("right (+X)", new Vector3(4, 0, 10), new Color(1, 0, 0));
        Box("left (-X)", new Vector3(-4, 0, 10), new Color(0, 0, 1));
        Box("up (+Y)", new Vector3(0, 3, 10), new Color(0, 1, 0));
    });
}
