using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Development-build shortcuts in a mission: V clears the field, F fails it, B sends a bird diving at the player.</summary>
public class dev_mission_keys : Component
{
    static readonly Message DamageIs = Message.Get("damage_is");
    static readonly Message PlayerDead = Message.Get("player_dead");
    static readonly Message StartShooting = Message.Get("start_shooting");
    static readonly Message Explode = Message.Get("explode");

    SceneObject? _bird;

    protected override void OnCreated()
    {
        if (!Engine.IsDevelopmentBuild) Enabled = false;
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.V))
        {
            // No more waves, and everyone on the field goes down.
            var spawner = Engine.FindWithTag("enemy_spawner")?.GetComponent<enemy_spawner>();
            if (spawner != null) spawner.current_wave = spawner.max_waves;
            foreach (var s in Engine.FindAllWithTag("enemy_soldier")) s.SendMessage(DamageIs, 1000f, SendMessageOptions.DontRequireReceiver);
            GameManager.waves_completed = true;
            // The vehicles on the field go up, and those still to come count as met, so the mission ends.
            foreach (var v in Engine.FindAllWithTag("Enemy")) v.SendMessage(Explode, SendMessageOptions.DontRequireReceiver);
            var manager = Engine.FindWithTag("ingamegui")?.GetComponent<GameManager>();
            if (manager != null)
            {
                GameManager.heli_destroyed = Math.Max(GameManager.heli_destroyed, manager.max_heli);
                GameManager.humvee_destroyed = Math.Max(GameManager.humvee_destroyed, manager.max_humvee);
            }
        }
        if (input.GetKeyDown(Key.F)) Engine.FindWithTag("ingamegui")?.SendMessage(PlayerDead);
        if (input.GetKeyDown(Key.B))
        {
            // From ahead of the view, so the whole dive is seen.
            var cam = Engine.FindWithTag("MainCamera")?.Transform;
            if (cam == null) return;
            _bird = Instantiate(BirdContent.Bird, cam.Position + cam.Forward * 14f + new System.Numerics.Vector3(0f, 3f, 0f), cam.Rotation);
            return;
        }
        // The alarm waits for the bird's first frame, which would otherwise set it cruising.
        if (_bird != null) { _bird.SendMessage(StartShooting); _bird = null; }
    }
}
