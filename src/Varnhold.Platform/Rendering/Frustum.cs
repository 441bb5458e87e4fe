using System.Numerics;

namespace Varnhold.Platform;

/// <summary>The six planes of a view volume, normals pointing inwards.</summary>
public readonly struct Frustum
{
    readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>Planes of a view-projection matrix in row-vector form (clip = world * m, depth -w..w).</summary>
    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Norm(c4 + c1);
        _right = Norm(c4 - c1);
        _bottom = Norm(c4 + c2);
        _top = Norm(c4 - c2);
        _near = Norm(c4 + c3);
        _far = Norm(c4 - c3);
    }

    static Vector4 Norm(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? p / l : p;
    }

    public bool Contains(Vector3 p)
        => Side(_left, p) >= 0 && Side(_right, p) >= 0 && Side(_bottom, p) >= 0
        && Side(_top, p) >= 0 && Side(_near, p) >= 0 && Side(_far, p) >= 0;

    static float Side(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    /// <summary>False only when the box lies wholly outside one plane (may keep some boxes near corners).</summary>
    public bool Intersects(in RenderBounds b)
        => Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    static bool Inside(Vector4 plane, in RenderBounds b)
    {
        var e = b.Extents;
        float r = MathF.Abs(plane.X) * e.X + MathF.Abs(plane.Y) * e.Y + MathF.Abs(plane.Z) * e.Z;
        return Side(plane, b.Center) + r >= 0;
    }

    /// <summary>Sphere test: false when the sphere is wholly outside.</summary>
    public bool Intersects(Vector3 center, float radius)
        => Side(_left, center) >= -radius && Side(_right, center) >= -radius && Side(_bottom, center) >= -radius
        && Side(_top, center) >= -radius && Side(_near, center) >= -radius && Side(_far, center) >= -radius;
}
