/*
 * Gives the animation tests a quiet engine, a soldier with named bones, and helpers that build
 * clips, step frames and check the result. The test framework creates a new instance for each test
 * case, so the engine, its log and the bones are not shared between tests.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.Animation;

/// <summary>Records the animation events its object receives, in order.</summary>
public sealed class EventSink : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// The lower-case names are the event names used in the clips, and each parameter type matches
    /// the argument the event carries. Renaming a method here breaks the delivery.
    /// </summary>
    public void start() => Calls.Add("start");
    public void mid() => Calls.Add("mid");
    public void end() => Calls.Add("end");
    public void count(int n) => Calls.Add($"count:{n}");
    public void volume(float v) => Calls.Add($"volume:{v}");
    public void say(string s) => Calls.Add($"say:{s}");
}

/// <summary>An engine and a soldier with a hips/spine/head bone chain; steps of a quarter second are exact in binary.</summary>
public abstract class AnimationFixture
{
    protected const float Quarter = 0.25f;
    protected readonly Engine Engine = new(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });
    protected readonly SceneObject Soldier;
    protected readonly Transform Hips, Spine, Head;

    protected AnimationFixture()
    {
        Soldier = Engine.CreateObject("soldier");
        Hips = Child(Soldier.Transform, "hips");
        Spine = Child(Hips, "spine");
        Head = Child(Spine, "head");
        Head.LocalPosition = new Vector3(0, 0.3f, 0);
    }

    /// <summary>
    /// The object's name becomes a step of the path by which clips find the bone, such as
    /// "hips/spine".
    /// </summary>
    Transform Child(Transform parent, string name)
    {
        var t = Engine.CreateObject(name).Transform;
        t.SetParent(parent, false);
        return t;
    }

    /// <summary>A clip that holds one bone at a yaw angle for its whole length.</summary>
    protected static AnimationClip Yaw(string name, string bone, float degrees, float length = 1f, bool loop = true)
    {
        // One key at time 0 is enough, as the pose then holds. The bone is a path below the
        // animated object.
        var b = new ClipBuilder(name, length).Rotate(bone, (0f, new Vector3(0, degrees, 0)));
        return (loop ? b.Loop() : b.Once()).Build();
    }

    protected void Frames(int n, float dt = Quarter) => Engine.RunFrames(n, dt);

    protected static void AssertYaw(float expectedDegrees, Transform t)
    {
        // Whole local rotations are compared, so a stray pitch or roll fails too, while a parent's
        // turn does not count.
        var expected = MathX.Euler(0, expectedDegrees, 0);
        float off = MathX.Angle(expected, t.LocalRotation);
        Assert.True(off < 0.05f, $"{t.Name} is {off:0.###} degrees away from a yaw of {expectedDegrees} (euler {t.LocalEulerAngles}).");
    }

    protected int Warnings(string fragment) => Engine.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(fragment));
}
