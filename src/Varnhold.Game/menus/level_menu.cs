/*
 * Levels count from 1 and are gated by the stored "levels_unlocked" number: Refresh paints the
 * buttons from it, and play_level reads it again before starting anything. An accepted start first
 * puts the level in GameManager.level_no and the weapon's figures in game_data, then hands the
 * scene name to the loading panel.
 */
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The level picker of the main menu: shows the coin balance, opens the unlocked levels and
/// starts the chosen one through the loading panel.
/// </summary>
public class level_menu : Component
{
    public SceneObject? loading_panel;
    public UIText? coins_text;
    public List<UIButton> level_buttons = new();
    /// <summary>
    /// Matched to level_buttons by index; the list may be shorter, and buttons past its end get no
    /// mark.
    /// </summary>
    public List<SceneObject> lock_marks = new();

    static readonly Message StartLoading = Message.Get("start_loading");

    protected override void OnCreated()
    {
        if (!Store.HasKey("levels_unlocked")) Store.SetInt("levels_unlocked", 1);
    }

    protected override void OnFirstFrame() => Refresh();

    public void Refresh()
    {
        int unlocked = Store.GetInt("levels_unlocked", 1);
        for (int i = 0; i < level_buttons.Count; i++)
        {
            // Index 0 is level 1: with 3 unlocked, indices 0 to 2 open and index 3 stays locked.
            bool open = i + 1 <= unlocked;
            level_buttons[i].Interactable = open;
            var label = level_buttons[i].SceneObject.Transform.Find("label")?.SceneObject.GetComponent<UIText>();
            if (label != null) label.Color = open ? Color.White : new Color(0.55f, 0.55f, 0.5f);
            if (i < lock_marks.Count) lock_marks[i].SetActive(!open);
        }
        if (coins_text != null) coins_text.Text = Store.GetInt("total_coins").ToString("N0");
    }

    /// <summary>Plays the newest unlocked level.</summary>
    public void play_pressed() => play_level(Math.Clamp(Store.GetInt("levels_unlocked", 1), 1, Math.Max(1, level_buttons.Count)));

    public void play_level(int level)
    {
        var camera = Engine.FindWithTag("MainCamera");
        if (level > Store.GetInt("levels_unlocked", 1))
        {
            camera?.SendMessage("play_button_sound", SendMessageOptions.DontRequireReceiver);
            return;
        }
        camera?.SendMessage("Click", SendMessageOptions.DontRequireReceiver);
        GameManager.level_no = level;
        var data = game_data.Instance;
        int weapon = data.ist_weapon_no;
        // The key carries the weapon number, so weapon 2 reads "weapon_2_clipsize"; a missing key
        // gives 1.
        data.ist_clip_size = Store.GetInt("weapon_" + weapon + "_clipsize", 1);
        data.ist_damage = Store.GetInt("weapon_" + weapon + "_damage", 1);
        Time.TimeScale = 1f;
        if (loading_panel == null) { Engine.Scenes.LoadScene(MissionScene.Name); return; }
        // Shown before the message, because activation clears loading_text.loaded, and its loading
        // loop ends as soon as that flag is true.
        loading_panel.SetActive(true);
        loading_panel.SendMessage(StartLoading, MissionScene.Name);
    }

    public void quit_pressed() => Engine.Quit();
}
