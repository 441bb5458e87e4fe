/*
 * Drives two enemy vehicles from arrival to destruction. Each controller takes a slot number,
 * which must arrive before its first frame, because OnFirstFrame reads it once to choose a
 * destination from a tagged class_of_trans. OnFrame then handles the approach and, on arrival,
 * sends start_firing to the weapon object a single time. Both damage and explode end in Destroyed,
 * where is_destroyed keeps a vehicle from being counted twice in GameManager. Two small components
 * beside them absorb rifle hits and turn the wheels.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>A helicopter: flies to its hover point, turns to the player and lets its door gun open up.</summary>
public class heli_controller : Component
{
    public Transform? player;
    public bool flying;
    public int counter;
    public bool need_rotation;
    public bool is_destroyed;
    public int total_health;
    public int my_pos_id = -1;
    public Vector3 temp_target;
    public SceneObject? weapon;
    public Template? air_strike_explosion;

    static readonly Message StartFiring = Message.Get("start_firing");

    public void my_spawn_id(int slot) => my_pos_id = slot;

    protected override void OnFirstFrame()
    {
        player = Engine.FindWithTag("Player")?.Transform;
        var dest = Engine.FindWithTag("heli_dest_pos")?.GetComponent<class_of_trans>();
        int n = dest?.trasn.Length ?? 0;
        if (n > 0)
        {
            // A slot of -1 (none given) or one past the list falls back to a random point. With n
            // = 3, slot 2 takes trasn[2], while slot 5 draws from 0 to 2.
            int slot = my_pos_id == -1 || my_pos_id >= n ? Random.Range(0, n) : my_pos_id;
            temp_target = dest!.trasn[slot];
        }
        // Set here, so a value from the scene is overwritten. Destruction needs the total to drop
        // below zero: 24 points of damage leave it flying at 0, and one more brings it down.
        total_health = 24;
        flying = true;
    }

    protected override void OnFrame()
    {
        if (flying)
        {
            TurnTowards(temp_target, 0.03f);
            // Movement follows the nose rather than the straight line to the target, so the path
            // is a curve that TurnTowards bends a little each frame.
            Transform.Position += Transform.Forward * (8f * Time.DeltaTime);
            // Arms the turning phase, which can only begin once flying is false.
            need_rotation = true;
            counter++;
            // The distance is first tested on the seventh flying frame, so a helicopter that
            // spawns within 20 units of its point still flies a little before it hovers.
            if (counter >= 7 && Vector3.Distance(Transform.Position, temp_target) < 20f) flying = false;
        }
        else if (need_rotation && player != null)
        {
            TurnTowards(player.Position, 0.06f);
            var to = MathX.NormalizeSafe(player.Position - Transform.Position);
            // The slerp closes only a share of the remaining angle, so waiting for an exact match
            // could take very long. A dot product of 0.95 is about 18 degrees off; from there
            // LookAt snaps the rest, and clearing need_rotation keeps the firing message from
            // repeating.
            if (Vector3.Dot(to, Transform.Forward) > 0.95f)
            {
                Transform.LookAt(player.Position);
                need_rotation = false;
                weapon?.SendMessage(StartFiring);
            }
        }
    }

    /// <summary>
    /// Turns by a share of the remaining angle per call: with factor 0.03, a 90 degree error
    /// shrinks by about 2.7 degrees, then by less each time.
    /// </summary>
    void TurnTowards(Vector3 point, float factor)
    {
        var dir = point - Transform.Position;
        // A point practically at the helicopter's own position gives no direction to look along,
        // so the rotation is kept.
        if (dir.LengthSquared() < 1e-8f) return;
        Transform.Rotation = MathX.Slerp(Transform.Rotation, MathX.LookRotation(dir), factor);
    }

    /// <summary>
    /// Destroys it whatever its health, without spawning air_strike_explosion.
    /// </summary>
    public void explode()
    {
        if (!is_destroyed) Destroyed(blast: false);
    }

    public void damage(int amount)
    {
        if (is_destroyed) return;
        total_health -= amount;
        if (total_health < 0) Destroyed(blast: true);
    }

    /// <summary>Counted once, whichever way it went down; damage brings its own explosion.</summary>
    void Destroyed(bool blast)
    {
        // Raised before anything is spawned, so a damage or explode call that comes back during
        // the rest is ignored. Despawning comes last because the explosion still needs this
        // position.
        is_destroyed = true;
        GameManager.heli_destroyed++;
        if (blast && air_strike_explosion != null) Engine.Spawn(air_strike_explosion, Transform.Position, Quaternion.Identity);
        Engine.Despawn(SceneObject);
    }
}

/// <summary>A humvee: drives to its end point, stops a little short of it and lets its gunner open up.</summary>
public class humvee_controller : Component
{
    public class_of_trans? start_pos_script;
    public class_of_trans? end_pos_script;
    public NavAgent? agent;
    public int max_start_pos, max_end_pos;
    public bool is_moving;
    public Vector3 target_point;
    public int counter;
    public float stopping_distance;
    public bool is_destroyed;
    public int total_health = 100;
    public int my_pos_id = -1;
    public SceneObject? weapon;
    public Template? destroyed_car;
    public Template? air_strike_explosion;

    static readonly Message StartFiring = Message.Get("start_firing");

    public void set_spawn_id(int slot) => my_pos_id = slot;

    protected override void OnFirstFrame()
    {
        is_destroyed = false;
        start_pos_script = Engine.FindWithTag("humvee_spawn_pos")?.GetComponent<class_of_trans>();
        end_pos_script = Engine.FindWithTag("humvee_end_pos")?.GetComponent<class_of_trans>();
        max_start_pos = start_pos_script?.trasn.Length ?? 0;
        max_end_pos = end_pos_script?.trasn.Length ?? 0;
        agent = GetComponent<NavAgent>();
        if (max_end_pos > 0)
        {
            int slot = my_pos_id == -1 || my_pos_id >= max_end_pos ? Random.Range(0, max_end_pos) : my_pos_id;
            target_point = end_pos_script!.trasn[slot];
            agent?.SetDestination(target_point);
        }
        if (agent != null) agent.Speed = Random.Range(7f, 9f);
        is_moving = true;
        // Whole numbers from 5 to 14, drawn per vehicle, so humvees sharing an end point tend to
        // halt at different distances.
        stopping_distance = Random.Range(5, 15);
    }

    protected override void OnFrame()
    {
        if (!is_moving) return;
        // Arrival is tested on every fifth frame only; the four between return here.
        if (++counter < 5) return;
        counter = 0;
        if (Vector3.Distance(Transform.Position, target_point) > stopping_distance) return;
        if (agent != null) agent.IsStopped = true;
        // Ends the checks for good, which is also what limits start_firing to one message.
        is_moving = false;
        weapon?.SendMessage(StartFiring);
    }

    public void explode()
    {
        if (!is_destroyed) Destroyed(blast: false);
    }

    public void damage(int amount)
    {
        if (is_destroyed) return;
        total_health -= amount;
        if (total_health < 0) Destroyed(blast: true);
    }

    /// <summary>Counted once, whichever way it went down; it always leaves its wreck, damage brings its own explosion.</summary>
    void Destroyed(bool blast)
    {
        is_destroyed = true;
        GameManager.humvee_destroyed++;
        LeaveWreck();
        if (blast && air_strike_explosion != null) Engine.Spawn(air_strike_explosion, Transform.Position, Quaternion.Identity);
        Engine.Despawn(SceneObject);
    }

    void LeaveWreck()
    {
        if (destroyed_car == null) return;
        var wreck = Engine.Spawn(destroyed_car, Transform.Position, Quaternion.Identity);
        // The wreck is spawned unrotated, then given the vehicle's angles so that it lies the way
        // the humvee was facing.
        wreck.Transform.LocalEulerAngles = Transform.LocalEulerAngles;
    }
}

/// <summary>
/// Rifle rounds ring off a vehicle's armour: the rifle's hit message is taken and does nothing, so
/// only rockets and air strikes hurt it.
/// </summary>
public class vehicle_armour : Component
{
    /// <summary>
    /// Health is lost through damage(int) on the controllers, a different method, so nothing taken
    /// here reaches total_health.
    /// </summary>
    public void damage_is(float amount) { }
}

/// <summary>Spins wheels while the humvee's agent is moving, by the distance driven.</summary>
public class wheel_spin : Component
{
    public Transform[] wheels = Array.Empty<Transform>();
    public float radius = 0.45f;
    Vector3 _last;
    bool _started;

    protected override void OnFrame()
    {
        var p = Transform.Position;
        // The first frame only records the position; measuring from the zero default would spin
        // the wheels by the distance to the world origin.
        if (!_started) { _started = true; _last = p; return; }
        float moved = Vector3.Distance(p, _last);
        _last = p;
        if (moved <= 0f) return;
        // Distance over radius is the angle in radians: 0.45 units on a 0.45 radius is 1 radian,
        // about 57.3 degrees. The radius must stay above zero.
        float degrees = moved / radius * (180f / MathF.PI);
        foreach (var w in wheels) w.Rotate(new Vector3(degrees, 0f, 0f));
    }
}
