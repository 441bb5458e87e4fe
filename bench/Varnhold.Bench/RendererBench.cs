/*
 * Compares the engine's scene renderer with a minimal instanced loop on the same scene. Setup
 * opens the window, builds the scene, steps the engine once, then creates both contenders and
 * draws a frame with each, so that uploads fall outside the timing. BareLoop copies camera, sun,
 * colours and matrices when it is constructed, so the scene must be complete by then; later only
 * Refresh updates its matrices. Both benchmarks call MoveObjects first and wrap their drawing in
 * the same Raylib frame calls, so those costs fall on both sides.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Varnhold.Desktop;
using Varnhold.Desktop.Graphics;
using Varnhold.Platform;
using PColor = Varnhold.Platform.Color;
using Mesh = Varnhold.Platform.Mesh;
using Material = Varnhold.Platform.Material;
using Transform = Varnhold.Platform.Transform;

namespace Varnhold.Bench;

/// <summary>
/// One frame of 1,000 lit objects in a real window (run under xvfb-run on a server): the engine's
/// renderer walking the render model, against a bare Raylib/rlgl loop that draws the same uploaded
/// meshes with the same shader from arrays prepared once. The renderer must stay within 1.2 times the bare loop.
/// </summary>
[MemoryDiagnoser]
public class RendererBench
{
    const int Width = 1280, Height = 800, Objects = 1000;
    Engine _engine = null!;
    SceneRenderer _renderer = null!;
    BareLoop _bare = null!;

    [Params(false, true)]
    public bool Moving;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Varnhold renderer bench");
        // Shaders and meshes need the graphics context that comes with the window, so stop here
        // before anything is uploaded.
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run the renderer bench under xvfb-run.");
        // Zero removes the frame rate cap; otherwise EndDrawing would wait and the wait would be
        // timed.
        Raylib.SetTargetFPS(0);
        _engine = BenchSetup.QuietEngine(1);
        BuildScene(_engine);
        // The screen size is set before BareLoop takes its only copy of the view-projection
        // matrix; a change after that would leave the two loops drawing different views.
        _engine.Screen.SetSize(Width, Height);
        _engine.Step(1f / 60f);
        string assets = AssetPaths.FindRoot();
        _renderer = new SceneRenderer(assets, _engine.Log);
        _bare = new BareLoop(assets, _engine);
        // Upload everything before measuring.
        Renderer();
        BareRaylib();
        // Every object in view, so culling saves the renderer nothing the bare loop has to draw.
        if (_engine.Rendering.Stats.ObjectsDrawn != Objects)
            throw new InvalidOperationException($"Only {_engine.Rendering.Stats.ObjectsDrawn} of {Objects} objects are in view.");
    }

    /// <summary>
    /// RendererCpuBench builds the same scene and also checks for 1000 drawn objects, so a change
    /// to the count or the camera affects both benchmarks.
    /// </summary>
    internal static void BuildScene(Engine e)
    {
        var s = e.Rendering.Settings;
        s.Fog = true;
        s.FogDensity = 0.01f;
        // Like for like: the bare loop has no shadow pass.
        s.Shadows = ShadowQuality.Disabled;
        var cam = e.CreateObject("cam");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 30, -36);
        cam.Transform.EulerAngles = new Vector3(40, 0, 0);
        cam.AddComponent<Camera>(c => { c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = new PColor(0.5f, 0.6f, 0.7f); c.FieldOfView = 60; });
        var sun = e.CreateObject("sun");
        sun.Transform.Rotation = MathX.LookRotation(new Vector3(-0.4f, -0.8f, 0.45f));
        sun.AddComponent<Light>(_ => { });
        // All the custom objects share this one mesh instance. BareLoop groups by reference, so a
        // rock made per object would turn one instanced draw into 250.
        var rock = Meshes.Rock(3, 1f);
        var kinds = new[] { MeshKind.Box, MeshKind.Sphere, MeshKind.Cylinder, MeshKind.Custom };
        for (int i = 0; i < Objects; i++)
        {
            // A grid of 40 columns and 25 rows, spanning x from -23.4 to 23.4 and z from -5 to
            // 28.6, which has to fit in the camera's view for the check in Setup to pass.
            int x = i % 40, z = i / 40;
            var o = e.CreateObject("obj" + i);
            o.Transform.Position = new Vector3((x - 19.5f) * 1.2f, 0.5f, z * 1.4f - 5f);
            o.Transform.EulerAngles = new Vector3(0, i * 37 % 360, 0);
            o.Transform.LocalScale = new Vector3(0.8f);
            var kind = kinds[i % kinds.Length];
            // Each channel runs from 0.3 to 0.99 in a pattern that repeats after 70 objects. For i
            // = 6 the red term is 78 % 70 = 8, giving 0.38. Every object still gets a Material of
            // its own.
            var colour = new PColor(0.3f + (i * 13 % 70) / 100f, 0.3f + (i * 29 % 70) / 100f, 0.3f + (i * 47 % 70) / 100f);
            o.AddComponent<MeshRenderer>(r =>
            {
                if (kind == MeshKind.Custom) r.Mesh = rock; else r.Kind = kind;
                r.Material = new Material(colour);
            });
        }
    }

    void MoveObjects()
    {
        if (!Moving) return;
        // Every object's transform changes, so the renderer recomputes placements and bounds.
        foreach (var r in _engine.Rendering.Renderers) r.Transform.Rotate(new Vector3(0, 1, 0), 0.5f);
    }

    [Benchmark]
    public void Renderer()
    {
        MoveObjects();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        _renderer.DrawScene(_engine, Width, Height);
        Raylib.EndDrawing();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        MoveObjects();
        // Without movement the matrices copied at construction stay right, so the baseline skips
        // this work.
        if (Moving) _bare.Refresh();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        _bare.Draw();
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both own graphics resources, which must be released while the window's context still
        // exists, so the window closes last.
        _bare.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>
    /// What a hand-written Raylib program would do: per mesh one instanced draw of arrays filled
    /// once, with the lit shader and the scene's uniforms. No components, culling or sorting.
    /// </summary>
    sealed unsafe class BareLoop : IDisposable
    {
        readonly Shader _shader;
        readonly GpuMeshCache _meshes = new();
        /// <summary>
        /// Each entry draws one mesh part for the instances from first to first + count - 1 in
        /// _data; parts of the same mesh share one range.
        /// </summary>
        readonly List<(GpuMeshPart part, int first, int count)> _draws = new();
        readonly InstanceData[] _data;
        /// <summary>
        /// Runs parallel to _data: the same index must mean the same object in both, or Refresh
        /// would give objects each other's placements.
        /// </summary>
        readonly Transform[] _transforms;
        readonly uint _vbo;
        readonly Matrix4x4 _viewProj;
        readonly Vector3 _camPos, _sunDir;
        readonly int _locVp, _locScale, _locSun, _locSunColor, _locAmbient, _locFogColor, _locFog, _locCam, _locAdd, _locTex;
        readonly PColor _bg;

        public BareLoop(string assets, Engine engine)
        {
            string dir = Path.Combine(assets, "shaders");
            _shader = Raylib.LoadShaderFromMemory(File.ReadAllText(Path.Combine(dir, "lit.vs")), File.ReadAllText(Path.Combine(dir, "lit.fs")));
            // A name the shader lacks yields -1, and OpenGL silently ignores uniforms set there,
            // so a renamed uniform shows up as a wrong picture and not as an error.
            _locVp = Raylib.GetShaderLocation(_shader, "viewProjection");
            _locScale = Raylib.GetShaderLocation(_shader, "textureScale");
            _locSun = Raylib.GetShaderLocation(_shader, "sunDirection");
            _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
            _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
            _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
            _locFog = Raylib.GetShaderLocation(_shader, "fogDensity");
            _locCam = Raylib.GetShaderLocation(_shader, "cameraPosition");
            _locAdd = Raylib.GetShaderLocation(_shader, "additive");
            _locTex = Raylib.GetShaderLocation(_shader, "texture0");
            var cam = engine.Rendering.MainCamera!;
            _viewProj = cam.ViewProjectionMatrix;
            _camPos = cam.Transform.Position;
            _sunDir = engine.Rendering.SunDirection;
            _bg = cam.BackgroundColor;

            // Instances are collected per mesh so that each mesh's data lies in one contiguous
            // run, which is what a single instanced draw needs.
            var groups = new Dictionary<Mesh, List<InstanceData>>(ReferenceEqualityComparer.Instance);
            foreach (var r in engine.Rendering.Renderers)
            {
                if (!groups.TryGetValue(r.DrawnMesh, out var list)) groups[r.DrawnMesh] = list = new List<InstanceData>();
                var c = r.Material.FinalColor;
                list.Add(new InstanceData { Model = r.WorldMatrix, Color = new Vector4(c.R, c.G, c.B, c.A) });
            }
            _data = new InstanceData[engine.Rendering.Renderers.Count];
            _transforms = new Transform[_data.Length];
            int k = 0;
            foreach (var (mesh, list) in groups)
            {
                var gpu = _meshes.Get(mesh, 0);
                // The parts are recorded before k advances, so k is still the group's first index.
                // With groups of 250, the ranges start at 0, 250, 500 and 750.
                foreach (var part in gpu.Parts) _draws.Add((part, k, list.Count));
                foreach (var d in list) _data[k++] = d;
            }
            // This second pass walks groups and renderers in the same order as the first, and that
            // alone makes _transforms line up with _data.
            k = 0;
            foreach (var (mesh, _) in groups)
                foreach (var r in engine.Rendering.Renderers)
                    if (ReferenceEquals(r.DrawnMesh, mesh)) _transforms[k++] = r.Transform;
            // Reserves room for all instances without filling it; Draw uploads the contents.
            _vbo = Rlgl.LoadVertexBuffer(null, _data.Length * InstanceData.Size, true);
        }

        /// <summary>A hand-written loop over moving objects reads their placements every frame.</summary>
        public void Refresh()
        {
            // Only the matrix is replaced; the colour stored at construction stays.
            for (int i = 0; i < _data.Length; i++) _data[i].Model = _transforms[i].LocalToWorldMatrix;
        }

        public void Draw()
        {
            Rlgl.ClearColor((byte)(_bg.R * 255), (byte)(_bg.G * 255), (byte)(_bg.B * 255), 255);
            Rlgl.ClearScreenBuffers();
            // Flushes whatever Raylib has queued before the state is changed by hand, so that it
            // is not drawn later with this shader and these settings.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.DisableColorBlend();
            Rlgl.EnableShader(_shader.Id);
            // System.Numerics matrices are laid out for row vectors, hence the transpose for the
            // uniform. The instance matrices go up as they lie, one row per attribute.
            Rlgl.SetUniformMatrix(_locVp, Matrix4x4.Transpose(_viewProj));
            var one = Vector2.One;
            Rlgl.SetUniform(_locScale, &one, (int)ShaderUniformDataType.Vec2, 1);
            var sun = _sunDir; Rlgl.SetUniform(_locSun, &sun, (int)ShaderUniformDataType.Vec3, 1);
            var sc = new Vector3(1f, 0.96f, 0.88f); Rlgl.SetUniform(_locSunColor, &sc, (int)ShaderUniformDataType.Vec3, 1);
            var amb = new Vector3(0.42f, 0.44f, 0.48f); Rlgl.SetUniform(_locAmbient, &amb, (int)ShaderUniformDataType.Vec3, 1);
            var fc = new Vector3(0.7f, 0.76f, 0.82f); Rlgl.SetUniform(_locFogColor, &fc, (int)ShaderUniformDataType.Vec3, 1);
            // Repeats the FogDensity set in BuildScene; change both together, or the two loops
            // shade different scenes.
            float fog = 0.01f; Rlgl.SetUniform(_locFog, &fog, (int)ShaderUniformDataType.Float, 1);
            var cp = _camPos; Rlgl.SetUniform(_locCam, &cp, (int)ShaderUniformDataType.Vec3, 1);
            int zero = 0; Rlgl.SetUniform(_locAdd, &zero, (int)ShaderUniformDataType.Int, 1);
            // The same zero now names texture slot 0, the slot activated and bound just below.
            Rlgl.SetUniform(_locTex, &zero, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
            // Raylib's default texture is a single white pixel, so sampling it leaves the object
            // colours unchanged.
            Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
            // All instances are uploaded every frame, even when nothing has moved, so the baseline
            // includes that cost in both modes.
            fixed (InstanceData* p = _data) Rlgl.UpdateVertexBuffer(_vbo, p, _data.Length * InstanceData.Size, 0);
            foreach (var (part, first, count) in _draws)
            {
                Rlgl.EnableVertexArray(part.Vao);
                Rlgl.EnableVertexBuffer(_vbo);
                // The draw call takes no first instance, so each draw points the attributes at its
                // own range instead: off is the byte where the group begins.
                int stride = InstanceData.Size, off = first * stride;
                // A matrix fills four attribute slots of four floats, at bytes 0, 16, 32 and 48;
                // the next two slots read from bytes 64 and 80. The offsets must follow the layout
                // of InstanceData. Nothing here enables these slots or sets their per-instance
                // stepping, so the vertex array must already hold that.
                for (uint c = 0; c < 4; c++) Rlgl.SetVertexAttribute(GlConst.InstanceLocation + c, 4, GlConst.Float, false, stride, off + (int)c * 16);
                Rlgl.SetVertexAttribute(GlConst.InstanceLocation + 4, 4, GlConst.Float, false, stride, off + 64);
                Rlgl.SetVertexAttribute(GlConst.InstanceLocation + 5, 4, GlConst.Float, false, stride, off + 80);
                Rlgl.DrawVertexArrayElementsInstanced(0, part.IndexCount, null, count);
            }
            // Unbinds everything and turns blending back on, since Raylib's own drawing and the
            // other benchmark use the same context afterwards.
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
            Rlgl.EnableColorBlend();
        }

        public void Dispose()
        {
            Rlgl.UnloadVertexBuffer(_vbo);
            _meshes.Dispose();
            Raylib.UnloadShader(_shader);
        }
    }
}
