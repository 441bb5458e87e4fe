/*
 * Plays the main menu through RealMenu: a callback seeds the store, buttons are pressed by name
 * within a panel, and the tests read which panels are active. They also check the stored keys and
 * the statics that carry a choice out of the menu, such as GameManager.level_no and
 * MouseLook.sensitivity. Seeding belongs in the callback because the first panel depends on what
 * is stored when the scene starts. Where a panel slides in or a sound has to fade, frames are run
 * before the next check.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>The main menu scene as a player works it: start panels, locks, settings, exit and rating, return panels.</summary>
public class MainMenuTests : IDisposable
{
    // The slider sets the look's run-wide sensitivity; later tests expect the plain one.
    public void Dispose() => MouseLook.sensitivity = 1f;

    [Fact]
    public void First_start_asks_for_the_language_once_then_opens_on_the_main_panel()
    {
        var m = new RealMenu(languageChosen: false);
        Assert.True(m.Menu.language_panel!.ActiveSelf);
        Assert.False(m.Main.ActiveSelf);
        // The key is already 1 while the panel is still waiting for an answer, so it records that
        // the question was shown, not that a language was picked. The second menu below starts
        // with that key and skips the panel.
        Assert.Equal(1, m.Engine.Store.GetInt("language_selected"));

        m.Press("language_2", m.Menu.language_panel);
        Assert.Equal(2, main_menu_1.selected_int);
        Assert.True(m.Main.ActiveSelf);
        Assert.False(m.Menu.language_panel.ActiveSelf);
        Assert.True(m.Menu.Language_active[2]!.ActiveSelf);
        Assert.False(m.Menu.Language_active[0]!.ActiveSelf);

        var again = new RealMenu(s => s.SetInt("language_selected", 1), languageChosen: false);
        Assert.True(again.Main.ActiveSelf);
        Assert.False(again.Menu.language_panel!.ActiveSelf);
    }

    [Fact]
    public void The_country_rule_skips_the_language_panel_without_writing_the_key()
    {
        // This flag is static and may hold a value from elsewhere, so it is set before the scene
        // starts.
        preloadingscene.ignore_country = false;
        var m = new RealMenu(s => s.SetString("which_country", "Pakistan"), languageChosen: false);
        Assert.True(m.Main.ActiveSelf);
        Assert.False(m.Menu.language_panel!.ActiveSelf);
        // An open main panel alone would look the same as a language chosen earlier. The missing
        // key shows that the country decided.
        Assert.False(m.Engine.Store.HasKey("language_selected"));
    }

    [Fact]
    public void Returning_from_a_won_mission_opens_the_level_list_once()
    {
        GameManager1.make_weapon_selection = true;
        var m = new RealMenu(s => GameManager1.make_weapon_selection = true);
        Assert.True(m.Levels.ActiveSelf);
        Assert.False(m.Main.ActiveSelf);
        // The first menu uses the flag up. It is static, so if it stayed true the next menu would
        // open on the level list as well.
        Assert.False(GameManager1.make_weapon_selection);
        var next = new RealMenu();
        Assert.True(next.Main.ActiveSelf);
        Assert.False(next.Levels.ActiveSelf);
    }

    /// <summary>
    /// Open levels of each mission row, the level that pulses (0: none) and which mission rows show
    /// open: a mission opens once the level before it is unlocked, with none of its levels until the
    /// progress passes into it.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 0, 0 }, 1, new[] { true, false, false })]
    [InlineData(7, new[] { 7, 0, 0 }, 7, new[] { true, false, false })]
    [InlineData(19, new[] { 19, 0, 0 }, 19, new[] { true, false, false })]
    [InlineData(20, new[] { 20, 0, 0 }, 20, new[] { true, true, false })]
    [InlineData(21, new[] { 20, 1, 0 }, 21, new[] { true, true, false })]
    [InlineData(25, new[] { 20, 5, 0 }, 25, new[] { true, true, false })]
    [InlineData(39, new[] { 20, 19, 0 }, 39, new[] { true, true, false })]
    [InlineData(40, new[] { 20, 20, 0 }, 40, new[] { true, true, true })]
    [InlineData(41, new[] { 20, 20, 1 }, 41, new[] { true, true, true })]
    [InlineData(60, new[] { 20, 20, 20 }, 60, new[] { true, true, true })]
    [InlineData(61, new[] { 20, 20, 20 }, 0, new[] { true, true, true })]   // every level won
    public void Level_locks_follow_levels_unlocked_and_the_newest_level_pulses(int unlocked, int[] open, int pulsing, bool[] missionOpen)
    {
        var m = new RealMenu(s => s.SetInt("levels_unlocked", unlocked));
        m.Press("play", m.Main);
        var missions = m.Levels.GetComponent<mission_sel_locking>()!;
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(missionOpen[k], missions.mission_unlocked[k]!.ActiveSelf);
            Assert.Equal(!missionOpen[k], missions.mission_locked[k]!.ActiveSelf);
            var row = m.Row(k);
            for (int i = 1; i <= 20; i++)
            {
                // Row k holds levels 20k + 1 to 20k + 20 at indexes 1 to 20. With 25 unlocked, row
                // 1 is open up to index 5, and that button is level 5 + 20 = 25, the one that
                // pulses. A pulsing value of 0 matches no level, so every highlight must be off.
                int level = i + 20 * k;
                // Comparison binds tighter than equality and equality groups from the left, so
                // this compares the bool i <= open[k] with the active flag, and the pulsing check
                // compares level == pulsing with Enabled.
                Assert.True(i <= open[k] == row.unlocked_levels[i]!.ActiveSelf, $"level {level} open");
                Assert.Equal(i > open[k], row.locked_levels[i]!.ActiveSelf);
                Assert.True(level == pulsing == row.unlocked_levels[i]!.GetComponent<level_highlight>()!.Enabled, $"level {level} pulsing");
            }
        }
    }

    [Fact]
    public void A_level_button_of_a_later_mission_starts_that_level()
    {
        var m = new RealMenu(s => s.SetInt("levels_unlocked", 45));
        // Level 43 is the third button of the third row (43 - 2 * 20 = 3), so a button that passed
        // on only its place in the row would give 3 here.
        m.ToWeapons(43);
        Assert.Equal(43, GameManager.level_no);
        Assert.True(m.Weapons.ActiveSelf);
    }

    [Fact]
    public void Missions_without_levels_stay_shut_whatever_the_progress()
    {
        var m = new RealMenu(s => s.SetInt("levels_unlocked", 45));
        var missions = m.Levels.GetComponent<mission_sel_locking>()!;
        // A build that ships only mission 1.
        missions.missions_with_levels = 1;
        // Progress of 45 would otherwise open all three missions. Both limits are set before play
        // is pressed, so the locks are worked out with them when the list opens.
        foreach (var r in Enumerable.Range(0, 3).Select(m.Row)) r.levels_available = 20;
        m.Press("play", m.Main);
        Assert.True(missions.mission_unlocked[0]!.ActiveSelf);
        for (int k = 1; k < 3; k++)
        {
            Assert.True(missions.mission_locked[k]!.ActiveSelf);
            Assert.All(Enumerable.Range(1, 20), i => Assert.False(m.Row(k).unlocked_levels[i]!.ActiveSelf));
        }
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(20, 20)]
    [InlineData(25, 1)]
    public void The_level_list_slides_in_by_twenty_frames_towards_the_newest_level(int unlocked, int brought)
    {
        var m = new RealMenu(s => s.SetInt("levels_unlocked", unlocked));
        m.Press("play", m.Main);
        var scroll = m.Levels.GetComponent<LevelSelectionScroll>()!;
        // It waits a frame after the panel opens.
        Assert.False(scroll.start);
        m.Engine.Step(RealMenu.Frame);
        // Within the first row the level is taken as it is, 5 or 20. Level 25 lies past that row's
        // 20 levels, and the scroll then uses 1, not 25 or 5.
        Assert.Equal(brought, scroll.UnLocked_Level);
        Assert.True(scroll.start);
        var list = scroll.panel!;
        // 25 frames outlast the twenty-frame slide, so by now start has dropped back to false and
        // the list rests at its destination.
        m.Engine.RunFrames(25, RealMenu.Frame);
        Assert.False(scroll.start);
        Assert.Equal(scroll.DestPos.Y, list.Transform.LocalPosition.Y, 2);
        // The first row's buttons end where the reference point stands.
        var button = m.Row(0).unlocked_levels[1]!.GetComponent<UIRect>()!.CanvasRect;
        var mark = scroll.Com1!.GetComponent<UIRect>()!.CanvasRect;
        Assert.Equal(mark.Y, button.Y, 0);

        m.Press("back", m.Levels);
        // Leaving puts the list back exactly where it began, so the next opening slides from the
        // same place.
        Assert.Equal(scroll.OriginalPos_PanelObj, list.Transform.LocalPosition);
    }

    [Fact]
    public void A_locked_level_only_buzzes_and_an_open_one_chooses_the_level_and_opens_the_weapon_panel()
    {
        var m = new RealMenu(s => s.SetInt("levels_unlocked", 8));
        m.Press("play", m.Main);
        // The list is still sliding just after play, so it is left to settle before anything in it
        // is pressed.
        m.Engine.RunFrames(25, RealMenu.Frame);
        // With 8 unlocked, level 9 is the first locked one. An unchanged level_no of 0 shows that
        // the press chose nothing.
        m.Press("level_9_locked", m.Levels);
        Assert.True(m.Levels.ActiveSelf);
        Assert.Equal(0, GameManager.level_no);

        m.Press("level_7", m.Levels);
        Assert.Equal(7, GameManager.level_no);
        // The choice is kept twice, in the static that leaves the scene and in the menu's own
        // field, and the two have to agree.
        Assert.Equal(7, m.Menu.level_no);
        Assert.False(m.Levels.ActiveSelf);
        Assert.True(m.Weapons.ActiveSelf);
    }

    /// <summary>
    /// Tells whether the camera's audio source is playing at this moment. It must be asked right
    /// after a press, and earlier clicks must have run out first, or they would be counted as the
    /// new one.
    /// </summary>
    static bool Clicked(RealMenu m) => m.Engine.FindWithTag("MainCamera")!.GetComponent<AudioSource>()!.IsAnyPlaying;

    /// <summary>
    /// The stored key is a mute flag: "yes" means silent and is captioned OFF. The click is played
    /// under the setting that held before the press, so Sound going from "yes" to "no" stays silent
    /// while "no" to "yes" is heard. Music does not mute clicks, so both of its cases are heard.
    /// </summary>
    [Theory]
    [InlineData("sound", "Sound", "yes", "no", false)]
    [InlineData("sound", "Sound", "no", "yes", true)]
    [InlineData("music", "Music", "yes", "no", true)]
    [InlineData("music", "Music", "no", "yes", true)]
    public void A_switch_clicks_before_it_changes_and_its_caption_follows_the_key(string button, string key, string before, string after, bool clickHeard)
    {
        // The music cases store Sound as "no", so a missing click there cannot be put down to
        // muted sound.
        var m = new RealMenu(s => { s.SetString(key, before); if (key == "Music") s.SetString("Sound", "no"); });
        // The mute flags are static, so they are read again from this menu's store and do not keep
        // values from another test.
        GameManager1.ReadMuteFlags(m.Engine.Store);
        m.Press("settings", m.Main);
        // Opening the settings makes a click of its own. These frames let it end, which the next
        // assertion confirms.
        m.Engine.RunFrames(30, RealMenu.Frame);
        Assert.False(Clicked(m));
        var sw = m.Button(button, m.Settings);
        string shownBefore = sw.SceneObject.Transform.Find("label")!.SceneObject.GetComponent<UIText>()!.Text;
        Assert.Equal(before == "yes" ? "OFF" : "ON", shownBefore);

        m.Press(sw);
        Assert.Equal(after, m.Engine.Store.GetString(key));
        Assert.Equal(clickHeard, Clicked(m));
        Assert.Equal(after == "yes", key == "Sound" ? GameManager1.isSoundMute : GameManager1.isMusicMute);
        Assert.Equal(after == "yes" ? "OFF" : "ON", sw.SceneObject.Transform.Find("label")!.SceneObject.GetComponent<UIText>()!.Text);
    }

    /// <summary>
    /// The stored value is twice the slider's, but not below 0.1. A slider at 0.3 stores 0.6, while
    /// 0.01 would give 0.02, is raised to 0.1, and the slider itself moves to 0.1 / 2 = 0.05.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 1f)]
    [InlineData(0.01f, 0.1f, 0.05f)]
    [InlineData(0.3f, 0.6f, 0.3f)]
    public void The_sensitivity_slider_stores_twice_its_value_within_limits(float slider, float stored, float shown)
    {
        var m = new RealMenu();
        m.Press("settings", m.Main);
        var ui = m.Settings.GetComponentsInChildren<UISlider>().Single();
        // Without a stored value the slider writes 1.0 and stands at the middle.
        Assert.Equal(1f, m.Engine.Store.GetFloat("sen_value"));
        Assert.Equal(0.5f, ui.Value);
        // No frame is stepped after this, so the store, the static and the corrected slider
        // position must all be updated within the assignment.
        ui.Value = slider;
        Assert.Equal(stored, m.Engine.Store.GetFloat("sen_value"), 4);
        Assert.Equal(stored, MouseLook.sensitivity, 4);
        Assert.Equal(shown, ui.Value, 4);
    }

    [Fact]
    public void Dragging_the_sensitivity_slider_to_its_right_end_stores_two()
    {
        var m = new RealMenu(s => s.SetFloat("sen_value", 0.5f));
        m.Press("settings", m.Main);
        var ui = m.Settings.GetComponentsInChildren<UISlider>().Single();
        Assert.Equal(0.25f, ui.Value);
        var r = ui.ScreenRect;
        var feed = m.Engine.Input.Feed;
        // The rectangle is measured from the top left and the mouse from the bottom left, so the
        // slider's middle is converted before it is fed in.
        var at = m.Engine.Screen.TopLeftToBottomLeft(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        feed.MouseMove(at); feed.MouseButton(0, true); m.Engine.Step(RealMenu.Frame);
        // A full width from the middle lands half a width beyond the right end, so the value has
        // to stop at 1, which is stored as 2. Press, move and release each get their own step so
        // that the slider sees a drag over several frames.
        feed.MouseMove(at + new System.Numerics.Vector2(r.Width, 0)); m.Engine.Step(RealMenu.Frame);
        feed.MouseButton(0, false); m.Engine.Step(RealMenu.Frame);
        Assert.Equal(2f, m.Engine.Store.GetFloat("sen_value"), 4);
        Assert.Equal(2f, MouseLook.sensitivity, 4);
    }

    /// <summary>Exit presses with a stored rating answer: what each press shows, and whether the program ends.</summary>
    [Theory]
    [InlineData(-1, "question", "quit")]
    [InlineData(0, "quit", "quit")]
    [InlineData(1, "pop-up", "pop-up")]
    public void Exit_asks_the_rating_question_once_per_visit(int answer, string first, string second)
    {
        var m = new RealMenu(s => s.SetInt("yes_no_rate_us", answer));
        // Names the first thing that applies, with quitting ahead of any panel that may still be
        // open.
        string Outcome()
        {
            if (m.Engine.QuitRequested) return "quit";
            if (m.Menu.want_to_rate!.ActiveSelf) return "question";
            return m.Menu.rate_us_panel!.ActiveSelf ? "pop-up" : "nothing";
        }
        m.Press("exit", m.Main);
        Assert.Equal(first, Outcome());
        // With a stored 0 the first press already ends the program, so the second expectation is
        // not reached.
        if (m.Engine.QuitRequested) return;
        if (answer == 1) m.Press("later", m.Menu.rate_us_panel);
        else m.Menu.want_to_rate!.SetActive(false);
        // With -1 the question was closed without an answer, yet this second exit quits because
        // the question has been shown once in this visit. With 1 the pop-up comes up again
        // instead.
        m.Menu.exit_rate();
        Assert.Equal(second, Outcome());
    }

    [Theory]
    [InlineData("yes", 1, false)]
    [InlineData("no", 0, true)]
    public void The_rating_answer_is_stored_and_yes_opens_the_pop_up(string button, int stored, bool quits)
    {
        // -1 stands for a question not yet answered, which is what makes exit show it. Afterwards
        // 0 keeps a no and 1 a yes.
        var m = new RealMenu(s => s.SetInt("yes_no_rate_us", -1));
        m.Press("exit", m.Main);
        m.Press(button, m.Menu.want_to_rate);
        Assert.Equal(stored, m.Engine.Store.GetInt("yes_no_rate_us"));
        Assert.False(m.Menu.want_to_rate!.ActiveSelf);
        Assert.Equal(quits, m.Engine.QuitRequested);
        Assert.Equal(!quits, m.Menu.rate_us_panel!.ActiveSelf);
        if (quits) return;
        // The shell lists the addresses it was asked to open, in order, so the test can compare
        // them with the links.
        var shell = (DesktopShell)m.Engine.Service<IPlatformShell>()!;
        m.Press("rate", m.Menu.rate_us_panel);
        Assert.Equal(new[] { links.rate_us_link }, shell.Opened);
        Assert.StartsWith("https://", links.rate_us_link);
    }

    [Theory]
    [InlineData("more_games")]
    [InlineData("rate_us")]
    public void Store_page_buttons_open_web_addresses_from_content(string button)
    {
        var m = new RealMenu();
        var shell = (DesktopShell)m.Engine.Service<IPlatformShell>()!;
        m.Press(button, m.Main);
        Assert.Single(shell.Opened);
        Assert.Equal(button == "rate_us" ? MenuLinks.Content.AndroidAppLink : MenuLinks.Content.AndroidMoreGames, shell.Opened[0]);
        m.Press("settings", m.Main);
        m.Press("privacy", m.Settings);
        // The first address stays in the list, so the privacy page is the second entry.
        Assert.Equal(MenuLinks.Content.PrivacyLink, shell.Opened[1]);
    }

    [Fact]
    public void The_store_returns_to_the_panel_it_was_opened_from()
    {
        // With no coins the purchase further down is refused, which brings up the panel that lies
        // over the store.
        var m = new RealMenu(s => s.SetInt("total_coins", 0));
        m.Press("store", m.Main);
        Assert.True(m.Store.ActiveSelf);
        Assert.True(m.Main.ActiveSelf);
        m.Press("close", m.Store);
        Assert.True(m.Main.ActiveSelf);

        m.Press("play", m.Main);
        m.Press("store", m.Levels);
        // The store remembers the panel it came from here, and its close button shows that panel
        // again.
        Assert.Same(m.Levels, m.Store.GetComponent<store_selection>()!.prev_panel);
        // Not enough coins for a pack: the panel comes over the store, which stays.
        m.Press("buy_0", m.Store.GetComponent<store_selection>()!.panel_medic_airstirke[1]);
        Assert.True(m.Nec.ActiveSelf);
        m.Press("ok", m.Nec);
        Assert.True(m.Store.ActiveSelf);
        m.Press("close", m.Store);
        Assert.True(m.Levels.ActiveSelf);
        Assert.False(m.Store.ActiveSelf);
    }

    [Fact]
    public void The_store_opened_over_weapons_while_the_level_list_is_also_open_returns_to_the_level_list()
    {
        var m = new RealMenu();
        m.ToWeapons(1);
        // The rule sends every open panel in turn; the level list comes after the weapon panels and wins.
        m.Levels.SetActive(true);
        m.Menu.open_store_panel(1);
        Assert.Same(m.Levels, m.Store.GetComponent<store_selection>()!.prev_panel);
        // With the level list closed, the same call finds only the weapon panel to return to. Its
        // argument also picks the tab, here index 2.
        m.Levels.SetActive(false);
        m.Menu.open_store_panel(2);
        Assert.Same(m.Weapons, m.Store.GetComponent<store_selection>()!.prev_panel);
        Assert.True(m.Store.GetComponent<store_selection>()!.panel_medic_airstirke[2]!.ActiveSelf);
    }

    [Fact]
    public void The_main_menu_copy_of_the_store_sells_for_exactly_the_price()
    {
        // The coins match the price exactly, so the sale must go through on equality and leave 0.
        // Starting with 2 air strikes shows that the pack is added to the stock and does not
        // replace it.
        var p = StorePacks.AirStrikes[1];
        var m = new RealMenu(s => { s.SetInt("total_coins", p.Price); s.SetInt("air_strike_count", 2); });
        m.Press("store", m.Main);
        m.Press("tab_button_2", m.Store);
        var tab = m.Store.GetComponent<store_selection>()!.panel_medic_airstirke[2]!;
        m.Press("pack_1", tab);
        m.Press("buy_1", tab);
        Assert.Equal(0, m.Coins);
        Assert.Equal(2 + p.Count, m.Engine.Store.GetInt("air_strike_count"));
        // Every coin display of the scene shows the new balance, the main panel's too.
        Assert.All(m.Engine.FindObjectsOfType<show_values>(includeInactive: true).Where(v => v.type == value_kind.coins && v.IsActiveAndEnabled),
            v => Assert.Equal("0", v.text!.Text));
        Assert.Equal(1f, m.Engine.Time.TimeScale);
    }

    [Fact]
    public void Nothing_on_the_main_panel_sits_over_anything_else()
    {
        // Buttons and texts were added by different screens' work; two of them ended up drawn on top of each other.
        var m = new RealMenu();
        // Only direct children that are visible and have a UI element are measured, so a button's
        // own label does not count as lying over the button.
        var items = m.Main.Transform.Children.Select(t => t.SceneObject)
            .Where(o => o.ActiveInHierarchy && o.GetComponent<UIElement>() != null)
            .Select(o => (o.Name, Rect: o.GetComponent<UIElement>()!.ScreenRect)).ToList();
        // An empty or very short list would have no overlapping pairs and would pass without
        // testing anything.
        Assert.True(items.Count >= 8);
        // Ordinal name order takes each pair once and leaves out an item paired with itself; two
        // items with the same name are not compared either. w and h are the sides of the shared
        // area and turn negative when the items are apart: spans of 0 to 100 and 90 to 150 give w
        // = 100 - 90 = 10, which counts if h is over 6 too.
        var pairs = from a in items from b in items
                    where string.CompareOrdinal(a.Name, b.Name) < 0
                    let w = MathF.Min(a.Rect.X + a.Rect.Width, b.Rect.X + b.Rect.Width) - MathF.Max(a.Rect.X, b.Rect.X)
                    let h = MathF.Min(a.Rect.Y + a.Rect.Height, b.Rect.Y + b.Rect.Height) - MathF.Max(a.Rect.Y, b.Rect.Y)
                    // A few pixels of padding touching is not an overlap a player sees.
                    where w > 6 && h > 6
                    select $"{a.Name} over {b.Name}";
        Assert.Empty(pairs);
    }
}
