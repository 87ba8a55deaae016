namespace Zarvo.Analytics;

// Stand-in until the analytics forwarder lands.
public partial class AnalyticsGRPC
{
    public void Send(object eventBase) { }
}
