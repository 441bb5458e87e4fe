namespace Varnhold.Platform;

public sealed partial class Engine
{
    /// <summary>The current language and the string tables.</summary>
    public Localization Localization => GetSystem<Localization>();
}
