using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The rewarded "video" of a build without a video network: a sponsor panel with a countdown on the
/// real clock. Running out reports the video as watched; skipping reports it as not watched.
/// </summary>
public class sponsor_panel : Component
{
    public SceneObject? panel;
    public UIText? countdown_text;
    public UIImage? countdown_fill;
    public float duration = 5f;

    Action<bool>? _done;
    float _end;
    int _shown = -1;
    Action<Action<bool>>? _show;

    IAdMediation? Ads => Engine.Service<IAdMediation>();

    protected override void OnCreated()
    {
        _show = Show;
        Ads?.SetSponsorPanel(_show);
        panel?.SetActive(false);
    }

    protected override void OnDeactivated()
    {
        Finish(false);
    }

    public bool IsShowing => _done != null;

    public void Show(Action<bool> done)
    {
        Finish(false);
        _done = done;
        _end = Time.RealTime + duration;
        _shown = -1;
        panel?.SetActive(true);
        NativeAds.Client(Engine)?.GetComponent<Ads_Count_Analytics>()?.Push_Ad_Data("reward");
        Tick();
    }

    protected override void OnFrame()
    {
        if (_done == null) return;
        Tick();
    }

    void Tick()
    {
        float left = _end - Time.RealTime;
        if (left <= 0f)
        {
            Finish(true);
            return;
        }
        int seconds = (int)MathF.Ceiling(left);
        if (countdown_fill != null) countdown_fill.FillAmount = left / duration;
        if (seconds != _shown && countdown_text != null)
        {
            _shown = seconds;
            UiKit.Say(countdown_text, "promo.sponsor.countdown", seconds);
        }
    }

    /// <summary>The skip button: the reward is forfeited.</summary>
    public void skip() => Finish(false);

    void Finish(bool watched)
    {
        var done = _done;
        _done = null;
        if (panel != null && SceneObject.Exists(panel)) panel.SetActive(false);
        done?.Invoke(watched);
    }
}
