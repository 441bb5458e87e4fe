/*
 * Builds the main-menu tutorial, the in-mission tutorial and the enemy hint marker, and keeps the
 * menu's pointing overlays on their targets. BuildMenu makes each step with Card or Spot and
 * stores it in a field of tut_manager_for_main_menu; BuildMission does the same with Panel and
 * ingame_tutorial. Every step is built closed, and its button calls a method of that component by
 * name. Spot creates its shades, frame and card without a position, and tut_spotlight places them
 * from the target's rectangle on activation and on each frame.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The tutorials' looks: the main menu's pointing overlays (a dimmed screen with a lit hole over the
/// button to press, and a card that says why), the mission's four explanation panels and the enemy
/// hint marker.
/// </summary>
public static class TutorialOverlays
{
    /// <summary>The menu buttons the main-menu tutorial points at.</summary>
    public sealed class MenuTargets
    {
        /// <summary>
        /// Each object is pointed at by one Spot step, which follows its UIRect, so it should be
        /// the button itself rather than the panel around it.
        /// </summary>
        public required SceneObject Settings, Sound, SettingsBack, Campaign, FirstLevel, FirstTab, Upgrade, UpgradeValue, UpgradeDone, WeaponPlay;
        public required nec_selection MenuNec;
    }

    /// <summary>
    /// The total shown in "step x of y" on the menu tutorial. It must match the highest step number
    /// passed in BuildMenu; the mission's panels use their own total of 4.
    /// </summary>
    const int Steps = 13;

    /// <summary>The tutorial layer (tag "tut_manager_for_main_menu"), built closed on a canvas above the menu's.</summary>
    public static SceneObject BuildMenu(Engine e, MenuTargets t)
    {
        var canvas = UiKit.Canvas(e, "tutorial_canvas", sortOrder: 5);
        var layer = UiKit.Fill(canvas, "tutorials");
        layer.Tag = "tut_manager_for_main_menu";
        var tut = layer.AddComponent<tut_manager_for_main_menu>(m => m.menu_nec = t.MenuNec);

        // The last argument of each call is only the number printed on the card. What follows a
        // step is decided by the named method, so changing the numbers here does not change the
        // order.
        tut.first_Screeen = Card(layer, "first_Screeen", "tut.menu.welcome.title", "tut.menu.welcome.text", "tut.menu.begin", tut, nameof(tut_manager_for_main_menu.first_Screen_Clicked), 1);
        tut.main_menu_tut_settings_btn = Spot(layer, "main_menu_tut_settings_btn", t.Settings, "tut.menu.settings", tut, nameof(tut_manager_for_main_menu.Setting_Btn_Menu), 2);
        tut.setting_Sound_Btn = Spot(layer, "setting_Sound_Btn", t.Sound, "tut.menu.sound", tut, nameof(tut_manager_for_main_menu.Setting_Sound_Clicked), 3);
        tut.setting_back_btn = Spot(layer, "setting_back_btn", t.SettingsBack, "tut.menu.settings_back", tut, nameof(tut_manager_for_main_menu.back_btn_of_setting), 4);
        tut.compaign_button = Spot(layer, "compaign_button", t.Campaign, "tut.menu.campaign", tut, nameof(tut_manager_for_main_menu.compaign_btn_Pressed), 5);
        tut.level_selection_btn = Spot(layer, "level_selection_btn", t.FirstLevel, "tut.menu.level", tut, nameof(tut_manager_for_main_menu.level_btn_pressed), 6);
        tut.play_btn = Card(layer, "play_btn", "tut.menu.armory.title", "tut.menu.armory.text", "tut.menu.next", tut, nameof(tut_manager_for_main_menu.play_btn_pressed), 7);
        tut.weapon_Selection_panel = Spot(layer, "weapon_Selection_panel", t.FirstTab, "tut.menu.tab", tut, nameof(tut_manager_for_main_menu.Weapon_selection_btn_Pressed), 8);
        tut.weapon_upgrade_panel = Spot(layer, "weapon_upgrade_panel", t.Upgrade, "tut.menu.upgrade", tut, nameof(tut_manager_for_main_menu.Weapon_selection_upgrade_Pressed), 9);
        tut.upgrade_btn = Spot(layer, "upgrade_btn", t.UpgradeValue, "tut.menu.upgrade_value", tut, nameof(tut_manager_for_main_menu.upgrade_btn_pressed), 10);
        var nec = Card(layer, "not_enough_panel", "tut.menu.coins.title", "tut.menu.coins.text", "common.ok", tut, nameof(tut_manager_for_main_menu.not_enough_ok_pressed), 11);
        // The OK button already carries the call that Card gave it; this adds a second, so one
        // press moves the tutorial on and also calls close_menu_nec. The search passes true
        // because Card returns its object closed, and Single throws unless exactly one button is
        // named "next".
        nec.GetComponentsInChildren<UIButton>(true).Single(b => b.Name == "next").OnClick.AddCall(tut, nameof(tut_manager_for_main_menu.close_menu_nec));
        tut.not_enough_panel = nec;
        tut.weapon_upgrade_back = Spot(layer, "weapon_upgrade_back", t.UpgradeDone, "tut.menu.upgrade_done", tut, nameof(tut_manager_for_main_menu.upgrade_panel_back_pressed), 12);
        tut.weapon_next_Btn = Spot(layer, "weapon_next_Btn", t.WeaponPlay, "tut.menu.play", tut, nameof(tut_manager_for_main_menu.weapon_next_btn_pressed), 13);
        layer.SetActive(false);
        return layer;
    }

    /// <summary>An explanation card over a dimmed screen, with one button that moves the tutorial on.</summary>
    static SceneObject Card(SceneObject layer, string name, string title, string text, string button, Component tut, string method, int step)
    {
        // Unlike Spot, the shade has no hole, so the card's own button is the way on.
        var shade = UiKit.Shade(layer, name, 0.62f);
        const float w = 700f, h = 380f;
        var box = Solid(shade, w, h);
        UiKit.Popup(box);
        Banner(box, w, title, step);
        UiKit.Text(box, "text", UiKit.L(text), 40, 110, w - 80, 150, 26, TextAnchor.MiddleCenter, UiKit.Sand);
        UiKit.Button(box, "next", UiKit.L(button), (w - 280) / 2f, h - 110, 280, 80, tut, method, UiKit.Action, 32);
        shade.SetActive(false);
        return shade;
    }

    /// <summary>A centred box with an opaque fill, so the screen behind never shows through its words.</summary>
    static SceneObject Solid(SceneObject shade, float w, float h)
        => UiKit.Panel(shade, "box", (UiKit.Width - w) / 2f, (UiKit.Height - h) / 2f, w, h, CardFill);

    /// <summary>
    /// Fully opaque, unlike the banners and shades; shared by the centred boxes and the pointing
    /// cards.
    /// </summary>
    static readonly Color CardFill = new(0.10f, 0.12f, 0.09f, 1f);

    /// <summary>
    /// The title ends at w - 220 and the step text starts at w - 210, so the two cannot meet: on a
    /// card 700 wide that is 480 and 490.
    /// </summary>
    static void Banner(SceneObject box, float w, string title, int step)
    {
        var banner = UiKit.Box(box, "banner", 3, 3, w - 6, 80);
        UiKit.Image(banner, new Color(0.24f, 0.28f, 0.18f, 0.96f));
        // One line each: a long title is drawn smaller rather than wrapped.
        UiKit.Text(banner, "title", UiKit.L(title), 30, 18, w - 250, 44, 34, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
        UiKit.Text(banner, "step", UiKit.L("tut.step", step, Steps), w - 210, 24, 180, 32, 22, TextAnchor.MiddleRight, UiKit.Action, bold: true);
    }

    /// <summary>A pointing overlay: the screen dims except over <paramref name="target"/>, which a pulsing frame rings.</summary>
    static SceneObject Spot(SceneObject layer, string name, SceneObject target, string text, Component tut, string method, int step)
    {
        var o = UiKit.Fill(layer, name);
        var dim = new Color(0f, 0f, 0f, 0.62f);
        // Makes one of four dim pieces with no size yet. They take touches, so the dimmed part of
        // the screen blocks the menu and only the hole between them lets a press through.
        UIRect Shade(string n) { var s = UiKit.Box(o, n, 0, 0, 0, 0); UiKit.Image(s, dim, raycast: true); return s.GetComponent<UIRect>()!; }
        var top = Shade("shade_top"); var bottom = Shade("shade_bottom"); var left = Shade("shade_left"); var right = Shade("shade_right");

        var frame = UiKit.Box(o, "frame", 0, 0, 0, 0);
        var edges = new List<UIRect>();
        // The order top, bottom, left, right is a contract: tut_spotlight places the edges by
        // their index in this list.
        foreach (var side in new[] { "top", "bottom", "left", "right" })
        {
            var edge = UiKit.Box(frame, side, 0, 0, 0, 0);
            UiKit.Image(edge, UiKit.Action);
            edges.Add(edge.GetComponent<UIRect>()!);
        }

        const float w = 520f, h = 160f;
        var card = UiKit.Panel(o, "card", 0, 0, w, h, CardFill);
        var accent = UiKit.Fill(card, "accent");
        // Leaves a thin upright strip: the insets 3 and w - 11 = 509 take all but 8 of the card's
        // width of 520.
        accent.GetComponent<UIRect>()!.Stretch(3, 3, w - 11, 3);
        UiKit.Image(accent, UiKit.Action);
        UiKit.Text(card, "step", UiKit.L("tut.step", step, Steps), 28, 10, 200, 30, 18, TextAnchor.MiddleLeft, UiKit.Action, bold: true);
        UiKit.Text(card, "text", UiKit.L(text), 28, 40, w - 56, 64, 24, TextAnchor.UpperLeft, UiKit.Sand, bold: true);
        // When the button is not there to press (a rifle not equipped, an upgrade at its top), the card moves the tutorial on itself.
        var next = UiKit.Button(card, "next", UiKit.L("tut.menu.next"), w - 170, h - 70, 150, 56, tut, method, UiKit.Action, 22);

        // If the target has no UIRect, the component treats it as not there and shows the card
        // with its own button. The short height of 112 still holds the text, which ends at 104;
        // the full 160 makes room for the button, which ends at 146.
        o.AddComponent<tut_spotlight>(s =>
        {
            s.target = target.GetComponent<UIRect>();
            s.top = top; s.bottom = bottom; s.left = left; s.right = right;
            s.frame = frame.GetComponent<UIRect>(); s.edges = edges;
            s.card = card.GetComponent<UIRect>(); s.next = next.SceneObject; s.short_height = 112f;
        });
        o.SetActive(false);
        return o;
    }

    // ---- mission ----

    /// <summary>The in-mission tutorial's panels on their own canvas above the HUD; the tutorial object starts shown.</summary>
    public static ingame_tutorial BuildMission(Engine e, MouseLook? look)
    {
        // The root stays active while its four panels start closed, so the ingame_tutorial
        // component is live from the start. The mouse look may be null and is passed on as it is.
        var canvas = UiKit.Canvas(e, "ingame_tutorial_canvas", sortOrder: 12);
        var root = UiKit.Fill(canvas, "ingame_tutorial");
        var tut = root.AddComponent<ingame_tutorial>(t => t.mouse_look_script = look);
        tut.start_panel = Panel(root, "start_panel", "tut.game.start.title", "tut.game.start.text", null, "tut.game.start", tut, nameof(ingame_tutorial.Start_tutorial_pressed), 1);
        tut.shoot_panel = Panel(root, "shoot_panel", "tut.game.shoot.title", "tut.game.shoot.text", new[] { "hud.scope", "hud.fire" }, "tut.menu.next", tut, nameof(ingame_tutorial.shoot_pressed), 2);
        tut.airstrike_panel = Panel(root, "airstrike_panel", "tut.game.air.title", "tut.game.air.text", new[] { "hud.air_strike" }, "tut.menu.next", tut, nameof(ingame_tutorial.airstrike_pressed), 3);
        tut.medikit_panel = Panel(root, "medikit_panel", "tut.game.medic.title", "tut.game.medic.text", new[] { "hud.med_kit" }, "tut.game.done", tut, nameof(ingame_tutorial.medikit_pressed), 4);
        return tut;
    }

    /// <summary>
    /// One explanation panel of the mission. The chips are string-table keys of HUD buttons, used
    /// both as labels and in the object names; null leaves the row out.
    /// </summary>
    static SceneObject Panel(SceneObject root, string name, string title, string text, string[]? chips, string button, ingame_tutorial tut, string method, int step)
    {
        var shade = UiKit.Shade(root, name, 0.55f);
        const float w = 760f, h = 440f;
        var box = Solid(shade, w, h);
        UiKit.Popup(box);
        var banner = UiKit.Box(box, "banner", 3, 3, w - 6, 80);
        UiKit.Image(banner, new Color(0.24f, 0.28f, 0.18f, 0.96f));
        UiKit.Text(banner, "title", UiKit.L(title), 30, 18, w - 250, 44, 34, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
        UiKit.Text(banner, "step", UiKit.L("tut.step", step, 4), w - 210, 24, 180, 32, 22, TextAnchor.MiddleRight, UiKit.Action, bold: true);
        // With chips the text must end at 230, above their row at 240. Without them it may run to
        // 290, still clear of the buttons at 334.
        float textH = chips == null ? 190 : 130;
        UiKit.Text(box, "text", UiKit.L(text), 40, 100, w - 80, textH, 25, TextAnchor.MiddleCenter, UiKit.Sand);
        if (chips != null)
        {
            // The HUD buttons the panel talks about, drawn as they look in play.
            const float cw = 200f, ch = 72f, gap = 24f;
            // Centres the row: two chips take 2 * 200 + 24 = 424, so they start at 168 and 392; a
            // single chip starts at 280.
            float x = (w - (chips.Length * cw + (chips.Length - 1) * gap)) / 2f;
            foreach (var c in chips)
            {
                var chip = UiKit.Panel(box, "chip_" + c, x, 240, cw, ch, UiKit.PanelMid);
                UiKit.Text(chip, "label", UiKit.L(c), 8, 0, cw - 16, ch, 22, TextAnchor.MiddleCenter, Color.White, bold: true);
                x += cw + gap;
            }
        }
        // Skip calls the same method from every panel, while the button beside it calls the step's
        // own method.
        UiKit.Button(box, "skip", UiKit.L("tut.game.skip"), 40, h - 106, 220, 76, tut, nameof(ingame_tutorial.Skip_pressed), UiKit.ActionDark, 26);
        UiKit.Button(box, "next", UiKit.L(button), w - 40 - 300, h - 106, 300, 76, tut, method, UiKit.Action, 30);
        shade.SetActive(false);
        return shade;
    }

    // ---- hint marker ----

    static Template? _hint;

    /// <summary>A small glowing orange diamond with a trail of sparks.</summary>
    public static Template HintMarker => _hint ??= new Template("enemy_hint", e =>
    {
        // The mover and the spark emitter sit on the root and the diamond is its child, so moving
        // the root carries the whole marker. The Template is created on first use and then shared
        // by later reads of HintMarker.
        var o = e.CreateObject("enemy_hint");
        o.AddComponent<hint_mover>();
        var gem = e.CreateObject("diamond");
        gem.Transform.SetParent(o.Transform, false);
        gem.Transform.LocalScale = new Vector3(0.45f);
        // Tilting a plain box by 45 degrees on two axes stands it on a corner, which makes it read
        // as a diamond without a mesh of its own.
        gem.Transform.LocalEulerAngles = new Vector3(45f, 0f, 45f);
        gem.AddComponent<MeshRenderer>(r =>
        {
            r.Kind = MeshKind.Box;
            // Unlit keeps the orange equally bright in shade and at night; shadows are turned off
            // in both directions to match.
            r.Material = new Material(new Color(1f, 0.5f, 0.1f)) { Name = "hint", Unlit = true };
            r.CastShadows = false; r.ReceiveShadows = false;
        });
        o.AddComponent<ParticleEmitter>(p =>
        {
            p.Kind = ParticleKind.Spark;
            p.Rate = 60f; p.Lifetime = 0.35f; p.StartSize = 0.22f; p.EndSize = 0.02f; p.Speed = 0.4f; p.Spread = 180f;
            p.StartColor = new Color(1f, 0.75f, 0.3f); p.EndColor = new Color(1f, 0.4f, 0.05f, 0f);
        });
        return o;
    });
}

/// <summary>
/// Keeps a pointing overlay on its button: the dim shades leave a hole over it (touches there reach the
/// button), a pulsing frame rings it and the card sits below it, or above when there is no room.
/// </summary>
public class tut_spotlight : Component
{
    /// <summary>
    /// Null, or inactive anywhere up its parents, counts as "not there" and switches the overlay to
    /// its fallback look.
    /// </summary>
    public UIRect? target;
    /// <summary>
    /// Each piece may be missing, and Place then skips it. They are placed in canvas units, the
    /// same space as the target's CanvasRect.
    /// </summary>
    public UIRect? top, bottom, left, right, frame, card;
    public List<UIRect> edges = new();
    /// <summary>The card's own way on, shown only while the button is not there.</summary>
    public SceneObject? next;
    /// <summary>
    /// The margin is the space left clear around the target, and edge is the thickness of the
    /// frame's strips. With edge below margin, the strips stay off the button unless the screen
    /// border cuts the margin short.
    /// </summary>
    public float margin = 10f, edge = 5f;
    /// <summary>The card's height while the button is there and the card needs no button of its own.</summary>
    public float short_height;
    /// <summary>
    /// The card's height as built, or -1 until the first Place reads it. It must be read before the
    /// card is first shortened, since Place overwrites the size it comes from.
    /// </summary>
    float _full = -1f;

    /// <summary>
    /// Placing on activation gives the pieces their sizes as soon as the overlay opens; placing on
    /// each frame follows a target that moves, appears or closes.
    /// </summary>
    protected override void OnActivated() => Place();
    protected override void OnFrame() => Place();

    void Place()
    {
        const float W = UiKit.Width, H = UiKit.Height;
        bool there = target != null && target.SceneObject.ActiveInHierarchy;
        var r = there ? target!.CanvasRect : new Rect(W / 2f, H / 2f, 0f, 0f);
        // The hole is the target grown by the margin and cut off at the screen's edges. A button
        // at x = 4 that is 100 wide gives x0 = 0 instead of -6, and x1 = 114.
        float x0 = MathF.Max(0, r.X - margin), y0 = MathF.Max(0, r.Y - margin);
        float x1 = MathF.Min(W, r.XMax + margin), y1 = MathF.Min(H, r.YMax + margin);
        // Without a target the margin alone would leave a hole of 20 by 20 in the middle, so the
        // hole is collapsed to a point and the shades close over it.
        if (!there) { x0 = x1 = W / 2f; y0 = y1 = H / 2f; }
        // Top and bottom span the full width, and left and right fill only the band between y0 and
        // y1. The pieces therefore never overlap, which would show as darker patches. With a
        // collapsed hole, top and bottom cover half the screen each and the sides have no height.
        top?.Place(0, 0, W, y0);
        bottom?.Place(0, y1, W, H - y1);
        left?.Place(0, y0, x0, y1 - y0);
        right?.Place(x1, y0, W - x1, y1 - y0);
        next?.SetActive(!there);
        frame?.SceneObject.SetActive(there);

        if (frame != null && there)
        {
            // The sine is shifted into 0 to 1 and scaled, so the frame swells by 0 to 4 units and
            // back once per 1.1 of real time.
            float grow = 4f * (0.5f + 0.5f * MathF.Sin(Time.RealTime * MathF.Tau / 1.1f));
            // The frame grows outward on all sides, so its corner moves by grow while its width
            // and height gain twice that.
            float fx = x0 - grow, fy = y0 - grow, fw = x1 - x0 + 2 * grow, fh = y1 - y0 + 2 * grow;
            frame.Place(fx, fy, fw, fh);
            if (edges.Count == 4)
            {
                // These positions are relative to the frame, not the screen, so the strips move
                // with it and only their lengths depend on the pulse.
                edges[0].Place(0, 0, fw, edge);
                edges[1].Place(0, fh - edge, fw, edge);
                edges[2].Place(0, 0, edge, fh);
                edges[3].Place(fw - edge, 0, edge, fh);
            }
        }

        if (card != null)
        {
            if (_full < 0f) _full = card.SizeDelta.Y;
            var size = new Vector2(card.SizeDelta.X, there && short_height > 0f ? short_height : _full);
            // Centred on the hole but kept 20 from either side. Math.Clamp throws if its lower
            // bound exceeds the upper, so the card must not be wider than W - 40.
            float cx = Math.Clamp((x0 + x1) / 2f - size.X / 2f, 20f, W - size.X - 20f);
            // Goes 24 below the hole if that leaves 10 free at the bottom, otherwise 24 above it,
            // but never higher than 10 from the top. At the short height of 112 it stays below as
            // long as y1 is at most H - 146.
            float cy = y1 + 24f + size.Y <= H - 10f ? y1 + 24f : MathF.Max(10f, y0 - 24f - size.Y);
            // With nothing to point at, the card goes to the middle of the screen at its full
            // height.
            if (!there) cy = (H - size.Y) / 2f;
            card.Place(cx, cy, size.X, size.Y);
        }
    }
}
