namespace Varnhold.Platform;

public enum RuntimePlatform { WindowsDesktop, LinuxDesktop, MacDesktop, Android, IPhone }

public enum NetworkReachability { NotReachable, ViaCarrier, ViaLocalArea }

/// <summary>What the game runs on: application identity, platform kind and language. Set by the front end.</summary>
public sealed class PlatformInfo
{
    bool? _touch;

    public string PackageIdentifier { get; set; } = "com.varnhold.sniper";
    public string Version { get; set; } = "1.0";

    public RuntimePlatform Platform { get; set; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop
        : RuntimePlatform.LinuxDesktop;

    public string PlatformName => Platform.ToString();
    public bool IsMobile => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    /// <summary>Touch is the main input; phones by default, settable for a touch-screen desktop.</summary>
    public bool IsTouchPlatform
    {
        get => _touch ?? IsMobile;
        set => _touch = value;
    }

    /// <summary>The device language in English ("English", "German", ...).</summary>
    public string Language { get; set; } = "English";

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalArea;
}
