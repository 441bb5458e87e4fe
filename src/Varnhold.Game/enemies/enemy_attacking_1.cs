/*
 * Drives a soldier's attack as a loop held in flags that OnFrame polls. A request to the
 * distributor is answered through next_pos_is, which starts the run; arrival starts the firing
 * series, and the end of the crouch asks for the next place. Follow and check_end_state keep in
 * step with the animator. While golden_effect_controller.is_golden_bullet is set, OnFrame does
 * nothing, so the whole loop stands still. Damage code reaches in through play_hit_2,
 * stop_movement and release_position.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The assault soldier in the fight: runs from attacking position to attacking position; at each it
/// pops up and fires a shot per cycle, 6 to 15 cycles, ducks, and asks for the next position.
/// Switched off until <see cref="enemy_movement2"/> hands over.
/// </summary>
public class enemy_attacking_1 : Component, IAssaultAttack, IAttacker
{
    public SceneObject? animtor_obj;
    public Animator? anim_controller;
    public Template? bullet_prefab;
    public Transform? bullet_fire_pos;
    public Transform? cam_transform;
    public int bullet_count;
    public NavAgent? agent;
    public position_distributor? pos_distributor;
    /// <summary>
    /// Index of the position held, handed back with the next request and on release; -1 until the
    /// first one arrives.
    /// </summary>
    public int mover_pos_number { get; set; } = -1;
    public Transform? target_transform { get; set; }
    /// <summary>
    /// These names must match the animator's states and also the case labels in check_end_state; a
    /// name changed here alone would leave that state's end unhandled.
    /// </summary>
    public string[] states = { "shooting_state", "crouch_state", "hit_state" };
    public string current_state_name = "";
    /// <summary>
    /// True while a followed state is awaited or playing; wait_for_anim_start tells the two apart.
    /// </summary>
    public bool waiting_end_state;
    public bool wait_for_anim_start;
    public int counter;
    public bool is_running;
    public int shoot_counter;
    public int max_shooting_allowed = 5;
    public Transform? player_transform;
    public bool golden_bullet_start;
    /// <summary>Flashed at every shot.</summary>
    public ParticleEmitter? muzzle_flash;

    static readonly int Running = Animator.StringToHash("running");
    static readonly int RandRunning = Animator.StringToHash("rand_running");
    static readonly int BeingHit = Animator.StringToHash("being_hit");
    static readonly int Hide = Animator.StringToHash("hide");
    static readonly int Attack = Animator.StringToHash("attack");
    static readonly int Shoot = Animator.StringToHash("shoot");

    public bool can_take_position => Component.Exists(this) && IsActiveAndEnabled;

    protected override void OnCreated() => FindParts();

    void FindParts()
    {
        // Fills empty fields only, so a reference set beforehand is kept, and the second call from
        // OnFirstFrame can find what OnCreated could not.
        agent ??= GetComponent<NavAgent>();
        pos_distributor ??= Engine.FindWithTag("dest_wand")?.GetComponent<position_distributor>();
    }

    protected override void OnFirstFrame()
    {
        FindParts();
        request_for_next_attacking_pos();
        player_transform = Engine.FindWithTag("Player")?.Transform;
        cam_transform = Engine.FindWithTag("MainCamera")?.Transform;
    }

    public void request_for_next_attacking_pos() => pos_distributor?.get_random_attacking_pos_2(this, mover_pos_number);

    public void next_pos_is(Transform position, int index)
    {
        target_transform = position;
        mover_pos_number = index;
        move_to_next_pos();
    }

    public void move_to_next_pos()
    {
        if (agent != null)
        {
            // The agent may still be halted by a hit or by stop_movement, so it is released before
            // it gets the new destination.
            agent.IsStopped = false;
            if (target_transform != null) agent.SetDestination(target_transform.Position);
        }
        is_running = true;
        anim_controller?.SetBool(Running, true);
        if (agent != null) agent.Speed = Random.Range(3.5f, 4.5f);
        anim_controller?.SetFloat(RandRunning, 0f);
    }

    protected override void OnFrame()
    {
        if (golden_effect_controller.is_golden_bullet) return;
        if (golden_bullet_start)
        {
            // First frame after golden mode: the agent that stop_movement halted is let go, once,
            // because the flag is cleared here.
            golden_bullet_start = false;
            if (agent != null) agent.IsStopped = false;
        }
        // The counter advances during a run, and the arrival test is made on the fifth frame,
        // which spares the other four.
        if (is_running && ++counter >= 5)
        {
            counter = 0;
            if (target_transform != null && enemy_movement2.Arrived(agent, target_transform.Position, Transform))
            {
                agent?.ResetPath();
                is_running = false;
                start_attack();
            }
        }
        if (waiting_end_state)
        {
            // The animator enters a requested state some time after its flags are set. Looking for
            // the end at once would take a state not yet entered for one already finished.
            if (wait_for_anim_start)
            {
                if (enemy_movement2.StateIs(anim_controller, current_state_name))
                {
                    wait_for_anim_start = false;
                    // Firing on entry gives one shot per pass through the shooting state.
                    if (current_state_name == states[0]) Fire();
                }
            }
            else check_end_state();
        }
    }

    void Follow(string state)
    {
        waiting_end_state = true;
        wait_for_anim_start = true;
        current_state_name = state;
    }

    public void start_attack()
    {
        is_running = false;
        // The upper bound is left out, so this gives 5 to 14. The series ends when shoot_counter
        // exceeds it: with 5, the sixth finished pass makes 6 > 5, so six shots are fired.
        max_shooting_allowed = Random.Range(5, 15);
        var a = anim_controller;
        a?.SetBool(Hide, true);
        a?.SetBool(Attack, true);
        a?.SetBool(Shoot, true);
        Follow(states[0]);
        FacePlayer();
    }

    public void check_end_state()
    {
        if (enemy_movement2.StateIs(anim_controller, current_state_name)) return;
        // Cleared before the switch, because Follow in a branch below sets it again; after the
        // crouch or a hit it stays false.
        waiting_end_state = false;
        var a = anim_controller;
        switch (current_state_name)
        {
            case "shooting_state":
                shoot_counter++;
                if (shoot_counter > max_shooting_allowed)
                {
                    shoot_counter = 0;
                    a?.SetBool(Shoot, false);
                    a?.SetBool(Hide, false);
                    a?.SetBool(Attack, false);
                    Follow(states[1]);
                }
                else Follow(states[0]);
                break;
            case "crouch_state":
                request_for_next_attacking_pos();
                break;
            case "hit_state":
                if (agent != null) agent.IsStopped = false;
                a?.SetBool(BeingHit, false);
                break;
        }
    }

    void FacePlayer()
    {
        if (player_transform == null) return;
        var p = player_transform.Position;
        // Levelled to the soldier's own height so that it turns without tilting. Equal points give
        // no direction to look in, hence the test below.
        p.Y = Transform.Position.Y;
        if (p != Transform.Position) Transform.LookAt(p);
    }

    void Fire()
    {
        FacePlayer();
        // This object is turned separately and levelled to its own height, since it may sit at a
        // different point from the soldier's transform.
        if (animtor_obj != null && player_transform != null)
        {
            var p = player_transform.Position;
            p.Y = animtor_obj.Transform.Position.Y;
            if (p != animtor_obj.Transform.Position) animtor_obj.Transform.LookAt(p);
        }
        if (golden_effect_controller.is_golden_bullet || bullet_prefab == null) return;
        var from = bullet_fire_pos?.Position ?? Transform.Position + new Vector3(0f, 1.4f, 0f);
        var bullet = Engine.Spawn(bullet_prefab, from, Quaternion.Identity);
        // Counted before AimPoint is asked, so shots 5, 10 and 15 go to the player's position and
        // those between are scattered.
        bullet_count++;
        var mover = bullet.GetComponent<enemy_bullet_mover>();
        if (mover != null)
        {
            var playerPos = player_transform?.Position ?? Vector3.Zero;
            // A missing or destroyed camera is replaced by the player's position, which then
            // becomes the centre of the scatter.
            var cam = cam_transform != null && SceneObject.Exists(cam_transform.SceneObject) ? cam_transform.Position : playerPos;
            mover.target = enemy_controller.AimPoint(Random, bullet_count, playerPos, cam);
            if (mover.target != from) bullet.Transform.Rotation = MathX.LookRotation(mover.target - from);
        }
        muzzle_flash?.Play();
    }

    public void play_hit_2()
    {
        // At a position the flag is pulsed for 0.2 seconds without Follow, which would overwrite
        // the shooting or crouch state being tracked and break off the series.
        if (!is_running)
        {
            anim_controller?.SetBool(BeingHit, true);
            Invoke(nameof(make_hit_false), 0.2f);
            return;
        }
        // On the run the agent halts until check_end_state sees hit_state end. is_running stays
        // true, so the soldier then goes on to the same target.
        if (agent != null) agent.IsStopped = true;
        anim_controller?.SetBool(BeingHit, true);
        Follow(states[2]);
    }

    public void make_hit_false() => anim_controller?.SetBool(BeingHit, false);

    public void stop_movement()
    {
        if (agent != null)
        {
            agent.Velocity = Vector3.Zero;
            agent.IsStopped = true;
        }
        golden_bullet_start = true;
    }

    public void start_movement()
    {
        if (agent != null) agent.IsStopped = false;
    }

    /// <summary>
    /// enemy_damage calls this at death, while the component is still enabled, to give the held
    /// index back.
    /// </summary>
    public void release_position() => pos_distributor?.release_attacking_pos(mover_pos_number);
}
