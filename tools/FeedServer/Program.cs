/*
 * Parses the command line into settings, prepares the served directory, then keeps a local Feed
 * alive until Ctrl+C; bad arguments or a missing root exit with code 2 before any directory is
 * created.
 */
using Varnhold.FeedServer;

int port = 8765;
string? root = null;
bool demo = false;
string country = "Norway";
var hostile = new List<(string Path, string Mode)>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A failed guard, such as a missing or non-integer value, falls through to the usage text.
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p): port = p; i++; break;
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "--country" when i + 1 < args.Length: country = args[++i]; break;
        case "--demo": demo = true; break;
        // The pattern needs exactly one '='; inst/3.jpg=MODE is stored under "/inst/3.jpg".
        case "--hostile" when i + 1 < args.Length && args[i + 1].Split('=') is [var path, var mode] && Feed.HostileModes.Contains(mode):
            hostile.Add(("/" + path.TrimStart('/'), mode)); i++; break;
        default:
            Console.Error.WriteLine("Usage: FeedServer --port N --root DIR [--demo] [--country NAME] [--hostile PATH=MODE]...\n" +
                "  Serves DIR on 127.0.0.1:N. --demo first writes a full feed of pictures and link files into DIR.\n" +
                "  --hostile answers PATH (e.g. inst/3.jpg) with a hostile answer: " + string.Join(", ", Feed.HostileModes) + ".");
            return 2;
    }
}
if (root == null) { Console.Error.WriteLine("--root DIR is needed."); return 2; }
Directory.CreateDirectory(root);
if (demo) Feed.WriteDemo(root);
using var feed = new Feed(root, port) { Country = country };
foreach (var (path, mode) in hostile) feed.Hostile[path] = mode;
Console.WriteLine($"feed on {feed.BaseUrl} from {Path.GetFullPath(root)}; start the game with --promo-host {feed.BaseUrl}");
var done = new TaskCompletionSource();
// Cancelling the default kill lets the await finish, so the using disposes feed; TrySetResult
// tolerates repeated presses.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
await done.Task;
return 0;
