namespace Varnhold.Game;

/// <summary>
/// Every text of the menu screens goes through here with a key, so a string table can take over
/// later without touching the builders. For now the English text is the text.
/// </summary>
public static class MenuText
{
    public static string Say(string key, string english) => english;
}
