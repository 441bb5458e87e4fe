/*
 * Picks the desktop's reachability, HTTP, analytics, identity and advert services and sets them on
 * the engine. The promo host is stored in the shared settings and also decides whether
 * reachability may skip the network check.
 */
using System.Net;
using System.Reflection;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Desktop.Services;

/// <summary>Puts the desktop's advert, feed and analytics services into an engine.</summary>
public static class PromoServices
{
    public static void Install(Engine engine, string? promoHost)
    {
        PromoSettings.PromoHost = promoHost;
        // A null or relative host is not local, so reachability then needs a live interface.
        bool local = promoHost != null && Uri.TryCreate(promoHost, UriKind.Absolute, out var uri)
            && (uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)));
        engine.SetService<INetworkReachability>(new DesktopReachability(local));
        engine.SetService<IHttpService>(new DesktopHttpService(engine.Log));
        if (engine.DataDirectory != null) engine.SetService<IAnalytics>(new FileAnalytics(engine.DataDirectory, engine.Log));
        var asm = Assembly.GetEntryAssembly()?.GetName();
        engine.SetService<IAppIdentity>(new FixedAppIdentity(engine.Platform.PackageIdentifier, asm?.Version?.ToString() ?? engine.Platform.Version));
        // The lambda runs at each interstitial request, not once here.
        engine.SetService<IAdMediation>(new HouseAdMediation(engine.DataDirectory, engine.Log, () => PromoSettings.Reachable(engine)));
    }
}
