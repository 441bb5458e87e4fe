using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Player;

/// <summary>
/// The scripted campaign from start-up through the real scenes the game registers: the start-up
/// scene, the main menu with its language panel, level list, armoury and store, and the missions.
/// </summary>
public class CampaignTests : IDisposable
{
    public void Dispose()
    {
        LaunchOptions.Reset();
        PlayerRig.Autoplay = false;
    }

    /// <summary>A fresh install (with the keys given written first) and the campaign made by the start-up scene.</summary>
    internal static (Engine engine, campaign_player campaign) Start(int seed, Action<PersistentStore>? keys = null, Action<campaign_player>? setup = null)
    {
        GameManager.ResetStatics();
        game_starter.ResetStatics();
        main_menu_1.ResetStatics();
        GameManager1.make_weapon_selection = false;
        game_data.SetInstance(null);
        bullet_manager.SetInstance(null);
        LaunchOptions.Reset();
        LaunchOptions.Autoplay = true;
        LaunchOptions.Campaign = true;
        var log = new DebugLog { WriteToConsole = false };
        var engine = new Engine(new EngineOptions { Seed = seed, Log = log, Store = PersistentStore.InMemory(log) });
        var start = GameEntry.Register(engine, launchProcesses: false);
        Assert.Equal(StartupScene.Name, start);
        keys?.Invoke(engine.Store);
        engine.Scenes.LoadNow(start);
        var campaign = engine.FindObjectOfType<campaign_player>()!;
        campaign.quit_when_done = false;
        setup?.Invoke(campaign);
        return (engine, campaign);
    }

    internal static void Run(Engine engine, campaign_player campaign, int minutes)
    {
        campaign.menu_patience = Math.Min(campaign.menu_patience, 600);
        campaign.mission_patience = Math.Min(campaign.mission_patience, 60 * 60 * minutes - 100);
        bool done = engine.RunUntil(() => campaign.finished, 60 * 60 * minutes);
        if (campaign.timed_out) Assert.Fail(campaign.lines[^1]);
        Assert.True(done, $"the campaign did not end: in {engine.Scenes.ActiveSceneName} at level {campaign.level} waiting for {campaign.waiting_for} (loading {engine.Scenes.IsLoading}, time {engine.Time.Time:0}, scale {engine.Time.TimeScale}); {string.Join(" | ", campaign.lines)}");
    }

    [Fact]
    public void Short_campaign_from_a_fresh_install_wins_two_levels_through_the_menus_and_sums_up()
    {
        var (engine, campaign) = Start(7, setup: c => c.last_level = 2);
        Run(engine, campaign, 30);

        Assert.Equal(3, campaign.lines.Count);
        Assert.Matches(@"^level 1 victory coins=\d+ kills=\d+ headshots=\d+ total=\d+$", campaign.lines[0]);
        Assert.Matches(@"^level 2 victory coins=\d+ kills=\d+ headshots=\d+ total=\d+", campaign.lines[1]);
        Assert.StartsWith("campaign complete: levels won=2 of 2 defeats=0", campaign.lines[2]);
        Assert.False(campaign.timed_out);
        Assert.Equal("campaign complete", LaunchOptions.AutoplayResult?[..17]);
        // It went the player's way: the language was chosen on the panel, and the wins opened the levels.
        Assert.Equal(MissionScene.Name, engine.Scenes.ActiveSceneName);
        Assert.Equal(1, engine.Store.GetInt("language_selected"));
        Assert.Equal(3, engine.Store.GetInt("levels_unlocked"));
    }

    /// <summary>
    /// What a fresh install with these coins, items and first-rifle magazine level buys before level 1:
    /// the magazine upgrade costs 200, a medical kit 150, an air strike 300; with the magazine at its
    /// top the next rifle (800) once its own first upgrade (300) is paid for too. It buys only what the
    /// coins left pay for, and goes in with the rifle it bought; a rifle that would leave nothing for the
    /// field items still missing waits, and the items come first.
    /// </summary>
    public static TheoryData<int, int, int, int, string, int, int> Purchases => new()
    {
        { 200, 3, 2, 1, "clipsize2", 0, 1 },
        { 199, 3, 2, 1, "", 199, 1 },
        { 199, 0, 2, 1, "medic1", 49, 1 },
        { 350, 0, 0, 1, "clipsize2,medic1", 0, 1 },
        { 650, 1, 0, 1, "clipsize2,medic1,airstrike1", 0, 1 },
        { 449, 3, 0, 1, "clipsize2", 249, 1 },
        { 1100, 3, 2, 3, "rifle2,clipsize2", 0, 2 },
        { 1099, 3, 2, 3, "", 1099, 1 },
        { 1099, 3, 2, 2, "clipsize3", 599, 1 },
        { 1100, 1, 2, 3, "medic1", 950, 1 },
        { 1250, 1, 2, 3, "rifle2,clipsize2,medic1", 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void It_buys_only_what_the_coins_it_has_pay_for(int coins, int medics, int strikes, int clip, string bought, int left, int rifle)
    {
        var (engine, campaign) = Start(7, s =>
        {
            s.SetInt("weapon_1_clipsize", clip);
            s.SetInt("total_coins", coins);
            s.SetInt("medic_pack_count", medics);
            s.SetInt("air_strike_count", strikes);
        }, c => c.last_level = 1);
        int lowest = int.MaxValue;
        bool refused = false;
        bool done = engine.RunUntil(() =>
        {
            lowest = Math.Min(lowest, engine.Store.GetInt("total_coins"));
            refused |= engine.FindWithTag("nec") != null;
            return campaign.finished || engine.Scenes.ActiveSceneName == MissionScene.Name;
        }, 60 * 60 * 5);
        Assert.True(done, "never reached the mission");
        Assert.Equal(MissionScene.Name, engine.Scenes.ActiveSceneName);
        Assert.Equal(left, engine.Store.GetInt("total_coins"));
        Assert.True(lowest >= 0);
        // The not-enough-coins panel never came up: nothing was tried that the coins did not cover.
        Assert.False(refused);

        Run(engine, campaign, 10);
        string line = campaign.lines[0];
        if (bought.Length == 0) Assert.DoesNotContain("bought=", line);
        else Assert.EndsWith(" bought=" + bought, line);
        // The rifle went in with what was bought.
        Assert.Equal(rifle, game_data.Instance.ist_weapon_no);
        int expectedClip = bought.Contains("clipsize") ? (rifle == 1 ? clip + 1 : 2) : rifle == 1 ? clip : 1;
        Assert.Equal(expectedClip, game_data.Instance.ist_clip_size);
    }

    [Fact]
    public void A_menu_without_the_button_it_needs_ends_the_run_with_timeout_and_where_it_was()
    {
        // Level 5 of a fresh install is locked: its button is never there to press.
        var (engine, campaign) = Start(7, setup: c => { c.first_level = 5; c.menu_patience = 300; });
        Assert.True(engine.RunUntil(() => campaign.finished, 60 * 60));
        Assert.True(campaign.timed_out);
        Assert.StartsWith("timeout in main_menu at level 5, waiting for level 5 in the level list; buttons shown: ", campaign.lines.Single());
        Assert.Contains("level_1[level_btn_pressed(1)]", campaign.lines.Single());
        Assert.Null(LaunchOptions.AutoplayResult);
        Assert.True(LaunchOptions.CampaignStopped);
    }

    [Fact]
    public void A_level_lost_again_and_again_is_retried_a_bounded_number_of_times()
    {
        // No rifle could win this: a magazine of one and a player who dies at once.
        var (engine, campaign) = Start(7, setup: c => { c.last_level = 1; c.max_retries = 1; });
        engine.RunUntil(() => engine.Scenes.ActiveSceneName == MissionScene.Name, 60 * 60);
        var kill = engine.CreateObject("kill");
        kill.SurviveSceneLoads();
        kill.AddComponent<KillPlayer>();
        Run(engine, campaign, 3);
        Assert.Equal(3, campaign.lines.Count);
        Assert.StartsWith("level 1 defeat", campaign.lines[0]);
        Assert.StartsWith("level 1 defeat", campaign.lines[1]);
        Assert.StartsWith("campaign stopped: levels won=0 of 1 defeats=2", campaign.lines[2]);
        Assert.False(campaign.timed_out);
        Assert.True(LaunchOptions.CampaignStopped);
    }

    /// <summary>Fails every mission as soon as it runs, the way the mission's own end does it.</summary>
    sealed class KillPlayer : Component
    {
        protected internal override void OnFrame()
        {
            var hud = Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
            if (hud != null && hud.Mode == 0 && !hud.is_game_ended) hud.SceneObject.SendMessage("game_is_ended", false);
        }
    }
}
