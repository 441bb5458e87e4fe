/*
 * Checks that UIText shrinks to fit its rectangle and that translations do not force it too small.
 * Two tests build a small UiScene and read font sizes from the list CollectDrawList fills; the
 * last one gathers texts from real scenes and compares FittedFontSize with FontSize. The gathering
 * runs from SceneTexts(code) through a mission engine, a start-up engine and an opened menu. The
 * first test requires the drawn size to equal FittedFontSize, which lets the last one judge the
 * fit without collecting a draw list.
 */
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.Game;
using Varnhold.Tests.UI;

namespace Varnhold.Tests.Localization;

/// <summary>Texts that would overflow are drawn smaller, never cut; the translations stay readable.</summary>
public class TextFitTests
{
    [Theory]
    [InlineData("OK", 28f, true)]
    [InlineData("A MUCH LONGER LABEL THAN THE BOX", 28f, false)]
    [InlineData("two\nlines\nand\na fourth", 28f, false)]
    public void A_text_that_would_overflow_its_rectangle_is_drawn_smaller_until_it_fits(string text, float size, bool keepsSize)
    {
        var ui = new UiScene();
        var o = ui.Panel("label", 100, 100, 200, 60).SceneObject;
        var t = o.AddComponent<UIText>(x => { x.Text = text; x.FontSize = size; x.Bold = true; });
        var items = new List<UIDrawItem>();
        ui.Engine.UI.CollectDrawList(items);
        // Single also fails the test when the text yields no draw item or more than one.
        var item = items.Single(i => i.Element == t);
        if (keepsSize) Assert.Equal(size, item.FontSize, 3);
        else Assert.True(item.FontSize < size);
        Assert.True(TextMetrics.Fits(text, item.ScreenRect.Width, item.ScreenRect.Height, item.FontSize, true));
        Assert.Equal(item.FontSize, t.FittedFontSize, 3);

        // The text can opt out: then it keeps its size whatever the length.
        t.ShrinkToFit = false;
        // The list is passed in again uncleared, so the next Single holds only if CollectDrawList
        // empties it first; appended items would give two entries for t.
        ui.Engine.UI.CollectDrawList(items);
        Assert.Equal(size, items.Single(i => i.Element == t).FontSize, 3);
    }

    [Fact]
    public void A_growing_panel_scales_its_fitted_text_evenly()
    {
        var ui = new UiScene();
        var panel = ui.Panel("panel", 100, 100, 400, 200).SceneObject;
        var o = ui.Panel("label", 0, 0, 200, 60, panel).SceneObject;
        var t = o.AddComponent<UIText>(x => { x.Text = "A MUCH LONGER LABEL THAN THE BOX"; x.FontSize = 28f; });
        var items = new List<UIDrawItem>();
        ui.Engine.UI.CollectDrawList(items);
        float full = items.Single(i => i.Element == t).FontSize;
        // Halving the parent halves box and text alike: a label fitted at 20 must now be drawn at
        // 10.
        panel.Transform.LocalScale = new System.Numerics.Vector3(0.5f);
        ui.Engine.UI.CollectDrawList(items);
        Assert.Equal(full * 0.5f, items.Single(i => i.Element == t).FontSize, 2);
    }

    /// <summary>
    /// Every localised text of the mission scene and the start-up scene, shown or not, in a language, and
    /// every text of the main menu, also those its components write (switch captions, levels, "UPGRADED").
    /// </summary>
    static List<(string path, string text, float size, float fitted)> SceneTexts(string code)
    {
        var found = SceneTexts(new RealMission().Engine, code);
        // The start-up scene gets its own engine, so the mission's labels are not found a second
        // time.
        var e = new Engine(new EngineOptions { Log = new DebugLog { WriteToConsole = false } });
        GameEntry.Register(e, launchProcesses: false);
        e.Scenes.LoadNow(StartupScene.Name);
        found.AddRange(SceneTexts(e, code));
        found.AddRange(MenuTexts(code));
        return found;
    }

    static IEnumerable<(string path, string text, float size, float fitted)> MenuTexts(string code)
    {
        var menu = MenuLanguageTests.Opened(code);
        // Searching for UIText instead of LocalizedText also catches captions written by
        // components; empty texts have nothing to fit.
        foreach (var t in menu.Engine.FindObjectsOfType<UIText>(includeInactive: true))
            if (t.Text.Length > 0) yield return (RealMission.PathOf(t.SceneObject), t.Text, t.FontSize, t.FittedFontSize);
    }

    static List<(string path, string text, float size, float fitted)> SceneTexts(Engine e, string code)
    {
        var m = (Engine: e, 0);
        m.Engine.Localization.SetLanguage(code);
        var found = new List<(string, string, float, float)>();
        foreach (var l in m.Engine.FindObjectsOfType<LocalizedText>(includeInactive: true))
        {
            var t = l.Target ?? l.GetComponent<UIText>()!;
            // Rendering comes before the reads, so text and fitted size belong to the chosen
            // language even for inactive labels.
            l.Render();
            found.Add((RealMission.PathOf(t.SceneObject), t.Text, t.FontSize, t.FittedFontSize));
        }
        return found;
    }

    public static TheoryData<string> Languages => new() { "en", "es", "fr", "de" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_of_the_mission_the_menu_and_start_up_fits_at_a_readable_size_in_every_language(string code)
    {
        var texts = SceneTexts(code);
        // Guards against an empty pass: with no texts found, the loop below would check nothing.
        Assert.True(texts.Count > 70, $"only {texts.Count} localised texts");
        foreach (var (path, text, size, fitted) in texts)
        {
            // A text of size 28 may shrink to 21 at the least.
            Assert.True(fitted >= size * MinShare, $"{path} \"{text}\" shrinks to {fitted / size:P0} of its size in {code}");
        }
    }

    // Translations are kept short enough that no text shrinks below three quarters of its size.
    const float MinShare = 0.75f;
}
