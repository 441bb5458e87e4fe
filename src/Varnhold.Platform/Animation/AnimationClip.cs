using System.Numerics;

namespace Varnhold.Platform;

/// <summary>What a clip does at its end.</summary>
public enum AnimationWrapMode
{
    /// <summary>Plays once; a named-clip player stops it at the end, an animator state holds the last pose.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever,
}

/// <summary>Keyframed positions or scales, blended linearly between keys and held beyond the ends.</summary>
public sealed class VectorCurve
{
    readonly float[] _times;
    readonly Vector3[] _values;

    public VectorCurve(ReadOnlySpan<(float time, Vector3 value)> keys) => (_times, _values) = KeyIndex.Sorted(keys);

    public int Count => _times.Length;
    public float TimeAt(int i) => _times[i];
    public Vector3 ValueAt(int i) => _values[i];

    public Vector3 Sample(float t)
        => KeyIndex.Between(_times, t, out int i, out float f) ? Vector3.Lerp(_values[i - 1], _values[i], f) : _values[i];
}

/// <summary>Keyframed rotations, blended along the shortest arc between keys and held beyond the ends.</summary>
public sealed class RotationCurve
{
    readonly float[] _times;
    readonly Quaternion[] _values;

    public RotationCurve(ReadOnlySpan<(float time, Quaternion value)> keys)
    {
        (_times, _values) = KeyIndex.Sorted(keys);
        for (int i = 0; i < _values.Length; i++) _values[i] = Quaternion.Normalize(_values[i]);
    }

    public int Count => _times.Length;
    public float TimeAt(int i) => _times[i];
    public Quaternion ValueAt(int i) => _values[i];

    public Quaternion Sample(float t)
        => KeyIndex.Between(_times, t, out int i, out float f) ? Quaternion.Slerp(_values[i - 1], _values[i], f) : _values[i];
}

internal static class KeyIndex
{
    /// <summary>A curve's keys in time order, as parallel arrays.</summary>
    public static (float[] times, T[] values) Sorted<T>(ReadOnlySpan<(float time, T value)> keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        var sorted = keys.ToArray();
        Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
        var times = new float[sorted.Length];
        var values = new T[sorted.Length];
        for (int i = 0; i < sorted.Length; i++) (times[i], values[i]) = sorted[i];
        return (times, values);
    }

    /// <summary>
    /// True when t lies between keys i - 1 and i, with <paramref name="fraction"/> the way from one to the
    /// other; false when t is held at key i, the first or the last.
    /// </summary>
    public static bool Between(float[] times, float t, out int i, out float fraction)
    {
        i = Upper(times, t);
        fraction = 0f;
        if (i <= 0) { i = 0; return false; }
        if (i >= times.Length) { i = times.Length - 1; return false; }
        float a = times[i - 1], b = times[i];
        fraction = (t - a) / (b - a);
        return true;
    }

    /// <summary>Index of the first key strictly after t (0 when t is before all keys, Length when past all).</summary>
    static int Upper(float[] times, float t)
    {
        int lo = 0, hi = times.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}

/// <summary>The curves of one bone, addressed by its name path under the animated object ("" is the object itself).</summary>
public sealed class BoneTrack
{
    public BoneTrack(string path, VectorCurve? position, RotationCurve? rotation, VectorCurve? scale = null)
    {
        Path = path ?? "";
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    public string Path { get; }
    public VectorCurve? Position { get; }
    public RotationCurve? Rotation { get; }
    public VectorCurve? Scale { get; }
}

public enum AnimationEventArgument { None, Int, Float, String }

/// <summary>A method called by name on every component of the animated object when playback passes <see cref="Time"/>.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string method)
    {
        Time = time;
        Method = method;
        MessageId = Message.Get(method);
    }

    public AnimationEvent(float time, string method, int argument) : this(time, method) { Argument = AnimationEventArgument.Int; IntArgument = argument; }
    public AnimationEvent(float time, string method, float argument) : this(time, method) { Argument = AnimationEventArgument.Float; FloatArgument = argument; }
    public AnimationEvent(float time, string method, string argument) : this(time, method) { Argument = AnimationEventArgument.String; StringArgument = argument; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; }
    public string Method { get; }
    public AnimationEventArgument Argument { get; }
    public int IntArgument { get; }
    public float FloatArgument { get; }
    public string? StringArgument { get; }
    internal Message MessageId { get; }

    internal void Send(SceneObject target)
    {
        const SendMessageOptions optional = SendMessageOptions.DontRequireReceiver;
        switch (Argument)
        {
            case AnimationEventArgument.Int: target.SendMessage(MessageId, IntArgument, optional); break;
            case AnimationEventArgument.Float: target.SendMessage(MessageId, FloatArgument, optional); break;
            case AnimationEventArgument.String: target.SendMessage(MessageId, StringArgument, optional); break;
            default: target.SendMessage(MessageId, optional); break;
        }
    }

    public override string ToString() => $"{Method}@{Time}";
}

/// <summary>
/// A named, immutable piece of animation: bone tracks over <see cref="Length"/> seconds and the events along it.
/// Author clips in code with <see cref="ClipBuilder"/>.
/// </summary>
public sealed class AnimationClip
{
    // A clip far shorter than a frame could otherwise fire its events thousands of times in one step.
    const int MaxLoopsPerStep = 256;

    readonly BoneTrack[] _tracks;
    readonly AnimationEvent[] _events;

    public AnimationClip(string name, float length, AnimationWrapMode wrapMode, IEnumerable<BoneTrack> tracks, IEnumerable<AnimationEvent>? events = null)
    {
        if (!(length > 0f) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), $"Clip {name} needs a positive length.");
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Length = length;
        WrapMode = wrapMode;
        _tracks = tracks.ToArray();
        _events = events?.ToArray() ?? Array.Empty<AnimationEvent>();
        foreach (var e in _events)
            if (e.Time < 0f || e.Time > length) throw new ArgumentOutOfRangeException(nameof(events), $"Event {e.Method} of clip {name} lies outside 0..{length}.");
        Array.Sort(_events, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public string Name { get; }
    public float Length { get; }
    public AnimationWrapMode WrapMode { get; }
    public bool Looping => WrapMode is AnimationWrapMode.Loop or AnimationWrapMode.PingPong;
    public IReadOnlyList<BoneTrack> Tracks => _tracks;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    internal BoneTrack[] TrackArray => _tracks;

    /// <summary>Clip-local time for a play time in seconds under a wrap mode.</summary>
    public float LocalTime(double playTime, AnimationWrapMode mode)
    {
        double len = Length;
        switch (mode)
        {
            case AnimationWrapMode.Loop:
                return (float)Math.Clamp(playTime - Math.Floor(playTime / len) * len, 0.0, len);
            case AnimationWrapMode.PingPong:
                double p = playTime - Math.Floor(playTime / (2 * len)) * 2 * len;
                return (float)Math.Clamp(len - Math.Abs(p - len), 0.0, len);
            default:
                return (float)Math.Clamp(playTime, 0.0, len);
        }
    }

    /// <summary>
    /// Adds the events passed when play time moved forward from <paramref name="from"/> to <paramref name="to"/>:
    /// those in (from, to], or [from, to] right after playback (re)started so an event at the start fires too.
    /// Each event fires once per loop, however many loops one step spans.
    /// </summary>
    internal void CollectEvents(double from, double to, bool includeStart, AnimationMode mode, EventQueue into)
    {
        if (_events.Length == 0 || !(to > from)) return;
        double len = Length;
        if (mode == AnimationMode.Clamp)
        {
            foreach (var e in _events)
                if (Passed(e.Time, from, to, includeStart)) into.Add(e);
            return;
        }
        double period = mode == AnimationMode.PingPong ? 2 * len : len;
        long first = (long)Math.Floor(from / period), last = (long)Math.Floor(to / period);
        if (last - first >= MaxLoopsPerStep) first = last - MaxLoopsPerStep + 1;
        for (long k = first; k <= last; k++)
        {
            double start = k * period;
            foreach (var e in _events)
                if (Passed(start + e.Time, from, to, includeStart)) into.Add(e);
            if (mode != AnimationMode.PingPong) continue;
            // Coming back: every event strictly inside the clip is passed again, latest first.
            for (int i = _events.Length - 1; i >= 0; i--)
            {
                var e = _events[i];
                if (e.Time > 0f && e.Time < Length && Passed(start + 2 * len - e.Time, from, to, includeStart)) into.Add(e);
            }
        }
    }

    static bool Passed(double at, double from, double to, bool includeStart)
        => (includeStart ? at >= from : at > from) && at <= to;

    public override string ToString() => $"{Name} ({Length}s, {WrapMode})";
}

/// <summary>How play time maps to clip time for event passing.</summary>
internal enum AnimationMode { Clamp, Loop, PingPong }

internal static class AnimationModes
{
    public static AnimationMode Of(AnimationWrapMode w) => w switch
    {
        AnimationWrapMode.Loop => AnimationMode.Loop,
        AnimationWrapMode.PingPong => AnimationMode.PingPong,
        _ => AnimationMode.Clamp,
    };
}

/// <summary>Events waiting to be sent after a pose update; reused every frame.</summary>
internal sealed class EventQueue
{
    AnimationEvent[] _items = new AnimationEvent[16];
    public int Count { get; private set; }
    public AnimationEvent this[int i] => _items[i];

    public void Add(AnimationEvent e)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = e;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    /// <summary>Sends the events to the animated object in order, then empties the queue.</summary>
    public void SendTo(Component animated)
    {
        for (int i = 0; i < Count; i++)
        {
            // A handler may switch this object off (a put-away clip deactivating its weapon): later events stay unsent.
            if (!animated.IsActiveAndEnabled) break;
            try { _items[i].Send(animated.SceneObject); }
            catch (Exception e) { animated.Engine.Log.Error($"Animation event {_items[i].Method} on {animated.SceneObject.Name} failed: {e}"); }
        }
        Clear();
    }
}
