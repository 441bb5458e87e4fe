using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The golden bullet's camera flies back to the player after the hit; the enemies wait for it.</summary>
public class goBack_to_player : Component
{
    public bool start_going_back;
    public float speed = 300f;
    public SceneObject? target_obj;
    public Transform? player_trans;

    protected override void OnFirstFrame() => player_trans ??= Engine.FindWithTag("Player")?.Transform;

    public void start_backing(SceneObject target_to_look)
    {
        target_obj = target_to_look;
        player_trans ??= Engine.FindWithTag("Player")?.Transform;
        start_going_back = true;
        // No player to go back to: end here rather than hang in the air with the enemies held.
        if (player_trans == null) { start_going_back = false; finish_the_camera(); }
    }

    protected override void OnFrame()
    {
        if (!start_going_back) return;
        if (SceneObject.Exists(target_obj)) Transform.LookAt(target_obj!.Transform.Position);
        if (player_trans == null || !SceneObject.Exists(player_trans.SceneObject)) { start_going_back = false; finish_the_camera(); return; }
        var home = player_trans.Position;
        Transform.Position = MathX.MoveTowards(Transform.Position, home, speed * Time.DeltaTime);
        var pos = Transform.Position;
        if (System.Numerics.Vector3.Distance(pos, home) < 5f || pos == home)
        {
            start_going_back = false;
            finish_the_camera();
        }
    }

    public void finish_the_camera()
    {
        golden_effect_controller.is_golden_bullet = false;
        Engine.Destroy(SceneObject);
    }

    protected override void OnDestroyed()
    {
        // Destroyed on the way home (a scene change): the enemies must not stay held.
        if (start_going_back) golden_effect_controller.is_golden_bullet = false;
    }
}
