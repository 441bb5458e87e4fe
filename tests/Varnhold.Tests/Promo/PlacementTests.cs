/*
 * Follows the rating, more-games and house-advert buttons to the link or panel they lead to. Two
 * tests use RealMission or RealMenu after resetting the static state; the others use a PromoWorld
 * and set static switches such as read_date.dev_release before they load a scene. Pressed links
 * end up in the Opened list of the DesktopShell, and its last entry, or its whole content, is what
 * the tests compare.
 */
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.Game;
using Varnhold.Tests.UI;

namespace Varnhold.Tests.Promo;

/// <summary>The rate, more-games and house-advert controls where the menu and the HUD place them.</summary>
[Collection("promo")]
public class PlacementTests
{
    /// <summary>
    /// Without a parent the whole engine is searched, hidden buttons included. The name must be
    /// unique in the range searched, so the two pause tiles, whose buttons are both called "get",
    /// need their parent given.
    /// </summary>
    static UIButton Button(Engine e, string name, SceneObject? under = null)
        => (under?.GetComponentsInChildren<UIButton>(true) ?? e.FindObjectsOfType<UIButton>(true)).Single(b => b.Name == name);

    static string Caption(UIButton b) => b.SceneObject.Transform.Find("label")!.SceneObject.GetComponent<UIText>()!.Text;

    static DesktopShell Shell(Engine e) => (DesktopShell)e.Service<IPlatformShell>()!;

    [Theory]
    [InlineData("yes", "RATE US", 1)]
    [InlineData("no", "MORE GAMES", 0)]
    public void The_won_panel_button_follows_the_answer_to_the_rating_question(string answer, string caption, int stored)
    {
        // Comes before the mission is built, so that static values left by an earlier test do not
        // reach it.
        PromoWorld.ResetStatics();
        // With -1 stored the question is still open: the button reads RATE US and the question
        // panel shows. Yes then stores 1 and no stores 0.
        var m = new RealMission(3, keys: s => s.SetInt("yes_no_rate_us", -1));
        // The two addresses differ, so the one that is opened tells which way the click went.
        links.rate_us_link = "https://play.google.com/store/apps/details?id=com.varnhold.sniper";
        links.more_games_link = "https://play.google.com/store/apps/developer?id=Varnhold";
        m.Start();
        m.End(won: true);
        var won = m.Hud.level_success_panel!;
        var button = m.Button("rate_us_check", won);
        Assert.Equal("RATE US", Caption(button));
        // Bound by the builder and again by the button itself as it shows: still one call, one link a press.
        Assert.Single(button.OnClick.BoundCalls());
        Assert.True(m.Hud.rate_us_check_panel!.ActiveSelf);

        m.Press(answer, m.Hud.rate_us_check_panel);
        Assert.Equal(stored, m.Engine.Store.GetInt("yes_no_rate_us"));
        // The caption turns at once, before the panel is shown again.
        Assert.Equal(caption, Caption(button));
        // The won panel grows when shown; let it settle before the finger goes down.
        m.Engine.RunFrames(40, RealMission.Frame);
        m.Press(button);
        Assert.Equal(stored == 1 ? links.rate_us_link : links.more_games_link, Shell(m.Engine).Opened.Last());
        // The key is read again at the click: an answer written later changes where it goes.
        m.Engine.Store.SetInt("yes_no_rate_us", 1 - stored);
        m.Press(button);
        Assert.Equal(stored == 1 ? links.more_games_link : links.rate_us_link, Shell(m.Engine).Opened.Last());
        // Only the link follows the new value; the caption keeps its text, as the panel has been
        // neither answered nor shown again.
        Assert.Equal(caption, Caption(button));
    }

    [Theory]
    [InlineData("rate", false)]
    [InlineData("quit", true)]
    public void The_menu_rate_request_remembers_a_rating_and_its_close_quits(string button, bool quits)
    {
        PromoWorld.ResetStatics();
        // With rate_us_pressed at 0, the exit button brings up the rating request instead of
        // leaving at once.
        var m = new RealMenu(s => { s.SetInt("yes_no_rate_us", 1); s.SetInt("rate_us_pressed", 0); });
        m.Press("exit", m.Main);
        var panel = m.Menu.rate_us_panel!;
        Assert.True(panel.ActiveSelf);
        m.Engine.RunFrames(40, RealMenu.Frame);
        m.Press(button, panel);
        Assert.Equal(quits, m.Engine.QuitRequested);
        // Quitting leaves the key at 0, while rating stores 1.
        Assert.Equal(quits ? 0 : 1, m.Engine.Store.GetInt("rate_us_pressed"));
        if (quits) return;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(links.rate_us_link, Shell(m.Engine).Opened.Single());
    }

    static bool TopLinksIn(Get_Data_From_Server c) => c.top_new_games_links.Skip(1).All(l => l.Length > 0);

    // feed on, release passed, links for this very game, expected: null = the button is hidden, else "feed" or "fallback"
    [Theory]
    [InlineData(true, true, false, "feed")]
    [InlineData(true, true, true, "fallback")]
    [InlineData(false, true, false, null)]
    [InlineData(true, false, false, null)]
    public void The_new_games_button_opens_a_random_game_of_the_maker(bool online, bool released, bool ownLinks, string? opens)
    {
        using var w = new PromoWorld(root =>
        {
            FeedServer.Feed.WriteDemo(root);
            // Eight copies of this game's own link, so whichever slot is drawn is unusable and the
            // button has to fall back to more_games_link1.
            if (ownLinks)
                File.WriteAllText(Path.Combine(root, "inst", "inst_links.html"),
                    string.Join(",", Enumerable.Repeat("https://play.google.com/store/apps/details?id=com.varnhold.sniper", 8)));
        });
        if (!online) PromoSettings.PromoHost = null;
        // With the feed off the links would never come, so no condition is given to wait for.
        w.Start(online ? TopLinksIn : null);
        // Set before the load, since the menu decides from it whether the button is shown.
        read_date.dev_release = released;
        w.Load(MenuScene.Name);
        var button = Button(w.Engine, "top_new_games");
        if (opens == null)
        {
            Assert.False(button.SceneObject.ActiveInHierarchy);
            return;
        }
        Assert.True(button.SceneObject.ActiveInHierarchy);
        var seen = new HashSet<string>();
        // Forty draws from up to eight links make four different ones a low bar for a random
        // choice, while a fixed link would give just one.
        for (int i = 0; i < 40; i++)
        {
            UiScene.Press(w.Engine, button, PromoWorld.Frame);
            seen.Add(w.Shell.Opened.Last());
        }
        // One entry for each press: a button bound twice would give 80.
        Assert.Equal(40, w.Shell.Opened.Count);
        if (opens == "fallback") Assert.Equal(new[] { links.more_games_link1 }, seen);
        else
        {
            // Slots 1 to 8 of the links file; the empty slot 0 is never drawn. The file is cut at its
            // commas only, so an entry keeps the line feed before it; the opener drops it.
            var expected = w.Client.top_new_games_links.Skip(1).Select(l => l.Trim()).ToHashSet();
            Assert.Subset(expected, seen);
            Assert.True(seen.Count >= 4, "the link is not drawn at random");
        }
    }

    // platform, address opened by the pause panel's left and right tiles
    [Theory]
    [InlineData(RuntimePlatform.Android, "https://play.google.com/store/apps/details?id=com.varnhold.frontline", "https://play.google.com/store/apps/details?id=com.varnhold.coastal")]
    [InlineData(RuntimePlatform.WindowsDesktop, "https://play.google.com/store/apps/details?id=com.varnhold.frontline", "https://play.google.com/store/apps/details?id=com.varnhold.coastal")]
    [InlineData(RuntimePlatform.IPhone, "itms-apps://itunes.apple.com/app/id1160000001", "itms-apps://itunes.apple.com/app/id1160000002")]
    [InlineData(RuntimePlatform.LinuxDesktop, "https://play.google.com/store/apps/details?id=com.varnhold.frontline", "https://play.google.com/store/apps/details?id=com.varnhold.coastal")]
    public void The_pause_panel_tiles_open_the_store_page_the_platform_has(RuntimePlatform platform, string left, string right)
    {
        using var w = new PromoWorld(_ => { });
        // The tiles carry fixed links, so they have to work with the feed off.
        PromoSettings.PromoHost = null;
        // The platform is set before the scene is loaded and the tiles are built.
        w.Engine.Platform.Platform = platform;
        read_date.dev_release = true;
        w.Load(MissionScene.Name, 2);
        UiScene.Press(w.Engine, Button(w.Engine, "start_button"), PromoWorld.Frame);
        UiScene.Press(w.Engine, Button(w.Engine, "pause"), PromoWorld.Frame);
        var pause = w.Engine.FindObjectOfType<InGameGUI>()!.pause_panel!;
        Assert.True(pause.ActiveInHierarchy);
        UiScene.Press(w.Engine, Button(w.Engine, "get", pause.Transform.Find("static_ad_left")!.SceneObject), PromoWorld.Frame);
        Assert.Equal(left, w.Shell.Opened.Last());
        UiScene.Press(w.Engine, Button(w.Engine, "get", pause.Transform.Find("static_ad_right")!.SceneObject), PromoWorld.Frame);
        Assert.Equal(right, w.Shell.Opened.Last());
        Assert.Equal(2, w.Shell.Opened.Count);
    }

    [Fact]
    public void Before_the_release_date_the_gated_adverts_are_hidden_and_the_rest_stays()
    {
        using var w = new PromoWorld();
        w.Start(c => Get_Data_From_Server.native_counter == 5);
        read_date.dev_release = false;
        w.Load(MissionScene.Name, 2);
        UiScene.Press(w.Engine, Button(w.Engine, "start_button"), PromoWorld.Frame);
        var pause = w.Engine.FindObjectOfType<InGameGUI>()!.pause_panel!;
        // The panel is switched on directly, without the pause button, and frames run so that its
        // objects can hide themselves.
        pause.SetActive(true);
        w.Engine.RunFrames(2, PromoWorld.Frame);
        // ActiveSelf reads the tile's own switch, so the check cannot pass merely because a parent
        // is hidden.
        Assert.False(pause.Transform.Find("static_ad_left")!.SceneObject.ActiveSelf);
        Assert.False(pause.Transform.Find("static_ad_right")!.SceneObject.ActiveSelf);
        Assert.True(Button(w.Engine, "resume", pause).SceneObject.ActiveInHierarchy);

        w.Load(MenuScene.Name);
        // The icon is expected to be hidden, so the search has to include inactive objects to find
        // it.
        Assert.False(w.Engine.FindObjectOfType<native_icon_ad>(true)!.SceneObject.ActiveSelf);
        Assert.False(Button(w.Engine, "top_new_games").SceneObject.ActiveSelf);
        // This button does not depend on the release date, which shows that the gate hides single
        // adverts and not the whole group.
        Assert.True(Button(w.Engine, "more_games").SceneObject.ActiveInHierarchy);
    }
}
