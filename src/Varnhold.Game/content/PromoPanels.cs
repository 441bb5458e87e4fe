using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Builders for the house adverts, the sponsor panel and the cross-promotion client.</summary>
public static class PromoPanels
{
    /// <summary>Above every screen but the loading panel's own canvas order.</summary>
    public const int InterstitialOrder = 40, SponsorOrder = 45;

    /// <summary>The run's cross-promotion client and release checker, made once by the first scene.</summary>
    public static (SceneObject ads, read_date date) Services(Engine e)
    {
        var existing = e.FindObjectOfType<Get_Data_From_Server>();
        var date = e.FindObjectOfType<read_date>();
        if (date == null)
        {
            var d = e.CreateObject("date_checker");
            d.SurviveSceneLoads();
            date = d.AddComponent<read_date>();
        }
        if (existing != null) return (existing.SceneObject, date);
        var ads = e.CreateObject("ads_obj");
        // The picture set that fits the screen the game starts on: a window or device held taller
        // than wide gets the portrait pictures.
        var shape = e.Screen.Height > e.Screen.Width ? screen_type.potrait : screen_type.landscape;
        ads.AddComponent<Get_Data_From_Server>(g => { g.account_is = PromoSettings.Current.Account; g.screen_type_is = shape; });
        ads.AddComponent<Ads_Count_Analytics>();
        BuildSponsor(e);
        return (ads, date);
    }

    /// <summary>The sponsor panel that stands in for a rewarded video; lives for the run.</summary>
    public static sponsor_panel BuildSponsor(Engine e)
    {
        var canvas = UiKit.Canvas(e, "sponsor_canvas", SponsorOrder);
        canvas.SurviveSceneLoads();
        var shade = UiKit.Shade(canvas, "sponsor", 0.85f);
        var box = UiKit.CenterPanel(shade, "box", 760, 420);
        UiKit.Text(box, "title", UiKit.L("promo.sponsor.title"), 0, 36, 760, 60, 36, TextAnchor.MiddleCenter, UiKit.Gold, bold: true);
        var art = UiKit.Box(box, "art", 40, 110, 680, 150);
        art.AddComponent<UIRawImage>(r => { r.Texture = Poster("sponsor_art", new Color(0.16f, 0.22f, 0.30f), new Color(0.55f, 0.42f, 0.18f)); r.RaycastTarget = false; });
        UiKit.Text(art, "body", UiKit.L("promo.sponsor.body"), 20, 0, 640, 150, 28, TextAnchor.MiddleCenter, UiKit.Sand);
        var count = UiKit.Text(box, "countdown", UiKit.L("promo.sponsor.countdown", 5), 40, 290, 420, 80, 30, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
        var bar = UiKit.Box(box, "bar", 40, 370, 680, 12);
        var fill = bar.AddComponent<UIImage>(i => { i.Color = UiKit.Gold; i.Type = ImageType.Filled; i.FillMethod = FillMethod.Horizontal; i.RaycastTarget = false; });
        var holder = canvas.AddComponent<sponsor_panel>(s => { s.panel = shade; s.countdown_text = count; s.countdown_fill = fill; });
        UiKit.Button(box, "skip", UiKit.L("promo.sponsor.skip"), 520, 290, 200, 70, holder, nameof(sponsor_panel.skip), UiKit.ActionDark);
        shade.SetActive(false);
        return holder;
    }

    /// <summary>The full-screen house interstitial with its countdown badge, on its own canvas.</summary>
    public static Custom_Interstitial BuildInterstitial(Engine e, Transform? parent = null)
    {
        var canvas = UiKit.Canvas(e, "house_interstitial_canvas", InterstitialOrder);
        if (parent != null) canvas.Transform.SetParent(parent, false);
        var bgObj = UiKit.Fill(canvas, "inst_bg");
        // The panel itself is a dark backdrop (its picture tinted out); the picture is drawn by a
        // child that keeps its proportions, so a portrait picture is not stretched across the screen.
        var bg = bgObj.AddComponent<UIRawImage>(r => { r.Color = new Color(0.03f, 0.035f, 0.03f, 1f); r.RaycastTarget = true; });
        var picture = UiKit.Fill(bgObj, "picture");
        picture.AddComponent<UIRawImage>(r => { r.Color = Color.White; r.RaycastTarget = false; });
        picture.AddComponent<picture_fit>(f => f.source = bg);
        var ci = canvas.AddComponent<Custom_Interstitial>(c =>
        {
            c.inst_bg = bg;
            c.inst_images = new List<Texture?> { Poster("house_default", new Color(0.10f, 0.16f, 0.10f), new Color(0.62f, 0.50f, 0.24f)), null, null, null, null };
            c.links = new List<string> { links.more_games_link1, "", "", "", "" };
        });
        UiKit.Text(bgObj, "tag", UiKit.L("promo.ad"), 24, 20, 160, 36, 22, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
        UiKit.Button(bgObj, "play", UiKit.L("promo.play_now"), 490, 670, 300, 90, ci, nameof(Custom_Interstitial.open_game), UiKit.Action, 32);
        UiKit.Button(bgObj, "privacy", UiKit.L("promo.privacy"), 24, 730, 200, 48, ci, nameof(Custom_Interstitial.open_privacy), UiKit.ActionDark, 18);
        UiKit.Button(bgObj, "close", "X", 1180, 20, 76, 76, ci, nameof(Custom_Interstitial.UI_Close_btn), UiKit.ActionDark, 34);
        // The badge sits over the close button and blocks it until the countdown is over; its own
        // image is the ring that empties.
        var badge = UiKit.Box(bgObj, "timer", 1176, 16, 84, 84);
        badge.AddComponent<UIImage>(i => { i.Color = UiKit.Gold; i.Type = ImageType.Filled; i.FillMethod = FillMethod.Radial360; i.RaycastTarget = true; });
        var inner = UiKit.Fill(badge, "inner", 7f);
        UiKit.Image(inner, new Color(0.05f, 0.06f, 0.05f, 0.95f));
        var count = UiKit.Text(badge, "count", "5", 0, 0, 84, 84, 40, TextAnchor.MiddleCenter, Color.White, bold: true);
        badge.AddComponent<timer_counter>(t => t.counter_text = count);
        ci.TimerImageObj = badge;
        badge.SetActive(false);
        return ci;
    }

    /// <summary>The house banner strip at the bottom of the screen.</summary>
    public static custom_banner_timer BuildBanner(SceneObject canvas)
    {
        var holder = UiKit.Box(canvas, "custom_banner", 0, 0, 1, 1);
        var strip = UiKit.Panel(canvas, "house_banner", 276, 710, 728, 90, new Color(0.12f, 0.14f, 0.11f, 0.96f));
        var icon = UiKit.Box(strip, "icon", 8, 8, 74, 74).AddComponent<UIRawImage>(r => { r.Color = Color.White; r.RaycastTarget = false; });
        var name = UiKit.Text(strip, "name", "", 96, 8, 480, 46, 28, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
        UiKit.Text(strip, "tag", UiKit.L("promo.banner.tag"), 96, 50, 300, 32, 18, TextAnchor.MiddleLeft, UiKit.Muted);
        var timer = holder.AddComponent<custom_banner_timer>(b =>
        {
            b.banner_obj = strip;
            b.icon = icon;
            b.game_name = name;
            b.game_images = new List<Texture?>(new Texture?[6]);
            b.game_names = Enumerable.Repeat("", 6).ToList();
            b.games_links = Enumerable.Repeat("", 6).ToList();
        });
        var tap = strip.AddComponent<UIButton>();
        tap.OnClick.AddCall(timer, nameof(custom_banner_timer.open_link));
        UiKit.Text(strip, "ad", UiKit.L("promo.ad"), 560, 8, 70, 30, 18, TextAnchor.MiddleCenter, UiKit.Gold, bold: true);
        UiKit.Button(strip, "close", "X", 650, 14, 62, 62, timer, nameof(custom_banner_timer.close_btn_banner), UiKit.ActionDark, 28);
        strip.SetActive(false);
        return timer;
    }

    /// <summary>
    /// A button that opens one of the maker's games at random (release-gated; it goes away
    /// offline). Its label is the caption of the more-games family.
    /// </summary>
    public static UIButton TopNewGamesButton(SceneObject parent, float x, float y, float w, float h)
    {
        var b = UiKit.Button(parent, "top_new_games", UiKit.L("promo.top_new"), x, y, w, h, null, null, UiKit.PanelMid, 24);
        var top = b.SceneObject.AddComponent<Top_new_games>();
        b.OnClick.AddCall(top, nameof(Top_new_games.open_top_new_game));
        b.SceneObject.AddComponent<can_enable>();
        return b;
    }

    /// <summary>
    /// A fixed tile for one of the maker's games (built-in poster, no download), release-gated. On the
    /// platforms where the store opener knows the platform's own store it goes there; elsewhere to
    /// the Android store page, which every platform can open.
    /// </summary>
    public static SceneObject StaticAdvert(SceneObject parent, string name, float x, float y, int index)
    {
        var ad = PromoSettings.Current.StaticAdverts[index % PromoSettings.Current.StaticAdverts.Count];
        const float w = 260f, h = 320f;
        var o = UiKit.Panel(parent, name, x, y, w, h, new Color(0.12f, 0.14f, 0.11f, 0.96f));
        UiKit.Text(o, "heading", UiKit.L("promo.static.heading"), 10, 8, w - 20, 36, 20, TextAnchor.MiddleCenter, UiKit.Muted, bold: true);
        var art = UiKit.Box(o, "art", 20, 48, w - 40, 150);
        var palette = new[] { (new Color(0.30f, 0.18f, 0.10f), new Color(0.80f, 0.55f, 0.20f)), (new Color(0.08f, 0.16f, 0.28f), new Color(0.35f, 0.60f, 0.75f)) };
        var (top, bottom) = palette[index % palette.Length];
        art.AddComponent<UIRawImage>(r => { r.Texture = Poster("static_ad_" + index, top, bottom); r.RaycastTarget = false; });
        UiKit.Text(art, "ad", UiKit.L("promo.ad"), w - 40 - 124, 6, 116, 26, 16, TextAnchor.MiddleRight, UiKit.Gold, bold: true);
        UiKit.Text(o, "name", ad.Name, 10, 204, w - 20, 44, 26, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        var get = UiKit.Button(o, "get", UiKit.L("promo.static.get"), 40, 254, w - 80, 52, null, null, UiKit.Action, 22);
        var platform = parent.Engine.Platform.Platform;
        if (platform is RuntimePlatform.Android or RuntimePlatform.IPhone or RuntimePlatform.WindowsDesktop)
            get.OnClick.AddCall(o.AddComponent<open_adv_games>(), nameof(open_adv_games.open_link), platform == RuntimePlatform.IPhone ? ad.IosId : ad.Package);
        else
            get.OnClick.AddCall(o.AddComponent<custom_ad_static>(), nameof(custom_ad_static.open_link), ad.Package);
        o.AddComponent<can_enable>();
        return o;
    }

    /// <summary>An icon advert: the advertised game's icon with its name below.</summary>
    public static native_icon_ad BuildIconAd(SceneObject parent, float x, float y)
    {
        var o = UiKit.Panel(parent, "native_icon_ad", x, y, 150, 180, new Color(0.12f, 0.14f, 0.11f, 0.96f));
        var icon = UiKit.Box(o, "icon", 15, 12, 120, 120).AddComponent<UIRawImage>(r => { r.Color = Color.White; r.RaycastTarget = false; });
        var name = UiKit.Text(o, "name", "", 6, 136, 138, 40, 18, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        UiKit.Text(o, "ad", UiKit.L("promo.ad"), 100, 14, 40, 22, 14, TextAnchor.MiddleCenter, UiKit.Gold, bold: true);
        var ad = o.AddComponent<native_icon_ad>(n =>
        {
            n.icon = icon;
            n.game_name = name;
            n.game_images = new List<Texture?>(new Texture?[6]);
            n.game_names = Enumerable.Repeat("", 6).ToList();
            n.games_links = Enumerable.Repeat("", 6).ToList();
        });
        var tap = o.AddComponent<UIButton>();
        tap.OnClick.AddCall(ad, nameof(native_icon_ad.open_link));
        o.AddComponent<can_enable>();
        return ad;
    }

    /// <summary>A plain two-colour poster, the built-in picture until the feed sends its own.</summary>
    public static Texture Poster(string name, Color top, Color bottom)
    {
        const int w = 64, h = 40;
        var t = new Texture(w, h, name) { Repeat = false };
        for (int y = 0; y < h; y++)
        {
            float k = y / (h - 1f);
            var c = new Color(top.R + (bottom.R - top.R) * k, top.G + (bottom.G - top.G) * k, top.B + (bottom.B - top.B) * k, 1f);
            for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    /// <summary>The HUD's adverts: the doubling offer, the analytics of the result panels, the house banner and interstitial.</summary>
    public static void Hud(InGameGUI hud, SceneObject canvas)
    {
        var e = canvas.Engine;
        if (hud.level_success_panel != null)
        {
            hud.level_success_panel.AddComponent<level_complete_analytics>();
            var box = hud.level_success_panel.Transform.Find("box")!.SceneObject;
            var button = UiKit.Button(box, "double_coins", UiKit.L("promo.double"), 70, 346, 280, 70, null, null, UiKit.Good, 26);
            var offer = button.SceneObject.AddComponent<reward_video_interface>(r => r.is_double_coins = true);
            button.OnClick.AddCall(offer, nameof(reward_video_interface.double_coins_pressed));
            // Asks for a rating, or offers more games to a player who said no to the question.
            var rate = UiKit.Button(box, "rate_us_check", UiKit.L("rate.button.rate"), 370, 346, 280, 70, null, null, UiKit.ActionDark, 26);
            var check = rate.SceneObject.AddComponent<rate_us_check>();
            // Bound now as the component binds itself when shown, so showing the result binds nothing.
            rate.OnClick.AddCall(check, nameof(rate_us_check.call_listner));
        }
        if (hud.pause_panel != null)
        {
            StaticAdvert(hud.pause_panel, "static_ad_left", 70, 240, 0);
            StaticAdvert(hud.pause_panel, "static_ad_right", 950, 240, 1);
        }
        hud.level_fail_panel?.AddComponent<Level_Fail_Analytics>();
        // A mission started directly (a development shortcut) has had no start-up to make it.
        if (e.FindObjectOfType<sponsor_panel>() == null) BuildSponsor(e);
        hud.SceneObject.AddComponent<level_Start_analytics>();
        // Made with the scene, as the menu would have made it: the result panel's banner request then
        // builds nothing mid-mission.
        BannerManager.For(e);
        BuildBanner(canvas);
        BuildInterstitial(e, hud.Transform);
    }

    /// <summary>
    /// The main menu's adverts: the house banner, an icon advert on the main panel, the house
    /// interstitial. The banner shows with the main panel and is silenced by the panels whose
    /// content reaches the bottom of the screen, where it sits.
    /// </summary>
    public static void Menu(SceneObject canvas, SceneObject mainPanel, params SceneObject?[] fullPanels)
    {
        var banner = BuildBanner(canvas);
        BuildIconAd(mainPanel, 640, 390);
        BuildInterstitial(canvas.Engine);
        Handler(mainPanel, banner, hide: false);
        foreach (var p in fullPanels) if (p != null) Handler(p, banner, hide: true);
    }

    static void Handler(SceneObject panel, custom_banner_timer banner, bool hide)
        => panel.AddComponent<BannerHandlerScript>(h => { h.hideOnThisPanel = hide; h.banner_script = banner; });
}
