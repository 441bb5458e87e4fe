/*
 * Loads the mission scene in a PromoWorld, ends it won or lost, and compares the analytics events
 * and stored counters with what is expected. Mission starts the client and then loads a level, End
 * sends the result to the HUD, and Events flattens what was sent into one string, so that order
 * and repeats are compared too. The last test follows the coins from a won mission through the
 * house interstitial to the sponsor panel.
 */
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.UI;

namespace Varnhold.Tests.Promo;

/// <summary>Analytics events and counters from the real mission scene.</summary>
[Collection("promo")]
public class AnalyticsTests
{
    /// <summary>
    /// The feed writer does nothing, so no house adverts are supplied. Start comes before Load,
    /// because without the client no events are sent.
    /// </summary>
    static PromoWorld Mission(int level, Action<PersistentStore>? keys = null)
    {
        var w = new PromoWorld(_ => { }, keys: keys);
        w.Start();
        w.Load(MissionScene.Name, level);
        return w;
    }

    static void End(PromoWorld w, bool won)
    {
        w.Engine.FindWithTag("ingamegui")!.SendMessage("game_is_ended", won);
        // Just over a second, for the HUD to bring up the result.
        w.Engine.RunFrames(70, PromoWorld.Frame);
    }

    /// <summary>The events sent, leaving out the advert counts unless <paramref name="ads"/>.</summary>
    static string Events(PromoWorld w, bool ads = false) => string.Join(" ", w.Analytics.Events.Where(e => ads || !e.Name.Contains("_For_")).Select(e => e.Name + "=" + string.Join(",", e.Parameters.Select(p => p.Key + ":" + p.Value))));

    [Fact]
    public void The_first_start_of_each_new_level_is_reported_once()
    {
        using var w = Mission(1, s => s.SetInt("level_start_count", 1));
        // The level is reported when it equals level_start_count, which then moves on by one.
        // Level 1 played again no longer matches the count of 2, but level 2 does.
        Assert.Equal("varn0_Level_Start=level_number:1", Events(w));
        Assert.Equal(2, w.Engine.Store.GetInt("level_start_count"));
        w.Load(MissionScene.Name, 1);
        Assert.Equal("varn0_Level_Start=level_number:1", Events(w));
        w.Load(MissionScene.Name, 2);
        Assert.Equal("varn0_Level_Start=level_number:1 varn0_Level_Start=level_number:2", Events(w));
    }

    [Theory]
    [InlineData(3, 3, "varn0_Level_Complete=level_number:3")]
    [InlineData(2, 5, "varn0_Level_Complete=level_number:2")]
    [InlineData(5, 2, "varn0_Level_Complete=level_number:5 varn0_Level_Complete=level_number:5")]
    public void A_won_mission_is_reported_and_again_when_still_beyond_the_unlocked_levels(int level, int unlocked, string events)
    {
        // A start count of 99 matches none of these levels, which keeps start events out of the
        // string. Level 5 with 2 unlocked sends the completion twice; level 3 with 3 unlocked, or
        // level 2 with 5, sends it once.
        using var w = Mission(level, s => { s.SetInt("levels_unlocked", unlocked); s.SetInt("level_start_count", 99); });
        End(w, won: true);
        Assert.Equal(events, Events(w));
    }

    [Theory]
    [InlineData(3, "varn0_Level_no_3=_Fail_count_is:3", 2)]
    [InlineData(1, "varn0_Level_no_1=_Fail_count_is:1", 2)]
    [InlineData(6, "", 1)]
    public void A_lost_mission_of_the_first_five_levels_is_reported_and_counted(int level, string events, int countAfter)
    {
        using var w = Mission(level, s =>
        {
            s.SetInt("level_start_count", 99);
            // Level 6 gets a counter as well, so its staying at 1 shows that the level was passed
            // over and not that the key was missing.
            for (int n = 1; n <= 6; n++) s.SetInt("level_no_" + n + "_fail_count", 1);
        });
        End(w, won: false);
        Assert.Equal(events, Events(w));
        Assert.Equal(countAfter, w.Engine.Store.GetInt("level_no_" + level + "_fail_count"));
    }

    [Theory]
    [InlineData("home", "varn0_For_Home", "Home_ad_count")]
    [InlineData("unity", "varn0_For_Unity", "Unity_ad_count")]
    [InlineData("reward", "varn0_For_Reward", "Reward_ad_count")]
    [InlineData("admob", "varn0_For_Admob", "Admob_ad_count")]
    [InlineData("Home", null, "Home_ad_count")]
    [InlineData("", null, "Home_ad_count")]
    public void Adverts_are_counted_by_kind(string kind, string? eventName, string key)
    {
        using var w = new PromoWorld(_ => { }, keys: s => s.SetInt(key, 1));
        w.Start();
        var counter = w.Client.GetComponent<Ads_Count_Analytics>()!;
        counter.Push_Ad_Data(kind);
        counter.Push_Ad_Data(kind);
        // Kinds are matched exactly: "Home" and an empty kind send nothing and leave the counter
        // alone.
        if (eventName == null)
        {
            Assert.Empty(w.Analytics.Events);
            Assert.Equal(1, w.Engine.Store.GetInt(key));
            return;
        }
        // The event carries the count from before the increase, so a stored 1 gives 1 and then 2,
        // and leaves 3 behind.
        Assert.Equal($"{eventName}=_Ad_count:1 {eventName}=_Ad_count:2", Events(w, ads: true));
        Assert.Equal(3, w.Engine.Store.GetInt(key));
    }

    [Fact]
    public void Without_the_client_nothing_is_sent()
    {
        // Start is left out here, and with it the client; the fail counter stays untouched as
        // well.
        using var w = new PromoWorld(_ => { });
        w.Load(MissionScene.Name, 3);
        End(w, won: false);
        Assert.Empty(w.Analytics.Events);
        Assert.Equal(0, w.Engine.Store.GetInt("level_no_3_fail_count"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sponsor_panel_doubles_the_coins_when_it_runs_out(bool watch)
    {
        using var w = Mission(2, s => { s.SetInt("total_coins", 50); s.SetInt("level_start_count", 99); s.SetInt("Reward_ad_count", 1); });
        UiScene.Press(w.Engine, w.Engine.FindObjectsOfType<UIButton>().Single(b => b.Name == "start_button"), PromoWorld.Frame);
        // Kills are set by hand so that the mission earns something; the figure must be in place
        // before the mission ends.
        GameManager.soldier_killed = 4;
        End(w, won: true);
        var hud = w.Engine.FindObjectOfType<InGameGUI>()!;
        int earned = hud.total_coins;
        Assert.True(earned > 0);
        // The earnings are already banked here, so doubling later adds the same amount once more.
        Assert.Equal(50 + earned, w.Engine.Store.GetInt("total_coins"));
        // The result brings the house interstitial: its close button frees up when the countdown ends.
        var ci = w.Engine.FindObjectOfType<Custom_Interstitial>()!;
        Assert.True(ci.inst_bg!.SceneObject.ActiveInHierarchy);
        var close = ci.inst_bg.SceneObject.GetComponentsInChildren<UIButton>().Single(b => b.Name == "close");
        UiScene.Press(w.Engine, close, PromoWorld.Frame);
        // The first press came during the countdown and must do nothing.
        Assert.True(ci.inst_bg.SceneObject.ActiveInHierarchy);
        // 320 frames, a little over the five seconds of the countdown.
        w.Engine.RunFrames(5 * 60 + 20, PromoWorld.Frame);
        Assert.False(ci.TimerImageObj!.ActiveSelf);
        UiScene.Press(w.Engine, close, PromoWorld.Frame);
        Assert.False(ci.inst_bg.SceneObject.ActiveInHierarchy);
        var button = hud.level_success_panel!.GetComponentsInChildren<UIButton>().Single(b => b.Name == "double_coins");
        UiScene.Press(w.Engine, button, PromoWorld.Frame);
        // The button goes at once, so the reward cannot be claimed twice.
        Assert.False(button.SceneObject.ActiveSelf);
        var sponsor = w.Engine.FindObjectOfType<sponsor_panel>()!;
        Assert.True(sponsor.panel!.ActiveInHierarchy);
        Assert.Contains("varn0_For_Reward=_Ad_count:1", Events(w, ads: true));
        if (!watch)
        {
            var skip = sponsor.panel.GetComponentsInChildren<UIButton>().Single(b => b.Name == "skip");
            UiScene.Press(w.Engine, skip, PromoWorld.Frame);
        }
        w.Engine.RunFrames(4 * 60, PromoWorld.Frame);
        // After four seconds nothing has been paid yet, even when the panel is being watched.
        Assert.Equal(50 + earned, w.Engine.Store.GetInt("total_coins"));
        w.Engine.RunFrames(70, PromoWorld.Frame);
        Assert.False(sponsor.panel.ActiveInHierarchy);
        // With 40 coins earned, watching to the end would leave 50 + 80 = 130 and skipping 90.
        Assert.Equal(watch ? 50 + 2 * earned : 50 + earned, w.Engine.Store.GetInt("total_coins"));
        Assert.Equal(watch, hud.doubled_panel!.ActiveSelf);
    }
}
