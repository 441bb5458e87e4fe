using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The touch look on the player: an opening pan to the environment's start yaw, then dragging a
/// finger turns the view. The finger on the fire button, and any finger that went down on the
/// HUD, leaves the view alone.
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

    Camera? _camera;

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
            return;
        }

        if (!Engine.Platform.IsTouchPlatform) return;
        var touches = Engine.Input.Touches;
        if (touches.Count == 0) finger_id = -1;
        var ui = Engine.FindSystem<UISystem>();
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Began && finger_id == -1 && HitsFireButton(t.Position)) finger_id = t.FingerId;
            if (t.Phase == TouchPhase.Moved && t.FingerId != finger_id && axes == 0 && !(ui?.IsPointerOverUI(t.FingerId) ?? false))
                LookStep(t.DeltaPosition);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled && t.FingerId == finger_id) finger_id = -1;
        }
        rotationXtemp = MathX.Clamp(rotationXtemp, x_min_limit, x_max_limit);
        rotationYtemp = MathX.Clamp(rotationYtemp, y_min_limit, y_max_limit);
    }

    bool HitsFireButton(Vector2 touchPosition)
        => shoot_tex != null && shoot_tex.IsActiveAndEnabled && shoot_tex.ContainsTouch(touchPosition);

    /// <summary>One look step for a finger's movement in pixels; the zoom slows it in proportion.</summary>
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
        rotationX += ts * (rotationXtemp - rotationX) / 3f;
        rotationX = MathX.Clamp(rotationX, minimumX, maximumX);

        sensitivityY = fov / 600f;
        int r2 = Random.Range(-10, 10);
        noisedeltaY += ts * (noiseY * (MathF.Sin(now) * r2 / 5f) - noisedeltaY) / 100f;
        rotationYtemp += movement.Y * sensitivityY * sensitivity + noisedeltaY;
        rotationY += ts * (rotationYtemp - rotationY) / 3f;
        rotationY = MathX.Clamp(rotationY, minimumY, maximumY);

        Transform.Rotation = MathX.Lerp(Transform.Rotation, MathX.Euler(-rotationY, rotationX, 0f), Time.DeltaTime);
    }
}
