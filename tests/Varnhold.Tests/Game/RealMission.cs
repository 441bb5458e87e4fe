using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.UI;

namespace Varnhold.Tests.Game;

/// <summary>The mission scene exactly as the game builds it, with fingers for its buttons.</summary>
public sealed class RealMission
{
    public const float Frame = 1 / 60f;
    public readonly Engine Engine;

    /// <param name="keys">Saved keys written before the scene loads (coins, items, rating answers).</param>
    /// <param name="frames">Frames run after the load (the start panel is up after them).</param>
    public RealMission(int level = 1, int seed = 9, Action<PersistentStore>? keys = null, int frames = 2)
    {
        GameManager.ResetStatics();
        game_starter.ResetStatics();
        game_data.SetInstance(null);
        Engine = new Engine(new EngineOptions { Seed = seed, Log = new DebugLog { WriteToConsole = false } });
        GameEntry.Register(Engine, launchProcesses: false);
        keys?.Invoke(Engine.Store);
        GameManager.level_no = level;
        Engine.Scenes.LoadNow(MissionScene.Name);
        Engine.RunFrames(frames, Frame);
    }

    public InGameGUI Hud => Engine.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!;
    public store_selection Store => Hud.store_panel!.GetComponent<store_selection>()!;
    public SceneObject Nec => Hud.not_enough_coin_panel!;

    /// <summary>The button with that name under <paramref name="under"/> (the whole scene when null), active or not.</summary>
    public UIButton Button(string name, SceneObject? under = null)
    {
        var all = under != null ? under.GetComponentsInChildren<UIButton>(includeInactive: true) : Engine.FindObjectsOfType<UIButton>(includeInactive: true);
        return all.Single(b => b.Name == name);
    }

    public void Press(UIButton b) => UiScene.Press(Engine, b, Frame);
    public void Press(string name, SceneObject? under = null) => Press(Button(name, under));

    public void Start() => Press("start_button");

    public void End(bool won)
    {
        Engine.FindWithTag("ingamegui")!.SendMessage("game_is_ended", won);
        Engine.RunFrames(70, Frame);
    }

    /// <summary>
    /// Every control a player can use now: active and enabled, interactable, on the screen, drawn, and
    /// the topmost thing under its centre, so a touch there reaches it.
    /// </summary>
    public List<UISelectable> Clickable() => ClickableIn(Engine);

    /// <inheritdoc cref="Clickable"/>
    public static List<UISelectable> ClickableIn(Engine Engine)
    {
        var screen = new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height);
        var found = new List<UISelectable>();
        foreach (var s in Engine.FindObjectsOfType<UISelectable>())
        {
            if (!s.IsActiveAndEnabled || !s.Interactable) continue;
            var r = s.ScreenRect;
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            if (r.Width < 8 || r.Height < 8 || !screen.Contains(centre)) continue;
            if (s.TargetGraphic is { } g && g.Color.A < 0.05f) continue;
            if (HandlerAt(Engine, centre) == s) found.Add(s);
        }
        return found;
    }

    static UISelectable? HandlerAt(Engine Engine, Vector2 screenPoint)
    {
        var hit = Engine.UI.RaycastAt(Engine.Screen.TopLeftToBottomLeft(screenPoint));
        for (var t = hit?.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is UISelectable s && s.IsActiveAndEnabled) return s;
        return null;
    }

    /// <summary>The names from the root down to the object, to find the same button in a fresh copy of the scene.</summary>
    public static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    public UIButton ButtonAt(string path) => ButtonAt(Engine, path);

    public static UIButton ButtonAt(Engine Engine, string path) => Engine.FindObjectsOfType<UIButton>(includeInactive: true).Single(b => PathOf(b.SceneObject) == path);
}
