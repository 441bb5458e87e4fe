using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// A scripted player for tests and --autoplay. It plays through the controls a person uses: one
/// finger drags the view, another holds the fire button, taps work the scope, the zoom slider, the
/// medical kit and the air strike, and keys hold the breath and reload. It aims at the parts of a
/// soldier it can see from the camera, gives up on a soldier it cannot hit, and once the mission is
/// over it keeps its hands off the screen and reports the result line.
/// </summary>
public partial class autoplay_player : Component
{
    public int look_finger = 5, fire_finger = 6, tap_finger = 7;
    /// <summary>Damage at which a medical kit is used (the HUD takes one only below 76 health).</summary>
    public float heal_at = 55f;
    /// <summary>Targets farther than this are taken through the scope.</summary>
    public float scope_distance = 25f;
    /// <summary>Zoom slider setting used while scoped.</summary>
    public float scope_slider = 0.5f;
    /// <summary>Seconds spent waiting for a head to line up before a visible body will do.</summary>
    public float head_patience = 1.2f;
    /// <summary>Seconds on one soldier without a shot before turning to another.</summary>
    public float give_up = 4f;
    /// <summary>Seconds a soldier given up on is left alone.</summary>
    public float give_up_for = 6f;
    /// <summary>Seconds a target may stay out of sight before another is taken.</summary>
    public float lost_patience = 0.6f;
    /// <summary>Seconds without a soldier in sight, while some are left, before calling an air strike.</summary>
    public float hidden_patience = 6f;
    /// <summary>Soldiers on the field at which an air strike is worth it once the player is hurt.</summary>
    public int crowd = 6;
    public bool quit_when_done;

    /// <summary>The result line once the mission is over, made from the figures taken at its end when first read.</summary>
    public string? result_line => _finished ? _line ??= $"{(_won ? "victory" : "defeat")} coins={_coins} kills={_kills} headshots={_headshots}" : null;

    bool _finished, _won;
    int _coins, _kills, _headshots;
    string? _line;
    Func<string>? _lineSource;

    InGameGUI? _hud;
    GameManager? _manager;
    MouseLook? _look;
    GunHanddle? _holder;
    player_damage_controller? _health;
    UIButton? _fire, _scope, _medic, _strike;

    bool _lookDown, _fireDown, _tapDown, _shift, _over;
    Vector2 _lookAt, _tapAt;
    int _wait, _startWait, _pick;
    float _jitter = 0.05f;
    float _strikeCooldown, _unseen;

    SceneObject? _target;
    float _onTarget, _headWait, _lost, _error = 180f;
    bool _aimedHead;

    // What the look did with the last drag: how far its target stood from the view, and where the view was.
    bool _hasPrev;
    float _prevYaw, _prevPitch, _gapYaw, _gapPitch;
    float _rate = 0.3f;
    // The last drag in degrees of the look's target, and how many times the look takes a drag in.
    float _dragYaw, _dragPitch, _dragged, _tempYaw, _tempPitch, _taken = 1f;
    // How the aim point moved across the view, in degrees a frame.
    bool _hasPoint;
    float _prevPointYaw, _prevPointPitch, _pointVelYaw, _pointVelPitch;

    readonly List<SceneObject> _soldiers = new(64);
    readonly List<Collider> _colliders = new(32);
    // Sized ahead: the player's own bookkeeping should not show up in a mission's allocations.
    readonly Dictionary<SceneObject, float> _givenUp = new(32);
    readonly List<SceneObject> _expired = new(32);

    protected override void OnFirstFrame()
    {
        // It plays with its fingers, as on a phone, also in a headless run.
        Engine.Platform.IsTouchPlatform = true;
        _look = GetComponent<MouseLook>() ?? Engine.FindWithTag("Player")?.GetComponent<MouseLook>();
        _holder = _look?.GetComponent<GunHanddle>();
        _health = _look?.GetComponent<player_damage_controller>();
        _fire = _look?.shoot_obj?.GetComponent<UIButton>();
        // Made now: handing the line over at the mission's end makes nothing.
        _lineSource = () => result_line!;
    }

    /// <summary>
    /// The weapon upgrades the scripted player carries: those asked for on the command line, else the
    /// saved levels of the chosen weapon, as the weapon shop's play button hands them over.
    /// </summary>
    public static void TakeLoadout(Engine engine)
    {
        var data = game_data.Instance;
        int weapon = data.ist_weapon_no;
        data.ist_clip_size = LaunchOptions.Upgrades ?? engine.Store.GetInt("weapon_" + weapon + "_clipsize", 1);
        data.ist_damage = LaunchOptions.Upgrades ?? engine.Store.GetInt("weapon_" + weapon + "_damage", 1);
    }

    InGameGUI? Hud => _hud ??= Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
    InputFeed Feed => Engine.Input.Feed;

    /// <summary>The mission is decided: the end is latched, the result is coming or shown, or the player is down.</summary>
    bool MissionOver(InGameGUI hud)
    {
        _manager ??= hud.GetComponent<GameManager>();
        return hud.is_game_ended || hud.Mode == 2 || (_manager?.is_game_ended() ?? false) || (_health?.is_player_dead ?? false);
    }

    protected override void OnFrame()
    {
        var hud = Hud;
        if (hud == null || _look == null || _holder == null) return;

        if (_over || MissionOver(hud))
        {
            // Hands off: a finger lifted over the results would press whatever lies under it.
            if (!_over) { _over = true; LetGo(); }
            if (hud.Mode == 2) Finish(hud);
            return;
        }

        if (_tapDown) { Feed.TouchEnd(tap_finger, _tapAt); _tapDown = false; _wait = 2; }
        if (_wait > 0) { _wait--; return; }

        if (hud.Mode == -1) { PressStart(); return; }
        if (hud.Mode != 0 || !MouseLook.is_flag_ignore_limit) return;

        float dt = Time.DeltaTime;
        _strikeCooldown -= dt;
        var gun = _holder.CurrentGun;
        if (gun == null) return;

        if (Items(hud)) return;
        if (Birds()) return;
        if (Vehicles(hud)) return;

        ForgetOldGiveUps();
        if (!Alive(_target) || --_pick <= 0)
        {
            var picked = PickTarget();
            if (picked != _target) { _onTarget = _headWait = _lost = 0f; _error = 180f; _hasPrev = _hasPoint = false; }
            _target = picked;
            _pick = 10;
        }

        var cam = Camera.Main(Engine);
        if (_target == null || cam == null)
        {
            // Nobody in sight: fill the magazine and wait with the wide view.
            _unseen = Engine.FindWithTag("enemy_soldier") != null ? _unseen + dt : 0f;
            ReleaseFire();
            Breath(false);
            if (Gun.Zooming && gun.gunState == 0 && Tap(ref _scope, "scope_button")) return;
            if (gun.gunState == 0 && gun.Clip < gun.ClipSize) PressKey(Key.R);
            HoldStill();
            return;
        }
        _unseen = 0f;

        var from = cam.Transform.Position;
        var head = HeadPoint(_target);
        bool headSeen = head is Vector3 h && VisibleHead(from, h);
        Vector3? body = VisibleBodyPoint(from, _target);
        if (!headSeen && body == null)
        {
            // Behind cover now: wait a moment for it to show again, then take another.
            _lost += dt;
            if (_lost > lost_patience) { _target = null; _pick = 0; }
            ReleaseFire();
            HoldStill();
            return;
        }
        _lost = 0f;

        // Patience runs only while the rifle could fire: a bolt cycle or a reload is no one's fault.
        bool canShoot = gun.gunState == 0 && gun.AmmoIn > 0 && _fire != null && _fire.IsActiveAndEnabled;
        if (canShoot) _onTarget += dt;
        if (_onTarget > give_up)
        {
            // Aimed this long without a shot: this one cannot be hit from here for now.
            _givenUp[_target] = Time.Time + give_up_for;
            _target = null;
            _pick = 0;
            ReleaseFire();
            return;
        }

        var aimAt = body ?? head!.Value;
        float distance = Vector3.Distance(from, aimAt);
        // Turn to the target with the wide view, then raise the scope for the shot.
        bool wantScope = distance > scope_distance && _error < 4f;
        bool ready = gun.gunState is 0 or 1 or 2;
        if (ready && Gun.Zooming != wantScope && Tap(ref _scope, "scope_button")) return;
        if (Gun.Zooming && gun.zoom_slider != null && MathF.Abs(gun.zoom_slider.Value - scope_slider) > 0.04f && TapSlider(gun.zoom_slider, scope_slider)) return;

        // A head shot through the scope when the head shows; the body when the head will not line up.
        bool forHead = headSeen && (body == null || (Gun.Zooming && _headWait < head_patience));
        if (forHead != _aimedHead) { _aimedHead = forHead; _hasPoint = false; }
        var aim = forHead ? head!.Value : aimAt;
        if (forHead && body != null && canShoot) _headWait += dt;
        _error = Steer(cam, aim);
        Breath(Gun.Zooming);

        if (canShoot && CentreRayHits(cam, _target, forHead))
        {
            HoldFire();
            // Every shot gets its own try for the head.
            _onTarget = _headWait = 0f;
        }
        else ReleaseFire();
    }

    // ---- items ----

    /// <summary>A medical kit when hurt, an air strike when the field is crowded or the soldiers left stay hidden.</summary>
    bool Items(InGameGUI hud)
    {
        float damage = _health?.overall_damage ?? 0f;
        if (damage >= heal_at && hud.player_health < 76 && hud.total_medic_packs > 0 && Tap(ref _medic, "medic_kit")) return true;

        if (hud.total_air_strikes <= 0 || _strikeCooldown > 0f) return false;
        int soldiers = Engine.CountWithTag("enemy_soldier");
        if (soldiers == 0) return false;
        // A strike is worth most against a crowd that is hurting the player, or the last wave.
        bool crowded = soldiers >= crowd && (damage >= 50f || (GameManager.waves_completed && damage >= 20f));
        bool cornered = damage >= 70f && hud.total_medic_packs == 0 && soldiers >= 3;
        bool hidden = _unseen > hidden_patience;
        if ((crowded || cornered || hidden) && Tap(ref _strike, "air_strike"))
        {
            // The jet takes the soldiers on the field when it passes; give it time before another.
            _strikeCooldown = 10f;
            _unseen = 0f;
            return true;
        }
        return false;
    }

    // ---- aiming ----

    /// <summary>
    /// Drags the look finger so the view closes in on the point; returns the angle still to go. The
    /// error is measured on the camera as it points now, and the look's target is placed where the view
    /// must go. A look that closes only a small share of its gap per frame gets a target placed past
    /// the point (by how much is learned from what the view did last frame), so the aim does not
    /// depend on how fast the look follows.
    /// </summary>
    float Steer(Camera cam, Vector3 point)
    {
        var look = _look!;
        var local = Vector3.Transform(point - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        float errYaw = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
        float errPitch = MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * MathX.Rad2Deg;
        // A fresh kick lifts the view for a moment and settles by itself: aim as if it had settled,
        // but close the last part of it, which settles too slowly to wait for.
        var view = _holder?.CurrentGun?.FPSmotor;
        if (view != null && view.stunY > 0.5f) errPitch += view.stunY;

        var f = look.Transform.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        float pitch = MathF.Asin(MathX.Clamp(f.Y, -1f, 1f)) * MathX.Rad2Deg;

        if (_hasPrev && Time.DeltaTime > 0f)
        {
            float gap2 = _gapYaw * _gapYaw + _gapPitch * _gapPitch;
            if (gap2 > 0.04f)
            {
                float closed = (MathX.DeltaAngle(_prevYaw, yaw) * _gapYaw + (pitch - _prevPitch) * _gapPitch) / gap2;
                _rate = MathX.Lerp(_rate, MathX.Clamp(closed, 0.02f, 1f), 0.2f);
            }
        }
        float lead = MathX.Clamp(0.35f / _rate, 1f, 25f);

        // A walking soldier moves on while the view closes in: lead the look by his own movement.
        var dir = point - cam.Transform.Position;
        float pointYaw = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
        float pointPitch = MathF.Atan2(dir.Y, MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z)) * MathX.Rad2Deg;
        if (_hasPoint && Time.DeltaTime > 0f)
        {
            _pointVelYaw = MathX.Lerp(_pointVelYaw, MathX.Clamp(MathX.DeltaAngle(_prevPointYaw, pointYaw), -1f, 1f), 0.3f);
            _pointVelPitch = MathX.Lerp(_pointVelPitch, MathX.Clamp(pointPitch - _prevPointPitch, -1f, 1f), 0.3f);
        }
        else _pointVelYaw = _pointVelPitch = 0f;
        _prevPointYaw = pointYaw;
        _prevPointPitch = pointPitch;
        _hasPoint = true;
        float follow = MathX.Clamp(1f / _rate, 1f, 50f);

        _gapYaw = MathX.Clamp(errYaw * lead + _pointVelYaw * follow, -40f, 40f);
        _gapPitch = MathX.Clamp(errPitch * lead + _pointVelPitch * follow, -40f, 40f);
        _prevYaw = yaw;
        _prevPitch = pitch;
        _hasPrev = true;

        // How many times the look took the last drag in: a look that steps at its own rate may take a
        // frame's movement twice, or not at all, and the next drag makes up for it.
        if (_dragged > 0.05f)
        {
            float took = (MathX.DeltaAngle(_tempYaw, look.rotationXtemp) * _dragYaw + (look.rotationYtemp - _tempPitch) * _dragPitch) / (_dragged * _dragged);
            _taken = MathX.Lerp(_taken, MathX.Clamp(took, 0.5f, 3f), 0.2f);
        }
        float perPixel = MathF.Max(1e-4f, cam.FieldOfView / 600f * MouseLook.sensitivity);
        float wantYaw = MathX.DeltaAngle(look.rotationXtemp, yaw + _gapYaw) / _taken;
        float wantPitch = (pitch + _gapPitch - look.rotationYtemp) / _taken;
        var moved = KeepDragging(wantYaw / perPixel, wantPitch / perPixel);
        _dragYaw = moved.X * perPixel;
        _dragPitch = moved.Y * perPixel;
        _dragged = MathF.Sqrt(_dragYaw * _dragYaw + _dragPitch * _dragPitch);
        _tempYaw = look.rotationXtemp;
        _tempPitch = look.rotationYtemp;
        return MathF.Sqrt(errYaw * errYaw + errPitch * errPitch);
    }

    bool _replace;
    Vector2 _replaceAt;

    /// <summary>
    /// Moves the look finger by the given pixels, as far as the free part of the screen allows; at its
    /// edge the finger is lifted and put down again on the far side, as a thumb does. A finger that
    /// must keep moving jiggles by a hair. It goes down only where no control lies.
    /// </summary>
    Vector2 KeepDragging(float dx, float dy)
    {
        var screen = Engine.Screen;
        // The open middle of the screen, clear of the HUD's buttons along the edges.
        float minX = screen.Width * 0.05f, maxX = screen.Width * 0.66f, minY = screen.Height * 0.24f, maxY = screen.Height * 0.85f;
        var middle = new Vector2((minX + maxX) / 2f, (minY + maxY) / 2f);
        if (_replace)
        {
            if (_lookDown) { Feed.TouchEnd(look_finger, _lookAt); _lookDown = false; _hasPrev = false; return Vector2.Zero; }
            _replace = false;
            PutLookFingerDown(Engine.UI.RaycastAt(_replaceAt) == null ? _replaceAt : middle);
            return Vector2.Zero;
        }
        if (!_lookDown)
        {
            PutLookFingerDown(middle);
            return Vector2.Zero;
        }
        if (MathF.Abs(dx) < 0.05f && MathF.Abs(dy) < 0.05f) { _jitter = -_jitter; dx = _jitter; }
        var want = _lookAt + new Vector2(dx, dy);
        var next = new Vector2(MathX.Clamp(want.X, minX, maxX), MathX.Clamp(want.Y, minY, maxY));
        var moved = next - _lookAt;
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
        return moved;
    }

    /// <summary>Keeps the look finger down without turning; the next aim starts afresh.</summary>
    void HoldStill()
    {
        KeepDragging(0f, 0f);
        _dragged = 0f;
        _hasPrev = false;
    }

    void PutLookFingerDown(Vector2 at)
    {
        if (Engine.UI.RaycastAt(at) != null) return; // a panel covers the middle: no look now
        _lookAt = at;
        Feed.TouchBegin(look_finger, _lookAt);
        _lookDown = true;
        _hasPrev = false;
    }

    void Breath(bool hold)
    {
        if (hold == _shift) return;
        _shift = hold;
        if (hold) Feed.KeyDown(Key.LeftShift); else Feed.KeyUp(Key.LeftShift);
    }

    Key? _keyDown;

    /// <summary>A key press: down now, up on the next frame.</summary>
    void PressKey(Key key)
    {
        if (_keyDown != null) return;
        Feed.KeyDown(key);
        _keyDown = key;
    }

    protected override void OnLateFrame()
    {
        if (_keyDown is Key k && Engine.Input.GetKey(k)) { Feed.KeyUp(k); _keyDown = null; }
    }

    // ---- targets ----

    static bool Alive(SceneObject? s) => s != null && SceneObject.Exists(s) && s.ActiveInHierarchy && s.CompareTag("enemy_soldier");

    void ForgetOldGiveUps()
    {
        if (_givenUp.Count == 0) return;
        _expired.Clear();
        foreach (var (s, until) in _givenUp) if (until <= Time.Time || !Alive(s)) _expired.Add(s);
        foreach (var s in _expired) _givenUp.Remove(s);
    }

    /// <summary>The soldier in sight nearest the cross-hair; one given up on only when there is no other.</summary>
    SceneObject? PickTarget()
    {
        var cam = Camera.Main(Engine);
        if (cam == null) return null;
        Engine.FindAllWithTag("enemy_soldier", _soldiers);
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        var from = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        foreach (var s in _soldiers)
        {
            if (!Alive(s)) continue;
            var head = HeadPoint(s);
            Vector3? seen = VisibleBodyPoint(from, s);
            if (seen == null && head is Vector3 h && VisibleHead(from, h)) seen = h;
            if (seen == null) continue;
            float score = MathX.Angle(forward, seen.Value - from);
            if (s == _target) score -= 10f; // keep to the one being aimed at
            if (_givenUp.ContainsKey(s)) score += 1000f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>The centre of the soldier's head collider, if it has one.</summary>
    Vector3? HeadPoint(SceneObject soldier)
    {
        Colliders(soldier);
        foreach (var c in _colliders)
        {
            if (!c.SceneObject.CompareTag("head")) continue;
            var (min, max) = c.Bounds;
            return (min + max) * 0.5f;
        }
        return null;
    }

    static readonly float[] BodyHeights = { 0f, 0.3f, -0.3f };

    /// <summary>A point of the soldier's body the camera sees: its centre, else its upper or lower part.</summary>
    Vector3? VisibleBodyPoint(Vector3 from, SceneObject soldier)
    {
        Colliders(soldier);
        Collider? body = null;
        float biggest = -1f;
        foreach (var c in _colliders)
        {
            if (c.SceneObject.CompareTag("head")) continue;
            var (min, max) = c.Bounds;
            float size = (max - min).LengthSquared();
            if (size > biggest) { biggest = size; body = c; }
        }
        if (body == null) return null;
        var (lo, hi) = body.Bounds;
        var centre = (lo + hi) * 0.5f;
        float half = (hi.Y - lo.Y) * 0.5f;
        foreach (var k in BodyHeights)
        {
            var p = centre + new Vector3(0f, k * half, 0f);
            if (Visible(from, p, soldier)) return p;
        }
        return null;
    }

    void Colliders(SceneObject soldier)
    {
        _colliders.Clear();
        Collect(soldier.Transform, _colliders);
    }

    static void Collect(Transform t, List<Collider> into)
    {
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && !c.IsTrigger && c.IsActiveAndEnabled) into.Add(c);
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

    /// <summary>A ray from the camera to the point meets a head first, not the body or cover in front of it.</summary>
    bool VisibleHead(Vector3 from, Vector3 point)
    {
        var d = point - from;
        return Engine.Physics.Raycast(from, d, out var hit, d.Length() + 1f, Physics.MaskExcept(Gun.PlayerLayer)) && hit.SceneObject.CompareTag("head");
    }

    /// <summary>The rifle's own ray, through the middle of the screen, hits this soldier (its head, when asked).</summary>
    bool CentreRayHits(Camera cam, SceneObject soldier, bool headOnly)
    {
        var ray = cam.ScreenPointToRay(new Vector2(Engine.Screen.Width / 2, Engine.Screen.Height / 2));
        if (!Engine.Physics.Raycast(ray.Origin, ray.Direction, out var hit, Gun.RayLength, Physics.MaskExcept(Gun.PlayerLayer))) return false;
        if (hit.SceneObject.CompareTag("head") && hit.Transform.Root.SceneObject.CompareTag("enemy_soldier")) return true;
        return !headOnly && hit.Transform.Root == soldier.Transform.Root;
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

    /// <summary>Takes every finger and key off without pressing anything: a cancelled touch clicks nothing.</summary>
    void LetGo()
    {
        if (_fireDown) { Feed.TouchCancel(fire_finger); _fireDown = false; }
        if (_lookDown) { Feed.TouchCancel(look_finger); _lookDown = false; }
        if (_tapDown) { Feed.TouchCancel(tap_finger); _tapDown = false; }
        _replace = false;
        Breath(false);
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

    // A walk over the objects, without the list a search by type would make.
    UIButton? FindButton(string name)
    {
        var objects = Engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is UIButton b && !b.IsDestroyed && b.Name == name && b.IsActiveAndEnabled) return b;
        }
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
        if (--_startWait > 0) return;
        _startWait = 20;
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
        if (_finished) return;
        _finished = true;
        _won = hud.game_status;
        _coins = hud.total_coins;
        _kills = GameManager.soldier_killed;
        _headshots = GameManager.headshots;
        LaunchOptions.SetAutoplayResult(_lineSource ??= () => result_line!);
        if (quit_when_done) Engine.Quit();
    }
}
