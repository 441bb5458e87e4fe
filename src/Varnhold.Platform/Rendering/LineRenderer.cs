using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// A camera-facing strip through a list of points (tracers, wires, laser sights).
/// With <see cref="FadeTime"/> set it fades out and switches itself off after that many game seconds.
/// </summary>
public sealed class LineRenderer : Component
{
    readonly List<Vector3> _points = new();
    float _age;

    public IReadOnlyList<Vector3> Points => _points;
    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.05f;
    public float EndWidth { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public BlendMode Blend { get; set; } = BlendMode.Additive;
    /// <summary>0 = stays; otherwise seconds until it has faded out.</summary>
    public float FadeTime { get; set; }
    /// <summary>1 when fresh, falling to 0 over <see cref="FadeTime"/>.</summary>
    public float Opacity => FadeTime <= 0 ? 1f : MathX.Clamp01(1f - _age / FadeTime);

    public void SetPoints(params Vector3[] points)
    {
        _points.Clear();
        _points.AddRange(points);
        _age = 0;
    }

    public void SetPoint(int index, Vector3 p)
    {
        while (_points.Count <= index) _points.Add(p);
        _points[index] = p;
    }

    public void ClearPoints() => _points.Clear();

    /// <summary>Makes room for this many points now, so setting them later grows nothing.</summary>
    public void ReservePoints(int count) => _points.EnsureCapacity(count);

    /// <summary>Point in world space.</summary>
    public Vector3 WorldPoint(int index) => UseWorldSpace ? _points[index] : Transform.TransformPoint(_points[index]);

    /// <summary>Restarts the fade.</summary>
    public void Restart() => _age = 0;

    protected internal override void OnFrame()
    {
        if (FadeTime <= 0) return;
        _age += Time.DeltaTime;
        if (_age >= FadeTime) Enabled = false;
    }

    protected internal override void OnActivated() { _age = 0; Engine.Rendering.Add(this); }
    internal override void PrepareForPool() => Engine.Rendering.MakeRoom(this);
    protected internal override void OnDeactivated() => Engine.Rendering.Remove(this);
    protected internal override void OnDestroyed() => Engine.Rendering.Remove(this);
}
