namespace Varnhold.Platform;

public sealed partial class Engine
{
    /// <summary>The animation service: animators and named-clip players.</summary>
    public AnimationSystem Animation => GetSystem<AnimationSystem>();
}
