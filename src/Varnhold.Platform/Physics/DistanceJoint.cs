using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// Keeps this object's body at a fixed distance from another body (or from a world point when
/// there is none): enough to hold a ragdoll's limbs together while it drops. Acts between the
/// bodies' origins, so place each bone's origin at its joint.
/// </summary>
public sealed class DistanceJoint : Component
{
    internal PhysicsWorld? World;
    internal int Index = -1;
    internal Rigidbody? Body;

    /// <summary>The other end; null pins this body to <see cref="ConnectedAnchor"/>.</summary>
    public Rigidbody? ConnectedBody { get; set; }

    /// <summary>World point held when there is no connected body.</summary>
    public Vector3 ConnectedAnchor { get; set; }

    /// <summary>Kept distance; negative means "as far apart as they are at the first step".</summary>
    public float Distance { get; set; } = -1f;

    /// <summary>Only stops the ends drifting apart, like a rope.</summary>
    public bool MaxDistanceOnly { get; set; }

    protected internal override void OnActivated() => Engine.Physics.Add(this);

    protected internal override void OnDeactivated() => World?.Remove(this);
}
