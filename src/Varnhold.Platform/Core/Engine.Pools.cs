using System.Numerics;

namespace Varnhold.Platform;

public sealed partial class Engine
{
    readonly Dictionary<Template, Stack<SceneObject>> _pools = new();

    /// <summary>
    /// A copy of the template, reused from those handed back with <see cref="Despawn"/> when there is
    /// one. A reused copy is placed, then activated, so its components see "when activated" again
    /// (not "when created"). For things made by the hundred, like bullets.
    /// </summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation)
    {
        if (_pools.TryGetValue(template, out var free))
        {
            while (free.Count > 0)
            {
                var o = free.Pop();
                if (o.IsDestroyed) continue; // a scene load took it
                o.Transform.SetPositionAndRotation(position, rotation);
                o.SpawnCount++;
                o.SetActive(true);
                return o;
            }
        }
        return Instantiate(template, position, rotation, null, keepTemplatePlacement: false, pooled: true);
    }

    /// <summary>Hands a spawned copy back after a delay in game seconds (a spent case, a muzzle flash).</summary>
    public void Despawn(SceneObject obj, float delay)
    {
        if (delay <= 0f) { Despawn(obj); return; }
        if (obj.PoolTemplate == null) { Destroy(obj, delay); return; }
        _delayedDestroys.Add((obj, Time.TimeAsDouble + delay, obj.SpawnCount));
    }

    /// <summary>Hands a spawned copy back (deactivated) for reuse; anything else is destroyed.</summary>
    public void Despawn(SceneObject obj)
    {
        if (obj.PoolTemplate is not { } template || obj.Transform.Parent != null) { Destroy(obj); return; }
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        obj.SetActive(false);
        if (!_pools.TryGetValue(template, out var free)) _pools[template] = free = new Stack<SceneObject>();
        free.Push(obj);
    }
}
