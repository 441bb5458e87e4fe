using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// A panel grows from <see cref="initial_scale_factor"/> to <see cref="final_scale_factor"/> along
/// <see cref="curve"/> at each opening; in the sound mode the growth lasts as long as its hit sound.
/// While the game is paused it still grows by a fixed step per frame.
/// </summary>
public class popup_scaling : Component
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
    public bool once;
    public Vector3 start_scale, final_scale;
    public float initial_scale_factor = 0.5f;
    public float final_scale_factor = 1f;
    public bool is_sound_depended;
    public AudioClip? hit_sound;
    public AudioSource? sound_player;
    public float sound_time;
    public Template? sound_end_effect;
    public float instantiate_z_pos = -22f;

    /// <summary>Progress added per frame while time stands still (34 frames to the end).</summary>
    public const float PausedStep = 0.03f;

    protected override void OnFirstFrame()
    {
        first_time = false;
        once = false;
        Show(next_obj, false);
        Open();
    }

    protected override void OnActivated()
    {
        // The first opening is the first frame's; activations before it do nothing.
        if (first_time) return;
        once = false;
        Show(next_obj, false);
        thisTransform = Transform;
        targetToReach = Transform.Position;
        Open();
    }

    void Open()
    {
        if (!QuickSlideOnEnable) return;
        Transform.LocalScale = new Vector3(initial_scale_factor);
        incrementStep = 0f;
        if (!is_sound_depended) return;
        if (!GameManager1.isSoundMute && hit_sound != null)
        {
            sound_player = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
            sound_player.PlayOneShot(hit_sound, 1f);
        }
        sound_time = hit_sound?.Length ?? 0f;
    }

    protected override void OnFrame()
    {
        if (incrementStep >= 1f)
        {
            if (!once)
            {
                once = true;
                Show(next_obj, true);
            }
            return;
        }
        if (Time.TimeScale <= 0.1f)
        {
            incrementStep += PausedStep;
            Blend();
        }
        if (is_sound_depended)
        {
            Blend();
            // A missing or silent clip ends the motion at once rather than never.
            incrementStep = sound_time > 0f ? incrementStep + Time.DeltaTime / sound_time : 1f;
            if (incrementStep >= 0.3f && !once)
            {
                once = true;
                if (sound_end_effect != null)
                {
                    var p = Transform.Position;
                    Instantiate(sound_end_effect, new Vector3(p.X, p.Y, instantiate_z_pos), Quaternion.Identity);
                }
            }
            return;
        }
        Blend();
        incrementStep += speed * Time.DeltaTime;
    }

    void Blend()
    {
        float f = MathX.Clamp01(curve?.Evaluate(incrementStep) ?? incrementStep);
        Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, new Vector3(final_scale_factor), f);
    }

    internal static void Show(List<SceneObject?> objs, bool active)
    {
        foreach (var o in objs) if (o != null && SceneObject.Exists(o)) o.SetActive(active);
    }
}
