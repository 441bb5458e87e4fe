/*
 * Leads a new player through four panels in a fixed order: start, shoot, airstrike, medikit. Each
 * button handler stores the next step, hides its own panel and shows the following one, while
 * mouse look stays disabled until the last panel or a skip. The static is_tutorial_running mirrors
 * whether it is in progress.
 */
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The in-mission tutorial: four explanation panels, with the view frozen until they are read or skipped.
/// Its step lives in "ingame_tut"; 5 is finished, and any other value starts it again from the first panel.
/// </summary>
public class ingame_tutorial : Component
{
    public const string Key = "ingame_tut";
    public const int Finished = 5;

    public SceneObject? start_panel, shoot_panel, airstrike_panel, medikit_panel;
    public MouseLook? mouse_look_script;
    public static bool is_tutorial_running;

    public static void ResetStatics() => is_tutorial_running = false;

    protected override void OnFirstFrame()
    {
        // With nothing stored the tutorial counts as finished, so it runs only where another value
        // has been saved beforehand.
        if (!Store.HasKey(Key)) Store.SetInt(Key, Finished);
        if (Store.GetInt(Key) == Finished)
        {
            is_tutorial_running = false;
            SceneObject.SetActive(false);
            return;
        }
        // Progress is not resumed: a stored 3 is put back to 1 and the first panel opens.
        Store.SetInt(Key, 1);
        is_tutorial_running = true;
        start_panel?.SetActive(true);
        Look(false);
    }

    public void Start_tutorial_pressed()
    {
        Store.SetInt(Key, 2);
        Look(false);
        start_panel?.SetActive(false);
        shoot_panel?.SetActive(true);
    }

    public void shoot_pressed()
    {
        Store.SetInt(Key, 3);
        shoot_panel?.SetActive(false);
        airstrike_panel?.SetActive(true);
    }

    public void airstrike_pressed()
    {
        Store.SetInt(Key, 4);
        airstrike_panel?.SetActive(false);
        medikit_panel?.SetActive(true);
    }

    public void medikit_pressed()
    {
        Look(true);
        medikit_panel?.SetActive(false);
        Store.SetInt(Key, Finished);
        is_tutorial_running = false;
    }

    public void Skip_pressed()
    {
        Look(true);
        // Deactivating the object does not cut this method short, so the finished step and the
        // flag are still written.
        SceneObject.SetActive(false);
        Store.SetInt(Key, Finished);
        is_tutorial_running = false;
    }

    void Look(bool on)
    {
        if (mouse_look_script != null) mouse_look_script.Enabled = on;
    }
}
