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
        StartRoutine(Wait_for_effect_disable());
    }

    public IEnumerator Wait_for_effect_disable()
    {
        while (fade_inout_script != null && fade_inout_script.incrementStep < 1f) yield return null;
        enemy_anim?.Transform.Root.SceneObject.SendMessage(StartKillingPlayer);
        player_obj?.SendMessage(HideGun);
        yield break;
    }
}
