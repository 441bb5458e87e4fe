using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The scripted player against vehicles: the launcher for a helicopter or humvee that has stopped, an air strike when the rockets are gone.</summary>
public partial class autoplay_player
{
    UIButton? _rocket;
    rocket_launcher? _launcher;
    SceneObject? _vehicle;
    // Vehicles come back from the pool: the same object in a later life is another vehicle.
    int _vehicleLife;

    bool IsCurrent(SceneObject? v) => v != null && v == _vehicle && v.ReuseCount == _vehicleLife;
    int _rocketsSeen = -1;
    float _vehicleUnseen;
    float _missileFlying;
    readonly List<SceneObject> _vehicles = new(16);

    bool Vehicles(InGameGUI hud)
    {
        _launcher ??= GetComponent<rocket_launcher>();
        var cam = Camera.Main(Engine);
        if (_launcher == null || cam == null) return false;
        if (_launcher.rockets_left != _rocketsSeen)
        {
            // A missile is on its way: give it time to land before the next.
            if (_rocketsSeen >= 0 && _launcher.rockets_left < _rocketsSeen) _missileFlying = Time.Time + 1.5f;
            _rocketsSeen = _launcher.rockets_left;
        }
        var vehicle = PickVehicle(cam);
        // A vehicle out of sight, or stuck where it never stops, with the field otherwise clear: the jets.
        bool waiting = vehicle == null && Engine.FindWithTag("Enemy") != null && Engine.FindWithTag("enemy_soldier") == null;
        _vehicleUnseen = waiting ? _vehicleUnseen + Time.DeltaTime : 0f;
        if (_vehicleUnseen > hidden_patience && hud.total_air_strikes > 0 && _strikeCooldown <= 0f && Tap(ref _strike, "air_strike"))
        {
            _strikeCooldown = 10f;
            _vehicleUnseen = 0f;
            return true;
        }
        if (vehicle == null || _launcher.rockets_left <= 0)
        {
            if (_launcher.selected && Time.Time >= _missileFlying) { ReleaseFire(); return Tap(ref _rocket, "rocket"); }
            if (vehicle != null && hud.total_air_strikes > 0 && _strikeCooldown <= 0f && Tap(ref _strike, "air_strike"))
            {
                _strikeCooldown = 10f;
                return true;
            }
            return _launcher.selected;
        }
        if (!_launcher.selected)
        {
            ReleaseFire();
            Breath(false);
            Tap(ref _rocket, "rocket");
            return true;
        }
        if (!IsCurrent(vehicle)) { _vehicle = vehicle; _vehicleLife = vehicle.ReuseCount; _hasPrev = _hasPoint = false; }
        Steer(cam, VehicleCentre(vehicle));
        bool ready = Time.Time >= _missileFlying && Time.Time >= _launcher.next_fire;
        if (ready && CentreRayHitsVehicle(cam, vehicle)) HoldFire();
        else ReleaseFire();
        return true;
    }

    /// <summary>The stopped vehicle in sight nearest the cross-hair.</summary>
    SceneObject? PickVehicle(Camera cam)
    {
        Engine.FindAllWithTag("Enemy", _vehicles);
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        var from = cam.Transform.Position;
        foreach (var v in _vehicles)
        {
            // Hovering, parked, or a humvee that has come to a standstill short of its point.
            bool inPlace = v.GetComponent<heli_controller>() is { flying: false, is_destroyed: false }
                           || v.GetComponent<humvee_controller>() is { is_destroyed: false } h
                              && (!h.is_moving || h.agent == null || h.agent.Velocity.LengthSquared() < 0.25f);
            if (!inPlace) continue;
            var c = VehicleCentre(v);
            if (!Engine.Physics.Raycast(from, c - from, out var hit, Vector3.Distance(from, c) + 1f, Physics.MaskExcept(Gun.PlayerLayer))) continue;
            if (hit.Transform.Root != v.Transform) continue;
            float score = MathX.Angle(cam.Transform.Forward, c - from);
            if (IsCurrent(v)) score -= 10f;
            if (score < bestScore) { bestScore = score; best = v; }
        }
        return best;
    }

    static Vector3 VehicleCentre(SceneObject v)
    {
        var box = v.GetComponent<Collider>();
        if (box == null) return v.Transform.Position;
        var (min, max) = box.Bounds;
        return (min + max) * 0.5f;
    }

    bool CentreRayHitsVehicle(Camera cam, SceneObject vehicle)
    {
        var t = cam.Transform;
        return Engine.Physics.Raycast(t.Position, t.Forward, out var hit, 1000f, Physics.MaskExcept(Gun.PlayerLayer))
               && hit.Transform.Root == vehicle.Transform;
    }
}
