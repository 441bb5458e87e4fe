using System.Numerics;

namespace Varnhold.Platform;

public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next fixed step and divided by the mass.</summary>
    Force,
    /// <summary>A continuous acceleration over the next fixed step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant kick, divided by the mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Moves its object under gravity, forces and contacts in the fixed step. Colliders on the object
/// and on children without a body of their own move with it. A kinematic body is moved by code
/// and only pushes triggers; a body at rest falls asleep until something wakes it.
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f;
    Vector3 _velocity, _angularVelocity;
    bool _useGravity = true, _isKinematic;
    RigidbodyConstraints _constraints;
    Vector3? _centerOfMass;
    Vector3? _inertia;

    internal PhysicsWorld? World;
    internal int Index = -1;
    internal int SleepIndex = -1;
    // Kept by the world as colliders join and leave; a reused copy starts with none, as built.
    [KeptOnReuse] internal readonly List<Collider> Colliders = new();

    internal override void ResetForReuse() => Colliders.Clear();
    internal Vector3 Force, Torque;
    internal bool Asleep;
    internal int QuietSteps;
    internal bool MassDirty = true;
    internal Vector3 LocalCom;
    internal Vector3 InvInertiaLocal;
    // Pose during a step (origin of the object, not the centre of mass).
    internal Vector3 SimPosition;
    internal Quaternion SimRotation = Quaternion.Identity;
    internal bool Simulated;
    internal int Depth;
    internal int SyncedVersion;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Linear velocity in units per second; setting it wakes the body.</summary>
    public Vector3 Velocity { get => _velocity; set { _velocity = value; WakeUp(); } }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity { get => _angularVelocity; set { _angularVelocity = value; WakeUp(); } }

    public bool UseGravity { get => _useGravity; set { _useGravity = value; WakeUp(); } }

    /// <summary>Not moved by the simulation; code moves it and it pushes triggers.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            WakeUp();
        }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public float MaxAngularVelocity { get; set; } = 50f;

    public RigidbodyConstraints Constraints { get => _constraints; set { _constraints = value; MassDirty = true; WakeUp(); } }

    /// <summary>Locks all three rotation axes (a character that must stay upright).</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Centre of mass in the object's space; by default the middle of the attached colliders.</summary>
    public Vector3 CenterOfMass
    {
        get { EnsureMass(); return LocalCom; }
        set { _centerOfMass = value; MassDirty = true; }
    }

    /// <summary>Principal moments of inertia in the object's axes; by default those of the attached colliders' box.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            EnsureMass();
            return new Vector3(Inv(InvInertiaLocal.X), Inv(InvInertiaLocal.Y), Inv(InvInertiaLocal.Z));
        }
        set { _inertia = value; MassDirty = true; }
    }

    static float Inv(float v) => v > 0 ? 1f / v : float.PositiveInfinity;
    static float SafeInv(float v) => v > 1e-12f && float.IsFinite(v) ? 1f / v : 0f;

    public bool IsSleeping => Asleep;

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    public void Sleep()
    {
        if (_isKinematic) return;
        SetAsleep(true);
        _velocity = _angularVelocity = Vector3.Zero;
        Force = Torque = Vector3.Zero;
    }

    public void WakeUp()
    {
        SetAsleep(false);
        QuietSteps = 0;
    }

    void SetAsleep(bool asleep)
    {
        if (Asleep == asleep) return;
        Asleep = asleep;
        World?.SleepChanged(this);
    }

    /// <summary>Moves a kinematic body (triggers it crosses on the way are reported).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: Force += force; break;
            case ForceMode.Acceleration: Force += force * _mass; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            case ForceMode.VelocityChange: _velocity += force; break;
        }
        WakeUp();
    }

    /// <summary>A force given in the object's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: Torque += torque; break;
            case ForceMode.Acceleration: Torque += ApplyInertia(torque); break;
            case ForceMode.Impulse: _angularVelocity += ApplyInvInertia(torque); break;
            case ForceMode.VelocityChange: _angularVelocity += torque; break;
        }
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>A force at a world point: pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => _velocity + Vector3.Cross(_angularVelocity, worldPoint - WorldCenterOfMass);

    protected internal override void OnActivated() => Engine.Physics.Add(this);

    internal override void PrepareForPool()
    {
        Engine.Physics.MakeRoom(this);
        int n = SceneObject.GetComponentsInChildren<Collider>(includeInactive: true).Count;
        if (Colliders.Capacity < n) Colliders.Capacity = n;
    }

    protected internal override void OnDeactivated() => World?.Remove(this);

    // ---- mass properties ----

    internal float InvMass => 1f / _mass;

    internal void SetVelocities(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }

    internal void EnsureMass()
    {
        if (!MassDirty) return;
        MassDirty = false;
        // A box around the attached solid colliders, in the body's own space, stands in for the shape.
        bool any = false;
        var box = new ShapeBounds();
        var t = Transform;
        var invRot = Quaternion.Inverse(t.Rotation);
        var origin = t.Position;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            var ct = c.Transform;
            var relPos = Vector3.Transform(ct.Position - origin, invRot);
            var relRot = invRot * ct.Rotation;
            c.BuildShape(relPos, relRot, ct.LossyScale, out var local);
            if (local.Kind == ShapeKind.None) continue;
            box = any ? ShapeBounds.Union(box, local.Bounds) : local.Bounds;
            any = true;
        }
        if (!any) box = new ShapeBounds(new Vector3(-0.5f), new Vector3(0.5f));
        LocalCom = _centerOfMass ?? (any ? box.Center : Vector3.Zero);
        var size = Vector3.Max(box.Size, new Vector3(0.01f));
        var inertia = _inertia ?? _mass / 12f * new Vector3(
            size.Y * size.Y + size.Z * size.Z,
            size.X * size.X + size.Z * size.Z,
            size.X * size.X + size.Y * size.Y);
        InvInertiaLocal = new Vector3(SafeInv(inertia.X), SafeInv(inertia.Y), SafeInv(inertia.Z));
    }

    /// <summary>Inverse inertia applied to a world vector, honouring frozen axes.</summary>
    internal Vector3 ApplyInvInertia(Vector3 v)
    {
        EnsureMass();
        var q = Transform.Rotation;
        var local = Vector3.Transform(v, Quaternion.Inverse(q)) * InvInertiaLocal;
        return FreezeAngular(Vector3.Transform(local, q));
    }

    Vector3 ApplyInertia(Vector3 v)
    {
        var inertia = InertiaTensor;
        var q = Transform.Rotation;
        var local = Vector3.Transform(v, Quaternion.Inverse(q));
        local = new Vector3(Finite(local.X * inertia.X), Finite(local.Y * inertia.Y), Finite(local.Z * inertia.Z));
        return Vector3.Transform(local, q);
    }

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    internal Vector3 FreezeAngular(Vector3 w)
    {
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    internal Vector3 FreezeLinear(Vector3 v)
    {
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }
}
