namespace Varnhold.Platform;

public sealed partial class Engine
{
    /// <summary>Cameras, renderers, lights, particles and the scene's render settings.</summary>
    public RenderingSystem Rendering => GetSystem<RenderingSystem>();
}
