using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// The bones a set of clips animates, by path, and for each clip which bone each track drives.
/// Shared by every object animated with the same clips; the transforms are bound per object.
/// </summary>
internal sealed class RigLayout
{
    readonly List<string> _paths = new();
    readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    readonly List<byte> _channels = new();
    readonly Dictionary<AnimationClip, int[]> _bindings = new(ReferenceEqualityComparer.Instance);

    public int BoneCount => _paths.Count;
    public string PathAt(int bone) => _paths[bone];
    /// <summary>Channels (<see cref="Pose.PositionBit"/> etc.) some clip animates on the bone; only these are ever written.</summary>
    public byte Channels(int bone) => _channels[bone];

    public int IndexOf(string path) => _index.TryGetValue(path, out int i) ? i : -1;

    /// <summary>Track index to bone index for the clip; adds its bones to the layout.</summary>
    public int[] Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var map)) return map;
        var tracks = clip.TrackArray;
        map = new int[tracks.Length];
        for (int i = 0; i < tracks.Length; i++)
        {
            var path = tracks[i].Path;
            if (!_index.TryGetValue(path, out int b))
            {
                b = _paths.Count;
                _paths.Add(path);
                _channels.Add(0);
                _index[path] = b;
            }
            var tr = tracks[i];
            _channels[b] |= (byte)((tr.Position != null ? Pose.PositionBit : 0) | (tr.Rotation != null ? Pose.RotationBit : 0) | (tr.Scale != null ? Pose.ScaleBit : 0));
            map[i] = b;
        }
        _bindings[clip] = map;
        return map;
    }

    /// <summary>Bone flags for a mask of paths: a bone is in when its path is a listed one or lies below one.</summary>
    public bool[]? MaskOf(IReadOnlyList<string>? paths)
    {
        if (paths == null) return null;
        var inMask = new bool[_paths.Count];
        for (int b = 0; b < _paths.Count; b++)
        {
            var p = _paths[b];
            foreach (var m in paths)
                if (m.Length == 0 || p == m || (p.Length > m.Length && p.StartsWith(m, StringComparison.Ordinal) && p[m.Length] == '/'))
                { inMask[b] = true; break; }
        }
        return inMask;
    }
}

/// <summary>A layout's bones found under one object, with the pose they had when bound.</summary>
internal sealed class RigBinding
{
    public Transform?[] Bones = Array.Empty<Transform?>();
    public Vector3[] RestPosition = Array.Empty<Vector3>();
    public Quaternion[] RestRotation = Array.Empty<Quaternion>();
    public Vector3[] RestScale = Array.Empty<Vector3>();

    /// <summary>
    /// Finds the bones once; missing ones are reported (as "<paramref name="kind"/> on the root's name")
    /// and left out. Binding again with as many bones reuses the arrays.
    /// </summary>
    public void Bind(RigLayout layout, Transform root, DebugLog log, string kind)
    {
        int n = layout.BoneCount;
        if (Bones.Length != n)
        {
            Bones = new Transform?[n];
            RestPosition = new Vector3[n];
            RestRotation = new Quaternion[n];
            RestScale = new Vector3[n];
        }
        for (int b = 0; b < n; b++)
        {
            var path = layout.PathAt(b);
            var t = path.Length == 0 ? root : root.Find(path);
            if (t == null) log.Warning($"{kind} on {root.SceneObject.Name}: bone \"{path}\" not found under {root.Name}; its tracks are skipped.");
            Bones[b] = t;
            RestPosition[b] = t?.LocalPosition ?? Vector3.Zero;
            RestRotation[b] = t?.LocalRotation ?? Quaternion.Identity;
            RestScale[b] = t?.LocalScale ?? Vector3.One;
        }
    }
}

/// <summary>Local values of every bone of a layout, with flags for the channels some clip has set.</summary>
internal sealed class Pose
{
    public const byte PositionBit = 1, RotationBit = 2, ScaleBit = 4;

    public readonly Vector3[] Position;
    public readonly Quaternion[] Rotation;
    public readonly Vector3[] Scale;
    public readonly byte[] Set;

    public Pose(int bones)
    {
        Position = new Vector3[bones];
        Rotation = new Quaternion[bones];
        Scale = new Vector3[bones];
        Set = new byte[bones];
    }

    public int Count => Set.Length;

    public void ResetTo(RigBinding rest)
    {
        Array.Copy(rest.RestPosition, Position, Position.Length);
        Array.Copy(rest.RestRotation, Rotation, Rotation.Length);
        Array.Copy(rest.RestScale, Scale, Scale.Length);
        Array.Clear(Set);
    }

    /// <summary>Writes the clip's channels at clip-local time over the current values.</summary>
    public void Sample(AnimationClip clip, int[] binding, float localTime)
    {
        var tracks = clip.TrackArray;
        for (int i = 0; i < tracks.Length; i++)
        {
            var tr = tracks[i];
            int b = binding[i];
            if (tr.Position != null) { Position[b] = tr.Position.Sample(localTime); Set[b] |= PositionBit; }
            if (tr.Rotation != null) { Rotation[b] = tr.Rotation.Sample(localTime); Set[b] |= RotationBit; }
            if (tr.Scale != null) { Scale[b] = tr.Scale.Sample(localTime); Set[b] |= ScaleBit; }
        }
    }

    /// <summary>Moves the channels either pose has set towards <paramref name="other"/> by <paramref name="t"/> (both start from the rest pose).</summary>
    public void BlendTowards(Pose other, float t)
    {
        for (int b = 0; b < Set.Length; b++)
        {
            byte bits = (byte)(Set[b] | other.Set[b]);
            if (bits == 0) continue;
            if ((bits & PositionBit) != 0) Position[b] = Vector3.Lerp(Position[b], other.Position[b], t);
            if ((bits & RotationBit) != 0) Rotation[b] = Quaternion.Slerp(Rotation[b], other.Rotation[b], t);
            if ((bits & ScaleBit) != 0) Scale[b] = Vector3.Lerp(Scale[b], other.Scale[b], t);
            Set[b] = bits;
        }
    }

    /// <summary>Blends only the channels the layer pose has set, and only on masked-in bones, by the layer weight.</summary>
    public void Overlay(Pose layer, float weight, bool[]? mask)
    {
        for (int b = 0; b < Set.Length; b++)
        {
            byte bits = layer.Set[b];
            if (bits == 0 || (mask != null && !mask[b])) continue;
            if ((bits & PositionBit) != 0) Position[b] = Vector3.Lerp(Position[b], layer.Position[b], weight);
            if ((bits & RotationBit) != 0) Rotation[b] = Quaternion.Slerp(Rotation[b], layer.Rotation[b], weight);
            if ((bits & ScaleBit) != 0) Scale[b] = Vector3.Lerp(Scale[b], layer.Scale[b], weight);
            Set[b] |= bits;
        }
    }

    /// <summary>Folds a sampled pose into a running weighted average, per channel, with the weights summed so far.</summary>
    public void Accumulate(Pose sample, float weight, float[] posWeight, float[] rotWeight, float[] scaleWeight)
    {
        for (int b = 0; b < Set.Length; b++)
        {
            byte bits = sample.Set[b];
            if (bits == 0) continue;
            if ((bits & PositionBit) != 0)
            {
                float w0 = posWeight[b];
                Position[b] = w0 == 0f ? sample.Position[b] : Vector3.Lerp(Position[b], sample.Position[b], weight / (w0 + weight));
                posWeight[b] = w0 + weight;
            }
            if ((bits & RotationBit) != 0)
            {
                float w0 = rotWeight[b];
                Rotation[b] = w0 == 0f ? sample.Rotation[b] : Quaternion.Slerp(Rotation[b], sample.Rotation[b], weight / (w0 + weight));
                rotWeight[b] = w0 + weight;
            }
            if ((bits & ScaleBit) != 0)
            {
                float w0 = scaleWeight[b];
                Scale[b] = w0 == 0f ? sample.Scale[b] : Vector3.Lerp(Scale[b], sample.Scale[b], weight / (w0 + weight));
                scaleWeight[b] = w0 + weight;
            }
            Set[b] |= bits;
        }
    }

    /// <summary>
    /// Writes every channel any clip of the layout animates, so a channel no state drives right now returns
    /// to rest; channels no clip animates (a root moved by its agent) are left alone.
    /// </summary>
    public void WriteAll(RigBinding binding, RigLayout layout)
    {
        var bones = binding.Bones;
        for (int b = 0; b < bones.Length; b++)
        {
            var t = bones[b];
            if (t == null) continue;
            byte bits = layout.Channels(b);
            if ((bits & PositionBit) != 0 && t.LocalPosition != Position[b]) t.LocalPosition = Position[b];
            if ((bits & RotationBit) != 0 && t.LocalRotation != Rotation[b]) t.LocalRotation = Rotation[b];
            if ((bits & ScaleBit) != 0 && t.LocalScale != Scale[b]) t.LocalScale = Scale[b];
        }
    }

    /// <summary>Writes only the channels that are set, leaving other bones as they are.</summary>
    public void WriteSet(RigBinding binding)
    {
        var bones = binding.Bones;
        for (int b = 0; b < bones.Length; b++)
        {
            var t = bones[b];
            byte bits = Set[b];
            if (t == null || bits == 0) continue;
            if ((bits & PositionBit) != 0 && t.LocalPosition != Position[b]) t.LocalPosition = Position[b];
            if ((bits & RotationBit) != 0 && t.LocalRotation != Rotation[b]) t.LocalRotation = Rotation[b];
            if ((bits & ScaleBit) != 0 && t.LocalScale != Scale[b]) t.LocalScale = Scale[b];
        }
    }
}
