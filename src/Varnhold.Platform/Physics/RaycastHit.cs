using System.Numerics;

namespace Varnhold.Platform;

/// <summary>What a ray or sphere cast met first.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>Where the cast touched the surface.</summary>
    public Vector3 Point { get; }
    /// <summary>Surface normal at the point, facing the cast.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance travelled along the (unit) direction.</summary>
    public float Distance { get; }
    public Collider Collider { get; }

    /// <summary>The object of the collider that was hit (a head bone, not the soldier, for a head collider).</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>Top of the hit object's hierarchy.</summary>
    public Transform Root => Collider.Transform.Root;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override string ToString() => Collider == null ? "no hit" : $"{Collider} at {Distance:0.###}";
}

/// <summary>Layer masks for queries: bit i stands for layer i.</summary>
public static class Physics
{
    public const int AllLayers = -1;
    public const int NoLayers = 0;
    public const int DefaultLayer = 0;

    /// <summary>Every layer but the given one ("everything but layer 8").</summary>
    public static int MaskExcept(int layer) => ~LayerBit(layer);

    public static int MaskExcept(params ReadOnlySpan<int> layers) => ~MaskOf(layers);

    public static int MaskOf(params ReadOnlySpan<int> layers)
    {
        int m = 0;
        foreach (var l in layers) m |= LayerBit(l);
        return m;
    }

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;

    static int LayerBit(int layer)
        => layer is >= 0 and < 32 ? 1 << layer : throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
}
