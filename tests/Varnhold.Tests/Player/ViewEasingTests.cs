/*
 * Plays the mission at several frame rates and measures where the main camera points, to show that
 * view motion depends on elapsed time and not on the number of frames. One test fires a shot and
 * follows the decay of the kick; the other compares the scoped aim on both sides of a pause.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Player;

/// <summary>The view controller's kick and breathing in the real mission, at the frame rates players have.</summary>
public class ViewEasingTests
{
    /// <summary>
    /// The clamp keeps a rounding error just past 1 from making Asin return NaN.
    /// </summary>
    static float CameraPitch(MissionPlay m) => MathF.Asin(MathX.Clamp(Camera.Main(m.Engine)!.Transform.Forward.Y, -1f, 1f)) * MathX.Rad2Deg;
    static float CameraYaw(MissionPlay m)
    {
        var f = Camera.Main(m.Engine)!.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void A_shots_kick_has_died_away_after_the_same_time_at_any_frame_rate(float fps)
    {
        var m = new MissionPlay(fps: fps);
        m.Start();
        var view = m.Player.GetComponentInChildren<FPSController>()!;
        float before = CameraPitch(m);
        m.Player.GetComponentInChildren<GunHanddle>()!.Shoot();
        Assert.Equal(10f, view.stunY, 0.01f);
        m.Run(0.5f);
        // At 60 frames a second a twentieth a frame leaves 0.95^30 of the kick after half a second.
        Assert.Equal(10f * MathF.Pow(0.95f, 30f), view.stunY, 0.1f);
        // Two seconds after the shot 10 × 0.95^120, about 0.02, is left of the kick, well inside
        // the 0.3° allowed.
        m.Run(1.5f);
        Assert.True(MathF.Abs(CameraPitch(m) - before) < 0.3f, $"the view has not come back down: {CameraPitch(m) - before:F2} degrees off");
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(60f)]
    public void The_scoped_aim_does_not_jump_when_a_pause_ends(float fps)
    {
        var m = new MissionPlay(fps: fps);
        m.Start();
        m.Player.GetComponentInChildren<GunHanddle>()!.Zoom();
        m.Run(2f); // the breathing noise is under way
        m.Press(m.Button("pause"));
        float yaw = CameraYaw(m), pitch = CameraPitch(m);
        m.Run(5f);
        m.Press(m.Button("resume"));
        // A single step, so that a jump shows before easing could hide it.
        m.Step();
        // DeltaAngle keeps a yaw crossing ±180° from counting as a full turn.
        Assert.True(MathF.Abs(MathX.DeltaAngle(yaw, CameraYaw(m))) < 0.15f, $"yaw jumped {MathX.DeltaAngle(yaw, CameraYaw(m)):F3} degrees");
        Assert.True(MathF.Abs(pitch - CameraPitch(m)) < 0.15f, $"pitch jumped {pitch - CameraPitch(m):F3} degrees");
    }
}
