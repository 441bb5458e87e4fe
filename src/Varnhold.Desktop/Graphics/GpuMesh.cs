using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Varnhold.Platform;
using Mesh = Varnhold.Platform.Mesh;

namespace Varnhold.Desktop.Graphics;

/// <summary>Per-instance data the lit shader reads: placement, colour and emission (alpha = unlit).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public Matrix4x4 Model;   // row-vector layout, read by GLSL as the column-vector matrix
    public Vector4 Color;
    public Vector4 Emission;
    public const int Size = 96;
}

/// <summary>One vertex array on the GPU (at most 65 535 vertices: rlgl draws 16-bit indices).</summary>
internal sealed class GpuMeshPart
{
    public uint Vao;
    public uint[] Buffers = Array.Empty<uint>();
    public int IndexCount;
    public int Id;
}

/// <summary>A mesh uploaded once, split into parts when it is too big for 16-bit indices.</summary>
internal sealed class GpuMesh
{
    public GpuMeshPart[] Parts = Array.Empty<GpuMeshPart>();
    public int Version;
    public int LastUsedFrame;
    /// <summary>Its buffers are gone (the mesh changed or was unused for long): look it up again.</summary>
    public bool Freed;
}

internal static class GlConst
{
    public const int Float = 0x1406;
    public const int UnsignedByte = 0x1401;
    public const int Quads = 0x0007;
    public const int Triangles = 0x0004;
    public const uint InstanceLocation = 8; // 8..11 matrix, 12 colour, 13 emission
}

/// <summary>Uploads meshes on first use, replaces them when they change and frees ones unused for a while.</summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    const int MaxVertices = 65535;
    const int EvictAfterFrames = 600;
    readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh> _evict = new();
    int _nextId = 1;

    public GpuMesh Get(Mesh mesh, int frame)
    {
        if (_meshes.TryGetValue(mesh, out var g))
        {
            if (g.Version == mesh.Version) { g.LastUsedFrame = frame; return g; }
            Free(g);
            _meshes.Remove(mesh);
        }
        g = Upload(mesh);
        g.LastUsedFrame = frame;
        _meshes[mesh] = g;
        return g;
    }

    readonly HashSet<Mesh> _inUse = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Frees meshes no active renderer holds any more and none has drawn for a while (an old
    /// scene's terrain and props). Meshes of renderers that are only out of view stay, so turning
    /// round never waits for an upload.
    /// </summary>
    public void Collect(int frame, IReadOnlyList<MeshRenderer> renderers)
    {
        if (frame % 120 != 0) return;
        _inUse.Clear();
        for (int i = 0; i < renderers.Count; i++) _inUse.Add(renderers[i].DrawnMesh);
        _evict.Clear();
        foreach (var (mesh, g) in _meshes) if (frame - g.LastUsedFrame > EvictAfterFrames && !_inUse.Contains(mesh)) _evict.Add(mesh);
        foreach (var m in _evict) { Free(_meshes[m]); _meshes.Remove(m); }
        _inUse.Clear();
    }

    GpuMesh Upload(Mesh mesh)
    {
        var normals = mesh.Normals;
        if (normals == null || normals.Length != mesh.VertexCount)
        {
            var copy = new Mesh { Vertices = mesh.Vertices, Indices = mesh.Indices };
            copy.RecalculateNormals();
            normals = copy.Normals!;
        }
        var parts = new List<GpuMeshPart>();
        var idx = mesh.Indices;
        if (mesh.VertexCount <= MaxVertices)
        {
            var all = new int[mesh.VertexCount];
            for (int i = 0; i < all.Length; i++) all[i] = i;
            parts.Add(UploadPart(mesh, normals, all, idx));
        }
        else
        {
            // Walk the triangles, gathering vertices into chunks small enough for 16-bit indices.
            var map = new Dictionary<int, int>();
            var verts = new List<int>();
            var local = new List<int>();
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                if (verts.Count + 3 > MaxVertices)
                {
                    parts.Add(UploadPart(mesh, normals, verts.ToArray(), local.ToArray()));
                    map.Clear(); verts.Clear(); local.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[t + k];
                    if (!map.TryGetValue(v, out int li)) { li = verts.Count; map[v] = li; verts.Add(v); }
                    local.Add(li);
                }
            }
            if (local.Count > 0) parts.Add(UploadPart(mesh, normals, verts.ToArray(), local.ToArray()));
        }
        return new GpuMesh { Parts = parts.ToArray(), Version = mesh.Version };
    }

    GpuMeshPart UploadPart(Mesh mesh, Vector3[] normals, int[] vertexIds, int[] indices)
    {
        int n = vertexIds.Length, count = indices.Length;
        var pos = new float[n * 3];
        var nor = new float[n * 3];
        var uv = new float[n * 2];
        var col = new byte[n * 4];
        var srcUv = mesh.Uvs;
        var srcCol = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            int v = vertexIds[i];
            var p = mesh.Vertices[v];
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
            var q = normals[v];
            nor[i * 3] = q.X; nor[i * 3 + 1] = q.Y; nor[i * 3 + 2] = q.Z;
            if (srcUv != null && srcUv.Length == mesh.VertexCount) { uv[i * 2] = srcUv[v].X; uv[i * 2 + 1] = srcUv[v].Y; }
            var c = srcCol != null && srcCol.Length == mesh.VertexCount ? srcCol[v] : Platform.Color.White;
            col[i * 4] = ToByte(c.R); col[i * 4 + 1] = ToByte(c.G); col[i * 4 + 2] = ToByte(c.B); col[i * 4 + 3] = ToByte(c.A);
        }
        // Content winds front faces clockwise; OpenGL's front faces are counter-clockwise on screen,
        // and our projection keeps x right and y up, so every triangle is reversed here.
        var ind = new ushort[count];
        for (int t = 0; t + 2 < count; t += 3)
        {
            ind[t] = (ushort)indices[t];
            ind[t + 1] = (ushort)indices[t + 2];
            ind[t + 2] = (ushort)indices[t + 1];
        }

        var part = new GpuMeshPart { IndexCount = count, Id = _nextId++ };
        part.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(part.Vao);
        var buffers = new uint[5];
        fixed (float* p = pos) buffers[0] = Rlgl.LoadVertexBuffer(p, pos.Length * 4, false);
        Rlgl.SetVertexAttribute(0, 3, GlConst.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (float* p = uv) buffers[1] = Rlgl.LoadVertexBuffer(p, Math.Max(4, uv.Length * 4), false);
        Rlgl.SetVertexAttribute(1, 2, GlConst.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (float* p = nor) buffers[2] = Rlgl.LoadVertexBuffer(p, nor.Length * 4, false);
        Rlgl.SetVertexAttribute(2, 3, GlConst.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (byte* p = col) buffers[3] = Rlgl.LoadVertexBuffer(p, col.Length, false);
        Rlgl.SetVertexAttribute(3, 4, GlConst.UnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* p = ind) buffers[4] = Rlgl.LoadVertexBufferElement(p, ind.Length * 2, false);
        for (uint a = GlConst.InstanceLocation; a < GlConst.InstanceLocation + 6; a++)
        {
            Rlgl.EnableVertexAttribute(a);
            Rlgl.SetVertexAttributeDivisor(a, 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        part.Buffers = buffers;
        return part;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static void Free(GpuMesh g)
    {
        foreach (var p in g.Parts)
        {
            foreach (var b in p.Buffers) Rlgl.UnloadVertexBuffer(b);
            Rlgl.UnloadVertexArray(p.Vao);
        }
        g.Parts = Array.Empty<GpuMeshPart>();
        g.Freed = true;
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Free(g);
        _meshes.Clear();
    }
}
