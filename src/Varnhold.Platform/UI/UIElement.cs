using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// Base of everything drawn or touched on a canvas. Elements draw in hierarchy order (later
/// siblings and children on top) and only while their object is active and they are enabled.
/// </summary>
public abstract class UIElement : Component
{
    /// <summary>Touches on this element stop here and do not reach what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The canvas this element is drawn on, or null when it is not under one.</summary>
    public Canvas? Canvas => UILayout.TryResolve(SceneObject, out var c, out _) ? c : null;
    /// <summary>Rectangle in canvas units (origin top-left, y down).</summary>
    public Rect CanvasRect => UILayout.CanvasRectOf(SceneObject);
    /// <summary>Rectangle in screen pixels (origin top-left).</summary>
    public Rect ScreenRect => UILayout.ScreenRectOf(SceneObject);

    /// <summary>Hit test for a point in screen pixels with the origin top-left.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>Hit test for a touch or mouse position (origin bottom-left).</summary>
    public bool ContainsTouch(Vector2 touchPosition) => ContainsScreenPoint(Engine.Screen.BottomLeftToTopLeft(touchPosition));

    internal virtual void Emit(List<UIDrawItem> into, in UIPlacement at) { }
}

/// <summary>A visible element with a colour; a selectable on the same object (or one that targets it) tints it.</summary>
public abstract class UIGraphic : UIElement
{
    public Color Color = Color.White;
    internal UISelectable? TintSource;

    internal Color TintedColor
    {
        get
        {
            var s = TintSource ?? GetComponent<UISelectable>();
            return s != null && s.IsActiveAndEnabled && s.TargetGraphic == this ? Color * s.CurrentTint : Color;
        }
    }
}

/// <summary>A picture (or a plain rectangle without one): simple, nine-sliced, or filled in part.</summary>
public sealed class UIImage : UIGraphic
{
    float _fill = 1f;

    public Texture? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Radial360;
    /// <summary>See <see cref="Platform.FillMethod"/> for the numbering.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;

    /// <summary>0..1, used when <see cref="Type"/> is Filled.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal override void Emit(List<UIDrawItem> into, in UIPlacement at)
    {
        var color = TintedColor;
        if (color.A <= 0f) return;
        var r = at.ScreenRect;
        var uv = new Rect(0, 0, 1, 1);
        if (Type == ImageType.Filled)
        {
            float a = _fill;
            if (a <= 0f) return;
            switch (FillMethod)
            {
                case FillMethod.Horizontal when FillOrigin == 1:
                    r = new Rect(r.X + r.Width * (1 - a), r.Y, r.Width * a, r.Height);
                    uv = new Rect(1 - a, 0, a, 1);
                    break;
                case FillMethod.Horizontal:
                    r = r with { Width = r.Width * a };
                    uv = new Rect(0, 0, a, 1);
                    break;
                case FillMethod.Vertical when FillOrigin == 1:
                    r = r with { Height = r.Height * a };
                    uv = new Rect(0, 0, 1, a);
                    break;
                case FillMethod.Vertical:
                    r = new Rect(r.X, r.Y + r.Height * (1 - a), r.Width, r.Height * a);
                    uv = new Rect(0, 1 - a, 1, a);
                    break;
            }
        }
        var border = Sprite?.Border ?? Vector4.Zero;
        into.Add(new UIDrawItem
        {
            Kind = UIDrawKind.Image,
            Element = this,
            CanvasSortOrder = at.SortOrder,
            ScreenRect = r,
            Uv = uv,
            Color = color,
            Texture = Sprite,
            ImageType = Type,
            SliceBorder = Type == ImageType.Sliced
                ? new Vector4(border.X * at.PixelScale.X, border.Y * at.PixelScale.Y, border.Z * at.PixelScale.X, border.W * at.PixelScale.Y)
                : Vector4.Zero,
            FillMethod = FillMethod,
            FillOrigin = FillOrigin,
            FillAmount = Type == ImageType.Filled ? _fill : 1f,
            FillClockwise = FillClockwise,
        });
    }
}

/// <summary>A texture drawn as is, or a part of it given by <see cref="UvRect"/>.</summary>
public sealed class UIRawImage : UIGraphic
{
    public Texture? Texture;
    /// <summary>Texture coordinates 0..1, origin top-left.</summary>
    public Rect UvRect = new(0, 0, 1, 1);

    internal override void Emit(List<UIDrawItem> into, in UIPlacement at)
    {
        var color = TintedColor;
        if (color.A <= 0f) return;
        into.Add(new UIDrawItem
        {
            Kind = UIDrawKind.RawImage,
            Element = this,
            CanvasSortOrder = at.SortOrder,
            ScreenRect = at.ScreenRect,
            Uv = UvRect,
            Color = color,
            Texture = Texture,
            FillAmount = 1f,
        });
    }
}

/// <summary>A text in its rectangle. Sizes are canvas units; the draw list carries screen pixels.</summary>
public sealed class UIText : UIGraphic
{
    public UIText()
    {
        // Labels over the game view must not swallow aiming touches; a label on a button still reaches it through the button.
        RaycastTarget = false;
        Color = new Color(0.196f, 0.196f, 0.196f);
    }

    public string Text = "";
    public float FontSize = 14f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool Bold;
    /// <summary>Fit the text to the rectangle between <see cref="MinFontSize"/> and <see cref="MaxFontSize"/>; measured by the renderer.</summary>
    public bool BestFit;
    public float MinFontSize = 10f;
    public float MaxFontSize = 40f;
    /// <summary>A text that would overflow its rectangle at <see cref="FontSize"/> is drawn smaller until it fits, never cut.</summary>
    public bool ShrinkToFit = true;

    string? _fitText;
    float _fitW, _fitH, _fitSize, _fitResult;
    bool _fitBold;

    /// <summary>The size the text is drawn at (canvas units): <see cref="FontSize"/>, or less when that would not fit the rectangle.</summary>
    public float FittedFontSize
    {
        get
        {
            if (!ShrinkToFit || BestFit) return FontSize;
            var r = UILayout.TryResolve(SceneObject, out _, out var node) ? node.Local : Rect.Zero;
            return FitIn(r.Width, r.Height);
        }
    }

    /// <summary>Fitted size for a rectangle in the text's own units; the last answer is kept, as texts rarely change.</summary>
    float FitIn(float w, float h)
    {
        if (ReferenceEquals(_fitText, Text) && _fitW == w && _fitH == h && _fitSize == FontSize && _fitBold == Bold) return _fitResult;
        _fitText = Text; _fitW = w; _fitH = h; _fitSize = FontSize; _fitBold = Bold;
        return _fitResult = w > 0f && h > 0f ? TextMetrics.FitSize(Text, w, h, FontSize, Bold) : FontSize;
    }

    internal override void Emit(List<UIDrawItem> into, in UIPlacement at)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var color = TintedColor;
        if (color.A <= 0f) return;
        float k = MathF.Abs(at.PixelScale.Y);
        float size = FontSize;
        float kx = MathF.Abs(at.PixelScale.X);
        // Fitted in the text's own units, so a panel that grows or shrinks scales its texts evenly.
        if (ShrinkToFit && !BestFit && k > 0f && kx > 0f) size = FitIn(at.ScreenRect.Width / kx, at.ScreenRect.Height / k);
        into.Add(new UIDrawItem
        {
            Kind = UIDrawKind.Text,
            Element = this,
            CanvasSortOrder = at.SortOrder,
            ScreenRect = at.ScreenRect,
            Uv = new Rect(0, 0, 1, 1),
            Color = color,
            FillAmount = 1f,
            Text = Text,
            FontSize = size * k,
            Alignment = Alignment,
            Bold = Bold,
            BestFit = BestFit,
            ShrinkToFit = ShrinkToFit,
            MinFontSize = MinFontSize * k,
            MaxFontSize = MaxFontSize * k,
        });
    }
}
