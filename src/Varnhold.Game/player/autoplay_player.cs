using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// A scripted player for tests and --autoplay. It plays through the touch controls as a person
/// would: one finger drags the view, another holds the fire button, taps work the scope, the zoom
/// slider, the medical kit and the air strike. It picks visible soldiers with rays from the camera,
/// prefers head shots through the scope, reloads between targets, and reports the result line.
/// </summary>
public class autoplay_player : Component
{
    public int look_finger = 5, fire_finger = 6, tap_finger = 7;
    /// <summary>Damage at which a medical kit is used.</summary>
    public float heal_at = 55f;
    /// <summary>Targets farther than this are taken through the scope.</summary>
    public float scope_distance = 25f;
    /// <summary>Zoom slider setting used while scoped.</summary>
    public float scope_slider = 0.5f;
    /// <summary>How far towards the aim point the look's target is set (1: on it).</summary>
    public float gain = 1f;
    /// <summary>Seconds spent waiting for a head to line up before a body hit will do.</summary>
    public float head_patience = 1.2f;
    /// <summary>Seconds without a soldier in sight, while some are left, before calling an air strike.</summary>
    public float hidden_patience = 6f;
    public bool quit_when_done;
    public string? result_line;

    InGameGUI? _hud;
    MouseLook? _look;
    GunHanddle? _holder;
    player_damage_controller? _health;
    UIButton? _fire, _scope, _medic, _strike;

    bool _lookDown, _fireDown, _tapDown, _shift;
    Vector2 _lookAt, _tapAt;
    int _wait, _retarget;
    float _jitter = 0.05f;
    SceneObject? _target;
    float _headWait;
    float _strikeCooldown;
    float _error = 180f;
    float _unseen;

    readonly List<SceneObject> _soldiers = new();
    readonly List<Collider> _colliders = new();

    static readonly Vector2 LookHome = new(380f, 420f);

    protected override void OnFirstFrame()
    {
        // It plays with its fingers, as on a phone, also in a headless run.
        Engine.Platform.IsTouchPlatform = true;
        _look = GetComponent<MouseLook>() ?? Engine.FindWithTag("Player")?.GetComponent<MouseLook>();
        _holder = _look?.GetComponent<GunHanddle>();
        _health = _look?.GetComponent<player_damage_controller>();
        _fire = _look?.shoot_obj?.GetComponent<UIButton>();
    }

    InGameGUI? Hud => _hud ??= Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
    InputFeed Feed => Engine.Input.Feed;

    protected override void OnFrame()
    {
        var hud = Hud;
        if (hud == null || _look == null || _holder == null) return;

        if (_tapDown) { Feed.TouchEnd(tap_finger, _tapAt); _tapDown = false; _wait = 2; }
        if (_wait > 0) { _wait--; return; }

        if (hud.Mode == 2) { Finish(hud); return; }
        if (hud.is_game_ended) { LetGo(); return; }
        if (hud.Mode == -1) { PressStart(); return; }
        if (hud.Mode != 0 || !MouseLook.is_flag_ignore_limit) return;

        _strikeCooldown -= Time.DeltaTime;
        var gun = _holder.CurrentGun;
        if (gun == null) return;

        if (_health != null && !_health.is_player_dead && _health.overall_damage >= heal_at && hud.total_medic_packs > 0 && Tap(ref _medic, "medic_kit")) return;

        if (--_retarget <= 0 || !Alive(_target))
        {
            var picked = PickTarget();
            if (picked != _target) { _headWait = 0f; _error = 180f; }
            _target = picked;
            _retarget = 10;
        }
        if (_target == null)
        {
            // Soldiers that stay out of sight behind cover are left to an air strike.
            _unseen = Engine.FindWithTag("enemy_soldier") != null ? _unseen + Time.DeltaTime : 0f;
            if (_unseen > hidden_patience && hud.total_air_strikes > 0 && _strikeCooldown <= 0f && Tap(ref _strike, "air_strike"))
            {
                _strikeCooldown = 10f;
                _unseen = 0f;
                return;
            }
            ReleaseFire();
            if (gun.gunState == 0 && gun.Clip < gun.ClipSize && gun.AmmoIn < gun.clip_size_bullets) _holder.Reload();
            Breath(false);
            KeepDragging(0f, 0f);
            return;
        }

        _unseen = 0f;
        // The last soldier turns every hit into a golden shot; without a golden bullet only an air strike finishes him.
        if (gun.golden_bullet_obj == null && GameManager.waves_completed && Engine.CountWithTag("enemy_soldier") == 1
            && hud.total_air_strikes > 0 && _strikeCooldown <= 0f && Tap(ref _strike, "air_strike"))
        {
            _strikeCooldown = 10f;
            return;
        }

        var cam = Camera.Main(Engine);
        if (cam == null) return;
        var (body, head) = AimPoints(_target);
        float distance = Vector3.Distance(cam.Transform.Position, body);
        // Turn to the target with the wide view, then raise the scope for the shot.
        bool wantScope = distance > scope_distance && _error < 4f;
        bool ready = gun.gunState is 0 or 1 or 2;
        if (ready && Gun.Zooming != wantScope && Tap(ref _scope, "scope_button")) return;
        if (Gun.Zooming && gun.zoom_slider != null && MathF.Abs(gun.zoom_slider.Value - scope_slider) > 0.04f && TapSlider(gun.zoom_slider, scope_slider)) return;

        bool preferHead = Gun.Zooming && head != null && _headWait < head_patience;
        var aim = preferHead ? head!.Value : body;
        _error = Steer(cam, aim);
        Breath(Gun.Zooming);

        bool onTarget = CentreRayHits(cam, _target, preferHead);
        if (preferHead) _headWait += Time.DeltaTime;
        bool canShoot = gun.gunState == 0 && gun.AmmoIn > 0 && _fire != null && _fire.IsActiveAndEnabled;
        if (onTarget && canShoot) HoldFire();
        else ReleaseFire();
    }

    // ---- aiming ----

    /// <summary>Drags the look finger so the view's centre closes in on the point; returns the angle still to go.</summary>
    float Steer(Camera cam, Vector3 point)
    {
        var local = Vector3.Transform(point - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        float errYaw = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
        float errPitch = MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * MathX.Rad2Deg;
        // The kick lifts the view for a moment and settles by itself: aim as if it had settled.
        var view = _holder?.CurrentGun?.FPSmotor;
        if (view != null) errPitch += view.stunY;

        var f = _look!.Transform.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        float pitch = MathF.Asin(MathX.Clamp(f.Y, -1f, 1f)) * MathX.Rad2Deg;

        // The view settles on the look's target, so aim the target at the point.
        float toYaw = yaw + MathX.Clamp(gain * errYaw, -40f, 40f);
        float toPitch = pitch + MathX.Clamp(gain * errPitch, -40f, 40f);
        float wantTempX = _look.rotationX + MathX.DeltaAngle(_look.rotationX, toYaw);
        float wantTempY = toPitch;
        float perPixel = MathF.Max(1e-4f, cam.FieldOfView / 600f * MouseLook.sensitivity);
        KeepDragging((wantTempX - _look.rotationXtemp) / perPixel, (wantTempY - _look.rotationYtemp) / perPixel);
        return MathF.Sqrt(errYaw * errYaw + errPitch * errPitch);
    }

    bool _replace;
    Vector2 _replaceAt;

    /// <summary>
    /// Moves the look finger by the given pixels, as far as the free part of the screen allows; at its
    /// edge the finger is lifted and put down again on the far side, as a thumb does. A finger that
    /// must keep moving jiggles by a hair.
    /// </summary>
    void KeepDragging(float dx, float dy)
    {
        var screen = Engine.Screen;
        // The open middle of the screen, clear of the HUD's buttons along the edges.
        float minX = screen.Width * 0.05f, maxX = screen.Width * 0.66f, minY = screen.Height * 0.24f, maxY = screen.Height * 0.85f;
        if (_replace)
        {
            if (_lookDown) { Feed.TouchEnd(look_finger, _lookAt); _lookDown = false; return; }
            _replace = false;
            _lookAt = Engine.UI.RaycastAt(_replaceAt) == null ? _replaceAt : new Vector2((minX + maxX) / 2f, (minY + maxY) / 2f);
            Feed.TouchBegin(look_finger, _lookAt);
            _lookDown = true;
            return;
        }
        if (!_lookDown)
        {
            _lookAt = new Vector2((minX + maxX) / 2f, (minY + maxY) / 2f);
            Feed.TouchBegin(look_finger, _lookAt);
            _lookDown = true;
            return;
        }
        if (MathF.Abs(dx) < 0.05f && MathF.Abs(dy) < 0.05f) { _jitter = -_jitter; dx = _jitter; }
        var want = _lookAt + new Vector2(dx, dy);
        var next = new Vector2(MathX.Clamp(want.X, minX, maxX), MathX.Clamp(want.Y, minY, maxY));
        if (next != _lookAt)
        {
            _lookAt = next;
            Feed.TouchMove(look_finger, _lookAt);
        }
        if (want != next)
        {
            // Out of room: come back down where the drag has the whole screen ahead of it.
            _replace = true;
            _replaceAt = new Vector2(
                want.X > maxX ? minX + 10f : want.X < minX ? maxX - 10f : _lookAt.X,
                want.Y > maxY ? minY + 10f : want.Y < minY ? maxY - 10f : _lookAt.Y);
        }
    }

    void Breath(bool hold)
    {
        if (hold == _shift) return;
        _shift = hold;
        if (hold) Feed.KeyDown(Key.LeftShift); else Feed.KeyUp(Key.LeftShift);
    }

    // ---- targets ----

    static bool Alive(SceneObject? s) => s != null && SceneObject.Exists(s) && s.ActiveInHierarchy && s.CompareTag("enemy_soldier");

    SceneObject? PickTarget()
    {
        var cam = Camera.Main(Engine);
        if (cam == null) return null;
        Engine.FindAllWithTag("enemy_soldier", _soldiers);
        SceneObject? best = null;
        float bestAngle = float.MaxValue;
        var from = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        foreach (var s in _soldiers)
        {
            var (body, head) = AimPoints(s);
            if (!Visible(from, body, s) && (head == null || !Visible(from, head.Value, s))) continue;
            float angle = MathX.Angle(forward, body - from);
            if (angle < bestAngle) { bestAngle = angle; best = s; }
        }
        return best;
    }

    /// <summary>The centre of the soldier's body collider and of its head collider, if it has one.</summary>
    (Vector3 body, Vector3? head) AimPoints(SceneObject soldier)
    {
        _colliders.Clear();
        Collect(soldier.Transform, _colliders);
        Vector3 body = soldier.Transform.Position + new Vector3(0f, 1.1f, 0f);
        Vector3? head = null;
        float biggest = -1f;
        foreach (var c in _colliders)
        {
            if (c.IsTrigger || !c.IsActiveAndEnabled) continue;
            var (min, max) = c.Bounds;
            var centre = (min + max) * 0.5f;
            if (c.SceneObject.CompareTag("head")) { head = centre; continue; }
            float size = (max - min).LengthSquared();
            if (size > biggest) { biggest = size; body = centre; }
        }
        return (body, head);
    }

    static void Collect(Transform t, List<Collider> into)
    {
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Collider c) into.Add(c);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    bool Visible(Vector3 from, Vector3 point, SceneObject soldier)
    {
        var d = point - from;
        float len = d.Length();
        if (len < 0.01f) return true;
        if (!Engine.Physics.Raycast(from, d, out var hit, len + 1f, Physics.MaskExcept(Gun.PlayerLayer))) return false;
        return hit.Transform.Root == soldier.Transform.Root;
    }

    bool CentreRayHits(Camera cam, SceneObject soldier, bool headOnly)
    {
        var ray = cam.ScreenPointToRay(new Vector2(Engine.Screen.Width / 2, Engine.Screen.Height / 2));
        if (!Engine.Physics.Raycast(ray.Origin, ray.Direction, out var hit, Gun.RayLength, Physics.MaskExcept(Gun.PlayerLayer))) return false;
        if (hit.Transform.Root != soldier.Transform.Root) return false;
        return !headOnly || hit.SceneObject.CompareTag("head");
    }

    // ---- buttons ----

    void HoldFire()
    {
        if (_fireDown && _fire != null && !_fire.IsPressed) ReleaseFire(); // the press was cancelled (reload hid the button)
        if (_fireDown || _fire == null) return;
        _fireDown = true;
        Feed.TouchBegin(fire_finger, Centre(_fire));
    }

    void ReleaseFire()
    {
        if (!_fireDown || _fire == null) return;
        _fireDown = false;
        Feed.TouchEnd(fire_finger, Centre(_fire));
    }

    void LetGo()
    {
        ReleaseFire();
        Breath(false);
        if (_lookDown) { Feed.TouchEnd(look_finger, _lookAt); _lookDown = false; }
    }

    Vector2 Centre(UIElement e)
    {
        var r = e.ScreenRect;
        return Engine.Screen.TopLeftToBottomLeft(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
    }

    bool TapAt(Vector2 at)
    {
        if (_tapDown) return false;
        _tapAt = at;
        Feed.TouchBegin(tap_finger, at);
        _tapDown = true;
        return true;
    }

    /// <summary>Taps the named button, found once and kept, when it can be pressed.</summary>
    bool Tap(ref UIButton? cache, string name)
    {
        if (cache == null || !Component.Exists(cache)) cache = FindButton(name);
        return cache != null && cache.IsActiveAndEnabled && cache.Interactable && TapAt(Centre(cache));
    }

    UIButton? FindButton(string name)
    {
        foreach (var b in Engine.FindObjectsOfType<UIButton>())
            if (b.Name == name && b.IsActiveAndEnabled) return b;
        return null;
    }

    bool TapSlider(UISlider slider, float value)
    {
        if (!slider.IsActiveAndEnabled) return false;
        var r = slider.ScreenRect;
        // Bottom to top: the value grows upwards from the slider's lower edge.
        var p = new Vector2(r.X + r.Width / 2f, r.Y + r.Height * (1f - value));
        return TapAt(Engine.Screen.TopLeftToBottomLeft(p));
    }

    void PressStart()
    {
        LetGo();
        if (--_retarget > 0) return;
        _retarget = 20;
        foreach (var b in Engine.FindObjectsOfType<UIButton>())
        {
            if (!b.IsActiveAndEnabled || !b.Interactable) continue;
            bool named = b.Name.Contains("start", StringComparison.OrdinalIgnoreCase);
            if (!named)
                foreach (var t in b.GetComponentsInChildren<UIText>())
                    if (t.Text.Contains("START", StringComparison.OrdinalIgnoreCase)) { named = true; break; }
            if (named && TapAt(Centre(b))) return;
        }
    }

    void Finish(InGameGUI hud)
    {
        LetGo();
        if (result_line != null) return;
        result_line = $"{(hud.game_status ? "victory" : "defeat")} coins={hud.total_coins} kills={GameManager.soldier_killed} headshots={GameManager.headshots}";
        LaunchOptions.AutoplayResult = result_line;
        if (quit_when_done) Engine.Quit();
    }
}
