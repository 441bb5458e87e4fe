using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The rifle holder: owns the rifles, activates the chosen one and passes the controls to it.</summary>
public class GunHanddle : Component
{
    public Camera? FPScamera;
    public List<Gun> Guns = new();
    public int GunIndex;
    public Gun? CurrentGun;
    /// <summary>While the launcher is up it takes the fire button and the scope stays down.</summary>
    public rocket_launcher? launcher;

    protected override void OnFirstFrame()
    {
        if (Guns.Count == 0) Guns = GetComponentsInChildren<Gun>(true);
        foreach (var g in Guns)
        {
            if (FPScamera == null) continue;
            g.NormalCamera = FPScamera;
            g.fovTemp = FPScamera.FieldOfView;
        }
        GunIndex = game_data.Instance.ist_weapon_no;
        SwitchGun(GunIndex);
    }

    public void SwitchGun(int index)
    {
        if (FPScamera != null && FPScamera.Enabled)
            foreach (var g in Guns) g.SetActive(false);
        if (Guns.Count == 0 || index < 0 || index >= Guns.Count) return;
        GunIndex = index;
        CurrentGun = Guns[index];
        CurrentGun.SetActive(true);
    }

    public void Shoot()
    {
        if (launcher is { selected: true }) { launcher.fire(); return; }
        if (CurrentGun != null) CurrentGun.Shoot();
    }

    public void Zoom()
    {
        if (launcher is { selected: true } && !Gun.Zooming) return;
        if (CurrentGun != null) CurrentGun.Zoom();
    }
    public void Reload() { if (CurrentGun != null) CurrentGun.Reload(); }
    public void ZoomAdjust(int delta) => CurrentGun?.ZoomDelta(delta);

    /// <summary>Sets how much of the breathing noise reaches the view (0 holds the breath).</summary>
    public void HoldBreath(float noiseMult)
    {
        var view = SceneObject.GetComponentInChildren<FPSController>(true);
        if (view != null) view.breathHolderValtarget = noiseMult;
    }

    /// <summary>A flying attacker grabs the player: the scope drops and the rifle goes away.</summary>
    public void hide_gun()
    {
        Gun.Zooming = false;
        CurrentGun?.SceneObject.SetActive(false);
    }
}
