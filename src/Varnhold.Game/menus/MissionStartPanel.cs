using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The panel shown over the frozen mission until the player presses start.</summary>
public static class MissionStartPanel
{
    public sealed record Parts(SceneObject Panel, UIText LevelNumber, UIButton Start);

    /// <summary>
    /// A light shade with a framed box: "LEVEL" and its number, the environment, a brief and a big start
    /// button. <paramref name="title"/> and <paramref name="brief"/> are text keys.
    /// </summary>
    public static Parts Build(SceneObject canvas, TextKey title, TextKey brief)
    {
        var shade = UiKit.Shade(canvas, "start_panel", 0.28f);
        var box = UiKit.CenterPanel(shade, "box", 640, 400, 40);
        var band = UiKit.Box(box, "band", 3, 3, 634, 118);
        UiKit.Image(band, new Color(0.20f, 0.24f, 0.17f, 0.95f));
        UiKit.Text(band, "level_label", UiKit.L("start.level"), 0, 0, 330, 118, 52, TextAnchor.MiddleRight, UiKit.Sand, bold: true);
        var number = UiKit.Text(band, "level_number", "", 348, 0, 250, 118, 72, TextAnchor.MiddleLeft, UiKit.Gold, bold: true);
        UiKit.Text(box, "environment", title, 0, 136, 640, 44, 28, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        UiKit.Text(box, "brief", brief, 40, 180, 560, 60, 22, TextAnchor.MiddleCenter, UiKit.Muted);
        var start = UiKit.Button(box, "start_button", UiKit.L("start.start"), 170, 262, 300, 104, null, null, UiKit.Action, 44);
        return new Parts(shade, number, start);
    }
}
