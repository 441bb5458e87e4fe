/*
 * Drives a walking soldier through the numbered steps of OnFrame, each gated by flags that other
 * steps, the alarm or the animator's state tags set. While calm, the soldier gets a point from
 * pos_dest, walks there, plays one of two looks and asks again. start_firing switches it to firing
 * mode, where dest_positions_script supplies positions and set_next_firing_pos_for_firing sends
 * the agent off after a short delay. The order of the steps matters, because a flag or count set
 * in one is often read further down in the same frame.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The walking soldier: strolls between wandering positions and looks around until alarmed, then
/// runs between firing positions, cycling in and out of its firing stand, and moves on after 15 exits.
/// </summary>
public class enemy_movement1 : Component, IWanderingMover, IFiringMover
{
    public Animator? anim;
    public Transform? player_look_pos;
    public position_distributor? pos_dest;
    public dest_positions? dest_positions_script;
    public enemy_damage? en_dam;
    public Vector3 target_point_wand;
    public Vector3 target_point_firing;
    public NavAgent? navmesh;
    public int recieve_pos_wand { get; set; } = -1;
    public int recieve_pos_firing = -1;
    public bool stop_next_pos;
    public int counter;
    public int counter_firing_mode;
    public int counter_pillar;
    public bool seeing_around;
    public bool is_soldier_dead;
    /// <summary>
    /// True until the first alarm, despite its name: start_firing draws a firing position only
    /// while this holds, then clears it.
    /// </summary>
    public bool is_firing_mode_already_on = true;
    public bool crouching;
    public int fifteen_times;
    public bool firing_mode_activated { get; set; }
    public int altering_look_here_there;
    public Vector3 target_transform { get; set; }
    public Transform? target_transform_for_firing;
    public bool pillar_bool;
    public target_properties? target_pro_script;
    public int fifteen_times_pillar;
    public bool one_time;
    public bool pillar_check;
    public Vector3 rec_pos_pillar;
    public bool firsttime_look_towards_player_bool = true;

    // Which look is running, so its end can be told apart from the other one.
    string _lookTag = "";
    string _lookParam = "";

    protected override void OnFirstFrame()
    {
        anim = GetComponentInChildren<Animator>();
        navmesh = GetComponent<NavAgent>();
        en_dam = GetComponent<enemy_damage>();
        pos_dest = Engine.FindWithTag("dest_wand")?.GetComponent<position_distributor>();
        player_look_pos = Engine.FindWithTag("Player")?.Transform;
        get_destination_position_script();
        pos_dest?.get_random_position(this, recieve_pos_wand);
    }

    public void get_destination_position_script()
    {
        dest_positions_script ??= Engine.FindWithTag("dest_pos")?.GetComponent<dest_positions>();
    }

    /// <summary>
    /// Tests layer 0 only; without an animator the answer is false, which the steps below read as
    /// not being in that state.
    /// </summary>
    bool StateTag(string tag) => anim != null && anim.GetCurrentState(0).IsTag(tag);
    void Set(string p, bool v) => anim?.SetBool(p, v);
    float DistanceTo(Vector3 p) => Vector3.Distance(Transform.Position, p);

    void StopAgent()
    {
        if (navmesh == null) return;
        navmesh.ResetPath();
        navmesh.IsStopped = true;
    }

    /// <summary>
    /// Levels the target to the soldier's own height first, so the turn is about the vertical axis
    /// and the body does not tilt.
    /// </summary>
    void FacePlayer()
    {
        if (player_look_pos == null) return;
        var target = player_look_pos.Position;
        target.Y = Transform.Position.Y;
        Transform.LookAt(target);
    }

    /// <summary>Turns to the player at the next exit from a firing stand; each alarm arms it again.</summary>
    void FacePlayerOnce()
    {
        if (!firsttime_look_towards_player_bool) return;
        FacePlayer();
        firsttime_look_towards_player_bool = false;
    }

    protected override void OnFrame()
    {
        // 0. death
        if (en_dam != null && en_dam.is_dead && !is_soldier_dead)
        {
            // Must be set before the call: stop_nav_mesh reads it to choose between pausing the
            // agent and removing it.
            is_soldier_dead = true;
            stop_nav_mesh();
        }
        if (is_soldier_dead) return;

        // 1. wandering arrival
        if (++counter >= 5)
        {
            counter = 0;
            if (DistanceTo(target_point_wand) <= 1f && !seeing_around && !firing_mode_activated)
            {
                StopAgent();
                if (altering_look_here_there == 1) { Set("idle_look", true); _lookParam = "idle_look"; _lookTag = "idle_look_tag"; }
                else { Set("look_here_there", true); _lookParam = "look_here_there"; _lookTag = "look_here_there_tag"; }
                // seeing_around waits until the animator shows the look. Set any earlier, step 2
                // would find the tag missing and take the look as finished. Until then this block
                // repeats every fifth frame, with the agent stopped in range.
                if (StateTag(_lookTag)) seeing_around = true;
            }
        }

        // 2. look end
        if (seeing_around && !StateTag(_lookTag))
        {
            // Also reached when an alarm ends the look; the position asked for below is then
            // ignored, since set_next_firing_pos returns at once in firing mode.
            seeing_around = false;
            Set(_lookParam, false);
            altering_look_here_there = altering_look_here_there == 1 ? 0 : 1;
            pos_dest?.get_random_position(this, recieve_pos_wand);
        }

        // 3. firing-position arrival
        if (++counter_firing_mode >= 5)
        {
            // An exit from the stand clears crouching in step 8 while the soldier stays in range,
            // so this step raises crouch again at a blocker. That closes the firing cycle until
            // step 9 sends the soldier on.
            counter_firing_mode = 0;
            if (target_transform_for_firing != null && DistanceTo(target_point_firing) <= 1f && !crouching)
            {
                StopAgent();
                Set("after_fire_simple_run", false);
                Set("scared_run", false);
                var props = target_transform_for_firing.SceneObject.GetComponent<target_properties>();
                if (props != null && props.is_blocker)
                {
                    Set("crouch", true);
                    Set("one_frame", true);
                    Set("after_fire_simple_run", false);
                }
                if (props != null && props.is_pillar)
                {
                    target_pro_script = props;
                    Set("crouch", false);
                    Set("idle_pillar", true);
                    StopAgent();
                    // Pillar mode starts only when the idle_for_pillar state is showing; steps 4
                    // to 6 stay off until then.
                    if (StateTag("idle_for_pillar")) pillar_bool = true;
                }
                if (StateTag("firing_stand_tag")) crouching = true;
            }
        }

        // 4. pillar run start
        if (pillar_bool && !one_time)
        {
            // Asks the pillar for the point to run to. Without a pillar script the present
            // position is used, and step 5 finds the soldier already there.
            rec_pos_pillar = target_pro_script?.get_pillar_new_destination() ?? Transform.Position;
            if (navmesh != null)
            {
                navmesh.ResetPath();
                navmesh.SetDestination(rec_pos_pillar);
                navmesh.IsStopped = false;
            }
            Set("idle_pillar", false);
            Set("after_pillar_run", true);
            one_time = true;
        }

        // 5. pillar run arrival
        if (pillar_bool)
        {
            if (++counter_pillar >= 5)
            {
                counter_pillar = 0;
                if (DistanceTo(rec_pos_pillar) < 2f)
                {
                    FacePlayer();
                    StopAgent();
                    Set("after_pillar_run", false);
                    Set("start_fire_for_pillar", true);
                    Set("one_frame", true);
                }
                // pillar_check marks that the stand has been reached, so the frames of running and
                // waiting before it do not count in step 6.
                if (StateTag("firing_stand_tag")) pillar_check = true;
            }
        }
        else counter_pillar++;

        // 6. pillar fire count: frames spent outside the firing stand
        if (pillar_bool && pillar_check && !StateTag("firing_stand_tag"))
        {
            FacePlayerOnce();
            // Adds one for each frame out of the stand, not one per exit as step 8 does: exits
            // lasting 6 and 9 frames already make 15.
            fifteen_times_pillar++;
            Set("crouch", false);
        }

        // 7. leave the pillar
        if (fifteen_times_pillar == 15)
        {
            // The test for exactly 15 cannot be jumped over, because step 6 adds at most one per
            // frame and this runs in the same frame.
            fifteen_times_pillar = 0;
            pillar_bool = false;
            RunToNextFiringPosition();
        }

        // 8. firing cycle count: each exit from the stand is one cycle
        if (crouching && !StateTag("firing_stand_tag"))
        {
            FacePlayerOnce();
            // Clearing crouching makes one exit count once, however many frames it lasts; step 3
            // sets it again at the next stand.
            crouching = false;
            fifteen_times++;
            Set("crouch", false);
        }

        // 9. leave the firing position
        if (fifteen_times == 15)
        {
            fifteen_times = 0;
            crouching = false;
            RunToNextFiringPosition();
        }
    }

    /// <summary>Leaving a position (pillar or plain): the run animation at speed 4 towards a new firing position.</summary>
    void RunToNextFiringPosition()
    {
        Set("one_frame", false);
        Set("start_fire_for_pillar", false);
        Set("after_fire_simple_run", true);
        if (navmesh != null) navmesh.Speed = 4f;
        dest_positions_script?.get_random_position_for_firing(this, recieve_pos_firing);
    }

    public void stop_nav_mesh()
    {
        if (navmesh == null || !navmesh.HasPath) return;
        navmesh.IsStopped = true;
        navmesh.ResetPath();
        // A living soldier keeps its agent and can be sent on again. A dead one loses it: the
        // field is nulled so that the null checks elsewhere skip it, and the component is switched
        // off.
        if (!is_soldier_dead) return;
        navmesh.Enabled = false;
        Destroy(navmesh);
        navmesh = null;
        Enabled = false;
    }

    public void start_firing()
    {
        Set("after_fire_simple_run", false);
        Set("look_here_there", false);
        Set("idle_look", false);
        Set("scared_run", true);
        firsttime_look_towards_player_bool = true;
        firing_mode_activated = true;
        stop_next_pos = true;
        // Later alarms refresh the animator flags and the turn to the player but draw no new
        // position, so repeated calls do not pull the soldier from place to place.
        if (is_firing_mode_already_on)
        {
            get_destination_position_script();
            is_firing_mode_already_on = false;
            firsttime_look_towards_player_bool = true;
            dest_positions_script?.get_random_position_for_firing(this, recieve_pos_firing);
        }
    }

    public void set_next_firing_pos_for_firing(Transform position, int index)
    {
        recieve_pos_firing = index;
        target_transform_for_firing = position;
        // The move runs 0.1 seconds later and reads the field then, so a second position given in
        // between replaces the first.
        Invoke(nameof(move_firing_positions), 0.1f);
    }

    public void move_firing_positions()
    {
        if (target_transform_for_firing == null) return;
        if (firing_mode_activated) Set("scared_run", true);
        Set("crouch", false);
        var p = target_transform_for_firing.Position;
        navmesh?.SetDestination(p);
        crouching = false;
        if (navmesh != null) navmesh.IsStopped = false;
        target_point_firing = p;
    }

    public void move_next_target()
    {
        if (stop_next_pos) return;
        navmesh?.SetDestination(target_transform);
        if (navmesh != null) navmesh.IsStopped = false;
        target_point_wand = target_transform;
    }

    /// <summary>
    /// Takes a wandering position, whatever the name suggests. In firing mode it returns before
    /// storing anything, so index and target stay as they were.
    /// </summary>
    public void set_next_firing_pos(Vector3 position, int index)
    {
        if (firing_mode_activated) return;
        recieve_pos_wand = index;
        target_transform = position;
        move_next_target();
    }

    public void golden_shot_stop_navmesh_agent() => StopAgent();
}
