/*
 * Serves the advert feed over loopback HTTP, one request per connection. The constructor binds the
 * port and starts AcceptLoop, which hands each connection to its own Serve task; Serve reads the
 * path, records it, swaps in a hostile mode if one is set for it, and lets Answer reply from a
 * fixed case or from a file under the root. Country, CountryBody and Hostile are read for each
 * request, so a test can change them while the server runs. The list of open connections is shared
 * between tasks and guarded by its own lock, so that Dispose can close them. WriteDemo is
 * independent of a running server and only fills a folder that can serve as root.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using StbImageWriteSharp;

namespace Varnhold.FeedServer;

/// <summary>
/// A small HTTP server on 127.0.0.1 for the house-advert feed: files under a root folder, a country
/// answer, and some hostile answers under /hostile/ for the client's tests. Only GET; paths never
/// leave the root.
/// </summary>
public sealed class Feed : IDisposable
{
    public const string PackageId = "com.varnhold.sniper";
    readonly TcpListener _listener;
    readonly string _root;
    /// <summary>
    /// Cancelling this ends the accept, the waits and the writes of answers; reading a request does
    /// not watch it and ends when Dispose closes the client.
    /// </summary>
    readonly CancellationTokenSource _stop = new();
    readonly List<TcpClient> _open = new();
    public string Country { get; set; } = "Norway";
    /// <summary>Replaces the whole country answer when set.</summary>
    public string? CountryBody { get; set; }
    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to it. Only
    /// requests with a readable GET path count, including those answered with 404.
    /// </summary>
    public int Requests;
    /// <summary>Paths asked for, in the order the requests came.</summary>
    public readonly ConcurrentQueue<string> Paths = new();
    /// <summary>Feed paths that give a hostile answer instead of their file: path → mode ("drip" answers as /hostile/drip).</summary>
    public readonly ConcurrentDictionary<string, string> Hostile = new();
    /// <summary>
    /// Each name is the part after /hostile/ of a case in Answer, so a mode added or renamed there
    /// must be changed here too.
    /// </summary>
    public static readonly string[] HostileModes =
        { "garbage", "noise.jpg", "huge", "huge-unannounced", "stall", "drip", "truncated.jpg", "redirect-file", "redirect-loop", "giant-picture.png" };

    public Feed(string root, int port = 0)
    {
        // Resolve compares full paths by prefix, so the root has to be made absolute first.
        _root = Path.GetFullPath(root);
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // Port 0 lets the system pick a free port, which is known only once the listener has
        // started.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Any failure here ends the loop, which is how both the cancellation and the stopped
            // listener shut it down.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // Added before Serve starts, so the removal in its finally block cannot run first and
            // leave a dead client in the list.
            lock (_open) _open.Add(client);
            // Not awaited: a stalled or dripping answer must not keep other clients from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            using var _ = client;
            var stream = client.GetStream();
            var path = await ReadRequestPath(stream);
            // A request that gives no path is closed without a reply and appears in neither
            // Requests nor Paths.
            if (path == null) return;
            Interlocked.Increment(ref Requests);
            Paths.Enqueue(path);
            // A long development run keeps only the latest paths.
            while (Paths.Count > 4096) Paths.TryDequeue(out var _old);
            // Comes after the path is recorded, so Paths keeps what the client asked for and not
            // the hostile path put in its place.
            if (Hostile.TryGetValue(path, out var mode)) path = "/hostile/" + mode;
            await Answer(stream, path);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
        finally { lock (_open) _open.Remove(client); }
    }

    /// <summary>
    /// Reads until the blank line that ends the headers and returns the path without its query:
    /// "GET /a%20b.jpg?x=1 HTTP/1.1" gives "/a b.jpg". The result is null if the client closes
    /// early, the method is not GET, or 8192 bytes pass with no blank line.
    /// </summary>
    static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var buffer = new byte[8192];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length));
            if (n == 0) return null;
            length += n;
            // The whole buffer is decoded again after each read, because the blank line may arrive
            // split between two reads.
            var text = Encoding.ASCII.GetString(buffer, 0, length);
            if (!text.Contains("\r\n\r\n")) continue;
            var parts = text.Split(' ', 3);
            // The query is cut off before unescaping, so an escaped question mark stays part of
            // the path.
            return parts.Length >= 2 && parts[0] == "GET" ? Uri.UnescapeDataString(parts[1].Split('?')[0]) : null;
        }
        return null;
    }

    async Task Answer(NetworkStream s, string path)
    {
        var token = _stop.Token;
        switch (path)
        {
            case "/country.json":
                await Send(s, 200, "application/json", Encoding.UTF8.GetBytes(CountryBody ?? $"{{\"status\":\"success\",\"country\":\"{Country}\",\"countryCode\":\"NO\"}}"));
                return;
            case "/hostile/garbage":
                // Bare bytes with no status line, so the client fails at parsing HTTP itself. The
                // fixed seed repeats the same bytes on each request.
                await s.WriteAsync(RandomBytes(4096, 1), token);
                return;
            case "/hostile/noise.jpg":
                // A proper answer whose body is no picture at all.
                await Send(s, 200, "image/jpeg", RandomBytes(20000, 2));
                return;
            case "/hostile/huge":
                // 100 MB announced and sent, until the client hangs up.
                await Head(s, 200, "image/jpeg", 100L * 1024 * 1024);
                await Pour(s, 100L * 1024 * 1024, token);
                return;
            case "/hostile/huge-unannounced":
                // With no Content-Length the client cannot refuse the body by its announced size;
                // it has to count what it receives.
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nConnection: close\r\n\r\n"), token);
                await Pour(s, 100L * 1024 * 1024, token);
                return;
            case "/hostile/stall":
                // Sends nothing at all and holds the connection until the server stops; Serve
                // swallows the resulting cancellation.
                await Task.Delay(Timeout.Infinite, token);
                return;
            case "/hostile/drip":
                await Head(s, 200, "text/html", 100000);
                // One byte each 0.3 s would take 30,000 s for the whole body. Data keeps arriving,
                // so a limit on silence between reads does not trip; only one on total time does.
                for (int i = 0; i < 100000 && !token.IsCancellationRequested; i++)
                {
                    await s.WriteAsync(new[] { (byte)'a' }, token);
                    await Task.Delay(300, token);
                }
                return;
            case "/hostile/truncated.jpg":
                var jpeg = Picture(64, 64, 3);
                // Content-Length is that of the shortened array, so the HTTP transfer is complete
                // and only the JPEG inside is cut off.
                await Send(s, 200, "image/jpeg", jpeg.AsSpan(0, jpeg.Length / 3).ToArray());
                return;
            case "/hostile/redirect-file":
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), token);
                return;
            case "/hostile/redirect-loop":
                // The target is this same path, so a client gets out only by limiting how many
                // redirects it follows.
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 302 Found\r\nLocation: /hostile/redirect-loop\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), token);
                return;
            case "/hostile/giant-picture.png":
                await Send(s, 200, "image/png", GiantPngHeader());
                return;
        }
        var file = Resolve(path);
        if (file == null || !File.Exists(file))
        {
            await Send(s, 404, "text/plain", Encoding.ASCII.GetBytes("not found"));
            return;
        }
        string type = file.EndsWith(".jpg") ? "image/jpeg" : file.EndsWith(".png") ? "image/png" : "text/html";
        await Send(s, 200, type, await File.ReadAllBytesAsync(file, token));
    }

    /// <summary>A path under the root, or null for one that climbs out of it.</summary>
    string? Resolve(string path)
    {
        // Without the trim, Path.Combine would take the leading slash as an absolute path and drop
        // the root. GetFullPath then folds any "..": with root /srv/feed, "/../x" becomes /srv/x
        // and yields null.
        var full = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
        // The added separator keeps out a sibling such as /srv/feed2, which shares the bare
        // prefix. The root folder itself also gives null.
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    async Task Send(NetworkStream s, int status, string type, byte[] body)
    {
        await Head(s, status, type, body.Length);
        await s.WriteAsync(body, _stop.Token);
    }

    /// <summary>
    /// Writes only the headers, so the caller must send a body to match the length, or deliberately
    /// not, as the drip case does.
    /// </summary>
    Task Head(NetworkStream s, int status, string type, long length)
    {
        string reason = status == 200 ? "OK" : status == 404 ? "Not Found" : "Error";
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";
        return s.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token).AsTask();
    }

    static async Task Pour(NetworkStream s, long total, CancellationToken token)
    {
        var chunk = new byte[65536];
        // Whole chunks are sent, so a total that is no multiple of 65536 would be overshot; 100 MB
        // is exactly 1600 chunks.
        for (long sent = 0; sent < total; sent += chunk.Length) await s.WriteAsync(chunk, token);
    }

    static byte[] RandomBytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>A PNG whose header claims 100000 x 100000 pixels.</summary>
    static byte[] GiantPngHeader()
    {
        var png = Png(8, 8, 1);
        // IHDR width and height sit at bytes 16..23.
        void Put(int at, int v) { png[at] = (byte)(v >> 24); png[at + 1] = (byte)(v >> 16); png[at + 2] = (byte)(v >> 8); png[at + 3] = (byte)v; }
        // The eight-byte signature and the chunk's length and type, four bytes each, put the width
        // at 16. PNG numbers are big-endian, so 100000 is stored as 00 01 86 A0. The file stays
        // tiny while a decoder that believes it would need 30 GB at three bytes a pixel.
        Put(16, 100000);
        Put(20, 100000);
        return png;
    }

    /// <summary>A poster picture: a gradient in the hue of <paramref name="seed"/> with bands, as a JPEG.</summary>
    public static byte[] Picture(int w, int h, int seed)
    {
        var data = Pixels(w, h, seed);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(data, w, h, ColorComponents.RedGreenBlue, ms, 90);
        return ms.ToArray();
    }

    static byte[] Png(int w, int h, int seed)
    {
        var data = Pixels(w, h, seed);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(data, w, h, ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Returns rows from the top down, three bytes a pixel with no padding, the layout both image
    /// writers are given. The seed must not be negative; it wraps after eight colours, so 8 gives
    /// the same hue as 0.
    /// </summary>
    static byte[] Pixels(int w, int h, int seed)
    {
        var palette = new (int r, int g, int b)[] { (200, 70, 40), (40, 120, 200), (60, 170, 80), (210, 170, 40), (150, 60, 180), (40, 170, 170), (220, 110, 140), (120, 120, 60) };
        var (r0, g0, b0) = palette[seed % palette.Length];
        var data = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float k = 0.45f + 0.55f * y / h;
                // Diagonal bands a tenth of the width across, but at least 4 pixels: 64 for a
                // picture 640 wide. The minimum also prevents a division by zero on tiny pictures.
                bool band = ((x + y) / Math.Max(4, w / 10)) % 2 == 0;
                float f = band ? k : k * 0.8f;
                // A light disc in the middle, so the picture reads as a poster and not a flat fill.
                float dx = x - w / 2f, dy = y - h / 2f;
                if (dx * dx + dy * dy < (Math.Min(w, h) * 0.28f) * (Math.Min(w, h) * 0.28f)) f = 1.25f;
                int i = (y * w + x) * 3;
                // The clamp is needed because the disc's factor of 1.25 can exceed a byte: 220 ×
                // 1.25 is 275.
                data[i] = (byte)Math.Clamp(r0 * f, 0, 255);
                data[i + 1] = (byte)Math.Clamp(g0 * f, 0, 255);
                data[i + 2] = (byte)Math.Clamp(b0 * f, 0, 255);
            }
        return data;
    }

    /// <summary>
    /// Writes a full feed into <paramref name="root"/>: eight house interstitials with their links
    /// (the links file in landscape and portrait form), this game's native list of five adverts, and
    /// each advert's link file and icon.
    /// </summary>
    public static void WriteDemo(string root, string packageId = PackageId)
    {
        foreach (var folder in new[] { "inst", "potrait/inst" })
        {
            Directory.CreateDirectory(Path.Combine(root, folder));
            var links = new List<string>();
            for (int n = 1; n <= 8; n++)
            {
                File.WriteAllBytes(Path.Combine(root, folder, n + ".jpg"), folder == "inst" ? Picture(640, 400, n) : Picture(400, 640, n));
                links.Add("https://play.google.com/store/apps/details?id=com.varnhold.game" + n);
            }
            // Entry n of the list belongs to picture n.jpg, so the loop's order ties each link to
            // its image.
            File.WriteAllText(Path.Combine(root, folder, "inst_links.html"), string.Join(",\n", links));
        }
        var names = new[] { "Iron Ridge", "Harbour Siege", "Frost Line", "Desert Watch", "Night Patrol" };
        var ids = new List<string>();
        for (int n = 1; n <= 5; n++)
        {
            // Numbers 11 to 15 keep these packages apart from the interstitials' 1 to 8.
            var pkg = "com.varnhold.game" + (n + 10);
            ids.Add("vh-icon-" + pkg);
            Directory.CreateDirectory(Path.Combine(root, pkg));
            File.WriteAllText(Path.Combine(root, pkg, "vh-icon.html"), "https://play.google.com/store/apps/details?id=" + pkg + "," + names[n - 1]);
            File.WriteAllBytes(Path.Combine(root, pkg, "vh-icon.jpg"), Picture(128, 128, n + 2));
        }
        Directory.CreateDirectory(Path.Combine(root, packageId));
        File.WriteAllText(Path.Combine(root, packageId, "links.html"), string.Join(",", ids));
    }

    public void Dispose()
    {
        // Cancelling comes first, so that tasks woken by the closing sockets already see the stop.
        // Dispose does not wait for them to finish.
        _stop.Cancel();
        _listener.Stop();
        // The lock keeps a finishing Serve on another thread from removing its client during the
        // loop. Closing the sockets also frees tasks still waiting to read a request.
        lock (_open) foreach (var c in _open) c.Dispose();
    }
}
