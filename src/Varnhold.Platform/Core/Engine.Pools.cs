using System.Numerics;

namespace Varnhold.Platform;

public sealed partial class Engine
{
    readonly Dictionary<Template, Stack<SceneObject>> _pools = new();

    /// <summary>
    /// A copy of the template, reused from those handed back with <see cref="Despawn"/> when there is
    /// one. A reused copy is placed, then activated, so its components see "when activated" again
    /// (not "when created"). For things made by the hundred, like bullets. A copy of a
    /// <see cref="Template.FreshOnReuse"/> template is first put back as built, so it is created again.
    /// </summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation)
    {
        if (_pools.TryGetValue(template, out var free))
        {
            while (free.Count > 0)
            {
                var o = free.Pop();
                if (o.IsDestroyed) continue; // a scene load took it
                o.Fresh?.Restore(this);
                o.Transform.SetPositionAndRotation(position, rotation);
                o.SpawnCount++;
                // Built ahead or put back as built: none of it has been created yet.
                if (o.Fresh != null || o.BuiltAhead) WakeAsNewCopy(o);
                else o.SetActive(true);
                return o;
            }
        }
        var made = Instantiate(template, position, rotation, null, keepTemplatePlacement: false, pooled: true);
        return made;
    }

    /// <summary>
    /// A copy built ahead (or put back as built) wakes as a new copy does: the whole tree is active
    /// before the first "when created", so a component that plays a sound on a child when activated
    /// finds the child's source already active.
    /// </summary>
    void WakeAsNewCopy(SceneObject o)
    {
        o.BuiltAhead = false;
        var batch = BeginBatch();
        try
        {
            HoldCreation(o.Transform, batch, _batchStamps[^1]);
            o.SetActive(true);
        }
        finally { EndBatch(batch); }
    }

    static void HoldCreation(Transform t, List<SceneObject> batch, int stamp)
    {
        var o = t.SceneObject;
        o.CreationPending = true;
        o.BatchStamp = stamp;
        batch.Add(o);
        for (int i = 0; i < t.ChildCount; i++) HoldCreation(t.GetChild(i), batch, stamp);
    }

    /// <summary>Hands a spawned copy back after a delay in game seconds (a spent case, a muzzle flash).</summary>
    public void Despawn(SceneObject obj, float delay)
    {
        if (delay <= 0f) { Despawn(obj); return; }
        if (obj.PoolTemplate == null) { Destroy(obj, delay); return; }
        _delayedDestroys.Add((obj, Time.TimeAsDouble + delay, obj.SpawnCount));
    }

    readonly List<SceneObject> _handBacks = new();

    /// <summary>
    /// Hands a spawned copy back (deactivated) for reuse; anything else is destroyed. A fresh-on-reuse
    /// copy goes back at the end of the frame, as a destroyed object would go: within the frame it is
    /// still found and messaged.
    /// </summary>
    public void Despawn(SceneObject obj)
    {
        if (obj.PoolTemplate is not { } template || obj.Transform.Parent != null) { Destroy(obj); return; }
        if (obj.IsDestroyed || obj.DestroyQueued || !obj.ActiveSelf) return;
        if (obj.Fresh != null)
        {
            if (!obj.HandBackQueued) { obj.HandBackQueued = true; _handBacks.Add(obj); }
            return;
        }
        HandBack(obj, template);
    }

    void HandBack(SceneObject obj, Template template)
    {
        obj.SetActive(false);
        obj.Fresh?.Retire(this);
        if (!_pools.TryGetValue(template, out var free)) _pools[template] = free = new Stack<SceneObject>();
        free.Push(obj);
    }

    /// <summary>End of frame: fresh-on-reuse copies handed back during it go to their pools.</summary>
    void ProcessHandBacks()
    {
        for (int i = 0; i < _handBacks.Count; i++)
        {
            var o = _handBacks[i];
            o.HandBackQueued = false;
            if (!o.IsDestroyed && !o.DestroyQueued && o.ActiveSelf) HandBack(o, o.PoolTemplate!);
        }
        _handBacks.Clear();
    }

    /// <summary>
    /// Builds one copy ahead of need into the pool, inactive and never created; a spawn then takes it
    /// without building anything (and it wakes then, as a new copy would).
    /// </summary>
    public void Prewarm(Template template)
    {
        var o = Instantiate(template, Vector3.Zero, Quaternion.Identity, null, keepTemplatePlacement: false, pooled: true, inactive: true);
        o.Fresh?.Retire(this);
        o.BuiltAhead = true;
        Prepare(o.Transform);
        // Every copy may be handed back, or handed back later, in the same frame.
        _roomCopies++;
        _handBacks.EnsureCapacity(_roomCopies);
        _delayedDestroys.EnsureCapacity(_delayedDestroys.Count + _roomCopies);
        Delayed.MakeRoom(4);
        foreach (var list in _byTag.Values) list.EnsureCapacity(list.Count + _roomCopies);
        if (!_pools.TryGetValue(template, out var free)) _pools[template] = free = new Stack<SceneObject>();
        free.Push(o);
    }

    void Prepare(Transform t)
    {
        var comps = t.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            comps[i].PrepareForPool();
            MakeTickRoom(comps[i]);
        }
        for (int i = 0; i < t.ChildCount; i++) Prepare(t.GetChild(i));
    }

    // Room in the tick lists and the first-frame queue for every component built ahead into a pool,
    // so a wave of pooled soldiers coming out grows none of them.
    int _roomCopies, _roomComponents, _roomFrame, _roomFixed, _roomLate, _roomGui;

    void MakeTickRoom(Component c)
    {
        byte h = HooksOf(c);
        if ((h & HookFrame) != 0) _frame.MakeRoom(++_roomFrame);
        if ((h & HookFixed) != 0) _fixed.MakeRoom(++_roomFixed);
        if ((h & HookLate) != 0) _late.MakeRoom(++_roomLate);
        if ((h & HookGui) != 0) _gui.MakeRoom(++_roomGui);
        _roomComponents++;
        _pendingFirstFrame.EnsureCapacity(_roomComponents);
        _firstFrameWork.EnsureCapacity(_roomComponents);
    }

    /// <summary>Copies waiting in the pool of a template (tests and benchmarks).</summary>
    public int PooledCount(Template template)
    {
        if (!_pools.TryGetValue(template, out var free)) return 0;
        int n = 0;
        foreach (var o in free) if (!o.IsDestroyed) n++;
        return n;
    }

    /// <summary>After a scene unload: the pools let go of the copies it destroyed.</summary>
    void PrunePools()
    {
        foreach (var free in _pools.Values)
        {
            if (free.Count == 0) continue;
            var kept = free.Where(o => !o.IsDestroyed).Reverse().ToArray();
            free.Clear();
            foreach (var o in kept) free.Push(o);
        }
    }

    internal void DestroyComponentForReuse(Component c) => DestroyComponentNow(c);
}
