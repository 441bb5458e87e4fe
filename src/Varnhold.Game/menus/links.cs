using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Store and web addresses of the game; the statics are read by rate and share buttons.</summary>
public class links : Component
{
    public int plate_form;
    public string android_app_link = "", android_more_games = "", ios_rate_app = "", ios_more_app = "", amazon_app_link = "", amazon_more_games = "";
    public static string rate_us_link = "";
    public static string more_games_link = "";
    public static string more_games_link1 = "https://varnhold.example/games";
    public static string privacy_link = "https://varnhold.example/privacy";

    protected override void OnCreated()
    {
        Apply();
        if (plate_form == 0) more_games_link1 = android_more_games;
    }
    protected override void OnFirstFrame() => Apply();

    void Apply()
    {
        if (plate_form == 0) { rate_us_link = android_app_link; more_games_link = android_more_games; }
        else { rate_us_link = amazon_app_link; more_games_link = amazon_more_games; }
    }
}

/// <summary>The share button's action: the platform's share sheet with the game's texts.</summary>
public class Share : Component
{
    public string title = "";
    public string content = "";

    public void share_game()
    {
        var shell = Engine.Service<IPlatformShell>();
        if (shell == null) return;
        Log.Info("share call start");
        shell.Share("Varnhold", "Real awesome game", "Try this game as a challenge " + links.rate_us_link);
        Log.Info("share call end");
    }
}
