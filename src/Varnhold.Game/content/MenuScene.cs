/*
 * Builds the main menu scene in one pass: cameras, links, a canvas and a set of panels that start
 * hidden. MenuScene.Build creates the main_menu_1 component first, because the panel builders bind
 * their buttons to it by method name. Once the panels exist, it hands them to that component and
 * to weapon_selection, and passes the loading panel to the three components that start a load.
 * Panels refer to one another only through these late assignments, so the order of calls in Build
 * matters. The small components at the end show the slider's value, send the click sound, and
 * restart the tutorials by loading this same scene again.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The main menu scene: main panel, settings, language choice, mission and level selection, the weapon
/// shop with its upgrade panel, the item store, the rating question and the loading panel.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Both the name the scene is registered under and the name replay_tutorials asks for when it
    /// reloads the menu.
    /// </summary>
    public const string Name = "main_menu";
    /// <summary>
    /// Level numbers run on across missions: button i of row m, counted from 0, opens level m × 20
    /// + i, so the third button of the last row is level 43. The row layout is also worked out from
    /// this number.
    /// </summary>
    public const int LevelsPerMission = 20;
    /// <summary>
    /// This many rows are built whether or not the level table fills them. A row without levels
    /// says that it is still to come.
    /// </summary>
    public const int Missions = 3;
    /// <summary>Layer of the shop's turning rifles, seen only by the showcase camera.</summary>
    public const int ShowcaseLayer = 11;


    /// <summary>
    /// Runs each time the scene is built. The builders come first and the cross-references after
    /// them, since a panel can be assigned only once it exists. Moving an assignment above the
    /// builder it depends on would not compile or would leave a field unset.
    /// </summary>
    public static void Build(Engine e)
    {
        var camera = CameraSounds.ScreenCamera(e);
        MissionSound.BuildMenuMusic(e);
        var mainCam = camera.GetComponent<Camera>()!;
        // Draws every layer except 11, the exact complement of the showcase camera's mask, so the
        // shop's rifles appear only in their window. Both masks are made from ShowcaseLayer and
        // must stay opposites.
        mainCam.CullingMask = ~(1 << ShowcaseLayer);
        mainCam.BackgroundColor = new Color(0.055f, 0.07f, 0.055f);

        var linkSettings = MenuLinks.Content;
        var linksObj = e.CreateObject("links");
        linksObj.AddComponent<links>(l =>
        {
            l.plate_form = linkSettings.Platform;
            l.android_app_link = linkSettings.AndroidAppLink; l.android_more_games = linkSettings.AndroidMoreGames;
            l.ios_rate_app = linkSettings.IosRateApp; l.ios_more_app = linkSettings.IosMoreApp;
            l.amazon_app_link = linkSettings.AmazonAppLink; l.amazon_more_games = linkSettings.AmazonMoreGames;
        });
        // The privacy link is a static field, unlike the links set above, so it is assigned
        // through the type. It outlives this scene and is written again at each build.
        links.privacy_link = linkSettings.PrivacyLink;
        linksObj.AddComponent<Share>(s =>
        {
            s.title = linkSettings.Share.Title; s.subject = linkSettings.Share.Subject; s.content = linkSettings.Share.Message;
        });

        var canvas = UiKit.Canvas(e, "menu_canvas");
        var menuObj = e.CreateObject("main_menu");
        // Created before any panel because the builders need it as the target of their buttons.
        // Its own panel fields stay unset until the block further down, after the last builder has
        // run.
        var menu = menuObj.AddComponent<main_menu_1>();
        // The old stores only write the item and armour keys a first visit may lack.
        menuObj.AddComponent<store>();
        menuObj.AddComponent<store1>();

        var backdrop = UiKit.Box(canvas, "backdrop_band", 0, 0, UiKit.Width, 104);
        UiKit.Image(backdrop, new Color(0.09f, 0.11f, 0.085f));

        var main = BuildMain(canvas, menu);
        // The path follows the names given in BuildMain: the side panel "more" and its child
        // "share_copied". If either is renamed the lookup yields null and the note is silently
        // left unset.
        linksObj.GetComponent<Share>()!.copied_note = main.Transform.Find("more/share_copied")?.SceneObject;
        var settings = BuildSettings(canvas, menu);
        var language = BuildLanguage(canvas, menu);
        // A third call on the settings' language button, after the two BuildSettings gave it. It
        // can be added only here because the language panel is built later than the settings. It
        // tells language_back which panel the player came from.
        Named(settings, "language").GetComponent<UIButton>()!.OnClick.AddCall(language.GetComponent<language_back>()!, nameof(language_back.came_from), settings);
        var levels = BuildLevels(canvas, menu);
        // Returns the panel and its weapon_selection component together, since the lines below
        // fill in the component's fields and the menu needs the panel.
        var (weapons, selection) = BuildWeapons(e, canvas, menu);
        var upgrade = BuildUpgrade(canvas);
        var store = StorePanel.Build(canvas);
        var (want, rate) = BuildRating(canvas, menu);
        PromoPanels.Menu(canvas, main, settings, language, levels, weapons, upgrade, store.Store, store.Nec);
        var loading = LoadingPanel.Build(canvas);
        // Three components can start a load from this menu: this one, the firing range button and
        // the weapon selection. They sit on the panel objects themselves, not on a child, which is
        // why a plain GetComponent finds them here.
        settings.GetComponent<replay_tutorials>()!.loading_panel = loading;
        main.GetComponent<range_button>()!.loading_panel = loading;

        selection.loading_panel = loading;
        selection.not_enough_coinobj = store.Nec;
        selection.level_sel_panel = levels;
        selection.store_panel = store.Store;
        selection.weapon_upgrade_panel = upgrade;
        // The argument true includes hidden objects. The upgrade panel and each weapon's rows
        // inside it are inactive at this point, so without it the search would miss the inventory
        // rows and none would know the "not enough coins" panel.
        foreach (var inv in upgrade.GetComponentsInChildren<inventory>(true)) inv.not_enough_coinobj = store.Nec;

        menu.main_menu_panel = main;
        menu.setting_menu_panel = settings;
        menu.level_selection_panel = levels;
        menu.Weapon_Selection = weapons;
        menu.Weapon_Upgarde = upgrade;
        menu.store_panel = store.Store;
        menu.rate_us_panel = rate;
        menu.want_to_rate = want;
        menu.not_enough_coin_panel = store.Nec;
        menu.language_panel = language;

        // The tutorial's targets are found by object name, and Named throws when nothing matches,
        // so renaming one of these buttons stops the whole menu from building. guns[1] is the
        // first weapon, because entry 0 is a null filler. "upgrade" under "upgrades_1" is the
        // button of that weapon's first row.
        menu.tutorials = TutorialOverlays.BuildMenu(e, new TutorialOverlays.MenuTargets
        {
            Settings = Named(main, "settings"), Sound = Named(settings, "sound"), SettingsBack = Named(settings, "back"),
            Campaign = Named(main, "play"), FirstLevel = Named(levels, "level_1"), FirstTab = Named(weapons, "tab_1"),
            Upgrade = Named(selection.guns[1]!, "upgrade"), UpgradeValue = Named(Named(upgrade, "upgrades_1"), "upgrade"),
            UpgradeDone = Named(upgrade, "back"), WeaponPlay = Named(selection.guns[1]!, "play"), MenuNec = store.NecSelection,
        });
    }

    /// <summary>The first object of that name under <paramref name="root"/>, shown or not.</summary>
    static SceneObject Named(SceneObject root, string name)
        => root.GetComponentsInChildren<UIRect>(true).First(r => r.SceneObject.Name == name).SceneObject;

    // ---- shared pieces ----

    /// <summary>Room for a header's title that has the store button (at 700) to its right.</summary>
    const float HeaderTitleBesideButton = 462f;

    /// <summary>A screen's title band: a back button, the title and the coin count.</summary>
    static void Header(SceneObject panel, TextKey title, Component target, string backMethod, float titleWidth = 640f)
    {
        // The band is named "header" because BuildLevels and BuildWeapons look it up by that name
        // to add a store button.
        var band = UiKit.Box(panel, "header", 0, 0, UiKit.Width, 104);
        UiKit.Image(band, new Color(0.09f, 0.11f, 0.085f), raycast: true);
        UiKit.Image(UiKit.Box(band, "rule", 0, 100, UiKit.Width, 4), UiKit.Rim.WithAlpha(0.5f));
        UiKit.Button(band, "back", UiKit.L("menu.back"), 32, 22, 160, 60, target, backMethod, UiKit.ActionDark, 24);
        // The title starts at 222. At the default width of 640 it ends at 862, short of the coin
        // box at 950. At 462 it ends at 684, which leaves 16 before a store button at 700.
        UiKit.Text(band, "title", title, 222, 0, titleWidth, 104, 40, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
        Coins(band, 950, 20);
    }

    /// <summary>
    /// A coin box of fixed size, 298 by 64, used by the main panel, the headers and the upgrade
    /// panel. The "0" is only a starting text: show_values is given the text object and the kind of
    /// value to show in it.
    /// </summary>
    static void Coins(SceneObject parent, float x, float y)
    {
        var coins = UiKit.Panel(parent, "coins", x, y, 298, 64, UiKit.PanelMid);
        UiKit.Text(coins, "label", UiKit.L("common.coins"), 18, 0, 110, 64, 22, TextAnchor.MiddleLeft, UiKit.Muted, bold: true);
        var value = UiKit.Text(coins, "value", "0", 110, 0, 170, 64, 32, TextAnchor.MiddleRight, UiKit.Gold, bold: true);
        value.SceneObject.AddComponent<show_values>(v => { v.type = value_kind.coins; v.text = value; });
    }

    /// <summary>
    /// An empty panel over the whole canvas, hidden from the start. Builders fill it while it is
    /// inactive, so any later search through its children has to ask for hidden objects too.
    /// </summary>
    static SceneObject Screen(SceneObject canvas, string name)
    {
        var o = UiKit.Fill(canvas, name);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Draws a frame as four strips that lie inside the given size, so the caller must pass the
    /// parent's real width and height. The strips overlap in the corners, where a translucent
    /// colour comes out stronger.
    /// </summary>
    static void Outline(SceneObject parent, float w, float h, float edge, Color color)
    {
        UiKit.Image(UiKit.Box(parent, "top", 0, 0, w, edge), color);
        UiKit.Image(UiKit.Box(parent, "bottom", 0, h - edge, w, edge), color);
        UiKit.Image(UiKit.Box(parent, "left", 0, 0, edge, h), color);
        UiKit.Image(UiKit.Box(parent, "right", w - edge, 0, edge, h), color);
    }

    // ---- main panel ----

    static SceneObject BuildMain(SceneObject canvas, main_menu_1 menu)
    {
        var p = Screen(canvas, "main_menu_panel");
        var band = UiKit.Box(p, "band", 0, 0, UiKit.Width, 104);
        UiKit.Image(band, new Color(0.09f, 0.11f, 0.085f));
        UiKit.Image(UiKit.Box(band, "rule", 0, 100, UiKit.Width, 4), UiKit.Rim.WithAlpha(0.5f));
        Coins(band, 950, 20);

        UiKit.Text(p, "title", "VARNHOLD", 80, 150, 760, 130, 112, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
        UiKit.Text(p, "tagline", UiKit.L("title.tagline"), 86, 276, 760, 40, 26, TextAnchor.MiddleLeft, UiKit.Action, bold: true);

        // PLAY is the way to the missions, the button the main-menu tutorial calls the mission button.
        var play = UiKit.Button(p, "play", UiKit.L("menu.play"), 80, 350, 460, 110, menu, nameof(main_menu_1.open_Comnpaign), UiKit.Action, 52);
        play.OnClick.AddCall(play.SceneObject.AddComponent<click_sound>(), nameof(click_sound.pressed));
        UiKit.Button(p, "settings", UiKit.L("menu.settings"), 80, 476, 222, 70, menu, nameof(main_menu_1.setting_btn_pressed), UiKit.ActionDark, 26);
        // The button is made without a target because the call needs an argument, which the target
        // and method parameters cannot carry. The call is added on the next line instead. The same
        // pattern recurs wherever a button passes a number or an object.
        var store = UiKit.Button(p, "store", UiKit.L("store.title"), 318, 476, 222, 70, null, null, UiKit.ActionDark, 26);
        store.OnClick.AddCall(menu, nameof(main_menu_1.open_store_panel), 1);
        // The keyboard-and-mouse firing range; its loading panel is filled in once the panels are built.
        var range = p.AddComponent<range_button>();
        UiKit.Button(p, "range", UiKit.L("menu.range"), 80, 562, 460, 60, range, nameof(range_button.pressed), UiKit.ActionDark, 24);

        var kit = UiKit.Panel(p, "kit", 860, 150, 340, 180);
        UiKit.Text(kit, "heading", UiKit.L("main.kit"), 0, 10, 340, 44, 24, TextAnchor.MiddleCenter, UiKit.Muted, bold: true);
        KitLine(kit, "medic", UiKit.L("store.medic.plural"), value_kind.medic, 62);
        KitLine(kit, "airstrike", UiKit.L("store.air.plural"), value_kind.airstrike, 112);

        var side = UiKit.Panel(p, "more", 860, 360, 340, 336);
        UiKit.Text(side, "heading", UiKit.L("main.more"), 0, 8, 340, 44, 24, TextAnchor.MiddleCenter, UiKit.Muted, bold: true);
        UiKit.Button(side, "rate_us", UiKit.L("main.rate"), 30, 54, 280, 60, menu, nameof(main_menu_1.rate_us_btn_pressed), UiKit.PanelMid, 24);
        UiKit.Button(side, "more_games", UiKit.L("menu.more_games"), 30, 122, 280, 60, menu, nameof(main_menu_1.more_game_pressed), UiKit.PanelMid, 24);
        UiKit.Button(side, "share", UiKit.L("menu.share"), 30, 190, 280, 60, menu, nameof(main_menu_1.share_game), UiKit.PanelMid, 24);
        // Over the share button for a moment when the message went to the clipboard.
        var copied = UiKit.Panel(side, "share_copied", 30, 190, 280, 60, UiKit.PanelMid);
        // The note covers exactly the share button's rectangle, 30, 190, 280 by 60, so moving that
        // button means moving this panel as well.
        UiKit.Text(copied, "text", UiKit.L("main.share_copied"), 8, 0, 264, 60, 22, TextAnchor.MiddleCenter, UiKit.Gold, bold: true);
        copied.SetActive(false);
        // Last, so that offline, where it hides itself, it leaves no hole between the others.
        var top = PromoPanels.TopNewGamesButton(side, 30, 258, 280, 60);
        // 68 is the distance between two buttons of the column: 60 of height and a gap of 8.
        // Folding takes the panel from 336 to 268, which leaves 18 below the share button, just as
        // there was below this one (336 - 318).
        top.SceneObject.AddComponent<fold_panel_when_hidden>(f => { f.panel = side.GetComponent<UIRect>(); f.fold = 68f; });

        UiKit.Button(p, "exit", UiKit.L("menu.exit"), 1040, 710, 180, 60, menu, nameof(main_menu_1.exit_rate), UiKit.ActionDark, 24);
        // Above the bottom strip, where the house banner sits.
        UiKit.Text(p, "hint", UiKit.L("main.hint"),
            80, 632, 760, 56, 20, TextAnchor.MiddleLeft, UiKit.Muted);
        return p;
    }

    /// <summary>
    /// One line of the kit panel. The value object carries the bare name and the caption the name
    /// with "_label", so the two stay distinct when looked up.
    /// </summary>
    static void KitLine(SceneObject kit, string name, TextKey label, value_kind kind, float y)
    {
        UiKit.Text(kit, name + "_label", label, 30, y, 220, 44, 24, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
        var value = UiKit.Text(kit, name, "0", 230, y, 80, 44, 30, TextAnchor.MiddleRight, UiKit.Gold, bold: true);
        value.SceneObject.AddComponent<show_values>(v => { v.type = kind; v.text = value; });
    }

    // ---- settings ----

    static SceneObject BuildSettings(SceneObject canvas, main_menu_1 menu)
    {
        var p = Screen(canvas, "setting_menu_panel");
        Header(p, UiKit.L("settings.title"), menu, nameof(main_menu_1.back_of_setting_pressed));
        const float w = 820f;
        var box = UiKit.Panel(p, "box", (UiKit.Width - w) / 2f, 128, w, 650);
        UiKit.Popup(box);

        // The rows of this box are 100 apart, from 40 to 540, and each is 100 high, so the last
        // one ends at 640 in a box of 650. Another row needs a taller box.
        Switch(box, "music", UiKit.L("settings.music"), "Music", 40, menu, nameof(main_menu_1.music_clicked_on));
        Switch(box, "sound", UiKit.L("settings.sound"), "Sound", 140, menu, nameof(main_menu_1.sound_clicked));
        // The switch toggles; the tutorial still hears it as its sound step.
        var soundButton = box.Transform.Find("sound")!.SceneObject;
        // A second call on the same button, beside the menu's toggle. The step component is added
        // to the button object itself and holds the message it sends.
        soundButton.GetComponent<UIButton>()!.OnClick.AddCall(soundButton.AddComponent<tutorial_step_button>(t => t.message = "Setting_Sound_Clicked"), nameof(tutorial_step_button.pressed));

        Row(box, "sensitivity_label", UiKit.L("settings.sensitivity"), 240);
        var sliderObj = UiKit.Box(box, "sensitivity_slider", 340, 262, 330, 56);
        // An almost invisible image whose purpose is to catch the pointer over the full 330 by 56
        // area. Without it only the visible parts could be hit, and the track is just 12 high.
        UiKit.Image(sliderObj, new Color(0f, 0f, 0f, 0.001f), raycast: true);
        var track = UiKit.Box(sliderObj, "track", 0, 22, 330, 12);
        UiKit.Image(track, new Color(0f, 0f, 0f, 0.6f));
        var fill = UiKit.Fill(sliderObj, "fill");
        var fillRect = fill.GetComponent<UIRect>()!;
        var fillBar = UiKit.Box(fill, "bar", 0, 22, 0, 12);
        // Insets of 22 above and below leave 12 of the slider's 56, the height of the track
        // beneath. The bar is stretched to its parent rather than given a width, so it follows the
        // fill rectangle that the slider controls.
        fillBar.GetComponent<UIRect>()!.Stretch(0, 22, 0, 22);
        UiKit.Image(fillBar, UiKit.Action);
        var handle = UiKit.Fill(sliderObj, "handle");
        var handleRect = handle.GetComponent<UIRect>()!;
        handleRect.SizeDelta = new Vector2(30, 0);
        var knob = UiKit.Fill(handle, "knob");
        UiKit.Image(knob, UiKit.Sand);
        var slider = sliderObj.AddComponent<UISlider>(s => { s.FillRect = fillRect; s.HandleRect = handleRect; });
        // Half way reads as 1.0 through the readout's scale of 2, which agrees with the text's
        // starting value. Setting it without notification keeps the starting position from
        // counting as a change made by the player.
        slider.SetValueWithoutNotify(0.5f);
        var readout = UiKit.Text(box, "sensitivity_value", "1.0", 690, 262, 100, 56, 28, TextAnchor.MiddleRight, UiKit.Gold, bold: true);
        sliderObj.AddComponent<slider_readout>(r => { r.slider = slider; r.text = readout; r.scale = 2f; });
        var sens = sliderObj.AddComponent<sensitivity_value>(s => s.sen_slider = slider);
        slider.OnValueChanged.AddCall(sens, nameof(sensitivity_value.on_slider_change));

        Row(box, "language_label", UiKit.L("settings.language"), 340);
        // The language panel returns to the main panel, so the settings close on the way there.
        var lang = UiKit.Button(box, "language", UiKit.L("settings.language_button"), 560, 352, 220, 60, menu, nameof(main_menu_1.back_of_setting_pressed), UiKit.PanelMid, 24);
        // Runs from the same press as the call that closes the settings, so one press both leaves
        // this panel and opens the language panel.
        lang.OnClick.AddCall(menu, nameof(main_menu_1.Language_change));

        Row(box, "privacy_label", UiKit.L("menu.privacy"), 440);
        UiKit.Button(box, "privacy", UiKit.L("settings.privacy_button"), 560, 452, 220, 60, menu, nameof(main_menu_1.privacy_btn), UiKit.PanelMid, 24);

        Row(box, "tutorials_label", UiKit.L("settings.tutorials"), 540);
        // Placed on the panel and not on the box, because Build fetches it from the panel to give
        // it the loading panel, which does not exist yet.
        var replay = p.AddComponent<replay_tutorials>();
        UiKit.Button(box, "tutorials", UiKit.L("settings.tutorials_button"), 560, 552, 220, 60, replay, nameof(replay_tutorials.pressed), UiKit.PanelMid, 24);
        return p;
    }

    /// <summary>
    /// The caption of one settings row, with a thin rule along its top edge. The first row, at 40,
    /// gets no rule, as there is nothing above it to separate.
    /// </summary>
    static void Row(SceneObject box, string name, TextKey label, float y)
    {
        UiKit.Text(box, name, label, 40, y, 400, 100, 30, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
        if (y > 40) UiKit.Image(UiKit.Box(box, name + "_rule", 40, y, 740, 2), UiKit.Rim.WithAlpha(0.25f));
    }

    /// <summary>An on/off switch whose button passes itself, as the menu's music and sound operations expect.</summary>
    static void Switch(SceneObject box, string name, TextKey label, string key, float y, main_menu_1 menu, string method)
    {
        Row(box, name + "_label", label, y);
        // The caption is left empty because toggle_caption is given the label and the face to keep
        // in step with the setting named by key.
        var b = UiKit.Button(box, name, "", 560, y + 18, 220, 64, null, null, UiKit.Good, 28);
        b.OnClick.AddCall(menu, method, b.SceneObject);
        // "face" and "label" are the names of the children that UiKit.Button makes. The lookup has
        // no fallback, so a change of those names makes the build fail here.
        var face = b.SceneObject.Transform.Find("face")!.SceneObject.GetComponent<UIImage>()!;
        var state = b.SceneObject.Transform.Find("label")!.SceneObject.GetComponent<UIText>()!;
        b.SceneObject.AddComponent<toggle_caption>(t => { t.key = key; t.state_text = state; t.face = face; t.on_color = UiKit.Good; });
    }

    // ---- language ----

    static SceneObject BuildLanguage(SceneObject canvas, main_menu_1 menu)
    {
        var p = Screen(canvas, "language_panel");
        UiKit.Image(p, new Color(0.055f, 0.07f, 0.055f), raycast: true);
        var band = UiKit.Box(p, "band", 0, 0, UiKit.Width, 104);
        UiKit.Image(band, new Color(0.09f, 0.11f, 0.085f), raycast: true);
        UiKit.Text(band, "title", UiKit.L("language.title"), 0, 0, UiKit.Width, 104, 40, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        // Each button sets the language itself and tells the menu its number, which moves the marker.
        var setter = p.AddComponent<LanguageSetter>();
        var loc = canvas.Engine.Localization;
        const float w = 460f, h = 110f;
        for (int i = 0; i < GameStrings.Languages.Length; i++)
        {
            // Two columns about the centre line at 640, each 20 away from it, filled row by row.
            // Indices 0 and 1 land at (160, 220) and (660, 220), indices 2 and 3 at (160, 370) and
            // (660, 370), since i / 2 drops the remainder.
            float x = i % 2 == 0 ? 640 - w - 20 : 660, y = 220 + (i / 2) * 150;
            // A language's button reads in that language, whatever the current one.
            string name = loc.NameOf(GameStrings.Languages[i]).ToUpperInvariant();
            var b = UiKit.Button(p, "language_" + i, name, x, y, w, h, null, null, UiKit.PanelMid, 34);
            // The same index goes to both calls and is also the place of this button's mark in
            // Language_active. All three rest on the order of GameStrings.Languages, so reordering
            // that array renumbers the languages everywhere.
            b.OnClick.AddCall(setter, nameof(LanguageSetter.set_language_number), i);
            b.OnClick.AddCall(menu, nameof(main_menu_1.language_has_been_changed), i);
            var mark = UiKit.Fill(b.SceneObject, "chosen");
            Outline(mark, w, h, 6, UiKit.Action);
            mark.SetActive(false);
            menu.Language_active.Add(mark);
        }
        // AddRange copies the entries present at this moment, so this must come after the loop.
        // Marks added to the menu's list later would not reach language_marker.
        p.AddComponent<language_marker>(l => l.markers.AddRange(menu.Language_active));
        var note = UiKit.Text(p, "note", UiKit.L("language.note"), 0, 560, UiKit.Width, 40, 24, TextAnchor.MiddleCenter, UiKit.Muted);
        // Back to the settings without a change; shown only when the panel was opened from there.
        var back = p.AddComponent<language_back>(l => { l.menu = menu; l.first_start_note = note.SceneObject; });
        // The component is made first because the button needs it as its target. The button is
        // then stored back into it and hidden.
        back.back_button = UiKit.Button(band, "back", UiKit.L("menu.back"), 32, 22, 160, 60, back, nameof(language_back.back_pressed), UiKit.ActionDark, 24).SceneObject;
        back.back_button.SetActive(false);
        return p;
    }

    // ---- mission and level selection ----

    static SceneObject BuildLevels(SceneObject canvas, main_menu_1 menu)
    {
        var p = Screen(canvas, "level_selection_panel");
        // The list is built a little low and slides up into place when the panel opens.
        const float slide = 48f, rowY = 128f, rowH = 196f, rowGap = 14f, buttonsY = 92f;
        var list = UiKit.Fill(p, "level_list");
        // Rounds up to whole missions: 20 levels give (20 + 19) / 20 = 1, 21 levels give 2. The
        // limit keeps a longer level table from claiming more missions than there are rows.
        var missions = p.AddComponent<mission_sel_locking>(m => m.missions_with_levels = Math.Min(Missions, (LevelData.Count + LevelsPerMission - 1) / LevelsPerMission));
        var rows = new level_selection_locking[Missions];
        const float bw = 50f, bh = 66f, gap = 5f;
        // Twenty buttons of 50 with nineteen gaps of 5 take 1095 of the 1200, so the first begins
        // 52.5 from the row's edge.
        float rowW = 1200f, left = (rowW - (LevelsPerMission * bw + (LevelsPerMission - 1) * gap)) / 2f;
        for (int m = 0; m < Missions; m++)
        {
            // Rows are built at 176, 386 and 596. After the slide of 48 they rest at 128, 338 and
            // 548, the first just below the header band of 104.
            float y = rowY + slide + m * (rowH + rowGap);
            var row = UiKit.Panel(list, "mission_" + (m + 1), 40, y, rowW, rowH);
            var open = UiKit.Box(row, "open", 0, 0, rowW, 80);
            UiKit.Text(open, "number", UiKit.L("levels.mission", m + 1), 28, 8, 300, 70, 34, TextAnchor.MiddleLeft, UiKit.Action, bold: true);
            UiKit.Text(open, "name", UiKit.L("levels.mission." + (m + 1)), 260, 8, 500, 70, 30, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
            UiKit.Text(open, "range", UiKit.L("levels.range", m * LevelsPerMission + 1, (m + 1) * LevelsPerMission), 800, 8, 370, 70, 24, TextAnchor.MiddleRight, UiKit.Muted, bold: true);
            // The locked heading covers the same 80-high strip as the open one. Both are built and
            // go into parallel lists, where the mission's index counts from 0. The level lists
            // below count from 1 instead.
            var locked = UiKit.Box(row, "locked", 0, 0, rowW, 80);
            UiKit.Text(locked, "number", UiKit.L("levels.mission", m + 1), 28, 8, 300, 70, 34, TextAnchor.MiddleLeft, UiKit.Muted, bold: true);
            UiKit.Text(locked, "name", UiKit.L("levels.mission." + (m + 1)), 260, 8, 500, 70, 30, TextAnchor.MiddleLeft, UiKit.Muted, bold: true);
            // Row m has levels only if the table reaches past m × 20: with 20 levels row 1 is
            // still to come, with 21 it exists. In the tag's text m, counted from 0, is also the
            // 1-based number of the mission before this one.
            bool exists = LevelData.Count > m * LevelsPerMission;
            var tag = UiKit.Box(locked, "tag", 780, 20, 390, 46);
            UiKit.Image(tag, new Color(0f, 0f, 0f, 0.5f));
            UiKit.Text(tag, "text", exists ? UiKit.L("levels.win_previous", m) : UiKit.L("levels.coming"),
                0, 0, 390, 46, 22, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
            missions.mission_unlocked.Add(open);
            missions.mission_locked.Add(locked);

            var rowLock = row.AddComponent<level_selection_locking>(l => { l.mission_row = m; l.levels_available = LevelData.Count; });
            // The null fills index 0, so that the button labelled i stands at index i in both
            // lists, from 1 to 20.
            rowLock.unlocked_levels.Add(null);
            rowLock.locked_levels.Add(null);
            for (int i = 1; i <= LevelsPerMission; i++)
            {
                float x = left + (i - 1) * (bw + gap);
                // The running level number goes into the object name and the click, while the
                // label shows only i. In row 1 the button labelled 3 is level 23.
                int level = m * LevelsPerMission + i;
                var (onObj, offObj) = LevelButton(row, menu, i, level, x, buttonsY, bw, bh);
                rowLock.unlocked_levels.Add(onObj);
                rowLock.locked_levels.Add(offObj);
            }
            rows[m] = rowLock;
        }
        // An empty box marking where the first level button comes to rest: 40 + 52.5 across and
        // 128 + 92 = 220 down, while the button itself is built 48 lower. It hangs on the panel
        // and not on the list, so it stays put while the list moves. Changes to the row layout
        // must be made in both places.
        var com1 = UiKit.Box(p, "com1", 40 + left, rowY + buttonsY, bw, bh);
        p.AddComponent<LevelSelectionScroll>(s => { s.Scroll_Type = 1; s.panel = list; s.Com1 = com1; s.frames = 20f; });

        var header = UiKit.Fill(p, "top");
        Header(header, UiKit.L("levels.title"), menu, nameof(main_menu_1.back_of_level_selection_pressed), HeaderTitleBesideButton);
        // Header returns nothing, so its band is fetched by name from the object it was built on.
        // The button goes into the space that the narrower title leaves free.
        var store = UiKit.Button(header.Transform.Find("header")!.SceneObject, "store", UiKit.L("store.title"), 700, 22, 220, 60, null, null, UiKit.PanelMid, 22);
        store.OnClick.AddCall(menu, nameof(main_menu_1.open_store_panel), 1);
        return p;
    }

    /// <summary>A level's open button (pressing it picks the level) and its locked look (pressing it only buzzes).</summary>
    static (SceneObject open, SceneObject locked) LevelButton(SceneObject row, main_menu_1 menu, int i, int level, float x, float y, float w, float h)
    {
        // Both looks are built over the same rectangle and returned in the order open, locked.
        // Choosing between them is left to the row's level_selection_locking, which receives them
        // in two parallel lists.
        var open = Centred(row, "level_" + level, x, y, w, h);
        UiKit.Image(open, new Color(0f, 0f, 0f, 0.6f), raycast: true);
        var face = UiKit.Fill(open, "face", 2f);
        var img = UiKit.Image(face, UiKit.PanelMid);
        UiKit.Text(open, "label", i.ToString(), 0, 0, w, h, 26, TextAnchor.MiddleCenter, Color.White, bold: true);
        var b = open.AddComponent<UIButton>(btn => btn.TargetGraphic = img);
        // Later missions' buttons carry their level in full; the menu adds 20 × its mission number, which stays 0.
        b.OnClick.AddCall(menu, nameof(main_menu_1.level_btn_pressed), level);
        // Added switched off, with the face and its two colours already set, so whatever enables
        // it needs to supply nothing more.
        open.AddComponent<level_highlight>(hl => { hl.face = img; hl.rest = UiKit.PanelMid; hl.lit = UiKit.Action; hl.Enabled = false; });

        var locked = Centred(row, "level_" + level + "_locked", x, y, w, h);
        UiKit.Image(locked, new Color(0f, 0f, 0f, 0.55f), raycast: true);
        var lface = UiKit.Fill(locked, "face", 2f);
        var limg = UiKit.Image(lface, new Color(0.12f, 0.13f, 0.11f, 0.95f));
        UiKit.Text(locked, "label", i.ToString(), 0, 6, w, h - 22, 22, TextAnchor.MiddleCenter, new Color(0.45f, 0.46f, 0.42f), bold: true);
        // With a height of 66 the body covers 46 to 58 and the shackle 39 to 47. The overlap of
        // one unit joins them into one padlock.
        UiKit.Image(UiKit.Box(locked, "lock", w / 2 - 9, h - 20, 18, 12), new Color(0.45f, 0.46f, 0.42f));
        UiKit.Image(UiKit.Box(locked, "shackle", w / 2 - 5, h - 27, 10, 8), new Color(0.45f, 0.46f, 0.42f));
        var lb = locked.AddComponent<UIButton>(btn => btn.TargetGraphic = limg);
        lb.OnClick.AddCall(menu, nameof(main_menu_1.locked_btn));
        return (open, locked);
    }

    /// <summary>A box placed by its top-left corner that scales about its centre.</summary>
    static SceneObject Centred(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = UiKit.Box(parent, name, x, y, w, h);
        var r = o.GetComponent<UIRect>()!;
        // Pivot and position have to change together: the position now names the centre, so half
        // the size is added to keep the box in place. A level button at 52.5, 92 of 50 by 66 gets
        // the position 77.5, 125.
        r.Pivot = new Vector2(0.5f);
        r.AnchoredPosition = new Vector2(x + w / 2f, y + h / 2f);
        return o;
    }

    // ---- weapon selection ----

    static readonly Rect Window = new(40, 124, 760, 400);

    /// <summary>
    /// Builds the armoury: a shared showcase, then one display and one tab for each weapon on
    /// offer. The showcase must come first because each display hangs its rifle on it.
    /// </summary>
    static (SceneObject panel, weapon_selection selection) BuildWeapons(Engine e, SceneObject canvas, main_menu_1 menu)
    {
        var p = Screen(canvas, "weapon_selection_panel");
        var selection = p.AddComponent<weapon_selection>();
        Header(p, UiKit.L("menu.armory"), selection, nameof(weapon_selection.back_pressed), HeaderTitleBesideButton);
        var store = UiKit.Button(p.Transform.Find("header")!.SceneObject, "store", UiKit.L("store.title"), 700, 22, 220, 60, null, null, UiKit.PanelMid, 22);
        store.OnClick.AddCall(menu, nameof(main_menu_1.open_store_panel), 1);

        // The window the turning rifle shows through: a frame with nothing drawn inside.
        var window = UiKit.Box(p, "showcase_window", Window.X, Window.Y, Window.Width, Window.Height);
        Outline(window, Window.Width, Window.Height, 3, UiKit.Rim);

        var showcase = BuildShowcase(e, window.GetComponent<UIRect>()!);

        var weapons = WeaponShop.Weapons;
        // Null fillers again: guns[1] and guns_active[1] belong to the first weapon. The list
        // position equals the weapon's number only while WeaponShop.Weapons is numbered 1, 2, 3
        // and so on in order, and the tabs pass that number, not the position.
        selection.guns.Add(null);
        selection.guns_active.Add(null);
        const float tabW = 192f, tabGap = 8f;
        // Centres the strip of tabs for however many weapons there are. Four, for example, would
        // take 4 × 192 + 3 × 8 = 792.
        float tabLeft = (UiKit.Width - (weapons.Count * tabW + (weapons.Count - 1) * tabGap)) / 2f;
        for (int k = 0; k < weapons.Count; k++)
        {
            var w = weapons[k];
            selection.guns.Add(WeaponDisplay(p, selection, w, showcase));
            var tab = UiKit.Box(p, "tab_" + w.Number, tabLeft + k * (tabW + tabGap), 700, tabW, 80);
            UiKit.Image(tab, new Color(0f, 0f, 0f, 0.6f), raycast: true);
            var tface = UiKit.Image(UiKit.Fill(tab, "face", 2f), UiKit.PanelMid);
            var chosen = UiKit.Fill(tab, "chosen");
            UiKit.Image(UiKit.Fill(chosen, "glow", 3f), UiKit.Action.WithAlpha(0.25f));
            Outline(chosen, tabW, 80, 5, UiKit.Action);
            UiKit.Text(tab, "number", w.Number.ToString(), 12, 6, 40, 30, 22, TextAnchor.MiddleLeft, UiKit.Muted, bold: true);
            UiKit.Text(tab, "name", w.Title, 0, 28, tabW, 44, 22, TextAnchor.MiddleCenter, Color.White, bold: true);
            var tb = tab.AddComponent<UIButton>(b => b.TargetGraphic = tface);
            tb.OnClick.AddCall(selection, nameof(weapon_selection.next_weapon_btn_click), w.Number);
            chosen.SetActive(false);
            selection.guns_active.Add(chosen);
        }
        return (p, selection);
    }

    /// <summary>The camera and stand of the shop's rifles, far from everything else, drawn into the window.</summary>
    static SceneObject BuildShowcase(Engine e, UIRect window)
    {
        var stand = e.CreateObject("showcase");
        stand.Layer = ShowcaseLayer;
        stand.Transform.Position = new Vector3(0f, 500f, 0f);
        var camObj = e.CreateObject("showcase_camera");
        camObj.Layer = ShowcaseLayer;
        camObj.Transform.SetParent(stand.Transform, false);
        // The camera hangs on the stand and moves with it, 1.4 back and 0.26 up. Tilted 9 degrees,
        // its line of sight drops about 0.22 over that distance and passes close to the stand's
        // origin, where the rifles turn.
        camObj.Transform.LocalPosition = new Vector3(0f, 0.26f, -1.4f);
        camObj.Transform.LocalEulerAngles = new Vector3(9f, 0f, 0f);
        camObj.AddComponent<Camera>(c =>
        {
            c.Depth = 1f; c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = new Color(0.15f, 0.17f, 0.13f); c.CullingMask = 1 << ShowcaseLayer;
            c.FieldOfView = 34f; c.Near = 0.05f; c.Far = 20f;
        });
        camObj.AddComponent<showcase_view>(v => v.window = window);
        // Off until a weapon is on show. Each display's weapon_showcase receives this one camera
        // as its view, so the displays share it.
        camObj.GetComponent<Camera>()!.Enabled = false;
        return stand;
    }

    /// <summary>One weapon's display: its name and traits, the locked look with price and buy button, or the open look.</summary>
    static SceneObject WeaponDisplay(SceneObject panel, weapon_selection selection, WeaponOffer w, SceneObject stand)
    {
        // The display lives on the canvas but its rifle lives in the world under the stand, so
        // hiding the one does not hide the other. weapon_showcase is the link between them.
        var d = UiKit.Fill(panel, "weapon_" + w.Number);
        var kind = w.Model;

        // The rifle turning on its stand; shown while this display is.
        var pivot = panel.Engine.CreateObject("rifle_" + w.Number);
        pivot.Layer = ShowcaseLayer;
        pivot.Transform.SetParent(stand.Transform, false);
        pivot.AddComponent<rotate>(r => { r.rotate_along = "y"; r.speed = 0.5f; });
        // Half of any extra barrel length is taken off the offset below: a barrel of 0.27 gives
        // 0.12, one of 0.67 gives -0.08. The layer is passed in because the showcase camera draws
        // nothing outside layer 11.
        var model = RifleModels.Model(pivot, kind, ShowcaseLayer, hands: false);
        // Centred on its length (butt at -0.52, muzzle a little past the barrel), so it turns in place.
        model.Transform.LocalPosition = new Vector3(0f, 0f, 0.12f - (kind.BarrelLength - 0.27f) / 2f);
        pivot.SetActive(false);
        d.AddComponent<weapon_showcase>(s => { s.model = pivot; s.view = stand.GetComponentInChildren<Camera>(true); });

        UiKit.Text(d, "name", w.Title, 60, 530, 560, 54, 40, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
        UiKit.Text(d, "kind", Traits(kind), 560, 530, 240, 54, 20, TextAnchor.MiddleRight, UiKit.Action, bold: true);
        UiKit.Text(d, "blurb", UiKit.L(w.BlurbKey), 60, 584, 740, 80, 22, TextAnchor.UpperLeft, UiKit.Muted);

        var side = UiKit.Panel(d, "side", 830, 124, 410, 556);
        var gun = d.AddComponent<guns>(g => g.this_weapon_no = w.Number);

        // Locked: what it costs and the buy button, which passes its price text.
        var locked = UiKit.Fill(side, "locked");
        UiKit.Text(locked, "state", UiKit.L("shop.locked"), 30, 24, 350, 40, 24, TextAnchor.MiddleLeft, UiKit.Muted, bold: true);
        UiKit.Text(locked, "price_label", UiKit.L("shop.price"), 30, 80, 350, 36, 22, TextAnchor.MiddleLeft, UiKit.Muted, bold: true);
        // Holds only the number, with the unit as a separate text, because this text object is
        // itself the argument of the buy button.
        var price = UiKit.Text(locked, "price", w.Price.ToString(), 30, 114, 240, 80, 64, TextAnchor.MiddleLeft, UiKit.Gold, bold: true);
        UiKit.Text(locked, "unit", UiKit.L("common.coins"), 250, 134, 130, 50, 26, TextAnchor.MiddleRight, UiKit.Gold, bold: true);
        UiKit.Text(locked, "magazine", UiKit.L("shop.magazine.line", Rounds(kind, 1)), 30, 220, 350, 40, 24, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
        UiKit.Text(locked, "note", UiKit.L("shop.buy_note"), 30, 262, 350, 40, 22, TextAnchor.MiddleLeft, UiKit.Muted);
        var buy = UiKit.Button(locked, "buy", UiKit.L("shop.buy"), 30, 440, 350, 86, null, null, UiKit.Action, 36);
        buy.OnClick.AddCall(selection, nameof(weapon_selection.buy_weapon), price);

        // Owned: value bars, upgrade, equip or the equipped mark with the play button.
        var open = UiKit.Fill(side, "unlocked");
        UiKit.Text(open, "state", UiKit.L("shop.owned"), 30, 24, 350, 40, 24, TextAnchor.MiddleLeft, UiKit.Good, bold: true);
        float y = 76;
        // Each upgrade takes 76 of height. After two the upgrade button starts at 234 and ends at
        // 300, clear of the equip button at 344. A third would push it to 310 and into that
        // button, so more upgrades need a new layout.
        foreach (var u in w.Upgrades)
        {
            UiKit.Text(open, u.Name + "_label", UiKit.L(u.LabelKey), 30, y, 350, 32, 22, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
            var levelText = UiKit.Text(open, u.Name + "_level", "", 180, y, 200, 32, 20, TextAnchor.MiddleRight, UiKit.Muted, bold: true);
            var bar = UiKit.Bar(open, u.Name + "_bar", 30, y + 34, 350, 20, UiKit.Action, 0.25f);
            open.AddComponent<bar_fill>(b => { b.inventory_name = u.Name; b.weapon_number = w.Number; b.final_value = u.Final; b.bar_image = bar; });
            // This key joins the weapon and upgrade names, such as "weapon_1_clipsize", while
            // bar_fill above takes the same two parts separately. Both components refer to the
            // same bar.
            open.AddComponent<upgrade_level_text>(t => { t.key = "weapon_" + w.Number + "_" + u.Name; t.final_value = u.Final; t.text = levelText; t.bar_image = bar; });
            y += 76;
        }
        var upgrade = UiKit.Button(open, "upgrade", UiKit.L("shop.upgrade"), 30, y + 6, 350, 66, null, null, UiKit.PanelMid, 26);
        upgrade.OnClick.AddCall(selection, nameof(weapon_selection.upgrade_weapon), w.Number);

        var equip = UiKit.Button(open, "equip", UiKit.L("shop.equip"), 30, 344, 350, 74, null, null, UiKit.ActionDark, 30);
        // Takes the same place as the equip button. equip_weapon_buttons receives both, along with
        // the play button, and the equip call is added only once that component exists.
        var equipped = UiKit.Box(open, "equipped", 30, 344, 350, 74);
        UiKit.Image(equipped, new Color(0f, 0f, 0f, 0.4f));
        Outline(equipped, 350, 74, 3, UiKit.Good);
        UiKit.Text(equipped, "text", UiKit.L("shop.equipped"), 0, 0, 350, 74, 28, TextAnchor.MiddleCenter, UiKit.Good, bold: true);
        var play = UiKit.Button(open, "play", UiKit.L("menu.play"), 30, 440, 350, 86, selection, nameof(weapon_selection.next_pressed), UiKit.Action, 40);
        var buttons = d.AddComponent<equip_weapon_buttons>(b =>
        {
            b.equip_btn_obj = equip.SceneObject; b.equiped_btn_obj = equipped; b.play_button = play.SceneObject;
        });
        equip.OnClick.AddCall(buttons, nameof(equip_weapon_buttons.btn_equip));

        // The guns component was added before the two looks were built, so they are handed over
        // here.
        gun.locked_obj = locked;
        gun.unlocked_obj = open;
        d.SetActive(false);
        return d;
    }

    /// <summary>
    /// The order decides: a machine gun is named as such even if it is also marked semi-automatic,
    /// and a weapon with neither mark counts as bolt-action.
    /// </summary>
    static TextKey Traits(RifleKind k) => UiKit.L(k.MachineGun ? "shop.kind.mg" : k.SemiAuto ? "shop.kind.semi" : "shop.kind.bolt");

    /// <summary>
    /// Picks the singular text for exactly one round. Any other count goes through the plural text
    /// with the number filled in.
    /// </summary>
    static TextKey Rounds(RifleKind k, int level)
    {
        int n = WeaponShop.Rounds(k, level);
        return n == 1 ? UiKit.L("shop.rounds.one") : UiKit.L("shop.rounds.many", n);
    }

    // ---- upgrade panel ----

    static SceneObject BuildUpgrade(SceneObject canvas)
    {
        var shade = UiKit.Shade(canvas, "weapon_upgrade_panel", 0.72f);
        var upgrades = shade.AddComponent<weapons_upgrade>();
        const float w = 940f, h = 600f;
        var box = UiKit.CenterPanel(shade, "box", w, h);
        UiKit.Popup(box);
        var banner = UiKit.Box(box, "banner", 3, 3, w - 6, 84);
        UiKit.Image(banner, new Color(0.24f, 0.28f, 0.18f, 0.96f));
        // Keeps the coin box 32 from the right edge: 940 - 32 - 298 = 610.
        Coins(box, w - 32 - 298, 104);
        UiKit.Button(box, "back", UiKit.L("common.done"), (w - 260) / 2f, h - 104, 260, 76, upgrades, nameof(weapons_upgrade.back_pressed), UiKit.ActionDark, 28);

        upgrades.guns.Add(null);
        foreach (var offer in WeaponShop.Weapons)
        {
            var d = UiKit.Fill(box, "upgrades_" + offer.Number);
            UiKit.Text(d, "title", UiKit.L("upgrade.title", offer.Title), 32, 3, 700, 84, 36, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
            float y = 190;
            // Rows start at 190 and 320 and are 112 high, so the second ends at 432, above the
            // done button at 496. A third row would run into it.
            foreach (var u in offer.Upgrades) { UpgradeRow(d, upgrades, offer, u, y, w); y += 130; }
            d.SetActive(false);
            upgrades.guns.Add(d);
        }
        shade.SetActive(false);
        return shade;
    }

    /// <summary>
    /// Builds one upgrade's row: what each level gives, a pip for each level, the price and the
    /// button. The inventory component is then given all the parts, since it is what handles the
    /// press.
    /// </summary>
    static void UpgradeRow(SceneObject d, weapons_upgrade upgrades, WeaponOffer offer, WeaponUpgrade u, float y, float w)
    {
        var row = UiKit.Panel(d, u.Name, 32, y, w - 64, 112, UiKit.PanelMid);
        UiKit.Text(row, "label", UiKit.L(u.LabelKey), 24, 8, 300, 40, 28, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
        // For "clipsize" the line lists the rounds held at each level, worked out by
        // WeaponShop.Rounds. For other upgrades it lists the level numbers, so a final level of 3
        // reads 1 / 2 / 3. The name must match the one in the weapon table, or the row falls back
        // to plain numbers.
        var effect = u.Name == "clipsize"
            ? UiKit.L("shop.rounds.many", string.Join(" / ", Enumerable.Range(1, u.Final).Select(l => WeaponShop.Rounds(offer.Model, l))))
            : UiKit.L("upgrade.levels", string.Join(" / ", Enumerable.Range(1, u.Final)));
        UiKit.Text(row, "effect", effect, 24, 50, 330, 30, 20, TextAnchor.MiddleLeft, UiKit.Muted, bold: true);

        // Pips: a dark slot per level with a lit pip over it.
        var blips = new List<SceneObject?> { null };
        // The list began with a null, so blips[l] is the pip of level l. Slots are 54 apart: level
        // 1 starts at 360, level 3 at 468.
        for (int l = 1; l <= u.Final; l++)
        {
            var slot = UiKit.Box(row, "pip_" + l, 360 + (l - 1) * 54, 38, 44, 30);
            UiKit.Image(slot, new Color(0f, 0f, 0f, 0.6f));
            var lit = UiKit.Fill(slot, "lit", 3f);
            UiKit.Image(lit, UiKit.Action);
            blips.Add(lit);
        }

        var price = UiKit.Text(row, "price", "", 530, 14, 150, 50, 28, TextAnchor.MiddleRight, UiKit.Gold, bold: true);
        // The unit text is a child of this button, so its position counts from the button's
        // corner: -170 from 700 gives 530, the left edge of the price box, and both are 150 wide.
        var button = UiKit.Button(row, "upgrade", UiKit.L("shop.upgrade"), 700, 20, 156, 72, null, null, UiKit.Action, 24);
        // The unit goes with the button: at the top level both are gone and the price text says so.
        UiKit.Text(button.SceneObject, "unit", UiKit.L("common.coins"), -170, 40, 150, 30, 18, TextAnchor.MiddleRight, UiKit.Muted, bold: true);
        var inv = row.AddComponent<inventory>(i =>
        {
            i.inventory_name = u.Name; i.weapon_number = offer.Number; i.final_value = u.Final;
            i.upgrade_price_text = price; i.upgrade_btn = button.SceneObject; i.weapon_upgrade = upgrades;
            // The prices are copied into a new list, so the row holds its own and cannot alter the
            // shared offer.
            i.blips = blips; i.upgrade_prices = new List<int>(u.Prices);
        });
        button.OnClick.AddCall(inv, nameof(inventory.upgrade_pressed));
    }

    // ---- rating ----

    static (SceneObject want, SceneObject rate) BuildRating(SceneObject canvas, main_menu_1 menu)
    {
        // Two separate pop-ups, both hidden: the question, whose answers reach the menu as 1 for
        // yes and 0 for no, and the rating request. The menu receives them as want_to_rate and
        // rate_us_panel.
        var want = UiKit.Shade(canvas, "want_to_rate", 0.65f);
        const float w = 640f, h = 320f;
        var box = UiKit.CenterPanel(want, "box", w, h);
        UiKit.Popup(box);
        UiKit.Text(box, "question", UiKit.L("rate.menu.question"), 0, 40, w, 70, 40, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        UiKit.Text(box, "detail", UiKit.L("rate.menu.detail"), 0, 110, w, 40, 24, TextAnchor.MiddleCenter, UiKit.Muted);
        var yes = UiKit.Button(box, "yes", UiKit.L("common.yes"), 80, 196, 220, 80, null, null, UiKit.Action, 30);
        yes.OnClick.AddCall(menu, nameof(main_menu_1.yes_or_no), 1);
        var no = UiKit.Button(box, "no", UiKit.L("common.no"), 340, 196, 220, 80, null, null, UiKit.ActionDark, 30);
        no.OnClick.AddCall(menu, nameof(main_menu_1.yes_or_no), 0);
        want.SetActive(false);

        var rate = UiKit.Shade(canvas, "rate_us_panel", 0.65f);
        const float rw = 700f, rh = 360f;
        var rbox = UiKit.CenterPanel(rate, "box", rw, rh);
        UiKit.Popup(rbox);
        UiKit.Text(rbox, "title", UiKit.L("rate.menu.title"), 0, 36, rw, 70, 40, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        UiKit.Text(rbox, "detail", UiKit.L("rate.menu.ask"), 0, 106, rw, 40, 24, TextAnchor.MiddleCenter, UiKit.Muted);
        // The request panel's own buttons: rating remembers that the player rated and leaves the
        // panel up; quitting ends the game, as this panel is met on the way out.
        var request = rate.AddComponent<rate_us_panel>();
        UiKit.Button(rbox, "rate", UiKit.L("rate.menu.now"), 40, 200, 240, 80, request, nameof(rate_us_panel.rate_us_pressed), UiKit.Action, 30);
        // Unlike its neighbours this button calls the menu and not the request component, because
        // putting the question off only closes the pop-up.
        UiKit.Button(rbox, "later", UiKit.L("rate.later"), 300, 200, 190, 80, menu, nameof(main_menu_1.close_pop_up), UiKit.ActionDark, 26);
        UiKit.Button(rbox, "quit", UiKit.L("rate.menu.quit"), 510, 200, 150, 80, request, nameof(rate_us_panel.close_main_menu_pressed), UiKit.Danger, 26);
        rate.SetActive(false);
        return (want, rate);
    }
}

/// <summary>Shows a slider's value, scaled, beside it.</summary>
public class slider_readout : Component
{
    public UISlider? slider;
    public UIText? text;
    /// <summary>
    /// Multiplies the shown number only and leaves the slider alone: with a scale of 2 a value of
    /// 0.75 reads 1.5.
    /// </summary>
    public float scale = 1f;

    /// <summary>
    /// NaN equals no number, so the first frame with both references set writes the text, whatever
    /// the slider holds, zero included.
    /// </summary>
    float _shown = float.NaN;

    protected override void OnFrame()
    {
        // Waits until both references are set, then does nothing while the value is unchanged,
        // which saves making a new string each frame.
        if (slider == null || text == null || slider.Value == _shown) return;
        _shown = slider.Value;
        // The invariant culture keeps the decimal mark a point whatever the system's regional
        // settings.
        text.Text = (_shown * scale).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Sends the menu's click sound; for a button whose menu operation makes none.</summary>
public class click_sound : Component
{
    static readonly Message Click = Message.Get("Click");

    /// <summary>
    /// The message goes to the object tagged as main camera. With no such object, or none on it
    /// that listens, the press passes silently and raises no error.
    /// </summary>
    public void pressed() => Engine.FindWithTag("MainCamera")?.SendMessage(Click, SendMessageOptions.DontRequireReceiver);
}

/// <summary>
/// "Replay tutorials": writes both tutorials' step keys to a value that is not finished, so each starts
/// at its next visit, and reloads the menu so that visit is now.
/// </summary>
public class replay_tutorials : Component
{
    /// <summary>
    /// Filled in by MenuScene.Build, since the loading panel is built after the settings panel that
    /// carries this component.
    /// </summary>
    public SceneObject? loading_panel;

    static readonly Message Click = Message.Get("Click");
    static readonly Message StartLoading = Message.Get("start_loading");

    public void pressed()
    {
        // The keys are written before anything else, so the tutorials are reset even when there is
        // no loading panel and the method returns early. In that case they wait for the next
        // visit.
        Store.SetInt(tut_manager_for_main_menu.Key, 0);
        Store.SetInt(ingame_tutorial.Key, 0);
        Engine.FindWithTag("MainCamera")?.SendMessage(Click, SendMessageOptions.DontRequireReceiver);
        if (loading_panel == null) return;
        // The panel is built hidden and has to be active before it is asked to load. The scene
        // requested is the menu itself, which builds everything afresh.
        loading_panel.SetActive(true);
        loading_panel.SendMessage(StartLoading, MenuScene.Name);
    }
}
