using System.Text.Json;
using Varnhold.Platform;

namespace Varnhold.Game;

public enum screen_type { landscape = 0, potrait = 1 }
public enum account_type { local_account = 0, global_account = 1 }

/// <summary>The maker's publisher accounts; codes and server types are in promo_settings.json.</summary>
public enum account
{
    varnhold, northgate, ironpeak, greyfox, stormline, redcliff, bluehaven, deepwood, coldriver, highmoor,
    ashford, blackrock, silverlake, oakfield, stonebridge, wolfden, eaglecrest, pinehill, frostvale, sunridge,
    darkwater, goldcoast, riverbend, thornwood, brightsea, mistpeak, stormwatch, redwood, iceforge, longshore,
    westmarch, eastwind, southfall, kingsrow, fallbrook, hollowell, briarcliff, copperton, marshgate,
}

/// <summary>
/// Advert server hosts, the geolocation address, store hosts and the account table, from content.
/// The feed is off unless the settings switch it on or a promo host is given (the development feed
/// server); off, every request fails at once as a network error and nothing is contacted.
/// </summary>
public sealed class PromoSettings
{
    public bool FeedEnabled { get; init; }
    public string LocalServer { get; init; } = "";
    public string GlobalServer { get; init; } = "";
    public string GeolocationUrl { get; init; } = "";
    public string AndroidStore { get; init; } = "";
    public string IosStoreHost { get; init; } = "";
    public string VideoNetworkPrivacy { get; init; } = "";
    public string PackageId { get; init; } = "";
    public account Account { get; init; }
    public IReadOnlyDictionary<account, (string Code, account_type Type)> Accounts { get; init; } = new Dictionary<account, (string, account_type)>();
    /// <summary>The maker's games shown on fixed tiles: Android package, iOS app id, name.</summary>
    public IReadOnlyList<(string Package, string IosId, string Name)> StaticAdverts { get; init; } = Array.Empty<(string, string, string)>();

    /// <summary>Base address (ending in "/") that replaces both servers and the geolocation service.</summary>
    public static string? PromoHost;

    // Read once, perhaps ahead on a worker (the mission HUD needs it); a reader meanwhile waits for it.
    static readonly Lazy<PromoSettings> _current = new(Load);
    public static PromoSettings Current => _current.Value;

    /// <summary>Base URL of a server: the promo host when one is given, else the scheme and host.</summary>
    public string Base(account_type type, string scheme = "https")
    {
        if (PromoHost != null) return PromoHost;
        return scheme + "://" + (type == account_type.global_account ? GlobalServer : LocalServer) + "/";
    }

    public string CountryUrl => PromoHost != null ? PromoHost + "country.json" : GeolocationUrl;
    public bool Online => FeedEnabled || PromoHost != null;

    public string AndroidStorePage(string packageId) => AndroidStore + "/store/apps/details?id=" + packageId;
    public string IosStorePage(string appId) => "itms-apps://" + IosStoreHost + "/app/id" + appId;

    /// <summary>Normalises a --promo-host value: http(s) only, ending in "/"; null when refused.</summary>
    public static string? NormaliseHost(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return null;
        var s = uri.AbsoluteUri;
        return s.EndsWith('/') ? s : s + "/";
    }

    static PromoSettings Load()
    {
        using var stream = typeof(PromoSettings).Assembly.GetManifestResourceStream("Varnhold.promo_settings.json")
            ?? throw new InvalidOperationException("promo_settings.json is not embedded");
        return Parse(stream);
    }

    /// <summary>Reads the settings; anything wrong with them is an <see cref="InvalidDataException"/> naming the file.</summary>
    internal static PromoSettings Parse(Stream stream) => ContentFile.Read("promo_settings.json", () => Read(stream));

    static PromoSettings Read(Stream stream)
    {
        using var doc = JsonDocument.Parse(stream);
        var r = doc.RootElement;
        var accounts = new Dictionary<account, (string, account_type)>();
        foreach (var a in r.GetProperty("accounts").EnumerateArray())
            accounts[Enum.Parse<account>(a.GetProperty("name").GetString()!)] =
                (a.GetProperty("code").GetString()!, Enum.Parse<account_type>(a.GetProperty("type").GetString()!));
        return new PromoSettings
        {
            FeedEnabled = r.GetProperty("feed_enabled").GetBoolean(),
            LocalServer = r.GetProperty("local_account_server").GetString()!,
            GlobalServer = r.GetProperty("global_account_server").GetString()!,
            GeolocationUrl = r.GetProperty("geolocation_url").GetString()!,
            AndroidStore = r.GetProperty("android_store").GetString()!,
            IosStoreHost = r.GetProperty("ios_store_host").GetString()!,
            VideoNetworkPrivacy = r.GetProperty("video_network_privacy").GetString()!,
            PackageId = r.GetProperty("package_id").GetString()!,
            Account = Enum.Parse<account>(r.GetProperty("account").GetString()!),
            Accounts = accounts,
            StaticAdverts = r.GetProperty("static_adverts").EnumerateArray()
                .Select(a => (a.GetProperty("package").GetString()!, a.GetProperty("ios_id").GetString()!, a.GetProperty("name").GetString()!)).ToList(),
        };
    }

    /// <summary>The HTTP service the feed uses: none while the feed is off.</summary>
    public static IHttpService Http(Engine engine)
        => Current.Online ? engine.Service<IHttpService>() ?? Offline : Offline;

    static readonly OfflineHttpService Offline = new();

    /// <summary>The network as the displays see it: reachable only with the feed on.</summary>
    public static bool Reachable(Engine engine)
        => Current.Online && (engine.Service<INetworkReachability>()?.IsReachable ?? false);

    public static string PackageIdOf(Engine engine) => engine.Service<IAppIdentity>()?.PackageId ?? Current.PackageId;

    /// <summary>The package id a store link ends with: its second piece when cut at "="; null without one.</summary>
    public static string? LinkPackage(string? link)
    {
        if (string.IsNullOrEmpty(link)) return null;
        var pieces = link.Split('=', StringSplitOptions.RemoveEmptyEntries);
        return pieces.Length > 1 ? pieces[1] : null;
    }
}
