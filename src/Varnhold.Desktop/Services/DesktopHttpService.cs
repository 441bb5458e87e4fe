using System.Net;
using System.Text;
using StbImageSharp;
using Varnhold.Platform;

namespace Varnhold.Desktop.Services;

/// <summary>
/// GET over HttpClient on the thread pool: connect and read time-outs, an overall deadline, a size
/// limit per answer, at most a few redirects and only to http(s). Pictures are decoded with
/// StbImageSharp; one that is too large or does not decode is an error, never a crash.
/// </summary>
public sealed class DesktopHttpService : IHttpService, IDisposable
{
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>Longest wait for the next bytes of an answer.</summary>
    public TimeSpan ReadTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>Longest a whole request may take, so a slow drip ends too.</summary>
    public TimeSpan Deadline { get; init; } = TimeSpan.FromSeconds(15);
    public int MaxTextBytes { get; init; } = 256 * 1024;
    public int MaxPictureBytes { get; init; } = 4 * 1024 * 1024;
    public int MaxPictureSide { get; init; } = 2048;
    public int MaxRedirects { get; init; } = 3;

    readonly HttpClient _client;
    readonly DebugLog _log;

    public DesktopHttpService(DebugLog log)
    {
        _log = log;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = ConnectTimeout,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        };
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public HttpGet GetText(string url) => Start(url, picture: false);
    public HttpGet GetPicture(string url) => Start(url, picture: true);

    HttpGet Start(string url, bool picture)
    {
        var request = new HttpGet(url);
        if (!IsWebAddress(url, out var uri))
        {
            request.FailNetwork($"refused address {url}");
            return request;
        }
        _ = Task.Run(() => Run(request, uri!, picture));
        return request;
    }

    static bool IsWebAddress(string url, out Uri? uri)
        => Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    async Task Run(HttpGet request, Uri uri, bool picture)
    {
        using var deadline = new CancellationTokenSource(Deadline);
        try
        {
            for (int hop = 0; ; hop++)
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (status is >= 300 and < 400 && response.Headers.Location is Uri next)
                {
                    if (hop >= MaxRedirects) { Fail(request, "too many redirects"); return; }
                    next = next.IsAbsoluteUri ? next : new Uri(uri, next);
                    if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps) { Fail(request, $"redirect to a non-web address refused ({next.Scheme})"); return; }
                    uri = next;
                    continue;
                }
                if (status is < 200 or >= 300)
                {
                    request.FailHttp(status, $"{request.Url}: HTTP {status}");
                    return;
                }
                int limit = picture ? MaxPictureBytes : MaxTextBytes;
                if (response.Content.Headers.ContentLength is long length && length > limit) { Fail(request, $"answer of {length} bytes is over the limit of {limit}"); return; }
                var body = await ReadLimited(response, limit, deadline.Token).ConfigureAwait(false);
                if (body == null) { Fail(request, $"answer is over the limit of {limit} bytes"); return; }
                if (!picture) { request.Succeed(status, Encoding.UTF8.GetString(body), null); return; }
                var texture = Decode(body, out string? error);
                if (texture == null) { Fail(request, error!); return; }
                request.Succeed(status, "", texture);
                return;
            }
        }
        catch (OperationCanceledException) { Fail(request, "timed out"); }
        catch (HttpRequestException e) { Fail(request, e.Message); }
        catch (IOException e) { Fail(request, e.Message); }
        catch (Exception e) { Fail(request, e.GetType().Name + ": " + e.Message); }
    }

    /// <summary>The error names the address, so its one log line says which request failed.</summary>
    static void Fail(HttpGet request, string error) => request.FailNetwork(request.Url + ": " + error);

    /// <summary>Reads up to the limit, each read bounded by the read time-out; null when the body is longer.</summary>
    async Task<byte[]?> ReadLimited(HttpResponseMessage response, int limit, CancellationToken deadline)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(deadline).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16384];
        while (true)
        {
            using var read = CancellationTokenSource.CreateLinkedTokenSource(deadline);
            read.CancelAfter(ReadTimeout);
            int n = await stream.ReadAsync(chunk, read.Token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    /// <summary>Decodes a JPEG or PNG into RGBA, refusing huge pictures before their pixels are made.</summary>
    internal Texture? Decode(byte[] body, out string? error)
    {
        error = null;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(body));
            if (info == null) { error = "not a picture"; return null; }
            var (w, h) = (info.Value.Width, info.Value.Height);
            if (w < 1 || h < 1 || w > MaxPictureSide || h > MaxPictureSide) { error = $"picture of {w} x {h} is out of bounds"; return null; }
            // The decoder fills a cut-off picture with grey; a whole one ends with its end marker.
            if (!IsComplete(body)) { error = "picture does not decode: it is cut off"; return null; }
            var image = ImageResult.FromMemory(body, ColorComponents.RedGreenBlueAlpha);
            if (image == null || image.Width != w || image.Height != h || image.Data.Length != w * h * 4) { error = "picture does not decode"; return null; }
            return Texture.FromPixels(w, h, image.Data);
        }
        catch (Exception e)
        {
            error = "picture does not decode: " + e.Message;
            return null;
        }
    }

    /// <summary>A JPEG must end with its end-of-image marker, a PNG with its IEND chunk (a little trailing padding allowed).</summary>
    static bool IsComplete(byte[] body)
    {
        int from = Math.Max(0, body.Length - 32);
        if (body.Length > 2 && body[0] == 0xFF && body[1] == 0xD8)
        {
            for (int i = body.Length - 2; i >= from; i--) if (body[i] == 0xFF && body[i + 1] == 0xD9) return true;
            return false;
        }
        if (body.Length > 8 && body[0] == 0x89 && body[1] == (byte)'P')
        {
            for (int i = body.Length - 4; i >= from; i--)
                if (body[i] == (byte)'I' && body[i + 1] == (byte)'E' && body[i + 2] == (byte)'N' && body[i + 3] == (byte)'D') return true;
            return false;
        }
        return true;
    }

    public void Dispose() => _client.Dispose();
}
