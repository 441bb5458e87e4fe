/*
 * Turns the engine's cameras, renderers, emitters and lines into raylib and OpenGL calls, one
 * camera at a time. DrawScene hands each camera to DrawCamera, where Prepare culls, stages and
 * sorts on the CPU before the instance buffer is uploaded, the shadow map rendered and the view
 * drawn. Stage writes one InstanceData per renderer to _staging, and BuildInstances copies them to
 * _instances as opaque, transparent, then casters. Draw calls find instances by list position, so
 * the three lists must stay unchanged from BuildInstances until the camera is finished. These
 * lists and buffers are reused by the next camera, while each DrawLists persists per camera.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Varnhold.Platform;
using PColor = Varnhold.Platform.Color;
using PBlend = Varnhold.Platform.BlendMode;

namespace Varnhold.Desktop.Graphics;

/// <summary>
/// Draws the render model: every enabled camera in depth order into its viewport, sky first,
/// then opaque meshes batched by mesh and picture (instanced), transparent meshes back to front,
/// particles and lines. The engine's left-handed view space goes to the GPU unchanged: the
/// projection keeps x right and y up, and triangle winding is reversed once at upload.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// One mesh part of one renderer, as queued for drawing. A renderer with three parts yields
    /// three items that share one staged instance, and an item that also casts a shadow is queued a
    /// second time in _casters.
    /// </summary>
    struct DrawItem
    {
        public GpuMeshPart Part;
        public uint Texture;
        public Vector2 TextureScale;
        public bool DoubleSided;
        public PBlend Blend;
        /// <summary>
        /// Squared distance from the camera to the centre of the bounds for transparent items, and
        /// 0 for opaque ones. Squaring keeps the order and saves a square root.
        /// </summary>
        public float Distance;
        /// <summary>
        /// Index into _staging, not into _instances. The slot in _instances follows from the item's
        /// place in its sorted list.
        /// </summary>
        public int Instance;
        /// <summary>Batch order: mesh part, picture, texture scale, sidedness (see <see cref="BatchKey"/>).</summary>
        public ulong Key;
    }

    /// <summary>
    /// Ascending keys bring equal batches next to each other, which is what lets DrawRuns and
    /// DrawShadowMap merge neighbours into one instanced call.
    /// </summary>
    readonly struct ItemBatchOrder : DrawLists.IKeyOrder<DrawItem>
    {
        public bool Before(in DrawItem a, in DrawItem b) => a.Key < b.Key;
    }

    /// <summary>
    /// The farthest item comes first, because blending is only right when nearer surfaces are laid
    /// over farther ones. Batching is secondary here: only neighbours that happen to match are
    /// merged.
    /// </summary>
    readonly struct ItemFarToNear : DrawLists.IKeyOrder<DrawItem>
    {
        public bool Before(in DrawItem a, in DrawItem b) => a.Distance > b.Distance;
    }

    Shader _lit, _sky, _depth;
    /// <summary>
    /// Guards LoadShaders against running twice and tells Dispose whether there are shaders to
    /// unload.
    /// </summary>
    bool _shadersLoaded;
    readonly string _assetsRoot;
    int _locDepthVp, _locShadowVp, _locShadowMap, _locShadowStrength, _locShadowTexel, _locShadowSoft, _locShadowDistance, _locShadowOffset, _locShadowBias;
    int _locViewProj, _locTexScale, _locSunDir, _locSunColor, _locAmbient, _locFogColor, _locFogDensity, _locCamPos, _locAdditive, _locTexture;
    int _locSkyInvVp, _locSkyTop, _locSkyHorizon, _locSkyBottom, _locSkySunDir, _locSkySunColor, _locSkySunCos;
    readonly GpuMeshCache _meshes = new();
    readonly TextureCache _textures;
    readonly ParticleSprites _sprites;
    readonly DebugLog _log;

    /// <summary>
    /// One entry per renderer staged for the current camera, in walk order.
    /// </summary>
    InstanceData[] _staging = new InstanceData[1024];
    /// <summary>
    /// One entry per draw item in draw order, so a renderer's data can appear several times. This
    /// is the array uploaded to _instanceVbo.
    /// </summary>
    InstanceData[] _instances = new InstanceData[1024];
    uint _instanceVbo;
    /// <summary>
    /// Size of _instanceVbo counted in instances, not bytes.
    /// </summary>
    int _instanceCapacity;
    readonly List<DrawItem> _opaque = new();
    readonly List<DrawItem> _transparent = new();
    readonly List<DrawItem> _casters = new();
    /// <summary>
    /// Created by the first shadow pass and then reused by every camera, each overwriting the depth
    /// of the one before.
    /// </summary>
    uint _shadowFbo, _shadowTex;
    /// <summary>
    /// Set once the framebuffer proves incomplete. PlanShadows then returns null, so no casters are
    /// collected and the creation is not tried again.
    /// </summary>
    bool _shadowsBroken;
    const int ShadowSize = 2048;
    readonly List<Camera> _cameras = new();
    // Covering particles, far to near; each distance taken once, not at every comparison.
    readonly List<EmitterDraw> _emitterOrder = new();

    struct EmitterDraw
    {
        public ParticleEmitter Emitter;
        public float Distance;
    }

    readonly struct EmitterFarToNear : DrawLists.IKeyOrder<EmitterDraw>
    {
        public bool Before(in EmitterDraw a, in EmitterDraw b) => a.Distance > b.Distance;
    }
    /// <summary>
    /// Counts calls to DrawScene and PrepareFrame. It stamps meshes and draw lists as used, so
    /// their age can be told by subtraction.
    /// </summary>
    int _frame;

    // Each camera's draw lists, kept from frame to frame so that only what changed is sorted again.
    readonly Dictionary<Camera, DrawLists> _lists = new(ReferenceEqualityComparer.Instance);
    readonly List<Camera> _listsGone = new();
    // Texture scales get small numbers for the batch key; almost every material has (1, 1).
    readonly Dictionary<Vector2, int> _scaleIds = new();
    /// <summary>
    /// Stopwatch ticks gathered in pieces during a frame: the set-up before the camera loop, then
    /// each call of Prepare.
    /// </summary>
    long _cpuTicks;
    uint _whiteId;
    double _cpuAverage;

    /// <summary>CPU time of the last frame's drawing outside the GPU calls: collecting, staging and sorting what each camera draws.</summary>
    public double LastCpuMs { get; private set; }
    /// <summary><see cref="LastCpuMs"/> smoothed over about a second, for the development overlay.</summary>
    public double AverageCpuMs => _cpuAverage;

    /// <summary>
    /// Creates a GPU buffer at once, so the OpenGL context must exist before this runs. The shaders
    /// wait for LoadShaders.
    /// </summary>
    public SceneRenderer(string assetsRoot, DebugLog log)
    {
        _log = log;
        _textures = new TextureCache(assetsRoot, log);
        _assetsRoot = assetsRoot;
        _sprites = new ParticleSprites();
        EnsureInstanceBuffer(1024);
    }

    public TextureCache Textures => _textures;

    /// <summary>
    /// Compiles the scene shaders, once. The start-up screen draws no 3D, so the window calls this after
    /// its first frame is on screen; a 3D draw before that compiles them itself.
    /// </summary>
    public void LoadShaders()
    {
        // DrawShadowMap, DrawSky and DrawMeshes call this each time, so the repeat call has to
        // cost next to nothing.
        if (_shadersLoaded) return;
        _lit = LoadShader(_assetsRoot, "lit");
        _sky = LoadShader(_assetsRoot, "sky");
        _depth = LoadShader(_assetsRoot, "depth");
        _locDepthVp = Loc(_depth, "lightViewProjection");
        _locShadowVp = Loc(_lit, "shadowViewProjection");
        _locShadowMap = Loc(_lit, "shadowMap");
        _locShadowStrength = Loc(_lit, "shadowStrength");
        _locShadowTexel = Loc(_lit, "shadowTexel");
        _locShadowSoft = Loc(_lit, "shadowSoft");
        _locShadowDistance = Loc(_lit, "shadowDistance");
        _locShadowOffset = Loc(_lit, "shadowNormalOffset");
        _locShadowBias = Loc(_lit, "shadowBias");
        _locViewProj = Loc(_lit, "viewProjection");
        _locTexScale = Loc(_lit, "textureScale");
        _locSunDir = Loc(_lit, "sunDirection");
        _locSunColor = Loc(_lit, "sunColor");
        _locAmbient = Loc(_lit, "ambientColor");
        _locFogColor = Loc(_lit, "fogColor");
        _locFogDensity = Loc(_lit, "fogDensity");
        _locCamPos = Loc(_lit, "cameraPosition");
        _locAdditive = Loc(_lit, "additive");
        _locTexture = Loc(_lit, "texture0");
        _locSkyInvVp = Loc(_sky, "inverseViewProjection");
        _locSkyTop = Loc(_sky, "skyTop");
        _locSkyHorizon = Loc(_sky, "skyHorizon");
        _locSkyBottom = Loc(_sky, "skyBottom");
        _locSkySunDir = Loc(_sky, "sunDirection");
        _locSkySunColor = Loc(_sky, "sunColor");
        _locSkySunCos = Loc(_sky, "sunCos");
        // Set last: if a file is missing or a shader fails, the exception leaves this false and
        // the next 3D draw tries again.
        _shadersLoaded = true;
    }

    /// <summary>
    /// Reads name.vs and name.fs from the shaders folder under the assets root. A missing file
    /// throws from ReadAllText, and a failed compile throws below, so a returned shader is one that
    /// was built from these sources.
    /// </summary>
    static Shader LoadShader(string assetsRoot, string name)
    {
        string dir = Path.Combine(assetsRoot, "shaders");
        string vs = File.ReadAllText(Path.Combine(dir, name + ".vs"));
        string fs = File.ReadAllText(Path.Combine(dir, name + ".fs"));
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        // raylib falls back to its default shader when compiling or linking fails.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {name} shader did not compile (OpenGL 3.3 is needed).");
        return shader;
    }

    /// <summary>
    /// Gives -1 when the linked program has no such active uniform. OpenGL ignores writes to
    /// location -1, so a uniform the compiler dropped needs no special case.
    /// </summary>
    static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    /// <summary>
    /// Makes room for count instances in both the GPU buffer and _instances, doubling from the
    /// present size: with 1024 in place, a request for 3000 gives 4096. The GPU contents are lost
    /// when it grows, so it must run before the upload, as it does in BuildInstances.
    /// </summary>
    void EnsureInstanceBuffer(int count)
    {
        if (count <= _instanceCapacity) return;
        int cap = Math.Max(1024, _instanceCapacity);
        while (cap < count) cap *= 2;
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        // The null pointer reserves the space without filling it, and true marks the buffer as
        // dynamic because it is rewritten for each camera. The buffer's id changes here, which is
        // harmless to the mesh vertex arrays since DrawInstanced points them at the current buffer
        // before each draw.
        _instanceVbo = Rlgl.LoadVertexBuffer(null, cap * InstanceData.Size, true);
        Rlgl.DisableVertexBuffer();
        _instanceCapacity = cap;
        if (_instances.Length < cap) Array.Resize(ref _instances, cap);
    }

    /// <summary>Draws all cameras; the caller has begun drawing and draws 2D on top afterwards.</summary>
    public void DrawScene(Engine engine, int width, int height)
    {
        // Timing covers only the set-up up to the camera loop. Prepare adds its own share, so the
        // GPU calls made in between stay out of LastCpuMs.
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _frame++;
        _cpuTicks = 0;
        var rendering = engine.Rendering;
        var stats = rendering.Stats;
        stats.Cameras = stats.ObjectsDrawn = stats.ObjectsCulled = stats.DrawCalls = stats.Particles = 0;
        // Index loops throughout: the system hands out its lists as IReadOnlyList, whose foreach boxes an enumerator.
        var renderers = rendering.Renderers;
        // Cleared once per frame, not per camera: Stage sets it again as soon as any camera sees
        // the renderer, so it ends up meaning "seen by at least one".
        for (int i = 0; i < renderers.Count; i++) renderers[i].IsVisible = false;

        rendering.GetCamerasInDrawOrder(_cameras);
        ForgetOldLists();
        _cpuTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        foreach (var cam in _cameras)
        {
            // Each camera has its own try, so a failure costs that view alone. Running out of
            // memory is let through.
            try { DrawCamera(engine, cam, width, height); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Error($"Drawing {cam} failed: {e}");
                // Leave the GPU state as the next camera and the 2D pass expect it.
                Rlgl.DisableFramebuffer();
                Rlgl.DisableVertexArray();
                Rlgl.DisableVertexBuffer();
                Rlgl.DisableShader();
                Rlgl.EnableColorBlend();
                Rlgl.EnableDepthMask();
                Rlgl.EnableBackfaceCulling();
                Rlgl.Viewport(0, 0, width, height);
            }
            stats.Cameras++;
        }
        Rlgl.Viewport(0, 0, width, height);
        // Runs after the camera loop because only then does every mesh drawn this frame carry the
        // current frame number in LastUsedFrame.
        _meshes.Collect(_frame, renderers);
        EndCpuFrame();
    }

    void EndCpuFrame()
    {
        // Converts ticks to milliseconds: at 10,000,000 ticks per second, 20,000 ticks are 2 ms.
        LastCpuMs = _cpuTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        // The first frame sets the average directly, so it need not climb from zero. Later frames
        // move it a sixtieth of the way: an average of 2 ms and a frame of 8 ms give 2.1 ms.
        _cpuAverage = _frame <= 1 ? LastCpuMs : _cpuAverage + (LastCpuMs - _cpuAverage) / 60.0;
    }

    /// <summary>
    /// The CPU side of a frame alone, no GPU call: each camera's lists collected, staged and sorted as
    /// <see cref="DrawScene"/> does. For measuring; meshes and pictures must have been drawn once.
    /// </summary>
    internal double PrepareFrame(Engine engine)
    {
        // Works on the same state as DrawScene: it advances _frame, resets and sets IsVisible,
        // reorders the cameras' lists and feeds the same running average.
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _frame++;
        _cpuTicks = 0;
        var rendering = engine.Rendering;
        var renderers = rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++) renderers[i].IsVisible = false;
        rendering.GetCamerasInDrawOrder(_cameras);
        ForgetOldLists();
        _cpuTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        foreach (var cam in _cameras) Prepare(rendering, cam);
        EndCpuFrame();
        return LastCpuMs;
    }

    /// <summary>Drops the lists of cameras not drawn for ten seconds or so.</summary>
    void ForgetOldLists()
    {
        // Checks on every 600th frame only. At frame 1200 lists last used in frame 599 or earlier
        // go, while one used in frame 601 stays until the check at 1800, so the real waiting time
        // lies between 600 and about 1200 frames.
        if (_frame % 600 != 0) return;
        _listsGone.Clear();
        foreach (var (cam, lists) in _lists) if (lists.LastFrame < _frame - 600) _listsGone.Add(cam);
        foreach (var cam in _listsGone) _lists.Remove(cam);
    }

    /// <summary>What a camera draws, staged and in draw order (CPU only); the shadow plan, if any.</summary>
    (ShadowSetup? Shadows, int Count, Matrix4x4 View, Matrix4x4 Projection) Prepare(RenderingSystem rendering, Camera cam)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix;
        // System.Numerics multiplies row vectors from the left, so view comes before projection in
        // the product.
        var frustum = new Frustum(view * proj);
        // The shadow plan must precede Collect, which tests objects against the sun's frustum and
        // picks the shadow flag by it.
        var shadows = PlanShadows(rendering, cam);
        Collect(rendering, cam, frustum, cam.Transform.Position, shadows);
        int count = BuildInstances();
        _cpuTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        return (shadows, count, view, proj);
    }

    /// <summary>What the sun's shadow map covers for one camera, or null when shadows are off.</summary>
    readonly record struct ShadowSetup(Matrix4x4 ViewProjection, Frustum Frustum, float Distance, bool Soft, float TexelWorld, float DepthRange);

    ShadowSetup? PlanShadows(RenderingSystem rendering, Camera cam)
    {
        var settings = rendering.Settings;
        var sun = rendering.Sun;
        // A null plan is the single switch for shadows further on: no casters are staged, the
        // shadow pass is skipped, and the lit shader gets a strength of 0.
        if (_shadowsBroken || settings.Shadows == ShadowQuality.Disabled || sun == null || sun.Shadows == LightShadows.None) return null;
        if (cam.ClearFlags is CameraClearFlags.DepthOnly or CameraClearFlags.Nothing) return null; // overlay views (a weapon camera) cast none
        // Shadows reach no farther than the camera does, and at least 1 unit so the fit has some
        // extent. A ShadowDistance of 150 with Far at 100 gives 100.
        float distance = MathF.Max(1f, MathF.Min(settings.ShadowDistance, cam.Far));
        var planned = ShadowMath.Fit(cam.Transform.Position, cam.Transform.Forward, cam.FieldOfView, cam.Aspect, distance, MathX.NormalizeSafe(sun.Direction), ShadowSize);
        // Both sides have to agree: a soft light under a lower quality setting, or a hard light
        // under All, gets hard shadows.
        bool soft = sun.Shadows == LightShadows.Soft && settings.Shadows == ShadowQuality.All;
        return new ShadowSetup(planned.ViewProjection, new Frustum(planned.ViewProjection), distance, soft, planned.TexelWorld, planned.DepthRange);
    }

    /// <summary>
    /// Draws one camera in a fixed order: instance upload, shadow map, clear, sky, meshes, then
    /// particles and lines. The shadow map has to be finished first because DrawMeshes samples it.
    /// </summary>
    void DrawCamera(Engine engine, Camera cam, int width, int height)
    {
        var rendering = engine.Rendering;
        var settings = rendering.Settings;
        var (px, py, pw, ph) = cam.PixelRect;
        // Position and size are rounded separately to whole pixels, and the size is kept at 1 or
        // more so a tiny camera rectangle never gives an empty viewport.
        int vx = (int)MathF.Round(px), vy = (int)MathF.Round(py), vw = Math.Max(1, (int)MathF.Round(pw)), vh = Math.Max(1, (int)MathF.Round(ph));

        var (shadows, count, view, proj) = Prepare(rendering, cam);
        var viewProj = view * proj;
        var camPos = cam.Transform.Position;
        if (count > 0)
        {
            // One upload serves both the shadow pass and the mesh pass, and so has to come before
            // either. The array is pinned while its pointer is in use, and only the filled part is
            // sent.
            fixed (InstanceData* p = _instances) Rlgl.UpdateVertexBuffer(_instanceVbo, p, count * InstanceData.Size, 0);
        }
        // Nothing casts (a level that switched shadows off on every mesh): skip the pass and the lookups.
        if (_casters.Count == 0) shadows = null;
        // A failed shadow pass is treated like no shadows at all, so DrawMeshes never binds an
        // unusable depth texture.
        if (shadows is { } sh && !DrawShadowMap(sh, width, height)) shadows = null;

        // Raylib's 3D mode keeps its 2D matrices on a stack; ours replace them inside it.
        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        try
        {
            Rlgl.Viewport(vx, vy, vw, vh);
            // raylib works with column vectors and System.Numerics with row vectors, hence the
            // transpose here and on the matrices sent to the shaders.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

            Clear(cam, vx, vy, vw, vh);
            if (cam.ClearFlags == CameraClearFlags.Skybox) DrawSky(settings.Sky, rendering.SunDirection, view, proj);

            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            // Casters do not count here: an object outside the view can throw a shadow into it
            // without being drawn itself.
            if (_opaque.Count + _transparent.Count > 0) DrawMeshes(rendering, viewProj, camPos, shadows);

            DrawParticlesAndLines(rendering, cam, settings, camPos);
            // Draws what raylib still holds while this camera's viewport is set. The finally block
            // widens the viewport again, and leftover vertices would then land in the wrong place.
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            // Always leave 3D mode, so a failure never unbalances raylib's matrix stack.
            Rlgl.Viewport(0, 0, width, height);
            Raylib.EndMode3D();
        }
    }

    /// <summary>Renders the casters' depth from the sun; false (and shadows off for good) if the GPU cannot.</summary>
    bool DrawShadowMap(ShadowSetup sh, int width, int height)
    {
        LoadShaders();
        if (_shadowFbo == 0)
        {
            _shadowFbo = Rlgl.LoadFramebuffer();
            // The last argument asks for a real texture in place of a renderbuffer, as the lit
            // shader has to sample it later.
            _shadowTex = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
            Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(_shadowFbo))
            {
                _log.Warning("Shadow maps are not supported here; drawing without shadows.");
                _shadowsBroken = true;
                return false;
            }
            Rlgl.DisableFramebuffer();
        }
        // Vertices raylib has queued belong to the current target, so they are drawn before the
        // shadow framebuffer is bound.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_locDepthVp, Matrix4x4.Transpose(sh.ViewProjection));
        Rlgl.DisableBackfaceCulling(); // thin parts (walls, quads) still cast
        // Casters come last in _instances: with 10 opaque and 3 transparent items the first caster
        // is instance 13.
        int first = _opaque.Count + _transparent.Count;
        int i = 0;
        while (i < _casters.Count)
        {
            // Runs are split by mesh part alone, because the depth pass sets neither picture nor
            // scale nor culling per item. The part id fills the top bits of the sort key, so items
            // of one part stand together even when their pictures differ.
            var head = _casters[i];
            int j = i + 1;
            while (j < _casters.Count && ReferenceEquals(_casters[j].Part, head.Part)) j++;
            DrawInstanced(head.Part, first + i, j - i);
            i = j;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        return true;
    }

    /// <summary>
    /// Clears within the camera's rectangle according to its flags. With CameraClearFlags.Nothing
    /// no case matches, and both colour and depth stay as the previous camera left them.
    /// </summary>
    static void Clear(Camera cam, int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        // OpenGL clears ignore the viewport, so without the scissor a small inset view would wipe
        // the whole screen.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var c = cam.BackgroundColor;
                Rlgl.ClearColor(B(c.R), B(c.G), B(c.B), 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.DepthOnly:
                // A clear honours the colour mask: with it off only depth is cleared.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.DisableScissorTest();
    }

    void DrawSky(SkyDescriptor sky, Vector3 sunDir, Matrix4x4 view, Matrix4x4 proj)
    {
        LoadShaders();
        // Zeroing the translation row leaves only the camera's turning, so the sky stays put
        // however far the camera moves.
        var rotOnly = view with { M41 = 0, M42 = 0, M43 = 0 };
        Matrix4x4.Invert(rotOnly * proj, out var inv);
        // The sky neither tests nor writes depth, so everything drawn after it covers it.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.EnableShader(_sky.Id);
        Rlgl.SetUniformMatrix(_locSkyInvVp, Matrix4x4.Transpose(inv));
        SetVec3(_locSkyTop, sky.Top);
        SetVec3(_locSkyHorizon, sky.Horizon);
        SetVec3(_locSkyBottom, sky.Bottom);
        SetVec3(_locSkySunDir, MathX.NormalizeSafe(sunDir));
        SetVec3(_locSkySunColor, sky.SunColor);
        // SunSize is an angle in degrees: 60 would give 0.5. For zero or less the value is 2,
        // which no cosine can reach, so no direction counts as inside the sun.
        SetFloat(_locSkySunCos, sky.SunSize > 0 ? MathF.Cos(sky.SunSize * MathX.Deg2Rad) : 2f);
        Rlgl.LoadDrawQuad();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// Walks the camera's two kept lists, stages what is needed and leaves the three item lists
    /// sorted. The kept lists are sorted too, by the keys Stage has just written, to give the next
    /// frame its walking order.
    /// </summary>
    void Collect(RenderingSystem rendering, Camera cam, in Frustum frustum, Vector3 camPos, ShadowSetup? shadows)
    {
        _opaque.Clear();
        _transparent.Clear();
        _casters.Clear();
        int staged = 0;
        var renderers = rendering.Renderers;
        // Each stored renderer takes at most one staging slot, so the renderer count is enough.
        // Doubling avoids a new array each time a few renderers are added.
        if (_staging.Length < renderers.Count) Array.Resize(ref _staging, Math.Max(renderers.Count, _staging.Length * 2));
        if (!_lists.TryGetValue(cam, out var lists)) _lists[cam] = lists = new DrawLists();
        // Looked up once here, so Stage can use it for every material without a picture.
        _whiteId = _textures.WhiteId;
        lists.LastFrame = _frame;
        lists.Sync(renderers);

        // Walked in last frame's order, so the items come out (nearly) sorted.
        for (int i = 0; i < lists.OpaqueCount; i++)
        {
            var r = lists.Opaque[i].Renderer;
            if (r.Material.IsTransparent)
            {
                // It began to fade: from now on it is drawn with the transparent ones.
                DrawLists.RemoveAt(lists.Opaque, ref lists.OpaqueCount, i--);
                // Added before the second loop starts, so that loop still stages it for this
                // frame. The largest key counts as farthest, which places it at the front of the
                // descending order until Stage gives it a real distance.
                DrawLists.Add(ref lists.Transparent, ref lists.TransparentCount, r, ulong.MaxValue);
                continue;
            }
            Stage(rendering, cam, ref lists.Opaque[i], frustum, camPos, shadows, ref staged);
        }
        for (int i = 0; i < lists.TransparentCount; i++)
        {
            var r = lists.Transparent[i].Renderer;
            if (!r.Material.IsTransparent)
            {
                // The index steps back for the same reason as in the opaque walk. Key 0 puts the
                // renderer at the front of the opaque order until Stage computes its batch key.
                DrawLists.RemoveAt(lists.Transparent, ref lists.TransparentCount, i--);
                DrawLists.Add(ref lists.Opaque, ref lists.OpaqueCount, r, 0);
                continue;
            }
            Stage(rendering, cam, ref lists.Transparent[i], frustum, camPos, shadows, ref staged);
        }
        // A renderer that moved to the other list this frame is drawn from the next one on.

        DrawLists.SortByKey<DrawItem, ItemBatchOrder>(CollectionsMarshal.AsSpan(_opaque));
        DrawLists.SortByKey<DrawItem, ItemFarToNear>(CollectionsMarshal.AsSpan(_transparent));
        DrawLists.SortByKey<DrawItem, ItemBatchOrder>(CollectionsMarshal.AsSpan(_casters));
        // These sort the persistent entries, not this frame's draws: opaque keys ascending like
        // the batches, transparent ones descending so the farthest comes first.
        DrawLists.SortEntries(lists.Opaque.AsSpan(0, lists.OpaqueCount), descending: false);
        DrawLists.SortEntries(lists.Transparent.AsSpan(0, lists.TransparentCount), descending: true);
    }

    /// <summary>
    /// Stages one renderer's placement and colours and adds its parts to the lists it belongs in;
    /// false when the camera neither sees it nor needs its shadow. The key is its first part's batch
    /// key (opaque) or its squared distance (transparent), for the order of next frame's walk.
    /// </summary>
    bool Stage(RenderingSystem rendering, Camera cam, ref DrawLists.Entry entry, in Frustum frustum, Vector3 camPos, ShadowSetup? shadows, ref int staged)
    {
        var r = entry.Renderer;
        // A hidden layer is left out altogether: it casts no shadow in this view and is not
        // counted as culled.
        if (!cam.SeesLayer(r.SceneObject.Layer)) return false;
        var mesh = r.DrawnMesh;
        int version = r.Transform.Version;
        // True when the cached upload still fits: not freed, the same mesh object, and the same
        // mesh version. A fresh entry has no Gpu and fails the test.
        bool placed = entry.Gpu is { Freed: false } && ReferenceEquals(entry.Mesh, mesh) && entry.MeshVersion == mesh.Version;
        // World matrix and bounds are recomputed only after a move or a mesh change, so a still
        // object costs a few comparisons. If the mesh changed while the object is culled, this
        // repeats each frame until it is staged, because the mesh fields are updated further down.
        if (!placed || entry.TransformVersion != version)
        {
            entry.Model = r.WorldMatrix;
            entry.Bounds = r.WorldBounds;
            entry.TransformVersion = version;
        }
        ref readonly var bounds = ref entry.Bounds;
        var mat = r.Material;
        bool visible = frustum.Intersects(bounds);
        // Tested against the sun's frustum, not the camera's, so an object behind the viewer can
        // still shade what is in view. Transparent materials cast nothing.
        bool caster = shadows is { } sh && r.CastShadows && !mat.IsTransparent && sh.Frustum.Intersects(bounds);
        // Counts per camera, and includes objects that are out of view but still staged as
        // casters.
        if (!visible) rendering.Stats.ObjectsCulled++;
        if (!visible && !caster) return false;
        GpuMesh gpu;
        if (placed)
        {
            // The upload this renderer drew with before: no lookup.
            gpu = entry.Gpu!;
            // Get is skipped on this path, so the frame stamp that shows the upload is in use has
            // to be set by hand.
            gpu.LastUsedFrame = _frame;
        }
        else
        {
            gpu = _meshes.Get(mesh, _frame);
            entry.Mesh = mesh;
            entry.MeshVersion = mesh.Version;
            entry.Gpu = gpu;
        }
        var fc = mat.FinalColor;
        var em = mat.Emission;
        // Three lighting states: 1 is unlit, 0 is lit and receiving shadows, 0.5 is lit without
        // shadows.
        float flags = mat.Unlit ? 1f : shadows != null && r.ReceiveShadows ? 0f : 0.5f;
        // The fog a surface is spared rides above the flags, in whole steps of 2 (lit.vs takes it apart).
        flags += 2f * MathF.Round((1f - mat.FogScale) * 100f);
        _staging[staged] = new InstanceData
        {
            Model = entry.Model,
            Color = new Vector4(fc.R, fc.G, fc.B, fc.A),
            Emission = new Vector4(em.R, em.G, em.B, flags),
        };
        uint tex = mat.Texture != null ? _textures.Get(mat.Texture).Id : _whiteId;
        var scale = mat.TextureScale;
        // Measured to the centre of the whole renderer, so all its parts share one distance and
        // are sorted as a unit against other objects.
        float dist = mat.IsTransparent ? Vector3.DistanceSquared(bounds.Center, camPos) : 0f;
        var parts = gpu.Parts;
        for (int p = 0; p < parts.Length; p++)
        {
            var part = parts[p];
            ulong batch = BatchKey(part, tex, scale, mat.DoubleSided);
            // For floats that are not negative the bit pattern grows with the value (1 is
            // 0x3F800000, 4 is 0x40800000), so the distance can serve as an integer key.
            if (p == 0) entry.Key = mat.IsTransparent ? BitConverter.SingleToUInt32Bits(dist) : batch;
            var item = new DrawItem { Part = part, Texture = tex, TextureScale = scale, DoubleSided = mat.DoubleSided, Blend = mat.Blend, Distance = dist, Instance = staged, Key = batch };
            // The same item may enter a view list, the caster list or both, as the two tests are
            // independent.
            if (visible) { if (mat.IsTransparent) _transparent.Add(item); else _opaque.Add(item); }
            if (caster) _casters.Add(item);
        }
        // Advanced only for renderers that got this far, so culled ones leave no gap in _staging.
        staged++;
        if (visible)
        {
            r.IsVisible = true;
            rendering.Stats.ObjectsDrawn++;
        }
        return true;
    }

    /// <summary>Draws of one part with the same picture, scale and sidedness share a key, so they batch.</summary>
    ulong BatchKey(GpuMeshPart part, uint texture, Vector2 scale, bool doubleSided)
    {
        int scaleId = 0;
        // The common scale (1, 1) skips the dictionary and keeps number 0. A new scale gets the
        // count plus one, so the first is 1.
        if (scale != Vector2.One && !_scaleIds.TryGetValue(scale, out scaleId))
            _scaleIds[scale] = scaleId = _scaleIds.Count + 1;
        return (ulong)(uint)part.Id << 40 | (ulong)(texture & 0xFFFFF) << 20 | (ulong)(scaleId & 0x7FFFF) << 1 | (doubleSided ? 1UL : 0UL);
    }

    /// <summary>Copies the staged instance data into draw order: opaque batches, then transparent ones.</summary>
    int BuildInstances()
    {
        int n = _opaque.Count + _transparent.Count + _casters.Count;
        EnsureInstanceBuffer(n);
        int k = 0;
        foreach (var it in _opaque) _instances[k++] = _staging[it.Instance];
        foreach (var it in _transparent) _instances[k++] = _staging[it.Instance];
        foreach (var it in _casters) _instances[k++] = _staging[it.Instance];
        return k;
    }

    /// <summary>
    /// Decides what may share a draw call by the full values rather than the key. Blend is compared
    /// here as well, because the key does not hold it.
    /// </summary>
    static bool SameBatch(in DrawItem a, in DrawItem b)
        => ReferenceEquals(a.Part, b.Part) && a.Texture == b.Texture && a.DoubleSided == b.DoubleSided && a.TextureScale == b.TextureScale && a.Blend == b.Blend;

    /// <summary>
    /// Draws the opaque and transparent lists with the lit shader. Uniforms for the whole view are
    /// set once here, while DrawRuns handles what changes between batches.
    /// </summary>
    void DrawMeshes(RenderingSystem rendering, Matrix4x4 viewProj, Vector3 camPos, ShadowSetup? shadows)
    {
        LoadShaders();
        var settings = rendering.Settings;
        // Draws raylib's queued vertices before the program is switched to the lit shader.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_lit.Id);
        Rlgl.SetUniformMatrix(_locViewProj, Matrix4x4.Transpose(viewProj));
        SetVec3(_locSunDir, MathX.NormalizeSafe(rendering.SunDirection));
        SetVec3(_locSunColor, rendering.SunColor);
        SetVec3(_locAmbient, settings.AmbientLight);
        SetVec3(_locFogColor, settings.FogColor);
        SetFloat(_locFogDensity, settings.ViewFogDensity);
        SetVec3(_locCamPos, camPos);
        SetInt(_locAdditive, 0);
        SetInt(_locTexture, 0);
        if (shadows is { } sh)
        {
            Rlgl.SetUniformMatrix(_locShadowVp, Matrix4x4.Transpose(sh.ViewProjection));
            SetFloat(_locShadowStrength, 1f);
            SetFloat(_locShadowTexel, 1f / ShadowSize);
            SetInt(_locShadowSoft, sh.Soft ? 1 : 0);
            SetFloat(_locShadowDistance, sh.Distance);
            // Both values scale with the size of a shadow texel, so a coarser map gets a larger
            // margin. With texels of 0.05 and a depth range of 100 the offset is 0.075 and the
            // bias 0.0005.
            SetFloat(_locShadowOffset, sh.TexelWorld * 1.5f);
            SetFloat(_locShadowBias, sh.TexelWorld / sh.DepthRange);
            SetInt(_locShadowMap, 1);
            // Unit 1 holds the shadow map for the whole pass and unit 0 the material pictures, so
            // changing pictures does not disturb it.
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_shadowTex);
        }
        else
        {
            SetFloat(_locShadowStrength, 0f);
            SetFloat(_locShadowOffset, 0f);
            Rlgl.SetUniformMatrix(_locShadowVp, Matrix4x4.Identity);
            // The sampler still needs a texture of its own unit.
            SetInt(_locShadowMap, 1);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_textures.WhiteId);
        }
        // DrawRuns binds pictures to whichever unit is active, so unit 0 has to be selected again
        // first.
        Rlgl.ActiveTextureSlot(0);

        // Opaque: no blending, depth written.
        Rlgl.DisableColorBlend();
        DrawRuns(_opaque, 0, rendering.Stats);
        Rlgl.EnableColorBlend();

        // Transparent: blended back to front, depth tested but not written.
        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            // The transparent items follow the opaque ones in _instances, hence the offset.
            DrawRuns(_transparent, _opaque.Count, rendering.Stats);
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        }

        // Unbinds both texture units, the buffers and the program and turns culling back on, as
        // the last batch may have been double-sided and raylib's own drawing comes next.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Merges neighbouring items of the same batch into one instanced call and changes GPU state
    /// only where it differs from the previous run. firstInstance is where this list begins in
    /// _instances.
    /// </summary>
    void DrawRuns(List<DrawItem> items, int firstInstance, RenderStats stats)
    {
        int i = 0;
        PBlend? blend = null;
        // These starting values match no real item (NaN is unequal even to itself, null to either
        // bool), so the first run sets picture, scale and culling whatever was bound before.
        uint boundTex = uint.MaxValue;
        Vector2 boundScale = new(float.NaN);
        bool? culling = null;
        while (i < items.Count)
        {
            var head = items[i];
            int j = i + 1;
            while (j < items.Count && SameBatch(items[j], head)) j++;

            // Opaque items leave the blend mode alone, as blending is switched off while they are
            // drawn.
            if (head.Blend != PBlend.Opaque && head.Blend != blend)
            {
                // Changing the blend mode flushes raylib's batch, which may unbind our program.
                Rlgl.SetBlendMode(head.Blend == PBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                Rlgl.EnableShader(_lit.Id);
                SetInt(_locAdditive, head.Blend == PBlend.Additive ? 1 : 0);
                blend = head.Blend;
            }
            // Remembering the bound picture saves calls when only the part or sidedness changes
            // between runs.
            if (head.Texture != boundTex) { Rlgl.EnableTexture(head.Texture); boundTex = head.Texture; }
            if (head.TextureScale != boundScale) { SetVec2(_locTexScale, head.TextureScale); boundScale = head.TextureScale; }
            bool cull = !head.DoubleSided;
            if (cull != culling) { if (cull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling(); culling = cull; }

            DrawInstanced(head.Part, firstInstance + i, j - i);
            stats.DrawCalls++;
            i = j;
        }
    }

    /// <summary>
    /// Draws count copies of a part, starting at instance first. The draw call itself has no
    /// starting instance, so the attribute pointers are moved to that byte offset before each call.
    /// </summary>
    void DrawInstanced(GpuMeshPart part, int first, int count)
    {
        Rlgl.EnableVertexArray(part.Vao);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        int stride = InstanceData.Size, baseOffset = first * stride;
        // A matrix takes four attribute slots of four floats, 16 bytes apart. Colour follows at
        // byte 64 and emission with the flags at 80, so these offsets must change along with the
        // layout of InstanceData.
        for (uint c = 0; c < 4; c++)
            Rlgl.SetVertexAttribute(GlConst.InstanceLocation + c, 4, GlConst.Float, false, stride, baseOffset + (int)c * 16);
        Rlgl.SetVertexAttribute(GlConst.InstanceLocation + 4, 4, GlConst.Float, false, stride, baseOffset + 64);
        Rlgl.SetVertexAttribute(GlConst.InstanceLocation + 5, 4, GlConst.Float, false, stride, baseOffset + 80);
        // Mode 0 is triangles, and the null offset starts at the beginning of the part's index
        // buffer.
        Rlgl.DrawVertexArrayElementsInstanced(0, part.IndexCount, null, count);
    }

    // ---- particles and lines (raylib's batch with its default shader) ----

    void DrawParticlesAndLines(RenderingSystem rendering, Camera cam, RenderSettings settings, Vector3 camPos)
    {
        var emitters = rendering.Emitters;
        var lines = rendering.Lines;
        if (emitters.Count == 0 && lines.Count == 0) return;
        var rot = cam.Transform.Rotation;
        // The camera's own right and up axes, shared by all emitters, turn every particle quad to
        // face the view.
        var right = Vector3.Transform(MathX.Right, rot);
        var up = Vector3.Transform(MathX.Up, rot);
        float density = settings.ViewFogDensity;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();

        // Covering smoke and blood far to near, then light-adding fire, flashes and sparks.
        _emitterOrder.Clear();
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            // Emitters are sorted as wholes by their position, not particle by particle. Empty
            // ones and those on hidden layers are left out.
            if (!e.IsAdditive && e.AliveCount > 0 && cam.SeesLayer(e.SceneObject.Layer))
                _emitterOrder.Add(new EmitterDraw { Emitter = e, Distance = Vector3.DistanceSquared(e.Transform.Position, camPos) });
        }
        DrawLists.SortByKey<EmitterDraw, EmitterFarToNear>(CollectionsMarshal.AsSpan(_emitterOrder));
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        foreach (var e in _emitterOrder) DrawEmitter(e.Emitter, right, up, camPos, density, settings.FogColor, additive: false, rendering.Stats);
        Rlgl.DrawRenderBatchActive();

        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
        // Adding light gives the same sum in any order, so these emitters need no sorting.
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.IsAdditive && e.AliveCount > 0 && cam.SeesLayer(e.SceneObject.Layer)) DrawEmitter(e, right, up, camPos, density, settings.FogColor, additive: true, rendering.Stats);
        }
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Blend == PBlend.Additive && cam.SeesLayer(lines[i].SceneObject.Layer)) DrawLine(lines[i], camPos);
        Rlgl.DrawRenderBatchActive();

        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        // Lines that do not add light are drawn last, in list order, over all particles.
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Blend != PBlend.Additive && cam.SeesLayer(lines[i].SceneObject.Layer)) DrawLine(lines[i], camPos);
        Rlgl.DrawRenderBatchActive();

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawEmitter(ParticleEmitter e, Vector3 right, Vector3 up, Vector3 camPos, float fogDensity, PColor fogColor, bool additive, RenderStats stats)
    {
        // An emitter without a picture of its own uses the built-in sprite for its kind.
        var tex = e.Texture != null ? _textures.Get(e.Texture) : _sprites[e.Kind];
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(GlConst.Quads);
        foreach (ref readonly var p in e.Particles)
        {
            var pos = e.WorldPosition(p);
            float half = e.SizeOf(p) * 0.5f;
            var c = e.ColorOf(p);
            if (fogDensity > 0)
            {
                // The share of the particle's own colour that gets through the fog: a density of
                // 0.02 at distance 50 gives exp(-1), about 0.37.
                float vis = MathF.Exp(-fogDensity * Vector3.Distance(pos, camPos));
                // Additive particles fade towards black, since adding the fog colour would
                // brighten the picture. Covering ones blend towards the fog colour and keep their
                // alpha.
                c = additive ? c * new PColor(vis, vis, vis, 1f) : new PColor(
                    MathX.LerpUnclamped(fogColor.R, c.R, vis), MathX.LerpUnclamped(fogColor.G, c.G, vis), MathX.LerpUnclamped(fogColor.B, c.B, vis), c.A);
            }
            // Turns the two half-axes by the particle's rotation within the view plane. At
            // rotation 0 they are simply right and up times half the size.
            float cs = MathF.Cos(p.Rotation) * half, sn = MathF.Sin(p.Rotation) * half;
            var ax = right * cs + up * sn;
            var ay = up * cs - right * sn;
            // Makes room for a whole quad before its first vertex, so a full batch is flushed
            // between quads and not in the middle of one.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
            Quad(pos, ax, ay);
            stats.Particles++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Emits the corners top left, bottom left, bottom right, top right, with the picture's v
    /// running downwards. ax and ay are half-extents, so the quad is twice as wide and high as they
    /// are long.
    /// </summary>
    static void Quad(Vector3 p, Vector3 ax, Vector3 ay)
    {
        Rlgl.TexCoord2f(0, 0); V(p - ax + ay);
        Rlgl.TexCoord2f(0, 1); V(p - ax - ay);
        Rlgl.TexCoord2f(1, 1); V(p + ax - ay);
        Rlgl.TexCoord2f(1, 0); V(p + ax + ay);
    }

    /// <summary>
    /// Draws a polyline as one flat quad per segment, turned towards the camera. Fewer than two
    /// points or no opacity draws nothing, and the first test also keeps n - 1 from being zero
    /// below.
    /// </summary>
    void DrawLine(LineRenderer l, Vector3 camPos)
    {
        int n = l.Points.Count;
        if (n < 2) return;
        float o = l.Opacity;
        if (o <= 0) return;
        Rlgl.SetTexture(_textures.WhiteId);
        Rlgl.Begin(GlConst.Quads);
        for (int i = 0; i < n - 1; i++)
        {
            var a = l.WorldPoint(i);
            var b = l.WorldPoint(i + 1);
            // Width and colour run by point index, not by length: three points give 0 to 0.5 for
            // the first segment and 0.5 to 1 for the second, however long each is.
            float t0 = i / (float)(n - 1), t1 = (i + 1) / (float)(n - 1);
            var dir = b - a;
            // Perpendicular both to the segment and to the line from the camera to its middle, so
            // the ribbon shows its full width to the viewer.
            var side = MathX.NormalizeSafe(Vector3.Cross(dir, (a + b) * 0.5f - camPos));
            var w0 = side * (MathX.LerpUnclamped(l.StartWidth, l.EndWidth, t0) * 0.5f);
            var w1 = side * (MathX.LerpUnclamped(l.StartWidth, l.EndWidth, t1) * 0.5f);
            var c0 = PColor.Lerp(l.StartColor, l.EndColor, t0);
            var c1 = PColor.Lerp(l.StartColor, l.EndColor, t1);
            Rlgl.CheckRenderBatchLimit(4);
            // Set once for all four corners, as the current coordinate stays in force and a plain
            // white picture looks the same everywhere.
            Rlgl.TexCoord2f(0.5f, 0.5f);
            Rlgl.Color4ub(B(c0.R), B(c0.G), B(c0.B), B(c0.A * o)); V(a - w0);
            // This colour also applies to the next vertex, the other corner at the same end. The
            // start colour has to be set again for the last one.
            Rlgl.Color4ub(B(c1.R), B(c1.G), B(c1.B), B(c1.A * o)); V(b - w1);
            V(b + w1);
            Rlgl.Color4ub(B(c0.R), B(c0.G), B(c0.B), B(c0.A * o)); V(a + w0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    // ---- uniforms ----

    static void SetVec3(int loc, PColor c) { var v = new Vector3(c.R, c.G, c.B); Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    /// <summary>
    /// Like the other setters, writes to whichever program is bound, so EnableShader must come
    /// first. The pointer refers to the parameter on the stack and is valid only for the call.
    /// </summary>
    static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    static void SetVec2(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    static void SetFloat(int loc, float f) => Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
    static void SetInt(int loc, int i) => Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1);

    /// <summary>
    /// Turns a 0 to 1 channel into a byte, rounding to the nearest and clamping: 0.5 gives 128, 1.2
    /// gives 255 and -0.1 gives 0. Colours brighter than 1 therefore saturate instead of wrapping
    /// round.
    /// </summary>
    internal static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Needs the OpenGL context to be still alive. The shaders and shadow objects are made on
    /// demand, so each is released only if it was created.
    /// </summary>
    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _sprites.Dispose();
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        if (_shadersLoaded)
        {
            Raylib.UnloadShader(_lit);
            Raylib.UnloadShader(_sky);
            Raylib.UnloadShader(_depth);
        }
        if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
    }
}
