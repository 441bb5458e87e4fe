/*
 * Drives the real menu scene through a table of named screens and tries the buttons found on each.
 * One menu is built to list the paths of the clickable buttons, then each path gets a menu of its
 * own, brought to the same screen, for a single press. The press must end in an allowed quit, in a
 * loaded scene with a control, or in a menu that still has one. Screens are rebuilt through static
 * game state, which the RealMenu constructor resets.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>
/// Every button of the menu's panels, pressed in the real menu scene, leaves the player a control to go
/// on with, starts a load into a scene that has one, or ends the program where the button says so.
/// </summary>
public class MenuNoDeadEndTests : IDisposable
{
    // Opening the settings sets the look's run-wide sensitivity; later tests expect the plain one.
    public void Dispose() => MouseLook.sensitivity = 1f;

    /// <summary>
    /// Keys runs before the scene loads, so the menu starts up with those saved values; Reach runs
    /// after it and gets to the screen by pressing buttons.
    /// </summary>
    sealed record Setup(bool LanguageChosen, Action<PersistentStore> Keys, Action<RealMenu> Reach);

    static void Rich(PersistentStore s) { s.SetInt("total_coins", 5000); s.SetInt("levels_unlocked", 3); s.SetInt("yes_no_rate_us", -1); }
    static void Poor(PersistentStore s) { s.SetInt("total_coins", 0); s.SetInt("levels_unlocked", 3); }

    /// <summary>
    /// The entries hold only recipes, so no menu is shared between cases. In the rating pop-up
    /// entry Rich must run first, because it writes -1 to the key that is then set to 1.
    /// </summary>
    static readonly Dictionary<string, Setup> Screens = new()
    {
        ["language at first start"] = new(false, Rich, _ => { }),
        ["main"] = new(true, Rich, _ => { }),
        ["settings"] = new(true, Rich, m => m.Press("settings", m.Main)),
        ["language from the settings"] = new(true, Rich, m => { m.Press("settings", m.Main); m.Engine.RunFrames(30, RealMenu.Frame); m.Press("language", m.Settings); }),
        ["level list"] = new(true, Rich, m => { m.Press("play", m.Main); m.Engine.RunFrames(25, RealMenu.Frame); }),
        ["weapon owned"] = new(true, Rich, m => m.ToWeapons(2)),
        ["weapon for sale"] = new(true, Rich, m => { m.ToWeapons(2); m.Press("tab_3", m.Weapons); }),
        ["weapon too dear"] = new(true, Poor, m => { m.ToWeapons(2); m.Press("tab_3", m.Weapons); m.Press("buy", m.WeaponDisplay(3)); }),
        ["upgrades"] = new(true, Rich, m => { m.ToWeapons(2); m.Press("upgrade", m.WeaponDisplay(1)); }),
        ["store from the main panel"] = new(true, Rich, m => m.Press("store", m.Main)),
        ["store from the weapons"] = new(true, Rich, m => { m.ToWeapons(2); m.Press("store", m.Weapons); }),
        ["rating question"] = new(true, Rich, m => m.Press("exit", m.Main)),
        ["rating pop-up"] = new(true, s => { Rich(s); s.SetInt("yes_no_rate_us", 1); }, m => m.Press("exit", m.Main)),
    };

    public static TheoryData<string> ScreenNames => new(Screens.Keys);

    static RealMenu Reach(string screen)
    {
        var s = Screens[screen];
        var m = new RealMenu(s.Keys, s.LanguageChosen);
        s.Reach(m);
        return m;
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Every_button_of_the_panel_leaves_a_control_to_go_on_with(string screen)
    {
        // Paths are kept instead of the buttons, since the buttons belong to a menu that is thrown
        // away. Controls that are not a UIButton are left out.
        var buttons = RealMission.ClickableIn(Reach(screen).Engine).OfType<UIButton>().Select(b => RealMission.PathOf(b.SceneObject)).ToList();
        // With an empty list the loop below would check nothing and the case would pass.
        Assert.NotEmpty(buttons);
        foreach (var path in buttons)
        {
            var m = Reach(screen);
            // Looked up before the press, because the lookup goes through the menu object and the
            // press may start a load that removes it.
            var loading = m.Selection.loading_panel!;
            m.Press(RealMission.ButtonAt(m.Engine, path));
            if (m.Engine.QuitRequested)
            {
                // The slash makes the whole object name count: a path ending in "/no" passes, one
                // ending in "/casino" does not.
                Assert.True(path.EndsWith("/exit") || path.EndsWith("/no") || path.EndsWith("/quit"), $"{screen}: {path} ended the program");
                continue;
            }
            if (loading.ActiveSelf)
            {
                // Into the mission, or (replaying the tutorials) into a fresh copy of the menu.
                var menu = m.Menu;
                // A reloaded menu has the same scene name as before, so that case is recognised by
                // the old menu object being gone. The limit is 600 frames, ten seconds.
                Assert.True(m.Engine.RunUntil(() => m.Engine.Scenes.ActiveSceneName == MissionScene.Name || !SceneObject.Exists(menu.SceneObject), 60 * 10, RealMenu.Frame), $"{screen}: {path} never left the menu");
                m.Engine.RunFrames(3, RealMenu.Frame);
                Assert.True(RealMission.ClickableIn(m.Engine).Count > 0, $"{screen}: after {path} the scene loaded has no control");
                continue;
            }
            Assert.True(RealMission.ClickableIn(m.Engine).Count > 0, $"{screen}: {path} left no control");
            // The second look catches a panel that closes, or a cover that appears, some frames
            // after the press.
            m.Engine.RunFrames(30, RealMenu.Frame);
            Assert.True(RealMission.ClickableIn(m.Engine).Count > 0, $"{screen}: half a second after {path} no control is left");
        }
    }
}
