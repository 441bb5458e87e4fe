namespace Varnhold.Platform;

public sealed partial class Engine
{
    /// <summary>Canvases, touch routing to widgets and the UI draw list.</summary>
    public UISystem UI => GetSystem<UISystem>();

    /// <summary>The immediate-mode GUI that OnGui code draws into.</summary>
    public ImmediateGui Gui => GetSystem<ImmediateGui>();
}
