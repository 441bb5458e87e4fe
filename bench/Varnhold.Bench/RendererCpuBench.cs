using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Varnhold.Desktop;
using Varnhold.Desktop.Graphics;
using Varnhold.Platform;

namespace Varnhold.Bench;

/// <summary>
/// The renderer's own CPU time for a frame of 1,000 objects (the scene of <see cref="RendererBench"/>),
/// without the GPU: collecting what each camera sees, staging placements and sorting the draw lists.
/// A window is opened only to upload the meshes once (run under xvfb-run on a server).
/// Targets: 0.1 ms with nothing moving, 0.3 ms with every object moving. <see cref="MoveOnly"/> is
/// what moving the objects costs by itself, to be taken off the moving figure.
/// </summary>
[MemoryDiagnoser]
public class RendererCpuBench
{
    const int Width = 1280, Height = 800;
    Engine _engine = null!;
    SceneRenderer _renderer = null!;

    [Params(false, true)]
    public bool Moving;

    [Params(false, true)]
    public bool Shadows;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Varnhold renderer CPU bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run the renderer bench under xvfb-run.");
        _engine = BenchSetup.QuietEngine(1);
        RendererBench.BuildScene(_engine);
        if (Shadows) _engine.Rendering.Settings.Shadows = ShadowQuality.All;
        _engine.Screen.SetSize(Width, Height);
        _engine.Step(1f / 60f);
        _renderer = new SceneRenderer(AssetPaths.FindRoot(), _engine.Log);
        // Upload everything, and settle the kept lists, before measuring.
        for (int i = 0; i < 3; i++)
        {
            Raylib.BeginDrawing();
            _renderer.DrawScene(_engine, Width, Height);
            Raylib.EndDrawing();
        }
        if (_engine.Rendering.Stats.ObjectsDrawn != 1000)
            throw new InvalidOperationException($"Only {_engine.Rendering.Stats.ObjectsDrawn} of 1000 objects are in view.");
    }

    void MoveObjects()
    {
        if (!Moving) return;
        var renderers = _engine.Rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++) renderers[i].Transform.Rotate(new System.Numerics.Vector3(0, 1, 0), 0.5f);
    }

    [Benchmark]
    public double Prepare()
    {
        MoveObjects();
        return _renderer.PrepareFrame(_engine);
    }

    [Benchmark]
    public void MoveOnly() => MoveObjects();

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
