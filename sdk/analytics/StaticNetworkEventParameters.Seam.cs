namespace Zarvo.Analytics;

// Stand-in until the event model lands.
public static partial class StaticNetworkEventParameters
{
    public static bool IsConnectedToInternet { get; set; }

    public static bool IsConnectedViaWifi { get; set; }
}
