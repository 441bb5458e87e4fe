using System.Numerics;

namespace Varnhold.Platform;

public enum SendMessageOptions { RequireReceiver, DontRequireReceiver }

/// <summary>
/// An object of the scene: name, tag, layer, activation, a transform and its components.
/// </summary>
public sealed partial class SceneObject
{
    readonly List<Component> _components = new();
    string _tag = "Untagged";
    string _name;
    int _layer;
    bool _activeSelf = true;
    bool _activeInHierarchy;

    /// <summary>Creates an object in the current engine's scene.</summary>
    public SceneObject(string name = "Object") : this(Engine.Current ?? throw new InvalidOperationException("No engine is running."), name) { }

    public SceneObject(Engine engine, string name = "Object")
    {
        Engine = engine;
        _name = name;
        Transform = new Transform(this);
        _activeInHierarchy = true;
        engine.Register(this);
    }

    public Engine Engine { get; }
    public Transform Transform { get; }
    public int InstanceId { get; internal set; }

    public string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>Re-tagging takes effect at once for lookups.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            value ??= "Untagged";
            if (value == _tag) return;
            var old = _tag;
            _tag = value;
            if (!IsDestroyed) Engine.Retag(this, old);
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Physics layer 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            // Colliders keep their object's layer at hand for the contact step.
            foreach (var c in _components) if (c is Collider collider) collider.CachedLayer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Destroyed at the end of a frame; still found and messaged within that frame.</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }
    /// <summary>Created inside a creation batch whose "when created" pass has not run yet.</summary>
    internal bool CreationPending { get; set; }
    // The creation batch that made the object, and a mark for the roots walk of its end.
    internal int BatchStamp;
    internal bool RootMark;
    public bool SurvivesSceneLoads { get; private set; }
    /// <summary>The template this copy came from when it was made by <see cref="Engine.Spawn"/>.</summary>
    internal Template? PoolTemplate { get; set; }
    /// <summary>How often this copy was taken from its pool.</summary>
    internal int SpawnCount { get; set; }
    /// <summary>How often this copy was taken from its pool: a reference kept across a hand-back can tell it is another life.</summary>
    public int ReuseCount => SpawnCount;
    /// <summary>The built state of a copy that comes back fresh from its pool (set on every object of its tree).</summary>
    internal FreshState? Fresh { get; set; }
    /// <summary>Handed back to its pool as a fresh-on-reuse copy: references to it no longer count as existing.</summary>
    internal bool Retired { get; set; }
    internal bool HandBackQueued { get; set; }
    /// <summary>Built into a pool by <see cref="Engine.Prewarm"/> and not spawned since: never created.</summary>
    internal bool BuiltAhead { get; set; }
    /// <summary>Name of the scene the object belongs to; survivors keep the scene they came from.</summary>
    public string SceneName { get; internal set; } = "";

    public IReadOnlyList<Component> Components => _components;
    /// <summary>The same list, for engine loops that must not box an enumerator.</summary>
    internal List<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Engine.RefreshActivation(this);
    }

    /// <summary>Keeps the object (made a root) across scene loads.</summary>
    public void SurviveSceneLoads()
    {
        if (Transform.Parent != null) Transform.SetParent(null, true);
        SurvivesSceneLoads = true;
    }

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    /// <summary>Sets the own flag of an object under an inactive root, where it changes nothing yet.</summary>
    internal void RestoreActiveSelf(bool value) => _activeSelf = value;

    internal void OnParentChanged() => Engine.RefreshActivation(this);

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException($"{c.GetType().Name} is already on {c.SceneObject.Name}.");
        if (IsDestroyed) throw new InvalidOperationException($"{Name} is destroyed.");
        c.Attach(this);
        _components.Add(c);
        ComponentAdded(c);
        Engine.OnComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component and sets its fields before "when created" runs.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        setup(c);
        _components.Add(c);
        ComponentAdded(c);
        Engine.OnComponentAdded(c);
        return c;
    }

    /// <summary>Puts back the components (and their message shape) a fresh-on-reuse copy was built with.</summary>
    internal void RestoreComponents(Component[] components, ComponentShape shape)
    {
        _components.Clear();
        _components.AddRange(components);
        _shape = shape;
    }

    internal ComponentShape Shape => _shape;

    internal void RemoveComponentNow(Component c)
    {
        int index = _components.IndexOf(c);
        if (index < 0) return;
        _components.RemoveAt(index);
        ComponentRemoved(index);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // By index: an enumerator through the read-only list would be boxed on every call.
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components) if (c is T found && !c.IsDestroyed) list.Add(found);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    public override string ToString() => $"{Name} ({Tag})";

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists(SceneObject? o) => o != null && !o.IsDestroyed && !o.Retired;
}
