using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The golden bullet's flight: slows time, flies from the muzzle to the hit point behind its own
/// camera, delivers the lethal hit and sends the camera home. Its run-wide flag holds the enemies.
/// </summary>
public class golden_effect_controller : Component
{
    public static bool is_golden_bullet;

    public SceneObject? cam_object;
    public float speed_of_bullet = 200f;
    public Vector3 final_target;
    public SceneObject? final_gb;
    public float bullet_damage_value = 10f;
    public bool start_movement;
    public SceneObject? zoom_panel;
    public AnimationPlayer? cam_anim;
    public float speed_lerper;
    public float time_of_lerper = 0.25f;
    public Vector3 start_position;

    /// <summary>The spinning round (a child), turned about the flight line each frame.</summary>
    public Transform? spin_obj;
    public float spin_degrees_per_second = 1440f;
    /// <summary>The gold streak behind the round.</summary>
    public LineRenderer? trail;
    public float trail_length = 4f;

    bool _finished;

    static readonly Message StopAgent = Message.Get("golden_shot_stop_navmesh_agent");
    static readonly Message PlayGoldenShot = Message.Get("play_golden_shot");
    static readonly Message DamageIs = Message.Get("damage_is");
    static readonly Message PlayHitSound = Message.Get("play_hit_sound");
    static readonly Message StopSounds = Message.Get("stop_sounds");
    static readonly Message FadeOut = Message.Get("fade_out");
    static readonly Message StartBacking = Message.Get("start_backing");

    protected override void OnCreated()
    {
        stop_all_enemies();
        Time.TimeScale = 0.5f;
        is_golden_bullet = true;
        zoom_panel = Engine.FindWithTag("zoom_panel");
        zoom_panel?.SetActive(false);
    }

    public void set_final_target(Vector3 target_to_set)
    {
        final_target = target_to_set;
        if (target_to_set != Transform.Position) Transform.LookAt(target_to_set);
    }

    public void set_final_gb(SceneObject gb_to_set)
    {
        if (gb_to_set != null) final_gb = gb_to_set;
    }

    public void stop_all_enemies() => Engine.SendToTag("enemy_soldier", StopAgent, SendMessageOptions.DontRequireReceiver);

    protected override void OnFirstFrame()
    {
        speed_of_bullet = 10f;
        Engine.FindWithTag("interactive_sound")?.SendMessage(PlayGoldenShot, SendMessageOptions.DontRequireReceiver);
        cam_anim = cam_object?.GetComponent<AnimationPlayer>();
        var clip = cam_anim?["cam_anim1"];
        if (clip != null)
        {
            time_of_lerper = clip.Length / 14.5f;
            clip.Speed = 2.5f;
        }
        start_position = Transform.Position;
        UpdateTrail();
    }

    public void start_moving()
    {
        start_movement = true;
        SceneObject.SendMessage(FadeOut, SendMessageOptions.DontRequireReceiver);
        Time.TimeScale = 0.5f;
        start_cam_animation();
    }

    public void start_cam_animation() => cam_anim?.CrossFade("cam_anim1", 0.01f);

    protected override void OnFrame()
    {
        if (Time.TimeScale <= 0f || !start_movement || _finished) return;
        float dt = Time.DeltaTime;
        speed_lerper += dt / time_of_lerper;
        Time.TimeScale = MathX.MoveTowards(Time.TimeScale, 0.1f, dt * 0.5f);
        Transform.Position = Vector3.Lerp(start_position, final_target, MathX.Clamp01(speed_lerper));
        // The spin reads on the real clock, so the round still turns fast at a tenth of the speed.
        spin_obj?.Rotate(new Vector3(0f, 0f, spin_degrees_per_second * Time.UnscaledDeltaTime));
        UpdateTrail();
        if (speed_lerper < 1f) return;
        if (SceneObject.Exists(final_gb)) manipulate_final_effect();
        else end_without_target();
    }

    void UpdateTrail()
    {
        if (trail == null) return;
        var pos = Transform.Position;
        float back = MathF.Min(trail_length, Vector3.Distance(start_position, pos));
        trail.SetPoint(0, pos - Transform.Forward * back);
        trail.SetPoint(1, pos);
    }

    public void manipulate_final_effect()
    {
        if (final_gb!.CompareTag("enemy_soldier"))
        {
            bullet_damage_value = bullet_manager.Instance.bullet_damage_capacity;
            final_gb.SendMessage(DamageIs, 10000f, SendMessageOptions.DontRequireReceiver);
        }
        Time.TimeScale = 1f;
        SceneObject.SendMessage(PlayHitSound, SendMessageOptions.DontRequireReceiver);
        Finish();
    }

    /// <summary>
    /// The hit object went away during the flight (another blast, a despawn): nothing is struck, but
    /// time, the HUD and the camera come back as after a hit, so the mission never stays slowed or frozen.
    /// </summary>
    void end_without_target()
    {
        Time.TimeScale = 1f;
        SceneObject.SendMessage(StopSounds, SendMessageOptions.DontRequireReceiver);
        Finish();
    }

    void Finish()
    {
        _finished = true;
        start_movement = false;
        stop_cam_nullparent();
        zoom_panel?.SetActive(true);
        Engine.Destroy(SceneObject);
    }

    public void stop_cam_nullparent()
    {
        if (cam_object == null || !SceneObject.Exists(cam_object))
        {
            // No camera to bring home: the flag goes with the bullet.
            is_golden_bullet = false;
            return;
        }
        cam_object.Transform.SetParent(null, true);
        cam_anim?.Stop();
        cam_object.SendMessage(StartBacking, SceneObject, SendMessageOptions.DontRequireReceiver);
    }

    protected override void OnDestroyed()
    {
        // Torn down mid-flight (a scene change): never leave the next mission slowed or frozen.
        if (_finished) return;
        is_golden_bullet = false;
        if (Engine.Time.TimeScale > 0f) Engine.Time.TimeScale = 1f;
        zoom_panel?.SetActive(true);
    }
}
