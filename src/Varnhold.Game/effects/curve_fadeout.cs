using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Fades the transparency of its object's UI graphic towards opaque along <see cref="curve"/>, also while paused.</summary>
public class curve_fadeout : Component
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
    public Color initial_color;
    public Color target_color;
    public UIGraphic? this_image;

    public const float PausedStep = 0.03f;

    /// <summary>Time scales at or below this count as paused.</summary>
    protected virtual float PausedBelow => 0.1f;

    protected override void OnFirstFrame()
    {
        first_time = false;
        Start(firstOpening: true);
    }

    protected override void OnActivated()
    {
        if (first_time) return;
        BeforeReopening();
        Start(firstOpening: false);
    }

    protected virtual void BeforeReopening() { }

    /// <summary>The target and starting transparency of an opening.</summary>
    protected virtual (float target, float start) Alphas(bool firstOpening)
        // A later opening aims at 255, not 1, so it is opaque after its first blended frame.
        => firstOpening ? (1f, 0.5f) : (255f, 0f);

    protected virtual UIGraphic? OwnGraphic() => GetComponent<UIGraphic>();

    void Start(bool firstOpening)
    {
        this_image = OwnGraphic();
        if (this_image == null) return;
        initial_color = this_image.Color;
        var (target, start) = Alphas(firstOpening);
        target_color = initial_color.WithAlpha(target);
        if (!QuickSlideOnEnable) return;
        this_image.Color = initial_color.WithAlpha(start);
        incrementStep = 0f;
    }

    protected override void OnFrame()
    {
        if (incrementStep < 1f)
        {
            if (this_image != null && Time.TimeScale <= PausedBelow)
            {
                incrementStep += PausedStep;
                this_image.Color = Color.Lerp(this_image.Color, target_color, incrementStep);
            }
            if (this_image != null) this_image.Color = Color.Lerp(this_image.Color, target_color, curve?.Evaluate(incrementStep) ?? incrementStep);
            incrementStep += speed * Time.DeltaTime;
        }
        else AtEnd();
    }

    protected virtual void AtEnd() { }
}

/// <summary>
/// Fades its object's UI image from <see cref="initial_offset"/> to <see cref="final_offset"/> alpha; at
/// the end it shows <see cref="next_obj"/> and may switch its own object off.
/// </summary>
public class curve_fadeout_image : curve_fadeout
{
    public float initial_offset;
    public float final_offset = 1f;
    public bool should_disable;
    public List<SceneObject?> next_obj = new();
    public bool once;

    protected override float PausedBelow => 0.9f;

    protected override UIGraphic? OwnGraphic() => GetComponent<UIImage>();

    protected override (float target, float start) Alphas(bool firstOpening) => (final_offset, initial_offset);

    protected override void BeforeReopening()
    {
        once = false;
        popup_scaling.Show(next_obj, false);
    }

    protected override void AtEnd()
    {
        if (should_disable) SceneObject.SetActive(false);
        if (!once)
        {
            once = true;
            popup_scaling.Show(next_obj, true);
        }
    }
}
