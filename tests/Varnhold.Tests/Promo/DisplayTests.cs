/*
 * Runs the house adverts in the real menu with a local feed server and checks what is shown,
 * counted and opened. PromoWorld takes a writer for the feed's files; Start brings up the client,
 * and FeedDone tells it when the demo feed has arrived, so that the menu loaded next finds
 * pictures and names ready. The remaining tests take the feed away, point it at this game or leave
 * it empty, to see what each advert falls back to.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Promo;

/// <summary>The house adverts in the real main menu and mission, fed by the feed server.</summary>
[Collection("promo")]
public class DisplayTests
{
    /// <summary>
    /// The counters alone are not enough: the link and the names must have arrived too. Slot 0 is
    /// left out, as the tests look for feed entries from slot 1 on.
    /// </summary>
    static bool FeedDone(Get_Data_From_Server c)
        => Get_Data_From_Server.native_counter == 5 && Get_Data_From_Server.inst_counter == 1 && c.inst_links[1].Length > 0
           && c.native_names.Skip(1).All(n => n.Length > 0);

    static Custom_Interstitial Interstitial(Engine e) => e.FindObjectOfType<Custom_Interstitial>()!;

    [Fact]
    public void The_menu_shows_the_house_banner_icon_advert_and_interstitial_from_the_feed()
    {
        // The start-up's first-run value of the home advert counter.
        using var w = new PromoWorld(keys: s => { s.SetInt("dev_rel", 1); s.SetInt("Home_ad_count", 1); });
        w.Start(FeedDone);
        // Set before the menu loads, so that the release date does not hold the adverts back.
        read_date.dev_release = true;
        w.Load(MenuScene.Name);
        var names = w.Client.native_names.Skip(1).ToArray();

        var banner = w.Engine.FindObjectOfType<custom_banner_timer>()!;
        Assert.True(banner.banner_obj!.ActiveInHierarchy);
        Assert.Contains(banner.game_name!.Text, names);
        Assert.NotNull(banner.icon!.Texture);
        Assert.Equal("custom_banner_timer", banner.SceneObject.Tag);
        var icon = w.Engine.FindObjectOfType<native_icon_ad>()!;
        Assert.True(icon.SceneObject.ActiveInHierarchy);
        Assert.Contains(icon.game_name!.Text, names);

        w.Engine.FindObjectOfType<main_menu_1>()!.show_ad_with_date_checker("");
        var ci = Interstitial(w.Engine);
        Assert.True(ci.inst_bg!.SceneObject.ActiveInHierarchy);
        Assert.True(ci.TimerImageObj!.ActiveSelf);
        // One interstitial has been fetched, so slot 1 is picked, and picture and link must both
        // come from that slot.
        Assert.Equal(1, ci.random_number_for_links);
        Assert.Same(w.Client.Inst_images[1], ci.inst_bg.Texture);
        Assert.Equal(w.Client.inst_links[1], ci.links[1]);
        Assert.True(Custom_Interstitial.custom_ins_started);
        // The house banner goes while the interstitial is up.
        Assert.False(banner.banner_obj.ActiveInHierarchy);
        Assert.Equal(1, w.Analytics.Events.Single(ev => ev.Name == "varn0_For_Home").Parameters["_Ad_count"]);
        // The event reports the count before the increase, hence 1 sent and 2 stored.
        Assert.Equal(2, w.Engine.Store.GetInt("Home_ad_count"));

        ci.open_game();
        Assert.Equal(w.Client.inst_links[1], w.Shell.Opened.Last());
        Assert.False(ci.inst_bg.SceneObject.ActiveSelf);
        // Opening the link hides the picture but leaves the flag set; the close button is what
        // clears it.
        Assert.True(Custom_Interstitial.custom_ins_started);
        w.Engine.FindObjectOfType<main_menu_1>()!.show_ad_without_date_checker("");
        ci.UI_Close_btn();
        Assert.False(Custom_Interstitial.custom_ins_started);
        // The banner returns on a later frame, not inside the close call.
        w.Engine.RunFrames(2);
        Assert.True(banner.banner_obj.ActiveInHierarchy);
    }

    [Fact]
    public void The_house_banner_shows_a_fresh_slot_every_three_seconds_of_the_real_clock_until_closed()
    {
        using var w = new PromoWorld(keys: s => s.SetInt("dev_rel", 1));
        w.Start(FeedDone);
        read_date.dev_release = true;
        w.Load(MenuScene.Name);
        var banner = w.Engine.FindObjectOfType<custom_banner_timer>()!;
        var names = w.Client.native_names.Skip(1).ToArray();
        banner.on_btn_banner(); // the rotation starts afresh now
        Assert.Contains(banner.game_name!.Text, names);

        // Paused game time does not hold it: the wait is on the real clock. Round after round.
        w.Engine.Time.TimeScale = 0f;
        for (int round = 0; round < 3; round++)
        {
            // The next slot may carry the same name, so a marker is written over the text to make
            // each redraw visible.
            banner.game_name.Text = "-";
            int frames = 0;
            // The cap ends the loop if the rotation has stopped.
            while (banner.game_name.Text == "-" && frames < 400) { w.Engine.Step(PromoWorld.Frame); frames++; }
            // Three seconds at 60 frames a second is 180, with one frame either way for rounding.
            Assert.InRange(frames, 179, 181);
            Assert.Contains(banner.game_name.Text, names);
        }

        banner.close_btn_banner();
        banner.game_name.Text = "-";
        // Four seconds is longer than one interval, so a rotation still running would have
        // overwritten the marker.
        w.Engine.RunFrames(240, PromoWorld.Frame);
        Assert.False(banner.banner_obj!.ActiveInHierarchy);
        Assert.Equal("-", banner.game_name.Text);
    }

    [Fact]
    public void Offline_every_house_advert_hides_and_the_menu_plays_on()
    {
        using var w = new PromoWorld(host: null);
        // Cleared before Start, so the client has no host to ask.
        PromoSettings.PromoHost = null;
        w.Start();
        w.Load(MenuScene.Name);
        read_date.dev_release = true;
        // Country and date both let the request through, so it is the missing feed that keeps the
        // interstitial hidden.
        w.Engine.Store.SetString("which_country", "Norway");
        w.Engine.FindObjectOfType<main_menu_1>()!.show_ad_with_date_checker("");
        w.Engine.FindObjectOfType<main_menu_1>()!.Show_banner();
        w.Engine.RunFrames(10);
        Assert.False(Interstitial(w.Engine).inst_bg!.SceneObject.ActiveInHierarchy);
        Assert.False(w.Engine.FindObjectOfType<custom_banner_timer>()!.banner_obj!.ActiveInHierarchy);
        Assert.Null(w.Engine.FindObjectOfType<native_icon_ad>());
        Assert.Equal(0, w.Feed.Requests);
        Assert.True(w.Engine.FindObjectOfType<main_menu_1>()!.main_menu_panel!.ActiveInHierarchy);
    }

    [Fact]
    public void An_interstitial_for_this_very_game_is_not_copied()
    {
        using var w = new PromoWorld(root =>
        {
            FeedServer.Feed.WriteDemo(root);
            // Written after the demo feed so as to replace its links; all eight point to this
            // game's own package.
            File.WriteAllText(Path.Combine(root, "inst", "inst_links.html"),
                string.Join(",", Enumerable.Repeat("https://store.example/details?id=com.varnhold.sniper", 8)));
        });
        // Waits until the client holds the link, so an empty link in the interstitial means it was
        // turned down and not that it came late.
        w.Start(c => Get_Data_From_Server.inst_counter == 1 && c.inst_links[1].Length > 0);
        w.Load(MenuScene.Name);
        var ci = Interstitial(w.Engine);
        // Raised directly on the service, which goes round the menu's country and date checks.
        w.Engine.Service<IAdMediation>()!.RaiseHouseInterstitialRequest();
        Assert.True(ci.inst_bg!.SceneObject.ActiveInHierarchy);
        Assert.Equal("", ci.links[1]);
        Assert.Null(ci.inst_bg.Texture);
    }

    [Fact]
    public void Before_any_picture_the_built_in_one_shows_and_counts_down()
    {
        using var w = new PromoWorld(_ => { });
        w.Start();
        w.Load(MenuScene.Name);
        var ci = Interstitial(w.Engine);
        w.Engine.Service<IAdMediation>()!.RaiseHouseInterstitialRequest();
        Assert.Equal(0, ci.random_number_for_links);
        Assert.Same(ci.inst_images[0], ci.inst_bg!.Texture);
        // Two missing textures would also count as the same, so the picture must be shown to
        // exist.
        Assert.NotNull(ci.inst_bg.Texture);

        var badge = ci.TimerImageObj!;
        var timer = badge.GetComponent<timer_counter>()!;
        var fill = badge.GetComponent<UIImage>()!;
        var counts = new List<string>();
        // Starts just above a full ring, so the first reading passes the check that the fill never
        // grows.
        float lastFill = 1.01f;
        // Six seconds leaves room for the five-second countdown and still ends if the badge never
        // hides.
        for (int i = 0; i < 6 * 60 && badge.ActiveSelf; i++)
        {
            w.Engine.Step(PromoWorld.Frame);
            // The step may have hidden the badge, and its text and fill are read only while it is
            // up.
            if (!badge.ActiveSelf) break;
            if (counts.Count == 0 || counts[^1] != timer.counter_text!.Text) counts.Add(timer.counter_text!.Text);
            Assert.True(fill.FillAmount <= lastFill);
            lastFill = fill.FillAmount;
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "0" }, counts);
        Assert.False(badge.ActiveSelf);
        // The total reads five seconds once the countdown is over, ready for the next showing.
        Assert.Equal(5f, timer.total_time);
        Assert.True(lastFill < 0.1f);

        ci.open_game();
        // Slot 0 has no link from the feed, so the built-in one is opened.
        Assert.Equal(links.more_games_link1, w.Shell.Opened.Last());
    }
}
