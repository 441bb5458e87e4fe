using System.Net.NetworkInformation;
using Varnhold.Platform;

namespace Varnhold.Desktop.Services;

/// <summary>
/// Reachable when an interface other than loopback is up; a feed on this machine (loopback) counts
/// as reachable on its own, so the development feed server works without a network.
/// </summary>
public sealed class DesktopReachability : INetworkReachability
{
    readonly bool _feedIsLocal;
    public DesktopReachability(bool feedIsLocal) { _feedIsLocal = feedIsLocal; }

    public bool IsReachable
    {
        get
        {
            if (_feedIsLocal) return true;
            try
            {
                foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
                    if (n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback) return true;
            }
            catch (NetworkInformationException) { }
            return false;
        }
    }
}
