using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Development scenes that stage one moment of a mission and hold it still for a screenshot:
/// "stage_golden_flight" and "stage_golden_impact" (the kill camera half way and at the target),
/// "stage_air_strike" (the jet crossing the view over the opening wave),
/// "stage_barrel_blast" (the barrel nearest the middle of the view going up among three soldiers),
/// "stage_bird_attack" (a bird of level 5 or any bird level diving at the player, marked, close in),
/// "stage_bird_strike" (the same bird in its slowed last moment, the overlay fading in).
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
        engine.Scenes.Register("stage_bird_attack", e =>
        {
            MissionScene.Build(e);
            e.CreateObject("stage_hand").AddComponent<bird_stage_hand>();
        });
        engine.Scenes.Register("stage_bird_strike", e =>
        {
            MissionScene.Build(e);
            e.CreateObject("stage_hand").AddComponent<bird_stage_hand>(b => b.in_sequence = true);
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
            // Alarmed, so he faces the rifle as the last soldier of a fight does.
            _soldier.SendMessage("start_shooting", SendMessageOptions.DontRequireReceiver);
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
    readonly List<SceneObject> _men = new();
    static readonly Vector3[] Around = { new(2.5f, 0f, 1f), new(-3f, 0f, 2f), new(1f, 0f, 4.5f) };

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
            // Seen through the scope, as a player shoots a barrel at this range.
            var look = Engine.FindWithTag("Player")?.GetComponent<MouseLook>();
            var dir = _barrel.Transform.Position + new Vector3(0f, 1.5f, 0f) - cam.Position;
            if (look != null)
            {
                look.rotationX = look.rotationXtemp = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
                look.rotationY = look.rotationYtemp = MathF.Atan2(dir.Y, MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z)) * MathX.Rad2Deg;
                look.Transform.Rotation = MathX.Euler(-look.rotationY, look.rotationX, 0f);
            }
            Engine.FindWithTag("Player")?.GetComponent<GunHanddle>()?.Zoom();
            var walker = Engine.FindObjectsOfType<game_starter>().First().prefabs_enemy_objs[0]!;
            foreach (var d in Around)
            {
                var s = Engine.Instantiate(walker, _barrel.Transform.Position + d, MathX.Euler(0f, 180f, 0f));
                s.SendMessage("golden_shot_stop_navmesh_agent", SendMessageOptions.DontRequireReceiver);
                _men.Add(s);
            }
        }
        if (_frame == 216 && _barrel != null)
        {
            // Back where they were put, whatever a slow frame let them walk, and the blast in slow
            // motion, so a long frame does not burn the fireball out before the picture.
            for (int i = 0; i < _men.Count; i++) _men[i].Transform.Position = _barrel.Transform.Position + Around[i];
            Time.TimeScale = 0.05f;
            _barrel.SendMessage("explode_barrel");
        }
        if (_frame == 220) Time.TimeScale = 0f;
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
        if (_frame == 400)
        {
            // A squad spread over the field, so the pass leaves its line of blasts.
            var walker = Engine.FindObjectsOfType<game_starter>().First().prefabs_enemy_objs[0]!;
            var spots = Engine.FindWithTag("env")?.GetComponent<array_start_pos>()?.array_enemy_pos ?? Array.Empty<Vector3>();
            for (int i = 0; i < Math.Min(8, spots.Length); i++)
                Engine.Instantiate(walker, spots[i], Quaternion.Identity).SendMessage("golden_shot_stop_navmesh_agent", SendMessageOptions.DontRequireReceiver);
        }
        if (_frame == 420) Engine.FindWithTag("store_item_controller")?.GetComponent<store_item_controller>()?.bombard_enemies();
    }

    protected override void OnLateFrame()
    {
        if (_frozen) return;
        var jet = Engine.FindObjectsOfType<air_strike_movement>().FirstOrDefault();
        var player = Engine.FindWithTag("Player");
        if (jet == null || player == null || !jet.can_move) return;
        // A few of the squad struck with the jet in view, or most of them struck if it never shows.
        var frame = jet.Transform.Find("airframe") ?? jet.Transform;
        var v = Camera.Main(Engine)?.WorldToViewportPoint(frame.Position) ?? Vector3.Zero;
        bool inView = v.Z > 0f && v.X > 0.1f && v.X < 0.9f && v.Y > 0.1f && v.Y < 0.9f;
        if ((inView && GameManager.soldier_killed >= 2) || GameManager.soldier_killed >= 6)
        {
            _frozen = true;
            Time.TimeScale = 0f;
        }
    }
}

/// <summary>Starts the mission, clears the field, wakes the birds as the first hit does, and freezes the dive with the bird close in front.</summary>
public class bird_stage_hand : Component
{
    public float freeze_distance = 7f;
    /// <summary>Freeze inside the kill sequence, half way through the overlay's fade, instead.</summary>
    public bool in_sequence;
    int _frame;
    bool _frozen;

    protected override void OnFrame()
    {
        _frame++;
        if (_frame == 2) Engine.FindObjectsOfType<game_starter>().FirstOrDefault()?.start_the_game();
        if (_frame == 4)
        {
            Engine.FindWithTag("enemy_spawner")?.SetActive(false);
            foreach (var s in Engine.FindAllWithTag("enemy_soldier")) Engine.Destroy(s);
        }
        if (_frame == 120) Engine.FindWithTag(BirdContent.FlockTag)?.GetComponent<bird_flock>()?.start_shooting();
        var bird = Engine.FindWithTag(BirdContent.FlockTag)?.GetComponent<bird_flock>()?.attacking;
        if (bird != null && !_placed && Camera.Main(Engine) is { } cam)
        {
            // Its dive from the sky takes long; start it near, ahead and above, coming in.
            _placed = true;
            var t = cam.Transform;
            bird.Transform.Position = t.Position + t.Forward * 16f + t.Right * 2.5f + t.Up * 3f;
        }
    }

    bool _placed;

    protected override void OnLateFrame()
    {
        if (_frozen) return;
        var bird = Engine.FindWithTag(BirdContent.FlockTag)?.GetComponent<bird_flock>()?.attacking;
        var cam = Camera.Main(Engine);
        if (bird == null || cam == null) return;
        var fade = Engine.FindWithTag("enemy_effect_controller")?.GetComponent<enemy_effect_controller>()?.fade_inout_script;
        bool now = in_sequence
            ? bird.is_effect_called && (fade == null || fade.incrementStep >= 0.4f || bird.kill_the_player)
            : Vector3.Distance(bird.Transform.Position, cam.Transform.Position) < freeze_distance;
        if (now)
        {
            // The overlay fades on in a pause; hold it where it is, or the strike would be ordered.
            if (in_sequence && fade != null) fade.Enabled = false;
            _frozen = true;
            Time.TimeScale = 0f;
        }
    }
}
