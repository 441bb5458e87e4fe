/*
 * Flies enemy projectiles and works the mounted guns. A shooter spawns a projectile and then sets
 * its target; OnActivated has noted the origin by then, the first OnFrame sets damage and heading,
 * and the frames move it until it stands on the target and is despawned. Contact with the player
 * deals damage on the way. enemy_weapon_controller waits for the player to come into range or for
 * start_firing, then shoots at its fire_rate; a gun with rockets draws its next weapon after each
 * series.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>An enemy bullet or rocket flying straight to its target point; hurts the player on the way through.</summary>
public class enemy_bullet_mover : Component
{
    /// <summary>
    /// Vector3.Zero means no target: OnFrame then leaves the projectile where it is.
    /// </summary>
    public Vector3 target;
    /// <summary>
    /// A bullet gets this anew from define_damage for each flight; a rocket keeps the value it was
    /// set up with.
    /// </summary>
    public float damage = 2f;
    public bool is_rocket;
    /// <summary>Where it was fired from; the player's damage arc points back there.</summary>
    public Vector3 origin;

    static readonly Message MakeDamage = Message.Get("make_damage");
    static readonly Message DamageFrom = Message.Get("damage_from");
    static readonly Message ShowExplosion = Message.Get("show_explosion");
    static readonly Message Active = Message.Get("Active");

    // Bullets are reused: what a fresh one does on its first frame, a reused one does on its first frame back.
    bool _fresh;

    protected override void OnActivated()
    {
        // Turning and damage wait for the first frame, because the shooters set target after
        // Engine.Spawn has returned.
        _fresh = true;
        // Shooters create projectiles at their muzzle.
        origin = Transform.Position;
    }

    void FirstFrameBack()
    {
        _fresh = false;
        if (!is_rocket) define_damage();
        if (target != Vector3.Zero && target != Transform.Position) Transform.LookAt(target);
    }

    /// <summary>
    /// Half the level, held between 2 and 5: level 2 gives 2, level 6 gives 3 and level 20 gives 5.
    /// </summary>
    public void define_damage() => damage = Math.Clamp(GameManager.level_no / 2, 2, 5);

    protected override void OnFrame()
    {
        if (_fresh) FirstFrameBack();
        if (target == Vector3.Zero) return;
        // The exact comparison works because MoveTowards returns the target itself once it is
        // within one step. At 60 frames a second a step is 2.5 units.
        if (Transform.Position != target)
        {
            Transform.Position = MathX.MoveTowards(Transform.Position, target, 150f * Time.DeltaTime);
            return;
        }
        if (is_rocket)
        {
            SceneObject.SendMessage(ShowExplosion, SendMessageOptions.DontRequireReceiver);
            // One of the four values 1 to 4 counts, so about a quarter of the rockets that reach
            // their target cost the player 7; the roll takes the place of a distance test.
            if (Random.Range(1, 5) == 3 && Engine.FindWithTag("Player") is { } player)
            {
                player.SendMessage(DamageFrom, origin, SendMessageOptions.DontRequireReceiver);
                player.SendMessage(MakeDamage, 7f);
            }
        }
        // A reused bullet waits at rest until its next shooter gives it a target.
        target = Vector3.Zero;
        Engine.Despawn(SceneObject);
    }

    protected override void OnTriggerContact(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        other.SceneObject.SendMessage(DamageFrom, origin, SendMessageOptions.DontRequireReceiver);
        other.SceneObject.SendMessage(MakeDamage, damage);
        // A bullet is not stopped by the contact: it flies on to its target and is despawned in
        // OnFrame.
        if (!is_rocket) return;
        SceneObject.SendMessage(ShowExplosion, SendMessageOptions.DontRequireReceiver);
        // A rocket that carries projectile_damage is despawned through this message.
        SceneObject.SendMessage(Active, SendMessageOptions.DontRequireReceiver);
    }
}

/// <summary>A mounted gun (helicopter, humvee): faces the player and fires bullets, or bullets and rockets by turns.</summary>
public class enemy_weapon_controller : Component
{
    public Transform? player;
    /// <summary>
    /// Read once at the start; the gun faces and fires at this point even if the player moves.
    /// </summary>
    public Vector3 player_pos;
    public int counter;
    public bool can_fire;
    /// <summary>
    /// Holds the time of the last shot; the next is due fire_rate seconds after it.
    /// </summary>
    public float next_fire_time;
    public float simple_fire_rate;
    public float rocket_fire_rate;
    public bool fire_rocket_on;
    public int number_of_fire;
    public InGameGUI? gui_script;
    public int bullet_counter;
    public float fire_rate = 0.04f;
    /// <summary>
    /// Range within which the gun opens fire by itself; left at 0, it waits for start_firing.
    /// </summary>
    public float min_distance;
    public Template? bullet_prefab;
    public Transform? bullet_pos;
    public bool has_rocket;
    public Template? rocket_prefab;

    static readonly Message PlayUnderHeavyFire = Message.Get("play_under_heavy_fire");

    protected override void OnFirstFrame()
    {
        player = Engine.FindWithTag("Player")?.Transform;
        if (player != null) player_pos = player.Position;
        if (has_rocket)
        {
            // The bullet rate is saved before fire_rate may be overwritten with the rocket's 3
            // seconds, since can_fire_change needs both to switch.
            simple_fire_rate = fire_rate;
            rocket_fire_rate = 3f;
            if (Random.Range(0, 2) == 1) { fire_rocket_on = true; fire_rate = 3f; }
            else { fire_rocket_on = false; fire_rate = simple_fire_rate; }
        }
        gui_script = Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
    }

    protected override void OnFrame()
    {
        // Without a GUI the gun stays idle, whereas enemy_controller then plays on.
        if (gui_script == null || gui_script.Mode != 0) return;
        Transform.LookAt(player_pos);
        if (can_fire) { shoot(); return; }
        if (++counter >= 5)
        {
            counter = 0;
            // Distance is measured from the root object, not from the gun. Nothing in this class
            // clears can_fire, so a gun that has opened fire goes on when the player leaves the
            // range.
            if (player != null && Vector3.Distance(player.Position, Transform.Root.Position) < min_distance) can_fire = true;
        }
    }

    public void start_firing() => can_fire = true;

    public void shoot()
    {
        // At 0.04 this allows up to 25 shots a second, and no more than one per frame.
        if (!(Time.Time > next_fire_time + fire_rate)) return;
        next_fire_time = Time.Time;
        var target = player_pos + new Vector3(Random.Range(0, 4), Random.Range(0, 4), 0f);
        var muzzle = bullet_pos?.Position ?? Transform.Position;
        if (has_rocket && fire_rocket_on)
        {
            if (rocket_prefab != null)
            {
                var rocket = Engine.Spawn(rocket_prefab, muzzle, Quaternion.Identity);
                var mover = rocket.GetComponent<enemy_bullet_mover>();
                if (mover != null) mover.target = target;
                rocket.Transform.LookAt(target);
            }
            number_of_fire++;
            // A rocket series is a single shot, so the weapon is drawn anew after it.
            can_fire_change(1);
        }
        else if (has_rocket)
        {
            Fire(bullet_prefab, muzzle, target);
            number_of_fire++;
            // Fifty bullets make a series, which lasts about two seconds at the least with a rate
            // of 0.04.
            can_fire_change(50);
            bullet_counter++;
            // bullet_counter is not reset, so the message goes out with the gun's first bullet
            // alone.
            if (bullet_counter == 1) Engine.FindWithTag("MainCamera")?.SendMessage(PlayUnderHeavyFire, SendMessageOptions.DontRequireReceiver);
        }
        else Fire(bullet_prefab, muzzle, target);
    }

    void Fire(Template? prefab, Vector3 muzzle, Vector3 target)
    {
        if (prefab == null) return;
        var b = Engine.Spawn(prefab, muzzle, Quaternion.Identity);
        var mover = b.GetComponent<enemy_bullet_mover>();
        if (mover != null) mover.target = target;
    }

    /// <summary>
    /// limit is the series length of the weapon just fired. The draw may pick the same weapon
    /// again, which simply starts another series from 0.
    /// </summary>
    public void can_fire_change(int limit)
    {
        if (number_of_fire < limit) return;
        number_of_fire = 0;
        if (Random.Range(0, 2) == 1) { fire_rocket_on = true; fire_rate = rocket_fire_rate; }
        else { fire_rocket_on = false; fire_rate = simple_fire_rate; }
    }
}
