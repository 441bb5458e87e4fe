/*
 * Checks the soldier figure as a built object: its height, its pose while clips play, and the
 * parts it carries. The tests get a soldier either from `SoldierContent.Figure`, which gives a
 * posed body without gameplay, or by instantiating `SoldierContent.Walker`. The pose tests add an
 * `AnimationPlayer` to the body, step the engine, and then read bone positions or renderer bounds
 * in world space. `Bone` and `HeightRange` do that reading, so they must be called after the step
 * whose pose is wanted.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Soldiers;

public class SoldierRigTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// engine with the same seed and no objects left from another.
    /// </summary>
    readonly Engine _engine = new(new EngineOptions { Seed = 2, Log = new DebugLog { WriteToConsole = false } });

    static Transform Bone(SceneObject body, string path) => body.Transform.Find(path)!;

    static (float min, float max) HeightRange(SceneObject root)
    {
        // The limits start inverted so that the first renderer replaces both of them.
        float min = float.MaxValue, max = float.MinValue;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            var b = r.WorldBounds;
            min = MathF.Min(min, b.Min.Y);
            max = MathF.Max(max, b.Max.Y);
        }
        return (min, max);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_look_stands_about_one_point_eight_tall_on_its_feet(int look)
    {
        // The base is put at height 2 rather than 0, so a figure that ignored its position would
        // fail. The checks subtract that 2: a top at 3.8 counts as 1.8.
        var fig = SoldierContent.Figure(_engine, new Vector3(5f, 2f, 7f), 30f, look);
        var (min, max) = HeightRange(fig);
        Assert.InRange(min - 2f, -0.03f, 0.02f);
        Assert.InRange(max - 2f, 1.75f, 1.9f);
        Assert.NotNull(fig.Transform.FindDeep("muzzle"));
    }

    /// <summary>Hands on the rifle, feet on the ground: what every pose solved by IK must keep.</summary>
    [Theory]
    [InlineData(SoldierClips.Walk, true)]
    [InlineData(SoldierClips.Run, true)]
    [InlineData(SoldierClips.CrouchRun, true)]
    [InlineData(SoldierClips.FireStand, true)]
    [InlineData(SoldierClips.CrouchFire, true)]
    [InlineData(SoldierClips.PillarFire, true)]
    [InlineData(SoldierClips.IdleLook, true)]
    [InlineData(SoldierClips.RiflemanFire, true)]
    [InlineData(SoldierClips.ParaFall, false)]
    public void Clips_keep_the_hands_on_the_rifle_and_the_standing_feet_on_the_ground(string clip, bool handsOnRifle)
    {
        var fig = SoldierContent.Figure(_engine, Vector3.Zero, 0f, 0);
        var body = fig.Transform.Find(SoldierRigBuilder.BodyName)!.SceneObject;
        // Automatic play is off so that the clip starts only at the explicit `Play` below, and the
        // steps are counted from there.
        var player = body.AddComponent<AnimationPlayer>(p => { p.AddClip(SoldierClips.Get(clip)); p.PlayAutomatically = false; });
        player.Play(clip);
        var rifle = Bone(body, SoldierSkeleton.Rifle);
        var length = SoldierClips.Get(clip).Length;
        // Twelve steps of a twelfth of the length sample the clip evenly from just after its start
        // to its end.
        for (int i = 0; i < 12; i++)
        {
            _engine.Step(length / 12f);
            if (handsOnRifle)
            {
                // The wrist points are fixed in the rifle's own space. They are converted again
                // after each step because the rifle moves with the pose.
                var right = rifle.TransformPoint(SoldierSkeleton.RightWrist);
                var left = rifle.TransformPoint(SoldierSkeleton.LeftWrist);
                Assert.True(Vector3.Distance(Bone(body, SoldierSkeleton.Hand('r')).Position, right) < 0.03f, $"right hand off the grip at step {i}");
                Assert.True(Vector3.Distance(Bone(body, SoldierSkeleton.Hand('l')).Position, left) < 0.03f, $"left hand off the handguard at step {i}");
            }
            // Only the lower foot is checked, since the other may be lifted in a stride.
            float lowest = MathF.Min(Bone(body, SoldierSkeleton.Foot('l')).Position.Y, Bone(body, SoldierSkeleton.Foot('r')).Position.Y);
            // Gaits at these speeds are runs, with a moment in the air between steps.
            bool gait = clip is SoldierClips.Walk or SoldierClips.Run or SoldierClips.CrouchRun;
            // The foot bone sits at the ankle, so standing means `AnkleHeight`, not 0. A gait may
            // rise 0.14 above that, other clips 0.015; the fall has no ground to keep to.
            if (clip != SoldierClips.ParaFall) Assert.InRange(lowest, SoldierSkeleton.AnkleHeight - 0.015f, SoldierSkeleton.AnkleHeight + (gait ? 0.14f : 0.015f));
        }
    }

    [Fact]
    public void Death_ends_lying_on_the_ground()
    {
        var fig = SoldierContent.Figure(_engine, Vector3.Zero, 0f, 0);
        var body = fig.Transform.Find(SoldierRigBuilder.BodyName)!.SceneObject;
        var player = body.AddComponent<AnimationPlayer>(p => { p.AddClip(SoldierClips.Get(SoldierClips.Death)); p.PlayAutomatically = false; });
        player.Play(SoldierClips.Death);
        _engine.RunFrames(120);
        var (min, max) = HeightRange(fig);
        Assert.True(max < 0.6f, $"highest point {max}");
        Assert.True(min > -0.06f, $"lowest point {min}");
    }

    [Fact]
    public void A_new_look_dresses_the_same_bones_and_is_kept_as_text_no()
    {
        var s = _engine.Instantiate(SoldierContent.Walker(0), Vector3.Zero, Quaternion.Identity);
        var chest = s.Transform.FindDeep("chest")!;
        var before = chest.SceneObject.GetComponents<MeshRenderer>().Select(r => r.Mesh).ToArray();
        s.GetComponentInChildren<soldier_look>()!.change_tex(2);
        var after = chest.SceneObject.GetComponents<MeshRenderer>().Select(r => r.Mesh).ToArray();
        // `Zip` stops at the shorter array, so the lengths are compared first, or a lost renderer
        // would go unnoticed.
        Assert.Equal(before.Length, after.Length);
        Assert.All(before.Zip(after), p => Assert.NotSame(p.First, p.Second));
        Assert.Equal(2, s.GetComponent<enemy_damage>()!.text_no);
        Assert.Same(SoldierLooks.Winter, SoldierLooks.Get(2));
        // An index below zero still resolves to a look instead of failing.
        Assert.Same(SoldierLooks.Woodland, SoldierLooks.Get(-4));
    }

    [Fact]
    public void Walker_carries_its_hit_shapes_bar_and_effects()
    {
        var s = _engine.Instantiate(SoldierContent.Walker(1), Vector3.Zero, Quaternion.Identity);
        Assert.Equal("enemy_soldier", s.Tag);
        Assert.False(s.GetComponent<CapsuleCollider>()!.IsTrigger);
        var head = s.Transform.FindDeep("head")!.SceneObject;
        Assert.Equal("head", head.Tag);
        Assert.NotNull(head.GetComponent<SphereCollider>());
        var damage = s.GetComponent<enemy_damage>()!;
        Assert.NotNull(damage.blood_prefab);
        Assert.NotNull(damage.explosion_prefeb);
        Assert.NotNull(damage.barrel_explosion);
        // The soldier stands at the origin, so world height is height above its feet. The limit of
        // 1.9 is also the tallest a figure may be in the height test, which keeps the bar over the
        // head.
        Assert.True(damage.health_dis_contrl!.Transform.Position.Y > 1.9f);
        Assert.Equal(3.5f, s.GetComponent<NavAgent>()!.Speed);
        Assert.NotNull(s.GetComponent<enemy_properties>());
    }
}
