/*
 * Takes the frame away from the soldier logic while a bird is attacking. OnFrame calls Birds after
 * Items and before it picks a soldier, and a true result ends that frame, so both can share the
 * fingers and Steer's drag history. Entering and leaving the bird state each clear that history
 * and release fire.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The scripted player against birds: a bird diving at it is shot down before anything else.</summary>
public partial class autoplay_player
{
    bird_flock? _flock;
    bool _onBird;
    float _birdError = 180f;

    bool Birds()
    {
        if (_flock == null || !Component.Exists(_flock)) _flock = Engine.FindWithTag(BirdContent.FlockTag)?.GetComponent<bird_flock>();
        var bird = _flock?.attacking;
        var cam = Camera.Main(Engine);
        var gun = _holder?.CurrentGun;
        bool diving = bird != null && Component.Exists(bird) && bird.Enabled && !bird.player_killed && !bird.kill_the_player;
        if (!diving || cam == null || gun == null)
        {
            // Dropping the target makes OnFrame pick a soldier afresh, with its timers and error
            // reset.
            if (_onBird) { _onBird = false; _target = null; _pick = 0; _hasPrev = _hasPoint = false; ReleaseFire(); }
            return false;
        }
        if (!_onBird) { _onBird = true; _hasPrev = _hasPoint = false; _birdError = 180f; ReleaseFire(); }
        _launcher ??= GetComponent<rocket_launcher>();
        if (_launcher is { selected: true }) { ReleaseFire(); Tap(ref _rocket, "rocket"); return true; }

        var at = bird!.Transform.Position;
        float distance = Vector3.Distance(cam.Transform.Position, at);
        // The error is last frame's, as Steer runs further down; starting at 180 keeps the wide
        // view until the turn is within 3 degrees.
        bool wantScope = distance > scope_distance && _birdError < 3f;
        bool ready = gun.gunState is 0 or 1 or 2;
        if (ready && Gun.Zooming != wantScope && Tap(ref _scope, "scope_button")) return true;
        if (Gun.Zooming && gun.zoom_slider != null && MathF.Abs(gun.zoom_slider.Value - scope_slider) > 0.04f && TapSlider(gun.zoom_slider, scope_slider)) return true;
        _birdError = Steer(cam, at);
        Breath(Gun.Zooming);
        bool canShoot = gun.gunState == 0 && gun.AmmoIn > 0 && _fire != null && _fire.IsActiveAndEnabled;
        if (canShoot && CentreRayHitsBird(cam, bird.SceneObject)) HoldFire();
        else ReleaseFire();
        return true;
    }

    bool CentreRayHitsBird(Camera cam, SceneObject bird)
    {
        var ray = cam.ScreenPointToRay(new Vector2(Engine.Screen.Width / 2, Engine.Screen.Height / 2));
        // Comparing roots lets any collider of the bird count, while cover or a soldier hit first
        // holds fire.
        return Engine.Physics.Raycast(ray.Origin, ray.Direction, out var hit, Gun.RayLength, Physics.MaskExcept(Gun.PlayerLayer))
            && hit.Transform.Root == bird.Transform.Root;
    }
}
