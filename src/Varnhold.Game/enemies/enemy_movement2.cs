/*
 * Takes a soldier from strolling to the moment it starts to fight. The stroll is a loop: a
 * request, an answer in next_pos_is, the walk, arrival in OnFrame, an idle animation and a new
 * request when that ends. Animations are tracked by name: Follow records a state, OnFrame waits
 * for it to begin and then to end, and check_end_state picks the next step. start_action and
 * hit_play_2 break the loop and lead towards HandOver, which disables this component and enables
 * the attacking one. Positions are claimed in the distributor's pos_free_lock_wand.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The assault soldier before the fight: strolls between wandering positions and idles at each.
/// Alarmed or hit, it plays a reaction and hands over to <see cref="enemy_attacking_1"/>.
/// </summary>
public class enemy_movement2 : Component, IAssaultMovement, IAssaultWanderer
{
    public Animator? anim_controller;
    public NavAgent? agent;
    public position_distributor? normal_pos_distributor;
    public int mover_pos_number = -1;
    public Vector3 target_transform;
    public bool is_normal_moving;
    /// <summary>
    /// play_idle_anim, hit_play_2 and FirstReaction pick from here by index, while check_end_state
    /// matches the same names as literals, so a change must be made in both.
    /// </summary>
    public string[] states = { "idle_state", "hit_state", "first_reaction_state", "hit_state_2" };
    public string current_state_name = "";
    public bool waiting_end_state;
    public bool wait_for_anim_start;
    /// <summary>
    /// Set when the first reaction starts and not cleared here; it keeps that reaction from playing
    /// twice.
    /// </summary>
    public bool is_chukanna;
    public bool is_hitted;
    public int counter;
    public bool golden_bullet_start;

    static readonly int MoverSpeed = Animator.StringToHash("mover_speed");
    static readonly int RandIdle = Animator.StringToHash("rand_idle");
    static readonly int RandReaction = Animator.StringToHash("rand_reaction");
    static readonly int BeingHit = Animator.StringToHash("being_hit");
    static readonly int BeingReact = Animator.StringToHash("being_react");
    static readonly int Running = Animator.StringToHash("running");

    // Every wandering position was held when one was drawn: ask again next frame rather than draw for ever.
    bool _askAgain;

    protected override void OnCreated() => FindParts();

    /// <summary>
    /// Fills only what is still missing. It runs at creation and again on the first frame, which
    /// gives a distributor not found at first a second try.
    /// </summary>
    void FindParts()
    {
        agent ??= GetComponent<NavAgent>();
        normal_pos_distributor ??= Engine.FindWithTag("dest_wand")?.GetComponent<position_distributor>();
    }

    protected override void OnFirstFrame()
    {
        FindParts();
        Invoke(nameof(request_for_next_pos), Random.Range(0.01f, 0.3f));
    }

    public void request_for_next_pos() => normal_pos_distributor?.get_random_pos_2(this, mover_pos_number);

    public void next_pos_is(Vector3 position, int index)
    {
        var d = normal_pos_distributor!;
        // In pos_free_lock_wand true means held. With {true, false, true} and index 0, IndexOf
        // finds the free slot 1 and another draw is made; with all three true it returns -1 and
        // the retry waits for the next frame. An index outside the array is accepted without a
        // claim.
        if (index >= 0 && index < d.pos_free_lock_wand.Length && d.pos_free_lock_wand[index])
        {
            if (Array.IndexOf(d.pos_free_lock_wand, false) >= 0) d.get_random_pos_2(this, -1);
            else _askAgain = true;
            return;
        }
        if (index >= 0 && index < d.pos_free_lock_wand.Length) d.pos_free_lock_wand[index] = true;
        target_transform = position;
        mover_pos_number = index;
        move_to_next_pos();
    }

    public void move_to_next_pos()
    {
        if (agent != null)
        {
            agent.IsStopped = false;
            agent.SetDestination(target_transform);
            agent.Speed = Random.Range(1.1f, 1.9f);
        }
        // mover_speed doubles as a state mark: 0.2 while walking, 0.1 while idling, and Idling
        // tests for less than 0.11.
        anim_controller?.SetFloat(MoverSpeed, 0.2f);
        is_normal_moving = true;
    }

    protected override void OnFrame()
    {
        if (golden_effect_controller.is_golden_bullet) return;
        if (golden_bullet_start)
        {
            golden_bullet_start = false;
            if (agent != null) agent.IsStopped = false;
        }
        if (_askAgain)
        {
            _askAgain = false;
            normal_pos_distributor?.get_random_pos_2(this, -1);
        }
        // counter rises only while walking, because the && stops before it otherwise; every fifth
        // such frame tests for arrival.
        if (is_normal_moving && ++counter >= 5)
        {
            counter = 0;
            if (Arrived(agent, target_transform))
            {
                agent?.ResetPath();
                is_normal_moving = false;
                play_idle_anim();
            }
        }
        if (waiting_end_state)
        {
            if (wait_for_anim_start)
            {
                // The state must be seen to begin first. Otherwise check_end_state would find
                // another state playing and treat the animation as over before it started.
                if (StateIs(anim_controller, current_state_name)) wait_for_anim_start = false;
            }
            else check_end_state();
        }
    }

    /// <summary>
    /// Within 0.2 units of the point, or at the end of the path when the grid could only lead to the
    /// reachable point nearest to it (a spot tucked against cover); otherwise such a soldier would walk on the spot for ever.
    /// </summary>
    internal static bool Arrived(NavAgent? agent, Vector3 point, Transform? self = null)
    {
        // Without an agent the answer depends on self; the call in OnFrame passes none and so gets
        // false.
        if (agent == null) return self != null && Vector3.Distance(self.Position, point) <= 0.2f;
        return Vector3.Distance(agent.Transform.Position, point) <= 0.2f || agent.HasArrived;
    }

    internal static bool StateIs(Animator? anim, string name) => anim != null && anim.GetCurrentState(0).IsName(name);

    public void play_idle_anim()
    {
        if (anim_controller != null)
        {
            anim_controller.SetFloat(RandIdle, Random.Range(0, 3));
            anim_controller.SetFloat(MoverSpeed, 0.1f);
        }
        Follow(states[0]);
    }

    void Follow(string state)
    {
        waiting_end_state = true;
        wait_for_anim_start = true;
        current_state_name = state;
    }

    public void check_end_state()
    {
        if (StateIs(anim_controller, current_state_name)) return;
        // Cleared before the switch because a branch may call Follow, which sets it again for the
        // next animation.
        waiting_end_state = false;
        var a = anim_controller;
        switch (current_state_name)
        {
            case "idle_state":
                a?.SetFloat(MoverSpeed, 0.2f);
                request_for_next_pos();
                break;
            case "hit_state":
                a?.SetBool(BeingHit, false);
                // Hit in the middle of its first reaction, the soldier has nothing left to play: it
                // goes to the fight rather than stand in the field for the rest of the mission.
                if (is_chukanna)
                {
                    a?.SetBool(BeingReact, false);
                    HandOver();
                }
                else FirstReaction();
                break;
            case "first_reaction_state":
                a?.SetBool(BeingReact, false);
                HandOver();
                break;
            case "hit_state_2":
                a?.SetFloat(MoverSpeed, 0.2f);
                a?.SetBool(BeingHit, false);
                HandOver();
                break;
        }
    }

    bool Idling => anim_controller != null && anim_controller.GetFloat(MoverSpeed) < 0.11f;

    public void hit_play_2()
    {
        is_hitted = true;
        // is_normal_moving stays true when start_action begins the reaction, so a hit during it
        // also comes this way and ends in the is_chukanna branch of check_end_state.
        if (is_normal_moving)
        {
            if (agent != null && agent.HasPath) agent.IsStopped = true;
            is_normal_moving = false;
            anim_controller?.SetBool(BeingHit, true);
            Follow(states[1]);
        }
        else if (Idling)
        {
            anim_controller?.SetBool(BeingHit, true);
            Follow(states[3]);
        }
    }

    void FirstReaction()
    {
        if (is_chukanna) return;
        is_chukanna = true;
        anim_controller?.SetBool(BeingReact, true);
        anim_controller?.SetFloat(RandReaction, Random.Range(0, 3) == 1 ? 1f : 0f);
        Follow(states[2]);
    }

    /// <summary>The fight begins: this phase ends and the attacking one takes the soldier on. The wandering position stays held.</summary>
    void HandOver()
    {
        Enabled = false;
        var attack = GetComponent<enemy_attacking_1>();
        if (attack != null) attack.Enabled = true;
    }

    public void start_action()
    {
        // After a hit, the animation started by hit_play_2 decides what follows, and an alarm must
        // not start a reaction over it.
        if (is_hitted) return;
        if (is_normal_moving)
        {
            if (agent != null && agent.HasPath) agent.IsStopped = true;
            FirstReaction();
        }
        else if (Idling)
        {
            anim_controller!.SetFloat(MoverSpeed, 0.2f);
            anim_controller.SetBool(Running, true);
            anim_controller.SetBool(BeingHit, false);
            HandOver();
        }
    }

    public void stop_movement()
    {
        if (agent != null) agent.IsStopped = true;
        // Lets OnFrame restart the agent on the first frame after is_golden_bullet turns false,
        // without a call to start_movement.
        golden_bullet_start = true;
    }

    public void start_movement()
    {
        if (agent != null) agent.IsStopped = false;
    }

    /// <summary>
    /// The claim made in next_pos_is outlasts the hand-over; this call is what gives the slot back.
    /// </summary>
    public void release_position() => normal_pos_distributor?.release_wand_pos(mover_pos_number);
}
