using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The language panel's way back to the panel it was opened from (the settings), leaving the language
/// as it was. At the first start nothing came before it, so the button stays hidden and the player
/// picks a language to go on.
/// </summary>
public class language_back : Component
{
    public main_menu_1? menu;
    public SceneObject? back_button;
    /// <summary>Hidden while a way back is offered: it says the settings are for later.</summary>
    public SceneObject? first_start_note;
    public SceneObject? return_panel;

    static readonly Message Click2 = Message.Get("Click2");

    protected override void OnActivated() => Show(false);

    protected override void OnDeactivated() => return_panel = null;

    /// <summary>Bound after the opener's own calls, once this panel is up.</summary>
    public void came_from(SceneObject panel)
    {
        return_panel = panel;
        Show(true);
    }

    public void back_pressed()
    {
        var to = return_panel ?? menu?.main_menu_panel;
        SceneObject.SetActive(false);
        to?.SetActive(true);
        Engine.FindWithTag("MainCamera")?.SendMessage(Click2, SendMessageOptions.DontRequireReceiver);
    }

    void Show(bool way_back)
    {
        back_button?.SetActive(way_back);
        first_start_note?.SetActive(!way_back);
    }
}
