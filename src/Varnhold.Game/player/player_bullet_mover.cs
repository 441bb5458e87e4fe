using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>A plain visible round placed by a scene: it flies to its target and hurts the enemy it touches.</summary>
public class player_bullet_mover : Component
{
    public Vector3 target;

    static readonly Message Damage = Message.Get("damage");

    protected override void OnFirstFrame()
    {
        if (target == Vector3.Zero) Engine.Destroy(SceneObject);
        Engine.Destroy(SceneObject, 2f);
    }

    protected override void OnFrame()
    {
        if (Transform.Position == target) { Engine.Destroy(SceneObject); return; }
        Transform.Position = MathX.MoveTowards(Transform.Position, target, 200f * Time.DeltaTime);
    }

    protected override void OnTriggerContact(Collider other)
    {
        if (!other.SceneObject.CompareTag("Enemy")) return;
        other.SceneObject.SendMessage(Damage, 2, SendMessageOptions.DontRequireReceiver);
        Engine.Destroy(SceneObject);
    }
}
