using System.Collections;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The bird's kill sequence: the overlay fades in, the game slows to a fifth, the player is turned to
/// the bird and loses the touch look; once the overlay is in, the bird is told to strike.
/// </summary>
public class enemy_effect_controller : Component
{
    /// <summary>The overlay; its <see cref="curve_fadeout"/> progress rises to 1 while it fades in.</summary>
    public SceneObject? fade_in_object;
    public SceneObject? player_obj;
    public MouseLook? touch_script;
    public curve_fadeout? fade_inout_script;
    public AnimationPlayer? enemy_anim;

    static readonly Message StartKillingPlayer = Message.Get("start_killing_player");
    static readonly Message HideGun = Message.Get("hide_gun");

    protected override void OnFirstFrame()
    {
        player_obj = Engine.FindWithTag("Player");
        touch_script = player_obj?.GetComponent<MouseLook>();
        fade_inout_script = fade_in_object?.GetComponent<curve_fadeout>();
    }

    public void start_the_effect(AnimationPlayer? animation)
    {
        enemy_anim = animation;
        fade_in_object?.SetActive(true);
        if (player_obj != null && animation != null) player_obj.Transform.LookAt(animation.Transform.Position);
        if (touch_script != null) touch_script.Enabled = false;
        Time.TimeScale = 0.2f;
        // One wait per sequence: the dive's second call, while the first still waits, adds none.
        if (_waiting == null) _waiting = StartRoutine(Wait_for_effect_disable());
    }

    Routine? _waiting;

    /// <summary>
    /// The bird was brought down before its strike: normal speed, the view and the rifle come back and
    /// the overlay goes. A call for another bird's sequence, or with none running, changes nothing.
    /// </summary>
    public void stop_the_effect(AnimationPlayer? animation)
    {
        if (_waiting == null || (animation != null && enemy_anim != null && animation != enemy_anim)) return;
        StopRoutine(_waiting);
        _waiting = null;
        enemy_anim = null;
        fade_in_object?.SetActive(false);
        if (touch_script != null)
        {
            // The view goes back to where the player's own look held it.
            touch_script.Enabled = true;
            touch_script.Transform.Rotation = MathX.Euler(-touch_script.rotationY, touch_script.rotationX, 0f);
        }
        if (Time.TimeScale > 0f) Time.TimeScale = 1f;
        var holder = player_obj?.GetComponent<GunHanddle>();
        if (holder?.CurrentGun != null) holder.CurrentGun.SceneObject.SetActive(true);
    }

    /// <summary>Whether a kill sequence is under way.</summary>
    public bool IsRunning => _waiting != null;

    public IEnumerator Wait_for_effect_disable()
    {
        while (fade_inout_script != null && fade_inout_script.incrementStep < 1f) yield return null;
        _waiting = null;
        enemy_anim?.Transform.Root.SceneObject.SendMessage(StartKillingPlayer);
        player_obj?.SendMessage(HideGun);
        yield break;
    }
}
