using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The touch look on the player: an opening pan to the environment's start yaw, then dragging a
/// finger turns the view. The finger on the fire button, and any finger that went down on the
/// HUD, leaves the view alone.
/// A frame's finger movement moves the look's target once, whatever the frame rate (the fixed steps
/// that fall in a frame come and go with it), and the view closes on the target at a rate set in
/// seconds, so it settles where the finger stopped.
/// </summary>
public class MouseLook : Component
{
    public int side;
    public static float sensitivity = 1f;
    public int axes;
    public float sensitivityX = 15f, sensitivityY = 15f;
    public float minimumX = -360f, maximumX = 360f;
    public float minimumX_temp = -360f, maximumX_temp = 360f;
    public float minimumX_left = -360f, maximumX_left = 360f;
    public float minimumY = -60f, maximumY = 60f;
    public float rotationY, rotationX;
    public float rotationXtemp, rotationYtemp;
    public float noiseX = 0.1f, noiseY = 0.1f;
    public float noisedeltaX, noisedeltaY;
    public static bool is_flag_ignore_limit;
    public float start_x_rot_value;
    public float start_x_rot_value_temp;
    public float start_x_rot_value_left;
    public float x_max_limit, x_min_limit;
    public float y_min_limit, y_max_limit;
    public InGameGUI? gui_script;
    public SceneObject? touch_moving_tex, slider_obj;
    public UIElement? slider_tex;
    public int slider_finger_id = -1;
    public SceneObject? shoot_obj;
    public UIElement? shoot_tex;
    public int finger_id = -1;
    /// <summary>Seconds for the view to close about two thirds of its gap to the target (nine tenths in 0.1 s).</summary>
    public float follow_time = 0.04f;

    Camera? _camera;
    bool _following;

    protected override void OnCreated()
    {
        is_flag_ignore_limit = false;
        start_x_rot_value = 35f;
    }

    protected override void OnFirstFrame()
    {
        var start = Engine.FindWithTag("env")?.GetComponent<array_start_pos>();
        if (start != null)
        {
            minimumX = start.rot_x_limits.Y;
            maximumX = start.rot_x_limits.X;
            start_x_rot_value = start_x_rot_value_temp = start.rot_x_limits.Z;
        }
        x_min_limit = minimumX_temp = minimumX;
        x_max_limit = maximumX_temp = maximumX;
        y_min_limit = minimumY;
        y_max_limit = maximumY;
        // Limits of the opening pan.
        minimumX = -360f;
        maximumX = 360f;
        minimumY = 0f;
        maximumY = 40f;
        gui_script = Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
    }

    protected override void OnFixedStep()
    {
        if (gui_script == null || gui_script.Mode != 0) return;
        float dt = Time.DeltaTime;
        if (!is_flag_ignore_limit)
        {
            rotationXtemp = MathX.MoveTowards(rotationXtemp, start_x_rot_value, dt * 300f);
            rotationX = rotationXtemp;
            rotationY += Time.TimeScale * (rotationYtemp - rotationY) / 3f;
            rotationY = MathX.Clamp(rotationY, minimumY, maximumY);
            rotationX = MathX.Clamp(rotationX, minimumX, maximumX);
            Transform.Rotation = MathX.Lerp(Transform.Rotation, MathX.Euler(rotationY, rotationX, 0f), dt);
            if (rotationXtemp == start_x_rot_value)
            {
                is_flag_ignore_limit = true;
                minimumX = x_min_limit;
                maximumX = x_max_limit;
                minimumY = y_min_limit;
                maximumY = y_max_limit;
            }
        }
    }

    protected override void OnFrame()
    {
        if (gui_script == null || gui_script.Mode != 0 || !is_flag_ignore_limit) return;
        if (Engine.Platform.IsTouchPlatform)
        {
            var touches = Engine.Input.Touches;
            if (touches.Count == 0) finger_id = -1;
            var ui = Engine.FindSystem<UISystem>();
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.Phase == TouchPhase.Began && finger_id == -1 && HitsFireButton(t.Position)) finger_id = t.FingerId;
                // A finger lifted in the frame it last moved brings that movement with its end.
                bool moved = t.Phase == TouchPhase.Moved || (t.Phase == TouchPhase.Ended && t.DeltaPosition != Vector2.Zero);
                if (moved && t.FingerId != finger_id && axes == 0 && !(ui?.IsPointerOverUI(t.FingerId) ?? false))
                    LookStep(t.DeltaPosition);
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled && t.FingerId == finger_id) finger_id = -1;
            }
            rotationXtemp = MathX.Clamp(rotationXtemp, x_min_limit, x_max_limit);
            rotationYtemp = MathX.Clamp(rotationYtemp, y_min_limit, y_max_limit);
        }
        Follow(Time.DeltaTime);
    }

    /// <summary>The view closes on the look's target; the share per frame depends only on the frame's length.</summary>
    void Follow(float dt)
    {
        if (!_following)
        {
            // Go on from where the opening pan's blend left the view, not from its target.
            var f = Transform.Forward;
            float yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
            rotationX = rotationXtemp + MathX.DeltaAngle(rotationXtemp, yaw);
            rotationY = MathF.Asin(MathX.Clamp(f.Y, -1f, 1f)) * MathX.Rad2Deg;
            _following = true;
        }
        float toX = MathX.Clamp(rotationXtemp, minimumX, maximumX), toY = MathX.Clamp(rotationYtemp, minimumY, maximumY);
        if (rotationX == toX && rotationY == toY) return; // at rest: nothing to turn
        float share = follow_time > 0f ? 1f - MathF.Exp(-dt / follow_time) : 1f;
        rotationX = MathX.Clamp(rotationX + (toX - rotationX) * share, minimumX, maximumX);
        rotationY = MathX.Clamp(rotationY + (toY - rotationY) * share, minimumY, maximumY);
        // The last thousandth of a degree is taken at once, so the view comes to rest.
        if (MathF.Abs(toX - rotationX) < 1e-3f && MathF.Abs(toY - rotationY) < 1e-3f) (rotationX, rotationY) = (toX, toY);
        Transform.Rotation = MathX.Euler(-rotationY, rotationX, 0f);
    }

    bool HitsFireButton(Vector2 touchPosition)
        => shoot_tex != null && shoot_tex.IsActiveAndEnabled && shoot_tex.ContainsTouch(touchPosition);

    /// <summary>One look step: a finger's movement in pixels moves the target; the zoom slows it in proportion.</summary>
    public void LookStep(Vector2 movement)
    {
        if (_camera == null || !_camera.IsActiveAndEnabled) _camera = Camera.Main(Engine);
        float fov = _camera?.FieldOfView ?? 60f;
        float ts = Time.TimeScale;
        float now = Time.Time;

        sensitivityX = fov / 600f;
        int r = Random.Range(-10, 10);
        noisedeltaX += ts * (noiseX * (MathF.Cos(now) * r / 5f) - noisedeltaX) / 100f;
        rotationXtemp += movement.X * sensitivityX * sensitivity + noisedeltaX;

        sensitivityY = fov / 600f;
        int r2 = Random.Range(-10, 10);
        noisedeltaY += ts * (noiseY * (MathF.Sin(now) * r2 / 5f) - noisedeltaY) / 100f;
        rotationYtemp += movement.Y * sensitivityY * sensitivity + noisedeltaY;
    }
}
