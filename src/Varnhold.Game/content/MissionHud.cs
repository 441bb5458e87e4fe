/*
 * Creates the mission interface in code under a given scene object, with no prefab or layout file.
 * Build finds or adds the InGameGUI component, makes one canvas and passes both to the panel
 * builders, which store what they create in that component's fields and bind buttons to its
 * methods. Child order on the canvas decides what covers what, so the order of the builder calls
 * matters. The play panel is left active, while the pause, result, rating and notice panels are
 * finished and then switched off. Two small textures, the solid bar fill and the claw marks, are
 * painted here too.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Builds the mission HUD and its result panels on the object tagged "ingamegui".</summary>
public static class MissionHud
{
    /// <summary>
    /// Needs to run once per HUD object: an InGameGUI already there is reused, but a store
    /// component is added on every call. The returned component has its panel fields filled.
    /// </summary>
    public static InGameGUI Build(Engine e, SceneObject gui)
    {
        var hud = gui.GetComponent<InGameGUI>() ?? gui.AddComponent<InGameGUI>();
        var canvas = UiKit.Canvas(e, "hud_canvas", sortOrder: 10);
        canvas.Transform.SetParent(gui.Transform, false);

        // Built first, so the haze lies beneath the panels that follow.
        hud.scrath_panel = BloodScratch(canvas);

        BuildPlayPanel(hud, canvas);
        BuildPausePanel(hud, canvas);
        BuildSuccessPanel(hud, canvas);
        BuildFailPanel(hud, canvas);
        BuildRatePanels(hud, canvas);
        BuildSmallPanels(hud, canvas);
        PromoPanels.Hud(hud, canvas);
        // The item store opens over everything but the loading panel; the store on the HUD object
        // only writes missing item keys and refreshes the counters.
        var shop = StorePanel.Build(canvas);
        hud.store_panel = shop.Store;
        hud.not_enough_coin_panel = shop.Nec;
        gui.AddComponent<store>(s => s.is_game_play = true);
        hud.loading_obj = LoadingPanel.Build(canvas);
        return hud;
    }

    /// <summary>
    /// The numbers given to the UiKit calls are left, top, width and height, measured from the
    /// parent's upper left corner. The readouts kept in fields start at "100" or "0" and change
    /// only when other code writes to them.
    /// </summary>
    static void BuildPlayPanel(InGameGUI hud, SceneObject canvas)
    {
        var p = UiKit.Fill(canvas, "ingame_panel");
        hud.ingame_penel = p;

        var health = UiKit.Panel(p, "health", 24, 20, 380, 64);
        UiKit.Text(health, "label", UiKit.L("hud.health"), 16, 0, 110, 64, 20, TextAnchor.MiddleLeft, UiKit.Muted, bold: true);
        // The bar's colour lives in its picture, so the low-health picture shows its own colour, not a tint of green.
        hud.health_img = UiKit.Bar(health, "bar", 112, 20, 190, 24, Color.White);
        hud.health_img.Sprite = SolidTexture("health", UiKit.Good);
        hud.health_value_count = UiKit.Text(health, "value", "100", 306, 0, 60, 64, 26, TextAnchor.MiddleRight, UiKit.Sand, bold: true);
        // Only prepared here; the bar starts with the other picture. Both are plain fills, so
        // exchanging the sprite changes the colour without touching the white tint.
        hud.blue_health = SolidTexture("health_low", new Color(0.22f, 0.55f, 0.95f));

        // Room for the longer words other languages have for "kills".
        var kills = UiKit.Panel(p, "kills", 520, 20, 240, 64);
        UiKit.Text(kills, "label", UiKit.L("hud.kills"), 16, 0, 124, 64, 20, TextAnchor.MiddleLeft, UiKit.Muted, bold: true);
        hud.enemies_killed_count = UiKit.Text(kills, "value", "0", 140, 0, 84, 64, 32, TextAnchor.MiddleRight, UiKit.Gold, bold: true);

        // Buttons take a target and a method name as text. Using nameof keeps that text in step
        // when a handler is renamed, which a plain string would not.
        UiKit.Button(p, "pause", "II", 1186, 20, 70, 64, hud, nameof(InGameGUI.paused_btn_pressed), UiKit.PanelMid, 30);

        var strike = UiKit.Button(p, "air_strike", UiKit.L("hud.air_strike"), 24, 690, 170, 86, hud, nameof(InGameGUI.air_strike_pressed), UiKit.PanelMid, 20);
        hud.air_strike_count = Badge(strike.SceneObject, 170);
        var kit = UiKit.Button(p, "medic_kit", UiKit.L("hud.med_kit"), 210, 690, 170, 86, hud, nameof(InGameGUI.medi_kit_pressed), UiKit.PanelMid, 20);
        hud.medi_kit_count = Badge(kit.SceneObject, 170);
        // Between the rounds and the scope, by the fire thumb; the player rig binds the launcher to it and shows it only while there are rockets.
        var rocket = UiKit.Button(p, "rocket", UiKit.L("hud.rocket"), 698, 690, 180, 86, null, null, UiKit.PanelMid, 20);
        // Unlike the two counts above, this text goes into no HUD field, so code that updates it
        // has to reach it through the button's object.
        Badge(rocket.SceneObject, 180);
    }

    /// <summary>
    /// Hangs a counter over the button's upper right corner and returns its text for the caller to
    /// keep. The width must be that of the button: for 170 the badge starts at 126 and ends at 178,
    /// so it sticks out 8 to the right, and -14 lifts it above the top edge.
    /// </summary>
    static UIText Badge(SceneObject button, float width)
    {
        var b = UiKit.Box(button, "count_badge", width - 44, -14, 52, 36);
        UiKit.Image(b, UiKit.Action);
        return UiKit.Text(b, "count", "0", 0, 0, 52, 36, 22, TextAnchor.MiddleCenter, Color.White, bold: true);
    }

    /// <summary>
    /// The buttons are centred by hand: (520 - 300) / 2 = 110. A change to the box width needs new
    /// offsets here.
    /// </summary>
    static void BuildPausePanel(InGameGUI hud, SceneObject canvas)
    {
        var shade = UiKit.Shade(canvas, "pause_panel");
        hud.pause_panel = shade;
        var box = UiKit.CenterPanel(shade, "box", 520, 470);
        UiKit.Popup(box);
        UiKit.Text(box, "title", UiKit.L("pause.title"), 0, 24, 520, 80, 52, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        UiKit.Button(box, "resume", UiKit.L("pause.resume"), 110, 130, 300, 80, hud, nameof(InGameGUI.resume_pressed));
        UiKit.Button(box, "restart", UiKit.L("pause.restart"), 110, 235, 300, 80, hud, nameof(InGameGUI.restart_btn_pressed), UiKit.ActionDark);
        UiKit.Button(box, "home", UiKit.L("pause.main_menu"), 110, 340, 300, 80, hud, nameof(InGameGUI.home_btn_pressed), UiKit.ActionDark);
        shade.SetActive(false);
    }

    /// <summary>
    /// Adds three caption and value rows and returns only the value texts. Rows are 62 apart and 54
    /// high, so from y = 140 they start at 140, 202 and 264 and end at 318. Callers unpack the
    /// result by position and all three have the same type, so a changed order would compile and
    /// show kills as coins.
    /// </summary>
    static (UIText coins, UIText kills, UIText heads) ResultRows(SceneObject box, float y)
    {
        UIText Row(string name, string label, float ry, Color valueColor)
        {
            UiKit.Text(box, name + "_label", UiKit.L(label), 90, ry, 300, 54, 28, TextAnchor.MiddleLeft, UiKit.Muted, bold: true);
            return UiKit.Text(box, name, "0", 400, ry, 230, 54, 38, TextAnchor.MiddleRight, valueColor, bold: true);
        }
        return (Row("coins", "result.coins", y, UiKit.Gold), Row("kills", "result.kills", y + 62, UiKit.Sand), Row("headshots", "result.headshots", y + 124, UiKit.Sand));
    }

    /// <summary>The shade and box of a result panel, with its title on a coloured band.</summary>
    static (SceneObject shade, SceneObject box) ResultPanel(SceneObject canvas, string name, float alpha, float height, Color band, string title)
    {
        var shade = UiKit.Shade(canvas, name, alpha);
        var box = UiKit.CenterPanel(shade, "box", 720, height);
        UiKit.Popup(box);
        // The band is 714 wide, 720 less 3 on each side, so a thin edge of the box stays visible
        // around it.
        var banner = UiKit.Box(box, "banner", 3, 3, 714, 100);
        UiKit.Image(banner, band);
        UiKit.Text(banner, "title", UiKit.L(title), 0, 0, 714, 100, 46, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        return (shade, box);
    }

    /// <summary>
    /// Three buttons of 180 with gaps of 30 and margins of 60 fill the 720 box exactly: 60, 270,
    /// 480, ending at 660.
    /// </summary>
    static void BuildSuccessPanel(InGameGUI hud, SceneObject canvas)
    {
        var (shade, box) = ResultPanel(canvas, "level_success_panel", 0.5f, 560, new Color(0.20f, 0.36f, 0.16f, 0.95f), "result.victory");
        hud.level_success_panel = shade;
        (hud.game_end_total_coins, hud.game_end_enimies_killed_count, hud.game_end_headshots_count) = ResultRows(box, 140);
        UiKit.Button(box, "home", UiKit.L("result.menu"), 60, 440, 180, 80, hud, nameof(InGameGUI.home_btn_pressed), UiKit.ActionDark);
        UiKit.Button(box, "restart", UiKit.L("result.replay"), 270, 440, 180, 80, hud, nameof(InGameGUI.restart_btn_pressed), UiKit.ActionDark);
        UiKit.Button(box, "next", UiKit.L("result.next"), 480, 440, 180, 80, hud, nameof(InGameGUI.next_button_pressed), UiKit.Action, 30);
        shade.SetActive(false);
    }

    /// <summary>
    /// Taller than the success box to fit the hint: the rows end at 308, the hint takes 330 to 410
    /// and the buttons start at 480. The hint is drawn when the HUD is built, not when the panel
    /// opens, so it stays the same for this HUD. Only the count of failure_string is used; the
    /// words come from a key such as hint.fail.2, so list and keys must match in number.
    /// </summary>
    static void BuildFailPanel(InGameGUI hud, SceneObject canvas)
    {
        var (shade, box) = ResultPanel(canvas, "level_fail_panel", 0.6f, 600, new Color(0.45f, 0.09f, 0.07f, 0.95f), "result.failed");
        hud.level_fail_panel = shade;
        (hud.level_failed_total_coins, hud.level_failed_enimies_killed_count, hud.level_failed_headshots_count) = ResultRows(box, 130);
        // One of the hints, so a lost mission teaches something; drawn from the game's random source, so a seeded run repeats it.
        UiKit.Text(box, "hint", UiKit.L("hint.fail." + hud.Engine.Random.Range(0, hud.failure_string.Count)),
            50, 330, 620, 80, 22, TextAnchor.MiddleCenter, UiKit.Muted);
        UiKit.Button(box, "home", UiKit.L("result.menu"), 60, 480, 180, 80, hud, nameof(InGameGUI.home_btn_pressed), UiKit.ActionDark);
        UiKit.Button(box, "buy", UiKit.L("result.get_items"), 270, 480, 180, 80, hud, nameof(InGameGUI.buy_button_pressed), UiKit.ActionDark, 22);
        UiKit.Button(box, "restart", UiKit.L("result.retry"), 480, 480, 180, 80, hud, nameof(InGameGUI.restart_btn_pressed), UiKit.Action, 30);
        shade.SetActive(false);
    }

    static void BuildRatePanels(InGameGUI hud, SceneObject canvas)
    {
        var check = UiKit.Shade(canvas, "rate_us_check_panel", 0.4f);
        hud.rate_us_check_panel = check;
        var box = UiKit.CenterPanel(check, "box", 560, 280);
        UiKit.Popup(box);
        UiKit.Text(box, "question", UiKit.L("rate.question"), 0, 30, 560, 80, 38, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        // The button's own binding carries no argument, so it is left null and the call is added
        // by hand. Both answers reach yes_or_no, with 1 for yes and 0 for no.
        UiKit.Button(box, "yes", UiKit.L("rate.yes"), 60, 160, 200, 80, null, null).OnClick.AddCall(hud, nameof(InGameGUI.yes_or_no), 1);
        UiKit.Button(box, "no", UiKit.L("rate.no"), 300, 160, 200, 80, null, null, UiKit.ActionDark, 22).OnClick.AddCall(hud, nameof(InGameGUI.yes_or_no), 0);
        check.SetActive(false);

        var rate = UiKit.Shade(canvas, "rate_us_panel", 0.4f);
        hud.rate_us_panel = rate;
        var rbox = UiKit.CenterPanel(rate, "box", 560, 300);
        UiKit.Popup(rbox);
        UiKit.Text(rbox, "ask", UiKit.L("rate.ask"), 0, 30, 560, 110, 30, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        // The request panel's own buttons: rating remembers that the player rated.
        var request = rate.AddComponent<rate_us_panel>();
        UiKit.Button(rbox, "rate", UiKit.L("rate.rate"), 60, 180, 200, 80, request, nameof(rate_us_panel.rate_us_ingame_pressed));
        UiKit.Button(rbox, "later", UiKit.L("rate.later"), 300, 180, 200, 80, request, nameof(rate_us_panel.close_ingame_pressed), UiKit.ActionDark);
        rate.SetActive(false);
    }

    /// <summary>
    /// The warning strip has no shade behind it and ends at 670, just above the item buttons at
    /// 690. The doubled-coins notice is a full shaded popup with its own close button.
    /// </summary>
    static void BuildSmallPanels(InGameGUI hud, SceneObject canvas)
    {
        var warn = UiKit.Panel(canvas, "warning_panel", 390, 610, 500, 60, new Color(0.35f, 0.22f, 0.05f, 0.92f));
        UiKit.Text(warn, "text", UiKit.L("hud.warning"), 0, 0, 500, 60, 24, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        hud.warning_panel = warn;
        warn.SetActive(false);

        var doubled = UiKit.Shade(canvas, "doubled_panel", 0.5f);
        var dbox = UiKit.CenterPanel(doubled, "box", 560, 300);
        UiKit.Popup(dbox);
        UiKit.Text(dbox, "title", UiKit.L("doubled.title"), 0, 30, 560, 70, 40, TextAnchor.MiddleCenter, UiKit.Gold, bold: true);
        hud.double_coins_text = UiKit.Text(dbox, "value", "0", 0, 100, 560, 70, 48, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        UiKit.Button(dbox, "close", UiKit.L("doubled.great"), 180, 196, 200, 76, hud, nameof(InGameGUI.close_doubled_panel));
        hud.doubled_panel = doubled;
        doubled.SetActive(false);
    }

    /// <summary>
    /// The overlay shown when the player is killed outright: a red haze whose claw marks draw in,
    /// then the whole overlay stretches over the screen.
    /// </summary>
    static SceneObject BloodScratch(SceneObject canvas)
    {
        const float w = 470f, h = 640f;
        var o = UiKit.Box(canvas, "blood_scratch", (UiKit.Width - w) / 2f, (UiKit.Height - h) / 2f, w, h);
        var r = o.GetComponent<UIRect>()!;
        // Moving the pivot from the corner to the middle would by itself shift the box by half its
        // size, so the position first moves by (235, 320). The box stays where it was, and later
        // growth spreads evenly from its centre.
        r.AnchoredPosition += r.SizeDelta * 0.5f;
        r.Pivot = new Vector2(0.5f);
        UiKit.Image(o, new Color(0.55f, 0f, 0f, 0.30f));
        var marks = UiKit.Fill(o, "scratch", 30f);
        // The filled type lets the marks be uncovered gradually from one side; a simple image
        // would appear all at once. The image ignores pointer input.
        var img = marks.AddComponent<UIImage>(i =>
        {
            i.Sprite = ClawMarks();
            i.Color = new Color(0.62f, 0.02f, 0.02f, 0.9f);
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.RaycastTarget = false;
        });
        // The effect drives the marks through child_image, so the image has to exist before this
        // component is added.
        o.AddComponent<scratch_effect>(s => s.child_image = img);
        o.SetActive(false);
        return o;
    }

    /// <summary>Three slanted streaks on a clear picture.</summary>
    static Texture ClawMarks()
    {
        // The shape is held in the alpha channel alone and the colour is white, so the image's
        // tint decides the final red. Centres are 36 apart and a streak reaches at most 6.5 to
        // each side, so no pixel belongs to two.
        const int w = 128, h = 128;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float best = 0f;
                for (int k = 0; k < 3; k++)
                {
                    // Each streak runs from upper left to lower right, thickest in its middle.
                    float cx = 24 + k * 36 + (y - h / 2f) * 0.45f;
                    // Runs from 0 at the top row to 1 at the middle row, y = 64. The half width
                    // follows it from 1.5 to 6.5 and never reaches zero, which keeps the division
                    // below valid.
                    float along = 1f - MathF.Abs(y - h / 2f) / (h / 2f);
                    float half = 1.5f + 5f * along;
                    float d = MathF.Abs(x - cx);
                    // Strength falls from the streak's centre to its edge, and the second factor
                    // fades the tips over the outer third of each half. At y = 64 the middle
                    // streak is centred on x = 60: that pixel gets alpha 255, x = 63 gets 1 - 3 /
                    // 6.5 = 0.538, stored as 137, and x = 67 gets 0.
                    if (d < half) best = MathF.Max(best, (1f - d / half) * MathF.Min(1f, along * 3f));
                }
                // Four bytes per pixel, row after row; best stays within 0 to 1, so the cast to
                // byte cannot overflow.
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(best * 255f);
            }
        return Texture.FromPixels(w, h, px, "claw_marks");
    }

    /// <summary>
    /// One colour throughout, so 4 by 4 pixels stretch to any bar size without a visible
    /// difference. Each call makes a new texture.
    /// </summary>
    static Texture SolidTexture(string name, Color c)
    {
        var t = new Texture(4, 4, name);
        t.Fill(c);
        t.Apply();
        return t;
    }
}
