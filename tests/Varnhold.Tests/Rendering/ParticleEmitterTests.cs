/*
 * Drives particle emitters frame by frame at 60 frames a second and checks their pool, timing,
 * motion and clean-up. Make configures an emitter inside AddComponent, and a burst is already
 * alive when that call returns, so tests can look at particles before the first step. Lifetimes
 * and rates are then checked by running a known number of frames to either side of the expected
 * moment.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.Rendering;

public class ParticleEmitterTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });
    const float Frame = 1f / 60f;

    ParticleEmitter Make(Action<ParticleEmitter> setup)
        => _engine.CreateObject("fx").AddComponent<ParticleEmitter>(setup);

    [Fact]
    public void Burst_particles_live_their_lifetime_then_leave_the_pool()
    {
        // Rate 0 and no lifetime randomness leave ten particles of equal age, so they all expire
        // together.
        var e = Make(p => { p.Rate = 0; p.Burst = 10; p.Lifetime = 0.5f; p.LifetimeRandomness = 0; p.Looping = false; p.Duration = 0.1f; });
        Assert.Equal(10, e.AliveCount);
        _engine.RunFrames(29, Frame);   // 0.483 s
        Assert.Equal(10, e.AliveCount);
        Assert.All(e.Particles.ToArray(), p => Assert.InRange(p.Progress, 0.9f, 1f));
        // 31 frames are 0.517 s.
        _engine.RunFrames(2, Frame);    // past 0.5 s
        Assert.Equal(0, e.AliveCount);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Full_pool_skips_new_particles_and_reuses_slots_of_dead_ones()
    {
        var e = Make(p => { p.MaxParticles = 8; p.Rate = 0; p.Burst = 20; p.Lifetime = 0.2f; p.LifetimeRandomness = 0; });
        // The burst of 20 fills the 8 slots, and the other 12 are dropped rather than queued.
        Assert.Equal(8, e.AliveCount);
        // Emit returns how many it really made, which is none while the pool is full.
        Assert.Equal(0, e.Emit(5));
        _engine.RunFrames(15, Frame);
        Assert.Equal(0, e.AliveCount);
        Assert.Equal(5, e.Emit(5));
        Assert.Equal(5, e.AliveCount);
    }

    [Fact]
    public void Steady_rate_emits_that_many_per_second_and_stops_on_Stop()
    {
        // A 10 s life and 500 slots rule out deaths and a full pool, so the count measures
        // emission alone.
        var e = Make(p => { p.Rate = 30; p.Lifetime = 10f; p.LifetimeRandomness = 0; p.MaxParticles = 500; });
        _engine.RunFrames(60, Frame);
        // One second at 30 a second, give or take one for the rounding of frame times.
        Assert.InRange(e.AliveCount, 29, 31);
        e.Stop();
        _engine.RunFrames(60, Frame);
        // A plain stop ends emission but lets living particles go on; clearing removes them too.
        Assert.InRange(e.AliveCount, 29, 31);
        Assert.True(e.IsAlive);
        e.Stop(clear: true);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Particles_freeze_at_time_scale_zero_and_fall_with_gravity()
    {
        // With no start speed, any movement comes from gravity.
        var e = Make(p => { p.Rate = 0; p.Burst = 1; p.Speed = 0; p.Gravity = 1; p.Lifetime = 5; });
        _engine.Time.TimeScale = 0;
        _engine.RunFrames(30, Frame);
        Assert.Equal(Vector3.Zero, e.Particles[0].Position);
        _engine.Time.TimeScale = 1;
        _engine.RunFrames(60, Frame);
        // About half of g after one second.
        Assert.InRange(e.Particles[0].Position.Y, -5.2f, -4.6f);
    }

    [Fact]
    public void Finished_one_shot_effect_destroys_its_object()
    {
        var e = Make(p => { p.UsePreset(ParticleKind.Blood); p.DestroyWhenDone = true; });
        var obj = e.SceneObject;
        // 70 frames are 1.17 s, by when the effect must be over and have removed its own object.
        _engine.RunFrames(70, Frame);
        Assert.False(SceneObject.Exists(obj));
    }

    [Fact]
    public void Explosion_clears_itself_up()
    {
        var root = ParticleEmitter.CreateExplosion(_engine, new Vector3(1, 2, 3));
        Assert.Equal(3, _engine.Rendering.Emitters.Count);
        Assert.All(_engine.Rendering.Emitters, em => Assert.True(em.AliveCount > 0));
        // Five seconds must be enough for all three emitters to finish and take the root with
        // them.
        _engine.RunFrames(300, Frame);
        Assert.False(SceneObject.Exists(root));
        Assert.Empty(_engine.Rendering.Emitters);
    }

    [Fact]
    public void Spread_keeps_directions_inside_the_cone()
    {
        // The pool is sized to hold the whole burst, giving 200 random directions to test against
        // the 10-degree limit.
        var e = Make(p => { p.Rate = 0; p.Burst = 200; p.MaxParticles = 200; p.Speed = 1; p.SpeedRandomness = 0; p.Spread = 10; p.Direction = MathX.Up; });
        foreach (var p in e.Particles.ToArray())
            Assert.True(MathX.Angle(p.Velocity, MathX.Up) <= 10.01f);
    }

    [Fact]
    public void Local_space_particles_follow_the_emitter()
    {
        var e = Make(p => { p.Space = ParticleSpace.Local; p.Rate = 0; p.Burst = 1; p.Speed = 0; p.Lifetime = 5; });
        e.Transform.Position = new Vector3(10, 0, 0);
        // The particle stays at the local origin, so its world position is the emitter's new one.
        Assert.Equal(new Vector3(10, 0, 0), e.WorldPosition(e.Particles[0]));
    }
}
