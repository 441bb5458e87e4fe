/*
 * Holds the graph behind an animation state machine, built through chained calls and then locked
 * so it can be shared. Everything starts from an AnimatorController, which adds parameters and
 * layers; layers add states, and states and layers add transitions. Layers, states and transitions
 * keep a reference to that controller and ask it to refuse changes once it is frozen. Conditions
 * and speed settings name their parameters as plain strings until the controller's Freeze walks
 * layers, states and transitions, checks the names and turns them into indexes. Freeze then binds
 * the clips into one RigLayout and works out a bone mask per layer. The internal arrays, indexes
 * and rig hold usable data only after that call succeeds.
 */
namespace Varnhold.Platform;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    If,
    /// <summary>Bool is false.</summary>
    IfNot,
    /// <summary>
    /// Accepted on float and int parameters; freezing rejects it on bools and triggers.
    /// </summary>
    Greater,
    Less,
    /// <summary>Int equals the threshold.</summary>
    Equal,
    /// <summary>
    /// Like Equal, accepted on int parameters only, so a float condition has to use Greater or
    /// Less.
    /// </summary>
    NotEqual,
}

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, int index)
    {
        Name = name;
        Type = type;
        // Position in the controller's parameter list, which conditions and speed settings store
        // at freeze in place of the name.
        Index = index;
        // The hash serves as the key for lookup by id, so the controller refuses two names that
        // share one.
        Id = Animator.StringToHash(name);
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    public int Id { get; }
    public float DefaultFloat { get; internal set; }
    public int DefaultInt { get; internal set; }
    public bool DefaultBool { get; internal set; }
    internal int Index { get; }
}

public sealed class AnimatorCondition
{
    internal AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }

    public string Parameter { get; }
    public AnimatorConditionMode Mode { get; }
    public float Threshold { get; }
    /// <summary>
    /// Stays -1 until the owning transition is frozen, because the named parameter need not exist
    /// yet when the condition is written.
    /// </summary>
    internal int ParameterIndex = -1;
    /// <summary>
    /// Copied from the parameter at freeze. Before that it reads as Float, the enum's zero value,
    /// whatever the parameter really is.
    /// </summary>
    internal AnimatorParameterType ParameterType;
}

/// <summary>
/// A way out of a state (or out of any state). It is taken when all its conditions hold and, with
/// <see cref="HasExitTime"/>, the source state has reached <see cref="ExitTime"/> (normalised).
/// Poses blend over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    readonly List<AnimatorCondition> _conditions = new();
    /// <summary>
    /// Snapshot of _conditions taken at freeze; empty before then, even if conditions have been
    /// added.
    /// </summary>
    AnimatorCondition[] _frozen = Array.Empty<AnimatorCondition>();
    readonly AnimatorController _owner;

    internal AnimatorTransition(AnimatorController owner, AnimatorState? source, AnimatorState destination)
    {
        _owner = owner;
        Source = source;
        Destination = destination;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? Source { get; }
    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    public bool HasExitTime { get; private set; }
    /// <summary>Normalised time of the source state; below 1 it is reached again in every loop of a looping state.</summary>
    public float ExitTime { get; private set; }
    /// <summary>Blend length in seconds.</summary>
    public float Duration { get; private set; }
    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; private set; }
    /// <summary>Any-state transitions only: may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; private set; }

    internal AnimatorCondition[] ConditionArray => _frozen;

    /// <summary>
    /// Appends a condition and returns the same transition for chaining. All added conditions must
    /// hold together; alternatives need separate transitions. The parameter name and its fit with
    /// the mode are not checked here but in Freeze, so parameters may be declared after the
    /// transitions that use them.
    /// </summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        _owner.ThrowIfFrozen();
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, AnimatorConditionMode.If);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, AnimatorConditionMode.IfNot);
    /// <summary>
    /// Stores the same If mode as WhenTrue; what tells a bool from a trigger is the type of the
    /// named parameter, looked up at freeze.
    /// </summary>
    public AnimatorTransition WhenTrigger(string parameter) => When(parameter, AnimatorConditionMode.If);
    public AnimatorTransition WhenGreater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);
    public AnimatorTransition WhenLess(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);
    /// <summary>
    /// The int is carried as a float threshold, which represents whole numbers exactly up to
    /// 16,777,216 in magnitude.
    /// </summary>
    public AnimatorTransition WhenEqual(string parameter, int value) => When(parameter, AnimatorConditionMode.Equal, value);
    public AnimatorTransition WhenNotEqual(string parameter, int value) => When(parameter, AnimatorConditionMode.NotEqual, value);

    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        _owner.ThrowIfFrozen();
        // Written as a negated test so that NaN is refused along with negatives, since every
        // comparison with NaN is false. Values above 1 are accepted: 2.5 means two and a half
        // lengths of the source state.
        if (!(normalizedTime >= 0f)) throw new ArgumentOutOfRangeException(nameof(normalizedTime));
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        _owner.ThrowIfFrozen();
        // The same negated form keeps NaN out. Zero passes and is also what a transition has when
        // this is never called.
        if (!(seconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Duration = seconds;
        return this;
    }

    public AnimatorTransition WithOffset(float normalizedTime)
    {
        _owner.ThrowIfFrozen();
        Offset = normalizedTime;
        return this;
    }

    public AnimatorTransition AllowTransitionToSelf()
    {
        _owner.ThrowIfFrozen();
        CanTransitionToSelf = true;
        return this;
    }

    /// <summary>
    /// Resolves each condition against the controller's parameters and throws at the first one that
    /// does not fit. The where text, such as "controller/Base Layer/Run", only prefixes the error
    /// messages so the author can find the transition.
    /// </summary>
    internal void Freeze(AnimatorController c, string where)
    {
        // With neither a condition nor an exit time nothing would say when to leave, so a bare
        // AddTransition(x).WithDuration(0.2f) is refused here.
        if (_conditions.Count == 0 && !HasExitTime)
            throw new InvalidOperationException($"{where}: a transition needs a condition or an exit time.");
        foreach (var cond in _conditions)
        {
            var p = c.FindParameter(cond.Parameter)
                ?? throw new InvalidOperationException($"{where}: condition names unknown parameter \"{cond.Parameter}\".");
            // Lists the allowed pairs of parameter type and mode; the rest fall through to false.
            // For example, Trigger with If passes, while Trigger with IfNot or Float with Equal
            // throws.
            bool ok = (p.Type, cond.Mode) switch
            {
                (AnimatorParameterType.Bool, AnimatorConditionMode.If or AnimatorConditionMode.IfNot) => true,
                (AnimatorParameterType.Trigger, AnimatorConditionMode.If) => true,
                (AnimatorParameterType.Float, AnimatorConditionMode.Greater or AnimatorConditionMode.Less) => true,
                (AnimatorParameterType.Int, AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equal or AnimatorConditionMode.NotEqual) => true,
                _ => false,
            };
            if (!ok) throw new InvalidOperationException($"{where}: condition {cond.Mode} does not apply to {p.Type} parameter \"{p.Name}\".");
            // Index and type are stored on the condition so that it can be evaluated without
            // looking up the name again.
            cond.ParameterIndex = p.Index;
            cond.ParameterType = p.Type;
        }
        // The copy cannot drift from the list afterwards, because When refuses to add once the
        // controller is frozen.
        _frozen = _conditions.ToArray();
    }

    public override string ToString() => $"{Source?.Name ?? "any state"} -> {Destination.Name}";
}

public sealed class AnimatorState
{
    readonly List<AnimatorTransition> _transitions = new();
    AnimatorTransition[] _frozen = Array.Empty<AnimatorTransition>();
    readonly AnimatorController _owner;

    internal AnimatorState(AnimatorController owner, AnimatorLayer layer, string name, AnimationClip? clip, string tag)
    {
        _owner = owner;
        Layer = layer;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Tag = tag;
        TagHash = Animator.StringToHash(tag);
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public int NameHash { get; }
    public string Tag { get; private set; }
    public int TagHash { get; private set; }
    /// <summary>May be null: an empty state holds the rest pose and lasts one second.</summary>
    public AnimationClip? Clip { get; }
    public float Speed { get; private set; } = 1f;
    /// <summary>Float parameter multiplying <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; private set; }
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>
    /// Also sets the scale of normalised time: without a clip, an exit time of 0.5 falls at half a
    /// second at speed 1.
    /// </summary>
    public float Length => Clip?.Length ?? 1f;
    public bool Looping => Clip?.Looping ?? false;

    /// <summary>
    /// Remains -1 when no speed parameter is named; otherwise it is the parameter's Index, filled
    /// in by Freeze.
    /// </summary>
    internal int SpeedParameterIndex = -1;
    /// <summary>Track index to bone index of the clip in the controller's layout; set at freeze.</summary>
    internal int[] Binding = Array.Empty<int>();
    internal AnimationMode Mode;
    internal AnimatorTransition[] TransitionArray => _frozen;

    public AnimatorState WithTag(string tag)
    {
        _owner.ThrowIfFrozen();
        Tag = tag ?? "";
        // Recomputed with the tag so that Tag and TagHash keep describing the same text.
        TagHash = Animator.StringToHash(Tag);
        return this;
    }

    public AnimatorState WithSpeed(float speed)
    {
        _owner.ThrowIfFrozen();
        Speed = speed;
        return this;
    }

    public AnimatorState WithSpeedParameter(string floatParameter)
    {
        _owner.ThrowIfFrozen();
        SpeedParameter = floatParameter;
        return this;
    }

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        _owner.ThrowIfFrozen();
        // Compares layer objects, not names. As a layer belongs to one controller, this also keeps
        // out states of another controller. A state may name itself as destination.
        if (destination.Layer != Layer) throw new ArgumentException($"State {destination.Name} belongs to another layer.", nameof(destination));
        var t = new AnimatorTransition(_owner, this, destination);
        _transitions.Add(t);
        return t;
    }

    /// <summary>
    /// Must run after all parameters have been added, since it looks up the speed parameter and the
    /// condition parameters by name.
    /// </summary>
    internal void Freeze(AnimatorController c)
    {
        if (SpeedParameter != null)
        {
            var p = c.FindParameter(SpeedParameter);
            // The pattern fails for null too, so an unknown name and a parameter of the wrong type
            // both end in this one error.
            if (p is not { Type: AnimatorParameterType.Float })
                throw new InvalidOperationException($"State {Name}: speed parameter \"{SpeedParameter}\" must be a float parameter.");
            SpeedParameterIndex = p.Index;
        }
        // A state without a clip has no wrap mode to read, so it is given Clamp, in line with
        // Looping being false for it.
        Mode = Clip == null ? AnimationMode.Clamp : AnimationModes.Of(Clip.WrapMode);
        foreach (var t in _transitions) t.Freeze(c, $"{c.Name}/{Layer.Name}/{Name}");
        _frozen = _transitions.ToArray();
    }

    public override string ToString() => Name;
}

public sealed class AnimatorLayer
{
    readonly List<AnimatorState> _states = new();
    readonly Dictionary<string, AnimatorState> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Transitions with a null Source, kept on the layer because they belong to no single state.
    /// </summary>
    readonly List<AnimatorTransition> _anyState = new();
    AnimatorTransition[] _frozenAny = Array.Empty<AnimatorTransition>();
    readonly AnimatorController _owner;
    AnimatorState? _default;

    internal AnimatorLayer(AnimatorController owner, string name, int index, float weight, IReadOnlyList<string>? mask)
    {
        _owner = owner;
        Name = name;
        Index = index;
        DefaultWeight = weight;
        // Copies the caller's list, so changing it later does not alter the layer. Null stays null
        // and means no restriction.
        BoneMask = mask?.ToArray();
    }

    public string Name { get; }
    public int Index { get; }
    /// <summary>Weight the layer starts with; layer 0 is always applied fully.</summary>
    public float DefaultWeight { get; }
    /// <summary>Bone paths (with everything below them) this layer may drive, or null for all.</summary>
    public IReadOnlyList<string>? BoneMask { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>The state the layer starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _default;
        // Accepts null, which clears the choice; the next state added then becomes the default
        // through the ??= in AddState.
        set
        {
            _owner.ThrowIfFrozen();
            if (value != null && value.Layer != this) throw new ArgumentException($"State {value.Name} belongs to another layer.");
            _default = value;
        }
    }

    internal AnimatorTransition[] AnyStateArray => _frozenAny;

    public AnimatorState AddState(string name, AnimationClip? clip, string tag = "")
    {
        _owner.ThrowIfFrozen();
        // Names are unique within a layer and compared ordinally, so "Run" and "run" can coexist,
        // and another layer may have its own "Run".
        if (_byName.ContainsKey(name)) throw new ArgumentException($"Layer {Name} already has a state {name}.", nameof(name));
        var s = new AnimatorState(_owner, this, name, clip, tag ?? "");
        _states.Add(s);
        _byName[name] = s;
        // Only fills an empty slot, so a default chosen earlier is kept.
        _default ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => _byName.TryGetValue(name, out var s) ? s : null;

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        _owner.ThrowIfFrozen();
        if (destination.Layer != this) throw new ArgumentException($"State {destination.Name} belongs to another layer.", nameof(destination));
        var t = new AnimatorTransition(_owner, null, destination);
        _anyState.Add(t);
        return t;
    }

    /// <summary>
    /// Freezes the states' own transitions first, then the any-state ones, under the same checks.
    /// </summary>
    internal void Freeze(AnimatorController c)
    {
        foreach (var s in _states) s.Freeze(c);
        foreach (var t in _anyState) t.Freeze(c, $"{c.Name}/{Name}/any state");
        _frozenAny = _anyState.ToArray();
    }
}

/// <summary>
/// The state machine an <see cref="Animator"/> runs: parameters, layers, states and transitions.
/// Build it in code (or load it with <see cref="AnimatorControllerJson"/>); it is frozen, checked and
/// shared once the first animator uses it.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorParameter> _parameters = new();
    readonly Dictionary<string, AnimatorParameter> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<int, AnimatorParameter> _byId = new();
    readonly List<AnimatorLayer> _layers = new();
    RigLayout? _rig;
    /// <summary>
    /// One entry per layer, in layer order; a null entry stands for a layer without a mask array.
    /// </summary>
    bool[]?[] _layerMasks = Array.Empty<bool[]?>();

    public AnimatorController(string name = "controller")
    {
        Name = name;
        // The base layer exists from the start at index 0 and full weight, so BaseLayer works on a
        // new controller and added layers begin at index 1.
        _layers.Add(new AnimatorLayer(this, "Base Layer", 0, 1f, null));
    }

    public string Name { get; }
    public bool IsFrozen { get; private set; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    public AnimatorLayer BaseLayer => _layers[0];

    // ---- authoring ----

    public AnimatorParameter AddBool(string name, bool defaultValue = false)
    {
        var p = Add(name, AnimatorParameterType.Bool);
        p.DefaultBool = defaultValue;
        return p;
    }

    public AnimatorParameter AddFloat(string name, float defaultValue = 0f)
    {
        var p = Add(name, AnimatorParameterType.Float);
        p.DefaultFloat = defaultValue;
        return p;
    }

    public AnimatorParameter AddInt(string name, int defaultValue = 0)
    {
        var p = Add(name, AnimatorParameterType.Int);
        p.DefaultInt = defaultValue;
        return p;
    }

    public AnimatorParameter AddTrigger(string name) => Add(name, AnimatorParameterType.Trigger);

    /// <summary>
    /// Shared path of the typed Add methods. Both lookups are checked before anything is stored, so
    /// a refused name leaves the list and the two dictionaries unchanged and in step.
    /// </summary>
    AnimatorParameter Add(string name, AnimatorParameterType type)
    {
        ThrowIfFrozen();
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name.", nameof(name));
        if (_byName.ContainsKey(name)) throw new ArgumentException($"Parameter {name} already exists.", nameof(name));
        // The current count becomes the Index: the third parameter gets 2, its place in the list.
        // Parameters are only ever appended, so the index stays valid.
        var p = new AnimatorParameter(name, type, _parameters.Count);
        // FindParameter(int) could return just one of two names with equal hashes, so a clash is
        // stopped at authoring time.
        if (_byId.TryGetValue(p.Id, out var clash)) throw new ArgumentException($"Parameters {name} and {clash.Name} hash alike; rename one.", nameof(name));
        _parameters.Add(p);
        _byName[name] = p;
        _byId[p.Id] = p;
        return p;
    }

    /// <summary>Adds a layer blended over the lower ones with its weight, on the masked bones only when a mask is given.</summary>
    public AnimatorLayer AddLayer(string name, float weight = 1f, IReadOnlyList<string>? boneMask = null)
    {
        ThrowIfFrozen();
        // Weights outside 0 to 1 are pulled to the nearer end, so 1.5 becomes 1 and -0.2 becomes
        // 0.
        var l = new AnimatorLayer(this, name, _layers.Count, Math.Clamp(weight, 0f, 1f), boneMask);
        _layers.Add(l);
        return l;
    }

    public AnimatorParameter? FindParameter(string name) => _byName.TryGetValue(name, out var p) ? p : null;
    public AnimatorParameter? FindParameter(int id) => _byId.TryGetValue(id, out var p) ? p : null;

    /// <summary>
    /// Layer names are not required to be unique; the lowest layer with the name wins, and null is
    /// returned when there is none.
    /// </summary>
    public AnimatorLayer? FindLayer(string name)
    {
        foreach (var l in _layers) if (l.Name == name) return l;
        return null;
    }

    /// <summary>
    /// Authoring calls run this before they touch any state, so a refused call changes nothing.
    /// </summary>
    internal void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"Controller {Name} is in use and can no longer change.");
    }

    // ---- runtime data ----

    internal RigLayout Rig => _rig!;
    internal bool[]? MaskOf(int layer) => _layerMasks[layer];

    /// <summary>Checks the graph and builds the shared bone layout. Throws on a broken graph.</summary>
    public void Freeze()
    {
        // Makes repeated calls harmless: only the first successful one does the work.
        if (IsFrozen) return;
        // All names and conditions are checked before any clip is bound, so a broken graph fails
        // before the layout is built.
        foreach (var l in _layers) l.Freeze(this);
        // One layout spans all layers, so bone indexes mean the same in each of them. States
        // without a clip are skipped and keep an empty Binding.
        var rig = new RigLayout();
        foreach (var l in _layers)
            foreach (var s in l.States)
                if (s.Clip != null) s.Binding = rig.Bind(s.Clip); // the layout binds each clip once
        _layerMasks = new bool[]?[_layers.Count];
        // Masks are taken only after the last Bind, when the layout has seen the clips of every
        // layer and not just those of the layer being masked.
        for (int i = 0; i < _layers.Count; i++) _layerMasks[i] = rig.MaskOf(_layers[i].BoneMask);
        _rig = rig;
        // Set last on purpose of order: if a check above throws, the controller stays editable,
        // and a later call starts over with a new layout and rewrites the arrays.
        IsFrozen = true;
    }
}
