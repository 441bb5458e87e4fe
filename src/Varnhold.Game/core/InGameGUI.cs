/*
 * Runs the player's side of a mission, from the health and item labels through pausing to the
 * results, the coin payout and the way out. Values come in through public methods such as
 * health_changes, set_items_gui_values and game_is_ended, while the button handlers switch panels
 * and keep Mode and Time.TimeScale in step. Kill, vehicle and headshot totals are read from
 * GameManager's static fields; coins, unlocked levels and the rating answer live in Store.
 * game_is_ended works out the results at once and Mode becomes 2 a second later. The menu is
 * reached through loading_obj, which is sent the scene's name.
 */
using System.Collections;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The mission HUD and the mission-end screen: health, kills, items, pause menu, results,
/// coins, level unlock and the rating check. Sits on the object tagged "ingamegui".
/// </summary>
public partial class InGameGUI : Component
{
    public Component? banner_script;
    public static int rate_us_iterator = 1;
    public static int ads_counter;
    public UIImage? health_img;
    public Texture? blue_health;
    public float native_width = 1280f, native_height = 800f;
    public bool is_game_ended;
    public bool game_status;
    public int soldier_killed, infantry_units_killed, heli_destroyed;
    public int total_coins;
    public int player_health = 100;
    public int level_no;
    public int failure_rand;
    public List<string> failure_string = new()
    {
        "Losing health too soon?\nGet a med kit and last longer!",
        "Out of major firepower?\nVisit the armory to get blasting\n at it again!",
        "Protect yourself from bullets\n with this Kevlar coated armor",
        "Feeling overwhelmed?\nOrder in the airforce to \n eliminate the resistance",
    };
    public int total_air_strikes, total_shields, total_medic_packs;
    public store_item_controller? store_controller;
    /// <summary>
    /// The part of health above 100, worked out by health_changes; 0 when there is none.
    /// </summary>
    public int shield_value;
    public Component? store_script;
    public int last_saved_missile_count;
    public int store_random_help_index;
    public SceneObject? ads_obj;
    public bool loading;
    public SceneObject? rocket_launcher_obj;
    public int total_level_rockets;
    /// <summary>-1 before the start button, 0 playing, 1 paused, 2 ended.</summary>
    public int Mode;
    public int rocket_remaining;
    public bool should_show_crosshair, red_cross_hair;
    public bool can_fire;
    public bool should_show_rate_us;
    public SceneObject? loading_obj;
    public SceneObject? store_panel, ingame_penel, pause_panel, level_success_panel, level_fail_panel,
        rate_us_panel, rate_us_check_panel, scrath_panel, not_enough_coin_panel;
    public UIText? air_strike_count, medi_kit_count, health_value_count, enemies_killed_count,
        game_end_total_coins, game_end_enimies_killed_count, game_end_headshots_count;
    public SceneObject? doubled_panel;
    public UIText? double_coins_text, level_failed_total_coins, level_failed_enimies_killed_count, level_failed_headshots_count;
    public SceneObject? warning_panel;
    public List<SceneObject> Victory_particles = new();

    static readonly Message PlayClickSound = Message.Get("play_click_sound");
    static readonly Message Click = Message.Get("Click");
    static readonly Message PlayRequestAirStrike = Message.Get("play_request_air_strike");
    static readonly Message SetPrevPanel = Message.Get("set_prev_panel");
    static readonly Message ButtonItemClicked = Message.Get("button_item_clicked");
    static readonly Message StartLoading = Message.Get("start_loading");
    static readonly Message StartLoadingLoaded = Message.Get("start_loading_loaded");

    IAdMediation? Ads => Engine.Service<IAdMediation>();

    // Kill counts are made once, with the first HUD: a kill mid-battle builds no text.
    static string[]? _counts;
    // So are the mission's coin totals, which are multiples of 5 (10 a kill or helicopter, 5 a
    // humvee) and pass 999 in later levels: the result frame then builds no text either.
    static string[]? _coinTexts;
    /// <summary>
    /// The table covers 0 to 9995 coins (1999 × 5); larger totals are formatted when asked for.
    /// </summary>
    const int CoinStep = 5, CoinTextCount = 2000;

    /// <summary>
    /// Falls back to ToString for negative numbers, for 1000 and up, and before the first OnCreated
    /// has built the table.
    /// </summary>
    internal static string Count(int n) => _counts != null && n >= 0 && n < _counts.Length ? _counts[n] : n.ToString();

    internal static string Coins(int n)
    {
        // 1250 is found at index 250. A total that is not a multiple of 5, or is 10000 or more,
        // goes on to Count.
        if (_coinTexts != null && n >= 0 && n % CoinStep == 0 && n / CoinStep < _coinTexts.Length) return _coinTexts[n / CoinStep];
        return Count(n);
    }

    protected override void OnCreated()
    {
        // The tables are static, so a HUD created after a scene reload finds them already built.
        if (_counts == null)
        {
            var counts = new string[1000];
            for (int i = 0; i < counts.Length; i++) counts[i] = i.ToString();
            var coins = new string[CoinTextCount];
            for (int i = 0; i < coins.Length; i++)
            {
                int n = i * CoinStep;
                // Totals below 1000 reuse the strings of the count table: index 199 shares "995",
                // and index 200 makes a new "1000".
                coins[i] = n < counts.Length ? counts[n] : n.ToString();
            }
            _coinTexts = coins;
            _counts = counts;
        }
        Mode = 0;
        player_health = 100;
        Engine.Screen.SleepTimeout = Screen.NeverSleep;
        Engine.Screen.Orientation = ScreenOrientation.LandscapeLeft;
    }

    protected override void OnFirstFrame()
    {
        store_script = GetComponent<IItemStore>() as Component;
        store_controller = Engine.FindWithTag("store_item_controller")?.GetComponent<store_item_controller>();
        level_no = GameManager.level_no;
        // A copy taken at mission start; later changes to enemy_spawner.max_rockets do not reach
        // it.
        total_level_rockets = enemy_spawner.max_rockets;
        last_saved_missile_count = Store.GetInt("saved_missiles", 0);
        can_fire = false;
        ads_obj = Engine.FindWithTag("ads_obj");
        red_cross_hair = false;
        if (!Store.HasKey("video_watched")) Store.SetInt("video_watched", 0);
        update_soldier_killed();
        // Zero damage means full health, so this draws the bar and its number for the first time.
        health_changes(0);
    }

    // ---- during play ----

    public void health_changes(int overall_damage)
    {
        // overall_damage is the total taken so far, not the latest hit: 30 gives health 70, -25
        // gives health 100 with shield 25, and 120 gives 0. The shield is cleared first because
        // only the branch above 100 writes it again.
        shield_value = 0;
        player_health = 100 - overall_damage;
        // Health is not yet capped here and may be above 100 or below 0, so the fill needs its own
        // clamp.
        float fill = Math.Clamp(player_health / 100f, 0f, 1f);
        if (health_img != null)
        {
            // Once low, the bar keeps its warning picture even after healing.
            if (fill <= 0.2f && blue_health != null) health_img.Sprite = blue_health;
            health_img.FillAmount = fill;
        }
        if (player_health > 100)
        {
            shield_value = player_health - 100;
            player_health = 100;
        }
        else if (player_health < 0) player_health = 0;
        SetText(health_value_count, Count(player_health));
    }

    public void update_soldier_killed()
    {
        SetText(enemies_killed_count, Count(GameManager.soldier_killed));
        // The victory panel's label is kept up to date during play; ComputeResults writes it again
        // with the final count.
        SetText(game_end_enimies_killed_count, Count(GameManager.soldier_killed));
    }

    public void set_items_gui_values(int air_strike_value, int medic_pack_value, int shield_count_value)
    {
        // The button handlers read these copies to choose between using an item and opening the
        // store, so they must be refreshed whenever the stock changes.
        total_air_strikes = air_strike_value;
        total_medic_packs = medic_pack_value;
        total_shields = shield_count_value;
        SetText(air_strike_count, Count(total_air_strikes));
        SetText(medi_kit_count, Count(total_medic_packs));
    }

    public void refresh_values() => store_controller?.calculate_variable_values();

    public void permit_to_fire() => StartRoutine(PermitToFire());

    /// <summary>
    /// can_fire stays false from the first frame until 0.3 seconds after permit_to_fire is called.
    /// </summary>
    IEnumerator PermitToFire()
    {
        yield return new WaitSeconds(0.3f);
        can_fire = true;
    }

    public void start_play()
    {
        // Pausing leaves the time scale at 0, so it is put back before the reload rather than
        // trusting the new scene to do it.
        Time.TimeScale = 1f;
        Engine.Scenes.ReloadActiveScene();
    }

    /// <summary>
    /// The saved count can only go down here: 5 saved with 3 remaining becomes 3, while 2 saved
    /// with 4 remaining stays 2.
    /// </summary>
    public void check_for_rockets() => Store.SetInt("saved_missiles", Math.Min(Store.GetInt("saved_missiles"), rocket_remaining));

    // ---- buttons ----

    public void paused_btn_pressed()
    {
        show_ad_without_date_checker("");
        Show_Banner();
        ingame_penel?.SetActive(false);
        pause_panel?.SetActive(true);
        // Time scale and Mode change together. resume_pressed restores both, and every other way
        // out of the pause panel has to set the time scale back to 1 itself.
        Time.TimeScale = 0f;
        Mode = 1;
        SendToCamera(PlayClickSound);
    }

    public void resume_pressed()
    {
        Hide_Banner();
        Time.TimeScale = 1f;
        Mode = 0;
        ingame_penel?.SetActive(true);
        pause_panel?.SetActive(false);
        SendToCamera(PlayClickSound);
    }

    public void restart_btn_pressed()
    {
        Time.TimeScale = 1f;
        if (loading_obj != null)
        {
            loading_obj.SetActive(true);
            // Sends no scene name, unlike GoTo: this message is a different one from the
            // start_loading used for the main menu.
            loading_obj.SendMessage(StartLoadingLoaded);
        }
        SendToCamera(PlayClickSound);
    }

    public void home_btn_pressed()
    {
        Time.TimeScale = 1f;
        SetVictoryParticles(false);
        GoTo("main_menu");
        SendToCamera(PlayClickSound);
    }

    public void next_button_pressed()
    {
        Time.TimeScale = 1f;
        // The static number carries the choice into the next mission, where OnFirstFrame copies it
        // back into level_no. Both are raised so that they agree until then, and before the
        // warm-up, which must be given the new level.
        level_no += 1;
        GameManager.level_no += 1;
        // The menu and the armoury come first: time enough to make the next level's ground ahead.
        MissionWarmUp.ForLevel(GameManager.level_no);
        GameManager1.make_weapon_selection = true;
        SetVictoryParticles(false);
        GoTo("main_menu");
        SendToCamera(PlayClickSound);
    }

    public void buy_button_pressed()
    {
        if (store_panel != null)
        {
            store_panel.SetActive(true);
            // Hands the store the failure panel as its previous panel, where OpenStore hands it
            // the play panel.
            store_panel.SendMessage(SetPrevPanel, level_fail_panel, SendMessageOptions.DontRequireReceiver);
        }
        level_fail_panel?.SetActive(false);
        SendToCamera(PlayClickSound);
    }

    public void air_strike_pressed()
    {
        if (total_air_strikes > 0)
        {
            // The stock is not lowered here; total_air_strikes changes only when
            // set_items_gui_values brings a new figure.
            store_controller?.bombard_enemies();
            SendToCamera(PlayRequestAirStrike, SendMessageOptions.DontRequireReceiver);
            return;
        }
        OpenStore(2);
    }

    public void medi_kit_pressed()
    {
        if (total_medic_packs > 0)
        {
            // A kit can be used at 75 health or less. From 76 up it is kept, and the warning shows
            // for half a second instead.
            if (player_health < 76) store_controller?.use_medic_kit();
            else
            {
                warning_panel?.SetActive(true);
                StartRoutine(HideWarning());
            }
            return;
        }
        OpenStore(1);
    }

    void OpenStore(int item)
    {
        if (store_panel != null)
        {
            store_panel.SetActive(true);
            // Item 2 comes from the air strike button and 1 from the medic kit button. Both
            // branches send the same two messages in opposite order, so check the receivers before
            // merging them.
            if (item == 2)
            {
                store_panel.SendMessage(SetPrevPanel, ingame_penel, SendMessageOptions.DontRequireReceiver);
                store_panel.SendMessage(ButtonItemClicked, item, SendMessageOptions.DontRequireReceiver);
            }
            else
            {
                store_panel.SendMessage(ButtonItemClicked, item, SendMessageOptions.DontRequireReceiver);
                store_panel.SendMessage(SetPrevPanel, ingame_penel, SendMessageOptions.DontRequireReceiver);
            }
        }
        ingame_penel?.SetActive(false);
    }

    IEnumerator HideWarning()
    {
        yield return new WaitSeconds(0.5f);
        warning_panel?.SetActive(false);
    }

    public void back_not_enough_coin()
    {
        not_enough_coin_panel?.SetActive(false);
        SendToCamera(Click);
    }

    public void close_doubled_panel()
    {
        doubled_panel?.SetActive(false);
        SendToCamera(PlayClickSound);
        // Turns the particles back on after reward_video_add_coins switched them off to show this
        // panel.
        SetVictoryParticles(true);
    }

    public void rate_us_pressed()
    {
        // With no link set nothing opens, but the click still sounds.
        if (!string.IsNullOrEmpty(links.rate_us_link)) Engine.Service<IPlatformShell>()?.OpenUrl(links.rate_us_link);
        SendToCamera(PlayClickSound);
    }

    public void share_game_simple()
    {
        Engine.FindObjectOfType<Share>()?.share_game();
        SendToCamera(PlayClickSound);
    }

    public void exit() => Engine.Quit();
    public void fb() { }
    public void Show_Banner() => BannerManager.Instance.Show_Banner();
    public void Hide_Banner() => BannerManager.Instance.Hide_Banner();
    public void Show_Custom_Interstitial() => Ads?.RaiseHouseInterstitialRequest();

    public void show_ad_with_date_checker(string ad_is) => AdGate.RequestInterstitial(Engine, ad_is, withDateCheck: true);
    public void show_ad_without_date_checker(string ad_is) => AdGate.RequestInterstitial(Engine, ad_is, withDateCheck: false);

    // ---- end of mission ----

    public void game_is_ended(bool status)
    {
        // The first call decides the outcome. Later calls are dropped, even with the other status,
        // so the coins are paid and the level unlocked only once per mission.
        if (is_game_ended) return;
        is_game_ended = true;
        game_status = status;
        ComputeResults();
        Invoke(nameof(make_game_end_mode), 1f);
    }

    public void make_game_end_mode() => Mode = 2;

    void ComputeResults()
    {
        soldier_killed = GameManager.soldier_killed;
        // Despite its name, infantry_units_killed holds the number of humvees destroyed.
        infantry_units_killed = GameManager.humvee_destroyed;
        heli_destroyed = GameManager.heli_destroyed;
        int r = Random.Range(3, 6);
        // The random factor multiplies soldiers only. With r = 4, 12 soldiers, 1 helicopter and 2
        // humvees the total is (48 + 1) × 10 + 10 = 500. The result is a multiple of 5, as the
        // text table in Coins expects.
        total_coins = (soldier_killed * r + heli_destroyed) * 10 + infantry_units_killed * 5;

        if (game_status)
        {
            level_success_panel?.GetComponent<ILevelCompleteReport>()?.report_level_complete(level_no);
            Store.SetInt("total_coins", Store.GetInt("total_coins") + total_coins);
            int c = Store.GetInt("levels_unlocked");
            // Only a win at or beyond the unlocked count opens a level, one step per win: with 4
            // unlocked, winning level 4 makes it 5, while replaying level 2 changes nothing.
            if (level_no >= c)
            {
                // The three bonus air strikes come with the step from 9 to 10; once the count has
                // moved on, a replay does not pay them again.
                if (c == 9) Store.SetInt("air_strike_count", Store.GetInt("air_strike_count") + 3);
                Store.SetInt("levels_unlocked", c + 1);
            }
            HidePlayPanels();
            level_success_panel?.SetActive(true);
            SetText(game_end_total_coins, Coins(total_coins));
            SetText(game_end_headshots_count, Count(GameManager.headshots));
            SetText(game_end_enimies_killed_count, Count(soldier_killed));
            SetVictoryParticles(true);
            // No rating question after the first level.
            if (GameManager.level_no != 1) oprn_rate_check();
        }
        else
        {
            // A failed mission still pays the coins earned in it.
            Store.SetInt("total_coins", Store.GetInt("total_coins") + total_coins);
            SetText(level_failed_total_coins, Coins(total_coins));
            SetText(level_failed_headshots_count, Count(GameManager.headshots));
            SetText(level_failed_enimies_killed_count, Count(soldier_killed));
            HidePlayPanels();
            level_fail_panel?.SetActive(true);
        }
        show_ad_without_date_checker("");
        Show_Banner();
    }

    void HidePlayPanels()
    {
        ingame_penel?.SetActive(false);
        pause_panel?.SetActive(false);
        scrath_panel?.SetActive(false);
    }

    public void oprn_rate_check()
    {
        // -1 means not asked yet, so the question is shown; 1 means the player said yes, so the
        // rating panel is considered; after 0 nothing appears.
        int answer = Store.GetInt("yes_no_rate_us");
        if (answer == -1) rate_us_check_panel?.SetActive(true);
        else if (answer == 1) check_is_heyzap_avail();
    }

    public void check_is_heyzap_avail()
    {
        // The rating panel opens only on level 2 and only while rate_us_pressed is 0. In other
        // cases it is hidden and the iterator counts the visit.
        if (Store.GetInt("rate_us_pressed") == 0 && GameManager.level_no == 2)
        {
            should_show_rate_us = true;
            rate_us_panel?.SetActive(true);
            return;
        }
        rate_us_iterator += 1;
        rate_us_panel?.SetActive(false);
        // This line can only clear the flag, on even levels while share_us_propmt is 0; otherwise
        // the flag keeps its value.
        if (Store.GetInt("share_us_propmt") == 0 && level_no % 2 == 0) should_show_rate_us = false;
    }

    public void yes_or_no(int temp)
    {
        // The answer is stored before check_is_heyzap_avail runs, and oprn_rate_check reads it
        // after later wins. Values other than 0 and 1 are ignored and leave the question open.
        if (temp == 1)
        {
            rate_us_check_panel?.SetActive(false);
            Store.SetInt("yes_no_rate_us", 1);
            check_is_heyzap_avail();
        }
        else if (temp == 0)
        {
            rate_us_check_panel?.SetActive(false);
            Store.SetInt("yes_no_rate_us", 0);
            Engine.FindObjectOfType<IRateUs>()?.activate_rate_us();
        }
    }

    public void reward_video_add_coins()
    {
        // ComputeResults has already paid total_coins once, so adding the same amount again makes
        // the double. It must happen before the field is doubled: 300 earned gives 300 + 300 =
        // 600, matching the label, where the reverse order would pay 900.
        Store.SetInt("total_coins", Store.GetInt("total_coins") + total_coins);
        SetVictoryParticles(false);
        doubled_panel?.SetActive(true);
        total_coins *= 2;
        SetText(double_coins_text, Coins(total_coins));
        SetText(game_end_total_coins, Coins(total_coins));
    }

    // ---- helpers ----

    void GoTo(string scene)
    {
        // Without a loading object no scene change starts, though the callers' other steps still
        // take effect.
        if (loading_obj == null) return;
        loading_obj.SetActive(true);
        loading_obj.SendMessage(StartLoading, scene);
    }

    void SetVictoryParticles(bool on)
    {
        foreach (var p in Victory_particles) if (SceneObject.Exists(p)) p.SetActive(on);
    }

    /// <summary>
    /// A missing camera is ignored, but the default option expects the camera to have a receiver;
    /// pass DontRequireReceiver where it may have none.
    /// </summary>
    void SendToCamera(Message m, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => Engine.FindWithTag("MainCamera")?.SendMessage(m, options);

    static void SetText(UIText? t, string value)
    {
        if (t != null) t.Text = value;
    }
}
