using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The view controller between the player and its camera: recoil kick, breathing noise while
/// zoomed, look smoothing, and the camera bob that carries the bolt-cycle tilt.
/// </summary>
public class FPSController : Component
{
    /// <summary>The character's body; its velocity drives the sway (the sniper stands still).</summary>
    public Rigidbody? motor;
    /// <summary>Look input; no rule of the game sets it, aiming is the touch look's job.</summary>
    public Vector2 mouseDirection;
    public Camera? FPSCamera;
    /// <summary>The object turned by this controller; its own object when empty.</summary>
    public Transform? FPSmain;
    /// <summary>The camera that draws the weapon over the world.</summary>
    public Camera? GunView;
    public float sensitivityXMult = 1f, sensitivityYMult = 1f;
    public float sensitivityX = 15f, sensitivityY = 15f;
    public float minimumX = -360f, maximumX = 360f;
    public float minimumY = -60f, maximumY = 60f;
    public float delayMouse = 3f;
    public float noiseX = 0.1f, noiseY = 0.1f;
    public bool Noise;
    public float rotationX, rotationY;
    public float rotationXtemp, rotationYtemp;
    public Quaternion originalRotation = Quaternion.Identity;
    public float noisedeltaX, noisedeltaY;
    /// <summary>Kick angle, decaying by a twentieth every frame.</summary>
    public float stunY;
    public float breathHolderValtarget = 1f, breathHolderVal = 1f;
    public Vector2 direction;
    public Vector3 rotationDif, positionDif;
    public Quaternion lastRotation = Quaternion.Identity;
    public Vector3 localCameraPositionTemp;
    public Quaternion localCameraRotationTemp = Quaternion.Identity;
    public Vector3 localCameraRotationOffset;

    Vector3 _lastPosition;
    bool _haveLast;

    Transform Turned => FPSmain ?? Transform;

    protected override void OnFirstFrame()
    {
        FPSCamera ??= GetComponentInChildren<Camera>();
        if (FPSCamera != null)
        {
            localCameraPositionTemp = FPSCamera.Transform.LocalPosition;
            localCameraRotationTemp = FPSCamera.Transform.LocalRotation;
        }
        motor ??= GetComponent<Rigidbody>();
        if (motor != null) motor.FreezeRotation = true;
        // The rest pose of what this controller turns; turning adds to it.
        originalRotation = Turned.LocalRotation;
    }

    public void HideGun(bool visible)
    {
        if (GunView != null && GunView.Enabled != visible) GunView.Enabled = visible;
    }

    public void Stun(float val) => stunY = val;

    /// <summary>How fast the character moves; 0 without a body.</summary>
    public float Speed => motor != null && Exists(motor) ? motor.Velocity.Length() : 0f;

    /// <summary>The easing rules are written per frame at 60 frames a second; this is the share a frame of
    /// <paramref name="dt"/> seconds takes, so kick, smoothing and breath last as long at any frame rate.</summary>
    internal static float PerFrame(float share, float dt) => 1f - MathF.Pow(1f - share, dt * 60f);

    protected override void OnFrame()
    {
        float ts = Time.TimeScale;
        float real = Time.UnscaledDeltaTime, game = real * ts;
        stunY += (0f - stunY) * PerFrame(1f / 20f, real);
        if (Noise)
        {
            int r1 = Random.Range(-10, 10), r2 = Random.Range(-10, 10);
            noisedeltaX += ts * (noiseX * (MathF.Cos(Time.Time) * r1 / 5f) - noisedeltaX) / 100f;
            noisedeltaY += ts * (noiseY * (MathF.Sin(Time.Time) * r2 / 5f) - noisedeltaY) / 100f;
        }
        else
        {
            noisedeltaX = 0f;
            noisedeltaY = 0f;
        }

        // The breathing noise drifts the aim with game time: none while paused, so resuming never jumps.
        float drift = game * 60f;
        rotationXtemp += mouseDirection.X * sensitivityX * sensitivityXMult + noisedeltaX * breathHolderVal * drift;
        rotationYtemp += mouseDirection.Y * sensitivityY * sensitivityYMult + noisedeltaY * breathHolderVal * drift;
        float follow = PerFrame(1f / delayMouse, game);
        rotationX += (rotationXtemp - rotationX) * follow;
        rotationY += (rotationYtemp - rotationY) * follow;
        if (rotationX >= 360f || rotationX <= -360f)
        {
            rotationX = 0f;
            rotationXtemp = 0f;
        }
        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY, maximumY);
        rotationYtemp = ClampAngle(rotationYtemp, minimumY, maximumY);

        var yaw = MathX.AngleAxis(rotationX, MathX.Up);
        var pitch = MathX.AngleAxis(rotationY + stunY, MathX.Left);
        Turned.LocalRotation = originalRotation * yaw * pitch;

        breathHolderVal += (breathHolderValtarget - breathHolderVal) * PerFrame(1f / 10f, real);

        // How far the view turned and moved since the last frame; the rifle leans against it.
        var view = FPSCamera != null && Exists(FPSCamera) ? FPSCamera.Transform : Turned;
        var rot = view.Rotation;
        var pos = view.Position;
        if (_haveLast)
        {
            var d = MathX.ToEuler(Quaternion.Inverse(lastRotation) * rot);
            rotationDif = new Vector3(Signed(d.X), Signed(d.Y), Signed(d.Z));
            positionDif = pos - _lastPosition;
        }
        lastRotation = rot;
        _lastPosition = pos;
        _haveLast = true;
        direction = Vector2.Lerp(direction, mouseDirection, 0.1f);
    }

    protected override void OnFixedStep()
    {
        if (FPSCamera == null || !Exists(FPSCamera)) return;
        float step = Time.DeltaTime;
        float s = Speed * 0.5f;
        float a, b;
        if (s > 3f) { a = 1.8f; b = 2f; }
        else if (s > 1f) { a = 1f; b = 1f; }
        else { a = 0f; b = 1f; }
        localCameraRotationOffset = Vector3.Lerp(localCameraRotationOffset, Vector3.Zero, MathX.Clamp01(step * 3f));
        float c = MathF.Cos(a * Time.Time * 10f), d = MathF.Sin(a * Time.Time * 5f);
        var cam = FPSCamera.Transform;
        cam.LocalPosition = Vector3.Lerp(cam.LocalPosition, localCameraPositionTemp + new Vector3(b * d * 0.2f, b * c * 0.3f, 0f), MathX.Clamp01(step * 3f));
        var target = MathX.Euler(MathX.ToEuler(localCameraRotationTemp) + localCameraRotationOffset);
        cam.LocalRotation = MathX.Lerp(cam.LocalRotation, target, step * 3f);
    }

    static float Signed(float a) => a > 180f ? a - 360f : a;

    /// <summary>Wraps into -360..360, then clamps.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return MathX.Clamp(angle, min, max);
    }
}
