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

    /// <summary>How many message names are known so far.</summary>
    internal static int KnownCount
    {
        get { lock (Gate) return Names.Count; }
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
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new(TypeKeyComparer.Instance);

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

/// <summary>
/// A message method's call with its argument. Not variant, unlike Action: telling it apart is one
/// type compare, where a variant delegate type needs the runtime's cast helper on every send.
/// </summary>
internal delegate void MessageCall<T>(Component component, T argument);

/// <summary>
/// What one component type answers to one message: its overloads, found by reflection once per
/// type and shared by every component of that type. The fast calls are open delegates (the
/// component is their first argument), so no object builds anything of its own.
/// </summary>
internal sealed class MessageMethodSet
{
    static readonly ConcurrentDictionary<(Type, int), MessageMethodSet> Cache = new(TypeKeyComparer.Instance);
    static readonly MessageMethodSet None = new(Array.Empty<MethodInfo>());
    // Target of the emitted calls: closed over it, they are called like instance methods.
    static readonly object Closure = new();

    readonly MethodInfo? _noArg;
    readonly MethodInfo[] _oneArg;
    /// <summary>MessageCall&lt;P&gt; for the single one-parameter void overload, if any.</summary>
    public readonly Delegate? Fast;
    /// <summary>The same call as Action&lt;Component, P&gt;, for arguments of a type P only accepts by variance.</summary>
    public readonly Delegate? FastVariant;
    /// <summary>The no-parameter void overload, if any.</summary>
    public readonly Action<Component>? FastNoArg;
    public bool IsEmpty => _noArg == null && _oneArg.Length == 0;

    public static MessageMethodSet For(Type type, int messageId) => Cache.GetOrAdd((type, messageId), static key =>
    {
        var methods = MessageMethods.Find(key.Item1, Message.NameOf(key.Item2));
        return methods.Length == 0 ? None : new MessageMethodSet(methods);
    });

    MessageMethodSet(MethodInfo[] methods)
    {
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
            var dm = Emit(_oneArg[0], p);
            Fast = dm.CreateDelegate(typeof(MessageCall<>).MakeGenericType(p), Closure);
            FastVariant = dm.CreateDelegate(typeof(Action<,>).MakeGenericType(typeof(Component), p), Closure);
        }
        if (_noArg != null && _noArg.ReturnType == typeof(void))
            FastNoArg = (Action<Component>)Emit(_noArg, null).CreateDelegate(typeof(Action<Component>), Closure);
    }

    // (closure, component[, argument]) => ((DeclaringType)component).method([argument])
    static System.Reflection.Emit.DynamicMethod Emit(MethodInfo method, Type? parameter)
    {
        var ps = parameter == null ? new[] { typeof(object), typeof(Component) } : new[] { typeof(object), typeof(Component), parameter };
        var dm = new System.Reflection.Emit.DynamicMethod(method.Name, typeof(void), ps, typeof(MessageMethodSet).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, method.DeclaringType!);
        if (parameter != null) il.Emit(System.Reflection.Emit.OpCodes.Ldarg_2);
        // A tail call: the emitted step jumps into the method instead of adding a frame.
        il.Emit(System.Reflection.Emit.OpCodes.Tailcall);
        il.Emit(method.IsVirtual ? System.Reflection.Emit.OpCodes.Callvirt : System.Reflection.Emit.OpCodes.Call, method);
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        return dm;
    }

    /// <summary>Calls the best overload for the argument; false when none can take it.</summary>
    public bool InvokeSlow(Component component, object? arg, bool hasArg)
    {
        if (!hasArg)
        {
            if (_noArg == null) return false;
            // A plain method is called directly (a button press builds nothing); a routine starts as one.
            if (FastNoArg != null) FastNoArg(component);
            else Finish(component, _noArg.Invoke(component, null));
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
        if (best != null) { Finish(component, best.Invoke(component, new[] { converted })); return true; }
        if (_noArg != null) { Finish(component, _noArg.Invoke(component, null)); return true; }
        return false;
    }

    static void Finish(Component component, object? result)
    {
        // A message may name a routine method; its iterator then runs as a timed routine.
        if (result is IEnumerator routine) component.StartRoutine(routine);
    }
}

/// <summary>The components of an object (by position) that answer one message, with what each answers with.</summary>
internal sealed class MessageRoute
{
    public static readonly MessageRoute Empty = new(Array.Empty<int>(), Array.Empty<MessageMethodSet>());

    public struct Stop
    {
        public int Slot;
        public Delegate? Fast, FastVariant;
        public Action<Component>? FastNoArg;
        public MessageMethodSet Methods;
    }

    public readonly Stop[] Stops;
    // The usual case, one component answering, read without going through the array.
    public readonly int OnlySlot = -1;
    public readonly Delegate? OnlyFast;

    public MessageRoute(int[] slots, MessageMethodSet[] methods)
    {
        if (slots.Length == 1 && methods[0].Fast != null) { OnlySlot = slots[0]; OnlyFast = methods[0].Fast; }
        Stops = new Stop[slots.Length];
        for (int i = 0; i < slots.Length; i++)
            Stops[i] = new Stop { Slot = slots[i], Fast = methods[i].Fast, FastVariant = methods[i].FastVariant, FastNoArg = methods[i].FastNoArg, Methods = methods[i] };
    }
}

/// <summary>
/// The component types of an object, in order. Objects built alike share one shape, and with it
/// their message routes, indexed by message id; adding or removing a component moves the object
/// to another shape (the steps are remembered), so no route is built twice.
/// </summary>
internal sealed class ComponentShape
{
    public static readonly ComponentShape Empty = new(Array.Empty<Type>());

    readonly Type[] _types;
    readonly object _gate = new();
    Dictionary<Type, ComponentShape>? _with;
    Dictionary<int, ComponentShape>? _without;
    volatile MessageRoute?[] _routes = Array.Empty<MessageRoute?>();

    ComponentShape(Type[] types) { _types = types; }

    public int Count => _types.Length;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public MessageRoute Route(int id)
    {
        var routes = _routes;
        if ((uint)id < (uint)routes.Length && routes[id] is { } r) return r;
        return BuildRoute(id);
    }

    // A shape's first send of a message builds its route: counted first, so only the route's own
    // arrays are made (none for a message no component answers), and written into the table in
    // place, so a new route late in a mission does not copy the whole table.
    MessageRoute BuildRoute(int id)
    {
        int n = 0;
        for (int i = 0; i < _types.Length; i++) if (!MessageMethodSet.For(_types[i], id).IsEmpty) n++;
        var route = MessageRoute.Empty;
        if (n > 0)
        {
            var slots = new int[n];
            var methods = new MessageMethodSet[n];
            n = 0;
            for (int i = 0; i < _types.Length; i++)
            {
                var set = MessageMethodSet.For(_types[i], id);
                if (set.IsEmpty) continue;
                slots[n] = i;
                methods[n++] = set;
            }
            route = new MessageRoute(slots, methods);
        }
        lock (_gate)
        {
            var routes = _routes;
            if ((uint)id < (uint)routes.Length && routes[id] is { } known) return known;
            if (id >= routes.Length)
            {
                // Room for every name known by now: the table grows about once per shape.
                var grown = new MessageRoute?[Math.Max(Math.Max(id + 1, routes.Length * 2), Message.KnownCount + 16)];
                Array.Copy(routes, grown, routes.Length);
                grown[id] = route;
                _routes = grown;
            }
            // A reader sees the slot empty (and comes here) or the finished route.
            else Volatile.Write(ref routes[id], route);
        }
        return route;
    }

    public ComponentShape With(Type type)
    {
        lock (_gate)
        {
            _with ??= new();
            if (_with.TryGetValue(type, out var next)) return next;
            var types = new Type[_types.Length + 1];
            Array.Copy(_types, types, _types.Length);
            types[^1] = type;
            next = new ComponentShape(types);
            _with[type] = next;
            return next;
        }
    }

    public ComponentShape Without(int index)
    {
        lock (_gate)
        {
            _without ??= new();
            if (_without.TryGetValue(index, out var next)) return next;
            var types = new Type[_types.Length - 1];
            for (int i = 0, j = 0; i < _types.Length; i++) if (i != index) types[j++] = _types[i];
            next = Empty;
            foreach (var t in types) next = next.With(t); // one shape per list of types, however it was reached
            _without[index] = next;
            return next;
        }
    }
}

public sealed partial class SceneObject
{
    ComponentShape _shape = ComponentShape.Empty;

    void ComponentAdded(Component c) => _shape = _shape.With(c.GetType());

    void ComponentRemoved(int index) => _shape = _shape.Without(index);

    /// <summary>Sends a named message with no argument to every component that has a method of that name.</summary>
    public void SendMessage(Message message, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!_activeInHierarchy || IsDestroyed) { MissingReceiver(message, options); return; }
        var stops = _shape.Route(message.Id).Stops;
        var comps = _components;
        bool answered = false;
        for (int i = 0; i < stops.Length; i++)
        {
            ref var m = ref stops[i];
            var c = comps[m.Slot];
            if (c.IsDestroyed) continue;
            if (m.FastNoArg != null) { m.FastNoArg(c); answered = true; }
            else if (m.Methods.InvokeSlow(c, null, false)) answered = true;
            else Engine.Log.Error($"Message \"{message.Name}\" on {Name} needs an argument for {c.GetType().Name}.");
        }
        if (!answered) MissingReceiver(message, options);
    }

    /// <summary>Sends a named message with one argument; value arguments are not boxed on the usual path.</summary>
    public void SendMessage<T>(Message message, T argument, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!_activeInHierarchy || IsDestroyed) { MissingReceiver(message, options); return; }
        var route = _shape.Route(message.Id);
        var comps = _components;
        if (route.OnlyFast is MessageCall<T> only)
        {
            var c = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(comps)[route.OnlySlot];
            if (!c.IsDestroyed) { only(c, argument); return; }
            MissingReceiver(message, options);
            return;
        }
        var stops = route.Stops;
        bool answered = false;
        for (int i = 0; i < stops.Length; i++)
        {
            ref var m = ref stops[i];
            var c = comps[m.Slot];
            if (c.IsDestroyed) continue;
            if (m.Fast is MessageCall<T> fast) { fast(c, argument); answered = true; }
            else if (m.FastVariant is Action<Component, T> variant) { variant(c, argument); answered = true; }
            else if (m.Fast == null && m.FastNoArg != null) { m.FastNoArg(c); answered = true; }
            else if (m.Methods.InvokeSlow(c, argument, true)) answered = true;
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
        var comps = _components;
        foreach (var stop in _shape.Route(message.Id).Stops)
        {
            var c = comps[stop.Slot];
            if (!c.IsDestroyed && stop.Methods.InvokeSlow(c, arg, hasArg)) answered = true;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
            answered |= Transform.GetChild(i).SceneObject.BroadcastInner(message, arg, hasArg);
        return answered;
    }

    /// <summary>True when an active object has a component answering the message.</summary>
    public bool HasReceiver(Message message) => _activeInHierarchy && !IsDestroyed && _shape.Route(message.Id).Stops.Length > 0;

    void MissingReceiver(Message message, SendMessageOptions options)
    {
        if (options == SendMessageOptions.RequireReceiver)
            Engine.Log.Error($"SendMessage \"{message.Name}\" to {Name} has no receiver.");
    }
}
