using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// Shakes its camera for <see cref="Duration"/> seconds each time it is enabled (or by
/// <see cref="Shake"/>), then switches itself off. The offset is added in the late frame and
/// taken away at the start of the next frame, so game code always sees the camera at rest.
/// </summary>
public sealed class CameraShake : Component
{
    float _remaining, _phase;
    bool _applied;
    Vector3 _restPosition, _shakenPosition;
    Quaternion _restRotation, _shakenRotation;
    SmallRandom _rng;

    /// <summary>Largest position offset in metres, at the start of the shake.</summary>
    public float Amplitude { get; set; } = 0.12f;
    /// <summary>Largest tilt in degrees, at the start of the shake.</summary>
    public float RotationAmplitude { get; set; } = 1.2f;
    public float Duration { get; set; } = 0.4f;
    /// <summary>How fast the camera jitters, in swings per second.</summary>
    public float Frequency { get; set; } = 22f;
    /// <summary>Real time keeps a shake short during slow motion.</summary>
    public bool UseUnscaledTime { get; set; } = true;

    public bool IsShaking => _remaining > 0;

    /// <summary>Starts (or restarts) a shake with the given strength and length.</summary>
    public void Shake(float amplitude, float duration)
    {
        Amplitude = amplitude;
        Duration = duration;
        if (Enabled) _remaining = duration;
        else Enabled = true;
    }

    protected internal override void OnCreated() => _rng = new SmallRandom((uint)SceneObject.InstanceId * 2246822519u + 11);

    protected internal override void OnActivated()
    {
        _remaining = Duration;
        Engine.Rendering.Add(this);
    }

    protected internal override void OnDeactivated()
    {
        Restore();
        _remaining = 0;
        Engine.Rendering.Remove(this);
    }

    protected internal override void OnDestroyed() => Engine.Rendering.Remove(this);

    protected internal override void OnLateFrame()
    {
        Restore();
        if (_remaining <= 0 || Duration <= 0) { Enabled = false; return; }
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        _remaining -= dt;
        if (_remaining <= 0) { Enabled = false; return; }
        float k = _remaining / Duration;
        k *= k;
        _phase += dt * Frequency * MathF.PI * 2f;
        // Two detuned waves per axis plus a little noise look less mechanical than one sine.
        float nx = MathF.Sin(_phase) * 0.7f + MathF.Sin(_phase * 1.73f + 1.3f) * 0.3f + _rng.Range(-0.15f, 0.15f);
        float ny = MathF.Sin(_phase * 1.31f + 2.1f) * 0.7f + MathF.Sin(_phase * 2.11f) * 0.3f + _rng.Range(-0.15f, 0.15f);
        float nz = MathF.Sin(_phase * 0.87f + 0.4f);

        var t = Transform;
        _restPosition = t.LocalPosition;
        _restRotation = t.LocalRotation;
        t.LocalPosition = _restPosition + Vector3.Transform(new Vector3(nx, ny, 0) * Amplitude * k, _restRotation);
        t.LocalRotation = _restRotation * MathX.Euler(ny * RotationAmplitude * k, nx * RotationAmplitude * k, nz * RotationAmplitude * k * 0.5f);
        _shakenPosition = t.LocalPosition;
        _shakenRotation = t.LocalRotation;
        _applied = true;
    }

    /// <summary>Takes the offset away; if something moved the camera meanwhile, keeps that move.</summary>
    internal void Restore()
    {
        if (!_applied || !Exists(this)) return;
        _applied = false;
        var t = Transform;
        t.LocalPosition = t.LocalPosition == _shakenPosition ? _restPosition : t.LocalPosition - (_shakenPosition - _restPosition);
        t.LocalRotation = t.LocalRotation == _shakenRotation ? _restRotation : t.LocalRotation * Quaternion.Inverse(Quaternion.Inverse(_restRotation) * _shakenRotation);
    }
}
