using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Interstitial requests by advertiser name, shared by the HUD, mission start and the menu.</summary>
public static class AdGate
{
    /// <summary>Asks the mediation service for an interstitial; the date-checked form also needs the release gate open.</summary>
    public static void RequestInterstitial(Engine engine, string advertiser, bool withDateCheck)
    {
        var ads = engine.Service<IAdMediation>();
        if (ads == null) return;
        if (withDateCheck && !ReleaseGateOpen(engine)) return;
        ads.ShowInterstitial(string.IsNullOrEmpty(advertiser) ? null : advertiser);
    }

    /// <summary>Until the release-date checker exists, the gate follows the stored "dev_rel" flag.</summary>
    static bool ReleaseGateOpen(Engine engine) => engine.Store.GetInt("dev_rel") == 1;
}
