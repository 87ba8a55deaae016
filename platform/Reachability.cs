using System.Net.NetworkInformation;
using Engine;

namespace Platform;

/// <summary>
/// Network reachability as a phone reports it, read from this machine's network interfaces:
/// a wired or wireless interface that is up counts as a local area network, a mobile-broadband or
/// point-to-point link as the carrier's data network. <see cref="ForcedOffline"/> makes it report
/// no network at all, to play or test offline without unplugging anything.
/// </summary>
public static class Reachability
{
    public static bool ForcedOffline { get; set; }

    /// <summary>Reads the interfaces; tests swap in a fixed answer.</summary>
    public static Func<NetworkReachability> Probe { get; set; } = FromInterfaces;

    public static NetworkReachability Current => ForcedOffline ? NetworkReachability.NotReachable : Probe();

    public static NetworkReachability FromInterfaces()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }

        var best = NetworkReachability.NotReachable;
        foreach (var nic in interfaces)
        {
            if (nic.OperationalStatus != OperationalStatus.Up) continue;
            switch (nic.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel or NetworkInterfaceType.Unknown:
                    continue;
                case NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp:
                    if (best == NetworkReachability.NotReachable) best = NetworkReachability.ReachableViaCarrierDataNetwork;
                    break;
                default:
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        return best;
    }
}
