/*
 * Builds the start-up scene in a single call to Build, which draws the loading panel and the
 * consent dialog and leaves both closed. A preloadingscene component receives the two panels with
 * the ads and date services, and takes the answer to the consent question. The build order follows
 * the references: the panels come before preloadingscene, which holds them, and whatever calls
 * back into it is wired after it.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The start-up scene: consent, first-run values, and the bar that fills while the menu loads.</summary>
public static class StartupScene
{
    public const string Name = "preload";

    public static void Build(Engine e)
    {
        // Run-wide settings live on a survivor made before anything that plays sound.
        if (e.FindObjectOfType<GameManager1>() == null)
        {
            var settings = e.CreateObject("game_settings");
            settings.AddComponent<GameManager1>();
            settings.SurviveSceneLoads();
        }

        if (LaunchOptions.Campaign) campaign_player.Attach(e);
        CameraSounds.ScreenCamera(e);
        var canvas = UiKit.Canvas(e, "startup_canvas");
        var bg = UiKit.Fill(canvas, "background");
        UiKit.Image(bg, new Color(0.05f, 0.06f, 0.05f));
        LoadingPanel.Title(bg);

        var loading = UiKit.Fill(canvas, "loading_panel");
        UiKit.Text(loading, "caption", UiKit.L("startup.preparing"), 390, 470, 500, 40, 26, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
        var bar = UiKit.Bar(loading, "bar", 390, 520, 500, 26, UiKit.Action, 0f);
        UiKit.Text(loading, "note", UiKit.L("startup.note"), 0, 640, UiKit.Width, 40, 22, TextAnchor.MiddleCenter, UiKit.Muted);
        loading.SetActive(false);

        var dialog = UiKit.Shade(canvas, "consent_dialog", 0.7f);
        var box = UiKit.CenterPanel(dialog, "box", 640, 300);
        UiKit.Text(box, "question", UiKit.L("consent.question"), 40, 40, 560, 90, 30, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        UiKit.Text(box, "detail", UiKit.L("consent.detail"), 40, 120, 560, 40, 22, TextAnchor.MiddleCenter, UiKit.Muted);
        // The buttons get no handler here because the preloadingscene component they call does not
        // exist yet; their calls are added once it does.
        var yes = UiKit.Button(box, "yes", UiKit.L("common.yes"), 80, 190, 220, 70, null, null);
        var no = UiKit.Button(box, "no", UiKit.L("common.no"), 340, 190, 220, 70, null, null, UiKit.ActionDark);
        dialog.SetActive(false);

        var (ads, date) = PromoPanels.Services(e);
        var boot = e.CreateObject("preloadingscene");
        var pre = boot.AddComponent<preloadingscene>(p =>
        {
            p.ads_obj = ads;
            p.date_checker = date.SceneObject;
            p.loading_panel = loading;
            p.dialog = dialog;
            p.can_show_direct_rate_us = false;
        });
        // Both answers go to one method and are told apart by the number: 1 for yes, 0 for no.
        yes.OnClick.AddCall(pre, nameof(preloadingscene.yes_consent), 1);
        no.OnClick.AddCall(pre, nameof(preloadingscene.yes_consent), 0);
        // Added last because it needs both the bar and the finished preloadingscene component.
        loading.AddComponent<fake_loading>(f => { f.buttonToLoad = bar; f.preloadingscene_script = pre; });
    }
}
