using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Equality of the tuple keys of the content caches. The default comparer of a tuple key is made by
/// reflection at its first use and its code is not in the precompiled image, so the first mission
/// build would wait for the compiler; these are.
/// </summary>
internal sealed class ContentKeyComparer : IEqualityComparer<(string, string, Color)>, IEqualityComparer<(int, bool)>, IEqualityComparer<(int, float)>
{
    public static readonly ContentKeyComparer Instance = new();

    public bool Equals((string, string, Color) a, (string, string, Color) b)
        => string.Equals(a.Item1, b.Item1, StringComparison.Ordinal) && string.Equals(a.Item2, b.Item2, StringComparison.Ordinal) && a.Item3.Equals(b.Item3);
    public int GetHashCode((string, string, Color) k) => (k.Item1.GetHashCode() * 31 + k.Item2.GetHashCode()) * 31 + k.Item3.GetHashCode();
    public bool Equals((int, bool) a, (int, bool) b) => a.Item1 == b.Item1 && a.Item2 == b.Item2;
    public int GetHashCode((int, bool) k) => k.Item1 * 2 + (k.Item2 ? 1 : 0);
    public bool Equals((int, float) a, (int, float) b) => a.Item1 == b.Item1 && a.Item2.Equals(b.Item2);
    public int GetHashCode((int, float) k) => k.Item1 * 31 + k.Item2.GetHashCode();
}
