using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Varnhold.Platform;

/// <summary>Axis-aligned box used by the broad phase.</summary>
internal struct ShapeBounds
{
    public Vector3 Min, Max;

    public ShapeBounds(Vector3 min, Vector3 max) { Min = min; Max = max; }

    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => Max - Min;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ShapeBounds Union(in ShapeBounds a, in ShapeBounds b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    public readonly bool Contains(in ShapeBounds b)
        => b.Min.X >= Min.X && b.Min.Y >= Min.Y && b.Min.Z >= Min.Z && b.Max.X <= Max.X && b.Max.Y <= Max.Y && b.Max.Z <= Max.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in ShapeBounds b)
        => Min.X <= b.Max.X && Max.X >= b.Min.X && Min.Y <= b.Max.Y && Max.Y >= b.Min.Y && Min.Z <= b.Max.Z && Max.Z >= b.Min.Z;

    /// <summary>Half the surface area: the insertion cost of the tree.</summary>
    public readonly float Perimeter
    {
        get
        {
            var d = Max - Min;
            return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
        }
    }

    public readonly ShapeBounds Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    public readonly ShapeBounds Translated(Vector3 by) => new(Min + by, Max + by);

    /// <summary>Grows the box on the side a movement goes, so a moving proxy is not re-inserted every step.</summary>
    public readonly ShapeBounds ExtendedBy(Vector3 displacement) => new(Vector3.Min(Min, Min + displacement), Vector3.Max(Max, Max + displacement));

    /// <summary>Entry distance of a ray (inverse direction given) within [0, maxT].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool RayEntry(Vector3 origin, Vector3 invDir, float inflate, float maxT, out float entry)
    {
        var infl = new Vector3(inflate);
        var t1 = (Min - infl - origin) * invDir;
        var t2 = (Max + infl - origin) * invDir;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        entry = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        return entry <= exit;
    }

    /// <summary>
    /// The same slab test on prepared ray registers (origin and inverse direction), with the
    /// box grown by <paramref name="inflate"/>; the broad phase runs this for every node it visits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool RayEntry(Vector128<float> origin, Vector128<float> invDir, Vector128<float> inflate, float maxT, out float entry)
    {
        var t1 = (Min.AsVector128Unsafe() - inflate - origin) * invDir;
        var t2 = (Max.AsVector128Unsafe() + inflate - origin) * invDir;
        var lo = Vector128.MinNative(t1, t2);
        var hi = Vector128.MaxNative(t1, t2);
        float a = lo.ToScalar(), b = lo.GetElement(1), c = lo.GetElement(2);
        float e = a > b ? a : b;
        e = e > c ? e : c;
        entry = e > 0f ? e : 0f;
        float x = hi.ToScalar(), y = hi.GetElement(1), z = hi.GetElement(2);
        float f = x < y ? x : y;
        f = f < z ? f : z;
        f = f < maxT ? f : maxT;
        return entry <= f;
    }

    /// <summary>Inverse of a unit direction with zero components replaced, so slab tests never see 0 × infinity.</summary>
    public static Vector3 SafeInverse(Vector3 d)
    {
        static float Inv(float v) => MathF.Abs(v) < 1e-20f ? (v < 0 ? -1e20f : 1e20f) : 1f / v;
        return new Vector3(Inv(d.X), Inv(d.Y), Inv(d.Z));
    }
}
