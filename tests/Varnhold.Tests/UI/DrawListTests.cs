/*
 * Checks what the UI hands to a renderer: the draw items collected from canvases, and the commands
 * recorded from OnGui. Canvas tests build a UiScene, add graphics and read the list back through
 * Draw, which refills one shared list. The OnGui test instead steps the engine, so that AmmoLabel
 * runs a pass, and then reads the recorded commands.
 */
using Varnhold.Platform;

namespace Varnhold.Tests.UI;

/// <summary>Draws an ammunition label like the weapon rig does, from a style it keeps.</summary>
public class AmmoLabel : Component
{
    /// <summary>
    /// Kept across passes, so a test can change it after a command was recorded and see whether
    /// that command follows.
    /// </summary>
    public readonly GuiStyle Style = new() { FontSize = 20 };
    public int Clip = 30;
    /// <summary>
    /// Each pass records two commands, the box first and the label second; the Gui test relies on
    /// that count and order. On an 800 high screen the box lands at y = 760.
    /// </summary>
    protected internal override void OnGui()
    {
        Gui.Box(new Rect(20, Engine.Screen.Height - 40, 100, 50), $"{Clip}/90", Style);
        Engine.Gui.Label(new Rect(0, 0, 50, 20), "x");
    }
}

public class DrawListTests
{
    readonly List<UIDrawItem> _items = new();

    /// <summary>
    /// Returns the same list every time, so a later call changes what an earlier one returned.
    /// Tests that draw twice and then call Single() rely on CollectDrawList dropping the old items.
    /// </summary>
    List<UIDrawItem> Draw(UiScene ui)
    {
        ui.Engine.UI.CollectDrawList(_items);
        return _items;
    }

    [Fact]
    public void Draw_list_follows_canvas_order_then_hierarchy_and_skips_hidden_elements()
    {
        var ui = new UiScene();
        // Created before the panels yet expected last, which shows that the sort order outranks
        // creation order.
        var top = ui.Engine.UI.CreateCanvas("top", sortOrder: 1);
        ui.Engine.UI.CreateObject("on top", top.SceneObject).SceneObject.AddComponent<UIImage>(_ => { });
        var panel = ui.Panel("panel", 0, 0, 100, 100);
        panel.SceneObject.AddComponent<UIImage>(_ => { });
        ui.Panel("child", 0, 0, 10, 10, panel.SceneObject).SceneObject.AddComponent<UIText>(t => t.Text = "hi");
        ui.Panel("sibling", 0, 0, 10, 10).SceneObject.AddComponent<UIRawImage>(_ => { });
        ui.Panel("hidden", 0, 0, 10, 10).SceneObject.SetActive(false);
        ui.Panel("switched off", 0, 0, 10, 10).SceneObject.AddComponent<UIImage>(i => i.Enabled = false);
        ui.Panel("see-through", 0, 0, 10, 10).SceneObject.AddComponent<UIImage>(i => i.Color = Color.Clear);

        Assert.Equal(new[] { "panel", "child", "sibling", "on top" }, Draw(ui).Select(i => i.Element.Name));
        // Reads the items left by the Draw call above, without collecting again.
        Assert.Equal(new[] { UIDrawKind.Image, UIDrawKind.Text, UIDrawKind.RawImage, UIDrawKind.Image }, _items.Select(i => i.Kind));
        Assert.Equal(1, _items[^1].CanvasSortOrder);
    }

    /// <summary>
    /// The bar is 100 square at (100, 100) and half full. The last four numbers are the UV rect as
    /// x, y, width and height, not a far corner: filling from the right keeps the half starting at
    /// x = 150, so u = 0.5 with width 0.5. A radial fill keeps the whole rect and passes only the
    /// amount on.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 100, 100, 50, 100, 0, 0, 0.5f, 1)]   // from the left
    [InlineData(FillMethod.Horizontal, 1, 150, 100, 50, 100, 0.5f, 0, 0.5f, 1)] // from the right
    [InlineData(FillMethod.Vertical, 0, 100, 150, 100, 50, 0, 0.5f, 1, 0.5f)]   // from the bottom (y grows down)
    [InlineData(FillMethod.Vertical, 1, 100, 100, 100, 50, 0, 0, 1, 0.5f)]      // from the top
    [InlineData(FillMethod.Radial360, 0, 100, 100, 100, 100, 0, 0, 1, 1)]       // the pie is the renderer's
    public void Filled_bar_is_cut_to_its_fill(FillMethod method, int origin, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var ui = new UiScene();
        var bar = ui.Panel("health", 100, 100, 100, 100).SceneObject
            .AddComponent<UIImage>(i => { i.Type = ImageType.Filled; i.FillMethod = method; i.FillOrigin = origin; i.FillAmount = 0.5f; });
        var item = Draw(ui).Single();
        Assert.Equal(new Rect(x, y, w, h), item.ScreenRect);
        Assert.Equal(new Rect(u, v, uw, vh), item.Uv);
        Assert.Equal(0.5f, item.FillAmount);

        // An amount below zero is clamped when set, so it reads back as 0.
        bar.FillAmount = -3f;
        Assert.Equal(0f, bar.FillAmount);
        Assert.Empty(Draw(ui)); // an empty bar draws nothing
    }

    [Fact]
    public void Pressed_and_disabled_buttons_tint_their_picture()
    {
        var ui = new UiScene();
        var b = ui.Button("b", 0, 0, 100, 100);
        // Pure red shows that the tint multiplies the picture's own colour: 1 * 0.78 = 0.78, while
        // green and blue stay 0.
        b.SceneObject.GetComponent<UIImage>()!.Color = new Color(1, 0, 0);
        Assert.Equal(new Color(1, 0, 0), Draw(ui).Single().Color);
        ui.Down(0, 50, 50);
        Assert.Equal(new Color(0.78f, 0, 0), Draw(ui).Single().Color);
        // The pointer is still down here. The disabled tint replaces the pressed one rather than
        // stacking, as red stays 0.78 and does not drop to 0.78 * 0.78; only alpha halves.
        b.Interactable = false;
        Assert.Equal(new Color(0.78f, 0, 0, 0.5f), Draw(ui).Single().Color);
    }

    [Fact]
    public void Text_size_and_rect_scale_with_the_canvas()
    {
        var ui = new UiScene(1920, 1080);
        ui.Panel("kills", 0, 0, 200, 40).SceneObject.AddComponent<UIText>(t => { t.Text = "12"; t.FontSize = 20; t.Alignment = TextAnchor.MiddleRight; });
        var item = Draw(ui).Single();
        // The scale is min(1920 / 1280, 1080 / 800) = 1.35, so 20 becomes 27 and the 200x40 rect
        // becomes 270x54, starting after the 96 pixel left bar.
        Assert.Equal(27f, item.FontSize, 3);
        Assert.Equal(TextAnchor.MiddleRight, item.Alignment);
        UiScene.Near(new Rect(96, 0, 270, 54), item.ScreenRect);
    }

    [Fact]
    public void Gui_commands_hold_the_last_pass_with_the_style_as_it_was()
    {
        var ui = new UiScene();
        var label = ui.Engine.CreateObject("gun").AddComponent<AmmoLabel>(_ => { });
        ui.Engine.Step(UiScene.Frame);
        // Fetched once and read after every later step, so the test also needs Commands to stay
        // the same list, refilled by each pass.
        var cmds = ui.Engine.Gui.Commands;
        Assert.Equal(2, cmds.Count);
        Assert.Equal(new GuiCommand(GuiCommandKind.Box, new Rect(20, 760, 100, 50), "30/90", null, Color.White, 20, Color.White, Color.Clear, null, TextAnchor.UpperLeft, false, false), cmds[0]);
        Assert.Equal(GuiCommandKind.Label, cmds[1].Kind);

        label.Clip = 29;
        label.Style.FontSize = 30; // changed after the pass: the recorded command keeps 20
        // Must come before the next Step, which records the box again and replaces this entry.
        Assert.Equal(20, cmds[0].FontSize);
        ui.Engine.Step(UiScene.Frame);
        Assert.Equal("29/90", cmds[0].Text);
        Assert.Equal(2, cmds.Count);

        // With nothing left to draw, the pass must still clear the commands of the one before.
        label.Enabled = false;
        ui.Engine.Step(UiScene.Frame);
        Assert.Empty(cmds);
    }
}
