using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>A cheap-rendering pass on the first frame: no shadows on any mesh, no mesh colliders.</summary>
public class env_component_toner : Component
{
    protected override void OnFirstFrame()
    {
        foreach (var r in Engine.FindObjectsOfType<MeshRenderer>())
        {
            r.CastShadows = false;
            r.ReceiveShadows = false;
            var mc = r.GetComponent<MeshCollider>();
            if (mc != null) Destroy(mc);
        }
        // Destroying one twice is harmless, so the second sweep need not skip the first one's.
        foreach (var mc in Engine.FindObjectsOfType<MeshCollider>()) Destroy(mc);
    }
}
