using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The rocket launcher: its HUD button switches between it and the rifle; while it is up the fire
/// button sends a missile along the aim. The level's allowance (the spawner's, with the saved
/// rockets) is counted down, and the saved rockets follow what is left.
/// </summary>
public class rocket_launcher : Component
{
    public SceneObject? model;
    public SceneObject? button;
    public UIText? count_text;
    /// <summary>The HUD button's own words: ROCKETS to take the launcher, RIFLE to go back.</summary>
    public UIText? button_label;
    /// <summary>The HUD's magazine readout, which shows the rockets while the launcher is up.</summary>
    public UIText? ammo_label;
    public clip_size_manager? ammo_display;
    public Template? missile;
    public Transform? view;
    public GunHanddle? holder;
    public float reload_time = 1.2f;
    public bool selected;
    public int rockets_left;
    public float next_fire;

    InGameGUI? _hud;

    protected override void OnFirstFrame()
    {
        _hud = Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        rockets_left = _hud?.total_level_rockets ?? enemy_spawner.max_rockets;
        if (_hud != null)
        {
            _hud.rocket_remaining = rockets_left;
            _hud.rocket_launcher_obj = model;
        }
        model?.SetActive(false);
        Refresh();
    }

    void Refresh()
    {
        if (count_text != null) count_text.Text = InGameGUI.Count(rockets_left);
        button?.SetActive(rockets_left > 0 || selected);
        if (selected) ammo_display?.show_count(rockets_left);
    }

    /// <summary>The readout and the button follow the weapon in hand.</summary>
    void ShowWeaponInHand(Gun? rifle)
    {
        if (ammo_label != null) UiKit.Say(ammo_label, selected ? "hud.rocket" : "hud.rounds");
        if (button_label != null) UiKit.Say(button_label, selected ? "hud.rifle" : "hud.rocket");
        if (!selected && rifle != null) ammo_display?.show_count(rifle.AmmoIn);
    }

    /// <summary>The HUD button: up with the launcher, or back to the rifle.</summary>
    public void toggle_launcher()
    {
        if (!selected && rockets_left <= 0) return;
        select(!selected);
    }

    public void select(bool on)
    {
        if (on == selected) return;
        selected = on;
        var rifle = holder?.CurrentGun;
        if (on && Gun.Zooming) holder?.Zoom();
        // The scoped rifle had the weapon view off; the launcher is seen over the open sight.
        if (on) rifle?.FPSmotor?.HideGun(true);
        if (rifle != null)
        {
            // A reload in progress waits with the rifle; the launcher has its own trigger meanwhile.
            if (on)
            {
                _rifleFire = rifle.shoot_button?.ActiveSelf ?? true;
                _rifleReloading = rifle.reloading?.ActiveSelf ?? false;
                _rifleCross = rifle.cross_hair?.ActiveSelf ?? true;
                rifle.shoot_button?.SetActive(true);
                rifle.reloading?.SetActive(false);
                rifle.cross_hair?.SetActive(true);
            }
            else
            {
                rifle.shoot_button?.SetActive(_rifleFire);
                rifle.reloading?.SetActive(_rifleReloading);
                rifle.cross_hair?.SetActive(_rifleCross);
            }
            rifle.SceneObject.SetActive(!on);
        }
        model?.SetActive(on);
        ShowWeaponInHand(rifle);
        Refresh();
    }

    bool _rifleFire = true, _rifleReloading, _rifleCross = true;

    /// <summary>A pull of the fire button while the launcher is up.</summary>
    public void fire()
    {
        if (!selected || rockets_left <= 0 || missile == null || view == null) return;
        if (_hud != null && _hud.Mode != 0) return;
        if (Time.Time < next_fire) return;
        next_fire = Time.Time + reload_time;

        var cam = view;
        var start = cam.Position + cam.Forward * 1.2f + cam.Right * 0.25f - cam.Up * 0.2f;
        // Along the cross-hair: to what the centre of the view looks at, or straight ahead.
        var aim = Engine.Physics.Raycast(cam.Position, cam.Forward, out var hit, 1000f, Physics.MaskExcept(PlayerRig.PlayerLayer))
            ? hit.Point : cam.Position + cam.Forward * 600f;
        // The launcher's missiles come back from their pool; any other is made afresh.
        var m = missile.FreshOnReuse ? Engine.Spawn(missile, start, MathX.LookRotation(aim - start)) : Instantiate(missile, start, MathX.LookRotation(aim - start));
        var mover = m.GetComponent<player_missile>();
        if (mover != null) mover.direction = Vector3.Normalize(aim - start);
        Engine.FindWithTag("MainCamera")?.GetComponent<CameraShake>()?.Shake(0.08f, 0.25f);

        rockets_left--;
        if (_hud != null)
        {
            _hud.rocket_remaining = rockets_left;
            _hud.check_for_rockets();
        }
        Refresh();
        if (rockets_left <= 0) Invoke(nameof(back_to_rifle), 0.8f);
    }

    public void back_to_rifle() { if (selected) select(false); }
}

/// <summary>The player's missile: flies straight along its aim with a trail; on a hit it blows up
/// an object tagged "Enemy", and shows its explosion wherever it strikes.</summary>
public class player_missile : Component
{
    public Vector3 direction = MathX.Forward;
    public float speed = 110f;
    public float life = 5f;
    float _age;

    static readonly Message Explode = Message.Get("explode");
    static readonly Message DamageIs = Message.Get("damage_is");
    static readonly Message ShowExplosion = Message.Get("show_explosion");
    static readonly Message Active = Message.Get("Active");

    protected override void OnFrame()
    {
        float step = speed * Time.DeltaTime;
        _age += Time.DeltaTime;
        if (step <= 0f) return;
        if (Engine.Physics.Raycast(Transform.Position, direction, out var hit, step, Physics.MaskExcept(PlayerRig.PlayerLayer)))
        {
            Transform.Position = hit.Point;
            var target = hit.Transform.Root.SceneObject;
            if (target.CompareTag("Enemy")) target.SendMessage(Explode);
            else if (target.CompareTag("enemy_soldier"))
                target.SendMessage(DamageIs, (float)(GetComponent<projectile_damage>()?.damage ?? 100), SendMessageOptions.DontRequireReceiver);
            Finish();
            return;
        }
        Transform.Position += direction * step;
        if (_age >= life) Finish();
    }

    void Finish()
    {
        Enabled = false;
        SceneObject.SendMessage(ShowExplosion);
        SceneObject.SendMessage(Active);
    }
}
