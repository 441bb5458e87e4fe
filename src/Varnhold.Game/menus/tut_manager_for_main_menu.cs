using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The main-menu tutorial: one pointing overlay at a time, moved on by the presses the menu reports.
/// Its step lives in "main_menu_tut"; 14 is finished, and any other value starts it again from step 1.
/// </summary>
public class tut_manager_for_main_menu : Component
{
    public const string Key = "main_menu_tut";
    public const int Finished = 14;

    /// <summary>The menu reports its presses only while this is set.</summary>
    public static bool is_tut_running;

    public SceneObject? first_Screeen, main_menu_tut_settings_btn, setting_Sound_Btn, setting_back_btn, compaign_button,
        play_btn, level_selection_btn, weapon_Selection_panel, weapon_upgrade_panel, upgrade_btn, not_enough_panel,
        weapon_upgrade_back, weapon_next_Btn;

    /// <summary>The menu's own not-enough-coins panel, closed with the tutorial's overlay when both are up.</summary>
    public nec_selection? menu_nec;

    public static void ResetStatics() => is_tut_running = false;

    /// <summary>Sends a step message to the tutorial, only while it runs.</summary>
    public static void Report(Engine engine, string message)
    {
        if (!is_tut_running) return;
        engine.FindWithTag("tut_manager_for_main_menu")?.SendMessage(Message.Get(message), SendMessageOptions.DontRequireReceiver);
    }

    protected override void OnFirstFrame()
    {
        if (!Store.HasKey(Key)) Store.SetInt(Key, Finished);
        if (Store.GetInt(Key) == Finished)
        {
            is_tut_running = false;
            SceneObject.SetActive(false);
            return;
        }
        Store.SetInt(Key, 1);
        is_tut_running = true;
        first_Screeen?.SetActive(true);
    }

    public void first_Screen_Clicked() => Step(2, first_Screeen, main_menu_tut_settings_btn);
    public void Setting_Btn_Menu() => Step(3, main_menu_tut_settings_btn, setting_Sound_Btn);
    public void Setting_Sound_Clicked() => Step(4, setting_Sound_Btn, setting_back_btn);
    public void back_btn_of_setting() => Step(5, setting_back_btn, compaign_button);
    public void compaign_btn_Pressed() => Step(6, compaign_button, level_selection_btn);
    public void level_btn_pressed() => Step(7, level_selection_btn, play_btn);
    public void play_btn_pressed() => Step(8, play_btn, weapon_Selection_panel);
    public void Weapon_selection_btn_Pressed() => Step(9, weapon_Selection_panel, weapon_upgrade_panel);
    public void Weapon_selection_upgrade_Pressed() => Step(10, weapon_upgrade_panel, upgrade_btn);
    public void upgrade_btn_pressed() => Step(11, upgrade_btn, not_enough_panel);
    public void not_enough_ok_pressed() => Step(12, not_enough_panel, weapon_upgrade_back);
    public void upgrade_panel_back_pressed() => Step(13, weapon_upgrade_back, weapon_next_Btn);

    public void weapon_next_btn_pressed()
    {
        Step(Finished, weapon_next_Btn, null);
        is_tut_running = false;
    }

    // The menu reports these too; the tutorial has no step for them.
    public void nec_panel_open_pressed() { }
    public void nec_panel_back_pressed() { }

    /// <summary>The overlay's OK also closes the menu's not-enough-coins panel if the upgrade opened it.</summary>
    public void close_menu_nec()
    {
        if (menu_nec != null && menu_nec.SceneObject.ActiveInHierarchy) menu_nec.ok_pressed();
    }

    void Step(int value, SceneObject? hide, SceneObject? show)
    {
        hide?.SetActive(false);
        show?.SetActive(true);
        Store.SetInt(Key, value);
    }
}

/// <summary>Sits beside a menu button's own call and reports the press to the main-menu tutorial while it runs.</summary>
public class tutorial_step_button : Component
{
    public string message = "";

    public void pressed() => tut_manager_for_main_menu.Report(Engine, message);
}
