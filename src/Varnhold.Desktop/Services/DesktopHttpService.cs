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
            // The size is read here, not by the decoder's own header reader, which can spin for ever on
            // a segment length that runs past the end of the body.
            if (PictureSize(body) is not var (w, h)) { error = "not a picture"; return null; }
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

    /// <summary>Width and height from a PNG's header chunk or a JPEG's frame header, walking the JPEG's segments within the body; null for anything else.</summary>
    internal static (int Width, int Height)? PictureSize(byte[] b)
    {
        static int Be16(byte[] b, int at) => b[at] << 8 | b[at + 1];
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G'
            && b[12] == (byte)'I' && b[13] == (byte)'H' && b[14] == (byte)'D' && b[15] == (byte)'R')
        {
            long w = (long)b[16] << 24 | (long)b[17] << 16 | (long)b[18] << 8 | b[19];
            long h = (long)b[20] << 24 | (long)b[21] << 16 | (long)b[22] << 8 | b[23];
            return w > int.MaxValue || h > int.MaxValue ? (-1, -1) : ((int)w, (int)h);
        }
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return null;
        int at = 2;
        while (at + 4 <= b.Length)
        {
            if (b[at] != 0xFF) return null;
            byte marker = b[at + 1];
            if (marker == 0xFF) { at++; continue; }
            if (marker == 0xD8 || marker is >= 0xD0 and <= 0xD7 || marker == 0x01) { at += 2; continue; }
            int length = Be16(b, at + 2);
            if (length < 2 || at + 2 + length > b.Length) return null;
            // Frame headers: every SOF but the DHT, JPG and DAC markers that share the range.
            if (marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC)
                return length >= 7 ? (Be16(b, at + 7), Be16(b, at + 5)) : null;
            if (marker == 0xDA || marker == 0xD9) return null;
            at += 2 + length;
        }
        return null;
    }

    /// <summary>A JPEG must end with its end-of-image marker, a PNG must be whole chunks up to its IEND chunk.</summary>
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
            // Every chunk must fit in the body: the decoder makes room for a chunk's stated length
            // before it reads, so one damaged length would cost hundreds of megabytes.
            long at = 8;
            while (at + 12 <= body.Length)
            {
                long length = (long)body[at] << 24 | (long)body[at + 1] << 16 | (long)body[at + 2] << 8 | body[at + 3];
                if (at + 12 + length > body.Length) return false;
                if (body[at + 4] == (byte)'I' && body[at + 5] == (byte)'E' && body[at + 6] == (byte)'N' && body[at + 7] == (byte)'D') return true;
                at += 12 + length;
            }
            return false;
        }
        return true;
    }

    public void Dispose() => _client.Dispose();
}
