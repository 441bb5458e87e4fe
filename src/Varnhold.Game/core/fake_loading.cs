/*
 * Fills an image by elapsed time alone, not by real loading progress, and calls now_start once
 * when time is up.
 */
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The start-up progress bar: fills over timeToLoad seconds, then releases the main menu.</summary>
public class fake_loading : Component
{
    public float timeToLoad = 5f;
    public UIImage? buttonToLoad;
    public bool canRun = true;
    public float originalTime;
    public preloadingscene? preloadingscene_script;

    protected override void OnActivated()
    {
        AssignImage();
        // The configured duration moves to originalTime, and timeToLoad then counts the seconds
        // elapsed.
        originalTime = timeToLoad;
        timeToLoad = 0f;
    }

    public void AssignImage()
    {
        if (buttonToLoad != null)
        {
            buttonToLoad.Type = ImageType.Filled;
            buttonToLoad.FillAmount = 0f;
        }
        canRun = true;
    }

    protected override void OnFrame()
    {
        if (!canRun) return;
        timeToLoad += Time.DeltaTime;
        // A zero duration skips the division; the first frame with any elapsed time then finishes
        // the wait.
        if (buttonToLoad != null && originalTime > 0f) buttonToLoad.FillAmount = timeToLoad / originalTime;
        if (timeToLoad > originalTime)
        {
            canRun = false;
            preloadingscene_script?.now_start();
        }
    }
}
