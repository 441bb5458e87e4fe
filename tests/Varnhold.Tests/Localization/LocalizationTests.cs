/*
 * Checks the string tables against each other, then how a language is chosen, saved and applied.
 * The first tests need only an engine with the game's strings registered, while the last ones load
 * the real mission and read its texts. A choice is stored as a language code, and a new engine on
 * the same store picks it up at registration.
 */
using System.Text.RegularExpressions;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.Localization;

/// <summary>The string tables, the language choice and its keeping, and texts that follow a change.</summary>
public class LocalizationTests
{
    /// <summary>
    /// Passing the same store to two engines stands for two runs of the game; without one, each
    /// engine gets an empty store in memory.
    /// </summary>
    static Engine NewEngine(PersistentStore? store = null)
    {
        var log = new DebugLog { WriteToConsole = false };
        var e = new Engine(new EngineOptions { Log = log, Store = store ?? PersistentStore.InMemory(log) });
        GameStrings.Register(e);
        return e;
    }

    /// <summary>
    /// Matches numbered value slots such as {0} or {12}.
    /// </summary>
    static readonly Regex Slot = new(@"\{\d+\}");

    /// <summary>
    /// English is the reference and is not listed. A new language is checked only once its code is
    /// added here.
    /// </summary>
    public static TheoryData<string> Translations => new() { "es", "fr", "de" };

    [Theory]
    [MemberData(nameof(Translations))]
    public void Every_table_has_every_english_key_with_the_same_value_slots_and_no_others(string code)
    {
        var loc = NewEngine().Localization;
        var en = loc.KeysOf("en").ToHashSet();
        var other = loc.KeysOf(code).ToHashSet();
        // Both directions are needed: the first finds keys that the translation lacks, the second
        // finds keys that English does not have.
        Assert.Empty(en.Except(other));
        Assert.Empty(other.Except(en));
        // A second engine stays in English, so each key can be read in both languages without
        // switching back and forth.
        var english = NewEngine().Localization;
        loc.SetLanguage(code);
        foreach (var key in en)
        {
            string text = loc.Get(key), englishText = english.Get(key);
            Assert.False(string.IsNullOrWhiteSpace(text), key);
            // The slots are sorted before comparing, since a translation may use them in another
            // order. "{1} {0}" matches "{0} {1}", but a slot dropped or repeated fails.
            Assert.Equal(Slot.Matches(englishText).Select(m => m.Value).Order(), Slot.Matches(text).Select(m => m.Value).Order());
        }
    }

    [Fact]
    public void A_missing_string_falls_back_to_english_and_an_unknown_key_shows_itself()
    {
        var e = NewEngine();
        var loc = e.Localization;
        loc.AddTable("xx", new Dictionary<string, string> { ["pause.title"] = "PAWS" });
        Assert.True(loc.SetLanguage("xx"));
        Assert.Equal("PAWS", loc.Get("pause.title"));
        Assert.Equal("RESUME", loc.Get("pause.resume"));
        Assert.Equal("no.such.key", loc.Get("no.such.key"));
        // A TextKey argument is looked up as a string itself before it fills its slot. The table
        // "xx" has neither key, so both come from English.
        Assert.Equal("BUY 3 AIR STRIKES", loc.Format("store.buy", new object?[] { 3, new TextKey("store.air.plural") }));
    }

    [Theory]
    [InlineData("klingon")]
    [InlineData("")]
    [InlineData("DE")]
    public void An_unknown_language_changes_nothing(string code)
    {
        var e = NewEngine();
        // French is chosen first because a refused code that fell back to English would go
        // unnoticed if English were already set. The row "DE" shows that codes are case-sensitive.
        e.Localization.SetLanguage("fr");
        Assert.False(e.Localization.SetLanguage(code));
        Assert.Equal("fr", e.Localization.CurrentLanguage);
        // The Platform prefix is needed because plain Localization would mean this test's own
        // namespace.
        Assert.Equal("fr", e.Store.GetString(Platform.Localization.StoreKey));
    }

    [Theory]
    [InlineData(0, "en")]
    [InlineData(3, "de")]
    public void Languages_are_numbered_in_the_order_of_the_tables(int number, string code)
    {
        var e = NewEngine();
        // Starts from a language that neither row asks for, so both rows make a real change.
        e.Localization.SetLanguage("es");
        Assert.True(e.Localization.SetLanguage(number));
        Assert.Equal(code, e.Localization.CurrentLanguage);
        Assert.Equal(number, e.Localization.CurrentNumber);
        // The four languages are numbered 0 to 3, so 4 is the first number past the end.
        Assert.False(e.Localization.SetLanguage(4));
        Assert.False(e.Localization.SetLanguage(-1));
        Assert.Equal(code, e.Localization.CurrentLanguage);
    }

    [Fact]
    public void The_choice_is_kept_in_the_saved_data_for_the_next_start()
    {
        var log = new DebugLog { WriteToConsole = false };
        var store = PersistentStore.InMemory(log);
        NewEngine(store).Localization.SetLanguage("de");
        Assert.Equal("de", NewEngine(store).Localization.CurrentLanguage);
        // A saved code without a table (a language dropped since) starts in English.
        store.SetString(Platform.Localization.StoreKey, "pt");
        Assert.Equal("en", NewEngine(store).Localization.CurrentLanguage);
    }

    [Fact]
    public void Start_in_a_language_from_the_command_line()
    {
        try
        {
            // The option has to be set before Register, which applies it. It is static, so the
            // finally block clears it even when an assertion fails.
            LaunchOptions.Language = "es";
            var e = new Engine(new EngineOptions { Log = new DebugLog { WriteToConsole = false } });
            GameEntry.Register(e, launchProcesses: false);
            Assert.Equal("es", e.Localization.CurrentLanguage);
            Assert.Equal("es", e.Store.GetString(Platform.Localization.StoreKey));
        }
        finally { LaunchOptions.Reset(); }
    }

    /// <summary>
    /// Names such as "label" occur many times in a scene, so the search starts at a given object
    /// and takes the first match, hidden or not.
    /// </summary>
    static UIText TextNamed(SceneObject under, string name)
        => under.GetComponentsInChildren<UIText>(includeInactive: true).First(t => t.Name == name);

    [Fact]
    public void Shown_and_hidden_texts_of_the_mission_follow_a_language_change()
    {
        var m = new RealMission();
        m.Start();
        // The text is found once and kept, so the later checks prove that this same object changes
        // with the language.
        var health = TextNamed(m.Hud.ingame_penel!, "label");
        Assert.Equal("HEALTH", health.Text);

        // The language button: the service's own action with the code as its argument.
        var canvas = UiKit.Canvas(m.Engine, "language_canvas", sortOrder: 50);
        var setter = canvas.AddComponent<LanguageSetter>();
        var button = UiKit.Button(canvas, "french", "FR", 600, 700, 120, 60, null, null);
        // The call is bound by method name with a fixed argument, so the press itself passes "fr".
        button.OnClick.AddCall(setter, nameof(LanguageSetter.set_language), "fr");
        m.Press(button);
        Assert.Equal("fr", m.Engine.Localization.CurrentLanguage);
        Assert.Equal("SANTÉ", health.Text);

        m.Press("pause");
        Assert.Equal("PAUSE", TextNamed(m.Hud.pause_panel!, "title").Text);
        // Climbs from the title to the object that holds it and takes the first "label" there,
        // which is the resume button's.
        Assert.Equal("REPRENDRE", TextNamed(TextNamed(m.Hud.pause_panel!, "title").SceneObject.Transform.Parent!.SceneObject, "label").Text);
        m.Press("resume");

        var store = m.Hud.store_panel!;
        // The language changes while the store panel is still hidden, so its texts must be right
        // when it is shown afterwards.
        m.Engine.Localization.SetLanguage("de");
        store.SetActive(true);
        m.Engine.Step(RealMission.Frame);
        Assert.Equal("NACHSCHUB", TextNamed(store, "title").Text);
        var captions = store.GetComponentsInChildren<UIText>().Where(t => t.Name == "caption").Select(t => t.Text).ToList();
        // The amounts on sale may vary, so the pattern accepts any number and either the singular
        // or the plural.
        Assert.Contains(captions, c => Regex.IsMatch(c, @"^\d+ ERSTE-HILFE-SETS? KAUFEN$"));

        m.Engine.Localization.SetLanguage("en");
        Assert.Equal("FIELD SUPPLY", TextNamed(store, "title").Text);
        Assert.Equal("HEALTH", health.Text);
    }

    [Fact]
    public void Start_panel_brief_names_the_level_and_its_waves_in_the_language()
    {
        var m = new RealMission(level: 1);
        m.Engine.Localization.SetLanguage("es");
        // The scene is loaded again after the change, so the brief is built in Spanish from the
        // start. The language must survive that load.
        m.Engine.Scenes.LoadNow(MissionScene.Name);
        m.Engine.RunFrames(2, RealMission.Frame);
        var panel = m.Engine.FindByName("start_panel")!;
        Assert.Equal("es", m.Engine.Localization.CurrentLanguage);
        Assert.Equal("PUESTO DEL DESIERTO", TextNamed(panel, "environment").Text);
        // The level's name and the wave count, 2 for level 1, are filled into the translated
        // sentence.
        Assert.Equal("Defiende la azotea del puesto de guardia. Los insurgentes se agrupan en el puesto. Se acercan 2 oleadas.", TextNamed(panel, "brief").Text);
    }
}
