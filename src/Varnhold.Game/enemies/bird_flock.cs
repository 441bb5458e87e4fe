using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The birds of a level. They cruise over the field from the start; the rifle's first hit (the alarm
/// the soldiers get) wakes them, and from then on they come down at the player one at a time: the
/// first a few seconds after the alarm, the next only once the one before is shot down or has struck,
/// and a pause between. A diving bird is marked on the screen and can be shot down with any hit, so a
/// player who watches the sky is never taken by surprise. When the fight is decided, a bird still
/// diving turns away.
/// </summary>
public class bird_flock : Component
{
    public Template? bird_prefab;
    public int number_of_birds;
    /// <summary>Seconds from the alarm to the first dive.</summary>
    public float first_delay = 4f;
    /// <summary>Seconds between one dive ending and the next starting.</summary>
    public float attack_gap = 10f;

    public bool alarmed;
    public readonly List<bird_movement_1> birds = new();
    public bird_movement_1? attacking;
    public float next_attack_at = float.PositiveInfinity;

    bool _spawned, _calledOff;
    player_damage_controller? _health;
    GameManager? _manager;
    InGameGUI? _hud;
    readonly List<SceneObject> _found = new();

    static readonly Message StartShooting = Message.Get("start_shooting");

    /// <summary>The alarm.</summary>
    public void start_shooting()
    {
        if (alarmed) return;
        alarmed = true;
        next_attack_at = Time.Time + first_delay;
    }

    protected override void OnFrame()
    {
        if (!_spawned) Spawn();
        if (_calledOff) return;
        if (Decided())
        {
            _calledOff = true;
            foreach (var b in birds) if (Component.Exists(b) && b.Enabled) b.call_off();
            return;
        }
        if (attacking != null)
        {
            if (Component.Exists(attacking) && attacking.Enabled && !attacking.player_killed && attacking.attack_mode | attacking.kill_the_player) return;
            attacking = null;
            next_attack_at = Time.Time + attack_gap;
        }
        if (!alarmed || Time.Time < next_attack_at || golden_effect_controller.is_golden_bullet) return;
        attacking = Pick();
        if (attacking != null)
        {
            Log.Info("bird_flock ::: a bird dives at the player");
            attacking.SceneObject.SendMessage(StartShooting);
        }
        else next_attack_at = float.PositiveInfinity;
    }

    /// <summary>The bird nearest the player that still flies; none when all are down.</summary>
    bird_movement_1? Pick()
    {
        bird_movement_1? best = null;
        float bestD = float.MaxValue;
        var eye = Camera.Main(Engine)?.Transform.Position ?? Transform.Position;
        foreach (var b in birds)
        {
            if (!Component.Exists(b) || !b.Enabled) continue;
            float d = Vector3.DistanceSquared(b.Transform.Position, eye);
            if (d < bestD) { bestD = d; best = b; }
        }
        return best;
    }

    bool Decided()
    {
        _health ??= Engine.FindWithTag("Player")?.GetComponent<player_damage_controller>();
        _manager ??= Engine.FindWithTag("ingamegui")?.GetComponent<GameManager>();
        _hud ??= _manager?.GetComponent<InGameGUI>();
        return (_health?.is_player_dead ?? false) || (_manager?.is_game_ended() ?? false) || (_hud?.is_game_ended ?? false);
    }

    /// <summary>One bird over each of the first waypoints; the environment and its route are built with the scene.</summary>
    void Spawn()
    {
        if (number_of_birds <= 0 || bird_prefab == null) { _spawned = true; return; }
        var container = Engine.FindWithTag("bird_moving_container");
        if (container == null)
        {
            Log.Info("bird_flock ::: no bird route in this environment, no birds");
            _spawned = true;
            return;
        }
        _spawned = true;
        var t = container.Transform;
        for (int i = 0; i < number_of_birds; i++)
        {
            var at = t.ChildCount > 0 ? t.GetChild(i % t.ChildCount).Position : t.Position;
            var o = Instantiate(bird_prefab, at, Quaternion.Identity);
            var b = o.GetComponent<bird_movement_1>();
            if (b != null) birds.Add(b);
        }
    }
}
