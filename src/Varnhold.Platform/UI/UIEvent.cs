using System.Reflection;

namespace Varnhold.Platform;

/// <summary>
/// Handlers of a widget event, called in the order they were added. A call bound to a component
/// method by name reaches that component whether or not it is enabled or its object active, and is
/// skipped once the component is destroyed. A handler that throws is logged; the others still run.
/// </summary>
public abstract class UIEventBase
{
    private protected sealed class Entry
    {
        public Delegate? Listener;
        public Component? Target;
        public string? Method;
        public object? Argument;
        public bool HasArgument;
        public MessageMethodSet? Receiver;
    }

    readonly List<Entry> _entries = new();
    // The handlers as of the last change, made when they change (mostly while a scene is built), so
    // a button's first press mid-mission copies nothing.
    Entry[] _snapshot = Array.Empty<Entry>();

    void Changed() => _snapshot = _entries.Count == 0 ? Array.Empty<Entry>() : _entries.ToArray();

    public int Count => _entries.Count;

    /// <summary>A call bound by name to <paramref name="methodName"/> of <paramref name="target"/> is among the handlers.</summary>
    public bool Calls(Component target, string methodName)
    {
        foreach (var e in _entries) if (e.Target == target && e.Method == methodName) return true;
        return false;
    }

    /// <summary>The calls bound by name, in order: target, method and the fixed argument (null when none).</summary>
    public IEnumerable<(Component Target, string Method, object? Argument)> BoundCalls()
    {
        foreach (var e in _entries)
            if (e.Target != null && e.Method != null) yield return (e.Target, e.Method, e.HasArgument ? e.Argument : null);
    }

    /// <summary>Binds the component's method (public or not) with no argument, or with the event's value if it takes one.</summary>
    public void AddCall(Component target, string methodName)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        Add(new Entry { Target = target, Method = methodName });
    }

    /// <summary>Binds the component's method with a fixed argument (a level number, the pressed button's object).</summary>
    public void AddCall<TArg>(Component target, string methodName, TArg argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        Add(new Entry { Target = target, Method = methodName, Argument = argument, HasArgument = true });
    }

    /// <summary>Removes the listeners added in code; bound method calls stay, as they are part of the scene.</summary>
    public void RemoveAllListeners()
    {
        _entries.RemoveAll(static e => e.Listener != null);
        Changed();
    }

    /// <summary>Removes everything, bound calls included.</summary>
    public void Clear()
    {
        _entries.Clear();
        Changed();
    }

    private protected void AddListenerCore(Delegate listener) => Add(new Entry { Listener = listener });

    private protected void RemoveListenerCore(Delegate listener)
    {
        int i = _entries.FindLastIndex(e => Equals(e.Listener, listener));
        if (i < 0) return;
        _entries.RemoveAt(i);
        Changed();
    }

    void Add(Entry e)
    {
        _entries.Add(e);
        Changed();
    }

    private protected void InvokeCore<T>(T value, bool hasValue, DebugLog? log)
    {
        // Handlers may add or remove handlers; this call goes through the list as it was.
        var list = _snapshot;
        foreach (var e in list)
        {
            try
            {
                if (e.Listener != null)
                {
                    if (e.Listener is Action<T> withValue) withValue(value);
                    else ((Action)e.Listener)();
                    continue;
                }
                var target = e.Target!;
                if (!Component.Exists(target)) continue;
                // The same per-type answer table named messages use.
                e.Receiver ??= MessageMethodSet.For(target.GetType(), Message.Get(e.Method!).Id);
                bool done = e.HasArgument ? e.Receiver.InvokeSlow(target, e.Argument, true)
                    : hasValue ? e.Receiver.InvokeSlow(target, value, true)
                    : e.Receiver.InvokeSlow(target, null, false);
                if (!done) (log ?? target.Engine.Log).Error($"UI event: {target.GetType().Name} on {target.Name} has no method {e.Method} that takes {(e.HasArgument ? e.Argument?.GetType().Name ?? "null" : hasValue ? typeof(T).Name : "no argument")}.");
            }
            catch (Exception ex)
            {
                var inner = ex is TargetInvocationException { InnerException: { } i } ? i : ex;
                (log ?? Engine.Current?.Log)?.Error($"UI event handler {(e.Method ?? e.Listener?.Method.Name)} failed: {inner}");
            }
        }
    }
}

/// <summary>An event without a value (a button click).</summary>
public sealed class UIEvent : UIEventBase
{
    public void AddListener(Action listener) => AddListenerCore(listener);
    public void RemoveListener(Action listener) => RemoveListenerCore(listener);
    public void Invoke() => InvokeCore<object?>(null, false, Engine.Current?.Log);
    internal void Invoke(DebugLog? log) => InvokeCore<object?>(null, false, log);
}

/// <summary>An event with a value (a slider's new value, a toggle's new state).</summary>
public sealed class UIEvent<T> : UIEventBase
{
    public void AddListener(Action<T> listener) => AddListenerCore(listener);
    public void RemoveListener(Action<T> listener) => RemoveListenerCore(listener);
    public void Invoke(T value) => InvokeCore(value, true, Engine.Current?.Log);
    internal void Invoke(T value, DebugLog? log) => InvokeCore(value, true, log);
}
