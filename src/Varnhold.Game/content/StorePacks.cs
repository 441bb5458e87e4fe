using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varnhold.Game;

/// <summary>One pack on sale in the item store.</summary>
public sealed record StorePack(
    [property: JsonPropertyName("count")] int Count,
    [property: JsonPropertyName("price")] int Price);

/// <summary>
/// The packs the item store sells (content/store_packs.json). A soldier pays 30 to 50 coins, so a
/// first mission of about nine soldiers pays for two kits or one strike; bigger packs cost less per item.
/// </summary>
public static class StorePacks
{
    /// <summary>The most packs a tab lays out.</summary>
    public const int MaxPerTab = 3;

    internal sealed record File(
        [property: JsonPropertyName("medical_kits")] List<StorePack> MedicalKits,
        [property: JsonPropertyName("air_strikes")] List<StorePack> AirStrikes);

    static readonly Lazy<File> _file = new(Load);

    public static IReadOnlyList<StorePack> MedicalKits => _file.Value.MedicalKits;
    public static IReadOnlyList<StorePack> AirStrikes => _file.Value.AirStrikes;

    static File Load()
    {
        using var stream = typeof(StorePacks).Assembly.GetManifestResourceStream("Varnhold.store_packs.json")
            ?? throw new InvalidOperationException("The store's pack list is missing from the game assembly.");
        return Parse(stream);
    }

    /// <summary>Reads a pack list; anything wrong with it is an <see cref="InvalidDataException"/> naming the file.</summary>
    internal static File Parse(Stream stream) => ContentFile.Read("store_packs.json", () =>
    {
        var file = JsonSerializer.Deserialize(stream, ContentJson.Default.StoreFile) ?? throw new InvalidOperationException("The store's pack list is empty.");
        Check(file.MedicalKits, "medical_kits");
        Check(file.AirStrikes, "air_strikes");
        return file;
    });

    static void Check(List<StorePack>? packs, string name)
    {
        if (packs == null || packs.Count == 0 || packs.Count > MaxPerTab)
            throw new InvalidOperationException($"The store sells 1 to {MaxPerTab} packs of {name}.");
        if (packs.Any(p => p.Count <= 0 || p.Price <= 0))
            throw new InvalidOperationException($"A pack of {name} needs a count and a price above 0.");
    }
}
