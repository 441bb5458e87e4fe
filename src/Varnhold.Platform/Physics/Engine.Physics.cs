namespace Varnhold.Platform;

public sealed partial class Engine
{
    PhysicsWorld? _physics;

    /// <summary>Ray casts, overlaps, rigid bodies and trigger contacts.</summary>
    public PhysicsWorld Physics => _physics ??= GetSystem<PhysicsWorld>();
}
