/*
 * Checks transforms, activation through the hierarchy and the random generator against values
 * worked out by hand. Tests that need scene objects create them in _engine, and since xUnit builds
 * a new class instance for each test case, no objects carry over from one case to the next.
 * Positions and directions are compared through Near, by distance and not by exact equality,
 * because rotations leave rounding errors.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.Core;

public class TransformTests
{
    readonly Engine _engine = new(new EngineOptions { Log = new DebugLog { WriteToConsole = false } });

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // yaw right turns forward to +X
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]   // positive pitch looks down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_turn_the_forward_axis(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = _engine.CreateObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 0f)]
    [InlineData(0f, 270f, 15f)]
    [InlineData(90f, 30f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Compares the two rotations, not the angles. With the pitch at 90 degrees yaw and roll
        // turn about the same axis, so (90, 30, 0) may come back as other numbers that mean the
        // same rotation.
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathX.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void Child_follows_parent_and_keeps_world_place_when_reparented()
    {
        var parent = _engine.CreateObject("p").Transform;
        var child = _engine.CreateObject("c").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        child.SetParent(parent, worldPositionStays: false);
        // The parent's yaw of 90 turns local +Z into world +X, so (0, 0, 2) becomes (2, 0, 0) and
        // lands at 10 + 2 = 12.
        child.LocalPosition = new Vector3(0, 0, 2);
        Near(new Vector3(12, 0, 0), child.Position);

        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position);

        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(2, 5, 0), child.Position);
        Assert.Same(child, child.Root);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_inverse_point_undoes_transform_point()
    {
        var t = _engine.CreateObject().Transform;
        t.Position = new Vector3(1, 2, 3);
        // The scale makes the inverse undo a size as well as a turn and a shift.
        t.LocalScale = new Vector3(2, 2, 2);
        t.LookAt(new Vector3(1, 2, 10));
        Near(Vector3.UnitZ, t.Forward);
        var p = new Vector3(0.3f, -1, 4);
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
    }

    [Fact]
    public void Deactivating_a_parent_deactivates_the_hierarchy_but_not_own_flags()
    {
        var p = _engine.CreateObject("p");
        var c = _engine.CreateObject("c");
        c.Transform.SetParent(p.Transform);
        p.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);
        // The search passes over c because its parent is off, although its own flag is still set.
        Assert.Null(_engine.FindByName("c"));
        p.SetActive(true);
        Assert.True(c.ActiveInHierarchy);
    }

    [Fact]
    public void Random_ranges_are_half_open_for_integers_and_closed_for_reals()
    {
        var r = new GameRandom(42);
        // With 2000 draws from three values a missing one is practically impossible, and the fixed
        // seed makes the outcome repeat.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        Assert.Equal(5, r.Range(5, 5));
        Assert.All(Enumerable.Range(0, 2000).Select(_ => r.Range(0.01f, 0.3f)), v => Assert.InRange(v, 0.01f, 0.3f));
        var a = new GameRandom(7); var b = new GameRandom(7);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
    }
}
