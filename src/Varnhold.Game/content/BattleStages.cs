using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Development scenes of the fight, held still for a screenshot (registered with the other stages):
/// "stage_assault_cover" (assault soldiers at cover ahead, popping up to fire, one of them up) and
/// "stage_vehicle_attack" (a helicopter and a humvee ahead firing, and a rocket from the player
/// blowing up the humvee). Each is the real mission scene of the chosen level with a stage hand.
/// </summary>
public static class BattleStages
{
    public static void Register(Engine engine)
    {
        engine.Scenes.Register("stage_assault_cover", e =>
        {
            MissionScene.Build(e);
            e.CreateObject("stage_hand").AddComponent<assault_stage_hand>();
        });
        engine.Scenes.Register("stage_vehicle_attack", e =>
        {
            MissionScene.Build(e);
            e.CreateObject("stage_hand").AddComponent<vehicle_stage_hand>();
        });
    }

    /// <summary>Starts the mission and clears the field of its own enemies.</summary>
    internal static void StartEmpty(Engine e, int frame)
    {
        if (frame == 2) e.FindObjectsOfType<game_starter>().FirstOrDefault()?.start_the_game();
        if (frame == 4)
        {
            e.FindWithTag("enemy_spawner")?.SetActive(false);
            foreach (var s in e.FindAllWithTag("enemy_soldier")) e.Destroy(s);
        }
    }

    /// <summary>Turns the player's look towards a point (the view follows over the next frames).</summary>
    internal static void LookAt(Engine e, Vector3 point)
    {
        var look = e.FindObjectsOfType<MouseLook>().FirstOrDefault();
        var cam = e.FindWithTag("MainCamera")?.Transform;
        if (look == null || cam == null) return;
        var d = point - cam.Position;
        look.rotationXtemp = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        look.rotationYtemp = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathX.Rad2Deg;
    }

    /// <summary>The firing positions ahead of the view, nearest the middle first.</summary>
    internal static List<(Transform spot, int index)> SpotsAhead(Engine e, float near, float far)
    {
        var cam = e.FindWithTag("MainCamera")!.Transform;
        var spots = e.FindWithTag("dest_pos")!.GetComponent<dest_positions>()!.dest_pos;
        return spots.Select((t, i) => (t, i))
            .Where(x => Vector3.Distance(x.t.Position, cam.Position) is var d && d > near && d < far)
            .OrderBy(x => MathX.Angle(cam.Forward with { Y = 0 }, (x.t.Position - cam.Position) with { Y = 0 }))
            .ToList();
    }
}

/// <summary>Four assault soldiers storm to cover ahead; the scene freezes when one is up firing and the others are down.</summary>
public class assault_stage_hand : Component
{
    int _frame;
    readonly List<enemy_attacking_1> _troops = new();
    bool _frozen;

    protected override void OnFrame()
    {
        _frame++;
        BattleStages.StartEmpty(Engine, _frame);
        if (_frame == 6)
        {
            var template = Engine.FindObjectsOfType<game_starter>(includeInactive: true).First().prefabs_enemy_objs[3]!;
            foreach (var (spot, index) in BattleStages.SpotsAhead(Engine, 35f, 80f).Take(4))
            {
                var cam = Engine.FindWithTag("MainCamera")!.Transform.Position;
                var from = spot.Position + Vector3.Normalize((spot.Position - cam) with { Y = 0 }) * 8f;
                var o = Instantiate(template, from, Quaternion.Identity);
                o.SendMessage("start_shooting");
                _troops.Add(o.GetComponent<enemy_attacking_1>()!);
                o.AddComponent<stage_spot>(s => { s.spot = spot; s.index = index; });
            }
            var spots = BattleStages.SpotsAhead(Engine, 35f, 80f).Take(4).Select(x => x.spot.Position).ToList();
            if (spots.Count > 0) BattleStages.LookAt(Engine, spots.Aggregate(Vector3.Zero, (a, b) => a + b) / spots.Count + new Vector3(0f, 1f, 0f));
        }
        if (_frame > 10 && !_frozen && _troops.Count > 1)
        {
            int up = _troops.Count(t => t.anim_controller!.GetCurrentState(0).IsName("shooting_state") && t.anim_controller.GetCurrentState(0).NormalizedTime > 0.35f);
            int down = _troops.Count(t => t.anim_controller!.GetCurrentState(0).IsName("hide_state"));
            if ((up >= 1 && down >= 1) || _frame > 60 * 40)
            {
                _frozen = true;
                Time.TimeScale = 0f;
            }
        }
    }
}

/// <summary>Sends its soldier to one chosen attacking position once it has taken up the fight.</summary>
public class stage_spot : Component
{
    public Transform? spot;
    public int index;
    bool _sent;

    protected override void OnFrame()
    {
        var a = GetComponent<enemy_attacking_1>();
        if (_sent || a == null || !a.Enabled || spot == null || a.mover_pos_number < 0) return;
        _sent = true;
        a.pos_distributor?.release_attacking_pos(a.mover_pos_number);
        a.next_pos_is(spot, index);
    }
}

/// <summary>A helicopter and a humvee ahead open fire; a rocket from the player's position hits the humvee and the scene freezes in the blast.</summary>
public class vehicle_stage_hand : Component
{
    public float freeze_after = 0.3f;
    public int fire_at_frame = 150;
    int _frame;
    SceneObject? _humvee;
    float _hitAt = -1f;

    protected override void OnFrame()
    {
        _frame++;
        BattleStages.StartEmpty(Engine, _frame);
        var cam = Engine.FindWithTag("MainCamera")!.Transform;
        var flat = Vector3.Normalize(cam.Forward with { Y = 0 });
        var right = Vector3.Cross(MathX.Up, flat);
        if (_frame == 6)
        {
            var heliAt = cam.Position + flat * 75f + right * -12f + new Vector3(0f, 12f, 0f);
            var heli = Instantiate(VehicleContent.Helicopter, heliAt, Quaternion.Identity);
            heli.SendMessage("my_spawn_id", 0);
            heli.GetComponent<heli_controller>()!.Enabled = false;
            var face = cam.Position with { Y = heliAt.Y };
            heli.Transform.LookAt(face);
            heli.GetComponent<heli_controller>()!.weapon?.GetComponent<enemy_weapon_controller>()?.start_firing();

            var ground = BattleStages.SpotsAhead(Engine, 45f, 90f).FirstOrDefault().spot?.Position ?? cam.Position + flat * 60f;
            _humvee = Instantiate(VehicleContent.Humvee, ground + right * 6f, Quaternion.Identity);
            _humvee.SendMessage("set_spawn_id", 0);
            _humvee.GetComponent<humvee_controller>()!.Enabled = false;
            _humvee.Transform.LookAt(cam.Position with { Y = _humvee.Transform.Position.Y });
            _humvee.Transform.Rotation *= MathX.Euler(0f, 35f, 0f);
            _humvee.GetComponent<humvee_controller>()!.weapon?.GetComponent<enemy_weapon_controller>()?.start_firing();
            BattleStages.LookAt(Engine, (heliAt + _humvee.Transform.Position) * 0.5f);
        }
        if (_frame == fire_at_frame && _humvee != null)
        {
            var launcher = Engine.FindWithTag("Player")?.GetComponent<rocket_launcher>();
            // Fired from the player's side, its last stretch only, so nothing on the way can take it.
            var aim = _humvee.Transform.Position + new Vector3(0f, 1f, 0f);
            var start = aim + Vector3.Normalize(cam.Position - aim) * 12f;
            if (launcher?.missile != null)
            {
                var m = Instantiate(launcher.missile, start, MathX.LookRotation(aim - start));
                m.GetComponent<player_missile>()!.direction = Vector3.Normalize(aim - start);
            }
        }
        if (_frame > fire_at_frame && _hitAt < 0f && _humvee != null && !SceneObject.Exists(_humvee)) _hitAt = Time.Time;
        if (_hitAt >= 0f && Time.Time - _hitAt >= freeze_after && Time.TimeScale > 0f) Time.TimeScale = 0f;
    }
}
