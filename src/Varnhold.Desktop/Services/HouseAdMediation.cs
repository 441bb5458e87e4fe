using Varnhold.Platform;

namespace Varnhold.Desktop.Services;

/// <summary>
/// The desktop's mediation: no ad network. An interstitial is never ready, so a request raises the
/// house-interstitial request while the network is reachable; a banner request stays pending for
/// good, so the house banner stands in; a rewarded video is the game's sponsor panel. Consent is
/// kept by the local mediation's file.
/// </summary>
public sealed class HouseAdMediation : IAdMediation
{
    readonly LocalAdMediation _consent;
    readonly Func<bool> _reachable;
    Action<Action<bool>>? _sponsor;
    bool _pending;

    public HouseAdMediation(string? dataDirectory, DebugLog log, Func<bool> reachable)
    {
        _consent = new LocalAdMediation(dataDirectory, log);
        _reachable = reachable;
    }

    public void SetConsent(bool granted) => _consent.SetConsent(granted);
    public bool HasConsentDecision => _consent.HasConsentDecision;
    public bool ConsentGranted => _consent.ConsentGranted;
    public void Initialise() => _consent.Initialise();
    public int InitialiseCount => _consent.InitialiseCount;
    public bool AdvertsAllowed => true;

    public event Action? HouseInterstitialRequested;
    public void RaiseHouseInterstitialRequest() => HouseInterstitialRequested?.Invoke();

    public void ShowInterstitial(string? advertiser = null)
    {
        if (!AdvertsAllowed) return;
        // No advertiser, named or not, ever has an interstitial ready here.
        if (_reachable()) RaiseHouseInterstitialRequest();
    }

    public void ShowBanner() => _pending = true;
    public void HideBanner() => _pending = false;
    public bool IsBannerShown => false;
    public bool IsBannerRequestPending => _pending;

    public void SetSponsorPanel(Action<Action<bool>>? show) => _sponsor = show;
    public bool IsRewardedVideoReady => _sponsor != null;

    public void ShowRewardedVideo(Action<bool> completed)
    {
        if (_sponsor == null) { completed(false); return; }
        bool once = false;
        _sponsor(done => { if (once) return; once = true; completed(done); });
    }
}
