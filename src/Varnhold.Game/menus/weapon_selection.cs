using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The weapon selection panel: one rifle shown at a time, bought, equipped and taken into the mission.
/// Weapons are numbered from 1; entry 0 of the lists is not used.
/// </summary>
public class weapon_selection : Component
{
    public int total_weapons = 4;
    public int current_weapon;
    public List<SceneObject?> guns = new();
    public List<SceneObject?> guns_active = new();
    public SceneObject? loading_panel;
    public SceneObject? not_enough_coinobj;
    public SceneObject? level_sel_panel;
    public SceneObject? store_panel;
    public SceneObject? weapon_upgrade_panel;

    static readonly Message Click = Message.Get("Click");
    static readonly Message Click2 = Message.Get("Click2");
    static readonly Message StartLoading = Message.Get("start_loading");

    protected override void OnActivated()
    {
        show_total_coins();
        activate_weapon();
        total_weapons = guns.Count;
    }

    public void show_total_coins() => show_values.RefreshAll(Engine);

    public void activate_weapon()
    {
        int a = game_data.Instance.ist_weapon_no;
        if (a == 0) a = 1;
        for (int i = 1; i < guns.Count; i++)
        {
            guns[i]?.SetActive(i == a);
            At(guns_active, i)?.SetActive(i == a);
        }
        if (a < 1 || a >= guns.Count)
        {
            At(guns, 1)?.SetActive(true);
            At(guns_active, 1)?.SetActive(true);
            Log.Info("guns number is wrongly selected");
            a = 1;
        }
        current_weapon = a;
        Store.SetInt("current_weapon", a);
    }

    public void disable_all()
    {
        for (int i = 1; i < guns.Count; i++) guns[i]?.SetActive(false);
    }

    public void next_weapon_btn_click(int number)
    {
        Tutorial("Weapon_selection_btn_Pressed");
        At(guns, current_weapon)?.SetActive(false);
        foreach (var m in guns_active) m?.SetActive(false);
        if (number < 1 || number >= guns.Count) number = 1;
        current_weapon = number;
        At(guns_active, number)?.SetActive(true);
        At(guns, number)?.SetActive(true);
        Send(Click);
    }

    /// <summary>The buy button passes its price text; buying also equips.</summary>
    public void buy_weapon(UIText price_text)
    {
        int coins = Store.GetInt("total_coins");
        if (!int.TryParse(price_text.Text, out int price))
        {
            Log.Error($"weapon {current_weapon}: price \"{price_text.Text}\" is not a number");
            Send(Click);
            return;
        }
        if (coins >= price)
        {
            Store.SetInt("weapons_unlocked_" + current_weapon, 1);
            Store.SetInt("current_weapon", current_weapon);
            game_data.Instance.ist_weapon_no = current_weapon;
            disable_all();
            activate_weapon();
            Store.SetInt("total_coins", coins - price);
            show_values.RefreshAll(Engine);
        }
        else not_enough_coinobj?.SetActive(true);
        Send(Click);
    }

    /// <summary>Equips the weapon shown and copies its upgrade levels into the loadout.</summary>
    public void set_game_data_values()
    {
        var data = game_data.Instance;
        data.ist_weapon_no = current_weapon;
        data.ist_clip_size = Store.GetInt("weapon_" + current_weapon + "_clipsize");
        data.ist_damage = Store.GetInt("weapon_" + current_weapon + "_damage");
    }

    public void next_pressed()
    {
        Tutorial("weapon_next_btn_pressed");
        set_game_data_values();
        SceneObject.SetActive(false);
        Time.TimeScale = 1f;
        if (loading_panel != null)
        {
            loading_panel.SetActive(true);
            loading_panel.SendMessage(StartLoading, MissionScene.Name);
        }
        Send(Click);
    }

    public void back_pressed()
    {
        SceneObject.SetActive(false);
        level_sel_panel?.SetActive(true);
        Send(Click2);
    }

    public void upgrade_weapon(int number)
    {
        Tutorial("Weapon_selection_upgrade_Pressed");
        GameManager.weapon_upgrade_no = number;
        weapon_upgrade_panel?.SetActive(true);
        Send(Click);
    }

    /// <summary>Opens the item store over the panel; the store returns to the panel it recorded last.</summary>
    public void open_store() => store_panel?.SetActive(true);

    public void rate_us_pressed() => Send(Click);

    void Send(Message m) => Engine.FindWithTag("MainCamera")?.SendMessage(m, SendMessageOptions.DontRequireReceiver);

    internal static void Tutorial(Engine engine, string message) => tut_manager_for_main_menu.Report(engine, message);

    void Tutorial(string message) => Tutorial(Engine, message);

    internal static SceneObject? At(List<SceneObject?> list, int i) => i >= 0 && i < list.Count ? list[i] : null;
}

/// <summary>The lock state of one weapon display: the price and buy button, or the open look.</summary>
public class guns : Component
{
    public int this_weapon_no = 1;
    public SceneObject? locked_obj;
    public SceneObject? unlocked_obj;
    public string weapon_string = "";

    string Key => "weapons_unlocked_" + weapon_string;

    protected override void OnCreated()
    {
        weapon_string = this_weapon_no.ToString();
        if (!Store.HasKey(Key)) Store.SetInt(Key, this_weapon_no == 1 ? 1 : 0);
    }

    protected override void OnActivated()
    {
        bool owned = Store.GetInt(Key) != 0;
        locked_obj?.SetActive(!owned);
        unlocked_obj?.SetActive(owned);
    }
}

/// <summary>The equip state of one weapon display: equip button, or the equipped mark with the play button.</summary>
public class equip_weapon_buttons : Component
{
    public SceneObject? equip_btn_obj;
    public SceneObject? equiped_btn_obj;
    public SceneObject? play_button;
    public int my_weapon_no = -1;
    public int weapon_no;

    static readonly Message SetGameDataValues = Message.Get("set_game_data_values");
    static readonly Message Click = Message.Get("Click");

    protected override void OnFirstFrame() => activate_equip_btn();
    protected override void OnActivated() => activate_equip_btn();

    public void get_weapons_number()
    {
        weapon_no = game_data.Instance.ist_weapon_no;
        if (weapon_no == 0) weapon_no = 1;
        my_weapon_no = GetComponent<guns>()?.this_weapon_no ?? my_weapon_no;
    }

    public void activate_equip_btn()
    {
        get_weapons_number();
        bool equipped = my_weapon_no == weapon_no;
        equiped_btn_obj?.SetActive(equipped);
        play_button?.SetActive(equipped);
        equip_btn_obj?.SetActive(!equipped);
    }

    public void btn_equip()
    {
        Engine.FindObjectOfType<weapon_selection>()?.SceneObject.SendMessage(SetGameDataValues, SendMessageOptions.DontRequireReceiver);
        activate_equip_btn();
        Engine.FindWithTag("MainCamera")?.SendMessage(Click, SendMessageOptions.DontRequireReceiver);
    }
}

/// <summary>A read-only bar of one upgradable value of a weapon; it creates the value's level key.</summary>
public class bar_fill : Component
{
    public string inventory_name = "";
    public int weapon_number = 1;
    public int initial_value = 1;
    public int final_value = 3;
    public UIImage? bar_image;
    public string weapon_name = "";

    protected override void OnCreated()
    {
        weapon_name = "weapon_" + weapon_number + "_" + inventory_name;
        if (!Store.HasKey(weapon_name)) Store.SetInt(weapon_name, initial_value);
    }

    protected override void OnActivated()
    {
        if (bar_image != null) bar_image.FillAmount = Store.GetInt(weapon_name) * 0.25f;
    }
}

/// <summary>The upgrade panel: shows the upgrade display of the weapon its button named.</summary>
public class weapons_upgrade : Component
{
    public int current_weapon;
    /// <summary>One upgrade display per weapon, indexed by weapon number.</summary>
    public List<SceneObject?> guns = new();

    static readonly Message Click2 = Message.Get("Click2");

    protected override void OnActivated()
    {
        int n = GameManager.weapon_upgrade_no;
        if (n < 0 || n >= guns.Count || guns[n] == null)
        {
            Log.Info("guns number is wrongly selected");
            n = 1;
        }
        for (int i = 0; i < guns.Count; i++) if (i != n) guns[i]?.SetActive(false);
        weapon_selection.At(guns, n)?.SetActive(true);
        current_weapon = n;
    }

    public void back_pressed()
    {
        weapon_selection.Tutorial(Engine, "upgrade_panel_back_pressed");
        for (int i = 1; i < guns.Count; i++) guns[i]?.SetActive(false);
        SceneObject.SetActive(false);
        Engine.FindWithTag("MainCamera")?.SendMessage(Click2, SendMessageOptions.DontRequireReceiver);
    }
}

/// <summary>One upgradable value of a weapon: its level pips, bar, the price of the next level and its button.</summary>
public class inventory : Component
{
    public string inventory_name = "";
    public int weapon_number = 1;
    public int initial_value = 1;
    public int final_value = 3;
    public UIText? upgrade_price_text;
    public SceneObject? upgrade_btn;
    public SceneObject? not_enough_coinobj;
    public weapons_upgrade? weapon_upgrade;
    /// <summary>One pip per level, entry 0 unused.</summary>
    public List<SceneObject?>? blips;
    public UIImage? bar_image;
    /// <summary>Entry k is the price of reaching level k.</summary>
    public List<int> upgrade_prices = new();
    public string weapon_name = "";
    public int next_invent_no;
    int level;

    static readonly Message WeaponSelectSound = Message.Get("weapon_select_sound");

    protected override void OnCreated() => weapon_name = "weapon_" + weapon_number + "_" + inventory_name;

    protected override void OnActivated()
    {
        fill_bar();
        activate_blips();
    }

    public void fill_bar()
    {
        level = Store.GetInt(weapon_name);
        if (bar_image != null) bar_image.FillAmount = level * 0.25f;
        if (level < final_value)
        {
            SetPrice(Price(level + 1));
            next_invent_no = level + 1;
        }
        else
        {
            if (upgrade_price_text != null) UiKit.Say(upgrade_price_text, "shop.upgraded");
            next_invent_no = level;
        }
    }

    public void activate_blips()
    {
        if (blips == null) return;
        level = Store.GetInt(weapon_name);
        for (int i = 1; i < blips.Count; i++) blips[i]?.SetActive(level >= i);
        if (level < final_value)
        {
            upgrade_btn?.SetActive(true);
            SetPrice(Price(level + 1));
            next_invent_no = level + 1;
        }
        else
        {
            upgrade_btn?.SetActive(false);
            SetPrice("");
            next_invent_no = level;
        }
    }

    public void upgrade_pressed()
    {
        weapon_selection.Tutorial(Engine, "upgrade_btn_pressed");
        Engine.FindWithTag("MainCamera")?.SendMessage(WeaponSelectSound, SendMessageOptions.DontRequireReceiver);
        int coins = Store.GetInt("total_coins");
        // At the top level the text is "UPGRADED" or empty: no price, so nothing is bought.
        if (upgrade_price_text == null || !int.TryParse(upgrade_price_text.Text, out int price)) return;
        if (coins >= price)
        {
            Store.SetInt(weapon_name, next_invent_no);
            activate_blips();
            fill_bar();
            Store.SetInt("total_coins", coins - price);
            // The counters on screen show what is left at once, not at their next refresh.
            show_values.RefreshAll(Engine);
        }
        else not_enough_coinobj?.SetActive(true);
    }

    string Price(int toLevel) => toLevel >= 0 && toLevel < upgrade_prices.Count ? upgrade_prices[toLevel].ToString() : "";

    void SetPrice(string text)
    {
        if (upgrade_price_text != null) UiKit.Plain(upgrade_price_text, text);
    }
}

/// <summary>Shows a weapon display's turning model while the display is shown.</summary>
public class weapon_showcase : Component
{
    public SceneObject? model;
    /// <summary>The camera that draws the models into the panel's window; it draws only while a model is shown.</summary>
    public Camera? view;

    protected override void OnActivated()
    {
        model?.SetActive(true);
        if (view != null) view.Enabled = true;
    }

    protected override void OnDeactivated()
    {
        model?.SetActive(false);
        if (view != null) view.Enabled = false;
    }
}

/// <summary>Keeps the showcase camera's picture inside its window of the panel, at any window size.</summary>
public class showcase_view : Component
{
    public UIRect? window;

    protected override void OnLateFrame()
    {
        var cam = GetComponent<Camera>();
        if (cam == null || window == null) return;
        var r = window.ScreenRect;
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return;
        // Viewports count from the bottom-left corner; screen rectangles from the top-left.
        cam.Viewport = new ViewportRect(r.X / w, 1f - (r.Y + r.Height) / h, r.Width / w, r.Height / h);
    }
}

/// <summary>
/// The level of one upgradable value in words ("LEVEL 2 / 3") beside its bar. It follows the key while
/// shown, so the bar and text are right again when the upgrade panel over them closes.
/// </summary>
public class upgrade_level_text : Component
{
    public string key = "";
    public int final_value = 3;
    public UIText? text;
    public UIImage? bar_image;
    int _shown = int.MinValue;

    protected override void OnActivated() => _shown = int.MinValue;

    protected override void OnFrame()
    {
        int level = Store.GetInt(key);
        if (level == _shown) return;
        _shown = level;
        if (text != null) UiKit.Say(text, "upgrade.level", level, final_value);
        if (bar_image != null) bar_image.FillAmount = level * 0.25f;
    }
}
