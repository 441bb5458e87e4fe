using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Shows the scope picture over the view while the rifle is zoomed, hides the cross-hair under it,
/// and thins the distance fog: through the glass a soldier far out must stand out clearly.
/// </summary>
public class scope_view : Component
{
    public GunHanddle? holder;
    public UIImage? cross_hair_image;
    public InGameGUI? gui_script;
    /// <summary>Share of the level's fog density seen through the scope.</summary>
    public float scope_fog_scale = 0.2f;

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
        Engine.Rendering.Settings.ViewFogScale = scoped ? scope_fog_scale : 1f;
        if (cross_hair_image != null && cross_hair_image.Enabled == scoped) cross_hair_image.Enabled = !scoped;
    }

    protected override void OnDeactivated()
    {
        Engine.Rendering.ScopeOverlay.Visible = false;
        Engine.Rendering.Settings.ViewFogScale = 1f;
    }
}
