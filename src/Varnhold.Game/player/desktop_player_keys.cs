using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Keyboard and mouse on a desktop, doing what the touch controls do: Space holds fire, the right
/// button raises the scope, the wheel moves the zoom slider, Shift holds the breath, R reloads,
/// Escape pauses and resumes. A key acts only while its control is on screen, so it can do nothing
/// a finger could not: Escape clicks the pause or resume button that is shown, Shift and R (which
/// have no button of their own) go with the fire button.
/// </summary>
public class desktop_player_keys : Component
{
    public FPSInputController? input;
    public GunHanddle? holder;
    public UISlider? zoom_slider;
    public SceneObject? fire_button;
    public UIButton? scope_button, pause_button, resume_button;
    public InGameGUI? gui_script;
    public float wheel_step = 0.1f;
    /// <summary>Development aid for pictures of the scope: VARNHOLD_SCOPE=0.5 raises it with the slider there.</summary>
    float _forcedScope = -1f;
    bool _breathHeld;

    protected override void OnFirstFrame()
    {
        if (Engine.IsDevelopmentBuild || !Engine.Headless)
            if (float.TryParse(Environment.GetEnvironmentVariable("VARNHOLD_SCOPE"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v))
                _forcedScope = MathX.Clamp01(v);
        input ??= GetComponent<FPSInputController>();
        holder ??= GetComponent<GunHanddle>();
        gui_script ??= Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        if (gui_script != null && (pause_button == null || resume_button == null))
        {
            var (pause, resume) = ButtonsOf(gui_script);
            pause_button ??= pause;
            resume_button ??= resume;
        }
    }

    /// <summary>
    /// The HUD's buttons bound to its pause and resume, wherever the layout put them: the first of
    /// each, in one walk. The player rig asks when it is built beside a HUD, so the mission's first
    /// frame need not walk the HUD.
    /// </summary>
    public static (UIButton? pause, UIButton? resume) ButtonsOf(InGameGUI hud)
    {
        UIButton? pause = null, resume = null;
        foreach (var b in hud.SceneObject.GetComponentsInChildren<UIButton>(true))
        {
            if (pause == null && b.OnClick.Calls(hud, nameof(InGameGUI.paused_btn_pressed))) pause = b;
            if (resume == null && b.OnClick.Calls(hud, nameof(InGameGUI.resume_pressed))) resume = b;
            if (pause != null && resume != null) break;
        }
        return (pause, resume);
    }

    static bool Shown(UISelectable? control) => control != null && control.IsActiveAndEnabled && control.Interactable;

    protected override void OnFrame()
    {
        var keys = Engine.Input;
        if (gui_script == null) return;
        if (keys.GetKeyDown(Key.Escape))
        {
            if (Shown(pause_button)) pause_button!.Click();
            else if (Shown(resume_button)) resume_button!.Click();
        }
        bool playing = gui_script.Mode == 0 && (fire_button == null || fire_button.ActiveInHierarchy);
        // Breath follows the key while play is on; a pause, or a release during one, lets it go.
        bool breath = playing && (keys.GetKey(Key.LeftShift) || keys.GetKey(Key.RightShift));
        if (breath != _breathHeld && holder != null)
        {
            holder.HoldBreath(breath ? 0f : 1f);
            _breathHeld = breath;
        }
        if (!playing || keys.GetKeyDown(Key.Escape)) return;
        if (_forcedScope >= 0f && MouseLook.is_flag_ignore_limit)
        {
            if (zoom_slider != null) zoom_slider.Value = _forcedScope;
            if (!Gun.Zooming) input?.zoom_pressed();
            _forcedScope = -1f;
        }

        if (keys.GetKey(Key.Space)) input?.shoot_pressed();
        if (keys.GetMouseButtonDown(1))
        {
            if (scope_button != null) scope_button.Click();
            else input?.zoom_pressed();
        }
        float wheel = keys.MouseScrollDelta.Y;
        if (wheel != 0f && zoom_slider != null && zoom_slider.IsActiveAndEnabled && zoom_slider.Interactable) zoom_slider.Value += wheel * wheel_step;
        if (keys.GetKeyDown(Key.R)) holder?.Reload();
    }
}
