using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The main menu: switches its panels, keeps the music and sound settings, records where the store
/// and the not-enough-coins panel return to, and asks the rating question on exit.
/// </summary>
public class main_menu_1 : Component
{
    /// <summary>The chosen group of 20 levels; the menu starts it at 0.</summary>
    public static int mission_no;
    public bool isMusicMute;
    public bool isSoundMute;
    /// <summary>Chosen-state marker of each language button, by language number.</summary>
    public List<SceneObject?> Language_active = new();
    public SceneObject? main_menu_panel, setting_menu_panel, level_selection_panel, Weapon_Selection, Weapon_Upgarde,
        store_panel, rate_us_panel, want_to_rate, not_enough_coin_panel, language_panel, tutorials;
    public int level_no;
    public int levels_unlocked = 1;
    public bool first_time;
    /// <summary>The rating question was asked in this visit.</summary>
    public bool once;
    public SceneObject? ads_obj;
    /// <summary>Language chosen during this run of the program.</summary>
    public static int selected_int;

    static readonly Message Click = Message.Get("Click");
    static readonly Message PlayButtonSound = Message.Get("play_button_sound");
    static readonly Message SpriteSwap = Message.Get("sprite_swap");
    static readonly Message SpriteSwap2 = Message.Get("sprite_swap2");
    static readonly Message ButtonItemClicked = Message.Get("button_item_clicked");
    static readonly Message SetPrevPanel = Message.Get("set_prev_panel");

    public static void ResetStatics() { mission_no = 0; selected_int = 0; tut_manager_for_main_menu.ResetStatics(); }

    protected override void OnCreated() => Engine.Screen.TargetFrameRate = 60;

    protected override void OnFirstFrame()
    {
        tutorials?.SetActive(true);
        foreach (var m in Language_active) m?.SetActive(false);
        if (first_time) first_time = false;
        else At(Language_active, selected_int)?.SetActive(true);

        isMusicMute = Store.GetString("Music") == "yes";
        isSoundMute = Store.GetString("Sound") == "yes";
        sensitivity_value.apply_stored(Store);

        if (!Store.HasKey("levels_unlocked")) Store.SetInt("levels_unlocked", 1);
        levels_unlocked = Store.GetInt("levels_unlocked", 1);

        if (GameManager1.make_weapon_selection)
        {
            // Back from a won mission: straight to the level list, once.
            GameManager1.make_weapon_selection = false;
            main_menu_panel?.SetActive(false);
            level_selection_panel?.SetActive(true);
        }
        else if (Store.GetString("which_country") == "Pakistan" && !preloadingscene.ignore_country
                 || Store.HasKey("language_selected"))
        {
            language_panel?.SetActive(false);
            main_menu_panel?.SetActive(true);
        }
        else
        {
            // First start: the player picks a language first.
            Store.SetInt("language_selected", 1);
            language_panel?.SetActive(true);
            main_menu_panel?.SetActive(false);
        }

        ads_obj = Engine.FindWithTag("ads_obj");
        Engine.Screen.SleepTimeout = Screen.NeverSleep;
        Engine.Screen.Orientation = ScreenOrientation.AutoRotation;
        mission_no = 0;
        show_values.RefreshAll(Engine);
        Show_banner();
    }

    // ---- panels ----

    public void locked_btn() => Send(PlayButtonSound);

    public void play_btn_presssed()
    {
        Tutorial("play_btn_pressed");
        main_menu_panel?.SetActive(false);
        level_selection_panel?.SetActive(true);
        Send(Click);
    }

    public void open_Comnpaign()
    {
        Tutorial("compaign_btn_Pressed");
        level_selection_panel?.SetActive(true);
        main_menu_panel?.SetActive(false);
    }

    public void level_btn_pressed(int level)
    {
        Tutorial("level_btn_pressed");
        level_no = level + 20 * mission_no;
        GameManager.level_no = level_no;
        // The armoury comes first: time enough to make the level's ground and uniforms ahead.
        MissionWarmUp.ForLevel(level_no);
        level_selection_panel?.SetActive(false);
        Weapon_Selection?.SetActive(true);
        Send(Click);
    }

    public void back_of_level_selection_pressed()
    {
        level_selection_panel?.SetActive(false);
        main_menu_panel?.SetActive(true);
        Send(Click);
    }

    public void setting_btn_pressed()
    {
        Tutorial("Setting_Btn_Menu");
        show_ad_with_date_checker("");
        main_menu_panel?.SetActive(false);
        setting_menu_panel?.SetActive(true);
        Send(Click);
    }

    public void back_of_setting_pressed()
    {
        Tutorial("back_btn_of_setting");
        setting_menu_panel?.SetActive(false);
        main_menu_panel?.SetActive(true);
        Send(Click);
    }

    // ---- music and sound: "yes" in the key means muted ----

    public void music_clicked_on(SceneObject button)
    {
        Send(Click);
        bool muted = !isMusicMute;
        Store.SetString("Music", muted ? "yes" : "no");
        isMusicMute = GameManager1.isMusicMute = muted;
        button.SendMessage(SpriteSwap, SendMessageOptions.DontRequireReceiver);
    }

    public void music_clicked_off(SceneObject button)
    {
        Send(Click);
        isMusicMute = GameManager1.isMusicMute = true;
        Store.SetString("Music", "yes");
    }

    public void sound_clicked(SceneObject button)
    {
        // The click goes out before the change, so unmuting is silent and muting still clicks.
        Send(Click);
        bool muted = !isSoundMute;
        Store.SetString("Sound", muted ? "yes" : "no");
        isSoundMute = GameManager1.isSoundMute = muted;
        button.SendMessage(SpriteSwap2, SendMessageOptions.DontRequireReceiver);
    }

    public void sound_clicked_on(SceneObject button)
    {
        Tutorial("Setting_Sound_Clicked");
        Send(Click);
        isSoundMute = GameManager1.isSoundMute = false;
        Store.SetString("Sound", "no");
    }

    public void sound_clicked_off(SceneObject button)
    {
        Tutorial("Setting_Sound_Clicked");
        Send(Click);
        isSoundMute = GameManager1.isSoundMute = true;
        Store.SetString("Sound", "yes");
    }

    // ---- language ----

    public void Language_change()
    {
        language_panel?.SetActive(true);
        main_menu_panel?.SetActive(false);
        Send(Click);
    }

    public void language_has_been_changed(int number)
    {
        selected_int = number;
        foreach (var m in Language_active) m?.SetActive(false);
        At(Language_active, number)?.SetActive(true);
        language_panel?.SetActive(false);
        main_menu_panel?.SetActive(true);
        Send(Click);
    }

    // ---- store and not-enough-coins panel ----

    public void open_store_panel(int item)
    {
        Send(Click);
        if (store_panel == null) return;
        store_panel.SetActive(true);
        store_panel.SendMessage(ButtonItemClicked, item, SendMessageOptions.DontRequireReceiver);
        RecordReturn("store", main_menu_panel, setting_menu_panel, Weapon_Selection, Weapon_Upgarde, level_selection_panel, not_enough_coin_panel);
    }

    public void open_nec_panel()
    {
        Tutorial("nec_panel_open_pressed");
        Send(Click);
        not_enough_coin_panel?.SetActive(true);
        RecordReturn("nec", main_menu_panel, setting_menu_panel, Weapon_Selection, Weapon_Upgarde, level_selection_panel, store_panel);
    }

    /// <summary>Each open panel in this order is sent as the return panel; the last one sent wins.</summary>
    void RecordReturn(string tag, params SceneObject?[] panels)
    {
        var target = Engine.FindWithTag(tag);
        if (target == null) return;
        foreach (var p in panels)
            if (p != null && p.ActiveInHierarchy) target.SendMessage(SetPrevPanel, p, SendMessageOptions.DontRequireReceiver);
    }

    // ---- outside links ----

    public void rate_us_btn_pressed()
    {
        OpenUrl(links.rate_us_link);
        Send(Click);
    }

    public void more_game_pressed()
    {
        OpenUrl(links.more_games_link);
        Send(Click);
    }

    public void privacy_btn()
    {
        Send(Click);
        OpenUrl(links.privacy_link);
    }

    public void share_game()
    {
        Engine.FindObjectOfType<Share>()?.share_game();
        Send(Click);
    }

    void OpenUrl(string url) => Engine.Service<IPlatformShell>()?.OpenUrl(url);

    // ---- exit and the rating question ----

    public void exit_rate()
    {
        show_ad_with_date_checker("");
        int answer = Store.GetInt("yes_no_rate_us");
        if (!once && answer == -1)
        {
            want_to_rate?.SetActive(true);
            once = true;
        }
        else if (answer == 1) show_pop_up();
        else Engine.Quit();
        Send(Click);
    }

    public void yes_or_no(int answer)
    {
        if (answer == 0)
        {
            want_to_rate?.SetActive(false);
            Store.SetInt("yes_no_rate_us", 0);
            Engine.Quit();
        }
        else if (answer == 1)
        {
            want_to_rate?.SetActive(false);
            Store.SetInt("yes_no_rate_us", 1);
            show_pop_up();
        }
        Send(Click);
    }

    public void show_pop_up() => rate_us_panel?.SetActive(true);

    /// <summary>The rate-us pop-up's own ways out: later closes it, leave quits.</summary>
    public void close_pop_up()
    {
        rate_us_panel?.SetActive(false);
        Send(Click);
    }

    public void quit_game() => Engine.Quit();

    // ---- adverts ----

    public void Show_banner() => BannerManager.Instance.Show_Banner();
    public void Hide_banner() => BannerManager.Instance.Hide_Banner();
    public void show_ad_with_date_checker(string advertiser) => AdGate.RequestInterstitial(Engine, advertiser, withDateCheck: true);
    public void show_ad_without_date_checker(string advertiser) => AdGate.RequestInterstitial(Engine, advertiser, withDateCheck: false);

    // ---- helpers ----

    void Send(Message m) => Engine.FindWithTag("MainCamera")?.SendMessage(m, SendMessageOptions.DontRequireReceiver);

    /// <summary>The main-menu tutorial hears the presses while it runs.</summary>
    void Tutorial(string message) => tut_manager_for_main_menu.Report(Engine, message);

    static SceneObject? At(List<SceneObject?> list, int i) => i >= 0 && i < list.Count ? list[i] : null;
}

/// <summary>The aiming-sensitivity slider: shows half the stored sensitivity and stores twice the slider.</summary>
public class sensitivity_value : Component
{
    public UISlider? sen_slider;

    protected override void OnActivated() => set_value();
    protected override void OnFirstFrame() => set_value();

    public void set_value()
    {
        float slider;
        if (Store.HasKey("sen_value")) slider = Store.GetFloat("sen_value") * 0.5f;
        else
        {
            Store.SetFloat("sen_value", 1f);
            slider = 0.5f;
        }
        // Showing the stored value is not a change by the player.
        sen_slider?.SetValueWithoutNotify(slider);
        MouseLook.sensitivity = slider * 2f;
    }

    /// <summary>
    /// The saved sensitivity holds from start-up; the slider alone would leave the look at 1.0
    /// until the settings are opened, losing the player's choice at every start.
    /// </summary>
    public static void apply_stored(PersistentStore store)
    {
        if (!store.HasKey("sen_value")) return;
        float v = store.GetFloat("sen_value");
        MouseLook.sensitivity = float.IsFinite(v) ? Math.Clamp(v, 0.1f, 2f) : 1f;
    }

    public void on_slider_change()
    {
        if (sen_slider == null) return;
        Store.SetFloat("sen_value", Math.Clamp(sen_slider.Value * 2f, 0.1f, 2f));
        set_value();
    }
}

/// <summary>The lock looks of the mission rows: a mission opens when the levels before it are won.</summary>
public class mission_sel_locking : Component
{
    public int levels_unlocked = 1;
    public List<SceneObject?> mission_locked = new();
    public List<SceneObject?> mission_unlocked = new();
    public static int levels_in_mission = 20;
    /// <summary>Missions whose levels exist; a later one stays locked whatever the progress.</summary>
    public int missions_with_levels = 3;

    static readonly Message Click = Message.Get("Click");

    protected override void OnActivated()
    {
        levels_unlocked = Store.GetInt("levels_unlocked", 1);
        int b = levels_unlocked / levels_in_mission;
        var camera = Engine.FindWithTag("MainCamera");
        for (int i = 0; i < 3; i++)
        {
            bool locked = i > b || i >= missions_with_levels;
            At(mission_unlocked, i)?.SetActive(!locked);
            At(mission_locked, i)?.SetActive(locked);
            camera?.SendMessage(Click, SendMessageOptions.DontRequireReceiver);
        }
    }

    static SceneObject? At(List<SceneObject?> list, int i) => i >= 0 && i < list.Count ? list[i] : null;
}

/// <summary>Which level buttons of one mission are open; the newest open level pulses.</summary>
public class level_selection_locking : Component
{
    public int mission_selected;
    public int levels_unlocked = 1;
    /// <summary>Open look of each level button, 1 to 20 (entry 0 unused); each carries its highlight.</summary>
    public List<SceneObject?> unlocked_levels = new();
    public List<SceneObject?> locked_levels = new();
    /// <summary>The mission this row shows; -1 follows the menu's chosen mission.</summary>
    public int mission_row = -1;
    /// <summary>Levels that exist in the game; buttons past them stay locked.</summary>
    public int levels_available = int.MaxValue;

    protected override void OnActivated()
    {
        int m = mission_sel_locking.levels_in_mission;
        mission_selected = mission_row >= 0 ? mission_row : main_menu_1.mission_no;
        levels_unlocked = Store.GetInt("levels_unlocked", 1);
        int b = levels_unlocked / m;
        int open = b == mission_selected ? levels_unlocked % m : b < mission_selected ? 0 : levels_unlocked;
        open = Math.Min(open, Math.Max(0, levels_available - m * mission_selected));
        for (int i = 1; i <= m; i++)
        {
            var on = i < unlocked_levels.Count ? unlocked_levels[i] : null;
            var highlight = on?.GetComponent<level_highlight>();
            if (i > open)
            {
                on?.SetActive(false);
                if (highlight != null) highlight.Enabled = false;
            }
            else
            {
                on?.SetActive(true);
                // The newest open level pulses; buttons count from 1 in every mission, levels do not.
                if (highlight != null) highlight.Enabled = i + m * mission_selected == levels_unlocked;
            }
            if (i < locked_levels.Count) locked_levels[i]?.SetActive(i > open);
        }
    }
}

/// <summary>The newest open level's pulse: the button swells and its face glows orange, on the real clock.</summary>
public class level_highlight : Component
{
    public UIImage? face;
    public Color rest = new(0.16f, 0.19f, 0.14f, 0.92f);
    public Color lit = new(0.90f, 0.48f, 0.13f);
    public float period = 1.1f;

    protected override void OnFrame()
    {
        float t = 0.5f + 0.5f * MathF.Sin(Time.RealTime * MathF.Tau / period);
        float s = 1f + 0.1f * t;
        Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
        if (face != null) face.Color = Color.Lerp(rest, lit, 0.45f + 0.55f * t);
    }

    protected override void OnDeactivated()
    {
        Transform.LocalScale = System.Numerics.Vector3.One;
        if (face != null) face.Color = rest;
    }
}

/// <summary>Slides the level list so the newest open level comes to the reference point, over a few frames.</summary>
public class LevelSelectionScroll : Component
{
    /// <summary>0: the list moves sideways; 1: up and down.</summary>
    public int Scroll_Type;
    public float frames = 20f;
    public SceneObject? Com1;
    public SceneObject? panel;
    public System.Numerics.Vector3 OriginalPos_PanelObj;
    public List<SceneObject?> Levels_Unlocked = new();
    public int UnLocked_Level;
    public bool start;
    public float distance;
    public System.Numerics.Vector3 InitalPos, DestPos;
    public float time_Fac = 0.1f;

    bool _placed;

    protected override void OnActivated() => StartRoutine(Slide());

    System.Collections.IEnumerator Slide()
    {
        yield return null;
        if (panel == null || Com1 == null) yield break;
        time_Fac = 1f / frames;
        OriginalPos_PanelObj = panel.Transform.LocalPosition;
        _placed = true;
        Levels_Unlocked = panel.GetComponentInChildren<level_selection_locking>(true)?.unlocked_levels ?? new();
        UnLocked_Level = Store.GetInt("levels_unlocked", 1);
        if (UnLocked_Level > 20) UnLocked_Level = 1;
        var button = UnLocked_Level >= 0 && UnLocked_Level < Levels_Unlocked.Count ? Levels_Unlocked[UnLocked_Level] : null;
        if (button == null) yield break;
        var a = Centre(Com1);
        var b = Centre(button);
        distance = Scroll_Type == 0 ? MathF.Abs(a.X - b.X) : MathF.Abs(a.Y - b.Y);
        InitalPos = panel.Transform.LocalPosition;
        // Canvas y grows downwards, so "up by the distance" is a smaller y.
        DestPos = Scroll_Type == 0
            ? new System.Numerics.Vector3(InitalPos.X - distance, InitalPos.Y, 0f)
            : new System.Numerics.Vector3(InitalPos.X, InitalPos.Y - distance, 0f);
        start = true;
    }

    protected override void OnFrame()
    {
        if (!start || panel == null) return;
        // Twenty steps of 1/20 add up to a hair over 1 in floats; the last step still lands on the end.
        if (time_Fac <= 1f + 1e-4f)
        {
            panel.Transform.LocalPosition = System.Numerics.Vector3.Lerp(InitalPos, DestPos, MathF.Min(time_Fac, 1f));
            time_Fac += 1f / frames;
        }
        else start = false;
    }

    /// <summary>A touch on the list stops the slide.</summary>
    public void StartDrag() => start = false;

    protected override void OnDeactivated()
    {
        start = false;
        if (_placed && panel != null) panel.Transform.LocalPosition = OriginalPos_PanelObj;
    }

    static System.Numerics.Vector2 Centre(SceneObject o)
    {
        var r = o.GetComponent<UIRect>()?.CanvasRect ?? default;
        return new System.Numerics.Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }
}

/// <summary>
/// The caption of a music or sound switch: follows its key ("yes" is off) when shown and whenever
/// the menu tells it the setting changed.
/// </summary>
public class toggle_caption : Component
{
    public string key = "Sound";
    public UIText? state_text;
    public UIImage? face;
    public Color on_color = new(0.38f, 0.72f, 0.30f);
    public Color off_color = new(0.35f, 0.38f, 0.30f);

    protected override void OnActivated() => Refresh();
    protected override void OnFirstFrame() => Refresh();

    public void sprite_swap() => Refresh();
    public void sprite_swap2() => Refresh();

    void Refresh()
    {
        bool on = Store.GetString(key, "no") != "yes";
        if (state_text != null) UiKit.Say(state_text, on ? "settings.on" : "settings.off");
        if (face != null) face.Color = on ? on_color : off_color;
    }
}
