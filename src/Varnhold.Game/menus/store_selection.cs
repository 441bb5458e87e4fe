using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The item store: packs of medical kits and air strikes for coins. Shared by the main menu and the
/// mission; in a mission the game stands still while it is open.
/// </summary>
public class store_selection : Component
{
    /// <summary>The highlighted look of each tab, by item number (1 medical kits, 2 air strikes).</summary>
    public List<SceneObject?> button_medic_aistrike = new();
    /// <summary>The content panel of each tab, same numbering.</summary>
    public List<SceneObject?> panel_medic_airstirke = new();
    public SceneObject? nec_panel;
    public bool is_game_play;
    public int total_coins, total_medi_pack, total_air_strike_pack;
    public SceneObject? prev_panel;

    bool _started;

    static readonly Message Click = Message.Get("Click");

    protected override void OnFirstFrame()
    {
        _started = true;
        is_game_play = Engine.FindWithTag("Player") != null;
        get_count_of_items();
        if (is_game_play) Time.TimeScale = 0f;
    }

    protected override void OnActivated()
    {
        // The first opening is handled by the first frame, which also learns which scene this is.
        if (!_started) return;
        if (is_game_play) Time.TimeScale = 0f;
        get_count_of_items();
    }

    protected override void OnDeactivated() => Time.TimeScale = 1f;

    public void get_count_of_items()
    {
        total_coins = Store.GetInt("total_coins");
        total_medi_pack = Store.GetInt("medic_pack_count");
        total_air_strike_pack = Store.GetInt("air_strike_count");
        show_values.RefreshAll(Engine);
        if (is_game_play)
            Engine.FindWithTag("store_item_controller")?.GetComponent<store_item_controller>()?.calculate_variable_values();
    }

    public void set_prev_panel(SceneObject panel) => prev_panel = panel;

    public void button_item_clicked(int item)
    {
        if (item < 0 || item >= button_medic_aistrike.Count || item >= panel_medic_airstirke.Count)
        {
            Log.Error($"store: no tab {item}");
            return;
        }
        foreach (var b in button_medic_aistrike) b?.SetActive(false);
        foreach (var p in panel_medic_airstirke) p?.SetActive(false);
        button_medic_aistrike[item]?.SetActive(true);
        panel_medic_airstirke[item]?.SetActive(true);
        SendClick();
    }

    public void buy_medic_pack(SceneObject button) => Buy(button, "medic_pack_count", ref total_medi_pack);
    public void buy_air_strike_pack(SceneObject button) => Buy(button, "air_strike_count", ref total_air_strike_pack);

    void Buy(SceneObject button, string key, ref int owned)
    {
        var meta = button.GetComponent<purchase_meta>();
        if (meta == null)
        {
            Log.Error($"store: {button.Name} sells nothing");
            return;
        }
        if (total_coins < meta.price) nec_panel?.SetActive(true);
        else
        {
            total_coins -= meta.price;
            Store.SetInt("total_coins", total_coins);
            owned += meta.number_of_items;
            Store.SetInt(key, owned);
            get_count_of_items();
        }
        SendClick();
    }

    public void back_pressed()
    {
        prev_panel?.SetActive(true);
        SceneObject.SetActive(false);
        SendClick();
    }

    public void open_nec_panel() => nec_panel?.SetActive(true);

    void SendClick() => Engine.FindWithTag("MainCamera")?.SendMessage(Click, SendMessageOptions.DontRequireReceiver);
}

/// <summary>One pack on sale: how many items it holds and what it costs. Sits on the pack's buy button.</summary>
public class purchase_meta : Component
{
    public UIText? text_label;
    public int number_of_items;
    public int price;

    protected override void OnFirstFrame()
    {
        if (text_label != null) text_label.Text = price.ToString();
    }
}

/// <summary>A group of item displays inside the store, one shown at a time with its buy button.</summary>
public class store_item_open : Component
{
    public List<SceneObject?> items = new() { null, null, null };
    public List<SceneObject?> items_upgrade = new() { null, null, null };
    public List<SceneObject?> items_button = new() { null, null, null };
    /// <summary>The group shows weapons and follows the selected weapon.</summary>
    public bool is_gun;

    protected override void OnActivated() => Show(is_gun ? Store.GetInt("weapon_sel_1") : 0);

    public void item_clicked(int number) => Show(number);

    void Show(int k)
    {
        foreach (var o in items) o?.SetActive(false);
        foreach (var o in items_button) o?.SetActive(false);
        foreach (var o in items_upgrade) o?.SetActive(false);
        At(items, k)?.SetActive(true);
        At(items_upgrade, k)?.SetActive(true);
        At(items_button, k)?.SetActive(true);
    }

    static SceneObject? At(List<SceneObject?> list, int k) => k >= 0 && k < list.Count ? list[k] : null;
}

/// <summary>The not-enough-coins panel: says so and returns to where the player was.</summary>
public class nec_selection : Component
{
    public SceneObject? prev_panel;

    static readonly Message Click2 = Message.Get("Click2");

    public void set_prev_panel(SceneObject panel) => prev_panel = panel;

    public void ok_pressed()
    {
        tut_manager_for_main_menu.Report(Engine, "nec_panel_back_pressed");
        Engine.FindWithTag("MainCamera")?.SendMessage(Click2, SendMessageOptions.DontRequireReceiver);
        prev_panel?.SetActive(true);
        SceneObject.SetActive(false);
    }
}
