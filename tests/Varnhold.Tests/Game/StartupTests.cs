/*
 * Tests what preloadingscene writes and starts on launch. Launch builds an engine with local ads
 * and a store, registers a small start scene holding the boot component, loads it and steps one
 * frame; each test then reads the store, the ads or the boot object. A test passes its own store
 * to play a later launch, or a setup action to change the boot settings. Without a store, each
 * launch gets an empty one in memory.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

public class StartupTests
{
    static (Engine engine, preloadingscene boot, LocalAdMediation ads) Launch(PersistentStore? store = null, bool dev = false, Action<preloadingscene>? setup = null)
    {
        var log = new DebugLog { WriteToConsole = false };
        var engine = new Engine(new EngineOptions { Seed = 1, Log = log, DevelopmentBuild = dev, Store = store ?? PersistentStore.InMemory(log) });
        var ads = new LocalAdMediation(null, log);
        engine.SetService<IAdMediation>(ads);
        // The boot component starts loading the menu in the background, so a scene of this name
        // has to be registered.
        engine.Scenes.Register("main_menu", e => e.CreateObject("menu"));
        preloadingscene boot = null!;
        engine.Scenes.Register("start", e =>
        {
            var panel = e.CreateObject("loading_panel");
            // Hidden first, so that finding it active after the launch shows that the boot
            // component opened it.
            panel.SetActive(false);
            var dialog = e.CreateObject("dialog");
            // Assigned inside the scene's factory, so boot is null until LoadNow below has run.
            boot = e.CreateObject("boot").AddComponent<preloadingscene>(p => { p.loading_panel = panel; p.dialog = dialog; setup?.Invoke(p); });
        });
        engine.Scenes.LoadNow("start");
        engine.Step(1 / 60f);
        return (engine, boot, ads);
    }

    public static TheoryData<string, object> ReleaseFirstRun => new()
    {
        { "total_coins", 10 }, { "air_strike_count", 2 }, { "medic_pack_count", 3 }, { "level_no_1_fail_count", 1 },
        { "level_no_5_fail_count", 1 }, { "Admob_ad_count", 1 }, { "Unity_ad_count", 1 }, { "Home_ad_count", 1 },
        { "Reward_ad_count", 1 }, { "level_start_count", 1 },
        { "consent", -1 }, { "which_country", "" }, { "fake_loading_time_factor", 6f }, { "level_end_total_fps", 60f },
        { "sen_value", 1.0f }, { "yes_no_rate_us", -1 }, { "sound_value", 0.5f }, { "music_value", 0.5f },
        { "grenade_count", 2 }, { "tut", 0 }, { "rate_us_pressed", 0 },
    };

    [Theory]
    [MemberData(nameof(ReleaseFirstRun))]
    public void First_launch_of_a_release_build_writes_every_first_run_value(string key, object expected)
    {
        var (engine, _, _) = Launch();
        Assert.True(engine.Store.HasKey(key));
        // The type of the expected value picks the getter. Each fallback differs from every
        // expected value, so a missing key cannot pass as a stored one.
        object actual = expected switch
        {
            int => engine.Store.GetInt(key, int.MinValue),
            float => engine.Store.GetFloat(key, float.NaN),
            _ => engine.Store.GetString(key, "<absent>"),
        };
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, -1)]
    public void First_launch_asks_about_rating_only_where_the_direct_prompt_is_off(bool direct, int expected)
    {
        var (engine, _, _) = Launch(setup: p => p.can_show_direct_rate_us = direct);
        // With the direct prompt on, the answer is stored as 1 at once; otherwise -1 is stored.
        Assert.Equal(expected, engine.Store.GetInt("yes_no_rate_us"));
    }

    [Theory]
    [InlineData(false, 999999)]
    [InlineData(true, 20)]
    public void Development_build_starts_rich_and_ignores_the_country(bool doNotIncreaseCoins, int coins)
    {
        var (engine, _, _) = Launch(dev: true, setup: p => p.doNotIncreaseCoins = doNotIncreaseCoins);
        // A release build starts with 10 coins; a development build gets 999999, or 20 when
        // doNotIncreaseCoins is set.
        Assert.Equal(coins, engine.Store.GetInt("total_coins"));
        Assert.True(preloadingscene.ignore_country);
    }

    [Fact]
    public void Second_launch_keeps_every_stored_value_even_with_no_coins_left()
    {
        var log = new DebugLog { WriteToConsole = false };
        var store = PersistentStore.InMemory(log);
        // Zero coins is the edge case: a stored 0 must count as present, or a player who spent
        // everything would get the first-run 10 again. The other values also differ from the
        // first-run ones, such as 1.7 against 1.0, so an overwrite would show.
        store.SetInt("total_coins", 0);
        store.SetInt("air_strike_count", 0);
        store.SetFloat("sen_value", 1.7f);
        store.SetInt("yes_no_rate_us", 1);
        store.SetFloat("sound_value", 0.2f);
        store.SetFloat("music_value", 0.9f);
        // On an empty store this setting would write -1 for the rating answer, so the 1 read below
        // proves that the stored answer was kept.
        var (engine, _, _) = Launch(store, setup: p => p.can_show_direct_rate_us = false);
        Assert.Equal((0.2f, 0.9f), (engine.Store.GetFloat("sound_value"), engine.Store.GetFloat("music_value")));
        Assert.Equal(0, engine.Store.GetInt("total_coins"));
        Assert.Equal(0, engine.Store.GetInt("air_strike_count"));
        Assert.Equal(1.7f, engine.Store.GetFloat("sen_value"));
        Assert.Equal(1, engine.Store.GetInt("yes_no_rate_us"));
    }

    [Fact]
    public void Consent_is_granted_automatically_the_dialog_stays_hidden_and_ads_initialise_twice()
    {
        var (engine, boot, ads) = Launch();
        Assert.True(ads.ConsentGranted);
        Assert.Equal(2, ads.InitialiseCount);
        Assert.False(boot.dialog!.ActiveSelf);
        Assert.True(boot.loading_panel!.ActiveSelf);
        // The next scene is requested but still held back after the first frame.
        Assert.False(boot.asyncOperation!.AllowSceneActivation);
    }

    [Fact]
    public void Weapon_choice_reads_one_on_a_fresh_install()
    {
        var (engine, _, _) = Launch();
        Assert.False(engine.Store.HasKey("weapon_sel_1"));
        // Drops any instance left by another test, so that the next access builds a new one.
        game_data.SetInstance(null);
        Assert.Equal(1, game_data.Instance.ist_weapon_no);
        // The launch left this key absent; reading the weapon number wrote the default 1.
        // Assigning the property below writes through to the same key.
        Assert.Equal(1, engine.Store.GetInt("weapon_sel_1"));
        game_data.Instance.ist_weapon_no = 3;
        Assert.Equal(3, engine.Store.GetInt("weapon_sel_1"));
    }
}
