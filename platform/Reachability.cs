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

    /// <summary>The interfaces' answer, kept fresh by <see cref="Watched"/>; tests swap in a fixed answer.</summary>
    public static Func<NetworkReachability> Probe { get; set; } = Watched;

    private static readonly Lock Gate = new();
    private static Timer? _watch;
    private static volatile NetworkReachability _watched;

    // A new engine reads the interfaces afresh; the old watch stops.
    static Reachability() => Runtime.Resetting += () =>
    {
        ForcedOffline = false;
        Probe = Watched;
        lock (Gate)
        {
            _watch?.Dispose();
            _watch = null;
        }
    };

    /// <summary>
    /// The interfaces as last read, read again every second on a pool thread. Reading them makes tens of
    /// kilobytes of garbage, too much for the SDK's once-a-second check on the main thread; a phone's
    /// reachability, too, is a cheap look at what the system last said.
    /// </summary>
    public static NetworkReachability Watched()
    {
        if (_watch == null)
        {
            lock (Gate)
            {
                if (_watch == null)
                {
                    _watched = FromInterfaces();
                    _watch = new Timer(static _ => _watched = FromInterfaces(), null, 1000, 1000);
                }
            }
        }
        return _watched;
    }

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
