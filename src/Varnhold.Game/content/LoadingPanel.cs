using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The loading panel every scene carries: caption, percentage and bar over a dark screen.</summary>
public static class LoadingPanel
{
    /// <summary>Builds the panel (inactive) on <paramref name="canvas"/>; the sender activates it before asking for a scene.</summary>
    public static SceneObject Build(SceneObject canvas)
    {
        var panel = UiKit.Fill(canvas, "loading_panel");
        UiKit.Image(panel, new Color(0.03f, 0.04f, 0.03f, 0.97f), raycast: true);
        Title(panel);
        var caption = UiKit.Text(panel, "caption", canvas.Engine.Localization.Get("loading.caption") + " ...", 390, 470, 500, 50, 34, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
        var percent = UiKit.Text(panel, "percentage", "0%", 690, 470, 200, 50, 34, TextAnchor.MiddleRight, UiKit.Gold, bold: true);
        var bar = UiKit.Bar(panel, "bar", 390, 530, 500, 26, UiKit.Action, 0f);
        // Drawn from the game's random source, so a seeded run shows the same hint.
        UiKit.Text(panel, "hint", UiKit.L("hint.loading." + canvas.Engine.Random.Range(0, HintCount)), 240, 640, 800, 60, 22, TextAnchor.MiddleCenter, UiKit.Muted);
        panel.AddComponent<loading_text>(l =>
        {
            l.loading_string = caption;
            l.percentage_loaded = percent;
            l.loading_bar = bar;
        });
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The game's name as the screens show it.</summary>
    public static void Title(SceneObject parent)
    {
        UiKit.Text(parent, "title", "VARNHOLD", 0, 200, UiKit.Width, 120, 96, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        UiKit.Text(parent, "tagline", UiKit.L("title.tagline"), 0, 310, UiKit.Width, 40, 24, TextAnchor.MiddleCenter, UiKit.Action, bold: true);
    }

    /// <summary>The loading hints are "hint.loading.0" and on in the string tables.</summary>
    const int HintCount = 4;
}
