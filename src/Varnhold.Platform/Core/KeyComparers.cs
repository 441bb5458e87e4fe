namespace Varnhold.Platform;

/// <summary>
/// Equality of the (type, name) and (type, message) keys of the engine's per-type tables. The
/// default comparer of a tuple key is made by reflection at its first use, and its code is not in
/// the precompiled image, so a cold scene build would wait for the compiler; this one is.
/// </summary>
internal sealed class TypeKeyComparer : IEqualityComparer<(Type, string)>, IEqualityComparer<(Type, int)>
{
    public static readonly TypeKeyComparer Instance = new();

    public bool Equals((Type, string) a, (Type, string) b) => ReferenceEquals(a.Item1, b.Item1) && string.Equals(a.Item2, b.Item2, StringComparison.Ordinal);
    public int GetHashCode((Type, string) k) => k.Item1.GetHashCode() * 31 + k.Item2.GetHashCode();
    public bool Equals((Type, int) a, (Type, int) b) => ReferenceEquals(a.Item1, b.Item1) && a.Item2 == b.Item2;
    public int GetHashCode((Type, int) k) => k.Item1.GetHashCode() * 31 + k.Item2;
}
