namespace Varnhold.Platform;

/// <summary>Base of the collision shapes; trigger contacts name the other collider.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
