using System.Collections;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The loading panel: every scene change after start-up loads in the background behind an animated
/// caption, a percentage and a bar, and holds "99%" for 15 frames before the new scene takes over.
/// </summary>
public class loading_text : Component
{
    public UIText? loading_string;
    public List<SceneObject?> objs = new();
    public UIText? percentage_loaded;
    public UIImage? loading_bar;
    public int changer;
    public int looper;
    public bool loaded;
    public bool next_pressed;
    public int counter;

    protected override void OnActivated()
    {
        loaded = false;
        foreach (var o in objs) if (o != null && SceneObject.Exists(o)) o.SetActive(false);
    }

    protected override void OnFrame()
    {
        looper++;
        if (looper < 8) return;
        changer++;
        looper = 0;
        if (loading_string == null) return;
        // The word is the current language's ("LOADING" in English); the dots are the same everywhere.
        string word = Engine.Localization.Get("loading.caption");
        loading_string.Text = word + (loaded ? " .." : (changer % 3) switch
        {
            0 => " ...",
            1 => " .",
            _ => " ..",
        });
    }

    public void start_loading(string scene_name) => StartRoutine(Load(scene_name));

    public void start_loading_loaded() => StartRoutine(Load(Engine.Scenes.ActiveSceneName));

    public void onlick_next_pressed()
    {
        if (loaded) next_pressed = true;
    }

    IEnumerator Load(string scene)
    {
        yield return null;
        var op = Engine.Scenes.LoadSceneAsync(scene);
        if (op.Failed) yield break; // the panel stays up; the engine has logged the bad name
        op.AllowSceneActivation = false;
        while (!op.IsDone && !loaded)
        {
            float p = op.Progress;
            float q = Math.Clamp(p / 0.9f, 0f, 1f);
            // A hair of slack so 0.45 of 0.9 reads 50, not 49, despite float rounding.
            int percentage = (int)(q * 100f + 1e-3f);
            if (loading_bar != null) loading_bar.FillAmount = p;
            if (p != 0.9f) SetPercent(percentage + "%");
            else if (counter < 15)
            {
                counter++;
                SetPercent("99%");
            }
            else
            {
                loaded = true;
                SetPercent("99");
                if (loading_bar != null) loading_bar.FillAmount = 1f;
                op.AllowSceneActivation = true;
            }
            yield return null;
        }
    }

    void SetPercent(string s)
    {
        if (percentage_loaded != null) percentage_loaded.Text = s;
    }
}
