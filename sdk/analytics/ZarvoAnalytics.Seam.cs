using Zarvo.Analytics;

namespace Zarvo.Core;

// Stand-in until the analytics facade lands.
public partial class ZarvoAnalytics
{
    public static ZarvoAnalytics? Instance { get; } = new();

    public AnalyticsGRPC AnalyticsServer { get; } = new();

    public bool LineItemSamplingUser { get; set; }

    public bool StepbackSamplingUser { get; set; }

    public object? UserAttribution { get; set; }

    public void HandleApplicationOnBackground(bool pause) { }

    public void SetAdvertisingIdentifier(string id) { }

    public void LogGenericEvent(string key) { }

    public void LogLineItemEvent(StepbackFillEvent fill, bool success) { }
}
