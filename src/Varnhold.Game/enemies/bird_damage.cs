using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// A bird goes down to any hit: a rifle round, the rocket's or the jet's strike. A bird shot while its
/// kill sequence runs ends the sequence, so the player who fires in time lives. It tumbles to the
/// ground in a puff of feathers and is gone.
/// </summary>
public class bird_damage : Component
{
    public bool is_dead;
    /// <summary>Seconds the fall lasts before the bird is removed.</summary>
    public float fall_time = 3f;

    Vector3 _fall;
    float _spin;

    static readonly Message StopTheEffect = Message.Get("stop_the_effect");

    public void damage_is(float amount) => shot_down();
    public void damage(int amount) => shot_down();
    public void die_with_air_strike() => shot_down();

    public void shot_down()
    {
        if (is_dead) return;
        var bird = GetComponent<bird_movement_1>();
        // Once the strike has landed the player is already lost; the bird only goes down.
        if (bird != null && bird.is_effect_called && !bird.player_killed)
            Engine.FindWithTag("enemy_effect_controller")?.SendMessage(StopTheEffect, bird.anim, SendMessageOptions.DontRequireReceiver);
        is_dead = true;
        Log.Info("bird ::: shot down");
        SceneObject.Tag = "Untagged";
        if (bird != null) bird.Enabled = false;
        GetComponent<AnimationPlayer>()?.Stop();
        foreach (var c in GetComponentsInChildren<Collider>()) c.Enabled = false;
        _fall = new Vector3(0f, 1.5f, 0f) + Transform.Forward * 2f;
        _spin = Random.Range(-540f, 540f);
        BirdContent.FeatherPuff(Engine, Transform.Position);
        Destroy(SceneObject, fall_time);
    }

    protected override void OnFrame()
    {
        if (!is_dead) return;
        float dt = Time.DeltaTime;
        _fall.Y -= 9.8f * dt;
        Transform.Position += _fall * dt;
        Transform.Rotation = MathX.Euler(_spin * dt, 0f, _spin * 0.6f * dt) * Transform.Rotation;
    }
}
