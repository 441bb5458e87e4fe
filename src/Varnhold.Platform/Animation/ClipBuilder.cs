using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// Authors a clip in code:
/// <c>new ClipBuilder("walk", 1f).Loop().Rotate("hips/leg_l", (0f, a), (0.5f, b), (1f, a)).Event(0.5f, "footstep").Build()</c>.
/// Rotations are given as Euler angles in degrees (or quaternions); consecutive keys blend along the
/// shortest arc, so a turn of 180 degrees or more needs keys in between.
/// </summary>
public sealed class ClipBuilder
{
    sealed class Track
    {
        public List<(float, Vector3)>? Position;
        public List<(float, Quaternion)>? Rotation;
        public List<(float, Vector3)>? Scale;
    }

    readonly string _name;
    readonly float _length;
    AnimationWrapMode _wrap = AnimationWrapMode.Once;
    readonly List<string> _order = new();
    readonly Dictionary<string, Track> _tracks = new(StringComparer.Ordinal);
    readonly List<AnimationEvent> _events = new();

    public ClipBuilder(string name, float length)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), $"Clip {name} needs a positive length.");
        _name = name;
        _length = length;
    }

    public ClipBuilder Loop() => Wrap(AnimationWrapMode.Loop);
    public ClipBuilder Once() => Wrap(AnimationWrapMode.Once);
    public ClipBuilder Wrap(AnimationWrapMode mode) { _wrap = mode; return this; }

    /// <summary>Local position keys of a bone.</summary>
    public ClipBuilder Move(string path, params (float time, Vector3 position)[] keys)
    {
        var t = TrackOf(path);
        t.Position ??= new();
        foreach (var k in keys) t.Position.Add((CheckTime(k.time), k.position));
        return this;
    }

    /// <summary>Local rotation keys of a bone, as Euler angles in degrees.</summary>
    public ClipBuilder Rotate(string path, params (float time, Vector3 euler)[] keys)
    {
        var t = TrackOf(path);
        t.Rotation ??= new();
        foreach (var k in keys) t.Rotation.Add((CheckTime(k.time), MathX.Euler(k.euler)));
        return this;
    }

    /// <summary>Local rotation keys of a bone, as quaternions.</summary>
    public ClipBuilder Rotate(string path, params (float time, Quaternion rotation)[] keys)
    {
        var t = TrackOf(path);
        t.Rotation ??= new();
        foreach (var k in keys) t.Rotation.Add((CheckTime(k.time), k.rotation));
        return this;
    }

    /// <summary>Local scale keys of a bone.</summary>
    public ClipBuilder Scale(string path, params (float time, Vector3 scale)[] keys)
    {
        var t = TrackOf(path);
        t.Scale ??= new();
        foreach (var k in keys) t.Scale.Add((CheckTime(k.time), k.scale));
        return this;
    }

    /// <summary>Holds a bone at one local position and rotation for the whole clip.</summary>
    public ClipBuilder Hold(string path, Vector3 position, Vector3 euler)
        => Move(path, (0f, position)).Rotate(path, (0f, euler));

    public ClipBuilder Event(float time, string method) { _events.Add(new AnimationEvent(CheckTime(time), method)); return this; }
    public ClipBuilder Event(float time, string method, int argument) { _events.Add(new AnimationEvent(CheckTime(time), method, argument)); return this; }
    public ClipBuilder Event(float time, string method, float argument) { _events.Add(new AnimationEvent(CheckTime(time), method, argument)); return this; }
    public ClipBuilder Event(float time, string method, string argument) { _events.Add(new AnimationEvent(CheckTime(time), method, argument)); return this; }

    public AnimationClip Build()
    {
        var tracks = new List<BoneTrack>(_order.Count);
        foreach (var path in _order)
        {
            var t = _tracks[path];
            tracks.Add(new BoneTrack(path,
                t.Position == null ? null : new VectorCurve(t.Position.ToArray()),
                t.Rotation == null ? null : new RotationCurve(t.Rotation.ToArray()),
                t.Scale == null ? null : new VectorCurve(t.Scale.ToArray())));
        }
        return new AnimationClip(_name, _length, _wrap, tracks, _events);
    }

    Track TrackOf(string path)
    {
        path ??= "";
        if (!_tracks.TryGetValue(path, out var t))
        {
            _tracks[path] = t = new Track();
            _order.Add(path);
        }
        return t;
    }

    float CheckTime(float time)
    {
        if (time < 0f || time > _length || float.IsNaN(time))
            throw new ArgumentOutOfRangeException(nameof(time), $"Time {time} lies outside clip {_name} (0..{_length}).");
        return time;
    }
}
