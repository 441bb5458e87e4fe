using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Varnhold.Platform;

/// <summary>
/// Base of everything attached to a scene object. Override the life-cycle moments you need;
/// the engine only schedules the ones a type overrides.
/// </summary>
public abstract partial class Component
{
    SceneObject? _object;
    bool _enabled = true;

    // Life-cycle state kept by the engine.
    internal bool Created;          // "when created" has run
    internal bool ActiveAndEnabledState; // "when activated" ran without a matching "when deactivated"
    internal bool Started;          // "on the first frame" has run
    internal bool PendingFirstFrame;
    internal int FrameSlot = -1, FixedSlot = -1, LateSlot = -1, GuiSlot = -1;
    internal byte HookBits;         // which per-frame hooks the type overrides, 0 until first looked up
    internal Routine? FirstRoutine; // the routines it runs, linked through each other

    public SceneObject SceneObject => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => SceneObject.Transform;
    public Engine Engine => SceneObject.Engine;
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public bool IsDestroyed { get; internal set; }

    internal void Attach(SceneObject o) => _object = o;

    // ---- reuse of a handed-back copy (see FreshState) ----

    /// <summary>A detached copy of the fields as they are now.</summary>
    internal Component Snapshot() => (Component)MemberwiseClone();

    /// <summary>Back to a component that was built but never created, with its built enabled flag.</summary>
    internal void RestoreAsBuilt(bool enabled)
    {
        _enabled = enabled;
        IsDestroyed = false;
        Created = false;
        Started = false;
    }

    /// <summary>Clears state a field copy cannot (contents of lists the component owns); runs before it is created again.</summary>
    internal virtual void ResetForReuse() { }

    /// <summary>Built ahead into a pool: grows now what the first use would (particle pools, bone bindings).</summary>
    internal virtual void PrepareForPool() { }
    internal bool IsAttached => _object != null;

    /// <summary>Disabled components get no ticks but still receive messages and keep their routines.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object != null && !IsDestroyed) Engine.RefreshComponent(this);
        }
    }

    /// <summary>The object is active in the hierarchy and this component is enabled.</summary>
    public bool IsActiveAndEnabled => _object != null && !IsDestroyed && _object.ActiveInHierarchy && _enabled;

    // ---- life-cycle moments ----

    /// <summary>When created: once, when the object is first active.</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>On the first frame: once, just before the first every-frame tick.</summary>
    protected internal virtual void OnFirstFrame() { }
    /// <summary>When activated: the object became active with this component enabled, or this component was enabled.</summary>
    protected internal virtual void OnActivated() { }
    /// <summary>When deactivated: the object was deactivated, this component disabled, or before destruction.</summary>
    protected internal virtual void OnDeactivated() { }
    /// <summary>Every frame, also at time scale 0.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>Every fixed step of game time; none while the time scale is 0.</summary>
    protected internal virtual void OnFixedStep() { }
    /// <summary>After animation, every frame (camera follow).</summary>
    protected internal virtual void OnLateFrame() { }
    /// <summary>The immediate-mode GUI pass.</summary>
    protected internal virtual void OnGui() { }
    /// <summary>A trigger contact with another collider began (reported in the fixed step).</summary>
    protected internal virtual void OnTriggerContact(Collider other) { }
    /// <summary>A trigger contact with another collider ended (reported in the fixed step).</summary>
    protected internal virtual void OnTriggerLeave(Collider other) { }
    /// <summary>When destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    // ---- shortcuts ----

    protected GameTime Time => Engine.Time;
    protected GameRandom Random => Engine.Random;
    protected DebugLog Log => Engine.Log;
    protected PersistentStore Store => Engine.Store;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public void SendMessage(Message message, SendMessageOptions options = SendMessageOptions.RequireReceiver) => SceneObject.SendMessage(message, options);
    public void SendMessage<T>(Message message, T argument, SendMessageOptions options = SendMessageOptions.RequireReceiver) => SceneObject.SendMessage(message, argument, options);

    // ---- timed routines ----

    /// <summary>Runs the iterator at once up to its first wait, then on later frames. Ends when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public Routine? StartRoutine(string methodName)
    {
        var m = FindMethod(methodName, typeof(IEnumerator));
        if (m == null) { Log.Error($"Routine {methodName} not found on {GetType().Name}."); return null; }
        return StartRoutine((IEnumerator)m.Invoke(this, null)!);
    }

    /// <summary>
    /// Starts a routine whose record is reused once it ends: no handle is given out, so nothing can wait
    /// for it or stop it alone (<see cref="StopAllRoutines"/> and deactivation still end it). With an
    /// iterator object the component keeps and starts again once the last run ended or was stopped, a
    /// routine started mid-battle allocates nothing.
    /// </summary>
    public void StartPooledRoutine(IEnumerator routine) => Engine.Routines.StartPooled(this, routine);

    public void StopRoutine(Routine? routine) { if (routine != null) Engine.Routines.Stop(routine); }

    /// <summary>Ends every timed routine this component started.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    // ---- delayed calls ----

    /// <summary>Calls the named method (no parameters) after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay) => Engine.Delayed.Schedule(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) => Engine.Delayed.Schedule(this, methodName, delay, repeatRate);

    public void Invoke(Action action, float delay) => Engine.Delayed.Schedule(this, action, delay);

    public bool IsInvoking(string methodName) => Engine.Delayed.IsPending(this, methodName);
    public bool IsInvoking() => Engine.Delayed.IsPending(this, null);
    public void CancelInvoke(string methodName) => Engine.Delayed.Cancel(this, methodName);
    public void CancelInvoke() => Engine.Delayed.Cancel(this, null);

    internal MethodInfo? FindMethod(string name, Type? returnType = null)
    {
        foreach (var m in MessageMethods.Find(GetType(), name))
            if (m.GetParameters().Length == 0 && (returnType == null || returnType.IsAssignableFrom(m.ReturnType))) return m;
        return null;
    }

    // ---- creation and destruction ----

    public SceneObject Instantiate(Template template) => Engine.Instantiate(template);
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) => Engine.Instantiate(template, position, rotation, parent);
    public static void Destroy(SceneObject? obj, float delay = 0f) => obj?.Engine.Destroy(obj, delay);
    public static void Destroy(Component? component) => component?.Engine.Destroy(component);

    public override string ToString() => _object == null ? GetType().Name : $"{GetType().Name} on {_object.Name}";

    /// <summary>True when the reference is set and neither it nor its object has been destroyed.</summary>
    public static bool Exists(Component? c) => c != null && !c.IsDestroyed && c._object != null && !c._object.IsDestroyed && !c._object.Retired;
}
