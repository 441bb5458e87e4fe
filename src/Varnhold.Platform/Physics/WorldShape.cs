/*
 * Describes one shape in world space, together with the box that encloses it. The static factories
 * fill the fields their kind uses and leave the rest at zero or null, so Kind has to be checked
 * before reading them. Bounds is worked out once in the factory; changing a position or size
 * afterwards leaves it out of date, so build a new shape instead. The conversion methods project
 * onto the box axes and have meaning for boxes alone.
 */
using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// The order matters: ShapeTests.Overlap sorts a pair by these values and handles just the
/// combinations where the first is not greater.
/// </summary>
internal enum ShapeKind : byte { None, Sphere, Capsule, Box, Terrain }

/// <summary>A collider's shape placed in the world, cached between transform changes.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>Sphere and box centre; capsule mid-point; terrain bounds centre.</summary>
    public Vector3 Center;
    /// <summary>
    /// Box axes in world space, perpendicular and of unit length as long as the rotation is a unit
    /// quaternion.
    /// </summary>
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public float Radius;
    /// <summary>
    /// Ends of the capsule's core segment; the surface reaches Radius beyond them.
    /// </summary>
    public Vector3 P0, P1;
    /// <summary>
    /// Set for terrain and null otherwise; the terrain branches in ShapeTests read it without a
    /// null check.
    /// </summary>
    public HeightField? Field;
    /// <summary>World position of the field's space (terrain only).</summary>
    public Vector3 Offset;
    public ShapeBounds Bounds;

    /// <summary>Radius of the largest sphere sure to sit inside the shape: the core that sweeps use.</summary>
    public readonly float InnerRadius => Kind switch
    {
        ShapeKind.Sphere or ShapeKind.Capsule => Radius,
        ShapeKind.Box => MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z)),
        _ => 0f,
    };

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var s = new WorldShape { Kind = ShapeKind.Sphere, Center = center, Radius = radius };
        s.Bounds = new ShapeBounds(center - new Vector3(radius), center + new Vector3(radius));
        return s;
    }

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        var s = new WorldShape { Kind = ShapeKind.Capsule, Center = (p0 + p1) * 0.5f, P0 = p0, P1 = p1, Radius = radius };
        s.Bounds = new ShapeBounds(Vector3.Min(p0, p1) - new Vector3(radius), Vector3.Max(p0, p1) + new Vector3(radius));
        return s;
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = Vector3.Abs(half),
        };
        // Reach of the turned box along each world axis. Half sizes of 1 turned 45° about Z give
        // about 1.414 on X and Y and 1 on Z.
        var ext = Vector3.Abs(s.AxisX) * s.Half.X + Vector3.Abs(s.AxisY) * s.Half.Y + Vector3.Abs(s.AxisZ) * s.Half.Z;
        s.Bounds = new ShapeBounds(center - ext, center + ext);
        return s;
    }

    public static WorldShape Terrain(HeightField field, Vector3 offset)
    {
        // Height limits come from the field's MinHeight and MaxHeight; Origin.Y plays no part.
        var min = offset + new Vector3(field.Origin.X, field.MinHeight, field.Origin.Z);
        var max = offset + new Vector3(field.Origin.X + field.SizeX, field.MaxHeight, field.Origin.Z + field.SizeZ);
        return new WorldShape
        {
            Kind = ShapeKind.Terrain,
            Field = field,
            Offset = offset,
            Center = (min + max) * 0.5f,
            Bounds = new ShapeBounds(min, max),
        };
    }

    /// <summary>
    /// Dot products undo the rotation without an inverse, which holds because the axes are
    /// perpendicular unit vectors. Distances are therefore the same in both spaces.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var r = p - Center;
        return new Vector3(Vector3.Dot(r, AxisX), Vector3.Dot(r, AxisY), Vector3.Dot(r, AxisZ));
    }

    public readonly Vector3 DirToLocal(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 DirToWorld(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>
    /// Bits 0, 1 and 2 of i choose the positive side on X, Y and Z, so i = 5 is the corner at +X,
    /// -Y, +Z.
    /// </summary>
    public readonly Vector3 Corner(int i) => ToWorld(new Vector3((i & 1) != 0 ? Half.X : -Half.X, (i & 2) != 0 ? Half.Y : -Half.Y, (i & 4) != 0 ? Half.Z : -Half.Z));
}
