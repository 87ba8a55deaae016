using System.Globalization;
using Engine;
using Platform;
using Zarvo.Ads;
using Zarvo.Analytics;
using Zarvo.Analytics.Events;
using Zarvo.Config;

namespace Zarvo.Core;

// The event operations: each builds its record, hands it to the tracker, then mirrors it.
public sealed partial class ZarvoAnalytics
{
    public void OnImpressionRequested(AdUnitType type)
    {
        switch (type)
        {
            case AdUnitType.Interstitial when !ZarvoAds.Instance.IsInterstitialAvailable():
                SessionMissedInterCount++;
                break;
            case AdUnitType.Rewarded when !ZarvoAds.Instance.IsRewardedLoaded(false):
                SessionMissedRewardedCount++;
                break;
        }
    }

    /// <summary>One shown ad; the ad layer calls it from its paid-revenue callback.</summary>
    public void OnImpression(AdUnitType type)
    {
        switch (type)
        {
            case AdUnitType.Banner:
                SessionBannerCount++;
                UserData.AmountBannerImpressions++;
                break;
            case AdUnitType.Interstitial:
                SessionInterCount++;
                UserData.AmountInterstitialImpressions++;
                break;
            case AdUnitType.Rewarded:
                SessionRewardedCount++;
                UserData.AmountRewardedImpressions++;
                break;
        }
        SaveUserData();
    }

    public void OnAdLoad(AdUnitType type)
    {
        if (type == AdUnitType.Interstitial) SessionMissedInterCount = 0;
        else if (type == AdUnitType.Rewarded) SessionMissedRewardedCount = 0;
    }

    public void LogLevelEvent(int progress, int level, LevelStatus status, double timeUnused = 0, IDictionary<string, object>? extraParams = null) =>
        RecordLevelEvent(progress, level, null, status, extraParams);

    public void LogLevelEvent(int progress, string level, LevelStatus status, double timeUnused = 0, IDictionary<string, object>? extraParams = null) =>
        RecordLevelEvent(progress, null, level, status, extraParams);

    public void LogLevelEvent(int level, LevelStatus status, IDictionary<string, object>? extraParams = null) =>
        LogLevelEvent(UserData.Progress, level, status, 0, extraParams);

    public void LogLevelEvent(string level, LevelStatus status, IDictionary<string, object>? extraParams = null) =>
        LogLevelEvent(UserData.Progress, level, status, 0, extraParams);

    public void LogGenericEvent(string key)
    {
        AnalyticsServer.Send(new GenericEvent(key));
        Firebase.LogGenericEvent(key);
    }

    public void LogGenericEventWithParams(string key, IDictionary<string, object>? extraParams)
    {
        AnalyticsServer.Send(new GenericEventWithParams(key, extraParams));
        Firebase.LogGenericEventWithParams(key, extraParams);
    }

    public void LogSessionDisruptEvent(float time) => AnalyticsServer.Send(new SessionDisruptEvent(time));

    public void LogLowPerformanceEvent(string level, float fps, int threshold) => AnalyticsServer.Send(new LowPerformanceEvent(level, fps, threshold));

    public void LogLineItemEvent(StepbackFillEvent fill, bool success)
    {
        if (!LineItemSamplingUser && !StepbackSamplingUser) return;
        AnalyticsServer.Send(new StepbackFill(StepbackFill.AdUnitTypeOf(fill.AdType), fill, success));
        Firebase.LogLineItemEvent(fill, success);
    }

    public void LogAdExpiredEvent(AdExpiredEvent record) => AnalyticsServer.Send(record);

    public void LogMissedOpportunity(AdUnitType type)
    {
        AnalyticsServer.Send(new MissedOpportunityEvent(type));
        Firebase.LogMissedOpportunity(type);
    }

    public void LogImpression(AdUnitType type, string? networkName, string? placementId, double revenue, string? creativeId, string? adUnitId, string? adFormat, string? rewardedPlace)
    {
        var record = new ImpressionEvent(type, networkName, placementId, revenue, creativeId, type == AdUnitType.Banner);
        if (type == AdUnitType.Rewarded && !string.IsNullOrEmpty(rewardedPlace)) record.AppendData(new EventParameter("rewarded_place", rewardedPlace));
        AnalyticsServer.Send(record);
        Firebase.LogAdImpression(type, networkName, placementId, revenue, creativeId, adUnitId, adFormat, rewardedPlace);
    }

    public void LogRealtimeRevenue(double revenue)
    {
        Log.Instance.Debug("realtime_revenue: " + EventParameter.Render(revenue), "LogRealtimeRevenue");
        Firebase.LogRealtimeRevenue(revenue);
    }

    public void LogAdStatistics(AdUnitType type, double loadTime, MaxSdkBase.AdInfo? adInfo)
    {
        AnalyticsServer.Send(new AdLoadEvent(type, loadTime, adInfo));
        Firebase.LogAdStatistics(type, loadTime, IsLAT, adInfo);
        OnAdLoad(type);
    }

    public void LogAdRequest(AdUnitType type)
    {
        AnalyticsServer.Send(new AdRequestEvent(type));
        Firebase.LogAdRequest(type);
    }

    public void LogMarketEvent(string type, int id, double cost)
    {
        AnalyticsServer.Send(new MarketEvent(type, id, cost));
        Firebase.LogMarketEvent(type, new FirebaseParameter("id", (long)id), cost);
    }

    public void LogMarketEvent(string type, string id, double cost)
    {
        AnalyticsServer.Send(new MarketEvent(type, id, cost));
        Firebase.LogMarketEvent(type, new FirebaseParameter("id", id), cost);
    }

    public void LogMarketClick()
    {
        LogGenericEvent("market_click");
        Firebase.LogGenericEvent("market_click");
    }

    public void LogInAppPurchase(string productName, string currency, double price, bool validated)
    {
        AnalyticsServer.Send(new InAppPurchaseEvent(productName, currency, price, validated ? 1 : 0));
        Firebase.LogInAppPurchase(productName, currency, price, validated);
    }

    public void LogCrossPromoImpression(string gameId, string gameName, string creative)
    {
        AnalyticsServer.Send(new CrossPromoImpressionEvent(gameId, gameName, creative));
        Firebase.LogCrossPromo("cross_promo_impression", gameId, gameName, creative);
    }

    public void LogCrossPromoClick(string gameId, string gameName, string creative)
    {
        AnalyticsServer.Send(new CrossPromoClickEvent(gameId, gameName, creative));
        Firebase.LogCrossPromo("cross_promo_click", gameId, gameName, creative);
    }

    public void LogRateUsChoice(int session, int level, bool choice)
    {
        var config = ZarvoGameConfig.Instance;
        AnalyticsServer.Send(new RateUsChoiceEvent(session, level, choice,
            config.GetIntValueWithOverride("rate_us_show_session", "rate_us_show_session"),
            config.GetIntValueWithOverride("rate_us_show_level", "rate_us_show_level"),
            config.GetIntValueWithOverride("rate_us_type", "rate_us_type")));
        Firebase.LogRateUsChoice(session, level, choice);
    }

    public void LogLevelEventsToAdjust(int level)
    {
    }

    private void RecordLevelEvent(int progress, int? numericLevel, string? textLevel, LevelStatus status, IDictionary<string, object>? extra)
    {
        FindObjectOfType<Zarvo>()?.GetCommandBuffer().OnLevelEvent();
        long now = AnalyticsClock.NowMs;
        float duration = 0f;
        switch (status)
        {
            case LevelStatus.Start:
                _lastBackgroundTimeLostLevelEvent = 0;
                _lastLevelStartTime = now;
                if (numericLevel is { } n) _lowPerfTicker.SetLevel(n);
                else _lowPerfTicker.SetLevel(textLevel);
                break;
            case LevelStatus.Fail or LevelStatus.Success:
                UserData.PlayCount++;
                duration = (now - _lastLevelStartTime - _lastBackgroundTimeLostLevelEvent) / 1000f;
                // The next level without a start of its own counts from this end.
                _lastLevelStartTime = now;
                _lastBackgroundTimeLostLevelEvent = 0;
                break;
        }

        if (status == LevelStatus.Success)
        {
            SessionCompletedLevelCount++;
            UserData.SuccessfulLevels++;
            UserData.Progress++;
        }
        // One save after the play, win and progress counts have all moved: each save writes the whole store to disk.
        if (status is LevelStatus.Fail or LevelStatus.Success) SaveUserData();

        if (status == LevelStatus.Success)
        {
            SessionCurrentFailedLevelCount = 0;
            ZarvoAds.Instance.GetAdConditions().OnLevelSuccess();
            if (IsMilestone(progress, textLevel != null))
            {
                var name = "level_" + EventParameter.Render(progress);
                AppEvents.LogAppEvent("fb_mobile_level_achieved", progress);
                AppEvents.LogAppEvent(name);
                if (textLevel != null && progress is >= 1 and <= 99) Firebase.LogGenericEvent(name);
                LogGenericEvent(name);
            }
            if (progress == 15 && GetDaysPassedSinceInstall() <= 6) Adjust.TrackEvent(Progress15AdjustToken);
            LogInstallDateRelatedEvents("level_", LevelCompleteSpan, progress);
        }
        else if (status == LevelStatus.Fail)
        {
            SessionCurrentFailedLevelCount++;
            ZarvoAds.Instance.GetAdConditions().OnLevelFailed();
        }

        var record = numericLevel is { } level
            ? new LevelEvent(progress, level, status, duration, extra)
            : new LevelEvent(progress, textLevel, status, duration, extra);
        AnalyticsServer.Send(record);
        Firebase.LogLevelEvent(progress, numericLevel, textLevel, status, duration, extra);
        ConversionValueTracker.Instance.OnLevel(status);
    }

    /// <summary>Every 10th progress to 99, every 20th to 499, then every 50th to 1000 (999 for a text level).</summary>
    internal static bool IsMilestone(int p, bool textLevel) =>
        (p is >= 1 and <= 99 && p % 10 == 0)
        || (p is >= 100 and <= 499 && p % 20 == 0)
        || (p is < 1 or > 499 && p <= (textLevel ? 999 : 1000) && p % 50 == 0);

    private void LogInstallDateRelatedEvents(string prefix, IReadOnlyList<int> list, int p)
    {
        int days = GetDaysPassedSinceInstall();
        if (!list.Contains(p)) return;
        foreach (var d in eventDaySpan)
        {
            if (d < days) continue;
            var name = prefix + EventParameter.Render(p) + "_d" + EventParameter.Render(d);
            if (PlayerPrefs.GetInt(name, 0) != 0) continue;
            PlayerPrefs.SetInt(name, 1);
            LogGenericEvent(name);
            AppEvents.LogAppEvent(name);
        }
        PlayerPrefs.Save();
    }
}
