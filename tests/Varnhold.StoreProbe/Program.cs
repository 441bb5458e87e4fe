using Varnhold.Platform;

// Holds the store's folder and saves a rising counter with a large padding text as fast as it can,
// so a test can kill it mid-write and check that the file still holds a value that was reported as
// saved, and that the folder is free again.
// Usage: Varnhold.StoreProbe <store file> <padding length>
//    or: Varnhold.StoreProbe frames <data folder>
// The second form runs the engine's own frame loop: each frame changes a handful of keys of every
// kind (FrameWrites), the engine saves them at the frame's end, and only then is "frame N" printed.
if (args.Length == 2 && args[0] == "frames") return FrameLoop.Run(args[1]);
if (args.Length != 2 || !int.TryParse(args[1], out int paddingLength) || paddingLength < 0)
{
    Console.Error.WriteLine("usage: Varnhold.StoreProbe <store file> <padding length>");
    return 2;
}

// Held as the game holds it, so a test can see the lock end with a killed process.
using var folder = DataFolder.TryOpen(Path.GetDirectoryName(Path.GetFullPath(args[0]))!, out _, out string problem);
if (folder == null)
{
    Console.Error.WriteLine(problem);
    return 3;
}

var log = new DebugLog { WriteToConsole = false };
var store = new PersistentStore(args[0], log);
int counter = store.GetInt("counter");
Console.Out.WriteLine($"loaded {counter}");

while (true)
{
    counter++;
    store.SetInt("counter", counter);
    store.SetString("padding", Padding(counter, paddingLength));
    store.Flush();
    if (store.IsDirty)
    {
        Console.Error.WriteLine("flush failed");
        return 1;
    }
    // Only after Flush returned is the value on disk; the test relies on that order.
    Console.Out.WriteLine($"flushed {counter}");
}

// The padding depends on the counter so a reader can tell both came from the same write.
// Built by doubling copies: the cycle should be spent saving, not building the text.
static string Padding(int counter, int length)
{
    string unit = $"{counter}|";
    return string.Create(length, unit, static (span, u) =>
    {
        int filled = Math.Min(u.Length, span.Length);
        u.AsSpan(0, filled).CopyTo(span);
        while (filled < span.Length)
        {
            int n = Math.Min(filled, span.Length - filled);
            span[..n].CopyTo(span[filled..]);
            filled += n;
        }
    });
}
