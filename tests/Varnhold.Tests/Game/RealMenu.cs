using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.UI;

namespace Varnhold.Tests.Game;

/// <summary>The main menu scene exactly as the game builds it, with fingers for its buttons.</summary>
public sealed class RealMenu
{
    public const float Frame = 1 / 60f;
    public readonly Engine Engine;

    /// <param name="keys">Saved keys written before the scene loads; by default the language was chosen before.</param>
    /// <param name="store">The saved data of an earlier start, for a start that finds it; a fresh one when null.</param>
    public RealMenu(Action<PersistentStore>? keys = null, bool languageChosen = true, int seed = 5, PersistentStore? store = null)
    {
        GameManager.ResetStatics();
        main_menu_1.ResetStatics();
        GameManager1.make_weapon_selection = false;
        game_data.SetInstance(null);
        var log = new DebugLog { WriteToConsole = false };
        Engine = new Engine(new EngineOptions { Seed = seed, Log = log, Store = store ?? PersistentStore.InMemory(log) });
        GameEntry.Register(Engine, launchProcesses: false);
        if (languageChosen) Engine.Store.SetInt("language_selected", 1);
        keys?.Invoke(Engine.Store);
        Engine.Scenes.LoadNow(MenuScene.Name);
        Engine.RunFrames(2, Frame);
    }

    public main_menu_1 Menu => Engine.FindObjectOfType<main_menu_1>(includeInactive: true)!;
    public SceneObject Main => Menu.main_menu_panel!;
    public SceneObject Settings => Menu.setting_menu_panel!;
    public SceneObject Levels => Menu.level_selection_panel!;
    public SceneObject Weapons => Menu.Weapon_Selection!;
    public SceneObject Upgrade => Menu.Weapon_Upgarde!;
    public SceneObject Store => Menu.store_panel!;
    public SceneObject Nec => Menu.not_enough_coin_panel!;
    public weapon_selection Selection => Weapons.GetComponent<weapon_selection>()!;

    /// <summary>The level rows, by mission.</summary>
    public level_selection_locking Row(int mission)
        => Engine.FindObjectsOfType<level_selection_locking>(includeInactive: true).Single(r => r.mission_row == mission);

    public SceneObject WeaponDisplay(int n) => Selection.guns[n]!;
    public int Coins => Engine.Store.GetInt("total_coins");

    /// <summary>The button with that name under <paramref name="under"/> (the whole scene when null), active or not.</summary>
    public UIButton Button(string name, SceneObject? under = null)
    {
        var all = under != null ? under.GetComponentsInChildren<UIButton>(includeInactive: true) : Engine.FindObjectsOfType<UIButton>(includeInactive: true);
        return all.Single(b => b.Name == name);
    }

    /// <summary>Presses it with the mouse; only a button that is shown and on top reacts.</summary>
    public void Press(UIButton b) => UiScene.Press(Engine, b, Frame);
    public void Press(string name, SceneObject? under = null) => Press(Button(name, under));

    /// <summary>From the main panel to the weapon panel of a level.</summary>
    public void ToWeapons(int level)
    {
        Press("play", Main);
        Engine.RunFrames(25, Frame);
        Press("level_" + level, Levels);
        Engine.RunFrames(2, Frame);
    }

    public List<string> LogLines() => Engine.Log.Lines.Select(l => l.Text).ToList();
}
