using System.Numerics;

namespace Varnhold.Platform;

/// <summary>Built-in shapes a renderer can draw without a mesh of its own.</summary>
public enum MeshKind { Box, Sphere, Cylinder, Capsule, Plane, Quad, Custom }

/// <summary>
/// Triangle mesh data. Triangles are wound clockwise when seen from their front side
/// (left-handed, as content is authored): Cross(b - a, c - a) points out of the front.
/// Call <see cref="MarkChanged"/> after editing arrays in place so uploaded copies refresh.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _indices = Array.Empty<int>();

    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); MarkChanged(); } }
    public Vector3[]? Normals { get; set; }
    public Vector2[]? Uvs { get; set; }
    public Color[]? Colors { get; set; }
    public int[] Indices { get => _indices; set { _indices = value ?? Array.Empty<int>(); MarkChanged(); } }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Bumped on every change; GPU copies are rebuilt when it moves.</summary>
    public int Version { get; private set; }

    public RenderBounds Bounds { get; private set; }

    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0]; var max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = RenderBounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles, weighted by area.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathX.NormalizeSafe(n[i]);
        Normals = n;
        Version++;
    }

    /// <summary>Throws when indices point outside the vertices or the arrays disagree in length.</summary>
    public void Validate()
    {
        if (_indices.Length % 3 != 0) throw new InvalidOperationException($"{Name}: index count {_indices.Length} is not a multiple of 3.");
        foreach (var i in _indices)
            if ((uint)i >= (uint)_vertices.Length) throw new InvalidOperationException($"{Name}: index {i} outside {_vertices.Length} vertices.");
        if (Normals != null && Normals.Length != _vertices.Length) throw new InvalidOperationException($"{Name}: normals do not match vertices.");
        if (Uvs != null && Uvs.Length != _vertices.Length) throw new InvalidOperationException($"{Name}: uvs do not match vertices.");
        if (Colors != null && Colors.Length != _vertices.Length) throw new InvalidOperationException($"{Name}: colours do not match vertices.");
    }
}
