using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varnhold.Game;

/// <summary>One upgradable value of a weapon: its key name, the top level and the price of each level.</summary>
public sealed record WeaponUpgrade(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("final")] int Final,
    [property: JsonPropertyName("prices")] List<int> Prices)
{
    /// <summary>The string-table key of the label the shop shows for it.</summary>
    public string LabelKey => "shop.upgrade." + Name;
}

/// <summary>
/// One rifle of the shop: its number (the rifle holder's index), model, name, price and upgrades. The
/// name is the rifle's own in every language; its description is in the string tables.
/// </summary>
public sealed record WeaponOffer(
    [property: JsonPropertyName("number")] int Number,
    [property: JsonPropertyName("kind")] string Kind,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("price")] int Price,
    [property: JsonPropertyName("upgrades")] List<WeaponUpgrade> Upgrades)
{
    public RifleKind Model => RifleModels.Kinds[Number];

    /// <summary>The string-table key of the shop's description of the rifle.</summary>
    public string BlurbKey => $"weapon.{Kind}.blurb";
}

/// <summary>
/// The rifles on sale and their upgrade tables (content/weapons.json). A first mission pays a few
/// hundred coins, so the second rifle takes two or three missions and the last one most of the campaign.
/// </summary>
public static class WeaponShop
{
    internal sealed record File([property: JsonPropertyName("weapons")] List<WeaponOffer> Weapons);

    static readonly Lazy<List<WeaponOffer>> _weapons = new(Load);

    /// <summary>The offers in weapon-number order, 1 first.</summary>
    public static IReadOnlyList<WeaponOffer> Weapons => _weapons.Value;

    static List<WeaponOffer> Load()
    {
        using var stream = typeof(WeaponShop).Assembly.GetManifestResourceStream("Varnhold.weapons.json")
            ?? throw new InvalidOperationException("The weapon list is missing from the game assembly.");
        return Parse(stream);
    }

    /// <summary>Reads a weapon list; anything wrong with it is an <see cref="InvalidDataException"/> naming the file.</summary>
    internal static List<WeaponOffer> Parse(Stream stream) => ContentFile.Read("weapons.json", () => Check(JsonSerializer.Deserialize(stream, ContentJson.Default.WeaponFile)));

    static List<WeaponOffer> Check(File? file)
    {
        if (file == null) throw new InvalidOperationException("The weapon list is empty.");
        var list = file.Weapons ?? new();
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i] ?? throw new InvalidOperationException($"Weapon {i + 1} is empty.");
            if (w.Upgrades == null || w.Upgrades.Any(u => u?.Prices == null)) throw new InvalidOperationException($"Weapon {i + 1} has an upgrade without prices.");
            if (w.Number != i + 1) throw new InvalidOperationException($"Weapon {i + 1} is numbered {w.Number}.");
            if (w.Number >= RifleModels.Kinds.Length || RifleModels.Kinds[w.Number].Name != w.Kind)
                throw new InvalidOperationException($"Weapon {w.Number} names the model \"{w.Kind}\", which is not rifle {w.Number} of the holder.");
            if (w.Price < 0) throw new InvalidOperationException($"Weapon {w.Number} has a price below 0.");
            foreach (var u in w.Upgrades)
                if (u.Final < 1 || u.Prices.Count < u.Final + 1 || u.Prices.Any(p => p < 0))
                    throw new InvalidOperationException($"Upgrade {u.Name} of weapon {w.Number} needs a price for every level up to {u.Final}.");
        }
        if (list.Count == 0) throw new InvalidOperationException("The shop sells no weapon.");
        return list;
    }

    /// <summary>The rounds a magazine holds at an upgrade level, as the rifle works them out.</summary>
    public static int Rounds(RifleKind kind, int level) => kind.SemiAuto ? Gun.SemiAutoRounds(kind.MachineGun, level) : level;
}

/// <summary>The store and web addresses and the share texts (content/menu_links.json).</summary>
public sealed record MenuLinks(
    [property: JsonPropertyName("plate_form")] int Platform,
    [property: JsonPropertyName("android_app_link")] string AndroidAppLink,
    [property: JsonPropertyName("android_more_games")] string AndroidMoreGames,
    [property: JsonPropertyName("ios_rate_app")] string IosRateApp,
    [property: JsonPropertyName("ios_more_app")] string IosMoreApp,
    [property: JsonPropertyName("amazon_app_link")] string AmazonAppLink,
    [property: JsonPropertyName("amazon_more_games")] string AmazonMoreGames,
    [property: JsonPropertyName("more_games_link1")] string MoreGamesLink1,
    [property: JsonPropertyName("privacy_link")] string PrivacyLink,
    [property: JsonPropertyName("share")] ShareTexts Share)
{
    static MenuLinks? _loaded;

    public static MenuLinks Content => _loaded ??= Load();

    static MenuLinks Load()
    {
        using var stream = typeof(MenuLinks).Assembly.GetManifestResourceStream("Varnhold.menu_links.json")
            ?? throw new InvalidOperationException("The menu's addresses are missing from the game assembly.");
        return Parse(stream);
    }

    internal static MenuLinks Parse(Stream stream) => ContentFile.Read("menu_links.json",
        () => JsonSerializer.Deserialize(stream, ContentJson.Default.MenuLinks) ?? throw new InvalidOperationException("The menu's addresses are empty."));
}

public sealed record ShareTexts(
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("subject")] string Subject,
    [property: JsonPropertyName("message")] string Message);
