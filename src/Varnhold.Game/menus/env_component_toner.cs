using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>A cheap-rendering pass on the first frame: no shadows on any mesh, no mesh colliders.</summary>
public class env_component_toner : Component
{
    protected override void OnFirstFrame()
    {
        // Walks over the active objects, without the lists a search by type would make; the
        // destroying waits for the end of the frame, so the walks are not disturbed by it.
        var objects = Engine.Objects;
        bool anyMeshCollider = false;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c is MeshCollider) { anyMeshCollider = true; continue; }
                if (c is not MeshRenderer r || r.IsDestroyed) continue;
                r.CastShadows = false;
                r.ReceiveShadows = false;
                var mc = r.GetComponent<MeshCollider>();
                if (mc != null) Destroy(mc);
            }
        }
        // The second sweep finds the rest; a scene without mesh colliders (every mission) is
        // walked once. Destroying one twice is harmless, so it need not skip the first one's.
        if (!anyMeshCollider) return;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is MeshCollider mc && !mc.IsDestroyed) Destroy(mc);
        }
    }
}
