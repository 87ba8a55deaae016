using Engine;

namespace Zarvo.Core;

public static class NetworkUtils
{
    public static bool IsConnectedViaWifi() => Platform.Reachability.Current == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool IsConnectedViaCarrier() => Platform.Reachability.Current == NetworkReachability.ReachableViaCarrierDataNetwork;
}

public static class InternetConnectionUtils
{
    public static bool IsConnected() => Platform.Reachability.Current != NetworkReachability.NotReachable;
}
