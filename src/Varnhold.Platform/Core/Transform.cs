/*
 * Keeps a scene object's placement relative to its parent and derives the world placement from it
 * on demand. The local fields are the source of truth: world setters convert their value into the
 * parent's space, store it locally and mark the transform and its descendants dirty. World getters
 * go through UpdateWorld, which brings the parents up to date first and then combines their cached
 * values with the local ones. Parent links and child lists are changed in pairs, and a new parent
 * also makes the engine refresh the object's activation.
 */
using System.Numerics;

namespace Varnhold.Platform;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object and its place in the hierarchy.
/// World values are cached and recomputed lazily after any change up the parent chain.
/// </summary>
public sealed class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    /// <summary>
    /// List order is sibling order, which index access and both name searches follow.
    /// </summary>
    readonly List<Transform> _children = new();

    /// <summary>
    /// Starts dirty so that the first world read computes the cache.
    /// </summary>
    bool _worldDirty = true;
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;

    /// <summary>
    /// Reads the owner's engine at once, so the owner must have set its Engine before it creates
    /// its transform.
    /// </summary>
    internal Transform(SceneObject owner) { SceneObject = owner; _engine = owner.Engine; }

    // For the engine's count of placement changes.
    readonly Engine _engine;

    public SceneObject SceneObject { get; }
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public string Tag => SceneObject.Tag;

    /// <summary>Bumped whenever this transform's world placement may have changed; renderers and physics use it to skip work.</summary>
    public int Version { get; private set; }

    // ---- hierarchy ----

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// A live view, not a copy: reparenting a child inside a foreach over it makes the enumerator
    /// throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>
    /// Counts the transform itself as its own child, which is how SetParent also rejects parenting
    /// an object to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {parent.Name}.");
        if (parent != null && parent.SceneObject.Engine != SceneObject.Engine)
            throw new InvalidOperationException("Cannot parent across engines.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read before the links change, because these getters compute through the old parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            MarkDirty();
            Position = wp;
            Rotation = wr;
            // Picks the local scale that multiplies back to the old world scale: world 2 under a
            // parent of 4 gives 0.5. Written straight to the field, so it relies on the MarkDirty
            // below.
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Needed even when the local values are kept, since the same local values mean another
        // world placement under the new parent. It also keeps the rule that nothing clean hangs
        // under a dirty parent.
        MarkDirty();
        // Comes last, so the activation refresh sees the new parent.
        SceneObject.OnParentChanged();
    }

    /// <summary>
    /// A nearly zero divisor returns the value undivided, so a flattened axis yields a finite
    /// number instead of infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public void SetAsFirstSibling()
    {
        // Roots have no sibling list here, so the call does nothing for them. Order does not
        // affect placement, so nothing is marked dirty.
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
    }

    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? 0;

    /// <summary>Finds a descendant by name or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // Walked part by part over the path itself: a soldier looks up its bones each time it is created.
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            // The first child with the name is taken and there is no backtracking: with two
            // children "a", "a/b" is looked for only under the first. Names compare exactly,
            // including case.
            foreach (var c in t._children) if (part.SequenceEqual(c.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Finds a descendant at any depth by name, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            // A child is tested before its own subtree, and that subtree before the next sibling,
            // so a deep match in an earlier branch beats a direct child further on. The starting
            // transform is not tested.
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    // ---- local values ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    // ---- world values ----

    public Vector3 Position
    {
        get { UpdateWorld(); return _worldPosition; }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            var v = Quaternion.Normalize(value);
            // Solves parent * local = world for local; normalizing keeps rounding errors from
            // building up.
            _localRotation = _parent == null ? v : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * v);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale { get { UpdateWorld(); return _lossyScale; } }

    public Vector3 Forward
    {
        get => Vector3.Transform(MathX.Forward, Rotation);
        // Replaces the whole rotation, with the world up as reference, so any earlier roll is
        // lost.
        set => Rotation = MathX.LookRotation(value, MathX.Up);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(MathX.Right, Rotation);
        set => Rotation = MathX.FromToRotation(MathX.Right, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(MathX.Up, Rotation);
        set => Rotation = MathX.FromToRotation(MathX.Up, value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            // Row-vector order: scale, then rotate, then translate, matching TransformPoint.
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        UpdateWorld();
        return _worldPosition + Vector3.Transform(local * _lossyScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        UpdateWorld();
        // Undoes TransformPoint in reverse order: position, rotation, scale. Unrotated at x = 10
        // with scale 2, world x = 12 becomes (12 - 10) / 2 = 1.
        var v = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(Div(v.X, _lossyScale.X), Div(v.Y, _lossyScale.Y), Div(v.Z, _lossyScale.Z));
    }

    /// <summary>The inverse placement taken once, for many points in a row (as <see cref="InverseTransformPoint"/> works each out).</summary>
    internal InverseSpace GetInverseSpace()
    {
        UpdateWorld();
        return new InverseSpace(_worldPosition, Quaternion.Inverse(_worldRotation), _lossyScale);
    }

    /// <summary>
    /// A snapshot: it does not follow later moves of the transform, so take a new one after a
    /// change.
    /// </summary>
    internal readonly struct InverseSpace(Vector3 position, Quaternion inverse, Vector3 scale)
    {
        public Vector3 Of(Vector3 world)
        {
            var v = Vector3.Transform(world - position, inverse);
            return new Vector3(Div(v.X, scale.X), Div(v.Y, scale.Y), Div(v.Z, scale.Z));
        }
    }

    /// <summary>
    /// Rotation only, so length is kept; TransformVector applies the scale as well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) { UpdateWorld(); return Vector3.Transform(local * _lossyScale, _worldRotation); }

    // ---- operations ----

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        // The delta is turned into the object's axes but not scaled, so it stays in world units.
        if (relativeTo == Space.Self) Position += TransformDirection(delta);
        else Position += delta;
    }

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = MathX.Euler(eulerDegrees);
        // The right-hand factor acts first, so q on the right turns about the object's own axes
        // and q on the left about the world's.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathX.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, MathX.Up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        // A target closer than about 1e-6 gives no usable direction, so the rotation is left as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, MathX.Up);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    // ---- cache ----

    // A dirty transform always has dirty descendants (reading a child cleans its parents first),
    // so a second change before anyone reads stops at the first dirty level.
    void MarkDirty()
    {
        Version++;
        _engine.TransformMoves++;
        // The descendants are already dirty, so the walk is skipped; their Version is not raised
        // again until a read has cleaned this transform.
        if (_worldDirty) return;
        _worldDirty = true;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        // Run for every clean descendant of whatever moves (a soldier's bones as it walks): kept lean.
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children))
        {
            c.Version++;
            if (c._worldDirty) continue;
            c._worldDirty = true;
            c.MarkChildrenDirty();
        }
    }

    void UpdateWorld()
    {
        if (!_worldDirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Must run before the parent's fields are read. The recursion ends at the first clean
            // ancestor, whose own parents are clean too.
            _parent.UpdateWorld();
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            // The parent's scale stretches the offset before its rotation turns it: local x = 1
            // under an unrotated parent at x = 10 with scale 2 lands at 12.
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._lossyScale, _parent._worldRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _worldDirty = false;
    }

    /// <summary>
    /// Only cuts the link to the parent: unlike SetParent it neither marks anything dirty nor
    /// refreshes activation, and the children stay attached.
    /// </summary>
    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }
}
