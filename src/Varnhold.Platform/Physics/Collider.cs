using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// Base of the collision shapes. A collider takes its object's layer, world placement (position,
/// rotation, lossy scale) and joins the physics world while it is active and enabled; a disabled
/// or deactivated collider is neither hit nor touched. Trigger contacts name the other collider.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;

    /// <summary>Triggers report contacts and are skipped by ray casts unless asked for; bodies pass through them.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.TriggerFlagChanged(this, value);
        }
    }

    /// <summary>Friction of resting and sliding bodies on this surface (the larger of the two sides counts).</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>0 keeps a landing body on the surface, 1 bounces it back at full speed.</summary>
    public float Bounciness { get; set; }

    /// <summary>The rigid body that moves this collider: on its object or the nearest parent.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    public int Layer => SceneObject.Layer;

    /// <summary>True while the collider takes part in ray casts and contacts.</summary>
    public bool IsInWorld => World != null;

    /// <summary>World-space box around the shape.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            RefreshShape();
            return (Shape.Bounds.Min, Shape.Bounds.Max);
        }
    }

    /// <summary>Casts a ray against this collider alone, trigger or not.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!PhysicsWorld.CastDirection(direction, maxDistance, out var d)) return false;
        RefreshShape();
        if (!ShapeTests.Cast(Shape, origin, d, 0f, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit(this, origin + d * t, n, t);
        return true;
    }

    // ---- state kept by the physics world ----

    internal PhysicsWorld? World;
    internal WorldShape Shape;
    internal Transform CachedTransform = null!;
    internal Transform? CachedParent;
    internal Rigidbody? Body;
    internal int Id;
    internal int Index = -1;
    internal int HotIndex = -1;
    internal int TriggerIndex = -1;
    internal int BodySlot = -1;
    internal int Proxy = -1;
    internal int TriggerProxy = -1; // in the world's tree of triggers alone
    internal int StaleIndex = -1; // waiting to be placed again in the triggers' tree
    internal ShapeBounds TreeBox; // the enlarged box of its leaf in either tree
    internal int CachedLayer; // the object's layer, kept by the object
    internal Vector3 StaleDisplacement;
    internal int HotSince; // the world's sync count when it last changed
    internal int SyncedVersion;
    internal int SyncedContent;
    internal int StepVersion;
    internal int TestStamp;
    internal bool Fresh;
    internal bool MovedThisStep;
    internal Vector3 PrevCenter;
    // Placement relative to the attached body during a step.
    internal Vector3 BodyRelPos;
    internal Quaternion BodyRelRot;
    internal Vector3 WorldScale;

    /// <summary>Places the shape for a given world pose of its object.</summary>
    internal abstract void BuildShape(Vector3 position, Quaternion rotation, Vector3 scale, out WorldShape shape);

    /// <summary>Changes of the shape's content that the transform doesn't show (terrain heights).</summary>
    internal virtual int ContentVersion => 0;

    internal void BuildFromTransform(out WorldShape shape)
    {
        var t = Transform;
        BuildShape(t.Position, t.Rotation, t.LossyScale, out shape);
    }

    // Out of the world nothing keeps the shape current, so it is built afresh.
    void RefreshShape()
    {
        if (World != null) World.SyncOne(this);
        else BuildFromTransform(out Shape);
    }

    /// <summary>Called by subclasses when a shape property changes.</summary>
    private protected void ShapeChanged() => World?.ShapeChanged(this);

    protected internal sealed override void OnActivated() => Engine.Physics.Add(this);

    internal override void PrepareForPool() => Engine.Physics.MakeRoom(this);

    protected internal sealed override void OnDeactivated() => World?.Remove(this);

    internal static Vector3 ScaledOffset(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 center)
        => position + Vector3.Transform(center * scale, rotation);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>An oriented box: Size along the object's axes, scaled by its lossy scale.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void BuildShape(Vector3 position, Quaternion rotation, Vector3 scale, out WorldShape shape)
        => shape = WorldShape.Box(ScaledOffset(position, rotation, scale, _center), rotation, _size * scale * 0.5f);
}

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void BuildShape(Vector3 position, Quaternion rotation, Vector3 scale, out WorldShape shape)
        => shape = WorldShape.Sphere(ScaledOffset(position, rotation, scale, _center), MathF.Abs(_radius) * MaxAbs(scale));
}

/// <summary>
/// A capsule along a local axis (Direction 0 = X, 1 = Y, 2 = Z). Height is the full length, caps
/// included, and never less than the diameter.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "Capsule direction is 0 (X), 1 (Y) or 2 (Z).");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void BuildShape(Vector3 position, Quaternion rotation, Vector3 scale, out WorldShape shape)
    {
        var s = Vector3.Abs(scale);
        Vector3 axis;
        float along, across;
        switch (_direction)
        {
            case 0: axis = Vector3.UnitX; along = s.X; across = MathF.Max(s.Y, s.Z); break;
            case 2: axis = Vector3.UnitZ; along = s.Z; across = MathF.Max(s.X, s.Y); break;
            default: axis = Vector3.UnitY; along = s.Y; across = MathF.Max(s.X, s.Z); break;
        }
        float r = MathF.Abs(_radius) * across;
        float half = MathF.Max(MathF.Abs(_height) * along * 0.5f - r, 0f);
        var c = ScaledOffset(position, rotation, scale, _center);
        var w = Vector3.Transform(axis, rotation) * half;
        shape = WorldShape.Capsule(c - w, c + w, r);
    }
}

/// <summary>
/// A mesh's collision stand-in: the oriented box of its bounds (Center, Size in the object's space).
/// Scenes may remove these wholesale to save time.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3 _center, _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void BuildShape(Vector3 position, Quaternion rotation, Vector3 scale, out WorldShape shape)
        => shape = WorldShape.Box(ScaledOffset(position, rotation, scale, _center), rotation, _size * scale * 0.5f);
}

/// <summary>
/// Ground over a height field. The field sits at the object's position; rotation and scale are
/// ignored (terrain is laid out in world axes). Everything below the surface counts as solid.
/// </summary>
public sealed class TerrainCollider : Collider
{
    HeightField? _field;

    public HeightField? Field { get => _field; set { _field = value; ShapeChanged(); } }

    /// <summary>World height of the ground at (x, z), or the object's height when there is no field.</summary>
    public float GetHeight(float x, float z)
    {
        var p = Transform.Position;
        return _field == null ? p.Y : _field.GetHeight(x - p.X, z - p.Z) + p.Y;
    }

    public Vector3 GetNormal(float x, float z)
    {
        var p = Transform.Position;
        return _field == null ? Vector3.UnitY : _field.GetNormal(x - p.X, z - p.Z);
    }

    internal override int ContentVersion => _field?.Version ?? 0;

    internal override void BuildShape(Vector3 position, Quaternion rotation, Vector3 scale, out WorldShape shape)
    {
        if (_field == null)
        {
            shape = new WorldShape { Kind = ShapeKind.None, Center = position, Bounds = new ShapeBounds(position, position) };
            return;
        }
        shape = WorldShape.Terrain(_field, position);
    }
}
