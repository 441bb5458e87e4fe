using System.Numerics;
using Varnhold.Platform;
using static Varnhold.Game.SoldierSkeleton;

namespace Varnhold.Game;

/// <summary>
/// Keeps the soldier's body hit shapes on the drawn body. The rifle damages the object whose collider
/// it hits, so the body shapes sit on the soldier's root; the root only turns about Y, and its shapes
/// cannot bend with the rig, so after every animation update they are moved to the bones: an upright
/// capsule through the belly, a sphere on the chest and spheres down each leg. All of them stay
/// below the head's own shape (on the head bone), so a shot at a visible head is a head shot.
/// </summary>
public class soldier_hit_shapes : Component
{
    /// <summary>Radius of the belly capsule and of the chest sphere.</summary>
    public const float BellyRadius = 0.19f, ChestRadius = 0.2f;

    /// <summary>Points on the bones (bone path, point in bone space, radius) that leg spheres follow.</summary>
    static readonly (string bone, Vector3 point, float radius)[] Legs =
    {
        (Thigh('l'), new(0f, -0.2f, 0f), 0.1f), (Shin('l'), Vector3.Zero, 0.085f), (Shin('l'), new(0f, -0.22f, 0f), 0.075f),
        (Thigh('r'), new(0f, -0.2f, 0f), 0.1f), (Shin('r'), Vector3.Zero, 0.085f), (Shin('r'), new(0f, -0.22f, 0f), 0.075f),
    };

    /// <summary>The pelvis and the chest point the belly capsule runs between, and the chest sphere's centre, in bone space.</summary>
    static readonly Vector3 Pelvis = new(0f, -0.05f, 0f), BellyTop = new(0f, 0.06f, 0f), ChestCentre = new(0f, 0.1f, -0.01f);

    public CapsuleCollider? belly;
    public SphereCollider? chest;
    readonly SphereCollider?[] _legs = new SphereCollider?[Legs.Length];
    readonly Transform?[] _legBones = new Transform?[Legs.Length];
    Transform? _hips, _chest;

    /// <summary>Puts the shapes on a freshly built soldier (its rig under "body"), fitted to its current pose.</summary>
    public static soldier_hit_shapes AddTo(SceneObject root)
    {
        var belly = root.AddComponent<CapsuleCollider>(c => { c.Radius = BellyRadius; c.Height = 0.8f; c.Center = new Vector3(0f, 1.05f, 0f); });
        var chest = root.AddComponent<SphereCollider>(c => c.Radius = ChestRadius);
        var legs = new SphereCollider[Legs.Length];
        for (int i = 0; i < Legs.Length; i++)
        {
            float r = Legs[i].radius;
            legs[i] = root.AddComponent<SphereCollider>(c => c.Radius = r);
        }
        return root.AddComponent<soldier_hit_shapes>(s =>
        {
            s.belly = belly;
            s.chest = chest;
            legs.CopyTo(s._legs, 0);
        });
    }

    protected override void OnCreated()
    {
        var body = Transform.Find(SoldierRigBuilder.BodyName);
        _hips = body?.Find(Hips);
        _chest = body?.Find(Chest);
        for (int i = 0; i < Legs.Length; i++) _legBones[i] = body?.Find(Legs[i].bone);
        Fit();
    }

    /// <summary>Animation has posed the bones by now; what the next shot meets is what was drawn.</summary>
    protected override void OnLateFrame() => Fit();

    public void Fit()
    {
        if (_hips == null || _chest == null) return;
        var root = new RootSpace(Transform);
        if (belly != null)
        {
            var low = root.Of(_hips.TransformPoint(Pelvis));
            var high = root.Of(_chest.TransformPoint(BellyTop));
            float bottom = MathF.Min(low.Y, high.Y), top = MathF.Max(low.Y, high.Y);
            var centre = new Vector3((low.X + high.X) * 0.5f, (bottom + top) * 0.5f, (low.Z + high.Z) * 0.5f);
            Move(belly, centre, top - bottom + 2f * BellyRadius);
        }
        if (chest != null) Move(chest, root.Of(_chest.TransformPoint(ChestCentre)));
        for (int i = 0; i < Legs.Length; i++)
            if (_legs[i] is { } leg && _legBones[i] is { } bone) Move(leg, root.Of(bone.TransformPoint(Legs[i].point)));
    }

    /// <summary>The root's inverse placement taken once for all the points of a fit (as the root's own inverse transform of a point works it out).</summary>
    readonly struct RootSpace
    {
        readonly Vector3 _position, _scale;
        readonly Quaternion _inverse;

        public RootSpace(Transform root)
        {
            _position = root.Position;
            _inverse = Quaternion.Inverse(root.Rotation);
            _scale = root.LossyScale;
        }

        public Vector3 Of(Vector3 world)
        {
            var v = Vector3.Transform(world - _position, _inverse);
            return new Vector3(Div(v.X, _scale.X), Div(v.Y, _scale.Y), Div(v.Z, _scale.Z));
        }

        static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
    }

    // A shape is rebuilt in the physics world whenever it is set, so still soldiers leave theirs alone.
    static void Move(SphereCollider c, Vector3 centre)
    {
        if (Vector3.DistanceSquared(c.Center, centre) > 1e-6f) c.Center = centre;
    }

    static void Move(CapsuleCollider c, Vector3 centre, float height)
    {
        if (Vector3.DistanceSquared(c.Center, centre) > 1e-6f) c.Center = centre;
        if (MathF.Abs(c.Height - height) > 1e-3f) c.Height = height;
    }
}
