using System.Numerics;
using Varnhold.Platform;
using C = Varnhold.Game.SoldierClips;

namespace Varnhold.Game;

/// <summary>
/// The assault soldier's state machine, driven by the parameters <see cref="enemy_movement2"/> and
/// <see cref="enemy_attacking_1"/> set and named by the states they follow. The base layer walks,
/// idles, reacts, runs, ducks behind cover and pops up to fire; the "variants" layer lays the second
/// and third idle and the second first reaction over it. Its empty state drives no bone, and its
/// clips start and end in the pose of the base state under them, so it switches without a blend.
/// </summary>
public static class AssaultAnimator
{
    public const string Duck = "assault_duck";
    public const string PopShot = "assault_pop_shot";
    public const string CrouchDown = "assault_crouch";
    public const string Alert = "assault_alert";
    public const string React = "assault_react";
    public const string ReactDrop = "assault_react_drop";
    public const string Stagger = "assault_stagger";

    /// <summary>Seconds of the blend in which the soldier rises from cover before the shot.</summary>
    public const float PopUp = 0.2f;

    /// <summary>Speeds the soldier's movement gives the agent: walking 1.1–1.9, running 3.5–4.5 units a second.</summary>
    const float WalkPace = 1.5f, RunPace = 4f;

    public static readonly string[] FloatParameters = { "mover_speed", "rand_idle", "rand_reaction", "rand_running" };
    public static readonly string[] BoolParameters = { "being_hit", "being_react", "running", "hide", "attack", "shoot", "dead" };

    static readonly Lazy<AnimatorController> Shared = new(Build);

    /// <summary>One controller serves every assault soldier.</summary>
    public static AnimatorController Controller => Shared.Value;

    static readonly Lazy<IReadOnlyDictionary<string, AnimationClip>> Clips = new(BuildClips);

    public static AnimationClip Clip(string name) => Clips.Value.TryGetValue(name, out var c) ? c : C.Get(name);

    public static AnimatorController Build()
    {
        var c = new AnimatorController("assault_soldier");
        foreach (var p in FloatParameters) c.AddFloat(p, 0f);
        foreach (var p in BoolParameters) c.AddBool(p);
        var L = c.BaseLayer;

        var stand = L.AddState("stand", Clip(C.Idle));
        var walk = L.AddState("walk_state", Clip(C.Walk)).WithSpeed(WalkPace / C.WalkSpeed);
        var idle = L.AddState("idle_state", Clip(C.Idle));
        var hit = L.AddState("hit_state", Clip(C.Hit));
        var hit2 = L.AddState("hit_state_2", Clip(Stagger));
        var react = L.AddState("first_reaction_state", Clip(React));
        var alert = L.AddState("alert_state", Clip(Alert));
        var run = L.AddState("run_state", Clip(C.Run)).WithSpeed(RunPace / C.RunSpeed);
        var duck = L.AddState("hide_state", Clip(Duck));
        var shooting = L.AddState("shooting_state", Clip(PopShot));
        var crouch = L.AddState("crouch_state", Clip(CrouchDown));
        var death = L.AddState("death", Clip(C.Death));
        L.DefaultState = stand;

        // Wandering: walk while "mover_speed" is 0.2, idle at 0.1; an idle lasts two breaths of the idle clip.
        stand.AddTransition(walk).WhenGreater("mover_speed", 0.15f).WhenFalse("running").WithDuration(0.25f);
        walk.AddTransition(idle).WhenLess("mover_speed", 0.15f).WithDuration(0.25f);
        idle.AddTransition(stand).WithExitTime(1.8f).WithDuration(0.2f);

        // Hits and the first reaction.
        walk.AddTransition(hit).WhenTrue("being_hit").WithDuration(0.08f);
        stand.AddTransition(hit).WhenTrue("being_hit").WhenFalse("running").WithDuration(0.08f);
        idle.AddTransition(hit2).WhenTrue("being_hit").WithDuration(0.08f);
        react.AddTransition(hit).WhenTrue("being_hit").WithDuration(0.08f);
        foreach (var s in new[] { walk, stand, hit, alert }) s.AddTransition(react).WhenTrue("being_react").WithDuration(0.12f);
        hit.AddTransition(alert).WithExitTime(1f).WithDuration(0.15f);
        hit2.AddTransition(alert).WithExitTime(1f).WithDuration(0.15f);
        react.AddTransition(alert).WithExitTime(1f).WithDuration(0.15f);

        // The fight: run, duck into cover, pop up to fire and duck again, crouch low before the next run.
        foreach (var s in new[] { stand, walk, idle, alert }) s.AddTransition(run).WhenTrue("running").WhenFalse("being_react").WhenFalse("hide").WithDuration(0.2f);
        run.AddTransition(hit).WhenTrue("being_hit").WithDuration(0.08f);
        foreach (var s in new[] { run, alert }) s.AddTransition(duck).WhenTrue("hide").WithDuration(0.25f);
        duck.AddTransition(shooting).WhenTrue("shoot").WithExitTime(1f).WithDuration(PopUp);
        shooting.AddTransition(duck).WithExitTime(1f).WithDuration(0.2f);
        duck.AddTransition(crouch).WhenFalse("shoot").WithDuration(0.15f);
        crouch.AddTransition(run).WhenTrue("running").WhenFalse("hide").WithExitTime(1f).WithDuration(0.2f);
        crouch.AddTransition(duck).WhenTrue("hide").WithDuration(0.2f);

        L.AddAnyStateTransition(death).WhenTrue("dead").WithDuration(0.12f);

        var V = c.AddLayer("variants");
        var none = V.AddState("none", null);
        var look = V.AddState("idle_look_around", Clip(C.LookHereThere));
        var scan = V.AddState("idle_scan", Clip(C.IdleLook));
        var drop = V.AddState("reaction_drop", Clip(ReactDrop));
        V.DefaultState = none;
        none.AddTransition(look).WhenLess("mover_speed", 0.15f).WhenGreater("rand_idle", 0.5f).WhenLess("rand_idle", 1.5f).WhenFalse("being_hit").WhenFalse("running").WhenFalse("dead");
        none.AddTransition(scan).WhenLess("mover_speed", 0.15f).WhenGreater("rand_idle", 1.5f).WhenFalse("being_hit").WhenFalse("running").WhenFalse("dead");
        none.AddTransition(drop).WhenTrue("being_react").WhenGreater("rand_reaction", 0.5f).WhenFalse("being_hit").WhenFalse("dead");
        foreach (var s in new[] { look, scan })
        {
            s.AddTransition(none).WhenGreater("mover_speed", 0.15f);
            s.AddTransition(none).WhenTrue("being_hit");
            s.AddTransition(none).WhenTrue("running");
        }
        drop.AddTransition(none).WhenFalse("being_react");
        drop.AddTransition(none).WhenTrue("being_hit");
        foreach (var s in new[] { look, scan, drop }) s.AddTransition(none).WhenTrue("dead");

        c.Freeze();
        return c;
    }

    // ---- clips ----

    static IReadOnlyDictionary<string, AnimationClip> BuildClips()
    {
        var list = new[] { BuildDuck(), BuildPopShot(), BuildCrouch(), BuildAlert(), BuildReact(), BuildReactDrop(), BuildStagger() };
        return list.ToDictionary(x => x.Name, StringComparer.Ordinal);
    }

    /// <summary>Low behind cover: on the heels, head down under the rifle held upright.</summary>
    static SoldierPose Ducked(float breath = 0f)
    {
        var p = C.Kneeling(-2f);
        p.HipsPosition = new(0.02f, 0.42f, -0.12f);
        p.SpineEuler = new(28f + breath, 5f, 0f);
        p.ChestEuler = new(12f, 4f, 0f);
        p.NeckEuler = new(10f, -10f, 0f);
        p.HeadEuler = new(14f, 0f, 0f);
        p.Hold = RifleHold.Chest;
        p.RiflePosition = new(0.05f, -0.02f, 0.24f);
        p.RifleEuler = new(-62f, -18f, 0f);
        p.LeftAnkle = new(-0.16f, SoldierSkeleton.AnkleHeight, 0.26f);
        p.RightAnkle = new(0.16f, 0.1f, -0.36f);
        return p;
    }

    static AnimationClip BuildDuck()
    {
        var c = new SoldierClipBuilder(Duck, 0.6f).Loop();
        c.Key(0f, Ducked()).Key(0.3f, Ducked(2f)).Key(0.6f, Ducked());
        return c.Build();
    }

    /// <summary>Up on the feet and aimed as the blend out of cover ends; the kick of the shot right then, then steady until ducking.</summary>
    static AnimationClip BuildPopShot()
    {
        var a = C.Aiming(-2f);
        return new SoldierClipBuilder(PopShot, 0.8f).Once()
            .Key(0f, C.OverSights(a, 0.4f))
            .Key(PopUp, a)
            .Key(PopUp + 0.04f, C.Recoil(a, 1f))
            .Key(PopUp + 0.2f, C.Recoil(a, 0.3f))
            .Key(0.8f, a)
            .Build();
    }

    /// <summary>Down from the aim into a low crouch, glancing left and right for the next run.</summary>
    static AnimationClip BuildCrouch()
    {
        var low = Ducked();
        var left = low.Clone();
        left.NeckEuler += new Vector3(-12f, -35f, 0f);
        left.HeadEuler = new(-4f, -20f, 0f);
        var right = low.Clone();
        right.NeckEuler += new Vector3(-12f, 35f, 0f);
        right.HeadEuler = new(-4f, 20f, 0f);
        return new SoldierClipBuilder(CrouchDown, 0.9f).Once()
            .Key(0f, low).Key(0.3f, left).Key(0.6f, right).Key(0.9f, low).Build();
    }

    /// <summary>Standing ready, rifle up but muzzle a little low, looking for the enemy.</summary>
    static AnimationClip BuildAlert()
    {
        var c = new SoldierClipBuilder(Alert, 1.6f).Loop();
        for (int k = 0; k <= 4; k++)
        {
            float t = k / 4f;
            var p = C.OverSights(C.Aiming(8f), 1f);
            float sweep = MathF.Sin(2f * MathF.PI * t);
            p.SpineEuler += new Vector3(0f, sweep * 6f, 0f);
            p.HeadEuler += new Vector3(0f, sweep * 10f, 0f);
            c.Key(t * 1.6f, p);
        }
        return c.Build();
    }

    /// <summary>Startled: a jolt, a look round to where the shots come from, and the rifle up.</summary>
    static AnimationClip BuildReact()
    {
        var ease = C.AtEase();
        var jolt = ease.Clone();
        jolt.HipsPosition += new Vector3(0f, -0.06f, -0.04f);
        jolt.SpineEuler += new Vector3(-6f, -10f, 0f);
        jolt.NeckEuler += new Vector3(-8f, -30f, 0f);
        jolt.HeadEuler = new(-6f, -25f, 0f);
        C.Port(jolt);
        var look = jolt.Clone();
        look.NeckEuler = new(-6f, 30f, 0f);
        look.HeadEuler = new(-4f, 25f, 0f);
        var aim = C.OverSights(C.Aiming(8f), 1f);
        return new SoldierClipBuilder(React, 1.3f).Once()
            .Key(0f, ease).Key(0.15f, jolt).Key(0.55f, look).Key(1.0f, aim).Key(1.3f, aim).Build();
    }

    /// <summary>The other reaction: drops to one knee with the rifle up, then rises to the ready.</summary>
    static AnimationClip BuildReactDrop()
    {
        var ease = C.AtEase();
        var knee = C.Kneeling(4f);
        var aim = C.OverSights(C.Aiming(8f), 1f);
        return new SoldierClipBuilder(ReactDrop, 1.3f).Once()
            .Key(0f, ease).Key(0.25f, knee).Key(0.85f, knee).Key(1.3f, aim).Build();
    }

    /// <summary>Hit while standing still: staggers back a step, doubled over, and straightens.</summary>
    static AnimationClip BuildStagger()
    {
        var ease = C.AtEase();
        var bent = ease.Clone();
        bent.HipsPosition += new Vector3(0f, -0.08f, -0.12f);
        bent.SpineEuler += new Vector3(18f, 6f, 0f);
        bent.ChestEuler += new Vector3(10f, 0f, 6f);
        bent.NeckEuler += new Vector3(8f, 0f, 0f);
        bent.RightAnkle += new Vector3(0f, 0f, -0.2f);
        bent.RifleEuler += new Vector3(20f, 10f, 0f);
        return new SoldierClipBuilder(Stagger, 0.8f).Once()
            .Key(0f, ease).Key(0.12f, bent).Key(0.45f, bent).Key(0.8f, ease).Build();
    }
}
