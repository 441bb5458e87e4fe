/*
 * Runs the house banner and the interstitial in the real menu and mission scenes with adverts from
 * the local feed. A test prepares files, screen size or date, calls Start to fill the client, and
 * only then loads the scene, since the advert objects there take their own copies of the client's
 * names, pictures and links. It then presses buttons or raises events, steps frames so that panels
 * and layout settle, and reads visibility, texts and screen rectangles.
 */
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.UI;

namespace Varnhold.Tests.Promo;

/// <summary>The house banner and interstitial in the real menu and mission, fed by the local feed server.</summary>
[Collection("promo")]
public class HouseAdvertTests
{
    /// <summary>
    /// The counter alone would not prove that the names are in, so each name is checked as well.
    /// Slot 0 is skipped because it stays empty.
    /// </summary>
    static bool FeedDone(Get_Data_From_Server c)
        => Get_Data_From_Server.native_counter == 5 && Get_Data_From_Server.inst_counter >= 1 && c.inst_links[1].Length > 0
           && c.native_names.Skip(1).All(n => n.Length > 0);

    static custom_banner_timer Banner(Engine e) => e.FindObjectOfType<custom_banner_timer>()!;
    /// <summary>
    /// Looks at the whole chain of parents, so a strip that is switched on under a hidden parent
    /// does not count as up.
    /// </summary>
    static bool BannerUp(Engine e) => Banner(e).banner_obj!.ActiveInHierarchy;
    static Rect RectOf(SceneObject o) => o.GetComponent<UIRect>()!.ScreenRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at 10
    /// and one starting at 10 give 10 &lt; 10, which is false.
    /// </summary>
    static bool Overlap(Rect a, Rect b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Hidden buttons are searched too. Single throws when the name is missing or used twice under
    /// that object, so a renamed button fails here and not later.
    /// </summary>
    static UIButton Button(Engine e, string name, SceneObject under) => under.GetComponentsInChildren<UIButton>(true).Single(b => b.Name == name);

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    public void The_banner_shows_on_the_main_panel_clear_of_its_texts_and_buttons(string language)
    {
        using var w = new PromoWorld();
        w.Start(FeedDone);
        w.Load(MenuScene.Name);
        w.Engine.Localization.SetLanguage(language);
        // The texts change with the language, so frames run before the rectangles are read.
        w.Engine.RunFrames(2, PromoWorld.Frame);
        var menu = w.Engine.FindObjectOfType<main_menu_1>()!;
        Assert.True(BannerUp(w.Engine));
        var strip = RectOf(Banner(w.Engine).banner_obj!);
        // Collects names rather than a count, so that a failure tells which text, button or native
        // icon lies under the strip.
        var clash = menu.main_menu_panel!.GetComponentsInChildren<UIRect>()
            .Where(r => r.GetComponent<UIText>() != null || r.GetComponent<UIButton>() != null || r.GetComponent<native_icon_ad>() != null)
            .Where(r => Overlap(r.ScreenRect, strip)).Select(r => r.Name).ToList();
        Assert.Empty(clash);
    }

    [Fact]
    public void Panels_reaching_the_bottom_silence_the_banner_while_open()
    {
        using var w = new PromoWorld();
        w.Start(FeedDone);
        w.Load(MenuScene.Name);
        var e = w.Engine;
        var menu = e.FindObjectOfType<main_menu_1>()!;
        Assert.True(BannerUp(e));
        UiScene.Press(e, Button(e, "play", menu.main_menu_panel!), PromoWorld.Frame);
        e.RunFrames(25, PromoWorld.Frame);
        Assert.True(menu.level_selection_panel!.ActiveInHierarchy);
        Assert.False(BannerUp(e));
        // A later show event (an interstitial closed) does not bring it over the open panel.
        BannerManager.Instance.TurnCustomBannerOn();
        // The strip works on a timer, so many frames are run to catch a late return as well as an
        // immediate one.
        e.RunFrames(200, PromoWorld.Frame);
        Assert.False(BannerUp(e));
        UiScene.Press(e, Button(e, "level_1", menu.level_selection_panel), PromoWorld.Frame);
        e.RunFrames(5, PromoWorld.Frame);
        Assert.True(menu.Weapon_Selection!.ActiveInHierarchy);
        Assert.False(BannerUp(e));
        // Back to the main panel, and the strip rotates again.
        menu.Weapon_Selection.SetActive(false);
        menu.back_of_level_selection_pressed();
        e.RunFrames(2, PromoWorld.Frame);
        Assert.True(BannerUp(e));
        // Which advert is showing depends on the rotation, so any of the downloaded names will do.
        // Leaving out slot 0 makes an empty caption fail.
        Assert.Contains(Banner(e).game_name!.Text, w.Client.native_names.Skip(1));
    }

    [Fact]
    public void The_store_opened_over_the_main_panel_gives_the_banner_back_when_it_closes_not_before()
    {
        using var w = new PromoWorld();
        w.Start(FeedDone);
        w.Load(MenuScene.Name);
        var e = w.Engine;
        // With no coins the first buy button cannot succeed and has to open the not-enough-coins
        // box.
        e.Store.SetInt("total_coins", 0);
        var menu = e.FindObjectOfType<main_menu_1>()!;
        var store = menu.store_panel!;
        Assert.True(BannerUp(e));
        UiScene.Press(e, Button(e, "store", menu.main_menu_panel!), PromoWorld.Frame);
        e.RunFrames(30, PromoWorld.Frame);
        // The main panel stays active beneath the store, so the banner cannot go by that panel
        // alone; the open store has to silence it.
        Assert.True(menu.main_menu_panel!.ActiveInHierarchy);
        Assert.False(BannerUp(e));

        // Too few coins: the not-enough-coins box closes back onto the store, which still covers the strip.
        UiScene.Press(e, store.GetComponentsInChildren<UIButton>().First(b => b.Name.StartsWith("buy_")), PromoWorld.Frame);
        e.RunFrames(30, PromoWorld.Frame);
        Assert.True(menu.not_enough_coin_panel!.ActiveInHierarchy);
        UiScene.Press(e, Button(e, "ok", menu.not_enough_coin_panel), PromoWorld.Frame);
        e.RunFrames(2, PromoWorld.Frame);
        Assert.True(store.ActiveInHierarchy);
        Assert.False(BannerUp(e));

        UiScene.Press(e, Button(e, "close", store), PromoWorld.Frame);
        e.RunFrames(2, PromoWorld.Frame);
        Assert.False(store.ActiveInHierarchy);
        Assert.True(BannerUp(e));
        Assert.Contains(Banner(e).game_name!.Text, w.Client.native_names.Skip(1));

        // Over the weapon panel, which covers the strip too, closing the store leaves it silent.
        menu.main_menu_panel.SetActive(false);
        menu.Weapon_Selection!.SetActive(true);
        e.RunFrames(2, PromoWorld.Frame);
        UiScene.Press(e, Button(e, "store", menu.Weapon_Selection), PromoWorld.Frame);
        e.RunFrames(30, PromoWorld.Frame);
        UiScene.Press(e, Button(e, "close", store), PromoWorld.Frame);
        e.RunFrames(2, PromoWorld.Frame);
        // Closing the store must not simply switch the banner on: what lies beneath decides, and
        // here that is the weapon panel.
        Assert.True(menu.Weapon_Selection.ActiveInHierarchy);
        Assert.False(BannerUp(e));
    }

    [Fact]
    public void The_more_panel_holds_new_from_us_online_and_closes_up_below_share_when_it_hides()
    {
        // Returns the side panel's rectangle, the share button's rectangle and the new-games
        // button itself, whose own switch the test reads.
        static (Rect panel, Rect share, SceneObject top) More(Engine e)
        {
            var side = e.FindObjectOfType<main_menu_1>()!.main_menu_panel!.Transform.Find("more")!.SceneObject;
            return (RectOf(side), RectOf(side.Transform.Find("share")!.SceneObject), side.Transform.Find("top_new_games")!.SceneObject);
        }
        using var w = new PromoWorld();
        w.Start(FeedDone);
        w.Load(MenuScene.Name);
        var (panel, _, top) = More(w.Engine);
        Assert.True(top.ActiveSelf);
        var button = RectOf(top);
        // Y + Height is the lower edge, so this checks that the panel reaches down far enough to
        // hold the button.
        Assert.True(panel.Y + panel.Height >= button.Y + button.Height);

        // A second menu with its own engine and none of the feed's data, to compare the panel's
        // height with and without the button.
        var offline = new Varnhold.Tests.Game.RealMenu();
        var (bare, share, hidden) = More(offline.Engine);
        Assert.False(hidden.ActiveSelf);
        // The gap between the lower edges of panel and share button. A panel ending at 400 and a
        // button ending at 380 would give 20; a negative gap would mean that the button sticks
        // out.
        float below = bare.Y + bare.Height - (share.Y + share.Height);
        Assert.InRange(below, 0f, 40f);
        Assert.True(bare.Height < panel.Height);
    }

    [Fact]
    public void Back_from_a_won_mission_the_level_list_opens_without_the_banner()
    {
        using var w = new PromoWorld();
        w.Start(FeedDone);
        // The flag has to be set before the load, because the menu opens the level list from it as
        // the scene starts.
        GameManager1.make_weapon_selection = true;
        w.Load(MenuScene.Name);
        var menu = w.Engine.FindObjectOfType<main_menu_1>()!;
        Assert.True(menu.level_selection_panel!.ActiveInHierarchy);
        Assert.False(BannerUp(w.Engine));
    }

    [Fact]
    public void The_mission_banner_shows_a_downloaded_advert_from_its_first_showing()
    {
        using var w = new PromoWorld();
        w.Start(FeedDone);
        w.Load(MissionScene.Name, 2);
        // No frame is run between the load and these checks, so they see the strip's first advert
        // and not one it rotated to later.
        var banner = Banner(w.Engine);
        Assert.True(banner.banner_obj!.ActiveInHierarchy);
        Assert.Contains(banner.game_name!.Text, w.Client.native_names.Skip(1));
        Assert.NotNull(banner.icon!.Texture);
        // START silences it; the mission start knows the strip without looking it up.
        UiScene.Press(w.Engine, Button(w.Engine, "start_button", w.Engine.FindWithTag("ingamegui")!), PromoWorld.Frame);
        Assert.False(banner.banner_obj.ActiveInHierarchy);
        Assert.DoesNotContain(w.Log.Lines, l => l.Text.StartsWith("Banner Script has not been assigned"));
    }

    [Fact]
    public void Native_adverts_for_this_game_or_without_a_package_are_not_copied()
    {
        using var w = new PromoWorld(root =>
        {
            FeedServer.Feed.WriteDemo(root);
            // Advert 2 points at this very game, advert 4 has nothing after its "=".
            File.WriteAllText(Path.Combine(root, "com.varnhold.game12", "vh-icon.html"), "https://play.google.com/store/apps/details?id=com.varnhold.sniper,Own Game");
            File.WriteAllText(Path.Combine(root, "com.varnhold.game14", "vh-icon.html"), "https://play.google.com/store/apps/details?id=,No Package");
        });
        // The client itself still receives all five names, the two unwanted ones included; they
        // are dropped only when the banner and the icon copy them.
        w.Start(c => Get_Data_From_Server.native_counter == 5 && c.native_names.Skip(1).All(n => n.Length > 0));
        w.Load(MenuScene.Name);
        var banner = Banner(w.Engine);
        var icon = w.Engine.FindObjectOfType<native_icon_ad>()!;
        foreach (var (names, images) in new[] { (banner.game_names, banner.game_images), (icon.game_names, icon.game_images) })
        {
            // A dropped advert leaves its slot empty and the others keep their numbers, so a name
            // and its picture stay at the same index.
            Assert.Equal(new[] { "", "Iron Ridge", "", "Frost Line", "", "Night Patrol" }, names);
            Assert.Null(images[2]);
            Assert.Null(images[4]);
            Assert.NotNull(images[1]);
        }
    }

    [Fact]
    public void With_five_pictures_counted_the_interstitial_draws_slots_one_to_four()
    {
        using var w = new PromoWorld();
        w.Start(FeedDone);
        // Four requests in flight at once: the fifth answer is dropped and the counter reaches 5.
        for (int i = 0; i < 4; i++) w.Client.check_more_inst_images();
        // Each call sees the counter at 1, below the limit of four, and so each sends a request;
        // the four answers then take it from 1 to 5.
        Assert.True(w.RunUntil(() => Get_Data_From_Server.inst_counter == 5));
        Assert.All(w.Client.Inst_images.Skip(1), p => Assert.NotNull(p));
        w.Load(MenuScene.Name);
        var ci = w.Engine.FindObjectOfType<Custom_Interstitial>()!;
        var ads = w.Engine.Service<IAdMediation>()!;
        var slots = new HashSet<int>();
        // Enough draws to see all four slots: if they are equally likely, the chance of missing
        // one in 60 draws is about one in eight million.
        for (int i = 0; i < 60; i++)
        {
            ads.RaiseHouseInterstitialRequest();
            slots.Add(ci.random_number_for_links);
            // Picture and link have to come from the same slot, or a tap would open a different
            // game from the one shown.
            Assert.Same(w.Client.Inst_images[ci.random_number_for_links], ci.inst_bg!.Texture);
            Assert.Equal(w.Client.inst_links[ci.random_number_for_links], ci.links[ci.random_number_for_links]);
            ci.UI_Close_btn();
        }
        Assert.Equal(new HashSet<int> { 1, 2, 3, 4 }, slots);
    }

    // screen width, height, folder of the pictures and links asked for, picture shape
    [Theory]
    [InlineData(1280, 800, "/inst/", 640, 400)]
    [InlineData(800, 1280, "/potrait/inst/", 400, 640)]
    public void The_picture_set_follows_the_screen_shape_and_keeps_its_proportions(int width, int height, string folder, int pw, int ph)
    {
        using var w = new PromoWorld();
        // The size has to be set before Start, because the client chooses the folder when it asks
        // for its first picture.
        w.Engine.Screen.SetSize(width, height);
        w.Start(FeedDone);
        var asked = w.Feed.Paths.Where(p => p.EndsWith(".jpg") && p.Contains("inst/")).ToList();
        // Assert.All passes on an empty list, so this makes sure that pictures were asked for at
        // all.
        Assert.NotEmpty(asked);
        Assert.All(asked, p => Assert.StartsWith(folder, p));
        Assert.Contains(folder + "inst_links.html", w.Feed.Paths);
        Assert.Equal((pw, ph), (w.Client.Inst_images[1]!.Width, w.Client.Inst_images[1]!.Height));

        w.Load(MenuScene.Name);
        var ci = w.Engine.FindObjectOfType<Custom_Interstitial>()!;
        w.Engine.Service<IAdMediation>()!.RaiseHouseInterstitialRequest();
        w.Engine.RunFrames(2, PromoWorld.Frame);
        var picture = ci.inst_bg!.SceneObject.Transform.Find("picture")!.SceneObject;
        var drawn = picture.GetComponent<UIRect>()!.ScreenRect;
        Assert.Same(w.Client.Inst_images[1], picture.GetComponent<UIRawImage>()!.Texture);
        // Compared to two decimals: 640 / 400 is 1.6 and 400 / 640 is 0.625, so a stretched
        // picture would show.
        Assert.Equal(pw / (float)ph, drawn.Width / drawn.Height, 2);
        var panel = RectOf(ci.inst_bg.SceneObject);
        // The picture must fit inside the panel and, by the next check, fill one of its two
        // dimensions. In a panel of 1000 by 800, a 640 by 400 picture would be drawn 1000 by 625.
        // Half a pixel is allowed for rounding.
        Assert.True(drawn.Width <= panel.Width + 0.5f && drawn.Height <= panel.Height + 0.5f);
        Assert.True(Math.Abs(drawn.Width - panel.Width) < 0.5f || Math.Abs(drawn.Height - panel.Height) < 0.5f, "the picture does not fill the panel's width or height");
    }

    // country answer (null: the lookup fails), ignore the country, today, interstitial shown on the settings button
    [Theory]
    [InlineData("Norway", false, "2020-06-01", true)]
    [InlineData("Pakistan", false, "2020-06-01", false)]
    [InlineData("Pakistan", true, "2020-06-01", true)]
    [InlineData(null, false, "2020-06-01", false)]
    [InlineData("Norway", false, "2016-05-27", false)]
    [InlineData("Norway", false, "2016-05-28", true)]
    public void The_menu_gate_follows_the_country_the_feed_reports_and_the_release_date(string? country, bool ignore, string today, bool shown)
    {
        using var w = new PromoWorld();
        // A garbage answer makes the lookup fail, which stores Pakistan and so closes the gate
        // just as that country's own answer does.
        if (country == null) w.Feed.Hostile["/country.json"] = "garbage";
        else w.Feed.Country = country;
        preloadingscene.ignore_country = ignore;
        // Parse turns a time ending in Z into local time, so it is converted back to UTC. The last
        // two rows set the clock a day apart, on either side of the release date.
        read_date.UtcNow = () => DateTime.Parse(today + "T12:00:00Z").ToUniversalTime();
        w.Start(_ => w.Engine.Store.GetString("which_country").Length > 0);
        Assert.Equal(country ?? "Pakistan", w.Engine.Store.GetString("which_country"));
        w.Load(MenuScene.Name);
        var menu = w.Engine.FindObjectOfType<main_menu_1>()!;
        menu.main_menu_panel!.SetActive(true);
        w.Engine.RunFrames(2, PromoWorld.Frame);
        UiScene.Press(w.Engine, Button(w.Engine, "settings", menu.main_menu_panel), PromoWorld.Frame);
        // The settings panel opens in every row; the gate decides only whether the interstitial
        // comes with it.
        Assert.True(menu.setting_menu_panel!.ActiveInHierarchy);
        var ci = w.Engine.FindObjectOfType<Custom_Interstitial>()!;
        Assert.Equal(shown, ci.inst_bg!.SceneObject.ActiveInHierarchy);
    }
}
