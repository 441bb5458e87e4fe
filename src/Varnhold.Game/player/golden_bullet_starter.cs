/*
 * Runs the opening of a golden shot by sending messages to its own object, where the flight and
 * sound components can pick them up. The fire sound goes out on activation. The first frame then
 * detaches the casing parts and calls reached_at_point, which lights the flash, starts the flight
 * and its sound, and sets the leftovers to expire.
 */
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The golden bullet's launch: a muzzle flash and the casing parts left where it was fired.</summary>
public class golden_bullet_starter : Component
{
    public SceneObject? barrel_obj;
    public System.Numerics.Vector3 start;
    public System.Numerics.Vector3 end;
    public SceneObject? muzzle;
    public float speed = 20f;
    public bool reached;

    static readonly Message PlayFireSound = Message.Get("play_fire_sound");
    static readonly Message PlayMovingSound = Message.Get("play_moving_sound");
    static readonly Message StartMoving = Message.Get("start_moving");

    protected override void OnActivated() => SceneObject.SendMessage(PlayFireSound, SendMessageOptions.DontRequireReceiver);

    protected override void OnFirstFrame()
    {
        // Detached before the flight starts, since children would be carried along with the
        // bullet.
        barrel_obj?.Transform.SetParent(null, true);
        muzzle?.Transform.SetParent(null, true);
        reached = true;
        reached_at_point();
    }

    public void reached_at_point()
    {
        if (muzzle != null)
        {
            muzzle.SetActive(true);
            Engine.Destroy(muzzle, 1f);
        }
        // golden_effect_controller does not move the bullet until this message has set its
        // start_movement.
        SceneObject.SendMessage(StartMoving, SendMessageOptions.DontRequireReceiver);
        if (barrel_obj != null) Engine.Destroy(barrel_obj, 0.5f);
        SceneObject.SendMessage(PlayMovingSound, SendMessageOptions.DontRequireReceiver);
    }
}
