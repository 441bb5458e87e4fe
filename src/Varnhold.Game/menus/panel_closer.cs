using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Lets a "later" or "close" button hide the panel it sits on.</summary>
public class panel_closer : Component
{
    public SceneObject? panel;
    public void close() => (panel ?? SceneObject).SetActive(false);
}
