using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Varnhold.Platform;

/// <summary>
/// A message name resolved once to a small integer, so sends skip string hashing.
/// Game code keeps them in static readonly fields.
/// </summary>
public readonly struct Message : IEquatable<Message>
{
    static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    static readonly List<string> Names = new();
    // Fast path for string sends: literals are interned, so most sends hit by reference.
    static readonly ConcurrentDictionary<string, int> ByReference = new(ReferenceEqualityComparer.Instance);
    static readonly object Gate = new();

    public readonly int Id;

    Message(int id) { Id = id; }

    public string Name => NameOf(Id);

    internal static string NameOf(int id)
    {
        lock (Gate) return Names[id];
    }

    public static Message Get(string name)
    {
        // Lock-free hit for literals already seen; the lock only guards new names.
        if (ByReference.TryGetValue(name, out int known)) return new Message(known);
        lock (Gate)
        {
            if (!ByName.TryGetValue(name, out int id))
            {
                id = Names.Count;
                Names.Add(name);
                ByName[name] = id;
            }
            if (ByReference.Count < 8192) ByReference.TryAdd(name, id);
            return new Message(id);
        }
    }

    public static implicit operator Message(string name) => Get(name);
    public bool Equals(Message other) => Id == other.Id;
    public override bool Equals(object? obj) => obj is Message m && m.Id == Id;
    public override int GetHashCode() => Id;
    public override string ToString() => Name;
}

/// <summary>Per-type table of the methods a component answers to, by name.</summary>
internal static class MessageMethods
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static MethodInfo[] Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var found = new List<MethodInfo>();
        for (var t = key.Item1; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition || m.IsSpecialName) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) continue;
                // An override already found on a derived type hides the base declaration.
                if (found.Exists(f => SameSignature(f, m))) continue;
                found.Add(m);
            }
        }
        return found.ToArray();
    });

    static bool SameSignature(MethodInfo a, MethodInfo b)
    {
        var pa = a.GetParameters(); var pb = b.GetParameters();
        return pa.Length == pb.Length && (pa.Length == 0 || pa[0].ParameterType == pb[0].ParameterType);
    }
}

/// <summary>One component's answer to one message: its overloads and the bound delegates built for them.</summary>
internal sealed class MessageReceiver
{
    public readonly Component Component;
    readonly MethodInfo? _noArg;
    readonly MethodInfo[] _oneArg;
    /// <summary>Bound delegate of the single one-parameter void overload (Action&lt;P&gt;), if any.</summary>
    public readonly Delegate? Fast;
    /// <summary>Bound delegate of the no-parameter void overload, if any.</summary>
    public readonly Action? FastNoArg;

    public MessageReceiver(Component component, MethodInfo[] methods)
    {
        Component = component;
        var one = new List<MethodInfo>();
        foreach (var m in methods)
        {
            if (m.GetParameters().Length == 0) _noArg ??= m;
            else one.Add(m);
        }
        _oneArg = one.ToArray();
        if (_oneArg.Length == 1 && _oneArg[0].ReturnType == typeof(void) && !_oneArg[0].GetParameters()[0].ParameterType.IsByRef)
        {
            var p = _oneArg[0].GetParameters()[0].ParameterType;
            Fast = _oneArg[0].CreateDelegate(typeof(Action<>).MakeGenericType(p), component);
        }
        if (_noArg != null && _noArg.ReturnType == typeof(void))
            FastNoArg = (Action)_noArg.CreateDelegate(typeof(Action), component);
    }

    /// <summary>Calls the best overload for the argument; false when none can take it.</summary>
    public bool InvokeSlow(object? arg, bool hasArg)
    {
        if (!hasArg)
        {
            if (_noArg == null) return false;
            Finish(_noArg.Invoke(Component, null));
            return true;
        }
        MethodInfo? best = null; object? converted = arg;
        foreach (var m in _oneArg)
        {
            var p = m.GetParameters()[0].ParameterType;
            if (arg == null ? !p.IsValueType || Nullable.GetUnderlyingType(p) != null : p.IsInstanceOfType(arg)) { best = m; converted = arg; break; }
        }
        if (best == null)
        {
            foreach (var m in _oneArg)
            {
                var p = m.GetParameters()[0].ParameterType;
                if (arg is IConvertible && (p.IsPrimitive || p == typeof(string) || p.IsEnum))
                {
                    try { converted = p.IsEnum ? Enum.ToObject(p, arg) : Convert.ChangeType(arg, p, System.Globalization.CultureInfo.InvariantCulture); best = m; break; }
                    catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { }
                }
            }
        }
        if (best != null) { Finish(best.Invoke(Component, new[] { converted })); return true; }
        if (_noArg != null) { Finish(_noArg.Invoke(Component, null)); return true; }
        return false;
    }

    void Finish(object? result)
    {
        // A message may name a routine method; its iterator then runs as a timed routine.
        if (result is IEnumerator routine) Component.StartRoutine(routine);
    }
}

public sealed partial class SceneObject
{
    // Small per-object cache: message id -> receivers. Rebuilt when components change.
    int[] _msgIds = Array.Empty<int>();
    MessageReceiver[][] _msgReceivers = Array.Empty<MessageReceiver[]>();
    int _msgCount;

    void InvalidateMessageCache() => _msgCount = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    MessageReceiver[] Receivers(int id)
    {
        var ids = _msgIds;
        for (int i = 0; i < _msgCount; i++) if (ids[i] == id) return _msgReceivers[i];
        return BuildReceivers(id);
    }

    MessageReceiver[] BuildReceivers(int id)
    {
        var name = Message.NameOf(id);
        List<MessageReceiver>? list = null;
        foreach (var c in _components)
        {
            var methods = MessageMethods.Find(c.GetType(), name);
            if (methods.Length == 0) continue;
            (list ??= new()).Add(new MessageReceiver(c, methods));
        }
        var arr = list?.ToArray() ?? Array.Empty<MessageReceiver>();
        if (_msgCount == _msgIds.Length)
        {
            Array.Resize(ref _msgIds, Math.Max(4, _msgCount * 2));
            Array.Resize(ref _msgReceivers, _msgIds.Length);
        }
        _msgIds[_msgCount] = id;
        _msgReceivers[_msgCount] = arr;
        _msgCount++;
        return arr;
    }

    /// <summary>Sends a named message with no argument to every component that has a method of that name.</summary>
    public void SendMessage(Message message, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!_activeInHierarchy || IsDestroyed) { MissingReceiver(message, options); return; }
        var rs = Receivers(message.Id);
        bool answered = false;
        for (int i = 0; i < rs.Length; i++)
        {
            var r = rs[i];
            if (r.Component.IsDestroyed) continue;
            if (r.FastNoArg != null) { r.FastNoArg(); answered = true; }
            else if (r.InvokeSlow(null, false)) answered = true;
            else Engine.Log.Error($"Message \"{message.Name}\" on {Name} needs an argument for {r.Component.GetType().Name}.");
        }
        if (!answered) MissingReceiver(message, options);
    }

    /// <summary>Sends a named message with one argument; value arguments are not boxed on the usual path.</summary>
    public void SendMessage<T>(Message message, T argument, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!_activeInHierarchy || IsDestroyed) { MissingReceiver(message, options); return; }
        var rs = Receivers(message.Id);
        bool answered = false;
        for (int i = 0; i < rs.Length; i++)
        {
            var r = rs[i];
            if (r.Component.IsDestroyed) continue;
            if (r.Fast is Action<T> fast) { fast(argument); answered = true; }
            else if (r.Fast == null && r.FastNoArg != null) { r.FastNoArg(); answered = true; }
            else if (r.InvokeSlow(argument, true)) answered = true;
        }
        if (!answered) MissingReceiver(message, options);
    }

    public void SendMessage(string message, SendMessageOptions options = SendMessageOptions.RequireReceiver) => SendMessage(Message.Get(message), options);
    public void SendMessage<T>(string message, T argument, SendMessageOptions options = SendMessageOptions.RequireReceiver) => SendMessage(Message.Get(message), argument, options);

    /// <summary>Sends to this object and every active descendant.</summary>
    public void BroadcastMessage(Message message, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!BroadcastInner(message, null, false)) MissingReceiver(message, options);
    }

    public void BroadcastMessage<T>(Message message, T argument, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!BroadcastInner(message, argument, true)) MissingReceiver(message, options);
    }

    bool BroadcastInner(Message message, object? arg, bool hasArg)
    {
        if (!_activeInHierarchy || IsDestroyed) return false;
        bool answered = false;
        foreach (var r in Receivers(message.Id))
            if (!r.Component.IsDestroyed && r.InvokeSlow(arg, hasArg)) answered = true;
        for (int i = 0; i < Transform.ChildCount; i++)
            answered |= Transform.GetChild(i).SceneObject.BroadcastInner(message, arg, hasArg);
        return answered;
    }

    /// <summary>True when an active object has a component answering the message.</summary>
    public bool HasReceiver(Message message) => _activeInHierarchy && !IsDestroyed && Receivers(message.Id).Length > 0;

    void MissingReceiver(Message message, SendMessageOptions options)
    {
        if (options == SendMessageOptions.RequireReceiver)
            Engine.Log.Error($"SendMessage \"{message.Name}\" to {Name} has no receiver.");
    }
}
