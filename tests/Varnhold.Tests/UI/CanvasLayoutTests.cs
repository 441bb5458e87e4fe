/*
 * Checks how canvas units become screen pixels, and how anchors, pivot, offset and scale place
 * rects on a canvas. Each test builds its own UiScene, lays out elements through it, then compares
 * CanvasRect (canvas units) or ScreenRect (pixels) with figures worked out by hand. Scenes made
 * without a size give a 1280 by 800 root, so the expected rects there follow from those two
 * numbers. Canvas y grows down from the top-left corner.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// FitInside takes the smaller of width / 1280 and height / 800 and splits the spare pixels
    /// evenly: 1920x1080 gives min(1.5, 1.35) = 1.35, and (1920 - 1280 * 1.35) / 2 = 96 each side.
    /// The Match modes leave no bars and resize the root instead: 1920 / 1.35 = 1422.222.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, CanvasScaleMode.FitInside, 1f, 0f, 0f, 1280f, 800f)]
    [InlineData(1920, 1080, CanvasScaleMode.FitInside, 1.35f, 96f, 0f, 1280f, 800f)]  // wider: bars left and right
    [InlineData(1024, 768, CanvasScaleMode.FitInside, 0.8f, 0f, 64f, 1280f, 800f)]    // taller: bars top and bottom
    [InlineData(800, 1280, CanvasScaleMode.FitInside, 0.625f, 0f, 390f, 1280f, 800f)] // portrait
    [InlineData(1920, 1080, CanvasScaleMode.MatchHeight, 1.35f, 0f, 0f, 1422.222f, 800f)]
    [InlineData(1920, 1080, CanvasScaleMode.MatchWidth, 1.5f, 0f, 0f, 1280f, 720f)]
    public void Canvas_scales_the_reference_area_to_the_screen(int w, int h, CanvasScaleMode mode, float scale, float offX, float offY, float rootW, float rootH)
    {
        var ui = new UiScene(w, h);
        ui.Canvas.ScaleMode = mode;
        var xf = ui.Canvas.ScreenTransform;
        Assert.Equal(scale, xf.Scale, 4);
        Assert.Equal(offX, xf.Offset.X, 3);
        Assert.Equal(offY, xf.Offset.Y, 3);
        Assert.Equal(rootW, ui.Canvas.RootRect.Width, 2);
        Assert.Equal(rootH, ui.Canvas.RootRect.Height, 2);
    }

    [Fact]
    public void Elements_land_inside_the_letterboxed_area_and_touches_map_back_to_canvas_units()
    {
        var ui = new UiScene(1920, 1080);
        var panel = ui.Panel("p", 100, 100, 200, 50);
        UiScene.Near(new Rect(96 + 135, 135, 270, 67.5f), panel.ScreenRect);
        // A touch at the screen's bottom-left corner lies in the left bar, at the canvas' bottom edge.
        var corner = ui.Canvas.TouchToCanvas(Vector2.Zero);
        // Touch y grows up while canvas y grows down, so touch y 0 maps to 1080 / 1.35 = 800.
        // Points in the bars are not clamped, hence the negative x.
        Assert.Equal(-96 / 1.35f, corner.X, 3);
        Assert.Equal(800f, corner.Y, 3);
        var back = ui.Canvas.TouchToCanvas(ui.At(640, 10));
        Assert.Equal(640f, back.X, 3);
        Assert.Equal(10f, back.Y, 3);
    }

    /// <summary>
    /// Expected rects assume the 1280 by 800 root. Bottom-right: 1280 - 20 - 100 = 1160 and 800 -
    /// 10 - 40 = 750. Top strip: a negative SizeDelta narrows the stretched width to 1280 - 100 =
    /// 1180, centred by the 0.5 pivot.
    /// </summary>
    public static TheoryData<string, Action<UIRect>, Rect> Layouts => new()
    {
        { "default: 100 square in the centre", _ => { }, new Rect(590, 350, 100, 100) },
        { "placed from the top-left corner", r => r.Place(100, 50, 200, 80), new Rect(100, 50, 200, 80) },
        { "bottom-right corner, pushed in", r => r.Anchor(Vector2.One, new Vector2(-20, -10), new Vector2(100, 40)), new Rect(1160, 750, 100, 40) },
        { "stretched with margins", r => r.Stretch(10, 20, 30, 40), new Rect(10, 20, 1240, 740) },
        { "top strip stretched across", r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(1, 0); r.Pivot = new Vector2(0.5f, 0); r.AnchoredPosition = new Vector2(0, 10); r.SizeDelta = new Vector2(-100, 60); }, new Rect(50, 10, 1180, 60) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_place_a_rect_in_its_parent(string _, Action<UIRect> layout, Rect expected)
    {
        var ui = new UiScene();
        var r = ui.Engine.UI.CreateObject("r", ui.Root, layout);
        Assert.Equal(expected, r.CanvasRect);
    }

    [Fact]
    public void Transform_offset_and_scale_move_and_shrink_a_panel_with_its_children_about_the_pivot()
    {
        var ui = new UiScene();
        var panel = ui.Panel("panel", 100, 100, 400, 200);
        // Scaling works about the pivot, so it moves to the middle, and the position below is
        // restated to keep the rect where it was.
        panel.Pivot = new Vector2(0.5f);
        panel.AnchoredPosition = new Vector2(300, 200); // centre of (100, 100, 400, 200)
        var child = ui.Engine.UI.CreateObject("child", panel.SceneObject, r => r.Place(0, 0, 100, 50));
        var filler = ui.Engine.CreateObject("no rect"); // objects without a UIRect fill their parent
        filler.Transform.SetParent(child.Transform, false);
        var label = filler.AddComponent<UIText>(_ => { });

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Half of 400x200 about (300, 200) starts at 300 - 100 = 200 and 200 - 50 = 150.
        Assert.Equal(new Rect(200, 150, 200, 100), panel.CanvasRect);
        Assert.Equal(new Rect(200, 150, 50, 25), child.CanvasRect);
        Assert.Equal(child.CanvasRect, label.CanvasRect);

        // The offset is not halved by the panel's own scale: x goes from 200 to 0.
        panel.Transform.LocalPosition = new Vector3(-200, 0, 0); // slid in from the side
        Assert.Equal(new Rect(0, 150, 200, 100), panel.CanvasRect);
        Assert.Equal(new Rect(0, 150, 50, 25), child.CanvasRect);
    }

    [Fact]
    public void Objects_outside_any_canvas_have_no_rect_and_are_never_drawn()
    {
        var ui = new UiScene();
        var loose = ui.Engine.CreateObject("loose").AddComponent<UIImage>(_ => { });
        Assert.Null(loose.Canvas);
        Assert.Equal(Rect.Zero, loose.ScreenRect);
        var items = new List<UIDrawItem>();
        ui.Engine.UI.CollectDrawList(items);
        Assert.Empty(items);
    }
}
