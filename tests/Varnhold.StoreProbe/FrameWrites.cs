using Varnhold.Platform;

/// <summary>
/// The keys frame N writes: a counter, one of 32 integer slots, one of 8 texts of a length that
/// changes from frame to frame (so saves differ in size and time), one of 4 reals, and every fifth
/// frame a deletion. The whole store after frame N is a function of N alone, so a reader can tell
/// exactly what must be there.
/// </summary>
public static class FrameWrites
{
    public static void Apply(PersistentStore store, int n)
    {
        store.SetInt("frame", n);
        store.SetInt($"slot_{n % 32}", n);
        store.SetString($"text_{n % 8}", Text(n));
        store.SetFloat($"real_{n % 4}", n * 0.25f);
        if (n % 5 == 0) store.DeleteKey($"slot_{(n + 16) % 32}");
    }

    public static string Text(int n) => new string((char)('a' + n % 26), (int)((n * 7919L) % 60000)) + "|" + n;
}
