using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The main menu: the game's title, the coin balance and the level picker.</summary>
public static class MenuScene
{
    public const string Name = "main_menu";
    public const int Levels = 20;

    public static void Build(Engine e)
    {
        CameraSounds.ScreenCamera(e);
        var canvas = UiKit.Canvas(e, "menu_canvas");
        var bg = UiKit.Fill(canvas, "background");
        UiKit.Image(bg, new Color(0.06f, 0.075f, 0.06f));
        var stripe = UiKit.Box(bg, "stripe", 0, 0, UiKit.Width, 150);
        UiKit.Image(stripe, new Color(0.11f, 0.13f, 0.10f));
        UiKit.Text(bg, "title", "VARNHOLD", 60, 30, 600, 90, 72, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
        UiKit.Text(bg, "subtitle", "SELECT YOUR MISSION", 64, 108, 600, 34, 22, TextAnchor.MiddleLeft, UiKit.Action, bold: true);

        var coins = UiKit.Panel(bg, "coins", 960, 45, 260, 64);
        UiKit.Text(coins, "label", "COINS", 20, 0, 100, 64, 20, TextAnchor.MiddleLeft, UiKit.Muted, bold: true);
        var coinsText = UiKit.Text(coins, "value", "0", 100, 0, 140, 64, 30, TextAnchor.MiddleRight, UiKit.Gold, bold: true);

        var menuObj = e.CreateObject("level_menu");
        var menu = menuObj.AddComponent<level_menu>(m => m.coins_text = coinsText);

        var grid = UiKit.Panel(bg, "levels", 140, 190, 1000, 450);
        const int cols = 5;
        for (int i = 0; i < Levels; i++)
        {
            int level = i + 1;
            float x = 40 + (i % cols) * 188, y = 36 + (i / cols) * 102;
            var b = UiKit.Button(grid, $"level_{level}", level.ToString(), x, y, 164, 82, null, null, UiKit.PanelMid, 36);
            b.OnClick.AddCall(menu, nameof(level_menu.play_level), level);
            b.DisabledColor = new Color(0.35f, 0.35f, 0.35f, 0.55f);
            menu.level_buttons.Add(b);
            var lockMark = UiKit.Text(b.SceneObject, "lock", "LOCKED", 0, 52, 164, 26, 16, TextAnchor.MiddleCenter, UiKit.Muted, bold: true);
            menu.lock_marks.Add(lockMark.SceneObject);
        }

        UiKit.Button(bg, "play", "PLAY", 490, 670, 300, 86, menu, nameof(level_menu.play_pressed), UiKit.Action, 40);
        UiKit.Button(bg, "quit", "QUIT", 1040, 690, 180, 60, menu, nameof(level_menu.quit_pressed), UiKit.ActionDark, 24);

        menu.loading_panel = LoadingPanel.Build(canvas);
    }
}
