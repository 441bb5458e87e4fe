using System.Text.Json;

namespace Varnhold.Platform;

/// <summary>
/// The ad mediation service as the game calls it. The desktop build shows no network adverts:
/// consent and initialisation are real, the advert operations do nothing.
/// </summary>
public interface IAdMediation
{
    /// <summary>Records the player's consent (1 yes, 0 no) and keeps it across launches.</summary>
    void SetConsent(bool granted);
    /// <summary>True once a consent decision has been recorded.</summary>
    bool HasConsentDecision { get; }
    bool ConsentGranted { get; }
    void Initialise();
    int InitialiseCount { get; }
    /// <summary>False when the platform has no adverts to show.</summary>
    bool AdvertsAllowed { get; }

    void ShowInterstitial(string? advertiser = null);
    void ShowBanner();
    void HideBanner();
    bool IsBannerShown { get; }
    void ShowRewardedVideo(Action<bool> completed);
    bool IsRewardedVideoReady { get; }
    /// <summary>Raised when the network asks the game to show its own house interstitial instead.</summary>
    event Action? HouseInterstitialRequested;
    /// <summary>Calls every subscriber of <see cref="HouseInterstitialRequested"/> once.</summary>
    void RaiseHouseInterstitialRequest();
    /// <summary>True while a banner request has been sent and no banner has come yet.</summary>
    bool IsBannerRequestPending => false;
    /// <summary>
    /// Where a mediation without a video network shows its rewarded "video": the game's sponsor panel,
    /// which calls back with true when its countdown ran out. Null takes it away.
    /// </summary>
    void SetSponsorPanel(Action<Action<bool>>? show) { }
}

/// <summary>Mediation without an ad network: keeps consent in its own file next to the saved data.</summary>
public sealed class LocalAdMediation : IAdMediation
{
    readonly string? _file;
    readonly DebugLog _log;
    int? _consent;

    public LocalAdMediation(string? dataDirectory, DebugLog log)
    {
        _log = log;
        _file = dataDirectory == null ? null : Path.Combine(dataDirectory, "ads.json");
        Load();
    }

    public bool HasConsentDecision => _consent.HasValue;
    public bool ConsentGranted => _consent == 1;
    public int InitialiseCount { get; private set; }
    public bool AdvertsAllowed => false;
    public bool IsBannerShown { get; private set; }
    public bool IsRewardedVideoReady => false;
    public int InterstitialRequests { get; private set; }
    public event Action? HouseInterstitialRequested;

    public void SetConsent(bool granted)
    {
        _consent = granted ? 1 : 0;
        Save();
    }

    public void Initialise() => InitialiseCount++;

    public void ShowInterstitial(string? advertiser = null) => InterstitialRequests++;
    public void ShowBanner() => IsBannerShown = true;
    public void HideBanner() => IsBannerShown = false;
    public void ShowRewardedVideo(Action<bool> completed) => completed(false);

    /// <summary>Lets a test or a house-advert source raise the request event.</summary>
    public void RaiseHouseInterstitialRequest() => HouseInterstitialRequested?.Invoke();

    void Load()
    {
        if (_file == null || !File.Exists(_file)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_file));
            if (doc.RootElement.TryGetProperty("consent", out var c) && c.TryGetInt32(out int v)) _consent = v == 1 ? 1 : 0;
        }
        // A root that is no object throws InvalidOperationException.
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            _log.Warning($"Ad consent file {_file} is unreadable ({e.Message}); consent will be asked again.");
        }
    }

    void Save()
    {
        if (_file == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            var tmp = _file + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(new { consent = _consent }));
            File.Move(tmp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Ad consent could not be saved: {e.Message}");
        }
    }
}
