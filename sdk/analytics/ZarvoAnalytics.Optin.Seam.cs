namespace Zarvo.Core;

// Stand-in until the analytics facade lands.
public partial class ZarvoAnalytics
{
    public int SessionCompletedLevelCount { get; set; }

    public void LogGenericEventWithParams(string key, IDictionary<string, object>? extraParams) { }
}
