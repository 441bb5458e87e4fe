/*
 * Plays the real mission scene up to each screen in a table and tries the buttons a player could
 * touch there. A first mission supplies the button paths; each path is then pressed in a newly
 * built mission, so no press affects the next. After it there must be a usable control, either on
 * the same scene at once and a second later, or in the scene that was loaded. A second test checks
 * that an open panel keeps touches from the controls beneath it.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>
/// Every button of the mission's screens, pressed in the real mission scene, leaves the player a
/// control to go on with: on the screen, drawn, on top and answering a touch.
/// </summary>
public class NoDeadEndTests
{
    sealed record Setup(int Level, Action<PersistentStore> Keys, Action<RealMission> Reach);

    /// <summary>
    /// Zero kits or strikes make the HUD button open the store instead of using an item, and zero
    /// coins make a purchase there fail; the table relies on both.
    /// </summary>
    static void Items(PersistentStore s, int kits, int strikes, int coins = 5000)
    {
        s.SetInt("medic_pack_count", kits);
        s.SetInt("air_strike_count", strikes);
        s.SetInt("total_coins", coins);
    }

    /// <summary>
    /// Keys are saved before the scene loads and the presses follow in playing order. Where a name
    /// such as "buy" or "buy_0" is looked up, the panel is passed too, because the lookup throws
    /// unless exactly one button matches.
    /// </summary>
    static readonly Dictionary<string, Setup> Screens = new()
    {
        ["start panel"] = new(1, s => Items(s, 2, 2), _ => { }),
        ["playing"] = new(1, s => Items(s, 2, 2), m => m.Start()),
        ["playing, out of items"] = new(1, s => Items(s, 0, 0), m => m.Start()),
        ["scoped"] = new(1, s => Items(s, 2, 2), m => { m.Start(); m.Press("scope_button"); }),
        ["paused"] = new(1, s => Items(s, 2, 2), m => { m.Start(); m.Press("pause"); }),
        ["victory"] = new(1, s => Items(s, 2, 2), m => { m.Start(); m.End(true); }),
        ["victory, asked whether they like it"] = new(3, s => { Items(s, 2, 2); s.SetInt("yes_no_rate_us", -1); }, m => { m.Start(); m.End(true); }),
        ["victory, asked for a rating"] = new(2, s => { Items(s, 2, 2); s.SetInt("yes_no_rate_us", 1); s.SetInt("rate_us_pressed", 0); }, m => { m.Start(); m.End(true); }),
        ["failure"] = new(1, s => Items(s, 2, 2), m => { m.Start(); m.End(false); }),
        ["store from the medical kit"] = new(1, s => Items(s, 0, 0), m => { m.Start(); m.Press("medic_kit"); }),
        ["store from the air strike"] = new(1, s => Items(s, 0, 0), m => { m.Start(); m.Press("air_strike"); }),
        ["store from the failure panel"] = new(1, s => Items(s, 2, 2), m => { m.Start(); m.End(false); m.Press("buy", m.Hud.level_fail_panel); }),
        ["not enough coins"] = new(1, s => Items(s, 0, 0, coins: 0), m => { m.Start(); m.Press("medic_kit"); m.Press("buy_0", m.Store.panel_medic_airstirke[1]); }),
        ["not enough coins after a failure"] = new(1, s => Items(s, 2, 2, coins: 0), m =>
        {
            // The mission has to be started and lost first, since this way into the store begins
            // on the failure panel.
            m.Start(); m.End(false); m.Press("buy", m.Hud.level_fail_panel);
            m.Press("tab_button_2", m.Hud.store_panel); m.Press("buy_0", m.Store.panel_medic_airstirke[2]);
        }),
    };

    public static TheoryData<string> ScreenNames => new(Screens.Keys);

    /// <summary>
    /// Level and seed are the same on each call, so a path found in one mission leads to the same
    /// button in the next.
    /// </summary>
    static RealMission Reach(string screen)
    {
        var s = Screens[screen];
        var m = new RealMission(s.Level, keys: s.Keys);
        s.Reach(m);
        return m;
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Every_button_of_the_screen_leaves_a_control_to_go_on_with(string screen)
    {
        var buttons = Reach(screen).Clickable().OfType<UIButton>().Select(b => RealMission.PathOf(b.SceneObject)).ToList();
        // Guards against a screen without buttons, for which the loop would pass without checking
        // anything.
        Assert.NotEmpty(buttons);
        foreach (var path in buttons)
        {
            var m = Reach(screen);
            // Kept from before the press: m.Hud searches the current scene, so after a restart it
            // would return the new HUD, and the wait below could not tell that the old one is
            // gone.
            var hud = m.Hud;
            m.Press(m.ButtonAt(path));
            if (hud.loading_obj!.ActiveSelf)
            {
                // The button leaves for another scene (or this one again): the next one must have controls.
                Assert.True(m.Engine.RunUntil(() => !SceneObject.Exists(hud.SceneObject), 60 * 10), $"{screen}: {path} never left the scene");
                m.Engine.RunFrames(3);
                // Reloading the mission resets no test state, so this looks at the scene just as
                // the button left it, three frames after the old HUD went.
                Assert.True(m.Clickable().Count > 0, $"{screen}: after {path} the next scene has no control");
                continue;
            }
            Assert.True(m.Clickable().Count > 0, $"{screen}: {path} left no control");
            // Sixty frames give panels and covers that change with a delay time to do so before
            // the second look.
            m.Engine.RunFrames(60);
            Assert.True(m.Clickable().Count > 0, $"{screen}: a second after {path} no control is left");
        }
    }

    [Theory]
    [InlineData("store from the medical kit", "store_panel")]
    [InlineData("store from the failure panel", "store_panel")]
    [InlineData("not enough coins", "not_enough_coins_panel")]
    [InlineData("paused", "pause_panel")]
    public void Only_the_panel_on_top_answers_touches(string screen, string panel)
    {
        var m = Reach(screen);
        var controls = m.Clickable();
        // Assert.All passes on an empty list, so a panel that answers no touch at all must be
        // caught here.
        Assert.NotEmpty(controls);
        // The slashes match a whole name in the path and require the control to lie below the
        // panel, not to be the panel itself.
        Assert.All(controls, c => Assert.Contains("/" + panel + "/", RealMission.PathOf(c.SceneObject)));
    }
}
