using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// Base of the widgets a finger works: buttons, sliders, toggles. Its own rectangle takes touches
/// (as do graphics on it or its children); a press that begins on it belongs to it until released.
/// Deactivating it lets go of the press without a click.
/// </summary>
public abstract class UISelectable : UIElement
{
    UIGraphic? _target;
    bool _targetSet;

    /// <summary>A non-interactable widget still takes touches (they stop here) but does nothing.</summary>
    public bool Interactable { get; set; } = true;

    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic tinted by the widget's state; by default the first graphic on its object.</summary>
    public UIGraphic? TargetGraphic
    {
        get => _targetSet ? _target : GetComponent<UIGraphic>();
        set
        {
            if (_target != null && _target.TintSource == this) _target.TintSource = null;
            _target = value;
            _targetSet = true;
            if (value != null) value.TintSource = this;
        }
    }

    /// <summary>
    /// A finger (or the left mouse button) that went down on this widget is still down and over it.
    /// Read it every frame for hold-to-act controls.
    /// </summary>
    public bool IsPressed => Interactable && IsActiveAndEnabled && (Engine.FindSystem<UISystem>()?.IsPressedInside(this) ?? false);

    public Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    internal virtual void PointerDown(Vector2 canvasPoint) { }
    internal virtual void PointerDrag(Vector2 canvasPoint) { }
    /// <summary><paramref name="click"/>: released over this widget, which is still active and interactable.</summary>
    internal virtual void PointerUp(Vector2 canvasPoint, bool click) { }

    protected internal override void OnDeactivated() => Engine.FindSystem<UISystem>()?.CancelPresses(this);
}

/// <summary>Runs <see cref="OnClick"/> when a press that began on it is released over it.</summary>
public sealed class UIButton : UISelectable
{
    public UIEvent OnClick { get; } = new();

    /// <summary>Clicks in code, under the same rule as a finger: active and interactable.</summary>
    public void Click()
    {
        if (IsActiveAndEnabled && Interactable) OnClick.Invoke(Log);
    }

    internal override void PointerUp(Vector2 canvasPoint, bool click)
    {
        if (click) OnClick.Invoke(Log);
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing and dragging
/// along its rectangle. <see cref="OnValueChanged"/> runs only when the value really changes.
/// </summary>
public sealed class UISlider : UISelectable
{
    float _min, _max = 1f, _value;
    bool _whole;

    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Optional fill whose anchors follow the value.</summary>
    public UIRect? FillRect;
    /// <summary>Optional handle whose anchors follow the value.</summary>
    public UIRect? HandleRect;

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value as 0..1 between the bounds.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * MathX.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = _min;
        v = Math.Clamp(v, MathF.Min(_min, _max), MathF.Max(_min, _max));
        if (_whole) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v, IsAttached ? Log : null);
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        float t = reverse ? 1 - n : n;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        if (FillRect != null)
        {
            // Canvas y grows down, so "bottom to top" fills from the bottom edge (y = 1).
            if (horizontal) { FillRect.AnchorMin = new(reverse ? t : 0, 0); FillRect.AnchorMax = new(reverse ? 1 : t, 1); }
            else { FillRect.AnchorMin = new(0, reverse ? t : 0); FillRect.AnchorMax = new(1, reverse ? 1 : t); }
        }
        if (HandleRect != null)
        {
            if (horizontal) { HandleRect.AnchorMin = new(t, 0); HandleRect.AnchorMax = new(t, 1); }
            else { HandleRect.AnchorMin = new(0, t); HandleRect.AnchorMax = new(1, t); }
        }
    }

    internal override void PointerDown(Vector2 canvasPoint) => SetFromPoint(canvasPoint);
    internal override void PointerDrag(Vector2 canvasPoint) => SetFromPoint(canvasPoint);

    void SetFromPoint(Vector2 p)
    {
        var r = CanvasRect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => r.Width > 0 ? (p.X - r.X) / r.Width : 0,
            SliderDirection.RightToLeft => r.Width > 0 ? (r.XMax - p.X) / r.Width : 0,
            SliderDirection.BottomToTop => r.Height > 0 ? (r.YMax - p.Y) / r.Height : 0,
            _ => r.Height > 0 ? (p.Y - r.Y) / r.Height : 0,
        };
        NormalizedValue = t;
    }
}

/// <summary>An on/off switch flipped by a click; <see cref="Graphic"/> (a check mark) is shown while on.</summary>
public sealed class UIToggle : UISelectable
{
    bool _on;
    UIGraphic? _graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public UIGraphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; if (value != null) value.Enabled = _on; }
    }

    public bool IsOn { get => _on; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool on, bool notify)
    {
        if (on == _on) return;
        _on = on;
        if (_graphic != null && !_graphic.IsDestroyed) _graphic.Enabled = on;
        if (notify) OnValueChanged.Invoke(on, IsAttached ? Log : null);
    }

    internal override void PointerUp(Vector2 canvasPoint, bool click)
    {
        if (click) IsOn = !_on;
    }
}
