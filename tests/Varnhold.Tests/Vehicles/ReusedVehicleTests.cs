/*
 * Checks that destroyed vehicles and spent missiles go into a pool and return as the same objects
 * with their state made new. Each test runs a real mission, uses an object up, asks the same
 * source for another and proves with Assert.Same that it was reused. It then tests what a stale
 * object would get wrong: health, the destroyed flag, movement, direction and lifetime. The
 * destruction counters are static, so the vehicle test compares them with a value read beforehand.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.Vehicles;

/// <summary>Destroyed vehicles go back to the spawner's pool and come back as new ones, in the real mission.</summary>
public class ReusedVehicleTests
{
    const float Frame = RealMission.Frame;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_vehicle_comes_back_from_the_pool_whole_and_is_counted_once_per_life(bool humvee)
    {
        var m = new RealMission(level: 6, seed: 3);
        var e = m.Engine;
        m.Start();
        e.RunFrames(60);
        var spawner = e.FindObjectOfType<enemy_spawner>()!;
        // The new vehicle is taken as the last object tagged Enemy, so this relies on the search
        // listing the newest one last.
        SceneObject Make() { if (humvee) spawner.make_humvee(); else spawner.make_heli(); return e.FindAllWithTag("Enemy").Last(); }
        Func<int> destroyed = () => humvee ? GameManager.humvee_destroyed : GameManager.heli_destroyed;

        var first = Make();
        e.RunFrames(120);
        int before = destroyed();
        // This damage already destroys the vehicle. The explode that follows in the same frame
        // must not raise the counter a second time.
        first.SendMessage("damage", 1000);
        first.SendMessage("explode");
        Assert.Equal(before + 1, destroyed());
        // The vehicle leaves the scene only once a frame has passed.
        e.RunFrames(1);
        Assert.False(SceneObject.Exists(first));
        Assert.DoesNotContain(first, e.FindAllWithTag("Enemy"));
        // Only an active wreck without a parent counts, and Assert.Single fails on none as well as
        // on two.
        if (humvee) Assert.Single(e.FindAllWithTag("Untagged"), o => o.Name == "destroyed_car" && o.ActiveInHierarchy && o.Transform.Parent == null);

        var again = Make();
        Assert.Same(first, again);
        Assert.True(SceneObject.Exists(again));
        if (humvee)
        {
            var h = again.GetComponent<humvee_controller>()!;
            Assert.Equal((false, 100), (h.is_destroyed, h.total_health));
            var at = again.Transform.Position;
            // Right fields are not enough: the vehicle must also travel more than 3 units within
            // 300 frames, so its driving has started afresh.
            Assert.True(e.RunUntil(() => Vector3.Distance(again.Transform.Position, at) > 3f, 60 * 5));
        }
        else
        {
            var h = again.GetComponent<heli_controller>()!;
            e.RunFrames(1); // its health is set on its first frame
            Assert.Equal((false, 24), (h.is_destroyed, h.total_health));
            Assert.True(h.flying);
            var at = again.Transform.Position;
            Assert.True(e.RunUntil(() => Vector3.Distance(again.Transform.Position, at) > 3f, 60 * 5));
        }
        // Its second destruction counts again, once.
        again.SendMessage("damage", 1000);
        again.SendMessage("damage", 1000);
        Assert.Equal(before + 2, destroyed());
        // Its blast's pieces and smoke go back to their pools once they have fallen and cleared.
        e.RunFrames(60 * 5);
        // These are lower bounds, since the pools may hold more than this blast's pieces.
        Assert.True(e.PooledCount(VehicleContent.Debris) >= 6);
        Assert.True(e.PooledCount(VehicleContent.Blast(2.6f)) >= 1);
        Assert.DoesNotContain(e.FindAllWithTag("Untagged"), o => o.Name == "debris");
        // The texts of any errors are joined into the failure message, so the cause shows without
        // a rerun.
        Assert.True(!e.Log.Lines.Any(l => l.Level == LogLevel.Error), string.Join("\n", e.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)));
    }

    [Fact]
    public void A_spent_missile_comes_back_from_the_pool_enabled_and_flies_its_whole_life_again()
    {
        var m = new RealMission(level: 6, seed: 3);
        var e = m.Engine;
        m.Start();
        var t = LauncherContent.Missile;
        var up = new Vector3(0f, 60f, 0f);
        var first = e.Spawn(t, up, Quaternion.Identity);
        first.GetComponent<player_missile>()!.direction = Vector3.UnitY;
        // Nothing to hit up there: it flies its five seconds, blows up and goes back.
        Assert.True(e.RunUntil(() => !SceneObject.Exists(first), 60 * 6));
        var again = e.Spawn(t, up, Quaternion.Identity);
        Assert.Same(first, again);
        var mover = again.GetComponent<player_missile>()!;
        Assert.True(mover.Enabled);
        // The first flight left its direction at UnitY, so finding Forward here proves the field
        // was reset.
        Assert.Equal(MathX.Forward, mover.direction);
        mover.direction = Vector3.UnitY;
        // Still flying after 240 frames and gone within 120 more: the second life is neither cut
        // short by time used in the first nor endless.
        e.RunFrames(60 * 4);
        Assert.True(SceneObject.Exists(again));
        Assert.True(e.RunUntil(() => !SceneObject.Exists(again), 60 * 2));
        Assert.DoesNotContain(e.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
