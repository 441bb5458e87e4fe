using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Development scenes that stage one moment of a mission and hold it still for a screenshot:
/// "stage_golden_flight" and "stage_golden_impact" (the kill camera half way and at the target),
/// "stage_air_strike" (the jet crossing the view over the opening wave),
/// "stage_barrel_blast" (the barrel nearest the middle of the view going up among three soldiers).
/// Each is the real mission scene of the chosen level with a stage hand that plays the part.
/// </summary>
public static class DevStages
{
    public static void Register(Engine engine)
    {
        engine.Scenes.Register("stage_golden_flight", e => Mission(e, 0.45f));
        engine.Scenes.Register("stage_golden_impact", e => Mission(e, 0.9f));
        engine.Scenes.Register("stage_air_strike", e =>
        {
            MissionScene.Build(e);
            e.CreateObject("stage_hand").AddComponent<air_strike_stage_hand>();
        });
        BattleStages.Register(engine);
        engine.Scenes.Register("stage_barrel_blast", e =>
        {
            MissionScene.Build(e);
            e.CreateObject("stage_hand").AddComponent<barrel_stage_hand>();
        });
    }

    static void Mission(Engine e, float freezeAt)
    {
        MissionScene.Build(e);
        e.CreateObject("stage_hand").AddComponent<golden_stage_hand>(s => s.freeze_at = freezeAt);
    }
}

/// <summary>Starts the mission, clears the field but for one rifleman ahead, sends a golden bullet at him, and freezes the flight.</summary>
public class golden_stage_hand : Component
{
    public float freeze_at = 0.5f;
    int _frame;
    SceneObject? _soldier;
    bool _fired, _frozen;

    protected override void OnFrame()
    {
        _frame++;
        if (_frame == 2)
        {
            Engine.FindObjectsOfType<game_starter>().FirstOrDefault()?.start_the_game();
            return;
        }
        if (_frame == 4)
        {
            Engine.FindWithTag("enemy_spawner")?.SetActive(false);
            foreach (var s in Engine.FindAllWithTag("enemy_soldier")) Engine.Destroy(s);
            return;
        }
        if (_frame == 200)
        {
            // On the ground 45 units ahead, and the shot at his chest.
            var template = Engine.FindObjectsOfType<game_starter>().First().prefabs_enemy_objs[1]!;
            var eye = Camera.Main(Engine)!.Transform.Position;
            var at = new Vector3(eye.X + 1.5f, eye.Y + 40f, eye.Z + 45f);
            if (Engine.Physics.Raycast(at, -MathX.Up, out var ground, 200f)) at = ground.Point; else at.Y = 0f;
            _soldier = Engine.Instantiate(template, at, MathX.Euler(0f, 180f, 0f));
            return;
        }
        if (_frame == 206 && !_fired && _soldier != null)
        {
            _fired = true;
            var rifle = Engine.FindWithTag("Player")!.GetComponent<GunHanddle>()!.CurrentGun!;
            var from = rifle.golden_bullet_pos?.Position ?? Camera.Main(Engine)!.Transform.Position;
            var b = Engine.Instantiate(rifle.golden_bullet_obj!, from, Quaternion.Identity);
            b.SendMessage("set_final_target", _soldier.Transform.Position + new Vector3(0f, 1.3f, 0f));
            b.SendMessage("set_final_gb", _soldier);
            return;
        }
    }

    protected override void OnLateFrame()
    {
        var bullet = _fired && !_frozen ? Engine.FindObjectsOfType<golden_effect_controller>().FirstOrDefault() : null;
        if (bullet != null && bullet.speed_lerper >= freeze_at)
        {
            _frozen = true;
            Time.TimeScale = 0f;
        }
    }
}

/// <summary>Starts the mission, puts three soldiers round the barrel nearest the middle of the view, sets it off and freezes the blast.</summary>
public class barrel_stage_hand : Component
{
    int _frame;
    SceneObject? _barrel;

    protected override void OnFrame()
    {
        _frame++;
        if (_frame == 2) Engine.FindObjectsOfType<game_starter>().FirstOrDefault()?.start_the_game();
        if (_frame == 4)
        {
            Engine.FindWithTag("enemy_spawner")?.SetActive(false);
            foreach (var s in Engine.FindAllWithTag("enemy_soldier")) Engine.Destroy(s);
        }
        if (_frame == 200)
        {
            var cam = Camera.Main(Engine)!.Transform;
            float best = float.MaxValue;
            foreach (var b in Engine.FindAllWithTag("explosion_barrel"))
            {
                var to = b.Transform.Position - cam.Position;
                float off = 1f - Vector3.Dot(Vector3.Normalize(to), cam.Forward);
                if (to.Length() < 90f && off < best) { best = off; _barrel = b; }
            }
            if (_barrel == null) return;
            var walker = Engine.FindObjectsOfType<game_starter>().First().prefabs_enemy_objs[0]!;
            foreach (var d in new[] { new Vector3(2.5f, 0f, 1f), new Vector3(-3f, 0f, 2f), new Vector3(1f, 0f, 4.5f) })
            {
                var s = Engine.Instantiate(walker, _barrel.Transform.Position + d, MathX.Euler(0f, 180f, 0f));
                s.SendMessage("golden_shot_stop_navmesh_agent", SendMessageOptions.DontRequireReceiver);
            }
        }
        if (_frame == 230) _barrel?.SendMessage("explode_barrel");
        if (_frame == 233) Time.TimeScale = 0f;
    }
}

/// <summary>Starts the mission, calls an air strike over the opening wave through the HUD's item controller, and freezes the pass in front of the player.</summary>
public class air_strike_stage_hand : Component
{
    int _frame;
    bool _frozen;

    protected override void OnFrame()
    {
        _frame++;
        if (_frame == 2) Engine.FindObjectsOfType<game_starter>().FirstOrDefault()?.start_the_game();
        if (_frame == 420) Engine.FindWithTag("store_item_controller")?.GetComponent<store_item_controller>()?.bombard_enemies();
    }

    protected override void OnLateFrame()
    {
        if (_frozen) return;
        var jet = Engine.FindObjectsOfType<air_strike_movement>().FirstOrDefault();
        var player = Engine.FindWithTag("Player");
        if (jet == null || player == null || !jet.can_move) return;
        if (jet.Transform.Position.X - player.Transform.Position.X < 14f)
        {
            _frozen = true;
            Time.TimeScale = 0f;
        }
    }
}
