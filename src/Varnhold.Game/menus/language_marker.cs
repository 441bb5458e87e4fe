using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Marks the button of the language the game is in whenever the language panel shows. The menu's own
/// marker number is the language picked in this run of the program, which after a restart is 0 even
/// when the saved language is another.
/// </summary>
public class language_marker : Component
{
    /// <summary>One marker per language button, by language number.</summary>
    public List<SceneObject?> markers = new();

    protected override void OnActivated()
    {
        int current = Engine.Localization.CurrentNumber;
        for (int i = 0; i < markers.Count; i++) markers[i]?.SetActive(i == current);
    }
}
