using System.Globalization;
using Engine;
using Platform;
using Zarvo.Analytics.Events;
using Zarvo.Core;

namespace Zarvo.Config;

/// <summary>
/// Lifetime totals of ad revenue, impressions, purchases and level events, stored in the preferences; after
/// each change it asks the backend for a conversion value, and within the first day it sends the revenue
/// milestone events the configuration's thresholds name. Main thread only.
/// </summary>
public sealed class ConversionValueTracker : AutoSingleton<ConversionValueTracker>
{
    private const string MilestonePrefix = "ad_whale_d0_pct_t";
    private const long FirstDayMs = 86_399_999;

    private readonly string _sumRevenueKey = "Zarvo.CVT.T";
    private readonly string _sumBannerRevenueKey = "Zarvo.CVT.B";
    private readonly string _sumInterstitialRevenueKey = "Zarvo.CVT.I";
    private readonly string _sumRewardedRevenueKey = "Zarvo.CVT.R";
    private readonly string _sumBannerImpressionsKey = "Zarvo.CVT.I.B";
    private readonly string _sumInterstitialImpressionsKey = "Zarvo.CVT.I.I";
    private readonly string _sumRewardedImpressionsKey = "Zarvo.CVT.I.R";
    private readonly string _sumIAPRevenueKey = "Zarvo.CVT.TIAP";
    private readonly string _iapCurrencyKey = "Zarvo.CVT.IAPC";
    private readonly string _sumLevelEventsKey = "Zarvo.CVT.Lvl";
    private readonly string _sumSuccessfulLevelEventsKey = "Zarvo.CVT.SLvl";

    private float _sumRevenue, _sumBannerRevenue, _sumInterstitialRevenue, _sumRewardedRevenue;
    private int _sumBannerImpressions, _sumInterstitialImpressions, _sumRewardedImpressions;
    private double _sumIAPRevenue;
    private string _iapCurrency = "";
    private int _sumLevelEvents, _sumSuccessfulLevelEvents;

    private ConversionValueTracker()
    {
    }

    /// <summary>A first-day revenue milestone whose "sent" mark lives in the preferences.</summary>
    public sealed class CPAEvent(string name)
    {
        public string Name { get; } = name;

        public bool Sent
        {
            get => PlayerPrefs.GetInt("Zarvo.CPA.Sent." + Name, 0) == 1;
            set => PlayerPrefs.SetInt("Zarvo.CPA.Sent." + Name, value ? 1 : 0);
        }
    }

    public void Init()
    {
        var p = PreferenceStorage.Instance;
        _sumRevenue = p.GetFloat(_sumRevenueKey, 0f);
        _sumBannerRevenue = p.GetFloat(_sumBannerRevenueKey, 0f);
        _sumInterstitialRevenue = p.GetFloat(_sumInterstitialRevenueKey, 0f);
        _sumRewardedRevenue = p.GetFloat(_sumRewardedRevenueKey, 0f);
        _sumBannerImpressions = p.GetInt(_sumBannerImpressionsKey, 0);
        _sumInterstitialImpressions = p.GetInt(_sumInterstitialImpressionsKey, 0);
        _sumRewardedImpressions = p.GetInt(_sumRewardedImpressionsKey, 0);
        _sumIAPRevenue = p.GetFloat(_sumIAPRevenueKey, 0f);
        _iapCurrency = p.GetString(_iapCurrencyKey, "");
        _sumLevelEvents = p.GetInt(_sumLevelEventsKey, 0);
        _sumSuccessfulLevelEvents = p.GetInt(_sumSuccessfulLevelEventsKey, 0);
    }

    public void OnLevel(LevelStatus status)
    {
        _sumLevelEvents++;
        if (status == LevelStatus.Success)
        {
            _sumSuccessfulLevelEvents++;
            PlayerPrefs.SetInt(_sumSuccessfulLevelEventsKey, _sumSuccessfulLevelEvents);
        }
        PlayerPrefs.SetInt(_sumLevelEventsKey, _sumLevelEvents);
        PlayerPrefs.Save();
        ZarvoGameConfig.Instance.GetAndSetConversionValue();
    }

    /// <summary>One ad impression; the ad layer calls it from its paid-revenue callback.</summary>
    public void OnImpression(AdUnitType type, float revenue)
    {
        _sumRevenue += revenue;
        PlayerPrefs.SetFloat(_sumRevenueKey, _sumRevenue);
        switch (type)
        {
            case AdUnitType.Banner:
                PlayerPrefs.SetInt(_sumBannerImpressionsKey, ++_sumBannerImpressions);
                PlayerPrefs.SetFloat(_sumBannerRevenueKey, _sumBannerRevenue += revenue);
                break;
            case AdUnitType.Interstitial:
                PlayerPrefs.SetInt(_sumInterstitialImpressionsKey, ++_sumInterstitialImpressions);
                PlayerPrefs.SetFloat(_sumInterstitialRevenueKey, _sumInterstitialRevenue += revenue);
                break;
            case AdUnitType.Rewarded:
                PlayerPrefs.SetInt(_sumRewardedImpressionsKey, ++_sumRewardedImpressions);
                PlayerPrefs.SetFloat(_sumRewardedRevenueKey, _sumRewardedRevenue += revenue);
                break;
        }
        PlayerPrefs.Save();
        TrySendCPAEvents();
        ZarvoGameConfig.Instance.GetAndSetConversionValue();
    }

    /// <summary>A completed purchase; the purchase layer calls it.</summary>
    public void OnInAppPurchase(double revenue, string currency)
    {
        _iapCurrency = currency;
        PlayerPrefs.SetString(_iapCurrencyKey, currency);
        _sumIAPRevenue += revenue;
        PlayerPrefs.SetFloat(_sumIAPRevenueKey, (float)_sumIAPRevenue);
        PlayerPrefs.Save();
        TrySendCPAEvents();
        ZarvoGameConfig.Instance.GetAndSetConversionValue();
    }

    public void OnSessionChange() => ZarvoGameConfig.Instance.GetAndSetConversionValue();

    public float GetSumRevenue() => _sumRevenue;
    public float GetSumBannerRevenue() => _sumBannerRevenue;
    public float GetSumInterstitialRevenue() => _sumInterstitialRevenue;
    public float GetSumRewardedRevenue() => _sumRewardedRevenue;
    public int GetSumLevelEvents() => _sumLevelEvents;
    public int GetSumSuccessfulLevelEvents() => _sumSuccessfulLevelEvents;
    public int GetBannerImpressions() => _sumBannerImpressions;
    public int GetInterstitialImpressions() => _sumInterstitialImpressions;
    public int GetRewardedImpressions() => _sumRewardedImpressions;
    public string GetIAPCurrency() => _iapCurrency;
    public double GetIAPRevenue() => _sumIAPRevenue;

    private void TrySendCPAEvents()
    {
        var facade = ZarvoAnalytics.Instance;
        long first = facade?.UserData.FirstTouchTimestamp is > 0 and var t ? t : 0;
        var thresholds = ZarvoGameConfig.Instance.CachedFenloThresholds;
        if (first == 0 || Analytics.AnalyticsClock.NowMs - first > FirstDayMs || thresholds is not { Count: > 0 }) return;

        var gathered = new List<CPAEvent>();
        foreach (var threshold in thresholds)
        {
            // Thresholds are sent in the invariant form, whatever the device's language.
            if (!double.TryParse(threshold.Value, NumberStyles.Any, CultureInfo.InvariantCulture, out var value)) continue;
            if (value > _sumIAPRevenue + _sumRevenue) continue;
            if (!int.TryParse(threshold.Percentile, NumberStyles.Any, CultureInfo.InvariantCulture, out var percentile)) continue;
            gathered.Add(new CPAEvent(((long)(percentile * 100.0)).ToString(CultureInfo.InvariantCulture)));
        }
        if (gathered.Count == 0) return;
        Log.Instance.Debug(string.Format(CultureInfo.InvariantCulture, "Gathered ${0} CPA events:", gathered.Count), "TrySendCPAEvents");
        bool marked = false;
        foreach (var cpa in gathered)
        {
            var eventName = MilestonePrefix + cpa.Name;
            if (cpa.Sent)
            {
                Log.Instance.Debug(eventName + " was already sent before", "TrySendCPAEvents");
                continue;
            }
            Log.Instance.Debug("Will be sending $" + eventName, "TrySendCPAEvents");
            facade!.LogGenericEvent(eventName);
            AppEvents.LogAppEvent(eventName);
            cpa.Sent = true;
            marked = true;
        }
        // A mark that stayed in memory would let a crash send the milestone twice.
        if (marked) PlayerPrefs.Save();
    }
}
