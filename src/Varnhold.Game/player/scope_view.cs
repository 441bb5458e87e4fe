using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Shows the scope picture over the view while the rifle is zoomed, and hides the cross-hair under it.</summary>
public class scope_view : Component
{
    public GunHanddle? holder;
    public UIImage? cross_hair_image;
    public InGameGUI? gui_script;

    protected override void OnFirstFrame()
    {
        holder ??= GetComponent<GunHanddle>();
        gui_script ??= Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
    }

    protected override void OnLateFrame()
    {
        var gun = holder?.CurrentGun;
        bool scoped = Gun.Zooming && gun != null && gun.Active && gun.SceneObject.ActiveInHierarchy
            && (gui_script == null || gui_script.Mode is 0 or 1)
            && !golden_effect_controller.is_golden_bullet;
        var overlay = Engine.Rendering.ScopeOverlay;
        if (overlay.Visible != scoped) overlay.Visible = scoped;
        if (cross_hair_image != null && cross_hair_image.Enabled == scoped) cross_hair_image.Enabled = !scoped;
    }

    protected override void OnDeactivated() => Engine.Rendering.ScopeOverlay.Visible = false;
}

/// <summary>
/// Keyboard and mouse on a desktop, calling what the touch controls call: Space holds fire, the right
/// button raises the scope, the wheel moves the zoom slider, Shift holds the breath, R reloads,
/// Escape pauses and resumes.
/// </summary>
public class desktop_player_keys : Component
{
    public FPSInputController? input;
    public GunHanddle? holder;
    public UISlider? zoom_slider;
    public SceneObject? fire_button;
    public InGameGUI? gui_script;
    public float wheel_step = 0.1f;
    /// <summary>Development aid for pictures of the scope: VARNHOLD_SCOPE=0.5 raises it with the slider there.</summary>
    float _forcedScope = -1f;

    protected override void OnFirstFrame()
    {
        if (Engine.IsDevelopmentBuild || !Engine.Headless)
            if (float.TryParse(Environment.GetEnvironmentVariable("VARNHOLD_SCOPE"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v))
                _forcedScope = MathX.Clamp01(v);
        input ??= GetComponent<FPSInputController>();
        holder ??= GetComponent<GunHanddle>();
        gui_script ??= Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
    }

    protected override void OnFrame()
    {
        var keys = Engine.Input;
        if (gui_script == null) return;
        if (keys.GetKeyDown(Key.Escape))
        {
            if (gui_script.Mode == 0) gui_script.paused_btn_pressed();
            else if (gui_script.Mode == 1) gui_script.resume_pressed();
            return;
        }
        if (gui_script.Mode != 0) return;
        if (_forcedScope >= 0f && MouseLook.is_flag_ignore_limit)
        {
            if (zoom_slider != null) zoom_slider.Value = _forcedScope;
            if (!Gun.Zooming) input?.zoom_pressed();
            _forcedScope = -1f;
        }

        // Fire only while the fire button is there, as a finger could.
        bool canFire = fire_button == null || fire_button.ActiveInHierarchy;
        if (keys.GetKey(Key.Space) && canFire) input?.shoot_pressed();
        if (keys.GetMouseButtonDown(1)) input?.zoom_pressed();
        float wheel = keys.MouseScrollDelta.Y;
        if (wheel != 0f && zoom_slider != null && zoom_slider.IsActiveAndEnabled) zoom_slider.Value += wheel * wheel_step;
        if (keys.GetKeyDown(Key.LeftShift) || keys.GetKeyDown(Key.RightShift)) holder?.HoldBreath(0f);
        if (keys.GetKeyUp(Key.LeftShift) || keys.GetKeyUp(Key.RightShift)) holder?.HoldBreath(1f);
        if (keys.GetKeyDown(Key.R)) holder?.Reload();
    }
}
