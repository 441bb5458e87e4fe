using System.Text.Json.Serialization;

namespace Varnhold.Game;

/// <summary>
/// Readers for the content tables, written at build time: a first read by reflection costs tens of
/// milliseconds of a cold mission build.
/// </summary>
[JsonSerializable(typeof(StorePacks.File), TypeInfoPropertyName = "StoreFile")]
[JsonSerializable(typeof(WeaponShop.File), TypeInfoPropertyName = "WeaponFile")]
[JsonSerializable(typeof(MenuLinks))]
internal sealed partial class ContentJson : JsonSerializerContext
{
}

/// <summary>Reads the content tables a mission build needs on a worker thread, while the program sets up.</summary>
static class ContentTables
{
    static int _warming;

    public static void WarmUpInBackground()
    {
        if (Interlocked.Exchange(ref _warming, 1) == 1) return;
        Task.Run(() =>
        {
            _ = LevelData.Levels;
            _ = StorePacks.MedicalKits;
            _ = WeaponShop.Weapons;
        });
    }
}
