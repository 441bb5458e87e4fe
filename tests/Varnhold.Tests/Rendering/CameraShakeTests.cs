/*
 * Runs a CameraShake component on a muted, seeded engine, stepping frames by hand and reading the
 * camera's transform between them. The tests rely on a split in time: between frames the shake
 * offset is in the transform, while components ticking inside a frame find the rest pose. They
 * cover the return to rest, movement added during a shake, and a restart while one is running.
 * xUnit builds a new instance for every test, so no engine is shared.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.Rendering;

public class CameraShakeTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });

    /// <summary>Reads the camera's placement in the every-frame tick, as game code does.</summary>
    sealed class Watcher : Component
    {
        public readonly List<Vector3> Seen = new();
        public Transform Target = null!;
        /// <summary>
        /// Records what other components see mid-frame, which must be the pose without the offset.
        /// </summary>
        protected internal override void OnFrame() => Seen.Add(Target.LocalPosition);
    }

    [Fact]
    public void Shake_moves_the_drawn_camera_then_returns_it_to_rest()
    {
        var rig = _engine.CreateObject("rig");
        var camObj = _engine.CreateObject("cam");
        camObj.Transform.SetParent(rig.Transform, false);
        var rest = new Vector3(0.3f, 1.7f, -0.2f);
        var restRot = MathX.Euler(10, 30, 0);
        camObj.Transform.LocalPosition = rest;
        camObj.Transform.LocalRotation = restRot;
        camObj.AddComponent<Camera>(_ => { });
        // The shake starts switched off so that the rest pose is set before any offset applies.
        var shake = camObj.AddComponent<CameraShake>(s => { s.Enabled = false; s.Duration = 0.3f; s.Amplitude = 0.2f; });
        var watcher = rig.AddComponent<Watcher>(w => w.Target = camObj.Transform);

        shake.Enabled = true;
        bool moved = false;
        // Ten frames are 0.167 s, still inside the 0.3 s shake; the 20 run later bring it to 0.5
        // s, well past the end.
        for (int i = 0; i < 10; i++)
        {
            _engine.Step(1f / 60f);
            // Between frames (where the front end draws) the offset is in place.
            if (Vector3.Distance(camObj.Transform.LocalPosition, rest) > 1e-3f) moved = true;
        }
        Assert.True(moved);
        Assert.True(shake.IsShaking);
        _engine.RunFrames(20, 1f / 60f);

        Assert.False(shake.Enabled);
        Assert.False(shake.IsShaking);
        Assert.Equal(rest, camObj.Transform.LocalPosition);
        // Re-normalising on every set may move the last bit, nothing more.
        Assert.True(MathX.Angle(restRot, camObj.Transform.LocalRotation) < 0.01f);
        // Game code never saw the offset.
        Assert.All(watcher.Seen, p => Assert.Equal(rest, p));
    }

    [Fact]
    public void Movement_made_by_game_code_during_a_shake_is_kept()
    {
        var camObj = _engine.CreateObject("cam");
        var shake = camObj.AddComponent<CameraShake>(s => s.Duration = 0.2f);
        _engine.Step(1f / 60f);
        // This reads a position that may still hold the offset, so the shake must later take out
        // its own offset and keep the 5 units.
        camObj.Transform.LocalPosition += new Vector3(5, 0, 0);
        _engine.RunFrames(30, 1f / 60f);
        Assert.False(shake.Enabled);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), camObj.Transform.LocalPosition) < 1e-4f);
    }

    [Fact]
    public void Shake_call_restarts_a_running_shake_with_the_new_length()
    {
        var camObj = _engine.CreateObject("cam");
        var shake = camObj.AddComponent<CameraShake>(s => { s.Enabled = false; });
        // The second argument is the length: the shake is still running 0.33 s after the restart,
        // which 0.1 s would not allow.
        shake.Shake(0.1f, 0.5f);
        _engine.RunFrames(20, 1f / 60f);   // 0.33 s in
        shake.Shake(0.1f, 0.5f);
        _engine.RunFrames(20, 1f / 60f);   // would have ended without the restart
        Assert.True(shake.IsShaking);
        // Now 0.67 s after the restart, past its 0.5 s.
        _engine.RunFrames(20, 1f / 60f);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector3.Zero, camObj.Transform.LocalPosition);
    }
}
