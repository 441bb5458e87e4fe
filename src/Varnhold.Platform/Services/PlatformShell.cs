using System.Diagnostics;

namespace Varnhold.Platform;

/// <summary>What the operating system offers the game: opening web pages, sharing, network reachability.</summary>
public interface IPlatformShell
{
    /// <summary>Opens an http, https or store address in the browser or store; anything else is refused.</summary>
    bool OpenUrl(string url);
    /// <summary>Shares a text through the platform's share sheet, if it has one; false when it went nowhere.</summary>
    bool Share(string title, string subject, string message);
    /// <summary>True when a share only puts the message on the clipboard, so the game has to say so.</summary>
    bool SharesToClipboard => false;
    bool IsNetworkReachable { get; }
}

/// <summary>Desktop shell: the browser through xdg-open (or the OS default); with no share sheet, a share copies the message.</summary>
public sealed class DesktopShell : IPlatformShell
{
    readonly DebugLog _log;
    public DesktopShell(DebugLog log) { _log = log; }

    /// <summary>Web pages and the two store schemes; never a file, a script or a command.</summary>
    static readonly HashSet<string> AllowedSchemes = new() { "http", "https", "itms-apps", "market" };

    public List<string> Opened { get; } = new();
    /// <summary>Off in tests and headless runs, so nothing is launched.</summary>
    public bool LaunchProcesses { get; set; } = true;

    public bool OpenUrl(string url)
    {
        // Only plain web addresses: the text comes from content and servers, never run it as a command.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme))
        {
            _log.Warning($"Refused to open \"{url}\": not a web or store address.");
            return false;
        }
        Opened.Add(uri.AbsoluteUri);
        if (!LaunchProcesses) return true;
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>Puts a text on the system clipboard; the window sets it, headless there is none.</summary>
    public Action<string>? CopyToClipboard { get; set; }

    public bool SharesToClipboard => CopyToClipboard != null;

    public bool Share(string title, string subject, string message)
    {
        if (CopyToClipboard == null) return false;
        CopyToClipboard(message);
        return true;
    }

    public bool IsNetworkReachable => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
}
