using Platform;
using Zarvo.Analytics;

namespace Zarvo.Core;

// Stand-in until the analytics facade lands.
public partial class ZarvoAnalytics
{
    public static ZarvoAnalytics? Instance { get; } = new();

    public object? UserAttribution { get; set; }

    public UserData UserData { get; set; } = new();

    public int SessionInterCount { get; set; }

    public void OnImpressionRequested(AdUnitType type) { }

    public void OnImpression(AdUnitType type) { }

    public void LogMissedOpportunity(AdUnitType type) { }

    public void LogImpression(AdUnitType type, string? networkName, string? placementId, double revenue, string? creativeId, string? adUnitId, string? adFormat, string? rewardedPlace) { }

    public void LogRealtimeRevenue(double revenue) { }

    public void LogAdStatistics(AdUnitType type, double loadTime, MaxSdkBase.AdInfo? adInfo) { }

    public void LogGenericEvent(string key) { }

    public void InitPushNotifications() { }
}
