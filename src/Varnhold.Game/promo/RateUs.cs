using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Buttons of a rate request panel.</summary>
public class rate_us_panel : Component
{
    public SceneObject? ads_obj;
    static readonly Message Click = Message.Get("Click");

    protected override void OnActivated() => ads_obj = Engine.FindWithTag("ads_obj");

    void SendClick() => Engine.FindWithTag("MainCamera")?.SendMessage(Click);

    public void rate_us_pressed()
    {
        SendClick();
        if (!string.IsNullOrEmpty(links.rate_us_link)) Engine.Service<IPlatformShell>()?.OpenUrl(links.rate_us_link);
        Store.SetInt("rate_us_pressed", 1);
    }

    public void rate_us_ingame_pressed()
    {
        rate_us_pressed();
        SceneObject.SetActive(false);
    }

    public void close_ingame_pressed()
    {
        SendClick();
        SceneObject.SetActive(false);
    }

    public void close_main_menu_pressed()
    {
        SendClick();
        Engine.Quit();
    }
}

/// <summary>A button that asks for a rating, or shows more games to a player who said no.</summary>
public class rate_us_check : Component, IRateUs
{
    public UIText? text;
    public UIImage? icon;
    public Texture? rate_us;
    public Texture? more_Games;
    static readonly Message PlayClickSound = Message.Get("play_click_sound");

    protected override void OnFirstFrame() => activate_rate_us();
    protected override void OnActivated() => activate_rate_us();

    public void activate_rate_us()
    {
        text = GetComponentInChildren<UIText>(true);
        Do_Rate_Us_Things();
    }

    public void Do_Rate_Us_Things()
    {
        var button = GetComponent<UIButton>();
        // Already bound to this call alone (by the builder or an earlier showing): binding it again
        // would leave the same single call and only make garbage on the result frame.
        bool bound = button != null && button.OnClick.Count == 1 && button.OnClick.Calls(this, nameof(call_listner));
        if (!bound) button?.OnClick.Clear();
        if (Store.GetInt("yes_no_rate_us") != 0)
        {
            if (text != null) UiKit.Say(text, "rate.button.rate");
        }
        else
        {
            if (text != null) UiKit.Say(text, "rate.button.more");
            if (icon != null && more_Games != null) icon.Sprite = more_Games;
        }
        if (!bound) button?.OnClick.AddCall(this, nameof(call_listner));
    }

    public void call_listner()
    {
        Engine.FindWithTag("MainCamera")?.SendMessage(PlayClickSound);
        var url = Store.GetInt("yes_no_rate_us") != 0 ? links.rate_us_link : links.more_games_link;
        if (!string.IsNullOrEmpty(url)) Engine.Service<IPlatformShell>()?.OpenUrl(url);
    }
}
