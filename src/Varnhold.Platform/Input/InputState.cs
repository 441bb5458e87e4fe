using System.Numerics;

namespace Varnhold.Platform;

public enum CursorLockMode { None, Locked, Confined }

/// <summary>
/// Keys, mouse and touches as they stand in the current frame, filled from the <see cref="Feed"/>
/// at the start of each frame. A key, button or finger changes at most once per frame: a press and
/// release fed between two frames show as pressed in one frame and released in the next, so short
/// taps are never lost. Mouse and touch positions are screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class InputState
{
    public const int MouseButtonCount = 3;
    /// <summary>Axis units per pixel of mouse movement and per wheel notch.</summary>
    public const float MouseAxisScale = 0.1f;
    const float AxisSensitivity = 3f, AxisGravity = 3f;
    const double TapInterval = 0.5;
    const float TapRadius = 40f;

    static readonly int KeyCount = (int)Enum.GetValues<Key>().Max() + 1;

    // A key is down or up "this frame" when its stamp equals the frame counter.
    readonly bool[] _keyHeld = new bool[KeyCount];
    readonly int[] _keyDownAt = new int[KeyCount];
    readonly int[] _keyUpAt = new int[KeyCount];
    readonly int[] _keyDeferredAt = new int[KeyCount];
    readonly bool[] _buttonHeld = new bool[MouseButtonCount];
    readonly int[] _buttonDownAt = new int[MouseButtonCount];
    readonly int[] _buttonUpAt = new int[MouseButtonCount];
    readonly int[] _buttonDeferredAt = new int[MouseButtonCount];
    int _frame = 1;

    sealed class Finger
    {
        public int Id;
        public TouchPhase Phase;
        public Vector2 Position, Delta;
        public int TapCount;
        public bool Transitioned; // began or ended this frame
        public bool Deferred;
    }

    readonly List<Finger> _fingers = new();
    // Lifted fingers are reused, so touching allocates nothing.
    readonly Stack<Finger> _freeFingers = new();
    readonly List<Touch> _touches = new();
    readonly List<int> _deferredFingers = new();
    List<InputFeed.Event> _spare = new(64);
    readonly List<InputFeed.Event> _deferred = new(64);
    double _lastTapTime = double.NegativeInfinity;
    Vector2 _lastTapPosition;
    int _lastTapCount;
    float _horizontal, _vertical;

    internal InputState() { }

    public InputFeed Feed { get; } = new();

    // ---- keys ----

    /// <summary>The key is held down.</summary>
    public bool GetKey(Key key) => Valid(key) && _keyHeld[(int)key];
    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) => Valid(key) && _keyDownAt[(int)key] == _frame;
    /// <summary>The key was released this frame.</summary>
    public bool GetKeyUp(Key key) => Valid(key) && _keyUpAt[(int)key] == _frame;

    /// <summary>Any key or mouse button is held.</summary>
    public bool AnyKey => Array.IndexOf(_keyHeld, true) >= 0 || Array.IndexOf(_buttonHeld, true) >= 0;
    /// <summary>Any key or mouse button went down this frame.</summary>
    public bool AnyKeyDown => Array.IndexOf(_keyDownAt, _frame) >= 0 || Array.IndexOf(_buttonDownAt, _frame) >= 0;

    static bool Valid(Key key) => key > Key.None && (int)key < KeyCount;

    // ---- mouse ----

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && _buttonHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && _buttonDownAt[button] == _frame;
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && _buttonUpAt[button] == _frame;

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 MousePosition { get; private set; }
    /// <summary>Pointer movement during this frame, including locked-cursor motion.</summary>
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel movement this frame; y is the usual wheel.</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    public CursorLockMode CursorLock { get; set; }
    public bool CursorVisible { get; set; } = true;

    // ---- touches ----

    public int TouchCount => _touches.Count;
    /// <summary>Touches in the order their fingers went down; ended ones stay for their last frame.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_touches.Count} touches this frame.");
        return _touches[index];
    }

    public bool TryGetTouchByFinger(int fingerId, out Touch touch)
    {
        foreach (var t in _touches) if (t.FingerId == fingerId) { touch = t; return true; }
        touch = default;
        return false;
    }

    // ---- axes ----

    /// <summary>
    /// "Horizontal" and "Vertical" (A/D or arrows, W/S or arrows) ease towards -1..1 at 3 units per
    /// second and snap through 0 on reversal; "Mouse X", "Mouse Y" and "Mouse ScrollWheel" are the
    /// frame's movement × <see cref="MouseAxisScale"/>.
    /// </summary>
    public float GetAxis(string axis) => axis switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        _ => GetAxisRaw(axis),
    };

    /// <summary>Like <see cref="GetAxis"/> without easing: key axes are -1, 0 or 1.</summary>
    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => RawHorizontal,
        "Vertical" => RawVertical,
        "Mouse X" => MouseDelta.X * MouseAxisScale,
        "Mouse Y" => MouseDelta.Y * MouseAxisScale,
        "Mouse ScrollWheel" => MouseScrollDelta.Y * MouseAxisScale,
        _ => throw new ArgumentException($"Input axis \"{axis}\" is not set up.", nameof(axis)),
    };

    float RawHorizontal => (GetKey(Key.D) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.Left) ? 1f : 0f);
    float RawVertical => (GetKey(Key.W) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.Down) ? 1f : 0f);

    static float Ease(float value, float target, float dt)
    {
        if (target == 0f) return MathX.MoveTowards(value, 0f, AxisGravity * dt);
        if (value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f;
        return MathX.MoveTowards(value, target, AxisSensitivity * dt);
    }

    // ---- frame ----

    internal void BeginFrame(double realTime, float unscaledDelta)
    {
        _frame++;
        MouseDelta = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        for (int i = _fingers.Count - 1; i >= 0; i--)
        {
            var lifted = _fingers[i];
            if (lifted.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) continue;
            _fingers.RemoveAt(i);
            _freeFingers.Push(lifted);
        }
        foreach (var f in _fingers)
        {
            f.Phase = TouchPhase.Stationary;
            f.Delta = Vector2.Zero;
            f.Transitioned = false;
            f.Deferred = false;
        }
        _deferredFingers.Clear();
        _deferred.Clear();

        var events = Feed.Take(_spare);
        foreach (var e in events) Apply(e, realTime);
        _spare = events;
        Feed.Requeue(_deferred);

        _touches.Clear();
        foreach (var f in _fingers) _touches.Add(new Touch(f.Id, f.Phase, f.Position, f.Delta, f.TapCount));

        _horizontal = Ease(_horizontal, RawHorizontal, unscaledDelta);
        _vertical = Ease(_vertical, RawVertical, unscaledDelta);
    }

    void Apply(InputFeed.Event e, double realTime)
    {
        switch (e.Kind)
        {
            case InputFeed.Kind.KeyDown:
            case InputFeed.Kind.KeyUp:
                if (e.Code > 0 && e.Code < KeyCount) ApplyKey(e);
                break;
            case InputFeed.Kind.MouseButton:
                ApplyButton(e);
                break;
            case InputFeed.Kind.MouseMove:
                MouseDelta += e.Value - MousePosition;
                MousePosition = e.Value;
                break;
            case InputFeed.Kind.MouseMotion:
                MouseDelta += e.Value;
                break;
            case InputFeed.Kind.Scroll:
                MouseScrollDelta += e.Value;
                break;
            case InputFeed.Kind.TouchBegin:
            case InputFeed.Kind.TouchMove:
            case InputFeed.Kind.TouchEnd:
            case InputFeed.Kind.TouchCancel:
                ApplyTouch(e, realTime);
                break;
            case InputFeed.Kind.ReleaseAll:
                for (int k = 1; k < KeyCount; k++)
                    if (_keyHeld[k]) ApplyKey(new(InputFeed.Kind.KeyUp, k, false, default));
                for (int b = 0; b < MouseButtonCount; b++)
                    if (_buttonHeld[b]) ApplyButton(new(InputFeed.Kind.MouseButton, b, false, default));
                // Cancelling never adds or removes a finger, so the list can be walked as it is.
                for (int i = 0; i < _fingers.Count; i++)
                    if (_fingers[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                        ApplyTouch(new(InputFeed.Kind.TouchCancel, _fingers[i].Id, false, default), realTime);
                break;
        }
    }

    void ApplyKey(InputFeed.Event e) => ApplyPress(e, _keyHeld, _keyDownAt, _keyUpAt, _keyDeferredAt);
    void ApplyButton(InputFeed.Event e) => ApplyPress(e, _buttonHeld, _buttonDownAt, _buttonUpAt, _buttonDeferredAt);

    /// <summary>A key or button press or release: once it changed this frame, later changes wait, in order, for the next.</summary>
    void ApplyPress(InputFeed.Event e, bool[] held, int[] downAt, int[] upAt, int[] deferredAt)
    {
        int i = e.Code;
        bool down = e.Down;
        bool changed = downAt[i] == _frame || upAt[i] == _frame;
        if (deferredAt[i] == _frame || (changed && held[i] != down))
        {
            deferredAt[i] = _frame;
            _deferred.Add(e);
            return;
        }
        if (held[i] == down) return; // key repeat, or a release we never saw pressed
        held[i] = down;
        if (down) downAt[i] = _frame; else upAt[i] = _frame;
    }

    void ApplyTouch(InputFeed.Event e, double realTime)
    {
        Finger? f = null;
        foreach (var x in _fingers) if (x.Id == e.Code) { f = x; break; }
        if (f != null && (f.Deferred || f.Transitioned) || f == null && _deferredFingers.Contains(e.Code))
        {
            // One phase change per finger and frame: the rest waits, in order, for the next frame.
            if (f != null) f.Deferred = true; else _deferredFingers.Add(e.Code);
            _deferred.Add(e);
            return;
        }
        switch (e.Kind)
        {
            case InputFeed.Kind.TouchBegin when f == null:
                int taps = realTime - _lastTapTime <= TapInterval && Vector2.Distance(e.Value, _lastTapPosition) <= TapRadius ? _lastTapCount + 1 : 1;
                var added = _freeFingers.Count > 0 ? _freeFingers.Pop() : new Finger();
                added.Id = e.Code; added.Phase = TouchPhase.Began; added.Position = e.Value; added.Delta = Vector2.Zero;
                added.TapCount = taps; added.Transitioned = true; added.Deferred = false;
                _fingers.Add(added);
                break;
            case InputFeed.Kind.TouchBegin: // already down: a begin we missed the end of moves it
            case InputFeed.Kind.TouchMove:
                if (f == null || e.Value == f.Position) break;
                f.Delta += e.Value - f.Position;
                f.Position = e.Value;
                f.Phase = TouchPhase.Moved;
                break;
            case InputFeed.Kind.TouchEnd:
                if (f == null) break;
                f.Delta += e.Value - f.Position;
                f.Position = e.Value;
                f.Phase = TouchPhase.Ended;
                f.Transitioned = true;
                _lastTapTime = realTime;
                _lastTapPosition = e.Value;
                _lastTapCount = f.TapCount;
                break;
            case InputFeed.Kind.TouchCancel:
                if (f == null) break;
                f.Phase = TouchPhase.Canceled;
                f.Transitioned = true;
                break;
        }
    }
}
