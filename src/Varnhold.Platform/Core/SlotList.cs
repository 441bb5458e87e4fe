namespace Varnhold.Platform;

/// <summary>
/// Items walked in registration order that know their own slot (ticked components, animators).
/// Removal leaves a hole that is compacted after the pass, so lists can change while they are walked.
/// </summary>
internal sealed class SlotList<T> where T : class
{
    public delegate ref int SlotOf(T item);

    readonly SlotOf _slot;
    T?[] _items = new T?[64];
    int _count;
    int _holes;

    public SlotList(SlotOf slot) { _slot = slot; }

    public int Count => _count - _holes;
    public int RawCount => _count;
    public T? this[int i] => _items[i];

    public void Add(T c)
    {
        ref int s = ref _slot(c);
        if (s >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        s = _count;
        _items[_count++] = c;
    }

    /// <summary>Grows now, if needed, so that <paramref name="more"/> items can join without growing later.</summary>
    public void MakeRoom(int more)
    {
        if (_items.Length < _count + more) Array.Resize(ref _items, Math.Max(_items.Length * 2, _count + more));
    }

    public void Remove(T c)
    {
        ref int s = ref _slot(c);
        if (s < 0) return;
        _items[s] = null;
        s = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _slot(c) = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
