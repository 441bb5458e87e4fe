/*
 * Animates, aims and kills a soldier through named clips. OnFirstFrame must run before
 * start_shooting, since it sets is_running and starts the waiting clip. A paratrooper is lifted in
 * OnCreated, sinks in OnFrame and begins firing through a routine after landing; a rifleman waits
 * for start_shooting. From then on OnFrame restarts the firing clip when it has run out and sends
 * a bullet with it. The damage methods lower health through Hurt and end in Death, which schedules
 * the removal. projectile_damage carries the value that OnTriggerContact reads.
 */
using System.Collections;
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The rifleman and the paratrooper: a complete soldier animated by named clips. The rifleman
/// stays where it was created and fires; the paratrooper drops in from above first.
/// </summary>
public class enemy_controller : Component
{
    public SceneObject? player;
    /// <summary>
    /// Read once in OnFirstFrame, so facing and aim keep to where the player stood then.
    /// </summary>
    public Vector3 player_pos;
    public Transform? cam_transform;
    public dest_positions? dest_script;
    public NavAgent? agent;
    public bool is_running;
    public string current_animation = "";
    public bool is_dead;
    public Vector3 target_point;
    public int counter;
    public int health_value = 100;
    /// <summary>
    /// Keeps a kill from being counted twice, while is_dead stops the per-frame work.
    /// </summary>
    public bool is_soldier_dead;
    public int bullet_count;
    public InGameGUI? gui_script;
    public int my_pos_id = -1;
    /// <summary>Clip names: 4 death, 5 firing, 6 blast death, 7 the clip looped before firing.</summary>
    public string[] animations = Array.Empty<string>();
    public AnimationPlayer? anim;
    public Template? bullet_prefab;
    public Transform? bullet_fire_pos;
    public Template? blood_prefab;
    public Transform? blood_ins_pos;
    public Template? air_strike_explosion;
    public SceneObject? arrow_ptr;
    public SceneObject? health_dis_contrl;
    public bool is_paratrooper;
    public SceneObject? parachute_obj;
    public Rigidbody? gameobject_rigid;

    static readonly Message ChangeHealth = Message.Get("change_health");
    static readonly Message Explode = Message.Get("explode");
    static readonly Message Active = Message.Get("Active");

    /// <summary>
    /// An index past the end gives an empty name instead of an exception, so a soldier set up with
    /// fewer clips still runs.
    /// </summary>
    string Clip(int i) => i < animations.Length ? animations[i] : "";

    protected override void OnCreated()
    {
        if (!is_paratrooper) return;
        // The landing point is taken before the lift; in the other order the soldier would land 50
        // units too high.
        target_point = Transform.Position - new Vector3(0f, 0.3f, 0f);
        Transform.Position += new Vector3(0f, 50f, 0f);
    }

    protected override void OnFirstFrame()
    {
        player = Engine.FindWithTag("Player");
        if (player != null) player_pos = player.Transform.Position;
        cam_transform = Engine.FindWithTag("MainCamera")?.Transform;
        dest_script = Engine.FindWithTag("dest_pos")?.GetComponent<dest_positions>();
        is_running = true;
        if (!is_paratrooper) target_point = Vector3.Zero;
        Play(Clip(7), 0.01f);
        gui_script = Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        if (GameManager.level_no <= 9 && arrow_ptr != null) arrow_ptr.SetActive(true);
        // A random heading to begin with; FacePlayer replaces it once the descent or the firing
        // starts.
        Transform.Rotation = MathX.Euler(0f, Random.Range(0, 360), 0f);
        gameobject_rigid = GetComponent<Rigidbody>();
    }

    void Play(string clip, float fade)
    {
        current_animation = clip;
        anim?.CrossFade(clip, fade);
    }

    void FacePlayer()
    {
        var p = player_pos;
        p.Y = Transform.Position.Y;
        Transform.LookAt(p);
    }

    protected override void OnFrame()
    {
        // With no GUI in the scene the game counts as being played.
        bool playing = gui_script == null || gui_script.Mode == 0;
        if (is_dead || !playing)
        {
            // A paratrooper killed in the air must fall: the parachute goes and gravity takes
            // over. The tests on ActiveSelf and UseGravity let later frames skip work already
            // done.
            if (is_dead && is_paratrooper)
            {
                if (parachute_obj != null && parachute_obj.ActiveSelf) parachute_obj.SetActive(false);
                if (gameobject_rigid != null && !gameobject_rigid.UseGravity)
                {
                    gameobject_rigid.IsKinematic = false;
                    gameobject_rigid.UseGravity = true;
                }
            }
            return;
        }

        if (is_running)
        {
            if (is_paratrooper && ++counter >= 5)
            {
                counter = 0;
                // One step per five frames, each sized by a single frame's time, makes 45 come to
                // about 9 units a second at a steady frame rate; the 50 units down take roughly
                // 5.6 seconds.
                Transform.Position = MathX.MoveTowards(Transform.Position, target_point, 45f * Time.DeltaTime);
                FacePlayer();
                if (Vector3.Distance(Transform.Position, target_point) <= 0.2f)
                {
                    StartRoutine(start_shooting_paraTrooper());
                    parachute_obj?.SetActive(false);
                }
            }
        }
        else FacePlayer();

        // The clip sets the rhythm of fire. start_shooting changes the name without playing it, so
        // the next frame finds the clip not playing, fades it in and fires; the same happens when
        // the clip runs out. In golden mode the clip restarts without a bullet.
        if (anim != null && current_animation.Length > 0 && !anim.IsPlaying(current_animation))
        {
            anim.CrossFade(current_animation, 0.01f);
            if (current_animation == Clip(5) && !golden_effect_controller.is_golden_bullet) FireOne();
        }
    }

    void FireOne()
    {
        if (bullet_prefab == null) return;
        var muzzle = bullet_fire_pos?.Position ?? Transform.Position + new Vector3(0, 1.4f, 0);
        var bullet = Engine.Spawn(bullet_prefab, muzzle, Quaternion.Identity);
        var mover = bullet.GetComponent<enemy_bullet_mover>();
        bullet_count++;
        if (mover == null) return;
        // Without a camera the scatter centres on the stored player position.
        mover.target = AimPoint(Random, bullet_count, player_pos, cam_transform?.Position ?? player_pos);
    }

    /// <summary>Where a soldier's bullet goes: every fifth straight at where the player stood, the rest scattered about the camera.</summary>
    internal static Vector3 AimPoint(GameRandom random, int bulletCount, Vector3 playerPos, Vector3 camera)
        => bulletCount % 5 == 0
            ? playerPos
            : new Vector3(camera.X + random.Range(-2, 2), camera.Y + random.Range(-1.5f, 0.5f), camera.Z);

    public void start_shooting()
    {
        // A paratrooper ignores this call, as its own landing routine decides when it fires.
        if (is_paratrooper) return;
        is_running = false;
        current_animation = Clip(5);
    }

    public IEnumerator start_shooting_paraTrooper()
    {
        // Half a second passes on the ground before firing; is_running stays true meanwhile, which
        // keeps the waiting clip going.
        yield return new WaitSeconds(0.5f);
        is_running = false;
        current_animation = Clip(5);
    }

    public void my_spawn_id(int id) => my_pos_id = id;

    // ---- damage ----

    void Hurt(int amount)
    {
        // Health may drop well below zero, as with the 1000 of an air strike;
        // health_bar_controller clamps what it shows.
        health_value -= amount;
        health_dis_contrl?.SendMessage(ChangeHealth, health_value);
        if (blood_prefab != null) Engine.Spawn(blood_prefab, blood_ins_pos?.Position ?? Transform.Position, Quaternion.Identity);
    }

    void DieWith(string clip, float fade)
    {
        // With this set, OnFrame returns early; otherwise it would start the death clip again when
        // it ended.
        is_dead = true;
        Play(clip, fade);
        Death();
    }

    protected override void OnTriggerContact(Collider other)
    {
        if (!other.SceneObject.CompareTag("Bullet")) return;
        var projectile = other.GetComponent<projectile_damage>();
        // A bullet without projectile_damage costs 50, so two of them bring 100 health to 0 and
        // kill.
        int dmg = projectile?.damage ?? 50;
        Hurt(dmg);
        // A heavy projectile also reaches other soldiers. The blast centre is this soldier's
        // position, and explode checks whether its own soldier is within 15 units. explode sends
        // nothing on, so the blast does not chain.
        if (projectile != null && dmg > 80)
        {
            foreach (var s in Engine.FindAllWithTag("enemy_soldier"))
                if (s != SceneObject) s.SendMessage(Explode, Transform.Position, SendMessageOptions.DontRequireReceiver);
        }
        if (health_value <= 0 && !is_soldier_dead)
        {
            is_dead = true;
            anim?.Stop();
            Play(Clip(4), 0.1f);
            Death();
            other.SceneObject.SendMessage(Active, SendMessageOptions.DontRequireReceiver);
        }
    }

    public void damage_is(float amount)
    {
        if (is_soldier_dead) return;
        // The cast drops the fraction: 33.9 costs 33.
        Hurt((int)amount);
        if (health_value <= 0) DieWith(Clip(4), 0.01f);
    }

    public void damage()
    {
        if (is_soldier_dead) return;
        // This kills from the default 100; the test below matters for a soldier set up with more
        // than 200.
        Hurt(200);
        if (health_value <= 0) DieWith(Clip(4), 0.01f);
    }

    public void explode(Vector3 point)
    {
        if (is_soldier_dead) return;
        if (Vector3.Distance(Transform.Position, point) > 15f) return;
        // The body is handed to physics before health is checked, so a soldier that survives the
        // blast gets gravity too.
        if (gameobject_rigid != null)
        {
            gameobject_rigid.IsKinematic = false;
            gameobject_rigid.UseGravity = true;
        }
        Hurt(100);
        if (health_value <= 0)
        {
            var blast = anim?[Clip(6)];
            if (blast != null) blast.Speed = 0.8f;
            DieWith(Clip(6), 0.01f);
        }
    }

    public void die_with_air_strike()
    {
        if (is_soldier_dead) return;
        Hurt(1000);
        if (health_value <= 0) DieWith(Clip(4), 0.01f);
        // The explosion appears even if the soldier had more than 1000 health and lives on.
        if (air_strike_explosion != null) Engine.Spawn(air_strike_explosion, Transform.Position, Quaternion.Identity);
    }

    /// <summary>
    /// Caught close to an exploding barrel: thrown by the blast and killed, as the walking soldiers
    /// are, with the blast-death clip.
    /// </summary>
    public void die_with_barrel_explosion()
    {
        if (is_soldier_dead) return;
        if (gameobject_rigid != null)
        {
            gameobject_rigid.IsKinematic = false;
            gameobject_rigid.UseGravity = true;
        }
        Hurt(1000);
        var blast = anim?[Clip(6)];
        if (blast != null) blast.Speed = 0.8f;
        // There is no health test here: unlike the air strike, the barrel kills whatever health is
        // left.
        DieWith(Clip(6), 0.01f);
    }

    void Death()
    {
        is_soldier_dead = true;
        // The new tag takes the body out of the enemy_soldier search that spreads a blast.
        Tag = "dead_soldier";
        GameManager.soldier_killed++;
        Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>()?.update_soldier_killed();
        // The body stays for four seconds, during which OnFrame does no more than let a dead
        // paratrooper drop.
        Engine.Destroy(SceneObject, 4f);
    }
}

/// <summary>Damage carried by a projectile tagged "Bullet" (the player's rockets, the enemies' rockets).</summary>
public class projectile_damage : Component
{
    /// <summary>
    /// The default lies above the 80 at which OnTriggerContact spreads a hit to soldiers nearby.
    /// </summary>
    public int damage = 100;
    public Template? explosion_prefab;
    bool _shown;

    // Enemy rockets are reused copies: each flight may show its explosion once.
    protected override void OnActivated() => _shown = false;

    /// <summary>
    /// An enemy rocket can ask for this both on touching the player and on reaching its target; the
    /// flag lets the first request through and drops the second.
    /// </summary>
    public void show_explosion()
    {
        if (_shown) return;
        _shown = true;
        if (explosion_prefab != null) Engine.Spawn(explosion_prefab, Transform.Position, Quaternion.Identity);
    }

    /// <summary>The projectile has done its work: a reused copy goes back for the next shot, any other is removed.</summary>
    public void Active() => Engine.Despawn(SceneObject);
}
