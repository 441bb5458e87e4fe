using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Varnhold.Platform;

/// <summary>
/// How a copy of a <see cref="Template.FreshOnReuse"/> template looked when it was built, before any of
/// its components woke: every object of the tree (activation, tag, layer, name, parent, local
/// placement, components in order) and a copy of every component's fields. Bringing a handed-back copy
/// back to this state lets it go through "when created", "when activated" and "on the first frame"
/// again exactly as a newly built one would, without building anything.
/// </summary>
internal sealed class FreshState
{
    struct Part
    {
        public SceneObject Object;
        public Transform? Parent;
        public bool ActiveSelf;
        public string Tag, Name;
        public int Layer;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public Component[] Components;
        public Component[] Snapshots;
        public bool[] Enabled;
        public ComponentShape Shape;
    }

    readonly Part[] _parts;

    FreshState(Part[] parts) { _parts = parts; }

    /// <summary>Records the tree under <paramref name="root"/> as it stands (built, not yet created).</summary>
    public static FreshState Record(SceneObject root)
    {
        var parts = new List<Part>();
        Walk(root.Transform, parts);
        var state = new FreshState(parts.ToArray());
        foreach (var p in state._parts) p.Object.Fresh = state;
        return state;
    }

    static void Walk(Transform t, List<Part> parts)
    {
        var o = t.SceneObject;
        var comps = o.ComponentList.ToArray();
        var snaps = new Component[comps.Length];
        var enabled = new bool[comps.Length];
        for (int i = 0; i < comps.Length; i++)
        {
            FieldCopier.CheckShared(comps[i], o.Engine.Log);
            snaps[i] = comps[i].Snapshot();
            enabled[i] = comps[i].Enabled;
        }
        parts.Add(new Part
        {
            Object = o, Parent = t.Parent, ActiveSelf = o.ActiveSelf, Tag = o.Tag, Name = o.Name, Layer = o.Layer,
            Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale,
            Components = comps, Snapshots = snaps, Enabled = enabled, Shape = o.Shape,
        });
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), parts);
    }

    /// <summary>
    /// Handed back: nothing it had scheduled may run while it waits (a fresh copy's would have died
    /// with it), and references to it no longer count as existing.
    /// </summary>
    public void Retire(Engine engine)
    {
        foreach (var p in _parts)
        {
            p.Object.Retired = true;
            foreach (var c in p.Object.ComponentList)
            {
                engine.Routines.StopAll(c);
                engine.Delayed.CancelAllOf(c);
            }
        }
    }

    /// <summary>Puts every object and component back as built; the root stays inactive.</summary>
    public void Restore(Engine engine)
    {
        // Objects added under the copy after it was built are not part of it.
        foreach (var p in _parts)
        {
            var t = p.Object.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i).SceneObject;
                if (child.Fresh != this) engine.DestroyImmediate(child);
            }
        }
        for (int k = 0; k < _parts.Length; k++)
        {
            ref var p = ref _parts[k];
            var o = p.Object;
            o.Retired = false;
            var now = o.ComponentList;
            for (int i = now.Count - 1; i >= 0; i--)
                if (Array.IndexOf(p.Components, now[i]) < 0) engine.DestroyComponentForReuse(now[i]);
            o.RestoreComponents(p.Components, p.Shape);
            if (k > 0 && o.Transform.Parent != p.Parent) o.Transform.SetParent(p.Parent, false);
            o.RestoreActiveSelf(k == 0 ? false : p.ActiveSelf);
            // Back at the end of its tag's list, where a new copy would be: tag lookups and sends
            // meet soldiers in the order they came.
            if (o.Tag != p.Tag) o.Tag = p.Tag;
            else if (p.Tag != "Untagged") engine.Retag(o, p.Tag);
            o.Name = p.Name;
            o.Layer = p.Layer;
            o.Transform.LocalPosition = p.Position;
            o.Transform.LocalRotation = p.Rotation;
            o.Transform.LocalScale = p.Scale;
            for (int i = 0; i < p.Components.Length; i++)
            {
                var c = p.Components[i];
                engine.Routines.StopAll(c);
                engine.Delayed.CancelAllOf(c);
                FieldCopier.Copy(p.Snapshots[i], c);
                c.RestoreAsBuilt(p.Enabled[i]);
                c.ResetForReuse();
            }
        }
    }
}

/// <summary>
/// A buffer a component grows as it runs, kept when a fresh-on-reuse copy is put back as built (its
/// contents are reset by the component's own reset), so a reused copy does not grow it again.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute { }

/// <summary>Copies a component's own fields (everything below <see cref="Component"/>) from one instance to another.</summary>
internal static class FieldCopier
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Action<Component, Component>> Copiers = new();
    static readonly Dictionary<Type, FieldInfo[]> Collections = new();

    public static void Copy(Component from, Component to)
    {
        // Looked up lock-free: every reused component of every spawn comes through here.
        var type = to.GetType();
        if (!Copiers.TryGetValue(type, out var copy)) copy = Copiers.GetOrAdd(type, Make(type));
        copy(from, to);
    }

    /// <summary>
    /// A field copy shares a list between the built state and the live copy, so what a life adds to it
    /// would still be there in the next. Such fields must be empty when built (made in "when created")
    /// or be buffers the component resets itself; any other is reported once per type.
    /// </summary>
    public static void CheckShared(Component c, DebugLog log)
    {
        FieldInfo[]? fields;
        lock (Collections)
        {
            if (!Collections.TryGetValue(c.GetType(), out fields))
            {
                var list = new List<FieldInfo>();
                for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (!f.FieldType.IsArray && typeof(System.Collections.ICollection).IsAssignableFrom(f.FieldType) && !f.IsDefined(typeof(KeptOnReuseAttribute)))
                            list.Add(f);
                Collections[c.GetType()] = fields = list.ToArray();
                foreach (var f in fields)
                    if (f.GetValue(c) is System.Collections.ICollection)
                        log.Error($"{c.GetType().Name}.{f.Name} is a collection made when built: a reused copy would keep what its last life put in it. Make it when created.");
            }
        }
    }

    static Action<Component, Component> Make(Type type)
    {
        var m = new DynamicMethod("copy_fields_" + type.Name, null, new[] { typeof(Component), typeof(Component) }, typeof(FieldCopier).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(KeptOnReuseAttribute))) continue;
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Action<Component, Component>>();
    }
}
