namespace Varnhold.Platform;

/// <summary>
/// One GET request. It finishes on another thread; a routine yields it and reads the answer once
/// <see cref="IsDone"/> is true, so a frame never waits on the network.
/// </summary>
public sealed class HttpGet : IPendingOperation
{
    volatile bool _done;

    public HttpGet(string url) { Url = url; }

    public string Url { get; }
    public bool IsDone => _done;
    /// <summary>No answer: refused address, connection failure, time-out, oversized or undecodable body.</summary>
    public bool IsNetworkError { get; private set; }
    /// <summary>The server answered with a status outside 200..299.</summary>
    public bool IsHttpError { get; private set; }
    public bool IsError => IsNetworkError || IsHttpError;
    public string Error { get; private set; } = "";
    public int StatusCode { get; private set; }
    public string Text { get; private set; } = "";
    public Texture? Picture { get; private set; }

    public void Succeed(int status, string text, Texture? picture)
    {
        StatusCode = status;
        Text = text;
        Picture = picture;
        _done = true;
    }

    public void FailNetwork(string error)
    {
        IsNetworkError = true;
        Error = error;
        _done = true;
    }

    public void FailHttp(int status, string error)
    {
        IsHttpError = true;
        StatusCode = status;
        Error = error;
        _done = true;
    }
}

/// <summary>GET requests for texts and pictures.</summary>
public interface IHttpService
{
    HttpGet GetText(string url);
    HttpGet GetPicture(string url);
}

/// <summary>Custom analytics events: a name and one table of integer parameters.</summary>
public interface IAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, int> parameters);
}

/// <summary>Whether the machine has a network to reach the advert servers through.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>Who this build is: its package identifier and version.</summary>
public interface IAppIdentity
{
    string PackageId { get; }
    string Version { get; }
}

/// <summary>A service that never reaches anything: every request fails at once as a network error.</summary>
public sealed class OfflineHttpService : IHttpService
{
    public HttpGet GetText(string url) => Fail(url);
    public HttpGet GetPicture(string url) => Fail(url);

    static HttpGet Fail(string url)
    {
        var r = new HttpGet(url);
        r.FailNetwork("no network: the advert feed is off");
        return r;
    }
}

/// <summary>Keeps events in memory (tests and builds without an analytics back end).</summary>
public sealed class MemoryAnalytics : IAnalytics
{
    public List<(string Name, Dictionary<string, int> Parameters)> Events { get; } = new();
    public void CustomEvent(string name, IReadOnlyDictionary<string, int> parameters)
        => Events.Add((name, new Dictionary<string, int>(parameters)));
}

public sealed class FixedReachability : INetworkReachability
{
    public FixedReachability(bool reachable) { IsReachable = reachable; }
    public bool IsReachable { get; set; }
}

public sealed class FixedAppIdentity : IAppIdentity
{
    public FixedAppIdentity(string packageId, string version) { PackageId = packageId; Version = version; }
    public string PackageId { get; }
    public string Version { get; }
}
