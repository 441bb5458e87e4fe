namespace Varnhold.Platform;

/// <summary>What an animator layer is playing, as of the last animation update.</summary>
public readonly struct AnimatorStateInfo
{
    readonly AnimatorState? _state;
    readonly double _time;

    internal AnimatorStateInfo(AnimatorState? state, double time, float speed)
    {
        _state = state;
        _time = time;
        Speed = speed;
    }

    public bool IsValid => _state != null;
    public string Name => _state?.Name ?? "";
    public string Tag => _state?.Tag ?? "";
    public int NameHash => _state?.NameHash ?? 0;
    public int TagHash => _state?.TagHash ?? 0;
    /// <summary>Clip length in seconds at speed 1 (1 for an empty state).</summary>
    public float Length => _state?.Length ?? 0f;
    public bool Loop => _state?.Looping ?? false;
    /// <summary>Effective playback speed: state speed, its speed parameter and the animator speed.</summary>
    public float Speed { get; }
    /// <summary>Seconds of clip time played since the state was entered.</summary>
    public float Time => (float)_time;
    /// <summary>Played time over length; keeps growing past 1 (2.5 is halfway through the third loop).</summary>
    public float NormalizedTime => _state == null ? 0f : (float)(_time / _state.Length);

    public bool IsName(string name) => _state != null && _state.Name == name;
    public bool IsName(int nameHash) => _state != null && _state.NameHash == nameHash;
    public bool IsTag(string tag) => _state != null && _state.Tag == tag;
    public bool IsTag(int tagHash) => _state != null && _state.TagHash == tagHash;

    public override string ToString() => _state == null ? "(none)" : $"{Name} [{Tag}] {NormalizedTime:0.###}";
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on the bones under its object. Parameters set during a
/// frame, and <see cref="Play"/> / <see cref="CrossFade"/> requests, take effect at the next animation
/// update; state queries report the state of the last update. During a blend the current state is
/// still the one being left (<see cref="GetNextState"/> is the one coming in).
/// </summary>
public sealed class Animator : Component
{
    struct LayerRun
    {
        public AnimatorState? Current;
        public double Time, PrevTime;
        public bool Fresh; // entered and not yet moved: an event at the entry time still fires
        public AnimatorState? Next;
        public double NextTime, NextPrevTime;
        public bool NextFresh;
        public float Elapsed, Duration;
        public AnimatorState? Pending;
        public float PendingDuration, PendingTime;
    }

    enum Problem { Missing, WrongType, NoController, NoState }

    AnimatorController? _controller;
    float[] _floats = Array.Empty<float>();
    int[] _ints = Array.Empty<int>();
    bool[] _bools = Array.Empty<bool>();
    LayerRun[] _layers = Array.Empty<LayerRun>();
    float[] _weights = Array.Empty<float>();
    readonly RigBinding _binding = new();
    // The bones and the rest pose stay those of the built rig, which a reused copy is put back to.
    [KeptOnReuse] bool _bound;
    [KeptOnReuse] Pose _final = new(0), _layerPose = new(0), _nextPose = new(0);
    HashSet<(string?, int, int)>? _warned;
    internal int AnimationSlot = -1;

    /// <summary>Setting a controller freezes it and starts every layer in its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller)) return;
            _controller = value;
            _bound = false;
            if (value == null)
            {
                _layers = Array.Empty<LayerRun>();
                return;
            }
            value.Freeze();
            int n = value.Parameters.Count;
            _floats = new float[n];
            _ints = new int[n];
            _bools = new bool[n];
            _layers = new LayerRun[value.Layers.Count];
            _weights = new float[value.Layers.Count];
            ResetToDefaults();
        }
    }

    /// <summary>Playback speed of the whole animator.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Keeps parameters and states when the object is deactivated; otherwise they return to their defaults.</summary>
    public bool KeepStateOnDisable { get; set; }
    /// <summary>Advance on real frame time, so the animator runs while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    public int LayerCount => _layers.Length;

    /// <summary>Stable id of a parameter, state or tag name, for the id overloads.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name) { h ^= ch; h *= 16777619; }
            return (int)h;
        }
    }

    // ---- life cycle ----

    protected internal override void OnActivated() => Engine.Animation.Register(this);

    protected internal override void OnDeactivated()
    {
        Engine.Animation.Unregister(this);
        if (!KeepStateOnDisable) ResetToDefaults();
    }

    protected internal override void OnDestroyed() => Engine.Animation.Unregister(this);

    /// <summary>Finds the bones again at the next update, taking their current local values as the rest pose.</summary>
    public void Rebind() => _bound = false;

    void ResetToDefaults()
    {
        var c = _controller;
        if (c == null) return;
        for (int i = 0; i < c.Parameters.Count; i++)
        {
            var p = c.Parameters[i];
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.DefaultInt;
            _bools[i] = p.DefaultBool;
        }
        for (int l = 0; l < _layers.Length; l++)
        {
            var layer = c.Layers[l];
            _weights[l] = l == 0 ? 1f : layer.DefaultWeight;
            _layers[l] = new LayerRun { Current = layer.DefaultState, Fresh = true };
        }
    }

    // ---- parameters ----

    public bool HasParameter(string name) => _controller?.FindParameter(name) != null;

    public void SetBool(string name, bool value) { int i = Index(name, AnimatorParameterType.Bool); if (i >= 0) _bools[i] = value; }
    public void SetBool(int id, bool value) { int i = Index(id, AnimatorParameterType.Bool); if (i >= 0) _bools[i] = value; }
    public bool GetBool(string name) { int i = Index(name, AnimatorParameterType.Bool, triggerToo: true); return i >= 0 && _bools[i]; }
    public bool GetBool(int id) { int i = Index(id, AnimatorParameterType.Bool, triggerToo: true); return i >= 0 && _bools[i]; }

    public void SetFloat(string name, float value) { int i = Index(name, AnimatorParameterType.Float); if (i >= 0) _floats[i] = value; }
    public void SetFloat(int id, float value) { int i = Index(id, AnimatorParameterType.Float); if (i >= 0) _floats[i] = value; }
    public float GetFloat(string name) { int i = Index(name, AnimatorParameterType.Float); return i >= 0 ? _floats[i] : 0f; }
    public float GetFloat(int id) { int i = Index(id, AnimatorParameterType.Float); return i >= 0 ? _floats[i] : 0f; }

    public void SetInteger(string name, int value) { int i = Index(name, AnimatorParameterType.Int); if (i >= 0) _ints[i] = value; }
    public void SetInteger(int id, int value) { int i = Index(id, AnimatorParameterType.Int); if (i >= 0) _ints[i] = value; }
    public int GetInteger(string name) { int i = Index(name, AnimatorParameterType.Int); return i >= 0 ? _ints[i] : 0; }
    public int GetInteger(int id) { int i = Index(id, AnimatorParameterType.Int); return i >= 0 ? _ints[i] : 0; }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) { int i = Index(name, AnimatorParameterType.Trigger); if (i >= 0) _bools[i] = true; }
    public void SetTrigger(int id) { int i = Index(id, AnimatorParameterType.Trigger); if (i >= 0) _bools[i] = true; }
    public void ResetTrigger(string name) { int i = Index(name, AnimatorParameterType.Trigger); if (i >= 0) _bools[i] = false; }
    public void ResetTrigger(int id) { int i = Index(id, AnimatorParameterType.Trigger); if (i >= 0) _bools[i] = false; }

    int Index(string name, AnimatorParameterType type, bool triggerToo = false)
    {
        var c = _controller;
        if (c == null) { Warn(name, Problem.NoController); return -1; }
        var p = c.FindParameter(name);
        if (p == null) { Warn(name, Problem.Missing); return -1; }
        return Check(p, type, triggerToo);
    }

    int Index(int id, AnimatorParameterType type, bool triggerToo = false)
    {
        var c = _controller;
        if (c == null) { Warn(null, Problem.NoController); return -1; }
        var p = c.FindParameter(id);
        if (p == null) { Warn(null, Problem.Missing, id); return -1; }
        return Check(p, type, triggerToo);
    }

    int Check(AnimatorParameter p, AnimatorParameterType type, bool triggerToo)
    {
        if (p.Type == type || (triggerToo && p.Type == AnimatorParameterType.Trigger)) return p.Index;
        Warn(p.Name, Problem.WrongType, 0, type);
        return -1;
    }

    /// <summary>Content mistakes are reported once per name, then ignored quietly.</summary>
    void Warn(string? name, Problem problem, int id = 0, AnimatorParameterType wanted = default)
    {
        _warned ??= new HashSet<(string?, int, int)>();
        if (!_warned.Add((name, id, (int)problem * 16 + (int)wanted))) return;
        string what = name != null ? $"\"{name}\"" : $"with id {id}";
        string text = problem switch
        {
            Problem.NoController => $"Animator on {SceneObject.Name} has no controller.",
            Problem.WrongType => $"Animator on {SceneObject.Name}: parameter {what} is a {_controller!.FindParameter(name!)!.Type}, not a {wanted}.",
            Problem.NoState => $"Animator on {SceneObject.Name}: no state {what}.",
            _ => $"Animator on {SceneObject.Name}: parameter {what} does not exist.",
        };
        Log.Warning(text);
    }

    // ---- layers ----

    public int GetLayerIndex(string name) => _controller?.FindLayer(name)?.Index ?? -1;

    public float GetLayerWeight(int layer) => _weights[CheckLayer(layer)];

    /// <summary>Weight of a layer over the ones below; the base layer always counts fully.</summary>
    public void SetLayerWeight(int layer, float weight) => _weights[CheckLayer(layer)] = Math.Clamp(weight, 0f, 1f);

    int CheckLayer(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length) throw new ArgumentOutOfRangeException(nameof(layer), $"Animator on {SceneObject.Name} has {_layers.Length} layers.");
        return layer;
    }

    // ---- states ----

    public AnimatorStateInfo GetCurrentState(int layer = 0)
    {
        if (_controller == null) return default;
        ref var L = ref _layers[CheckLayer(layer)];
        return L.Current == null ? default : new AnimatorStateInfo(L.Current, L.Time, StateSpeed(L.Current) * Speed);
    }

    /// <summary>The state being blended in, or an invalid info when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextState(int layer = 0)
    {
        if (_controller == null) return default;
        ref var L = ref _layers[CheckLayer(layer)];
        return L.Next == null ? default : new AnimatorStateInfo(L.Next, L.NextTime, StateSpeed(L.Next) * Speed);
    }

    public bool IsInTransition(int layer = 0) => _controller != null && _layers[CheckLayer(layer)].Next != null;

    public bool HasState(string stateName, int layer = 0)
        => _controller != null && (uint)layer < (uint)_layers.Length && _controller.Layers[layer].FindState(stateName) != null;

    /// <summary>Switches to a state at the next update, without blending.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Request(stateName, layer, 0f, normalizedTime);

    /// <summary>Blends to a state over <paramref name="duration"/> seconds, starting at the next update.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f) => Request(stateName, layer, MathF.Max(0f, duration), normalizedTime);

    void Request(string stateName, int layer, float duration, float normalizedTime)
    {
        var c = _controller;
        if (c == null) { Warn(null, Problem.NoController); return; }
        var s = c.Layers[CheckLayer(layer)].FindState(stateName);
        if (s == null) { Warn(stateName, Problem.NoState); return; }
        ref var L = ref _layers[layer];
        L.Pending = s;
        L.PendingDuration = duration;
        L.PendingTime = normalizedTime;
    }

    float StateSpeed(AnimatorState s) => s.SpeedParameterIndex < 0 ? s.Speed : s.Speed * _floats[s.SpeedParameterIndex];

    // ---- the update ----

    /// <summary>One animation update: advance, take at most one transition per layer, write the pose, then send the events passed.</summary>
    internal void Advance(float dt, EventQueue events)
    {
        var c = _controller;
        if (c == null) return;
        if (!_bound) Bind(c);
        events.Clear();
        float step = dt * Speed;

        for (int l = 0; l < _layers.Length; l++)
        {
            ref var L = ref _layers[l];
            if (L.Current == null) continue;
            bool fire = l == 0 || _weights[l] > 0f;
            Move(L.Current, ref L.Time, ref L.PrevTime, ref L.Fresh, step, fire, events);
            if (L.Next != null)
            {
                Move(L.Next, ref L.NextTime, ref L.NextPrevTime, ref L.NextFresh, step, fire, events);
                L.Elapsed += MathF.Abs(step);
                if (L.Elapsed >= L.Duration) Finish(ref L);
            }

            if (L.Pending != null)
            {
                var p = L.Pending;
                L.Pending = null;
                Enter(ref L, p, L.PendingDuration, L.PendingTime);
            }
            else
            {
                var t = Choose(ref L, c.Layers[l]);
                if (t != null)
                {
                    ConsumeTriggers(t);
                    Enter(ref L, t.Destination, t.Duration, t.Offset);
                }
            }
        }

        WritePose(c);
        events.SendTo(this);
    }

    void Move(AnimatorState s, ref double time, ref double prev, ref bool fresh, float step, bool fire, EventQueue events)
    {
        prev = time;
        time += step * StateSpeed(s);
        if (fire && s.Clip != null) s.Clip.CollectEvents(prev, time, fresh, s.Mode, events);
        if (time != prev) fresh = false;
    }

    static void Finish(ref LayerRun L)
    {
        L.Current = L.Next;
        L.Time = L.NextTime;
        L.PrevTime = L.NextPrevTime;
        L.Fresh = L.NextFresh;
        L.Next = null;
    }

    static void Enter(ref LayerRun L, AnimatorState dest, float duration, float normalizedTime)
    {
        // Interrupting a blend: carry on from whichever state dominates it.
        if (L.Next != null)
        {
            if (L.Elapsed >= 0.5f * L.Duration) Finish(ref L);
            else L.Next = null;
        }
        double start = normalizedTime * (double)dest.Length;
        if (duration <= 0f)
        {
            L.Current = dest;
            L.Time = L.PrevTime = start;
            L.Fresh = true;
        }
        else
        {
            L.Next = dest;
            L.NextTime = L.NextPrevTime = start;
            L.NextFresh = true;
            L.Elapsed = 0f;
            L.Duration = duration;
        }
    }

    /// <summary>Any-state transitions first (they may cut into a blend), then the current state's own, in authored order.</summary>
    AnimatorTransition? Choose(ref LayerRun L, AnimatorLayer layer)
    {
        var target = L.Next ?? L.Current!;
        var any = layer.AnyStateArray;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (ReferenceEquals(t.Destination, target) && !t.CanTransitionToSelf) continue;
            if (Holds(t, ref L)) return t;
        }
        if (L.Next != null) return null;
        var own = L.Current!.TransitionArray;
        for (int i = 0; i < own.Length; i++)
            if (Holds(own[i], ref L)) return own[i];
        return null;
    }

    bool Holds(AnimatorTransition t, ref LayerRun L)
    {
        var conds = t.ConditionArray;
        for (int i = 0; i < conds.Length; i++)
        {
            var c = conds[i];
            int p = c.ParameterIndex;
            bool ok = c.ParameterType switch
            {
                AnimatorParameterType.Bool => c.Mode == AnimatorConditionMode.If ? _bools[p] : !_bools[p],
                AnimatorParameterType.Trigger => _bools[p],
                AnimatorParameterType.Float => c.Mode == AnimatorConditionMode.Greater ? _floats[p] > c.Threshold : _floats[p] < c.Threshold,
                _ => c.Mode switch
                {
                    AnimatorConditionMode.Greater => _ints[p] > c.Threshold,
                    AnimatorConditionMode.Less => _ints[p] < c.Threshold,
                    AnimatorConditionMode.Equal => _ints[p] == (int)c.Threshold,
                    _ => _ints[p] != (int)c.Threshold,
                },
            };
            if (!ok) return false;
        }
        return !t.HasExitTime || ExitReached(L.Current!, L.PrevTime, L.Time, t.ExitTime);
    }

    /// <summary>
    /// Exit time counts as reached from that point on; for a looping state with an exit time below 1,
    /// from that point in every loop, including when one step jumps over it.
    /// </summary>
    static bool ExitReached(AnimatorState s, double prev, double now, float exitTime)
    {
        double len = s.Length;
        double pn = prev / len, cn = now / len;
        if (s.Looping && exitTime < 1f)
            return cn - Math.Floor(cn) >= exitTime || Math.Floor(cn - exitTime) > Math.Floor(pn - exitTime);
        return cn >= exitTime;
    }

    void ConsumeTriggers(AnimatorTransition t)
    {
        var conds = t.ConditionArray;
        for (int i = 0; i < conds.Length; i++)
            if (conds[i].ParameterType == AnimatorParameterType.Trigger) _bools[conds[i].ParameterIndex] = false;
    }

    // The bones of a copy built ahead stand as built, which is what its first update would bind.
    internal override void PrepareForPool()
    {
        Engine.Animation.MakeRoom(this);
        if (_controller != null && !_bound) Bind(_controller);
    }

    internal void BindAhead()
    {
        if (_controller != null && !_bound) Bind(_controller);
    }

    void Bind(AnimatorController c)
    {
        var rig = c.Rig;
        _binding.Bind(rig, Transform, Log, "Animator");
        if (_final.Count != rig.BoneCount)
        {
            _final = new Pose(rig.BoneCount);
            _layerPose = new Pose(rig.BoneCount);
            _nextPose = new Pose(rig.BoneCount);
        }
        _bound = true;
    }

    void WritePose(AnimatorController c)
    {
        if (_final.Count == 0) return;
        _final.ResetTo(_binding);
        for (int l = 0; l < _layers.Length; l++)
        {
            ref var L = ref _layers[l];
            if (L.Current == null) continue;
            float weight = l == 0 ? 1f : _weights[l];
            if (weight <= 0f) continue;
            var pose = l == 0 ? _final : _layerPose;
            if (l != 0) pose.ResetTo(_binding);
            Sample(pose, L.Current, L.Time);
            if (L.Next != null)
            {
                _nextPose.ResetTo(_binding);
                Sample(_nextPose, L.Next, L.NextTime);
                pose.BlendTowards(_nextPose, L.Duration > 0f ? Math.Clamp(L.Elapsed / L.Duration, 0f, 1f) : 1f);
            }
            if (l != 0) _final.Overlay(pose, weight, c.MaskOf(l));
        }
        _final.WriteAll(_binding, c.Rig);
    }

    static void Sample(Pose pose, AnimatorState s, double time)
    {
        var clip = s.Clip;
        if (clip == null) return;
        pose.Sample(clip, s.Binding, clip.LocalTime(time, clip.WrapMode));
    }
}
