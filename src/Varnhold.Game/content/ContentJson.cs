using System.Text.Json.Serialization;

namespace Varnhold.Game;

/// <summary>
/// Readers for the content tables, written at build time: a first read by reflection costs tens of
/// milliseconds of a cold mission build.
/// </summary>
[JsonSerializable(typeof(LevelData.File), TypeInfoPropertyName = "LevelFile")]
[JsonSerializable(typeof(StorePacks.File), TypeInfoPropertyName = "StoreFile")]
[JsonSerializable(typeof(WeaponShop.File), TypeInfoPropertyName = "WeaponFile")]
[JsonSerializable(typeof(MenuLinks))]
internal sealed partial class ContentJson : JsonSerializerContext
{
}
