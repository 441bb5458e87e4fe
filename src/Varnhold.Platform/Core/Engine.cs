using System.Numerics;
using System.Reflection;

namespace Varnhold.Platform;

public sealed class EngineOptions
{
    public int? Seed { get; init; }
    public bool DevelopmentBuild { get; init; }
    public bool Headless { get; init; } = true;
    public DebugLog? Log { get; init; }
    /// <summary>Folder of saved data and the log file; null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>A ready store (tests); wins over <see cref="DataDirectory"/>.</summary>
    public PersistentStore? Store { get; init; }
    /// <summary>
    /// Collect garbage at the end of every scene load (the game does): the build's garbage and the old
    /// scene go then, and the new scene's objects are promoted once, instead of in the middle of play.
    /// </summary>
    public bool CollectAfterSceneLoads { get; init; }
}

/// <summary>
/// The engine: objects, life cycle, the frame loop and its services. One frame:
/// input, fixed steps, first-frame calls, every-frame ticks, routines and delayed calls,
/// animation, late ticks, drawing, GUI pass, end-of-frame destruction and scene switch.
/// </summary>
public sealed partial class Engine
{
    [ThreadStatic] static Engine? _current;

    /// <summary>The engine whose frame is running, or the last one made on this thread.</summary>
    public static Engine? Current => _current;

    readonly List<SceneObject> _objects = new();
    readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    readonly List<EngineSystem> _systems = new();
    readonly Dictionary<Type, EngineSystem> _systemByType = new();

    readonly SlotList<Component> _frame = new(static c => ref c.FrameSlot);
    readonly SlotList<Component> _fixed = new(static c => ref c.FixedSlot);
    readonly SlotList<Component> _late = new(static c => ref c.LateSlot);
    readonly SlotList<Component> _gui = new(static c => ref c.GuiSlot);
    List<Component> _pendingFirstFrame = new();
    List<Component> _firstFrameWork = new();

    List<SceneObject> _destroyQueue = new();
    List<Component> _componentDestroyQueue = new();
    // The queues are swapped with these while they are worked through, so a destruction that queues
    // another lands in the next round without a copy being made.
    List<SceneObject> _destroyWork = new();
    List<Component> _componentDestroyWork = new();
    readonly List<(SceneObject obj, double due, int spawn)> _delayedDestroys = new();
    // Open creation batches, innermost last; their lists are kept for the next batches.
    readonly List<List<SceneObject>> _batches = new();
    readonly Stack<List<SceneObject>> _spareBatches = new();
    readonly List<int> _batchStamps = new();
    readonly List<SceneObject> _batchRoots = new();
    int _lastBatchStamp;
    int _nextId = 1;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new DebugLog();
        Random = new GameRandom(options.Seed);
        IsDevelopmentBuild = options.DevelopmentBuild;
        Headless = options.Headless;
        CollectAfterSceneLoads = options.CollectAfterSceneLoads;
        Time = new GameTime();
        Routines = new RoutineRunner(this);
        Delayed = new DelayedCalls(this);
        Scenes = new SceneManager(this);
        DataDirectory = options.DataDirectory;
        if (options.Store != null) Store = options.Store;
        else if (options.DataDirectory != null)
        {
            Log.OpenFile(Path.Combine(options.DataDirectory, "varnhold.log"));
            Store = new PersistentStore(Path.Combine(options.DataDirectory, "store.json"), Log);
        }
        else Store = PersistentStore.InMemory(Log);
        _current = this;
    }

    public GameTime Time { get; }
    public GameRandom Random { get; }
    public DebugLog Log { get; }
    public RoutineRunner Routines { get; }
    public DelayedCalls Delayed { get; }
    public SceneManager Scenes { get; }
    /// <summary>Saved progress; changes reach the disk at the end of the frame that made them.</summary>
    public PersistentStore Store { get; }
    public string? DataDirectory { get; }
    public bool IsDevelopmentBuild { get; set; }
    public bool Headless { get; }
    /// <summary>See <see cref="EngineOptions.CollectAfterSceneLoads"/>.</summary>
    public bool CollectAfterSceneLoads { get; }
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the front end to end the program after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Makes this engine the ambient one for code that creates objects without naming an engine.</summary>
    public void MakeCurrent() => _current = this;

    public int ObjectCount => _objects.Count;
    public IReadOnlyList<SceneObject> Objects => _objects;

    // ---- systems ----

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T();
        AddSystem(sys);
        return sys;
    }

    public T? FindSystem<T>() where T : EngineSystem
        => _systemByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(EngineSystem system)
    {
        if (_systemByType.ContainsKey(system.GetType())) throw new InvalidOperationException($"{system.GetType().Name} is already added.");
        system.Engine = this;
        _systemByType[system.GetType()] = system;
        int i = _systems.FindIndex(x => x.Order > system.Order);
        if (i < 0) _systems.Add(system); else _systems.Insert(i, system);
    }

    // ---- frame ----

    /// <summary>Runs one frame with the given real frame time.</summary>
    public void Step(float realDeltaTime)
    {
        _current = this;
        Time.BeginFrame(realDeltaTime);
        ForSystems(static s => s.BeforeFrame());

        while (Time.NextFixedStep())
        {
            Time.InFixedStep = true;
            RunTicks(_fixed, static c => c.OnFixedStep());
            ForSystems(static s => s.FixedStep());
            Time.InFixedStep = false;
        }

        RunFirstFrames();
        RunTicks(_frame, static c => c.OnFrame());
        Routines.Run();
        Delayed.Run();
        RunDelayedDestroys();
        ForSystems(static s => s.AnimationUpdate());
        RunTicks(_late, static c => c.OnLateFrame());
        ForSystems(static s => s.LateFrame());
        ForSystems(static s => s.Draw());
        RunTicks(_gui, static c => c.OnGui());
        ForSystems(static s => s.AfterGui());

        ProcessHandBacks();
        ProcessDestroys();
        Scenes.Advance();
        ProcessDestroys();
        ForSystems(static s => s.EndFrame());
        Store.Flush();
    }

    /// <summary>Steps the given number of frames with a fixed frame time (headless runs and tests).</summary>
    public void RunFrames(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Step(frameTime);
    }

    /// <summary>Steps frames until the condition holds or the limit is reached; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(frameTime);
        }
        return condition();
    }

    /// <summary>Runs a hook on every system; a system first asked for inside a hook joins from the next hook on.</summary>
    void ForSystems(Action<EngineSystem> hook)
    {
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], hook);
    }

    void Guard(EngineSystem s, Action<EngineSystem> hook)
    {
        try { hook(s); }
        catch (Exception e) { Log.Error($"{s.GetType().Name} failed: {e}"); }
    }

    void RunTicks(SlotList<Component> list, Action<Component> tick)
    {
        int n = list.RawCount;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null) continue;
            try { tick(c); }
            catch (Exception e) { Log.Error($"{c} failed: {e}"); }
        }
        list.Compact();
    }

    void RunFirstFrames()
    {
        if (_pendingFirstFrame.Count == 0) return;
        (_pendingFirstFrame, _firstFrameWork) = (_firstFrameWork, _pendingFirstFrame);
        foreach (var c in _firstFrameWork)
        {
            c.PendingFirstFrame = false;
            if (c.IsDestroyed || c.Started || !c.ActiveAndEnabledState) continue;
            c.Started = true;
            try { c.OnFirstFrame(); }
            catch (Exception e) { Log.Error($"{c} failed on its first frame: {e}"); }
            if (c.ActiveAndEnabledState && !c.IsDestroyed) RegisterTicks(c);
        }
        _firstFrameWork.Clear();
    }

    // ---- registry ----

    internal void Register(SceneObject o)
    {
        o.InstanceId = _nextId++;
        o.SceneName = Scenes.ActiveSceneName;
        _objects.Add(o);
        TagList(o.Tag).Add(o);
        if (_batches.Count > 0)
        {
            o.CreationPending = true;
            o.BatchStamp = _batchStamps[^1];
            _batches[^1].Add(o);
        }
    }

    List<SceneObject> TagList(string tag)
    {
        // With room for every pooled copy, which may all take the tag at once (fallen soldiers).
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<SceneObject>(Math.Max(4, _roomCopies));
        return list;
    }

    internal void Retag(SceneObject o, string oldTag)
    {
        if (_byTag.TryGetValue(oldTag, out var list)) RemoveFromTagList(list, o);
        TagList(o.Tag).Add(o);
    }

    // List.Remove asks each element's Equals, a cache miss per object on a long list: a dead soldier
    // (26 objects among 1,700) took a millisecond to leave the lists that way. A tree is destroyed in
    // the order it was registered, so the next object to go usually sits where the last one was.
    int _objectsHint;
    List<SceneObject>? _hintedTagList;
    int _tagHint;

    static void RemoveByReference(List<SceneObject> list, SceneObject o, ref int hint)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int start = Math.Min(hint, items.Length);
        for (int i = start; i < items.Length; i++)
            if (ReferenceEquals(items[i], o)) { list.RemoveAt(i); hint = i; return; }
        for (int i = start - 1; i >= 0; i--)
            if (ReferenceEquals(items[i], o)) { list.RemoveAt(i); hint = i; return; }
    }

    void RemoveFromTagList(List<SceneObject> list, SceneObject o)
    {
        if (!ReferenceEquals(list, _hintedTagList)) { _hintedTagList = list; _tagHint = 0; }
        RemoveByReference(list, o, ref _tagHint);
    }

    // ---- lookups (active objects only) ----

    public SceneObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list) if (o.ActiveInHierarchy && !o.IsDestroyed) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        FindAllWithTag(tag, result);
        return result;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) without allocating.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        if (!_byTag.TryGetValue(tag, out var list)) return;
        foreach (var o in list) if (o.ActiveInHierarchy && !o.IsDestroyed) into.Add(o);
    }

    public int CountWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return 0;
        int n = 0;
        foreach (var o in list) if (o.ActiveInHierarchy && !o.IsDestroyed) n++;
        return n;
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var o in _objects) if (o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed) return o;
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.ComponentList) if (c is T t && !c.IsDestroyed) result.Add(t);
        }
        return result;
    }

    /// <summary>Sends the message to every active object with the tag.</summary>
    public void SendToTag(string tag, Message message, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        var list = RentTagList(tag);
        try { foreach (var o in list) o.SendMessage(message, options); }
        finally { ReturnTagList(list); }
    }

    public void SendToTag<T>(string tag, Message message, T argument, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        var list = RentTagList(tag);
        try { foreach (var o in list) o.SendMessage(message, argument, options); }
        finally { ReturnTagList(list); }
    }

    // A receiver may send to a tag again, so each send takes its own list; they are kept for the next.
    readonly Stack<List<SceneObject>> _tagLists = new();

    List<SceneObject> RentTagList(string tag)
    {
        var list = _tagLists.Count > 0 ? _tagLists.Pop() : new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    void ReturnTagList(List<SceneObject> list)
    {
        list.Clear();
        _tagLists.Push(list);
    }

    // ---- creation ----

    public SceneObject CreateObject(string name = "Object") => new(this, name);

    public SceneObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity, null, keepTemplatePlacement: true);

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Instantiate(template, position, rotation, parent, keepTemplatePlacement: false);

    SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent, bool keepTemplatePlacement, bool pooled = false, bool inactive = false)
    {
        SceneObject root;
        var batch = BeginBatch();
        try
        {
            root = template.Build(this);
            // Known as a pooled copy before its components wake, so one that hands itself back when
            // activated goes to the pool rather than being destroyed.
            if (pooled)
            {
                root.PoolTemplate = template;
                if (template.FreshOnReuse) FreshState.Record(root);
            }
            // Built for a pool ahead of need: nothing of it wakes until it is spawned.
            if (inactive) root.SetActive(false);
            if (parent != null) root.Transform.SetParent(parent, keepTemplatePlacement == false);
            if (!keepTemplatePlacement) root.Transform.SetPositionAndRotation(position, rotation);
        }
        finally { EndBatch(batch); }
        return root;
    }

    /// <summary>Creates objects with "when created" held back until all of them exist, then runs it parents first.</summary>
    public void BuildInBatch(Action build)
    {
        var batch = BeginBatch();
        try { build(); }
        finally { EndBatch(batch); }
    }

    List<SceneObject> BeginBatch()
    {
        var batch = _spareBatches.Count > 0 ? _spareBatches.Pop() : new List<SceneObject>();
        _batches.Add(batch);
        _batchStamps.Add(++_lastBatchStamp);
        return batch;
    }

    void EndBatch(List<SceneObject> batch)
    {
        _batches.RemoveAt(_batches.Count - 1);
        // Objects carry the stamp of the batch that made them (every batch has its own), so
        // membership is one comparison instead of a search of the list.
        int stamp = _batchStamps[^1];
        _batchStamps.RemoveAt(_batchStamps.Count - 1);
        foreach (var o in batch) o.CreationPending = false;
        // A batch may create children before parents: walk from the roots so parents come first.
        int rootsFrom = _batchRoots.Count; // an outer batch's roots, if any, stay below
        foreach (var o in batch)
        {
            var top = o.Transform;
            while (top.Parent != null && top.Parent.SceneObject.BatchStamp == stamp) top = top.Parent;
            var r = top.SceneObject;
            if (r.RootMark) continue;
            r.RootMark = true;
            _batchRoots.Add(r);
        }
        if (_batches.Count > 0)
        {
            // Nested inside a scene build: the outer batch still holds its own objects.
            foreach (var o in batch) if (!o.IsDestroyed) CreateSubtree(o, false);
        }
        for (int i = rootsFrom; i < _batchRoots.Count; i++) _batchRoots[i].RootMark = false;
        try
        {
            for (int i = rootsFrom; i < _batchRoots.Count; i++) CreateSubtree(_batchRoots[i], true);
        }
        finally
        {
            _batchRoots.RemoveRange(rootsFrom, _batchRoots.Count - rootsFrom);
            batch.Clear();
            _spareBatches.Push(batch);
        }
    }

    void CreateSubtree(SceneObject o, bool recurse)
    {
        if (o.IsDestroyed || o.CreationPending) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) RefreshComponent(comps[i]);
        if (!recurse) return;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) CreateSubtree(t.GetChild(i).SceneObject, true);
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.SceneObject.CreationPending) RefreshComponent(c);
    }

    // ---- life cycle ----

    const byte HookKnown = 1, HookFrame = 2, HookFixed = 4, HookLate = 8, HookGui = 16, HookFirstFrame = 32;
    const byte HooksOnFirstFrame = HookFrame | HookFixed | HookLate | HookGui | HookFirstFrame;

    // Read lock-free: pooled objects activate many times a frame, and scene builds may run off the main thread.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> Hooks = new();

    static byte HooksOf(Type t)
    {
        if (Hooks.TryGetValue(t, out var h)) return h;
        bool Over(string name) => t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Component);
        h = HookKnown;
        if (Over(nameof(Component.OnFrame))) h |= HookFrame;
        if (Over(nameof(Component.OnFixedStep))) h |= HookFixed;
        if (Over(nameof(Component.OnLateFrame))) h |= HookLate;
        if (Over(nameof(Component.OnGui))) h |= HookGui;
        if (Over(nameof(Component.OnFirstFrame))) h |= HookFirstFrame;
        return Hooks.GetOrAdd(t, h);
    }

    // Kept on the component: a reused one never looks its type up again.
    static byte HooksOf(Component c)
    {
        byte h = c.HookBits;
        if (h == 0) c.HookBits = h = HooksOf(c.GetType());
        return h;
    }

    void RegisterTicks(Component c)
    {
        byte h = HooksOf(c);
        if ((h & HookFrame) != 0) _frame.Add(c);
        if ((h & HookFixed) != 0) _fixed.Add(c);
        if ((h & HookLate) != 0) _late.Add(c);
        if ((h & HookGui) != 0) _gui.Add(c);
    }

    void UnregisterTicks(Component c)
    {
        _frame.Remove(c); _fixed.Remove(c); _late.Remove(c); _gui.Remove(c);
    }

    /// <summary>Brings a component's life-cycle state in line with its object and enabled flag.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed) return;
        var o = c.SceneObject;
        if (o.CreationPending || o.IsDestroyed) return;
        if (!c.Created)
        {
            if (!o.ActiveInHierarchy) return;
            c.Created = true;
            try { c.OnCreated(); }
            catch (Exception e) { Log.Error($"{c} failed when created: {e}"); }
            if (c.IsDestroyed) return;
        }
        bool should = o.ActiveInHierarchy && c.Enabled;
        if (should && !c.ActiveAndEnabledState)
        {
            c.ActiveAndEnabledState = true;
            try { c.OnActivated(); }
            catch (Exception e) { Log.Error($"{c} failed when activated: {e}"); }
            if (!c.ActiveAndEnabledState || c.IsDestroyed) return;
            if (!c.Started)
            {
                // A type with no first-frame hook and no ticks has nothing to wait for: most of a
                // scene's components (renderers, colliders), which the scene's first frame would
                // otherwise walk through one by one.
                if ((HooksOf(c) & HooksOnFirstFrame) == 0) c.Started = true;
                else if (!c.PendingFirstFrame) { c.PendingFirstFrame = true; _pendingFirstFrame.Add(c); }
            }
            else RegisterTicks(c);
        }
        else if (!should && c.ActiveAndEnabledState) Deactivate(c);
    }

    void Deactivate(Component c)
    {
        c.ActiveAndEnabledState = false;
        UnregisterTicks(c);
        try { c.OnDeactivated(); }
        catch (Exception e) { Log.Error($"{c} failed when deactivated: {e}"); }
    }

    /// <summary>Recomputes active-in-hierarchy below an object after SetActive or a parent change.</summary>
    internal void RefreshActivation(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var parent = o.Transform.Parent;
        bool now = o.ActiveSelf && (parent == null || parent.SceneObject.ActiveInHierarchy);
        if (now == o.ActiveInHierarchy) return;
        o.SetActiveInHierarchyFlag(now);
        if (!now) Routines.StopAllOf(o);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) RefreshComponent(comps[i]);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) RefreshActivation(t.GetChild(i).SceneObject);
    }

    // ---- destruction ----

    /// <summary>Destroys the object and its children at the end of the frame, or after a delay in game seconds.</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed) return;
        if (delay > 0f) { _delayedDestroys.Add((obj, Time.TimeAsDouble + delay, -1)); return; }
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached) return;
        if (!_componentDestroyQueue.Contains(c)) _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys at once, skipping the end-of-frame wait (scene teardown and tests).</summary>
    public void DestroyImmediate(SceneObject obj) => DestroyNow(obj);

    void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        double now = Time.TimeAsDouble;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due, spawn) = _delayedDestroys[i];
            // A timed hand-back is void once the copy was handed back and spawned again meanwhile.
            if (obj.IsDestroyed || (spawn >= 0 && spawn != obj.SpawnCount)) { _delayedDestroys.RemoveAt(i); continue; }
            if (due > now) continue;
            _delayedDestroys.RemoveAt(i);
            if (spawn >= 0) Despawn(obj); else Destroy(obj);
        }
    }

    void ProcessDestroys()
    {
        int guard = 0;
        while ((_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0) && guard++ < 64)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                (_componentDestroyQueue, _componentDestroyWork) = (_componentDestroyWork, _componentDestroyQueue);
                foreach (var c in _componentDestroyWork) DestroyComponentNow(c);
                _componentDestroyWork.Clear();
            }
            if (_destroyQueue.Count > 0)
            {
                (_destroyQueue, _destroyWork) = (_destroyWork, _destroyQueue);
                foreach (var o in _destroyWork) DestroyNow(o);
                _destroyWork.Clear();
            }
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.ActiveAndEnabledState) Deactivate(c);
        MarkDestroyed(c);
        c.SceneObject.RemoveComponentNow(c);
    }

    void MarkDestroyed(Component c)
    {
        if (c.Created) { try { c.OnDestroyed(); } catch (Exception e) { Log.Error($"{c} failed when destroyed: {e}"); } }
        c.IsDestroyed = true;
        UnregisterTicks(c);
        Routines.StopAll(c);
        Delayed.CancelAllOf(c);
    }

    void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        DeactivateForDestroy(o);
        FinishDestroy(o);
        o.Transform.DetachForDestroy();
    }

    void DeactivateForDestroy(SceneObject o)
    {
        if (o.ActiveInHierarchy)
        {
            o.SetActiveInHierarchyFlag(false);
            Routines.StopAllOf(o);
            foreach (var c in o.ComponentList) if (c.ActiveAndEnabledState) Deactivate(c);
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) DeactivateForDestroy(t.GetChild(i).SceneObject);
    }

    void FinishDestroy(SceneObject o)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var sys = _systems[i];
            try { sys.ObjectDestroyed(o); }
            catch (Exception e) { Log.Error($"{sys.GetType().Name} failed: {e}"); }
        }
        foreach (var c in o.ComponentList) if (!c.IsDestroyed) MarkDestroyed(c);
        o.IsDestroyed = true;
        RemoveByReference(_objects, o, ref _objectsHint);
        if (_byTag.TryGetValue(o.Tag, out var list)) RemoveFromTagList(list, o);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) FinishDestroy(t.GetChild(i).SceneObject);
    }

    // ---- scenes ----

    internal void UnloadSceneObjects()
    {
        var roots = new List<SceneObject>();
        foreach (var o in _objects) if (o.Transform.Parent == null && !o.SurvivesSceneLoads) roots.Add(o);
        foreach (var r in roots) DestroyNow(r);
        _delayedDestroys.RemoveAll(d => d.obj.IsDestroyed);
        PrunePools();
    }

    internal void NotifySceneLoaded(string name)
    {
        ForSystems(sys => sys.SceneLoaded(name));
    }
}
