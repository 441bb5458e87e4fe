using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Damage carried by a projectile; shows its explosion once and ends the projectile when it has done its work.</summary>
public class projectile_damage : Component
{
    public int damage = 100;
    public Template? explosion_prefab;
    bool _shown;

    public void show_explosion()
    {
        if (_shown) return;
        _shown = true;
        if (explosion_prefab != null) Instantiate(explosion_prefab, Transform.Position, Quaternion.Identity);
    }

    /// <summary>The projectile has done its work.</summary>
    public void Active() => Engine.Destroy(SceneObject);
}
