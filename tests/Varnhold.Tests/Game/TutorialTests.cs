/*
 * Drives the real menu and mission scenes by button presses and checks the menu tour, the
 * in-mission tutorial and the markers that point out enemies. Each tutorial keeps its progress as
 * a number in the engine's store, so a test picks its starting point by writing that key through
 * the scene helper's constructor and reads the key back after a press. The overlay or panel on
 * screen is checked beside the number, because the two have to move together. The running flags
 * are static and outlive a scene, so they are reset after each test.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>The main-menu tutorial, the in-mission tutorial and the enemy hints, in the real scenes.</summary>
public class TutorialTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, even when the
    /// case fails. The values reset here are static, so without this a tutorial left running in one
    /// test would still count as running in the next.
    /// </summary>
    public void Dispose()
    {
        MouseLook.sensitivity = 1f;
        tut_manager_for_main_menu.ResetStatics();
        ingame_tutorial.ResetStatics();
    }

    /// <summary>
    /// The layer carries the tutorial component, and its children are the overlays, which the tests
    /// look up by name.
    /// </summary>
    static SceneObject Layer(RealMenu m) => m.Menu.tutorials!;
    static tut_manager_for_main_menu Tut(RealMenu m) => Layer(m).GetComponent<tut_manager_for_main_menu>()!;
    /// <summary>
    /// Reads the saved step from the store, not from the component, so the tests see what a later
    /// start would find.
    /// </summary>
    static int Step(RealMenu m) => m.Engine.Store.GetInt(tut_manager_for_main_menu.Key);

    /// <summary>
    /// The names must match the scene's children letter for letter, odd spellings included, because
    /// Shown dereferences the result of Find. They stand in tour order: the entry at index i is the
    /// overlay of step i + 1, so "play_btn" at index 6 belongs to step 7.
    /// </summary>
    static readonly string[] Overlays =
    {
        "first_Screeen", "main_menu_tut_settings_btn", "setting_Sound_Btn", "setting_back_btn", "compaign_button", "level_selection_btn",
        "play_btn", "weapon_Selection_panel", "weapon_upgrade_panel", "upgrade_btn", "not_enough_panel", "weapon_upgrade_back", "weapon_next_Btn",
    };

    /// <summary>The overlays shown now, by name.</summary>
    static List<string> Shown(RealMenu m)
        => Overlays.Where(n => Layer(m).Transform.Find(n)!.SceneObject.ActiveInHierarchy).ToList();

    /// <summary>
    /// With no step written beforehand, the keys come out one past the last step: 14 after the
    /// menu's thirteen, 5 after the mission's four panels.
    /// </summary>
    [Fact]
    public void A_fresh_install_finishes_both_tutorials_and_shows_neither()
    {
        var m = new RealMenu();
        Assert.Equal(14, Step(m));
        Assert.False(tut_manager_for_main_menu.is_tut_running);
        Assert.False(Layer(m).ActiveSelf);
        // Finished, the menu's presses go nowhere.
        m.Press("settings", m.Main);
        Assert.Equal(14, Step(m));
        // An unchanged step would not rule out a handler that ran and wrote nothing, so the log is
        // searched as well.
        Assert.DoesNotContain(m.LogLines(), l => l.Contains("Setting_Btn_Menu"));

        var g = new RealMission(level: 1);
        Assert.Equal(5, g.Engine.Store.GetInt(ingame_tutorial.Key));
        Assert.False(ingame_tutorial.is_tutorial_running);
        // A finished tutorial has its object switched off, so the search has to include inactive
        // objects to find it.
        Assert.False(g.Engine.FindObjectOfType<ingame_tutorial>(includeInactive: true)!.SceneObject.ActiveSelf);
        Assert.True(g.Engine.FindObjectOfType<MouseLook>(includeInactive: true)!.Enabled);
    }

    /// <summary>
    /// The rows mix steps inside the tour (1, 7, 13) with values outside it (0, -2). A stored step
    /// is no place to resume from: 7 comes back as 1.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(13)]
    [InlineData(-2)]
    public void Any_stored_step_but_finished_starts_the_menu_tutorial_from_its_first_screen(int stored)
    {
        // The key is written out here while Step reads through the constant, so renaming the
        // constant, which would orphan saved progress, fails this test.
        var m = new RealMenu(s => s.SetInt("main_menu_tut", stored));
        Assert.Equal(1, Step(m));
        Assert.True(tut_manager_for_main_menu.is_tut_running);
        Assert.Equal(new[] { "first_Screeen" }, Shown(m));
    }

    /// <summary>
    /// The whole tour by mouse. Each press is of the button the overlay leaves open; the key, the one
    /// overlay shown and the menu panel that should be up follow.
    /// </summary>
    [Theory]
    [InlineData(5000)]
    [InlineData(0)]
    public void The_menu_tour_walks_its_thirteen_steps_by_the_presses_the_overlays_point_at(int coins)
    {
        var m = new RealMenu(s => { s.SetInt("main_menu_tut", 3); s.SetInt("total_coins", coins); });
        var layer = Layer(m);
        // Filled inside the tenth press, just before the upgrade is bought, because the closing
        // assertion needs the level from before the purchase.
        int clip = 0;
        SceneObject Overlay(string n) => layer.Transform.Find(n)!.SceneObject;
        // Each row holds a press, the step stored after it, the one overlay then shown (null for
        // none) and a check of the menu behind it. For example, pressing "settings" moves step 2
        // to 3, shows "setting_Sound_Btn" and opens the settings panel. The presses are lambdas so
        // that their buttons are looked up when the row's turn comes, not when the table is built.
        var steps = new (Action press, int key, string? overlay, Func<bool> panel)[]
        {
            (() => m.Press("next", Overlay("first_Screeen")), 2, "main_menu_tut_settings_btn", () => m.Main.ActiveSelf),
            (() => m.Press("settings", m.Main), 3, "setting_Sound_Btn", () => m.Settings.ActiveSelf),
            (() => m.Press("sound", m.Settings), 4, "setting_back_btn", () => m.Engine.Store.GetString("Sound") == "yes"),
            (() => m.Press("back", m.Settings), 5, "compaign_button", () => m.Main.ActiveSelf && !m.Settings.ActiveSelf),
            (() => m.Press("play", m.Main), 6, "level_selection_btn", () => m.Levels.ActiveSelf),
            (() => m.Press("level_1", m.Levels), 7, "play_btn", () => m.Weapons.ActiveSelf && GameManager.level_no == 1),
            (() => m.Press("next", Overlay("play_btn")), 8, "weapon_Selection_panel", () => m.Weapons.ActiveSelf),
            (() => m.Press("tab_1", m.Weapons), 9, "weapon_upgrade_panel", () => m.WeaponDisplay(1).ActiveSelf),
            (() => m.Press("upgrade", m.WeaponDisplay(1)), 10, "upgrade_btn", () => m.Upgrade.ActiveSelf),
            (() => { clip = m.Engine.Store.GetInt("weapon_1_clipsize"); m.Press(UpgradeButton(m)); }, 11, "not_enough_panel", () => m.Upgrade.ActiveSelf),
            (() => m.Press("next", Overlay("not_enough_panel")), 12, "weapon_upgrade_back", () => !m.Nec.ActiveSelf),
            (() => m.Press("back", m.Upgrade), 13, "weapon_next_Btn", () => !m.Upgrade.ActiveSelf && m.Weapons.ActiveSelf),
            (() => m.Press("play", m.WeaponDisplay(1)), 14, null, () => m.Selection.loading_panel!.ActiveSelf),
        };
        foreach (var (press, key, overlay, panel) in steps)
        {
            // Let panels finish sliding and growing, so the press lands where a player's would.
            m.Engine.RunFrames(40, RealMenu.Frame);
            press();
            // The loop runs no frame of its own between the press and these checks, so step,
            // overlay and panel must have changed by the time the press returns.
            Assert.Equal(key, Step(m));
            Assert.Equal(overlay == null ? Array.Empty<string>() : new[] { overlay }, Shown(m));
            Assert.True(panel(), $"step {key}: the menu is not where the press leads");
        }
        Assert.False(tut_manager_for_main_menu.is_tut_running);
        // Rich, the upgrade was bought on the way; poor, the menu's own not-enough-coins panel came and went with the card.
        Assert.Equal(coins >= 5000 ? clip + 1 : clip, m.Engine.Store.GetInt("weapon_1_clipsize"));
    }

    /// <summary>
    /// Weapon 1 has a row for each of its upgrades and First takes the earliest in the hierarchy.
    /// The tour then compares weapon_1_clipsize, so the magazine row has to stay first.
    /// </summary>
    static UIButton UpgradeButton(RealMenu m)
        => m.Upgrade.GetComponentsInChildren<inventory>(true).First(i => i.weapon_number == 1).upgrade_btn!.GetComponent<UIButton>()!;

    [Fact]
    public void The_dim_overlay_keeps_every_button_but_the_one_it_points_at_from_the_player()
    {
        // The stored 5 only marks the tour as unfinished. It restarts at step 1, and the "next"
        // press brings it to step 2, where the settings button is the open one.
        var m = new RealMenu(s => s.SetInt("main_menu_tut", 5));
        m.Press("next", Layer(m).Transform.Find("first_Screeen")!.SceneObject);
        m.Engine.RunFrames(5, RealMenu.Frame);
        var open = RealMission.ClickableIn(m.Engine).Select(s => s.Name).ToList();
        Assert.Equal(new[] { "settings" }, open);
        // The play button lies under the overlay, so pressing it neither opens the level list nor
        // moves the step from 2.
        m.Press("play", m.Main);
        Assert.Equal(2, Step(m));
        Assert.True(m.Main.ActiveSelf);
    }

    [Fact]
    public void A_step_message_moves_the_tutorial_to_its_own_step_whatever_the_step_before()
    {
        var m = new RealMenu(s => s.SetInt("main_menu_tut", 0));
        // The message is sent by method name while the tour is at step 1, and the handler jumps to
        // 11 without passing through the steps between.
        Layer(m).SendMessage("upgrade_btn_pressed");
        Assert.Equal(11, Step(m));
        Assert.Contains("not_enough_panel", Shown(m));
    }

    /// <summary>The menu and the store report the not-enough-coins panel's opening and closing; the tutorial has no step for them.</summary>
    [Fact]
    public void The_not_enough_coins_panel_reports_to_the_running_tutorial_which_ignores_it()
    {
        var m = new RealMenu(s => { s.SetInt("main_menu_tut", 0); s.SetInt("total_coins", 0); });
        m.Press("next", Layer(m).Transform.Find("first_Screeen")!.SceneObject);
        var heard = new List<string>();
        // The ear sits on the same object as the tutorial, so a message sent to that object
        // reaches both. It writes into the test's own list, which can then be read directly.
        Layer(m).AddComponent<message_ear>(e => e.heard = heard);

        // The overlay covers the panel's button, so its press is made directly.
        m.Menu.open_nec_panel();
        Assert.True(m.Nec.ActiveSelf);
        m.Nec.GetComponent<nec_selection>()!.ok_pressed();
        Assert.False(m.Nec.ActiveSelf);

        Assert.Equal(new[] { "open", "back" }, heard);
        Assert.Equal(2, Step(m));
        Assert.Equal(new[] { "main_menu_tut_settings_btn" }, Shown(m));

        // Once the tutorial is over the panel says nothing.
        tut_manager_for_main_menu.is_tut_running = false;
        // The flag was cleared by hand, which leaves the layer and the ear in place. A count still
        // at 2 therefore shows that the flag itself silences the reports.
        m.Menu.open_nec_panel();
        m.Nec.GetComponent<nec_selection>()!.ok_pressed();
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void Replay_tutorials_writes_both_steps_and_the_menu_comes_back_with_the_tour_and_the_mission_with_its_panels()
    {
        var m = new RealMenu();
        Assert.Equal(14, Step(m));
        m.Press("settings", m.Main);
        m.Engine.RunFrames(10, RealMenu.Frame);
        var first = m.Menu;
        m.Press("tutorials", m.Settings);
        // Only "not finished" is asked of both keys, since any such value starts a tutorial from
        // its beginning.
        Assert.NotEqual(14, Step(m));
        Assert.NotEqual(5, m.Engine.Store.GetInt(ingame_tutorial.Key));
        // The menu held from before the press is destroyed when the scene is loaded again, so its
        // disappearance marks the reload. The three frames after it let the new menu start its
        // tour.
        Assert.True(m.Engine.RunUntil(() => !SceneObject.Exists(first.SceneObject), 600, RealMenu.Frame));
        m.Engine.RunFrames(3, RealMenu.Frame);
        Assert.Equal(1, Step(m));
        Assert.Equal(new[] { "first_Screeen" }, Shown(m));

        // The mission runs in an engine with its own store, so the value that the menu wrote is
        // carried over by hand.
        int stored = m.Engine.Store.GetInt(ingame_tutorial.Key);
        var g = new RealMission(level: 1, keys: s => s.SetInt(ingame_tutorial.Key, stored));
        Assert.Equal(1, g.Engine.Store.GetInt(ingame_tutorial.Key));
        Assert.True(g.Button("next", Panel(g, "start_panel")).IsActiveAndEnabled);
    }

    // ---- in-mission tutorial ----

    static SceneObject Panel(RealMission g, string name) => g.Engine.FindObjectOfType<ingame_tutorial>(includeInactive: true)!.SceneObject.Transform.Find(name)!.SceneObject;

    /// <summary>
    /// In order of appearance: the panel at index i is up while the stored step is i + 1, and step
    /// 5 means finished.
    /// </summary>
    static readonly string[] Panels = { "start_panel", "shoot_panel", "airstrike_panel", "medikit_panel" };

    [Fact]
    public void The_mission_tutorial_shows_its_four_panels_in_turn_with_the_view_held_until_the_last()
    {
        var g = new RealMission(level: 2, keys: s => s.SetInt("ingame_tut", 3));
        var look = g.Engine.FindObjectOfType<MouseLook>(includeInactive: true)!;
        for (int i = 0; i < Panels.Length; i++)
        {
            Assert.Equal(i + 1, g.Engine.Store.GetInt("ingame_tut"));
            Assert.Equal(new[] { Panels[i] }, Panels.Where(p => Panel(g, p).ActiveInHierarchy));
            Assert.True(ingame_tutorial.is_tutorial_running);
            // Checked on every pass, so the view must stay held after the first three "next"
            // presses and come free only after the fourth.
            Assert.False(look.Enabled);
            g.Engine.RunFrames(30, RealMission.Frame);
            g.Press("next", Panel(g, Panels[i]));
        }
        Assert.Equal(5, g.Engine.Store.GetInt("ingame_tut"));
        Assert.DoesNotContain(Panels, p => Panel(g, p).ActiveInHierarchy);
        Assert.True(look.Enabled);
        Assert.False(ingame_tutorial.is_tutorial_running);
        // The mission's own start button is the player's next press.
        Assert.Contains(RealMission.ClickableIn(g.Engine), s => s.Name == "start_button");
    }

    /// <summary>
    /// The number says how many panels are passed with "next" before "skip" is pressed: 0 skips at
    /// the first panel, 3 at the last.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Skipping_at_any_panel_frees_the_view_and_finishes_the_tutorial(int panel)
    {
        var g = new RealMission(level: 1, keys: s => s.SetInt("ingame_tut", 0));
        for (int i = 0; i < panel; i++) { g.Engine.RunFrames(30, RealMission.Frame); g.Press("next", Panel(g, Panels[i])); }
        g.Engine.RunFrames(30, RealMission.Frame);
        g.Press("skip", Panel(g, Panels[panel]));
        Assert.Equal(5, g.Engine.Store.GetInt("ingame_tut"));
        Assert.True(g.Engine.FindObjectOfType<MouseLook>(includeInactive: true)!.Enabled);
        Assert.False(g.Engine.FindObjectOfType<ingame_tutorial>(includeInactive: true)!.SceneObject.ActiveSelf);
        Assert.False(ingame_tutorial.is_tutorial_running);
    }

    // ---- enemy hints ----

    static List<hint_mover> Markers(Engine e) => e.FindObjectsOfType<hint_mover>().ToList();

    /// <summary>
    /// Levels 3 and 4 stand on either side of the limit, and 12 shows that hints do not return
    /// later on.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(12, false)]
    public void Hint_markers_fly_from_the_camera_to_every_enemy_on_levels_one_to_three(int level, bool hints)
    {
        var g = new RealMission(level: level);
        var enemies = g.Engine.FindAllWithTag("enemy_soldier");
        Assert.NotEmpty(enemies);
        Assert.Empty(Markers(g.Engine));
        g.Start();
        var markers = Markers(g.Engine);
        if (!hints) { Assert.Empty(markers); return; }

        Assert.Equal(enemies.Count, markers.Count);
        // Equal counts together with equal sets mean one marker for each enemy, with none doubled
        // and none left out.
        Assert.Equal(enemies.ToHashSet(), markers.Select(h => h.enemy_player!).ToHashSet());
        var eye = Camera.Main(g.Engine)!.Transform.Position;
        Assert.All(markers, h => Assert.True(Vector3.Distance(h.Transform.Position, eye) < 0.01f));

        // At most speed × frame time a frame, spinning on the way.
        var before = markers.ToDictionary(h => h, h => (h.Transform.Position, h.Transform.Rotation));
        g.Engine.Step(0.02f);
        // A marker that reached its enemy during the step is already destroyed and has no position
        // to compare. The others may have moved 25 × 0.02 = 0.5 units at most, plus a little for
        // rounding.
        foreach (var h in markers.Where(h => SceneObject.Exists(h.SceneObject)))
        {
            Assert.True(Vector3.Distance(before[h].Position, h.Transform.Position) <= 25f * 0.02f + 1e-4f);
            Assert.NotEqual(before[h].Rotation, h.Transform.Rotation);
        }

        // A marker whose enemy is gone goes too; the others reach theirs and are gone.
        var victim = markers[0];
        g.Engine.Destroy(victim.enemy_player!);
        g.Engine.RunFrames(2, RealMission.Frame);
        Assert.False(SceneObject.Exists(victim.SceneObject));
        // The limit of 1800 frames makes a marker that never arrives fail the test instead of
        // hanging it.
        Assert.True(g.Engine.RunUntil(() => Markers(g.Engine).Count == 0, 60 * 30, RealMission.Frame));
    }
}

/// <summary>Hears the not-enough-coins reports beside the tutorial.</summary>
public class message_ear : Component
{
    public List<string> heard = new();
    /// <summary>
    /// This method and the next are found by name when the message is sent, so renaming either
    /// would leave the list short of an entry.
    /// </summary>
    public void nec_panel_open_pressed() => heard.Add("open");
    public void nec_panel_back_pressed() => heard.Add("back");
}
