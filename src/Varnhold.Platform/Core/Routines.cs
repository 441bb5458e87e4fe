using System.Collections;

namespace Varnhold.Platform;

/// <summary>Wait of a timed routine: game seconds, stretched by the time scale.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait of a timed routine on the real clock, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait of a timed routine until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Something finishing later, such as a download or a background scene load.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}

/// <summary>A running timed routine; yield it from another routine to wait for it.</summary>
public sealed class Routine : IPendingOperation
{
    internal readonly Stack<IEnumerator> Stack;
    internal object? Wait;
    internal double WaitUntilTime;
    internal int ResumeAfterFrame;
    // Taken from the runner's spares and handed back when it ends; no one outside holds it.
    internal bool Pooled;
    // The owner's routines, linked through the routines themselves so a component needs no list.
    internal Routine? PrevOfOwner, NextOfOwner;
    internal Routine(Component owner, IEnumerator body) { Owner = owner; Stack = new(); Stack.Push(body); }
    // A spare: with room for a routine and the iterators it nests.
    internal Routine() { Owner = null!; Pooled = true; Stack = new(4); }
    public Component Owner { get; internal set; }
    public bool IsDone { get; internal set; }
}

/// <summary>Runs the timed routines of all components, after the every-frame ticks.</summary>
public sealed class RoutineRunner
{
    readonly Engine _engine;
    readonly List<Routine> _running = new();

    // Spare records for routines started with no handle given out (StartPooledRoutine).
    readonly Stack<Routine> _free = new();

    internal RoutineRunner(Engine engine)
    {
        _engine = engine;
        MakeRoom(16);
    }

    /// <summary>Builds spare records now, so routines started mid-battle without a handle reuse them.</summary>
    internal void MakeRoom(int more)
    {
        _made += more;
        _free.EnsureCapacity(_made);
        _running.EnsureCapacity(_made);
        for (int i = 0; i < more; i++) _free.Push(new Routine());
    }

    int _made;

    public int Count => _running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        Begin(r);
        return r;
    }

    /// <summary>Starts a routine on a spare record, which comes back when the routine ends.</summary>
    internal void StartPooled(Component owner, IEnumerator body)
    {
        if (_free.Count == 0) MakeRoom(4);
        var r = _free.Pop();
        r.Owner = owner;
        r.IsDone = false;
        r.Stack.Push(body);
        // Not started (an inactive owner): nothing else refers to it.
        if (!Begin(r)) Recycle(r);
    }

    /// <summary>Lists the routine and runs it to its first wait; false when its owner cannot run one.</summary>
    bool Begin(Routine r)
    {
        var owner = r.Owner;
        if (!owner.IsAttached || owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // A routine cannot start on an inactive object; it ends at once.
            _engine.Log.Warning($"Routine on inactive {owner} was not started.");
            r.IsDone = true;
            return false;
        }
        Link(r);
        _running.Add(r);
        Step(r);
        return true;
    }

    static void Link(Routine r)
    {
        var owner = r.Owner;
        r.PrevOfOwner = null;
        r.NextOfOwner = owner.FirstRoutine;
        if (owner.FirstRoutine != null) owner.FirstRoutine.PrevOfOwner = r;
        owner.FirstRoutine = r;
    }

    static void Unlink(Routine r)
    {
        if (r.PrevOfOwner != null) r.PrevOfOwner.NextOfOwner = r.NextOfOwner;
        else if (r.Owner.FirstRoutine == r) r.Owner.FirstRoutine = r.NextOfOwner;
        if (r.NextOfOwner != null) r.NextOfOwner.PrevOfOwner = r.PrevOfOwner;
        r.PrevOfOwner = r.NextOfOwner = null;
    }

    // An ended record lets go of what it ran and never touches it again, so an iterator its owner keeps
    // may already be running anew on another record.
    void Recycle(Routine r)
    {
        r.Stack.Clear();
        r.Wait = null;
        r.Owner = null!;
        _free.Push(r);
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        Unlink(r);
    }

    internal void StopAll(Component owner)
    {
        for (var r = owner.FirstRoutine; r != null;)
        {
            var next = r.NextOfOwner;
            r.IsDone = true;
            r.PrevOfOwner = r.NextOfOwner = null;
            r = next;
        }
        owner.FirstRoutine = null;
    }

    internal void StopAllOf(SceneObject obj)
    {
        // Indexed: a foreach over the interface would box its enumerator on every deactivation.
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) StopAll(comps[i]);
    }

    /// <summary>Frame times like 1/60 don't add up exactly; without slack a wait would often last a frame too long.</summary>
    internal const double TimeTolerance = 1e-5;

    internal void Run()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            if (Ready(r)) Step(r);
        }
        // Ended routines leave the list; spare records go back for the next routine started without a handle.
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsDone) _running[kept++] = r;
            else if (r.Pooled) Recycle(r);
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    bool Ready(Routine r)
    {
        var time = _engine.Time;
        if (time.FrameCount <= r.ResumeAfterFrame) return false;
        switch (r.Wait)
        {
            case null: return true;
            case WaitSeconds: return time.TimeAsDouble >= r.WaitUntilTime - TimeTolerance;
            case WaitRealSeconds: return time.RealTimeAsDouble >= r.WaitUntilTime - TimeTolerance;
            case WaitUntil w: return w.Condition();
            case IPendingOperation p: return p.IsDone;
            default: return true;
        }
    }

    void Step(Routine r)
    {
        var time = _engine.Time;
        while (true)
        {
            if (r.Stack.Count == 0) { Stop(r); return; }
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _engine.Log.Error($"Routine of {r.Owner} failed: {e}");
                Stop(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside
            if (!more) { r.Stack.Pop(); continue; }
            var y = top.Current;
            r.ResumeAfterFrame = time.FrameCount;
            switch (y)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitSeconds ws:
                    r.Wait = ws;
                    r.WaitUntilTime = time.TimeAsDouble + ws.Seconds;
                    return;
                case WaitRealSeconds wr:
                    r.Wait = wr;
                    r.WaitUntilTime = time.RealTimeAsDouble + wr.Seconds;
                    return;
                default:
                    r.Wait = y;
                    return;
            }
        }
    }
}

/// <summary>Delayed calls by method name or action, on game time.</summary>
public sealed class DelayedCalls
{
    sealed class Call
    {
        public Component Owner = null!;
        public string? Name;
        public Action? Action;
        public Func<Component, object?>? Method;
        public double Due;
        public float Repeat = -1f;
        public bool Cancelled;
        public long Order;
    }

    readonly Engine _engine;
    readonly List<Call> _calls = new();
    readonly List<Call> _due = new();
    readonly Stack<Call> _free = new();
    long _order;

    internal DelayedCalls(Engine engine)
    {
        _engine = engine;
        MakeRoom(64);
    }

    int _made;

    /// <summary>Builds spare calls now (a pooled copy built ahead brings room for a few), so a battle's calls reuse them.</summary>
    internal void MakeRoom(int more)
    {
        int total = _made + more;
        _calls.EnsureCapacity(total);
        _due.EnsureCapacity(total);
        _free.EnsureCapacity(total);
        for (; _made < total; _made++) _free.Push(new Call());
    }

    public int Count => _calls.Count;

    internal void Schedule(Component owner, string methodName, float delay, float repeat)
    {
        var m = Callers.GetOrAdd((owner.GetType(), methodName), static key => MakeCaller(key.Item1, key.Item2));
        if (m == null)
        {
            _engine.Log.Error($"Trying to invoke method {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        var c = Rent();
        c.Owner = owner; c.Name = methodName; c.Method = m; c.Repeat = repeat;
        c.Due = _engine.Time.TimeAsDouble + Math.Max(0f, delay);
        _calls.Add(c);
    }

    // One caller per component type and method name, made once: reflection per call would copy the
    // method's parameter list and box its way through the invoke every time a soldier schedules one.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Func<Component, object?>?> Callers = new(TypeKeyComparer.Instance);

    static Func<Component, object?>? MakeCaller(Type type, string name)
    {
        foreach (var m in MessageMethods.Find(type, name))
        {
            if (m.GetParameters().Length != 0) continue;
            var make = typeof(DelayedCalls).GetMethod(nameof(Caller), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
            return (Func<Component, object?>)make.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
        }
        return null;
    }

    static Func<Component, object?> Caller<T>(System.Reflection.MethodInfo m) where T : Component
    {
        if (m.ReturnType == typeof(void))
        {
            var call = m.CreateDelegate<Action<T>>();
            return c => { call((T)c); return null; };
        }
        if (!m.ReturnType.IsValueType)
        {
            var call = m.CreateDelegate<Func<T, object?>>();
            return c => call((T)c);
        }
        return c => m.Invoke(c, null);
    }

    internal void Schedule(Component owner, Action action, float delay)
    {
        var c = Rent();
        c.Owner = owner; c.Action = action;
        c.Due = _engine.Time.TimeAsDouble + Math.Max(0f, delay);
        _calls.Add(c);
    }

    // Calls are recycled: soldiers schedule them all mission long.
    Call Rent()
    {
        Call c;
        if (_free.Count > 0) c = _free.Pop();
        else { c = new Call(); _made++; }
        c.Cancelled = false; c.Repeat = -1f; c.Order = _order++;
        return c;
    }

    void Recycle(Call c)
    {
        c.Owner = null!; c.Name = null; c.Action = null; c.Method = null;
        _free.Push(c);
    }

    internal bool IsPending(Component owner, string? name)
    {
        foreach (var c in _calls) if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name)) return true;
        return false;
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var c in _calls) if (c.Owner == owner && (name == null || c.Name == name)) c.Cancelled = true;
    }

    internal void CancelAllOf(Component owner) => Cancel(owner, null);

    internal void Run()
    {
        double now = _engine.Time.TimeAsDouble;
        _due.Clear();
        foreach (var c in _calls) if (!c.Cancelled && c.Due <= now + RoutineRunner.TimeTolerance) _due.Add(c);
        if (_due.Count > 0)
        {
            _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            foreach (var c in _due)
            {
                if (c.Cancelled || c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
                if (c.Repeat > 0) c.Due += c.Repeat; else c.Cancelled = true;
                try
                {
                    if (c.Method != null)
                    {
                        if (c.Method(c.Owner) is IEnumerator it) c.Owner.StartRoutine(it);
                    }
                    else c.Action!();
                }
                catch (Exception e) { _engine.Log.Error($"Delayed call {c.Name ?? "action"} of {c.Owner} failed: {(e as System.Reflection.TargetInvocationException)?.InnerException ?? e}"); }
            }
        }
        for (int i = _calls.Count - 1; i >= 0; i--)
        {
            var c = _calls[i];
            if (!c.Cancelled) continue;
            _calls.RemoveAt(i);
            // A call still in this frame's due list is recycled after the list is done with it.
            Recycle(c);
        }
        _due.Clear();
    }
}
