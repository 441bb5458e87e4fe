/*
 * Switches the main menu between English, Spanish, French and German and reads back the texts it
 * shows. The language is changed by the menu's own buttons or straight through SetLanguage, and it
 * is saved under Localization.StoreKey. A restart is played by building another RealMenu on the
 * same store or on one prepared in advance. Opened builds a menu whose components have already
 * written their texts, and the raw-key test then walks through all of them.
 */
using System.Text.RegularExpressions;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>The main menu in the four languages: the language buttons, texts that follow a change, no raw keys.</summary>
public class MenuLanguageTests
{
    /// <summary>
    /// Relies on the button having a child named "label" that carries the text; without one the
    /// lookup ends in a null reference, not in a failed assertion.
    /// </summary>
    static UIText Label(UIButton b) => b.SceneObject.Transform.Find("label")!.SceneObject.GetComponent<UIText>()!;

    /// <summary>
    /// Hidden objects are searched too, so texts on closed panels can be read. The first match wins
    /// and an unknown name throws, so pass the narrowest panel or row when a name occurs more than
    /// once.
    /// </summary>
    static UIText TextAt(SceneObject under, string name)
        => under.GetComponentsInChildren<UIText>(includeInactive: true).First(t => t.Name == name);

    static SceneObject Part(SceneObject under, string name)
        => under.GetComponentsInChildren<UIRect>(includeInactive: true).First(r => r.Name == name).SceneObject;

    [Theory]
    [InlineData(1, "es", "JUGAR", "AJUSTES")]
    [InlineData(2, "fr", "JOUER", "PARAMÈTRES")]
    [InlineData(3, "de", "SPIELEN", "EINSTELLUNGEN")]
    public void A_language_button_on_the_first_start_sets_the_language_keeps_it_and_the_main_panel_reads_in_it(
        int number, string code, string play, string settings)
    {
        var m = new RealMenu(languageChosen: false);
        var panel = m.Menu.language_panel!;
        Assert.True(panel.ActiveSelf);
        // The main panel is still hidden here, but its captions can be read and are in English
        // until a choice is made.
        Assert.Equal("PLAY", Label(m.Button("play", m.Main)).Text);

        m.Press("language_" + number, panel);
        Assert.Equal(code, m.Engine.Localization.CurrentLanguage);
        Assert.Equal(code, m.Engine.Store.GetString(Platform.Localization.StoreKey));
        Assert.Equal(number, main_menu_1.selected_int);
        Assert.True(m.Menu.Language_active[number]!.ActiveSelf);
        Assert.True(m.Main.ActiveSelf);
        Assert.Equal(play, Label(m.Button("play", m.Main)).Text);
        Assert.Equal(settings, Label(m.Button("settings", m.Main)).Text);

        // The next start finds the choice in the saved data and goes straight to the main panel in it.
        var again = new RealMenu(languageChosen: false, store: m.Engine.Store);
        Assert.Equal(code, again.Engine.Localization.CurrentLanguage);
        Assert.True(again.Main.ActiveSelf);
        Assert.False(again.Menu.language_panel!.ActiveSelf);
        Assert.Equal(play, Label(again.Button("play", again.Main)).Text);
    }

    [Theory]
    [InlineData("de", 3)]
    [InlineData("en", 0)]
    public void After_a_restart_the_language_panel_marks_the_saved_language(string saved, int marked)
    {
        var store = PersistentStore.InMemory(new DebugLog { WriteToConsole = false });
        store.SetString(Platform.Localization.StoreKey, saved);
        var m = new RealMenu(store: store);
        Assert.Equal(saved, m.Engine.Localization.CurrentLanguage);
        // selected_int is still 0 even when German was saved, so the marks below must follow the
        // current language: for "de" it is entry 3 that lights up, not entry 0.
        Assert.Equal(0, main_menu_1.selected_int);
        m.Press("settings", m.Main);
        m.Engine.RunFrames(30, RealMenu.Frame);
        m.Press("language", m.Settings);
        for (int i = 0; i < GameStrings.Languages.Length; i++)
            Assert.Equal(i == marked, m.Menu.Language_active[i]!.ActiveSelf);
    }

    [Fact]
    public void The_language_panel_opened_from_the_settings_goes_back_to_them_unchanged_and_the_first_start_offers_no_back()
    {
        var first = new RealMenu(languageChosen: false);
        // The first start has no panel to go back to, so the button is hidden and the note is
        // shown. Opened from the settings, the panel does the opposite.
        Assert.False(first.Button("back", first.Menu.language_panel!).SceneObject.ActiveInHierarchy);
        Assert.True(TextAt(first.Menu.language_panel!, "note").SceneObject.ActiveInHierarchy);

        var store = PersistentStore.InMemory(new DebugLog { WriteToConsole = false });
        store.SetString(Platform.Localization.StoreKey, "fr");
        var m = new RealMenu(store: store);
        m.Press("settings", m.Main);
        m.Engine.RunFrames(30, RealMenu.Frame);
        m.Press("language", m.Settings);
        var panel = m.Menu.language_panel!;
        Assert.True(panel.ActiveSelf);
        Assert.False(TextAt(panel, "note").SceneObject.ActiveInHierarchy);
        var back = m.Button("back", panel);
        Assert.Equal("RETOUR", Label(back).Text);

        m.Press(back);
        Assert.False(panel.ActiveSelf);
        Assert.True(m.Settings.ActiveSelf);
        Assert.False(m.Main.ActiveSelf);
        Assert.Equal("fr", m.Engine.Localization.CurrentLanguage);

        // Opened again and left by a language button, it ends on the main panel as before, and the
        // next visit from the settings offers the way back again.
        m.Press("language", m.Settings);
        m.Press("language_0", panel);
        Assert.True(m.Main.ActiveSelf);
        Assert.False(m.Settings.ActiveSelf);
        m.Press("settings", m.Main);
        m.Engine.RunFrames(30, RealMenu.Frame);
        m.Press("language", m.Settings);
        // Leaving by a language button must not wear out the way back: this visit has to end in
        // the settings again, not on the main panel.
        m.Press(m.Button("back", panel));
        Assert.True(m.Settings.ActiveSelf);
    }

    [Fact]
    public void Changing_the_language_from_the_settings_changes_the_menu_at_once_texts_set_later_included()
    {
        // "yes" mutes the sound, so its caption is OFF. Music is not seeded here and shows ON,
        // which gives one caption of each kind to translate.
        var m = new RealMenu(s => s.SetString("Sound", "yes"));
        m.Press("settings", m.Main);
        m.Engine.RunFrames(30, RealMenu.Frame);
        Assert.Equal("OFF", Label(m.Button("sound", m.Settings)).Text);
        Assert.Equal("ON", Label(m.Button("music", m.Settings)).Text);

        m.Press("language", m.Settings);
        Assert.True(m.Menu.language_panel!.ActiveSelf);
        Assert.Equal("DEUTSCH", Label(m.Button("language_3", m.Menu.language_panel)).Text);
        m.Press("language_3", m.Menu.language_panel);
        Assert.Equal("de", m.Engine.Localization.CurrentLanguage);
        Assert.True(m.Menu.Language_active[3]!.ActiveSelf);
        Assert.False(m.Menu.Language_active[0]!.ActiveSelf);
        Assert.Equal("SPIELEN", Label(m.Button("play", m.Main)).Text);

        m.Press("settings", m.Main);
        m.Engine.RunFrames(30, RealMenu.Frame);
        Assert.Equal("EINSTELLUNGEN", TextAt(m.Settings, "title").Text);
        Assert.Equal("AUS", Label(m.Button("sound", m.Settings)).Text);
        Assert.Equal("AN", Label(m.Button("music", m.Settings)).Text);

        // A caption the switch sets on a press follows a change made while it is shown.
        m.Press("sound", m.Settings);
        Assert.Equal("AN", Label(m.Button("sound", m.Settings)).Text);
        // No frame is run after this call, so captions already on show must change within it. The
        // press above turned the sound on, hence the Spanish word for ON.
        m.Engine.Localization.SetLanguage("es");
        Assert.Equal("ACTIVADO", Label(m.Button("sound", m.Settings)).Text);
        Assert.Equal("AJUSTES", TextAt(m.Settings, "title").Text);
    }

    [Fact]
    public void The_shop_texts_its_components_write_follow_a_change_and_prices_stay_numbers()
    {
        var offer = WeaponShop.Weapons[0];
        var magazine = offer.Upgrades.Single(u => u.Name == "clipsize");
        // One level below the last means a single upgrade reaches the top, and the coins are there
        // to pay for it.
        var m = new RealMenu(s => { s.SetInt("total_coins", 100000); s.SetInt("weapon_1_clipsize", magazine.Final - 1); });
        m.ToWeapons(1);
        var display = m.WeaponDisplay(1);
        // The display writes its level text while frames run, so it gets two before it is read.
        m.Engine.RunFrames(2, RealMenu.Frame);
        Assert.Equal($"LEVEL {magazine.Final - 1} / {magazine.Final}", TextAt(display, "clipsize_level").Text);
        m.Engine.Localization.SetLanguage("fr");
        Assert.Equal($"NIVEAU {magazine.Final - 1} / {magazine.Final}", TextAt(display, "clipsize_level").Text);
        Assert.Equal(m.Engine.Localization.Get("weapon.varn_m1.blurb"), TextAt(display, "blurb").Text);
        // The weapon's name reads the same in French, while the blurb above is looked up for the
        // language.
        Assert.Equal("VARN M1", TextAt(display, "name").Text);

        m.Press("upgrade", display);
        var rows = m.Upgrade.GetComponent<weapons_upgrade>()!.guns[1]!;
        var clip = Part(rows, "clipsize");
        var damage = Part(rows, "damage").GetComponent<inventory>()!;
        Assert.Equal("AMÉLIORER · VARN M1", TextAt(rows, "title").Text);
        m.Press("upgrade", clip);
        // Reaching the top level replaces the price with a word, and that word has to follow the
        // next language change.
        Assert.Equal("AMÉLIORÉ", clip.GetComponent<inventory>()!.upgrade_price_text!.Text);
        m.Engine.Localization.SetLanguage("de");
        Assert.Equal("MAXIMAL", clip.GetComponent<inventory>()!.upgrade_price_text!.Text);

        // Opened again, the top row shows no price; the words it showed before do not come back with a change.
        m.Press("back", m.Upgrade);
        m.Press("upgrade", display);
        var top = clip.GetComponent<inventory>()!.upgrade_price_text!;
        Assert.Equal("", top.Text);
        m.Engine.Localization.SetLanguage("en");
        // Clearing the text is not enough: if the row still held the key of the earlier word, this
        // change to English would write the word back.
        Assert.Equal("", top.Text);
        // The damage row was not upgraded and still has a price. It is digits only, so there is
        // nothing in it to translate.
        Assert.Matches(@"^\d+$", damage.upgrade_price_text!.Text);
        m.Press("back", m.Upgrade);
        m.Engine.RunFrames(2, RealMenu.Frame);
        Assert.Equal($"LEVEL {magazine.Final} / {magazine.Final}", TextAt(display, "clipsize_level").Text);
    }

    /// <summary>
    /// Matches lower-case names joined by at least one dot, such as weapon.varn_m1.blurb. It also
    /// catches keys that are missing from the English table, while a plain word or a number such as
    /// 0.5 does not match.
    /// </summary>
    static readonly Regex KeyShape = new(@"^[a-z][a-z0-9_]*(\.[a-z0-9_]+)+$");

    public static TheoryData<string> Languages => new() { "en", "es", "fr", "de" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void No_menu_text_shows_a_raw_key_and_every_keyed_text_has_its_own_translation(string code)
    {
        var m = Opened(code);
        var loc = m.Engine.Localization;
        // The English keys serve as the full list, so a text equal to one of them counts as an
        // untranslated key even if it has no dot.
        var keys = loc.KeysOf("en").ToHashSet();
        var texts = m.Engine.FindObjectsOfType<UIText>(includeInactive: true).ToList();
        // Guards against a walk that finds only a few texts and passes because there was little to
        // check.
        Assert.True(texts.Count > 200, $"only {texts.Count} texts");
        foreach (var t in texts)
        {
            Assert.False(keys.Contains(t.Text) || KeyShape.IsMatch(t.Text), $"{RealMission.PathOf(t.SceneObject)} shows \"{t.Text}\" in {code}");
            var l = t.GetComponent<LocalizedText>();
            // Texts without a key have nothing to look up and are skipped. For the rest the table
            // of this language itself is asked, since what is on the screen does not show where it
            // came from.
            if (l != null && l.Key.Length > 0) Assert.True(loc.Has(l.Key, code), $"{RealMission.PathOf(t.SceneObject)}: \"{l.Key}\" has no {code} text");
        }
    }

    /// <summary>
    /// The menu in a language with the texts its components write shown: the switches both ways, every
    /// rifle's level texts and the top-level word of an upgrade row.
    /// </summary>
    public static RealMenu Opened(string code)
    {
        // One switch starts muted and the other not, so both caption words appear. The upgrade
        // press at the end shows the top-level word only if the clip size stored here is one below
        // that weapon's final level, so the two must be kept in step.
        var m = new RealMenu(s =>
        {
            s.SetString("Sound", "yes");
            s.SetString("Music", "no");
            s.SetInt("total_coins", 100000);
            s.SetInt("weapon_1_clipsize", 2);
        });
        // The language is set before any panel is opened, so the texts components write later are
        // made in it from the start.
        m.Engine.Localization.SetLanguage(code);
        m.Press("settings", m.Main);
        m.Engine.RunFrames(30, RealMenu.Frame);
        m.Press("back", m.Settings);
        m.ToWeapons(1);
        // Weapons are numbered from 1. Each display writes its texts only when its turn comes, so
        // every weapon is brought up and given two frames.
        for (int n = 1; n <= WeaponShop.Weapons.Count; n++)
        {
            m.Selection.next_weapon_btn_click(n);
            m.Engine.RunFrames(2, RealMenu.Frame);
        }
        // The upgrade button pressed next belongs to the first weapon's display, so that one has
        // to be showing again.
        m.Selection.next_weapon_btn_click(1);
        m.Engine.RunFrames(2, RealMenu.Frame);
        m.Press("upgrade", m.WeaponDisplay(1));
        m.Press("upgrade", Part(m.Upgrade.GetComponent<weapons_upgrade>()!.guns[1]!, "clipsize"));
        return m;
    }
}
