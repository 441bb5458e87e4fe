using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// Layout of a UI object inside its parent's rectangle, in canvas units with the origin top-left
/// and y down: anchors and pivot run from (0, 0) at the top-left corner to (1, 1) at the
/// bottom-right, and a positive AnchoredPosition.Y moves the object down.
/// The object's Transform adds on top, so motion helpers can slide and grow panels: LocalPosition
/// x, y is an extra offset in the same units and LocalScale x, y scales the rectangle and its
/// children about the pivot. Rotation is not used. Build UI trees with SetParent(parent, false).
/// An object under a canvas without a UIRect fills its parent.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f);
    public Vector2 AnchorMax = new(0.5f);
    public Vector2 Pivot = new(0.5f);
    /// <summary>Pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Size minus the span between the anchors (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta = new(100f);

    /// <summary>Fills the parent less the given margins.</summary>
    public UIRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    /// <summary>A fixed rectangle whose top-left corner sits at (x, y) from the parent's top-left corner.</summary>
    public UIRect Place(float x, float y, float width, float height)
    {
        AnchorMin = AnchorMax = Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Anchored at a point of the parent (0..1 each way) with the same pivot, offset and sized.</summary>
    public UIRect Anchor(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = offset;
        SizeDelta = size;
        return this;
    }

    /// <summary>The rectangle in canvas units; empty when the object is not under a canvas.</summary>
    public Rect CanvasRect => UILayout.CanvasRectOf(SceneObject);
    /// <summary>The rectangle in screen pixels (origin top-left).</summary>
    public Rect ScreenRect => UILayout.ScreenRectOf(SceneObject);
}

/// <summary>A resolved UI object: its rectangle in its parent's unscaled space and the map from there to canvas units.</summary>
internal readonly struct UINode
{
    public readonly Rect Local;
    public readonly Vector2 Scale, Offset;

    public UINode(Rect local, Vector2 scale, Vector2 offset) { Local = local; Scale = scale; Offset = offset; }

    public Rect CanvasRect
    {
        get
        {
            var a = Local.Min * Scale + Offset;
            var b = Local.Max * Scale + Offset;
            return Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }
}

internal static class UILayout
{
    static readonly Vector2 Half = new(0.5f);

    public static UINode Root(Canvas canvas) => new(canvas.RootRect, Vector2.One, Vector2.Zero);

    public static bool IsRoot(SceneObject o, out Canvas canvas)
    {
        canvas = o.GetComponent<Canvas>()!;
        return canvas != null && canvas.Enabled;
    }

    public static UINode Child(in UINode parent, SceneObject o)
    {
        Vector2 aMin = Vector2.Zero, aMax = Vector2.One, pivot = Half, pos = Vector2.Zero, sizeDelta = Vector2.Zero;
        var ui = o.GetComponent<UIRect>();
        if (ui != null) { aMin = ui.AnchorMin; aMax = ui.AnchorMax; pivot = ui.Pivot; pos = ui.AnchoredPosition; sizeDelta = ui.SizeDelta; }
        var p = parent.Local;
        var lo = p.Min + aMin * p.Size;
        var hi = p.Min + aMax * p.Size;
        var size = hi - lo + sizeDelta;
        var lp = o.Transform.LocalPosition;
        var ls = o.Transform.LocalScale;
        var pv = lo + (hi - lo) * pivot + pos + new Vector2(lp.X, lp.Y);
        var s = new Vector2(ls.X, ls.Y);
        // Own map q -> pv + s (q - pv), then the parent's.
        return new UINode(new Rect(pv - size * pivot, size), parent.Scale * s, parent.Scale * (pv * (Vector2.One - s)) + parent.Offset);
    }

    /// <summary>Walks up to the nearest canvas; false when the object is not under one.</summary>
    public static bool TryResolve(SceneObject o, out Canvas canvas, out UINode node)
    {
        if (IsRoot(o, out canvas)) { node = Root(canvas); return true; }
        var parent = o.Transform.Parent;
        if (parent == null || !TryResolve(parent.SceneObject, out canvas, out var pn)) { node = default; return false; }
        node = Child(pn, o);
        return true;
    }

    public static Rect CanvasRectOf(SceneObject o) => TryResolve(o, out _, out var n) ? n.CanvasRect : Rect.Zero;

    public static Rect ScreenRectOf(SceneObject o)
        => TryResolve(o, out var c, out var n) ? c.ScreenTransform.ToScreen(n.CanvasRect) : Rect.Zero;
}
