/*
 * Covers AnimationPlayer, which plays clips by name without a state graph. Rifleman builds the
 * same three-clip player for most of the tests, which then call Play, CrossFade or Stop, step
 * frames, and read both the playing flags and the yaw of the hips. Each clip holds a different
 * yaw, so the pose tells which clip is in effect and how far a blend has come.
 */
using Varnhold.Platform;

namespace Varnhold.Tests.Animation;

public class AnimationPlayerTests : AnimationFixture
{
    AnimationPlayer Rifleman(bool playAutomatically = false) => Soldier.AddComponent<AnimationPlayer>(p =>
    {
        p.AddClip(Yaw("run", "hips", 0f));
        p.AddClip(Yaw("fire", "hips", 90f, loop: false));
        p.AddClip(Yaw("death", "hips", -90f, 2f, loop: false));
        // The indexer finds a clip only after AddClip has added it, so the default is chosen last.
        // PlayAutomatically is set in here too, because it takes effect before AddComponent
        // returns.
        p.Clip = p["run"]!.Clip;
        p.PlayAutomatically = playAutomatically;
    });

    [Fact]
    public void Plays_the_default_clip_automatically_when_activated()
    {
        var p = Rifleman(playAutomatically: true);
        Assert.True(p.IsPlaying("run"));
        Frames(6);
        Assert.True(p.IsPlaying("run"));
        Assert.Equal(1.5f, p["run"]!.NormalizedTime, 4); // looping keeps counting
    }

    [Fact]
    public void Play_starts_at_once_stops_the_others_and_poses_at_the_next_update()
    {
        var p = Rifleman();
        Assert.False(p.IsPlaying());
        p.Play("run");
        Frames(2);
        p.Play("fire");
        Assert.True(p.IsPlaying("fire") && !p.IsPlaying("run"));
        // The flags change inside Play, but the hips keep the yaw of "run" until the next update
        // writes the new pose.
        AssertYaw(0f, Hips);
        Frames(1);
        AssertYaw(90f, Hips);
        Assert.Equal(0.25f, p["fire"]!.Time);
    }

    [Fact]
    public void Play_of_a_clip_already_playing_does_not_rewind_it()
    {
        var p = Rifleman();
        p.Play("run");
        Frames(2);
        p.Play("run");
        Assert.Equal(0.5f, p["run"]!.Time);
    }

    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0.5f, 8)] // half speed stretches the one-second clip to two
    [InlineData(2f, 2)]
    public void One_shot_stops_playing_at_its_end_stretched_by_its_speed(float speed, int updatesToEnd)
    {
        var p = Rifleman();
        var fire = p["fire"]!;
        fire.Speed = speed;
        p.Play("fire");
        // Each update adds 0.25 * speed: at half speed that is 0.125, so 8 updates reach the end
        // at 1. Length stays 1 whatever the speed.
        Frames(updatesToEnd - 1);
        Assert.True(p.IsPlaying("fire"));
        Frames(1);
        Assert.False(p.IsPlaying());
        Assert.Equal(1f, fire.Length);
        AssertYaw(90f, Hips); // the last pose stays

        // Played again, it starts over.
        p.CrossFade("fire", 0.01f);
        Assert.Equal(0f, fire.NormalizedTime);
        Assert.True(p.IsPlaying("fire"));
    }

    [Fact]
    public void Cross_fade_blends_the_pose_and_stops_the_faded_out_clip()
    {
        var p = Rifleman();
        p.Play("run");
        Frames(1);
        p.CrossFade("death", 1f);
        Assert.True(p.IsPlaying("run") && p.IsPlaying("death"));
        // The fade advances in its first update, so two quarter steps of a 1 s fade give a weight
        // of 0.5, and halfway from 0 to -90 is -45.
        Frames(2);
        Assert.Equal(0.5f, p["death"]!.Weight, 4);
        AssertYaw(-45f, Hips);
        // The fade is complete after 1 s in total. "death" is still playing because its clip lasts
        // 2 s.
        Frames(2);
        Assert.False(p.IsPlaying("run"));
        Assert.True(p.IsPlaying("death"));
        AssertYaw(-90f, Hips);
    }

    [Fact]
    public void Stop_ends_one_clip_or_all_and_rewinds()
    {
        var p = Rifleman();
        p.Play("run");
        p.CrossFade("fire", 1f);
        Frames(2);
        p.Stop("run");
        Assert.True(p.IsPlaying());
        Assert.False(p.IsPlaying("run"));
        Assert.Equal(0f, p["run"]!.Time);
        p.Stop();
        Assert.False(p.IsPlaying());
        Assert.Equal(0f, p["fire"]!.Time);
        // Another update must not let the unfinished fade bring a stopped clip back.
        Frames(1);
        Assert.False(p.IsPlaying());
    }

    [Fact]
    public void Unknown_clip_warns_once_and_plays_nothing()
    {
        var p = Rifleman();
        Assert.False(p.Play("fly"));
        // Play and CrossFade both ask for the missing clip, yet they share one warning.
        p.CrossFade("fly", 0.1f);
        Assert.False(p.IsPlaying());
        Assert.Null(p["fly"]);
        Assert.Equal(1, Warnings("no clip \"fly\""));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_built_ahead_into_a_pool_poses_its_bones_at_its_first_play_and_in_its_next_life(bool freshOnReuse)
    {
        // Its bones are bound when the copy is built ahead (the golden shot's camera); a reused copy keeps them.
        var t = new Template("rig", e =>
        {
            var root = e.CreateObject("rig");
            e.CreateObject("hips").Transform.SetParent(root.Transform, false);
            root.AddComponent<AnimationPlayer>(p =>
            {
                p.AddClip(Yaw("swing", "hips", 90f));
                p.AddClip(Yaw("turn", "hips", -45f));
                p.PlayAutomatically = false;
            });
            return root;
        }) { FreshOnReuse = freshOnReuse };
        Engine.Prewarm(t);
        // Each pass is one life of the copy. The two yaws differ, so a pose left from the first
        // life cannot pass for the second, and the bones have to follow the player again after the
        // respawn.
        foreach (var (clip, yaw) in new[] { ("swing", 90f), ("turn", -45f) })
        {
            var o = Engine.Spawn(t, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            o.GetComponent<AnimationPlayer>()!.Play(clip);
            Frames(1);
            AssertYaw(yaw, o.Transform.Find("hips")!);
            Engine.Despawn(o);
            Frames(1);
        }
    }
}
