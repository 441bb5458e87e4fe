using System.Numerics;

namespace Varnhold.Platform;

public enum UIDrawKind { Image, RawImage, Text }

public enum ImageType { Simple, Sliced, Filled }

/// <summary>
/// How a filled image is cut. Fill origins: Horizontal 0 left, 1 right; Vertical 0 bottom, 1 top;
/// Radial360 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// One thing for the renderer to draw, resolved to screen pixels (origin top-left, y down).
/// Horizontal and vertical fills come already cut: <see cref="ScreenRect"/> and <see cref="Uv"/>
/// cover the visible part. A radial fill keeps the whole rectangle and leaves the pie cut to the renderer.
/// </summary>
public readonly record struct UIDrawItem
{
    public UIDrawKind Kind { get; init; }
    public UIElement Element { get; init; }
    public int CanvasSortOrder { get; init; }
    public Rect ScreenRect { get; init; }
    /// <summary>Texture coordinates 0..1, origin top-left.</summary>
    public Rect Uv { get; init; }
    /// <summary>Colour with any button tint applied.</summary>
    public Color Color { get; init; }
    /// <summary>Null draws a plain rectangle of <see cref="Color"/>.</summary>
    public Texture? Texture { get; init; }
    public ImageType ImageType { get; init; }
    /// <summary>Sliced borders in screen pixels: left, top, right, bottom.</summary>
    public Vector4 SliceBorder { get; init; }
    public FillMethod FillMethod { get; init; }
    public int FillOrigin { get; init; }
    public float FillAmount { get; init; }
    public bool FillClockwise { get; init; }
    public string? Text { get; init; }
    /// <summary>Font size in screen pixels.</summary>
    public float FontSize { get; init; }
    public TextAnchor Alignment { get; init; }
    public bool Bold { get; init; }
    /// <summary>Shrink or grow the text between the min and max sizes (screen pixels) to fit the rectangle.</summary>
    public bool BestFit { get; init; }
    public float MinFontSize { get; init; }
    /// <summary>
    /// <see cref="FontSize"/> is already shrunk to fit the rectangle by the font's advance widths; a
    /// renderer whose own measure finds it still too wide shrinks it further rather than cut it.
    /// </summary>
    public bool ShrinkToFit { get; init; }
    public float MaxFontSize { get; init; }
}

/// <summary>Where an element ended up this walk: its screen rectangle and screen pixels per local unit.</summary>
internal readonly record struct UIPlacement(Rect ScreenRect, Vector2 PixelScale, int SortOrder);
