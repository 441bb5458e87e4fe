namespace Varnhold.Platform;

public sealed partial class Engine
{
    PhysicsWorld? _physics;

    // Counts changes of any transform's placement, so a physics sync after a quiet spell can be skipped.
    internal int TransformMoves;

    /// <summary>Ray casts, overlaps, rigid bodies and trigger contacts.</summary>
    public PhysicsWorld Physics => _physics ??= GetSystem<PhysicsWorld>();
}
