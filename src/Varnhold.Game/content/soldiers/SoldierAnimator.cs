using Varnhold.Platform;
using C = Varnhold.Game.SoldierClips;

namespace Varnhold.Game;

/// <summary>
/// The walking soldier's state machine. Its bool parameters are the ones <see cref="enemy_movement1"/>
/// sets; the tags are the ones it watches. Looks are one-shots that end in a plain idle, so their end
/// is seen; every firing stand alternates with a short untagged re-aim, so a soldier standing at a
/// firing position goes in and out of "firing_stand_tag" for as long as it stays.
/// </summary>
public static class SoldierAnimator
{
    public const string IdleLookTag = "idle_look_tag";
    public const string LookHereThereTag = "look_here_there_tag";
    public const string PillarTag = "idle_for_pillar";
    public const string FiringTag = "firing_stand_tag";

    /// <summary>Ground speed of the soldier, set by <see cref="soldier_gait"/>; scales the gait clips.</summary>
    public const string MoveSpeed = "move_speed";

    /// <summary>The parameters the walking soldier's movement sets, plus "dead".</summary>
    public static readonly string[] BoolParameters =
    {
        "idle_look", "look_here_there", "scared_run", "after_fire_simple_run", "crouch", "one_frame",
        "idle_pillar", "after_pillar_run", "start_fire_for_pillar", "dead",
    };

    static readonly Lazy<AnimatorController> Shared = new(Build);

    /// <summary>One controller serves every walking soldier.</summary>
    public static AnimatorController Walker => Shared.Value;

    public static AnimatorController Build()
    {
        var c = new AnimatorController("walking_soldier");
        foreach (var p in BoolParameters) c.AddBool(p);
        c.AddFloat(MoveSpeed, C.WalkSpeed);
        var L = c.BaseLayer;

        var walk = L.AddState("walk", C.Get(C.Walk)).WithSpeed(1f / C.WalkSpeed).WithSpeedParameter(MoveSpeed);
        var lookHereThere = L.AddState("look_here_there", C.Get(C.LookHereThere), LookHereThereTag);
        var idleLook = L.AddState("idle_look", C.Get(C.IdleLook), IdleLookTag);
        var idle = L.AddState("idle", C.Get(C.Idle));
        // Two runs that look alike: "idle_pillar" can stay set after a later pillar, so a run that
        // starts with it set must not read it as a new pillar on arrival.
        var run = L.AddState("scared_run", C.Get(C.Run)).WithSpeed(1f / C.RunSpeed).WithSpeedParameter(MoveSpeed);
        var runPastPillar = L.AddState("run_past_pillar", C.Get(C.Run)).WithSpeed(1f / C.RunSpeed).WithSpeedParameter(MoveSpeed);
        var fireStand = L.AddState("fire_stand", C.Get(C.FireStand), FiringTag);
        var fireAim = L.AddState("fire_stand_aim", C.Get(C.FireStandAim));
        var crouchFire = L.AddState("crouch_fire", C.Get(C.CrouchFire), FiringTag);
        var crouchAim = L.AddState("crouch_aim", C.Get(C.CrouchAim));
        var pillarIdle = L.AddState("pillar_idle", C.Get(C.PillarIdle), PillarTag);
        var pillarRun = L.AddState("pillar_run", C.Get(C.CrouchRun)).WithSpeed(1f / C.CrouchRunSpeed).WithSpeedParameter(MoveSpeed);
        var pillarFire = L.AddState("pillar_fire", C.Get(C.PillarFire), FiringTag);
        var pillarAim = L.AddState("pillar_aim", C.Get(C.PillarAim));
        var death = L.AddState("death", C.Get(C.Death));
        L.DefaultState = walk;

        void Alarm(AnimatorState from, bool onScare = true)
        {
            foreach (var cause in onScare ? new[] { "scared_run", "after_fire_simple_run" } : new[] { "after_fire_simple_run" })
            {
                from.AddTransition(run).WhenTrue(cause).WhenFalse("idle_pillar").WithDuration(0.2f);
                from.AddTransition(runPastPillar).WhenTrue(cause).WhenTrue("idle_pillar").WithDuration(0.2f);
            }
        }

        // Wandering.
        foreach (var s in new[] { walk, idle, lookHereThere, idleLook }) Alarm(s);
        walk.AddTransition(lookHereThere).WhenTrue("look_here_there").WithDuration(0.25f);
        walk.AddTransition(idleLook).WhenTrue("idle_look").WithDuration(0.25f);
        lookHereThere.AddTransition(idle).WithExitTime(1f).WithDuration(0.25f);
        idleLook.AddTransition(idle).WithExitTime(1f).WithDuration(0.25f);
        idle.AddTransition(walk).WhenFalse("look_here_there").WhenFalse("idle_look").WithDuration(0.25f);

        // Arriving at a firing position.
        foreach (var r in new[] { run, runPastPillar })
            r.AddTransition(crouchFire).WhenTrue("crouch").WhenFalse("scared_run").WhenFalse("after_fire_simple_run").WithDuration(0.3f);
        run.AddTransition(pillarIdle).WhenTrue("idle_pillar").WhenFalse("scared_run").WhenFalse("after_fire_simple_run").WithDuration(0.3f);
        run.AddTransition(fireStand).WhenFalse("scared_run").WhenFalse("after_fire_simple_run").WhenFalse("crouch").WithDuration(0.25f);
        runPastPillar.AddTransition(fireStand).WhenFalse("scared_run").WhenFalse("after_fire_simple_run").WhenFalse("crouch").WithDuration(0.25f);

        // Firing in cycles: stand (tagged) and re-aim (untagged) by turns, kneeling behind low cover.
        foreach (var (fire, aim) in new[] { (fireStand, fireAim), (crouchFire, crouchAim) })
        {
            Alarm(fire);
            Alarm(aim);
            fire.AddTransition(aim).WithExitTime(1f).WithDuration(0.08f);
            aim.AddTransition(fire).WithExitTime(1f).WithDuration(0.08f);
        }

        // The pillar: wait in cover, dash out, fire, leave.
        pillarIdle.AddTransition(pillarRun).WhenTrue("after_pillar_run").WithDuration(0.2f);
        // The step out can be over within one tick, before the run was ever seen.
        pillarIdle.AddTransition(pillarFire).WhenTrue("start_fire_for_pillar").WhenFalse("after_pillar_run").WithDuration(0.25f);
        Alarm(pillarIdle);
        pillarRun.AddTransition(pillarFire).WhenTrue("start_fire_for_pillar").WhenFalse("after_pillar_run").WithDuration(0.25f);
        Alarm(pillarFire, onScare: false);
        Alarm(pillarAim, onScare: false);
        pillarFire.AddTransition(pillarAim).WithExitTime(1f).WithDuration(0.08f);
        pillarAim.AddTransition(pillarFire).WithExitTime(1f).WithDuration(0.08f);

        L.AddAnyStateTransition(death).WhenTrue("dead").WithDuration(0.12f);
        c.Freeze();
        return c;
    }
}
