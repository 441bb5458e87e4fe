using System.Numerics;

namespace Varnhold.Platform;

public enum LightType { Directional }
public enum LightShadows { None, Hard, Soft }

/// <summary>A sun-like light shining along its object's forward axis.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>Direction the light travels (from the light into the scene).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnActivated() => Engine.Rendering.Add(this);
    protected internal override void OnDeactivated() => Engine.Rendering.Remove(this);
    protected internal override void OnDestroyed() => Engine.Rendering.Remove(this);
}
