using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// A plain golden bullet until the kill camera arrives: it slows time, flies from the muzzle to the
/// hit point and delivers the lethal hit there (the rifle has already held the enemy). Without it the
/// last soldier on the field could never fall, as the rifle sends no damage of its own in that case.
/// </summary>
public class golden_bullet_stand_in : Component
{
    public Vector3 final_target;
    public SceneObject? final_gb;
    /// <summary>Flight time in game seconds.</summary>
    public float flight_time = 0.45f;
    public float slow_motion = 0.5f;
    public float lerper;
    public Vector3 start_position;
    bool _targetSet;

    static readonly Message DamageIs = Message.Get("damage_is");

    protected override void OnCreated()
    {
        Time.TimeScale = slow_motion;
        golden_effect_controller.is_golden_bullet = true;
        start_position = Transform.Position;
    }

    public void set_final_target(Vector3 target_to_set)
    {
        final_target = target_to_set;
        _targetSet = true;
        if (target_to_set != Transform.Position) Transform.LookAt(target_to_set);
    }

    public void set_final_gb(SceneObject gb_to_set)
    {
        if (gb_to_set != null) final_gb = gb_to_set;
    }

    protected override void OnFrame()
    {
        if (Time.TimeScale <= 0f) return;
        if (!_targetSet) { Finish(); return; }
        lerper += Time.DeltaTime / flight_time;
        Transform.Position = Vector3.Lerp(start_position, final_target, MathX.Clamp01(lerper));
        if (lerper < 1f) return;
        if (SceneObject.Exists(final_gb) && final_gb!.CompareTag("enemy_soldier"))
            final_gb.SendMessage(DamageIs, 10000f, SendMessageOptions.DontRequireReceiver);
        Finish();
    }

    void Finish()
    {
        Time.TimeScale = 1f;
        golden_effect_controller.is_golden_bullet = false;
        Engine.Destroy(SceneObject);
    }

    protected override void OnDestroyed()
    {
        // Never leave the game slowed or the enemy frozen, whatever ended the flight.
        if (golden_effect_controller.is_golden_bullet)
        {
            golden_effect_controller.is_golden_bullet = false;
            if (Engine.Time.TimeScale > 0f) Engine.Time.TimeScale = 1f;
        }
    }
}
