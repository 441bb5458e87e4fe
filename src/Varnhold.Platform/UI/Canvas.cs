using System.Numerics;

namespace Varnhold.Platform;

public enum CanvasScaleMode
{
    /// <summary>The whole reference area fits the screen, uniformly scaled and centred; the rest is letterbox.</summary>
    FitInside,
    /// <summary>Scaled by height; the canvas is as wide as the screen's aspect allows.</summary>
    MatchHeight,
    /// <summary>Scaled by width; the canvas is as tall as the screen's aspect allows.</summary>
    MatchWidth,
}

/// <summary>Canvas units to screen pixels: screen = canvas × Scale + Offset (both top-left, y down).</summary>
public readonly record struct CanvasScreenTransform(float Scale, Vector2 Offset)
{
    public Vector2 ToScreen(Vector2 canvasPoint) => canvasPoint * Scale + Offset;
    public Rect ToScreen(Rect r) => new(r.X * Scale + Offset.X, r.Y * Scale + Offset.Y, r.Width * Scale, r.Height * Scale);
    public Vector2 ToCanvas(Vector2 screenPoint) => Scale > 0 ? (screenPoint - Offset) / Scale : Vector2.Zero;
}

/// <summary>
/// Root of a UI tree. Its children are laid out in canvas units (origin top-left, y down) over a
/// reference area of 1280 × 800 by default, scaled to the screen as <see cref="ScaleMode"/> says.
/// Several canvases draw in <see cref="SortOrder"/>, higher on top.
/// </summary>
public sealed class Canvas : Component
{
    float _refWidth = 1280f, _refHeight = 800f;
    internal int ActivationOrder;

    public float ReferenceWidth
    {
        get => _refWidth;
        set => _refWidth = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The reference width must be positive.");
    }

    public float ReferenceHeight
    {
        get => _refHeight;
        set => _refHeight = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The reference height must be positive.");
    }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.FitInside;
    public int SortOrder { get; set; }

    /// <summary>Canvas units to screen pixels for the current screen size.</summary>
    public CanvasScreenTransform ScreenTransform
    {
        get
        {
            var screen = Engine.Screen;
            float sw = screen.Width, sh = screen.Height;
            switch (ScaleMode)
            {
                case CanvasScaleMode.MatchHeight: return new(sh / _refHeight, Vector2.Zero);
                case CanvasScaleMode.MatchWidth: return new(sw / _refWidth, Vector2.Zero);
                default:
                    float s = MathF.Min(sw / _refWidth, sh / _refHeight);
                    return new(s, new Vector2((sw - _refWidth * s) * 0.5f, (sh - _refHeight * s) * 0.5f));
            }
        }
    }

    public float ScaleFactor => ScreenTransform.Scale;

    /// <summary>The area children are laid out in, in canvas units: the reference area, widened or heightened by the match modes.</summary>
    public Rect RootRect
    {
        get
        {
            var screen = Engine.Screen;
            return ScaleMode switch
            {
                CanvasScaleMode.MatchHeight => new Rect(0, 0, screen.Width * _refHeight / screen.Height, _refHeight),
                CanvasScaleMode.MatchWidth => new Rect(0, 0, _refWidth, screen.Height * _refWidth / screen.Width),
                _ => new Rect(0, 0, _refWidth, _refHeight),
            };
        }
    }

    /// <summary>The root area on screen, in pixels; outside it is letterbox.</summary>
    public Rect ScreenArea => ScreenTransform.ToScreen(RootRect);

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => ScreenTransform.ToScreen(canvasPoint);
    public Rect CanvasToScreen(Rect canvasRect) => ScreenTransform.ToScreen(canvasRect);
    /// <summary>From GUI pixels (origin top-left) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => ScreenTransform.ToCanvas(screenPoint);
    /// <summary>From touch or mouse positions (origin bottom-left) to canvas units.</summary>
    public Vector2 TouchToCanvas(Vector2 touchPosition) => ScreenToCanvas(Engine.Screen.BottomLeftToTopLeft(touchPosition));

    protected internal override void OnActivated()
    {
        PlatformSystems.EnsureCreated(Engine);
        Engine.UI.Register(this);
    }

    protected internal override void OnDeactivated() => Engine.FindSystem<UISystem>()?.Unregister(this);
}
