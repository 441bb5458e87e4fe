using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Interstitial requests by advertiser name, shared by the HUD, mission start and the menu.</summary>
public static class AdGate
{
    static readonly string[] Advertisers = { "unity", "chartboost", "admob", "facebook", "heyzap", "applovin" };

    /// <summary>Asks the mediation service for an interstitial; the date-checked form also needs the gate open.</summary>
    public static void RequestInterstitial(Engine engine, string? advertiser, bool withDateCheck)
    {
        var ads = engine.Service<IAdMediation>();
        if (ads == null) return;
        if (withDateCheck && !GateOpen(engine)) return;
        ads.ShowInterstitial(Advertiser(advertiser));
    }

    /// <summary>The advertiser a name selects, compared exactly; null for any advertiser.</summary>
    public static string? Advertiser(string? name)
    {
        foreach (var a in Advertisers) if (name == a) return a;
        return null;
    }

    /// <summary>Country (unless ignored) and release date, read afresh at every request.</summary>
    public static bool GateOpen(Engine engine)
        => (engine.Store.GetString("which_country") != "Pakistan" || preloadingscene.ignore_country) && read_date.dev_release;
}
