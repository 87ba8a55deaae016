using Engine;
using Platform;
using Zarvo.Analytics.Events;
using Zarvo.Core;

namespace Zarvo.Analytics;

/// <summary>
/// Mirrors the facade's events to Firebase Analytics in Firebase's own shapes, and keeps the push token and
/// the installation id that every event carries. Main thread only.
/// </summary>
public sealed class FirebaseHandler
{
    private string _fcmToken;
    private string? _instanceId;

    public FirebaseHandler() => _fcmToken = PlayerPrefs.GetString(Constants.FCMToken, "");

    /// <summary>Starts push messaging (when the settings use it) and asks for the installation id.</summary>
    public void Init()
    {
        if (Settings.Instance.UsePushNotifications)
        {
            FirebaseMessaging.TokenReceived += OnFirebaseTokenReceived;
            FirebaseMessaging.MessageReceived += static (_, _) => { };
        }
        _ = RequestInstanceId();
    }

    public void OnFirebaseTokenReceived(object? sender, string token)
    {
        _fcmToken = token;
        PlayerPrefs.SetString(Constants.FCMToken, token);
        PlayerPrefs.Save();
        ZarvoAnalytics.Instance?.LogGenericEventWithParams("fcm_token_received", new Dictionary<string, object> { ["token"] = token });
    }

    public string GetFCMToken() => _fcmToken;

    public string GetInstanceID() => string.IsNullOrEmpty(_instanceId) ? "" : _instanceId;

    private async Task RequestInstanceId()
    {
        string id;
        try
        {
            // Resumes on the main thread: the continuation is posted back there.
            id = await FirebaseInstallations.DefaultInstance.GetIdAsync();
        }
        catch (Exception e)
        {
            Debug.LogWarning("Firebase Installations: " + e.Message);
            return;
        }
        _instanceId = id;
        Log.Instance.Debug("Firebase Instance ID: " + id, "Init");
    }

    public void LogLevelEvent(int progress, int? level, string? textLevel, LevelStatus status, double duration, IDictionary<string, object>? extra)
    {
        var list = new List<FirebaseParameter>(4 + (extra?.Count ?? 0))
        {
            new("progress", (long)progress),
            level is { } n ? new("level", (long)n) : new("level", textLevel),
            new("status", (long)status),
            new("duration", duration),
        };
        AddExtras(list, extra);
        FirebaseAnalytics.LogEvent("level_event", [.. list]);
    }

    public void LogGenericEvent(string key) => FirebaseAnalytics.LogEvent(key);

    public void LogGenericEventWithParams(string key, IDictionary<string, object>? extra)
    {
        var list = new List<FirebaseParameter>(extra?.Count ?? 0);
        AddExtras(list, extra);
        FirebaseAnalytics.LogEvent(key, [.. list]);
    }

    public void LogMarketEvent(string? type, FirebaseParameter id, double cost) =>
        FirebaseAnalytics.LogEvent("market", new("type", type), id, new("cost", cost));

    public void LogInAppPurchase(string? product, string? currency, double price, bool validated) =>
        FirebaseAnalytics.LogEvent("iap", new("product", product), new("currency", currency), new("price", price), new("valid", validated ? 1L : 0L));

    public void LogAdImpression(AdUnitType type, string? network, string? placementId, double revenue, string? creativeId, string? adUnitId, string? adFormat, string? rewardedPlace)
    {
        var first = new List<FirebaseParameter>(5)
        {
            new("network", network), new("revenue", revenue), new("placement_id", placementId), new("creative_id", creativeId),
        };
        if (type == AdUnitType.Rewarded && !string.IsNullOrEmpty(rewardedPlace)) first.Add(new("rewarded_place", rewardedPlace));
        FirebaseAnalytics.LogEvent(StringUtils.GetAdType(type) + "_impression", [.. first]);
        FirebaseAnalytics.LogEvent("realtime_ad_impression", new("value", revenue), new("currency", "USD"));
        FirebaseAnalytics.LogEvent("ad_impression", new("ad_platform", "AppLovin"), new("ad_source", network), new("ad_unit_name", adUnitId),
            new("ad_format", adFormat), new("value", revenue), new("currency", "USD"));
    }

    public void LogAdRequest(AdUnitType type) => FirebaseAnalytics.LogEvent("ad_request", new FirebaseParameter("type", StringUtils.GetAdType(type)));

    public void LogAdStatistics(AdUnitType type, double loadTime, bool isLat, MaxSdkBase.AdInfo? adInfo) =>
        FirebaseAnalytics.LogEvent("ad_load", new("type", StringUtils.GetAdType(type)), new("load_time", loadTime), new("is_lat", isLat ? "1" : "0"),
            new("network", adInfo?.NetworkName));

    public void LogMissedOpportunity(AdUnitType type) => FirebaseAnalytics.LogEvent("missed_opportunity", new FirebaseParameter("type", StringUtils.GetAdType(type)));

    public void LogCrossPromo(string name, string? gameId, string? gameName, string? creative) =>
        FirebaseAnalytics.LogEvent(name, new("game_id", gameId), new("game_name", gameName), new("creative", creative));

    public void LogLineItemEvent(StepbackFillEvent fill, bool success) =>
        FirebaseAnalytics.LogEvent("line_item_request",
            new("ad_type", fill.AdType), new("stepback", (long)fill.Stepback), new("previous_fill_index", (long)fill.PreviousFillIndex),
            new("fill_index", (long)fill.FillIndex), new("is_lat", fill.IsLat ? "1" : "0"), new("network", fill.Network),
            new("line_item_name", fill.LineItemName), new("current_floor", fill.CurrentFloor), new("previous_floor", fill.PreviousFloor),
            new("duration", fill.Duration), new("status", success ? "1" : "0"));

    public void LogRateUsChoice(int session, int level, bool choice) =>
        FirebaseAnalytics.LogEvent("rate_us_choice", new("showed_session", (long)session), new("showed_level", (long)level), new("choice", choice ? 1L : 0L));

    public void LogRealtimeRevenue(double revenue) =>
        FirebaseAnalytics.LogEvent("realtime_revenue", new("currency", "USD"), new("value", revenue));

    private static void AddExtras(List<FirebaseParameter> list, IDictionary<string, object>? extra)
    {
        if (extra == null) return;
        foreach (var (key, value) in extra)
        {
            list.Add(value switch
            {
                int i => new FirebaseParameter(key, (long)i),
                long l => new FirebaseParameter(key, l),
                float f => new FirebaseParameter(key, (double)f),
                double d => new FirebaseParameter(key, d),
                _ => new FirebaseParameter(key, EventParameter.RenderAny(value)),
            });
        }
    }
}
