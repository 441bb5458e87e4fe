using System.Numerics;

namespace Varnhold.Platform;

/// <summary>Draws a mesh (a built-in shape or a generated one) with a material at its object's placement.</summary>
public sealed class MeshRenderer : Component
{
    internal int SystemSlot = -1;
    /// <summary>Its place in <see cref="RenderingSystem.Renderers"/>, or -1 while it is not drawn.</summary>
    public int RendererIndex => SystemSlot;
    Mesh? _mesh;
    MeshKind _kind = MeshKind.Box;
    int _cachedTransformVersion = -1, _cachedMeshVersion = -1;
    Mesh? _cachedMesh;
    Matrix4x4 _world;
    RenderBounds _worldBounds;

    /// <summary>Built-in shape to draw; setting a custom <see cref="Mesh"/> switches this to Custom.</summary>
    public MeshKind Kind
    {
        get => _kind;
        set { _kind = value; if (value != MeshKind.Custom) _mesh = null; }
    }

    /// <summary>The generated mesh, or null for a built-in shape.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; _kind = value == null ? (_kind == MeshKind.Custom ? MeshKind.Box : _kind) : MeshKind.Custom; }
    }

    /// <summary>The mesh drawn: the generated one or the shared built-in shape.</summary>
    public Mesh DrawnMesh => _mesh ?? Meshes.Primitive(_kind == MeshKind.Custom ? MeshKind.Box : _kind);

    Material? _material;
    /// <summary>The material drawn with; made on first use when the template gave none (most do), so copies cost no spare material.</summary>
    public Material Material { get => _material ??= new Material(); set => _material = value; }
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Set by the front end: some camera drew this renderer in the last frame.</summary>
    public bool IsVisible { get; set; }

    public RenderBounds LocalBounds => DrawnMesh.Bounds;

    /// <summary>World placement matrix (row-vector), cached until the transform or mesh changes.</summary>
    public Matrix4x4 WorldMatrix { get { Refresh(); return _world; } }

    /// <summary>Axis-aligned box around the mesh in world space.</summary>
    public RenderBounds WorldBounds { get { Refresh(); return _worldBounds; } }

    void Refresh()
    {
        var t = Transform;
        var mesh = DrawnMesh;
        if (t.Version == _cachedTransformVersion && mesh.Version == _cachedMeshVersion && ReferenceEquals(mesh, _cachedMesh)) return;
        _world = t.LocalToWorldMatrix;
        _worldBounds = mesh.Bounds.Transformed(_world);
        _cachedTransformVersion = t.Version;
        _cachedMeshVersion = mesh.Version;
        _cachedMesh = mesh;
    }

    protected internal override void OnActivated() => Engine.Rendering.Add(this);
    internal override void PrepareForPool() => Engine.Rendering.MakeRoom(this);
    protected internal override void OnDeactivated() { Engine.Rendering.Remove(this); IsVisible = false; }
    protected internal override void OnDestroyed() => Engine.Rendering.Remove(this);
}
