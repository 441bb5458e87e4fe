using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Lets a "later" or "close" button hide the panel it sits on.</summary>
public class panel_closer : Component
{
    public SceneObject? panel;
    public void close() => (panel ?? SceneObject).SetActive(false);
}

/// <summary>
/// On a button at the foot of a panel: while the button hides itself (offline, before the release
/// date) the panel gives up the button's row, so no empty band is left at its bottom.
/// </summary>
public class fold_panel_when_hidden : Component
{
    public UIRect? panel;
    /// <summary>The height the panel gives up: the button and the gap above it.</summary>
    public float fold;

    float _full = -1f;

    protected override void OnCreated()
    {
        if (panel != null) _full = panel.SizeDelta.Y;
    }

    protected override void OnActivated() => Fit(false);

    protected override void OnDeactivated()
    {
        if (!SceneObject.ActiveSelf) Fit(true);
    }

    void Fit(bool folded)
    {
        if (panel == null || _full < 0f) return;
        panel.SizeDelta = new System.Numerics.Vector2(panel.SizeDelta.X, folded ? _full - fold : _full);
    }
}
