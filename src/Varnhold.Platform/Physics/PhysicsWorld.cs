using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// The physics service: colliders in bounding-volume trees for ray casts and overlaps, rigid
/// bodies integrated in the fixed step, and trigger contacts reported in the fixed step.
/// <para>
/// Collider placements follow their transforms: all are checked once a frame and every fixed
/// step (unless no transform moved since the last check), and colliders that moved lately are
/// checked again before each query. A collider that has stood still for a while and is moved by
/// code is seen by queries from the next frame on; call <see cref="SyncTransforms"/> to see it at once.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    // Full syncs without movement before a collider stops being checked on every query.
    const int QuietSyncsBeforeCold = 30;

    readonly List<Collider> _colliders = new();
    readonly List<Collider> _hot = new();
    readonly List<Rigidbody> _bodies = new();
    readonly List<Rigidbody> _sleeping = new();
    readonly List<DistanceJoint> _joints = new();
    // Solid colliders only: ray casts and bodies look for solids, and hundreds of bullets in
    // flight would crowd the tree they search.
    readonly BroadPhaseTree _tree = new();
    // The triggers, on their own: a solid collider that moved looks only for triggers. Most steps
    // nothing searches it (each bullet only looks for the player), so it is brought up to date
    // only when a search needs it: moved triggers wait in a list until then.
    readonly BroadPhaseTree _triggerTree = new();
    readonly List<Collider> _triggersStale = new();
    // Terrains span the whole scene: kept beside the tree, whose boxes they would all blow up,
    // and tested first, since the ground usually ends a ray early.
    readonly List<Collider> _grounds = new();
    readonly int[] _layerCollides = new int[32];
    readonly List<Collider> _candidates = new();
    int _nextId;
    // Triggers are few; colliders that aren't triggers only look for these.
    readonly List<Collider> _triggers = new();

    public PhysicsWorld()
    {
        Array.Fill(_layerCollides, -1);
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;

    /// <summary>Stops (or restarts) contacts between two layers: bodies pass through and triggers stay quiet. Queries are unaffected.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _layerCollides[layerA] &= ~(1 << layerB);
            _layerCollides[layerB] &= ~(1 << layerA);
        }
        else
        {
            _layerCollides[layerA] |= 1 << layerB;
            _layerCollides[layerB] |= 1 << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return !LayersCollide(layerA, layerB);
    }

    static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
    }

    internal bool LayersCollide(int a, int b) => (_layerCollides[a] & (1 << b)) != 0;

    // ------------------------------------------------------------ frame hooks

    protected internal override void BeforeFrame() => FullSync();

    protected internal override void FixedStep()
    {
        float dt = Engine.Time.FixedDeltaTime;
        FullSync();
        SimulateBodies(dt);
        UpdateContacts();
        DispatchContacts();
    }

    /// <summary>Brings every collider in line with its transform now.</summary>
    public void SyncTransforms() => FullSync();

    // ------------------------------------------------------------ registration

    // Room kept for every body and collider built ahead into a pool (counted once each), so spawns
    // mid-battle never grow the world's lists.
    int _roomBodies, _roomColliders, _roomTriggers;

    internal void MakeRoom(Rigidbody _)
    {
        int n = _bodies.Count + ++_roomBodies;
        _bodies.EnsureCapacity(n);
        _moved.EnsureCapacity(n);
        _sleeping.EnsureCapacity(n);
    }

    internal void MakeRoom(Collider c)
    {
        int n = _colliders.Count + ++_roomColliders;
        _colliders.EnsureCapacity(n);
        _hot.EnsureCapacity(n);
        _tested.EnsureCapacity(n);
        _candidates.EnsureCapacity(n);
        _tree.MakeRoom(_roomColliders);
        if (!c.IsTrigger) return;
        n = _triggers.Count + ++_roomTriggers;
        _triggers.EnsureCapacity(n);
        _triggersStale.EnsureCapacity(n);
        _triggerTree.MakeRoom(_roomTriggers);
        var on = _triggersOn[c.SceneObject.Layer];
        on.EnsureCapacity(on.Count + _roomTriggers);
        // A trigger (a bullet) may touch a few shapes of one soldier at once.
        _pairs.EnsureCapacity(4 * n);
        _nextPairs.EnsureCapacity(4 * n);
        _events.EnsureCapacity(4 * n);
    }

    internal void Add(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        c.Id = ++_nextId;
        Join(_colliders, c, static x => ref x.Index);
        var t = c.Transform;
        c.CachedTransform = t;
        c.CachedParent = t.Parent;
        c.CachedLayer = c.SceneObject.Layer;
        c.BuildFromTransform(out c.Shape);
        c.SyncedVersion = t.Version;
        c.SyncedContent = c.ContentVersion;
        if (c is TerrainCollider) _grounds.Add(c);
        else if (!c.IsTrigger) InsertSolid(c);
        c.Fresh = true;
        c.StepVersion = t.Version;
        c.PrevCenter = c.Shape.Center;
        AttachToBody(c, FindBody(c));
        MakeHot(c);
        if (c.IsTrigger) AddTrigger(c);
    }

    internal void Remove(Collider c)
    {
        if (c.World != this) return;
        WakeBodiesTouching(c.Shape.Bounds);
        RemoveTrigger(c);
        MakeCold(c);
        if (c.Proxy >= 0) _tree.Remove(c.Proxy);
        else if (c is TerrainCollider) _grounds.Remove(c);
        c.Proxy = -1;
        Leave(_colliders, c, static x => ref x.Index);
        AttachToBody(c, null);
        c.World = null;
    }

    internal void TriggerFlagChanged(Collider c, bool nowTrigger)
    {
        if (nowTrigger)
        {
            if (c.Proxy >= 0) _tree.Remove(c.Proxy);
            c.Proxy = -1;
            AddTrigger(c);
        }
        else
        {
            RemoveTrigger(c);
            if (c is not TerrainCollider && c.Proxy < 0) InsertSolid(c);
        }
    }

    void InsertSolid(Collider c)
    {
        c.Proxy = _tree.Insert(c, c.Shape.Bounds);
        c.TreeBox = _tree.BoxOf(c.Proxy);
    }

    void AddTrigger(Collider c)
    {
        Join(_triggers, c, static x => ref x.TriggerIndex);
        // Placed in the triggers' tree at its next search.
        if (c is not TerrainCollider) MarkTriggerStale(c, Vector3.Zero);
    }

    void RemoveTrigger(Collider c)
    {
        Leave(_triggers, c, static x => ref x.TriggerIndex);
        Leave(_triggersStale, c, static x => ref x.StaleIndex);
        if (c.TriggerProxy >= 0) _triggerTree.Remove(c.TriggerProxy);
        c.TriggerProxy = -1;
    }

    void MarkTriggerStale(Collider c, Vector3 displacement)
    {
        c.StaleDisplacement = displacement;
        Join(_triggersStale, c, static x => ref x.StaleIndex);
    }

    /// <summary>Brings the triggers' tree up to date with every trigger that moved or came since its last search.</summary>
    void RefreshTriggerTree()
    {
        for (int i = 0; i < _triggersStale.Count; i++)
        {
            var c = _triggersStale[i];
            c.StaleIndex = -1;
            if (c.TriggerProxy < 0) c.TriggerProxy = _triggerTree.Insert(c, c.Shape.Bounds);
            else _triggerTree.Move(c.TriggerProxy, c.Shape.Bounds, c.StaleDisplacement);
            c.TreeBox = _triggerTree.BoxOf(c.TriggerProxy);
        }
        _triggersStale.Clear();
    }

    internal void ShapeChanged(Collider c)
    {
        c.SyncedContent = int.MinValue; // forces a rebuild at the next sync
        _shapesChanged = true;
        MakeHot(c);
        if (c.Body != null) c.Body.MassDirty = true;
    }

    internal void Add(Rigidbody b)
    {
        if (b.World == this) return;
        b.World = this;
        Join(_bodies, b, static x => ref x.Index);
        b.MassDirty = true;
        b.WakeUp();
        b.SyncedVersion = b.Transform.Version;
        ReattachSubtree(b.SceneObject);
    }

    internal void Remove(Rigidbody b)
    {
        if (b.World != this) return;
        b.WakeUp();
        Leave(_bodies, b, static x => ref x.Index);
        b.World = null;
        for (int k = b.Colliders.Count - 1; k >= 0; k--)
        {
            var c = b.Colliders[k];
            AttachToBody(c, FindBody(c));
        }
    }

    internal void Add(DistanceJoint j)
    {
        if (j.World == this) return;
        j.World = this;
        Join(_joints, j, static x => ref x.Index);
    }

    internal void Remove(DistanceJoint j)
    {
        if (j.World != this) return;
        Leave(_joints, j, static x => ref x.Index);
        j.World = null;
    }

    // The nearest active body on the collider's object or above it.
    Rigidbody? FindBody(Collider c)
    {
        for (var t = c.CachedTransform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.World == this) return rb;
        }
        return null;
    }

    void ReattachSubtree(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.World == this) AttachToBody(c, FindBody(c));
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) ReattachSubtree(t.GetChild(i).SceneObject);
    }

    static void AttachToBody(Collider c, Rigidbody? body)
    {
        if (c.Body == body) return;
        if (c.Body is { } old)
        {
            Leave(old.Colliders, c, static x => ref x.BodySlot);
            old.MassDirty = true;
        }
        c.Body = body;
        if (body != null)
        {
            Join(body.Colliders, c, static x => ref x.BodySlot);
            body.MassDirty = true;
        }
    }

    delegate ref int SlotOf<T>(T item);

    // The world's lists are unordered and each item keeps its own place in them, so leaving is
    // a swap with the last item instead of a search and a shift.
    static void Join<T>(List<T> list, T item, SlotOf<T> slot)
    {
        ref int i = ref slot(item);
        if (i >= 0) return;
        i = list.Count;
        list.Add(item);
    }

    static void Leave<T>(List<T> list, T item, SlotOf<T> slot)
    {
        ref int i = ref slot(item);
        if (i < 0) return;
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            slot(moved) = i;
        }
        list.RemoveAt(last);
        i = -1;
    }

    // ------------------------------------------------------------ transform sync

    void MakeHot(Collider c)
    {
        c.HotSince = _syncs;
        Join(_hot, c, static x => ref x.HotIndex);
    }

    void MakeCold(Collider c) => Leave(_hot, c, static x => ref x.HotIndex);

    // A hot collider turns cold after this many syncs without a change; a skipped sync counts as one
    // without a change.
    bool TurnedCold(Collider c) => _syncs - c.HotSince > QuietSyncsBeforeCold;

    /// <summary>Rebuilds the shape when the transform or content changed; true if it did.</summary>
    internal bool SyncOne(Collider c)
    {
        var t = c.CachedTransform;
        // Only a ground's content (its heights) changes apart from its shape's own properties.
        int v = t.Version, cv = c is TerrainCollider ? c.ContentVersion : 0;
        if (v == c.SyncedVersion && cv == c.SyncedContent) return false;
        c.SyncedVersion = v;
        c.SyncedContent = cv;
        if (t.Parent != c.CachedParent)
        {
            c.CachedParent = t.Parent;
            AttachToBody(c, FindBody(c));
        }
        var oldCenter = c.Shape.Center;
        c.BuildFromTransform(out c.Shape);
        // Most moves stay inside the leaf's enlarged box, which the collider keeps a copy of.
        if (c.TreeBox.Contains(c.Shape.Bounds)) return true;
        if (c.Proxy >= 0)
        {
            _tree.Move(c.Proxy, c.Shape.Bounds, c.Shape.Center - oldCenter);
            c.TreeBox = _tree.BoxOf(c.Proxy);
        }
        else if (c.TriggerProxy >= 0) MarkTriggerStale(c, c.Shape.Center - oldCenter);
        return true;
    }

    int _syncs, _movesAtSync = -1;
    bool _shapesChanged;

    void FullSync()
    {
        _syncs++;
        // Nothing moved, no shape changed and no ground's heights changed since the last sync
        // (the fixed step's sync right after the frame's, typically): nothing to bring in line.
        int moves = Engine.TransformMoves;
        if (moves == _movesAtSync && !_shapesChanged && !GroundContentChanged())
        {
            // Backwards: a collider leaving swaps in the last one, which was looked at already.
            for (int i = _hot.Count - 1; i >= 0; i--)
                if (TurnedCold(_hot[i])) MakeCold(_hot[i]);
            return;
        }
        _movesAtSync = moves;
        _shapesChanged = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (SyncOne(c))
            {
                MakeHot(c);
                if (_sleeping.Count > 0) WakeBodiesTouching(c.Shape.Bounds);
            }
            else if (c.HotIndex >= 0 && TurnedCold(c)) MakeCold(c);
        }
    }

    bool GroundContentChanged()
    {
        for (int i = 0; i < _grounds.Count; i++)
            if (_grounds[i].ContentVersion != _grounds[i].SyncedContent) return true;
        return false;
    }

    void SyncHot()
    {
        for (int i = 0; i < _hot.Count; i++) SyncOne(_hot[i]);
    }

    internal void SleepChanged(Rigidbody b)
    {
        if (b.Asleep) Join(_sleeping, b, static x => ref x.SleepIndex);
        else Leave(_sleeping, b, static x => ref x.SleepIndex);
    }

    // Something moved or left here: sleeping bodies near it may have lost their support.
    void WakeBodiesTouching(in ShapeBounds bounds)
    {
        var near = bounds.Expanded(0.05f);
        // Backwards: a woken body leaves by swapping in the last one, which was looked at already.
        for (int i = _sleeping.Count - 1; i >= 0; i--)
        {
            var b = _sleeping[i];
            for (int k = 0; k < b.Colliders.Count; k++)
                if (b.Colliders[k].Shape.Bounds.Overlaps(near)) { b.WakeUp(); break; }
        }
    }

    // ------------------------------------------------------------ queries

    /// <summary>The nearest collider along a ray. Rays starting inside a collider don't hit it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, bool hitTriggers = false)
        => Cast(origin, direction, 0f, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>The nearest collider that a sphere moving along a ray touches; colliders it already overlaps are skipped.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, bool hitTriggers = false)
        => Cast(origin, direction, MathF.Max(radius, 0f), out hit, maxDistance, layerMask, hitTriggers);

    bool Cast(Vector3 origin, Vector3 direction, float radius, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        if (!CastDirection(direction, maxDistance, out var d)) return false;
        SyncHot();
        var v = new NearestCast { Origin = origin, Dir = d, Radius = radius, Mask = layerMask, Triggers = hitTriggers };
        RayQuery(origin, d, maxDistance, radius, hitTriggers, ref v);
        if (v.Best == null) return false;
        hit = new RaycastHit(v.Best, origin + d * v.T - v.Normal * radius, v.Normal, v.T);
        return true;
    }

    /// <summary>Every collider along a ray, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        results.Clear();
        if (!CastDirection(direction, maxDistance, out var d)) return 0;
        SyncHot();
        var v = new AllCast { Origin = origin, Dir = d, Mask = layerMask, Triggers = hitTriggers, Results = results };
        RayQuery(origin, d, maxDistance, 0f, hitTriggers, ref v);
        SortByDistance(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(results));
        return results.Count;
    }

    /// <summary>Colliders touching a sphere, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        results.Clear();
        SyncHot();
        var v = new SphereOverlap { Center = center, Radius = radius, Mask = layerMask, Triggers = hitTriggers, Results = results };
        BoxQuery(new ShapeBounds(center - new Vector3(radius), center + new Vector3(radius)), hitTriggers, ref v);
        return results.Count;
    }

    /// <summary>True if any collider touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        SyncHot();
        var v = new SphereOverlap { Center = center, Radius = radius, Mask = layerMask, Triggers = hitTriggers };
        BoxQuery(new ShapeBounds(center - new Vector3(radius), center + new Vector3(radius)), hitTriggers, ref v);
        return v.Found;
    }

    /// <summary>The unit direction of a cast; false for a direction too short to have one, or a negative or NaN distance.</summary>
    internal static bool CastDirection(Vector3 direction, float maxDistance, out Vector3 unit)
    {
        float len = direction.Length();
        unit = direction / len;
        return len > 1e-12f && maxDistance >= 0f;
    }

    /// <summary>Grounds, then solids, then (when asked for) the other triggers along a ray.</summary>
    void RayQuery<T>(Vector3 origin, Vector3 dir, float maxT, float inflate, bool triggers, ref T visitor) where T : struct, ITreeRayVisitor
    {
        for (int i = 0; i < _grounds.Count; i++) maxT = visitor.Visit(_grounds[i], maxT);
        maxT = _tree.RayCast(origin, dir, maxT, inflate, ref visitor);
        if (!triggers || _triggers.Count == 0) return;
        RefreshTriggerTree();
        _triggerTree.RayCast(origin, dir, maxT, inflate, ref visitor);
    }

    /// <summary>Grounds, then solids, then (when asked for) the other triggers whose boxes overlap <paramref name="box"/>.</summary>
    void BoxQuery<T>(in ShapeBounds box, bool triggers, ref T visitor) where T : struct, ITreeBoxVisitor
    {
        for (int i = 0; i < _grounds.Count; i++)
        {
            // The ground is solid all the way down, so only its top bounds it.
            ref readonly var g = ref _grounds[i].Shape.Bounds;
            if (box.Min.Y <= g.Max.Y && box.Min.X <= g.Max.X && box.Max.X >= g.Min.X && box.Min.Z <= g.Max.Z && box.Max.Z >= g.Min.Z)
                visitor.Visit(_grounds[i]);
        }
        _tree.Query(box, ref visitor);
        if (!triggers || _triggers.Count == 0) return;
        RefreshTriggerTree();
        _triggerTree.Query(box, ref visitor);
    }

    /// <summary>The triggers whose boxes overlap <paramref name="box"/>: ground triggers first, then the others.</summary>
    void TriggerQuery<T>(in ShapeBounds box, ref T visitor) where T : struct, ITreeBoxVisitor
    {
        for (int i = 0; i < _grounds.Count; i++)
        {
            if (!_grounds[i].IsTrigger) continue;
            ref readonly var g = ref _grounds[i].Shape.Bounds;
            if (box.Min.Y <= g.Max.Y && box.Min.X <= g.Max.X && box.Max.X >= g.Min.X && box.Min.Z <= g.Max.Z && box.Max.Z >= g.Min.Z)
                visitor.Visit(_grounds[i]);
        }
        RefreshTriggerTree();
        _triggerTree.Query(box, ref visitor);
    }

    static bool Accepts(Collider c, int mask, bool triggers)
        => (triggers || !c.IsTrigger) && Physics.InMask(c.Layer, mask);

    struct NearestCast : ITreeRayVisitor
    {
        public Vector3 Origin, Dir, Normal;
        public float Radius, T;
        public int Mask;
        public bool Triggers;
        public Collider? Best;

        public float Visit(Collider c, float maxT)
        {
            if (!Accepts(c, Mask, Triggers)) return maxT;
            if (!ShapeTests.Cast(c.Shape, Origin, Dir, Radius, maxT, out float t, out var n)) return maxT;
            Best = c;
            T = t;
            Normal = n;
            return t;
        }
    }

    struct AllCast : ITreeRayVisitor
    {
        public Vector3 Origin, Dir;
        public int Mask;
        public bool Triggers;
        public List<RaycastHit> Results;

        public float Visit(Collider c, float maxT)
        {
            if (Accepts(c, Mask, Triggers) && ShapeTests.Cast(c.Shape, Origin, Dir, 0f, maxT, out float t, out var n))
                Results.Add(new RaycastHit(c, Origin + Dir * t, n, t));
            return maxT;
        }
    }

    struct SphereOverlap : ITreeBoxVisitor
    {
        public Vector3 Center;
        public float Radius;
        public int Mask;
        public bool Triggers, Found;
        public List<Collider>? Results;

        public void Visit(Collider c)
        {
            if (!Accepts(c, Mask, Triggers) || !ShapeTests.OverlapSphere(c.Shape, Center, Radius)) return;
            Found = true;
            Results?.Add(c);
        }
    }

    struct Collect : ITreeBoxVisitor
    {
        public List<Collider> Into;
        public void Visit(Collider c) => Into.Add(c);
    }

    /// <summary>Collects only colliders on the given layers (a layer's contact mask).</summary>
    struct CollectMeeting : ITreeBoxVisitor
    {
        public List<Collider> Into;
        public int Layers;
        public void Visit(Collider c)
        {
            if ((Layers & (1 << c.CachedLayer)) != 0) Into.Add(c);
        }
    }

    // Insertion sort: hit lists are short, and the library sort would allocate a comparison delegate.
    static void SortByDistance(Span<RaycastHit> hits)
    {
        for (int i = 1; i < hits.Length; i++)
        {
            var h = hits[i];
            int k = i - 1;
            while (k >= 0 && hits[k].Distance > h.Distance) { hits[k + 1] = hits[k]; k--; }
            hits[k + 1] = h;
        }
    }
}
