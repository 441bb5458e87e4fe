using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Store and web addresses of the game; the statics are read by rate and share buttons.</summary>
public class links : Component
{
    /// <summary>0: the main Android store; anything else: the alternative Android store.</summary>
    public int plate_form;
    public string android_app_link = "", android_more_games = "", ios_rate_app = "", ios_more_app = "", amazon_app_link = "", amazon_more_games = "";
    public static string rate_us_link = "";
    public static string more_games_link = "";
    public static string more_games_link1 = "https://varnhold.example/games";
    public static string privacy_link = "https://varnhold.example/privacy";

    /// <summary>Where an iOS store address starts; the app's identifier follows.</summary>
    public const string AppStorePrefix = "https://apps.apple.com/app/";

    protected override void OnCreated()
    {
        Apply();
        if (plate_form == 0) more_games_link1 = android_more_games;
        Ios();
    }

    protected override void OnFirstFrame()
    {
        Apply();
        Ios();
    }

    void Apply()
    {
        if (plate_form == 0) { rate_us_link = android_app_link; more_games_link = android_more_games; }
        else { rate_us_link = amazon_app_link; more_games_link = amazon_more_games; }
    }

    void Ios()
    {
        if (Engine.Platform.Platform != RuntimePlatform.IPhone) return;
        rate_us_link = AppStorePrefix + ios_rate_app;
        more_games_link = more_games_link1 = AppStorePrefix + ios_more_app;
    }
}

/// <summary>The share button's action: the platform's share sheet with the game's texts.</summary>
public class Share : Component
{
    public string title = "Varnhold";
    public string subject = "Real awesome game";
    /// <summary>The message; the game's store address follows it.</summary>
    public string content = "Try this game as a challenge ";

    /// <summary>Shown for a moment where the message only went to the clipboard (a desktop has no share sheet).</summary>
    public SceneObject? copied_note;
    public float copied_note_seconds = 2f;
    int _shares;

    public void share_game()
    {
        var shell = Engine.Service<IPlatformShell>();
        if (shell == null) return;
        Log.Info("share call start");
        bool shared = shell.Share(title, subject, content + links.rate_us_link);
        Log.Info("share call end");
        if (shared && shell.SharesToClipboard && copied_note != null)
        {
            copied_note.SetActive(true);
            StartRoutine(HideNote(++_shares));
        }
    }

    IEnumerator<object?> HideNote(int share)
    {
        yield return new WaitSeconds(copied_note_seconds);
        // A later press keeps the note up for its own full time.
        if (share == _shares) copied_note?.SetActive(false);
    }
}
