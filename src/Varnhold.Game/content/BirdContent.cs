using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The flying attacker: its model and clips, its waypoint container and the kill-sequence overlay.</summary>
public static class BirdContent
{
    /// <summary>The tag of a flying bird, the rifle's mark for it.</summary>
    public const string Tag = "bird";
    public const float HitRadius = 0.8f;
    /// <summary>The tag of the object that hands the alarm on to the birds.</summary>
    public const string FlockTag = "bird_flock";
    public const string Fly = "bird_fly", Dive = "bird_dive", Strike = "bird_strike", After = "bird_after";

    static readonly Material Feathers = new(new Color(0.10f, 0.09f, 0.09f)) { Name = "bird_feathers" };
    static readonly Material Beak = new(new Color(0.78f, 0.55f, 0.12f)) { Name = "bird_beak" };
    static Mesh? _body, _head, _beak, _wing, _tail;
    // Clips never change once built, so every bird plays the same ones (a flock comes out on the mission's first frame).
    static AnimationClip? _fly, _dive, _strike, _after;

    /// <summary>A dark crow-like bird, about a metre across the wings, flapping.</summary>
    public static Template Bird { get; } = new("bird", e =>
    {
        var root = e.CreateObject("bird");
        root.Tag = Tag;
        var body = Part(root, "body", _body ??= Meshes.Capsule(0.11f, 0.5f), Feathers, Vector3.Zero, new Vector3(90f, 0f, 0f));
        Part(root, "head", _head ??= Meshes.Sphere(0.09f), Feathers, new Vector3(0f, 0.04f, 0.27f), Vector3.Zero);
        Part(root, "beak", _beak ??= Meshes.Cone(0.035f, 0.12f), Beak, new Vector3(0f, 0.03f, 0.38f), new Vector3(90f, 0f, 0f));
        Part(root, "tail", _tail ??= Meshes.Box(new Vector3(0.18f, 0.02f, 0.2f)), Feathers, new Vector3(0f, 0f, -0.3f), Vector3.Zero);
        foreach (var side in new[] { -1f, 1f })
        {
            var wing = e.CreateObject(side < 0 ? "wing_l" : "wing_r");
            wing.Transform.SetParent(root.Transform, false);
            wing.Transform.LocalPosition = new Vector3(0.08f * side, 0.03f, 0.02f);
            Part(wing, "feathers", _wing ??= Meshes.Box(new Vector3(0.5f, 0.02f, 0.2f)), Feathers, new Vector3(0.25f, 0f, 0f) * side, Vector3.Zero);
        }
        _ = body;
        var anim = root.AddComponent<AnimationPlayer>(a => a.PlayAutomatically = true);
        anim.AddClip(_fly ??= Flap(Fly, 0.5f, 35f).Loop().Build());
        anim.AddClip(_dive ??= Folded(Dive, 0.4f, -50f).Loop().Build());
        anim.AddClip(_strike ??= Flap(Strike, 1.2f, 60f).Once().Build());
        anim.AddClip(_after ??= Flap(After, 1f, 20f).Once().Build());
        anim.Clip = anim[Fly]!.Clip;
        root.AddComponent<bird_movement_1>(b =>
        {
            b.anim = anim;
            b.animations = new List<string> { "", Fly, Dive, Strike, After };
        });
        // A hit box a good deal wider than the body: a dark bird against the sky is a small mark.
        root.AddComponent<SphereCollider>(c => c.Radius = HitRadius);
        root.AddComponent<bird_damage>();
        return root;
    });

    /// <summary>A puff of dark feathers where a bird was hit.</summary>
    public static void FeatherPuff(Engine e, Vector3 at)
    {
        var o = e.CreateObject("feathers");
        o.Transform.Position = at;
        o.AddComponent<ParticleEmitter>(p =>
        {
            p.UsePreset(ParticleKind.Smoke);
            p.Rate = 0f; p.Burst = 24; p.Looping = false; p.Duration = 0.1f; p.DestroyWhenDone = true;
            p.Speed = 2.5f; p.Spread = 180f; p.Gravity = 0.6f; p.Drag = 1.5f; p.Lifetime = 1.6f;
            p.StartSize = 0.18f; p.EndSize = 0.12f;
            p.StartColor = new Color(0.12f, 0.11f, 0.11f, 0.95f); p.EndColor = new Color(0.2f, 0.2f, 0.2f, 0f);
        });
        placed_sound.Play(e, BattleSounds.Impact, at, 0.8f);
    }

    static ClipBuilder Flap(string name, float length, float reach)
        => new ClipBuilder(name, length)
            .Rotate("wing_l", (0f, new Vector3(0f, 0f, reach)), (length / 2, new Vector3(0f, 0f, -reach)), (length, new Vector3(0f, 0f, reach)))
            .Rotate("wing_r", (0f, new Vector3(0f, 0f, -reach)), (length / 2, new Vector3(0f, 0f, reach)), (length, new Vector3(0f, 0f, -reach)));

    static ClipBuilder Folded(string name, float length, float sweep)
        => new ClipBuilder(name, length)
            .Rotate("wing_l", (0f, new Vector3(0f, sweep, 10f)), (length, new Vector3(0f, sweep, 14f)))
            .Rotate("wing_r", (0f, new Vector3(0f, -sweep, -10f)), (length, new Vector3(0f, -sweep, -14f)));

    static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 euler)
    {
        var o = parent.Engine.CreateObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.CastShadows = false; r.ReceiveShadows = false; });
        return o;
    }

    /// <summary>The waypoint container tagged "bird_moving_container": the first point is the container itself.</summary>
    public static SceneObject Waypoints(Engine e, IReadOnlyList<Vector3> points, SceneObject? parent = null)
    {
        var c = e.CreateObject("bird_moving_container");
        c.Tag = "bird_moving_container";
        if (parent != null) c.Transform.SetParent(parent.Transform, false);
        if (points.Count == 0) return c;
        c.Transform.Position = points[0];
        for (int i = 1; i < points.Count; i++)
        {
            var p = e.CreateObject("bird_point_" + i);
            p.Transform.SetParent(c.Transform, false);
            p.Transform.Position = points[i];
        }
        return c;
    }

    /// <summary>The level's birds and the marker that shows the one diving; nothing for a level without birds.</summary>
    public static bird_flock? Flock(Engine e, int birds, InGameGUI? hud)
    {
        if (birds <= 0) return null;
        var o = e.CreateObject("bird_flock");
        o.Tag = FlockTag;
        var flock = o.AddComponent<bird_flock>(f => { f.bird_prefab = Bird; f.number_of_birds = birds; });

        var canvas = UiKit.Canvas(e, "bird_warning_canvas", sortOrder: 4);
        var frame = UiKit.Fill(canvas, "bird_marker").GetComponent<UIRect>()!;
        var corners = new List<UIImage>();
        const float L = 0.3f, T = 0.05f;
        foreach (var (ax, ay) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
        {
            // Each corner is an L of two thin bars.
            foreach (bool across in new[] { true, false })
            {
                var bar = e.CreateObject("corner");
                bar.Transform.SetParent(frame.Transform, false);
                bar.AddComponent<UIRect>(r =>
                {
                    var size = across ? new Vector2(L, T) : new Vector2(T, L);
                    var min = new Vector2(ax * (1f - size.X), ay * (1f - size.Y));
                    r.AnchorMin = min;
                    r.AnchorMax = min + size;
                    r.SizeDelta = Vector2.Zero;
                });
                corners.Add(UiKit.Image(bar, new Color(1f, 0.16f, 0.1f, 0.9f)));
            }
        }
        canvas.AddComponent<bird_warning>(w => { w.flock = flock; w.frame = frame; w.corners = corners.ToArray(); });
        return flock;
    }

    /// <summary>
    /// The kill sequence's scene object tagged "enemy_effect_controller" and its dark-red overlay, hidden
    /// until a bird comes close. It sits under the HUD canvas, so the scratches and the results that
    /// follow the kill are read clearly over it.
    /// </summary>
    public static enemy_effect_controller KillSequence(Engine e)
    {
        var canvas = UiKit.Canvas(e, "enemy_effect_canvas", sortOrder: 6);
        var overlay = UiKit.Fill(canvas, "enemy_fade_overlay");
        overlay.AddComponent<UIImage>(i => { i.Color = new Color(0.25f, 0.02f, 0.02f, 0f); i.RaycastTarget = false; });
        overlay.AddComponent<curve_fadeout_image>(f => { f.initial_offset = 0f; f.final_offset = 0.75f; f.speed = 1.5f; });
        overlay.SetActive(false);
        var o = e.CreateObject("enemy_effect_controller");
        o.Tag = "enemy_effect_controller";
        return o.AddComponent<enemy_effect_controller>(c => c.fade_in_object = overlay);
    }
}
