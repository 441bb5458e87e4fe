using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// Collects vertices and triangles. The "facing" helpers order each triangle so that its
/// front (clockwise side) looks along the given outward direction, so shapes never come out inside-out.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Vector2> _uv = new();
    readonly List<Color> _c = new();
    readonly List<int> _i = new();

    public int VertexCount => _v.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _v.Add(position); _n.Add(normal); _uv.Add(uv); _c.Add(color);
        return _v.Count - 1;
    }

    public Vector3 Position(int index) => _v[index];

    public void AddTriangle(int a, int b, int c) { _i.Add(a); _i.Add(b); _i.Add(c); }

    /// <summary>Adds the triangle wound so that its front faces <paramref name="outward"/>.</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 outward)
    {
        var f = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (Vector3.Dot(f, outward) < 0) AddTriangle(a, c, b); else AddTriangle(a, b, c);
    }

    /// <summary>Quad of four existing vertices in order around its edge, split along a–c.</summary>
    public void AddQuadFacing(int a, int b, int c, int d, Vector3 outward)
    {
        AddTriangleFacing(a, b, c, outward);
        AddTriangleFacing(a, c, d, outward);
    }

    /// <summary>
    /// Flat quad from four corners in order around its edge: p0 bottom-left, p1 top-left, p2 top-right,
    /// p3 bottom-right as seen from the front. Texture coordinates run right along p0→p3 and up
    /// along p0→p1, one unit per <paramref name="uvScale"/>⁻¹ metres (a picture's bottom-left is uv 0, 0).
    /// </summary>
    public void AddFace(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color color, float uvScale = 1f)
    {
        normal = MathX.NormalizeSafe(normal);
        float w = Vector3.Distance(p0, p3) * uvScale, h = Vector3.Distance(p0, p1) * uvScale;
        int a = AddVertex(p0, normal, new Vector2(0, 0), color);
        int b = AddVertex(p1, normal, new Vector2(0, h), color);
        int c = AddVertex(p2, normal, new Vector2(w, h), color);
        int d = AddVertex(p3, normal, new Vector2(w, 0), color);
        AddQuadFacing(a, b, c, d, normal);
    }

    public void AddFlatTriangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward, Color color)
    {
        var n = MathX.NormalizeSafe(Vector3.Cross(p1 - p0, p2 - p0));
        if (Vector3.Dot(n, outward) < 0) n = -n;
        int a = AddVertex(p0, n, Vector2.Zero, color);
        int b = AddVertex(p1, n, new Vector2(1, 0), color);
        int c = AddVertex(p2, n, new Vector2(0, 1), color);
        AddTriangleFacing(a, b, c, n);
    }

    static readonly Vector3[] FaceNormals =
    {
        new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1),
    };

    /// <summary>A flat-shaded box, optionally rotated about its centre.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        foreach (var n in FaceNormals)
        {
            var up = MathF.Abs(n.Y) > 0.5f ? MathX.Forward : MathX.Up;
            var right = Vector3.Cross(up, -n);
            var fc = n * h;
            var u = right * h;
            var v = up * h;
            Vector3 P(Vector3 local) => center + Vector3.Transform(local, q);
            AddFace(P(fc - u - v), P(fc - u + v), P(fc + u + v), P(fc + u - v), Vector3.Transform(n, q), color);
        }
    }

    /// <summary>Copies another mesh in, transformed (row-vector matrix) and tinted.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        int start = _v.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = Vector3.Transform(mesh.Vertices[i], transform);
            var n = mesh.Normals != null ? MathX.NormalizeSafe(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)) : Vector3.UnitY;
            var uv = mesh.Uvs != null ? mesh.Uvs[i] : Vector2.Zero;
            var c = mesh.Colors != null ? mesh.Colors[i] : Color.White;
            AddVertex(p, n, uv, tint is { } t ? c * t : c);
        }
        // A mirroring transform turns triangles inside-out; swap their order back.
        bool mirrored = transform.GetDeterminant() < 0;
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            int a = start + mesh.Indices[i], b = start + mesh.Indices[i + 1], c = start + mesh.Indices[i + 2];
            if (mirrored) AddTriangle(a, c, b); else AddTriangle(a, b, c);
        }
    }

    public Mesh ToMesh(string name, bool withColors = true)
    {
        var m = new Mesh
        {
            Name = name,
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            Uvs = _uv.ToArray(),
            Colors = withColors ? _c.ToArray() : null,
            Indices = _i.ToArray(),
        };
        return m;
    }
}
