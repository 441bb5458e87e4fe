/*
 * Plays two phases in order, with no state field: each frame reads the current width and fill to
 * decide whether to fill, stretch or do nothing.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The blood-scratch overlay: the scratch draws in by its fill, then the overlay stretches to a drawn size and stays.</summary>
public class scratch_effect : Component
{
    public float time_of_scrath = 0.25f;
    public float time_of_scaling = 1.5f;
    public UIImage? child_image;
    public UIImage? my_image;
    public bool lerper_timer_called;
    public float lerper;
    public float smoother = 0.02f;
    public float scrath_lerper;
    public float scaling_lerper;
    public Vector3 initial_scale = Vector3.One;
    public Vector3 final_scale;

    protected override void OnFirstFrame()
    {
        // The drawn width must exceed initial_scale.X, or OnFrame returns at once and the scratch
        // stays unfilled.
        final_scale = new Vector3(Random.Range(2.5f, 3.0f), Random.Range(1.0f, 1.3f), 1f);
        Transform.LocalScale = initial_scale;
        if (child_image != null) child_image.FillAmount = 0f;
        my_image = GetComponent<UIImage>();
    }

    protected override void OnFrame()
    {
        if (Transform.LocalScale.X >= final_scale.X) return;
        // Without a child image the stretch starts immediately.
        if (child_image != null && child_image.FillAmount <= 0.99f)
        {
            scrath_lerper += Time.DeltaTime / time_of_scrath;
            child_image.FillAmount = MathX.Clamp01(scrath_lerper);
            return;
        }
        // Blending from the fixed initial_scale keeps the growth linear: 0.75 s of 1.5 gives the
        // halfway size.
        scaling_lerper += Time.DeltaTime / time_of_scaling;
        Transform.LocalScale = Vector3.Lerp(initial_scale, final_scale, MathX.Clamp01(scaling_lerper));
    }
}
