/*
 * Answers from the state of the network interfaces, read anew at each call. No host is contacted,
 * so a positive answer means a link is up, not that the internet responds.
 */
using System.Net.NetworkInformation;
using EightBall.Engine.Device;
using EightBall.Engine.Logging;

namespace EightBall.Desktop.Device;

/// <summary>A desktop reaches the internet over a local network when any non-loopback interface is up.</summary>
public sealed class DesktopReachability : IReachability
{
    public NetworkReachability InternetReachability
    {
        get
        {
            try
            {
                // Tunnels are left out along with loopback, so a tunnel alone does not count as a
                // connection.
                var up = NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up &&
                    n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));
                return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException e)
            {
                Log.Warning($"Reachability: the network interfaces could not be read: {e.Message}");
                // An unreadable interface list counts as offline.
                return NetworkReachability.NotReachable;
            }
        }
    }
}
