using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// A panel jumps aside by <see cref="quickSlideDistance"/> at each opening and slides back to where
/// it was built along <see cref="curve"/>; it also slides while the game is paused, and holds while
/// the house advert or the rate-us panel is up.
/// </summary>
public class curveMove : Component
{
    public AnimationCurve? curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float speed = 1f;
    public Vector3 targetToReach;
    public Vector3 currentPosition;
    public float incrementStep;
    public Transform? thisTransform;
    public bool QuickSlideOnEnable = true;
    public Vector3 quickSlideDistance = new(-200f, 0f, 0f);
    public bool first_time = true;
    public List<SceneObject?> next_obj = new();
    public SceneObject? Rate_us_panel;
    public bool once;
    public bool effect_completed_msg;

    /// <summary>Progress added per frame while time stands still (about 40 frames to the end).</summary>
    public const float PausedStep = 0.025f;

    protected override void OnCreated()
    {
        thisTransform = Transform;
        targetToReach = Transform.LocalPosition;
    }

    protected override void OnFirstFrame()
    {
        first_time = false;
        Open();
    }

    protected override void OnActivated()
    {
        if (!first_time) Open();
    }

    void Open()
    {
        once = false;
        popup_scaling.Show(next_obj, false);
        if (!QuickSlideOnEnable) return;
        Transform.LocalPosition += Vector3.Transform(quickSlideDistance, Transform.LocalRotation);
        incrementStep = 0f;
    }

    /// <summary>Places the object at its rest point at once (scene events call it).</summary>
    public void set_defined_pos() => Transform.Position = targetToReach;

    protected override void OnFrame()
    {
        if (Custom_Interstitial.custom_ins_started) return;
        if (Rate_us_panel != null && SceneObject.Exists(Rate_us_panel) && Rate_us_panel.ActiveInHierarchy) return;
        if (incrementStep >= 0.4f && !once)
        {
            once = true;
            popup_scaling.Show(next_obj, true);
        }
        if (incrementStep >= 1f) return;
        if (Time.TimeScale <= 0.1f)
        {
            incrementStep += PausedStep;
            // The paused step blends by the progress itself, not by the curve.
            Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, targetToReach, MathX.Clamp01(incrementStep));
        }
        float f = MathX.Clamp01(curve?.Evaluate(incrementStep) ?? incrementStep);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, targetToReach, f);
        incrementStep += speed * Time.DeltaTime;
    }
}
