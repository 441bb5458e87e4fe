using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// Keeps the active cameras, renderers, lights, particle emitters and lines, the scene's
/// render settings and the scope overlay. Headless: a front end reads it and draws.
/// </summary>
public sealed class RenderingSystem : EngineSystem
{
    readonly List<Camera> _cameras = new();
    readonly List<MeshRenderer> _renderers = new();
    readonly List<Light> _lights = new();
    readonly List<ParticleEmitter> _emitters = new();
    readonly List<LineRenderer> _lines = new();
    // A few shakes at once (blasts, hits) without growing the list mid-battle.
    readonly List<CameraShake> _shakes = new(8);
    readonly List<SceneObject> _tagged = new();

    public RenderSettings Settings { get; } = new();
    public ScopeOverlay ScopeOverlay { get; } = new();
    public RenderStats Stats { get; } = new();

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;
    public IReadOnlyList<LineRenderer> Lines => _lines;

    /// <summary>The enabled camera on the first active object tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Engine.FindAllWithTag("MainCamera", _tagged);
            foreach (var o in _tagged)
                foreach (var c in o.ComponentList)
                    if (c is Camera cam && cam.IsActiveAndEnabled) return cam;
            return null;
        }
    }

    /// <summary>The first enabled directional light, which lights the scene.</summary>
    public Light? Sun
    {
        get
        {
            foreach (var l in _lights) if (l.Type == LightType.Directional && l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>Direction the sunlight travels: the sun light's forward axis, else the sky's sun.</summary>
    public Vector3 SunDirection => Sun?.Direction ?? Settings.Sky.SunDirection;

    /// <summary>Sun colour times intensity; the sky's sun when there is no light.</summary>
    public Color SunColor => Sun is { } s ? s.Color * s.Intensity : Settings.Sky.SunColor;

    /// <summary>Active cameras in drawing order: increasing depth, ties in the order they were switched on.</summary>
    public void GetCamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        into.AddRange(_cameras);
        // Insertion sort keeps ties stable and the list is tiny.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    // ---- registration ----

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(ParticleEmitter p) { if (!_emitters.Contains(p)) _emitters.Add(p); }
    internal void Remove(ParticleEmitter p) => _emitters.Remove(p);
    internal void Add(LineRenderer l) { if (!_lines.Contains(l)) _lines.Add(l); }
    internal void Remove(LineRenderer l) => _lines.Remove(l);
    internal void Add(CameraShake s) { if (!_shakes.Contains(s)) _shakes.Add(s); }
    internal void Remove(CameraShake s) => _shakes.Remove(s);

    // Room kept for every copy built ahead into a pool (counted once each), so the lists never grow
    // when pooled soldiers and effects come out mid-battle.
    int _roomRenderers, _roomEmitters, _roomLines;
    internal void MakeRoom(MeshRenderer _) => _renderers.EnsureCapacity(_renderers.Count + ++_roomRenderers);
    internal void MakeRoom(ParticleEmitter _) => _emitters.EnsureCapacity(_emitters.Count + ++_roomEmitters);
    internal void MakeRoom(LineRenderer _) => _lines.EnsureCapacity(_lines.Count + ++_roomLines);

    internal void Add(MeshRenderer r)
    {
        if (r.SystemSlot >= 0) return;
        r.SystemSlot = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.SystemSlot;
        if (i < 0) return;
        // Swap with the last so removal stays cheap with thousands of renderers.
        int last = _renderers.Count - 1;
        if (i != last)
        {
            _renderers[i] = _renderers[last];
            _renderers[i].SystemSlot = i;
        }
        _renderers.RemoveAt(last);
        r.SystemSlot = -1;
    }

    // ---- frame ----

    /// <summary>Start of a frame: shaken cameras go back to rest so game code never sees the offset.</summary>
    protected internal override void BeforeFrame()
    {
        for (int i = _shakes.Count - 1; i >= 0; i--) _shakes[i].Restore();
    }
}
