/*
 * Prepares saved values and the ad service at launch while the main menu loads behind a progress
 * bar. OnCreated picks the starting coins and the country flag by build type, and has to run
 * before OnFirstFrame, which stores them through set_player_prefs. OnFirstFrame also starts the
 * menu load with activation held back and keeps the operation in asyncOperation. now_start, called
 * by fake_loading when its bar is full, lets that scene take over.
 */
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The start-up scene: development settings, ad consent, first-run values of the saved keys,
/// and the main menu loaded in the background until the fake progress bar has filled.
/// </summary>
public class preloadingscene : Component
{
    public bool can_show_direct_rate_us;
    public static bool ignore_country;
    public bool can_ignour_country;
    public bool doNotIncreaseCoins;
    public bool doNotAlterDateChecker;
    public SceneObject? ads_obj;
    public SceneObject? loading_panel;
    public SceneObject? dialog;
    public SceneLoadOperation? asyncOperation;
    public SceneObject? date_checker;
    public int default_coins = 10;

    IAdMediation? Ads => Engine.Service<IAdMediation>();

    protected override void OnCreated()
    {
        if (Engine.IsDevelopmentBuild) MakeTestingModeEnable();
        else
        {
            default_coins = 10;
            can_ignour_country = false;
        }
    }

    public void MakeTestingModeEnable()
    {
        if (date_checker != null && !doNotAlterDateChecker)
        {
            // Testing builds count the release date as passed.
            date_checker.GetComponent<IReleaseDateChecker>()?.check_release_for_year(2010);
        }
        can_ignour_country = true;
        // Reaches the store only when total_coins has no saved value; an existing balance stays as
        // it is.
        default_coins = doNotIncreaseCoins ? 20 : 999999;
    }

    protected override void OnFirstFrame()
    {
        yes_consent(1);
        ignore_country = can_ignour_country;
        set_player_prefs();

        asyncOperation = Engine.Scenes.LoadSceneAsync(MenuScene.Name);
        // Keeps the loaded menu from appearing until now_start allows it.
        asyncOperation.AllowSceneActivation = false;

        if (Ads != null && !Ads.HasConsentDecision)
        {
            dialog?.SetActive(true);
            return;
        }
        dialog?.SetActive(false);
        consent_taken();
    }

    public void yes_consent(int temp)
    {
        Ads?.SetConsent(temp == 1);
        dialog?.SetActive(false);
        consent_taken();
    }

    public void consent_taken()
    {
        Ads?.Initialise();
        start_loading();
    }

    public void start_loading() => loading_panel?.SetActive(true);

    public void set_player_prefs()
    {
        var s = Store;
        // These helpers write only missing keys, so a returning player's values survive each
        // launch and a newly added key still gets its first value.
        void Int(string key, int value) { if (!s.HasKey(key)) s.SetInt(key, value); }
        void Real(string key, float value) { if (!s.HasKey(key)) s.SetFloat(key, value); }
        void Text(string key, string value) { if (!s.HasKey(key)) s.SetString(key, value); }

        for (int n = 1; n <= 5; n++) Int("level_no_" + n + "_fail_count", 1);
        Int("Admob_ad_count", 1);
        Int("Unity_ad_count", 1);
        Int("Home_ad_count", 1);
        Int("Reward_ad_count", 1);
        Int("level_start_count", 1);
        Int("consent", -1);
        Text("which_country", "");
        Real("fake_loading_time_factor", 6.0f);
        Int("total_coins", default_coins);
        Real("level_end_total_fps", 60.0f);
        // The sensitivity itself (the slider shows half): 1.0 is the middle of the slider.
        Real("sen_value", 1.0f);
        Int("air_strike_count", 2);
        Int("medic_pack_count", 3);
        // 1 counts as a yes already given, so the mission-end screen skips its question; -1 makes
        // it ask.
        Int("yes_no_rate_us", can_show_direct_rate_us ? 1 : -1);
        // The static volume is set along with the key, so both agree on the first run.
        if (!s.HasKey("sound_value")) { s.SetFloat("sound_value", 0.5f); GameManager1.sound_volume = 0.5f; }
        if (!s.HasKey("music_value")) { s.SetFloat("music_value", 0.5f); GameManager1.music_volume = 0.5f; }
        Int("grenade_count", 2);
        Int("tut", 0);
        Int("rate_us_pressed", 0);

        sensitivity_value.apply_stored(s);
        show_values.RefreshAll(Engine);
    }

    public void now_start()
    {
        // Does nothing if no load has been started.
        if (asyncOperation != null) asyncOperation.AllowSceneActivation = true;
    }
}
