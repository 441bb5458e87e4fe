using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Varnhold.Platform;

namespace Varnhold.Desktop.Graphics;

/// <summary>
/// One camera's renderers in the order it drew them last frame: opaque ones by batch key, transparent
/// ones far to near. Walking them in that order gives lists that are already sorted when nothing
/// changed; what did change is moved into place by an insertion sort, which costs one pass when a few
/// entries moved and falls back to a full sort only when most did (a scene load).
/// </summary>
internal sealed class DrawLists
{
    public struct Entry
    {
        public MeshRenderer Renderer;
        /// <summary>Batch key for opaque entries, squared distance for transparent ones.</summary>
        public ulong Key;
        // The uploaded mesh it drew with last, while the renderer keeps the same mesh at the same version.
        public Varnhold.Platform.Mesh? Mesh;
        public int MeshVersion;
        public GpuMesh? Gpu;
        // Placement as last read, while the transform keeps its version and the mesh its own.
        public int TransformVersion;
        public System.Numerics.Matrix4x4 Model;
        public RenderBounds Bounds;
    }

    public Entry[] Opaque = new Entry[256];
    public int OpaqueCount;
    public Entry[] Transparent = new Entry[64];
    public int TransparentCount;
    public int LastFrame;

    bool[] _held = new bool[256];

    /// <summary>
    /// Brings the lists up to the system's renderers: gone ones are dropped, new ones appended (they
    /// are sorted into place by the next sort). Returns quickly when the set is the one of last frame.
    /// </summary>
    public void Sync(IReadOnlyList<MeshRenderer> renderers)
    {
        int n = renderers.Count;
        if (OpaqueCount + TransparentCount == n && AllHeld(Opaque, OpaqueCount, renderers) && AllHeld(Transparent, TransparentCount, renderers)) return;
        if (_held.Length < n) _held = new bool[Math.Max(n, _held.Length * 2)];
        Array.Clear(_held, 0, n);
        OpaqueCount = KeepHeld(Opaque, OpaqueCount, renderers, _held);
        TransparentCount = KeepHeld(Transparent, TransparentCount, renderers, _held);
        for (int i = 0; i < n; i++)
        {
            if (_held[i]) continue;
            var r = renderers[i];
            if (r.Material.IsTransparent) Add(ref Transparent, ref TransparentCount, r, ulong.MaxValue);
            else Add(ref Opaque, ref OpaqueCount, r, 0);
        }
    }

    static bool Held(MeshRenderer r, IReadOnlyList<MeshRenderer> renderers)
    {
        int slot = r.RendererIndex;
        return slot >= 0 && slot < renderers.Count && ReferenceEquals(renderers[slot], r);
    }

    static bool AllHeld(Entry[] entries, int count, IReadOnlyList<MeshRenderer> renderers)
    {
        for (int i = 0; i < count; i++) if (!Held(entries[i].Renderer, renderers)) return false;
        return true;
    }

    static int KeepHeld(Entry[] entries, int count, IReadOnlyList<MeshRenderer> renderers, bool[] held)
    {
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            var r = entries[i].Renderer;
            // A renderer can be in one list only; a second sighting (it changed lists) is dropped.
            if (!Held(r, renderers) || held[r.RendererIndex]) continue;
            held[r.RendererIndex] = true;
            entries[k++] = entries[i];
        }
        Array.Clear(entries, k, count - k);
        return k;
    }

    public static void Add(ref Entry[] entries, ref int count, MeshRenderer r, ulong key)
    {
        if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        entries[count++] = new Entry { Renderer = r, Key = key };
    }

    /// <summary>Drops the entry at <paramref name="index"/> keeping the order of the rest.</summary>
    public static void RemoveAt(Entry[] entries, ref int count, int index)
    {
        Array.Copy(entries, index + 1, entries, index, count - index - 1);
        entries[--count] = default;
    }

    public static void SortEntries(Span<Entry> entries, bool descending)
    {
        if (descending) SortByKey<Entry, EntryDescending>(entries);
        else SortByKey<Entry, EntryAscending>(entries);
    }

    /// <summary>
    /// Insertion sort for lists that are nearly in order (as kept draw lists are), giving up for a
    /// full sort once the moves show that most of the list is out of place.
    /// </summary>
    public static void SortByKey<T, TOrder>(Span<T> items) where TOrder : struct, IKeyOrder<T>
    {
        var order = default(TOrder);
        long budget = 8L * items.Length + 64;
        for (int i = 1; i < items.Length; i++)
        {
            if (!order.Before(items[i], items[i - 1])) continue;
            var moving = items[i];
            int j = i - 1;
            while (j >= 0 && order.Before(moving, items[j]))
            {
                items[j + 1] = items[j];
                j--;
                if (--budget < 0)
                {
                    items[j + 1] = moving;
                    items.Sort(new Comparer<T, TOrder>());
                    return;
                }
            }
            items[j + 1] = moving;
        }
    }

    public static bool InOrder<T, TOrder>(ReadOnlySpan<T> items) where TOrder : struct, IKeyOrder<T>
    {
        var order = default(TOrder);
        for (int i = 1; i < items.Length; i++) if (order.Before(items[i], items[i - 1])) return false;
        return true;
    }

    public interface IKeyOrder<T>
    {
        bool Before(in T a, in T b);
    }

    readonly struct Comparer<T, TOrder> : IComparer<T> where TOrder : struct, IKeyOrder<T>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Compare(T? a, T? b)
        {
            var order = default(TOrder);
            return order.Before(a!, b!) ? -1 : order.Before(b!, a!) ? 1 : 0;
        }
    }

    readonly struct EntryAscending : IKeyOrder<Entry>
    {
        public bool Before(in Entry a, in Entry b) => a.Key < b.Key;
    }

    readonly struct EntryDescending : IKeyOrder<Entry>
    {
        public bool Before(in Entry a, in Entry b) => a.Key > b.Key;
    }
}
