using Zarvo.Tracker;

namespace Zarvo.Analytics;

/// <summary>The way every event record reaches the tracker uploader.</summary>
public sealed class AnalyticsGRPC
{
    public void Send(EventBase item) => ZarvoGRPC.Instance?.Send(item);
}
