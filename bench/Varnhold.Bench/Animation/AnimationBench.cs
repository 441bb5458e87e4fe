/*
 * Measures an engine step over two kinds of animated character: soldiers driven by a layered state
 * machine and riflemen driven by named clips. Setup builds three looping clips in code, creates
 * the object trees that the clip paths name, and runs the engine for a while before measuring. One
 * benchmark only steps that engine. The other also walks the two component lists filled in Setup,
 * flipping states and starting cross-fades at a fixed frame interval.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnhold.Platform;

namespace Varnhold.Bench.Animation;

/// <summary>Receives the footstep events so sending them does real work.</summary>
public sealed class FootstepCounter : Component
{
    /// <summary>
    /// A sum of the foot numbers, not a count of steps: the walk clip sends 1 at 0 s and 2 at 0.5
    /// s, so one full loop adds 3.
    /// </summary>
    public int Steps;
    public void footstep(int foot) => Steps += foot;
}

/// <summary>
/// A wave's worth of animated soldiers: frames in steady state must not allocate
/// (the Allocated column should read 0 B / "-").
/// </summary>
[MemoryDiagnoser]
public class AnimationBench
{
    Engine _engine = null!;
    readonly List<Animator> _animators = new();
    readonly List<AnimationPlayer> _players = new();
    int _frame;

    [Params(30)]
    public int Soldiers;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchSetup.QuietEngine(1);
        var walk = new ClipBuilder("walk", 1f).Loop()
            .Rotate("hips/leg_l", (0f, new Vector3(20, 0, 0)), (0.5f, new Vector3(-20, 0, 0)), (1f, new Vector3(20, 0, 0)))
            .Rotate("hips/leg_r", (0f, new Vector3(-20, 0, 0)), (0.5f, new Vector3(20, 0, 0)), (1f, new Vector3(-20, 0, 0)))
            .Move("hips", (0f, new Vector3(0, 1, 0)), (0.25f, new Vector3(0, 1.05f, 0)), (0.5f, new Vector3(0, 1, 0)), (1f, new Vector3(0, 1, 0)))
            .Event(0f, "footstep", 1).Event(0.5f, "footstep", 2).Build();
        var look = new ClipBuilder("look", 2f).Loop()
            .Rotate("hips/spine/head", (0f, Vector3.Zero), (1f, new Vector3(0, 60, 0)), (2f, Vector3.Zero)).Build();
        var aim = new ClipBuilder("aim", 1f).Loop()
            .Rotate("hips/spine", (0f, new Vector3(0, 30, 0)), (1f, new Vector3(0, 35, 0))).Build();

        var c = new AnimatorController("soldier");
        c.AddBool("idle_look");
        var walkState = c.BaseLayer.AddState("walk", walk, "walk_tag");
        var lookState = c.BaseLayer.AddState("idle_look", look, "idle_look_tag");
        // 0.2 s is 12 frames at 60 a second, longer than the 10 frames between switches in
        // FrameWithSwitches, so the next switch comes before this blend's time is up.
        walkState.AddTransition(lookState).WhenTrue("idle_look").WithDuration(0.2f);
        lookState.AddTransition(walkState).WhenFalse("idle_look").WithDuration(0.2f);
        c.AddLayer("upper", 0.7f, new[] { "hips/spine" }).AddState("aim", aim);

        for (int i = 0; i < Soldiers; i++)
        {
            var root = _engine.CreateObject("soldier");
            // Object names must spell the clip paths, such as hips/spine/head, because the curves
            // name their targets by path.
            var hips = Child(root.Transform, "hips");
            Child(hips, "leg_l"); Child(hips, "leg_r");
            Child(Child(hips, "spine"), "head");
            root.AddComponent<FootstepCounter>(_ => { });
            var a = root.AddComponent<Animator>(x => x.Controller = c);
            // With 30 soldiers, 15 start with idle_look set, so plain frames cover both states.
            if (i % 2 == 0) a.SetBool("idle_look", true);
            _animators.Add(a);

            var rifleman = _engine.CreateObject("rifleman");
            Child(Child(rifleman.Transform, "hips"), "spine");
            _players.Add(rifleman.AddComponent<AnimationPlayer>(p =>
            {
                p.AddClip(aim);
                p.Clip = walk;
            }));
        }
        // Warm up: bind bones, build message caches, grow buffers.
        _engine.RunFrames(120);
    }

    Transform Child(Transform parent, string name)
    {
        var t = _engine.CreateObject(name).Transform;
        t.SetParent(parent, false);
        return t;
    }

    [Benchmark(Baseline = true)]
    public void Frame() => _engine.Step(1f / 60f);

    /// <summary>Every tenth frame all soldiers change state and the riflemen cross-fade, so blends run all the time.</summary>
    [Benchmark]
    public void FrameWithSwitches()
    {
        if (++_frame % 10 == 0)
        {
            // Frame 10 gives false and "walk", frame 20 gives true and "aim", and so on in turn.
            bool look = _frame % 20 == 0;
            foreach (var a in _animators) a.SetBool("idle_look", look);
            foreach (var p in _players) p.CrossFade(look ? "aim" : "walk", 0.1f);
        }
        _engine.Step(1f / 60f);
    }
}
