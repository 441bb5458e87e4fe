namespace Varnhold.Platform;

/// <summary>Playback of one named clip in an <see cref="AnimationPlayer"/>.</summary>
public sealed class AnimationPlayerState
{
    internal double PlayTime;
    internal bool Fresh = true;
    internal float TargetWeight, FadeRate;
    internal bool Ended;
    internal readonly int[] Binding;

    internal AnimationPlayerState(string name, AnimationClip clip, int[] binding)
    {
        Name = name;
        Clip = clip;
        Binding = binding;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    /// <summary>Clip length in seconds at speed 1; a speed of 0.5 makes it last twice as long.</summary>
    public float Length => Clip.Length;
    /// <summary>Playback speed of this clip.</summary>
    public float Speed { get; set; } = 1f;
    public AnimationWrapMode WrapMode { get; set; }
    public bool IsPlaying { get; internal set; }
    /// <summary>Blend weight; moves towards 0 or 1 during a cross-fade.</summary>
    public float Weight { get; internal set; }

    /// <summary>Seconds played; grows past the length while looping.</summary>
    public float Time
    {
        get => (float)PlayTime;
        set { PlayTime = value; Fresh = true; }
    }

    public float NormalizedTime
    {
        get => (float)(PlayTime / Clip.Length);
        set => Time = value * Clip.Length;
    }

    public override string ToString() => $"{Name} {(IsPlaying ? "playing" : "stopped")} {NormalizedTime:0.###}";
}

/// <summary>
/// Plays named clips directly, without a state machine. Play and CrossFade take effect at once for
/// <see cref="IsPlaying()"/>; poses follow at the next animation update. A clip played once stops at its
/// end and is rewound, so playing it again starts over; a clip still playing is not rewound.
/// </summary>
public sealed class AnimationPlayer : Component
{
    readonly List<AnimationPlayerState> _states = new();
    readonly Dictionary<string, AnimationPlayerState> _byName = new(StringComparer.Ordinal);
    readonly RigLayout _layout = new();
    readonly RigBinding _binding = new();
    [KeptOnReuse] bool _bound;
    [KeptOnReuse] Pose _sum = new(0), _sample = new(0);
    [KeptOnReuse] float[] _wPos = Array.Empty<float>(), _wRot = Array.Empty<float>(), _wScale = Array.Empty<float>();
    HashSet<string>? _warned;
    internal int AnimationSlot = -1;

    /// <summary>Plays <see cref="Clip"/> when the object becomes active and nothing is playing.</summary>
    public bool PlayAutomatically { get; set; } = true;
    /// <summary>The default clip; added to the list if it is not in it.</summary>
    public AnimationClip? Clip { get; set; }
    public bool UseUnscaledTime { get; set; }

    public IReadOnlyList<AnimationPlayerState> States => _states;
    public int ClipCount => _states.Count;

    /// <summary>The state of a named clip, or null.</summary>
    public AnimationPlayerState? this[string name] => _byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>Adds a clip under its own name or the one given; a clip of the same name is replaced.</summary>
    public AnimationPlayerState AddClip(AnimationClip clip, string? name = null)
    {
        name ??= clip.Name;
        if (_byName.TryGetValue(name, out var old)) _states.Remove(old);
        var s = new AnimationPlayerState(name, clip, _layout.Bind(clip));
        _states.Add(s);
        _byName[name] = s;
        _bound = false;
        return s;
    }

    // ---- life cycle ----

    // Bound now, as a copy built ahead stands as built: its first play (the golden shot's camera) binds nothing.
    internal override void PrepareForPool()
    {
        Engine.Animation.MakeRoom(this);
        if (!_bound) Bind();
    }

    protected internal override void OnActivated()
    {
        Engine.Animation.Register(this);
        if (Clip != null && !_byName.ContainsKey(Clip.Name)) AddClip(Clip);
        if (PlayAutomatically && Clip != null && !IsPlaying()) Play(Clip.Name);
    }

    protected internal override void OnDeactivated() => Engine.Animation.Unregister(this);
    protected internal override void OnDestroyed() => Engine.Animation.Unregister(this);

    // ---- control ----

    public bool IsPlaying()
    {
        for (int i = 0; i < _states.Count; i++) if (_states[i].IsPlaying) return true;
        return false;
    }

    public bool IsPlaying(string name) => _byName.TryGetValue(name, out var s) && s.IsPlaying;

    /// <summary>Plays the default clip.</summary>
    public bool Play() => Clip != null && Play(Clip.Name);

    /// <summary>Plays the clip at full weight and stops every other one at once.</summary>
    public bool Play(string name)
    {
        var s = Find(name);
        if (s == null) return false;
        for (int i = 0; i < _states.Count; i++) if (_states[i] != s) StopState(_states[i]);
        Start(s);
        s.Weight = s.TargetWeight = 1f;
        s.FadeRate = 0f;
        return true;
    }

    /// <summary>Fades the clip in and every other playing clip out over <paramref name="fadeLength"/> seconds.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!(fadeLength > 0f)) { Play(name); return; }
        var s = Find(name);
        if (s == null) return;
        float rate = 1f / fadeLength;
        for (int i = 0; i < _states.Count; i++)
        {
            var o = _states[i];
            if (o == s || !o.IsPlaying) continue;
            o.TargetWeight = 0f;
            o.FadeRate = rate;
        }
        if (!s.IsPlaying) s.Weight = 0f;
        Start(s);
        s.TargetWeight = 1f;
        s.FadeRate = rate;
    }

    public void Stop()
    {
        for (int i = 0; i < _states.Count; i++) StopState(_states[i]);
    }

    public void Stop(string name)
    {
        var s = Find(name);
        if (s != null) StopState(s);
    }

    static void Start(AnimationPlayerState s)
    {
        if (s.IsPlaying) return;
        s.IsPlaying = true;
        s.PlayTime = 0;
        s.Fresh = true;
        s.Ended = false;
    }

    static void StopState(AnimationPlayerState s)
    {
        s.IsPlaying = false;
        s.PlayTime = 0;
        s.Fresh = true;
        s.Weight = s.TargetWeight = s.FadeRate = 0f;
        s.Ended = false;
    }

    AnimationPlayerState? Find(string name)
    {
        if (_byName.TryGetValue(name, out var s)) return s;
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(name)) Log.Warning($"AnimationPlayer on {SceneObject.Name} has no clip \"{name}\".");
        return null;
    }

    // ---- the update ----

    internal void Advance(float dt, EventQueue events)
    {
        if (!_bound) Bind();
        events.Clear();
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.IsPlaying) continue;
            double prev = s.PlayTime;
            s.PlayTime += dt * s.Speed;
            if (s.Weight > 0f || s.TargetWeight > 0f)
                s.Clip.CollectEvents(prev, s.PlayTime, s.Fresh, AnimationModes.Of(s.WrapMode), events);
            if (s.PlayTime != prev) s.Fresh = false;
            if (s.FadeRate > 0f)
            {
                s.Weight = MathX.MoveTowards(s.Weight, s.TargetWeight, s.FadeRate * dt);
                if (s.Weight == s.TargetWeight)
                {
                    s.FadeRate = 0f;
                    if (s.TargetWeight == 0f) s.Ended = true;
                }
            }
            if (s.WrapMode == AnimationWrapMode.Once && (s.PlayTime >= s.Length || s.PlayTime < 0)) s.Ended = true;
        }

        WritePose();

        for (int i = 0; i < _states.Count; i++) if (_states[i].Ended) StopState(_states[i]);
        events.SendTo(this);
    }

    internal void BindAhead()
    {
        if (!_bound) Bind();
    }

    void Bind()
    {
        _binding.Bind(_layout, Transform, Log, "AnimationPlayer");
        int n = _layout.BoneCount;
        if (_sum.Count != n)
        {
            _sum = new Pose(n);
            _sample = new Pose(n);
            _wPos = new float[n];
            _wRot = new float[n];
            _wScale = new float[n];
        }
        _bound = true;
    }

    /// <summary>Weighted average of the playing clips, per channel; bones no clip drives are left alone.</summary>
    void WritePose()
    {
        if (_sum.Count == 0) return;
        Array.Clear(_sum.Set);
        Array.Clear(_wPos);
        Array.Clear(_wRot);
        Array.Clear(_wScale);
        bool any = false;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.IsPlaying || s.Weight <= 0f) continue;
            _sample.ResetTo(_binding);
            _sample.Sample(s.Clip, s.Binding, s.Clip.LocalTime(s.PlayTime, s.WrapMode));
            _sum.Accumulate(_sample, s.Weight, _wPos, _wRot, _wScale);
            any = true;
        }
        if (any) _sum.WriteSet(_binding);
    }
}
