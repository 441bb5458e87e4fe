/*
 * Checks the loading panel's caption, its progress display and what it does with a scene name that
 * was not registered. Each test builds the panel on a bare canvas, activates it and steps the
 * engine by hand, so frame counts decide the result.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

public class LoadingPanelTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });

    [Fact]
    public void Caption_dots_grow_every_eight_frames()
    {
        var canvas = UiKit.Canvas(_engine, "c");
        var panel = LoadingPanel.Build(canvas);
        panel.SetActive(true);
        var text = panel.GetComponent<loading_text>()!.loading_string!;
        var seen = new List<string>();
        // One sample is taken after frames 8, 16 and 24, so each must show one dot more than the
        // last.
        for (int i = 0; i < 3; i++) { _engine.RunFrames(8); seen.Add(text.Text); }
        Assert.Equal(new[] { "LOADING .", "LOADING ..", "LOADING ..." }, seen);
    }

    [Fact]
    public void Percentage_follows_progress_over_nine_tenths_while_the_bar_shows_raw_progress()
    {
        _engine.Scenes.Register("next", e => e.CreateObject("next_root"));
        _engine.Scenes.LoadFrames = 10; // 0.09 a frame
        var canvas = UiKit.Canvas(_engine, "c");
        var panel = LoadingPanel.Build(canvas);
        panel.SetActive(true);
        var l = panel.GetComponent<loading_text>()!;
        l.start_loading("next");
        bool sawHalf = false;
        for (int i = 0; i < 40 && !l.loaded; i++)
        {
            _engine.Step(1 / 60f);
            // Five frames of 0.09 give a raw progress of 0.45, and 0.45 / 0.9 is the 50% shown.
            // The flag proves that this frame came by; without it a run that skipped the value
            // would pass unchecked.
            if (MathF.Abs(l.loading_bar!.FillAmount - 0.45f) < 1e-4f) { Assert.Equal("50%", l.percentage_loaded!.Text); sawHalf = true; }
        }
        Assert.True(sawHalf);
        _engine.RunFrames(2);
        Assert.NotNull(_engine.FindByName("next_root"));
    }

    [Fact]
    public void Unknown_scene_leaves_the_panel_up()
    {
        var canvas = UiKit.Canvas(_engine, "c");
        var panel = LoadingPanel.Build(canvas);
        panel.SetActive(true);
        panel.SendMessage("start_loading", "nowhere");
        _engine.RunFrames(60);
        Assert.True(panel.ActiveInHierarchy);
        Assert.False(panel.GetComponent<loading_text>()!.loaded);
    }
}
