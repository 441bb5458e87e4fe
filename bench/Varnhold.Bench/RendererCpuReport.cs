/*
 * Times SceneRenderer.PrepareFrame in four cases: shadows off or on, objects still or turning.
 * Each case builds its own engine and renderer within one shared window, draws a few whole frames,
 * then calls PrepareFrame by itself 3,000 times and prints one line of figures. The window opens
 * before the first renderer is made and closes after the last is disposed.
 */
using System.Diagnostics;
using Raylib_cs;
using Varnhold.Desktop;
using Varnhold.Desktop.Graphics;

namespace Varnhold.Bench;

/// <summary>`renderer-cpu`: the renderer's own CPU counter over many frames of the 1,000-object scene, printed directly.</summary>
static class RendererCpuReport
{
    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 800, "Varnhold renderer CPU");
        foreach (bool shadows in new[] { false, true })
        foreach (bool moving in new[] { false, true })
        {
            var engine = BenchSetup.QuietEngine(1);
            RendererBench.BuildScene(engine);
            if (shadows) engine.Rendering.Settings.Shadows = Varnhold.Platform.ShadowQuality.All;
            engine.Screen.SetSize(1280, 800);
            engine.Step(1f / 60f);
            using var renderer = new SceneRenderer(AssetPaths.FindRoot(), engine.Log);
            // Whole frames first, so that whatever a first draw sets up stays out of the figures
            // below.
            for (int i = 0; i < 3; i++) { Raylib.BeginDrawing(); renderer.DrawScene(engine, 1280, 800); Raylib.EndDrawing(); }
            var times = new List<double>();
            var renderers = engine.Rendering.Renderers;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 3000; f++)
            {
                // The turning falls outside the time PrepareFrame returns but inside the byte
                // count, which spans the loop.
                if (moving) for (int i = 0; i < renderers.Count; i++) renderers[i].Transform.Rotate(new System.Numerics.Vector3(0, 1, 0), 0.5f);
                times.Add(renderer.PrepareFrame(engine));
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            times.Sort();
            // The list is sorted, so a position is a percentile: of 3,000 times the median is
            // entry 1,500 and p90 is entry 2,700.
            Console.WriteLine(FormattableString.Invariant($"shadows {shadows,-5} moving {moving,-5}: median {times[times.Count / 2]:0.0000} ms, p90 {times[times.Count * 9 / 10]:0.0000} ms, min {times[0]:0.0000} ms, {bytes / 3000.0:0.0} B/frame"));
        }
        Raylib.CloseWindow();
        return 0;
    }
}
