using System.Globalization;
using System.Text.Json;
using Engine;
using Zarvo.Analytics.Events;
using Zarvo.Config;
using Zarvo.Core;
using Keys = Zarvo.Config.ZarvoGameConfig.GlobalConfigKeys;
using FirebaseKeys = Zarvo.Config.ZarvoGameConfig.FirebaseRemoteConfigGlobalConfigKeys;

namespace Zarvo.Ads;

/// <summary>
/// Whether an interstitial the game asks for may show now, by remote configuration: a grace period after a
/// rewarded video, a minimum interval between interstitials (one of five interval configurations), a per-loss
/// pattern that can hold interstitials back, and a pattern that shows a rewarded video in place of every n-th
/// interstitial. Counters and clocks live in memory; every process starts fresh. Main thread only.
/// </summary>
public sealed partial class AdConditions
{
    // The built-in defaults, also taken when a remote value is corrupt or negative (never "no interval").
    private const int DefaultIntervalSeconds = 30;
    private const int DefaultGraceSeconds = 5;
    private const string RewardedInsteadPlace = "sdk_interstitial";
    private const string DecisionTag = "AreConditionsMet";
    private const string IntervalTag = "GetCurrentAdInterval";

    private float _lastInterstitialShownTime;
    private float _lastRewardedShownTime;
    private int _currentInterRewardedIndex;
    private int _interImpressionsInRewardedInterval;
    private LevelStatus _lastLevelStatus = LevelStatus.Start;
    private int _lastLoseLevelIndex;

    public enum AdIntervalConfig
    {
        Default = 0,
        TimeBased = 1,
        SessionBased = 2,
        AdsBased = 3,
        SessionAdBased = 4,
    }

    /// <summary>The decision. It may itself start a rewarded video in place of the interstitial, and then answers false.</summary>
    public bool AreConditionsMet()
    {
        var log = Log.Instance;
        var config = ZarvoGameConfig.Instance;
        float now = Time.RealtimeSinceStartup;
        int interval = GetCurrentAdInterval();
        int grace = NonNegative(config.GetIntValueWithOverride(Keys.RewardedGraceSeconds, FirebaseKeys.RewardedGraceSeconds), DefaultGraceSeconds);
        var loseList = IntList(config.GetStringValueWithOverride(Keys.LoseInterConfig, FirebaseKeys.LoseInterConfig));
        var rewardedList = IntList(config.GetStringValueWithOverride(Keys.RewardedInterConfig, FirebaseKeys.RewardedInterConfig));
        int rewardedLose = config.GetIntValueWithOverride(Keys.RewardedLoseConfig, FirebaseKeys.RewardedLoseConfig);
        bool debug = log.IsEnabled(LogLevel.Debug);

        if (debug)
            log.Debug(Format("Checking Ad Conditions: Interval: {0} Now: {1} Last Interstitial Time: {2} Last Rewarded Time: {3}",
                interval, now, _lastInterstitialShownTime, _lastRewardedShownTime), DecisionTag);

        if (now < _lastRewardedShownTime + grace)
        {
            if (debug) log.Debug(Format("Rewarded Grace: {0}/{1} seconds left", _lastRewardedShownTime + grace - now, grace), DecisionTag);
            return false;
        }
        if (now <= _lastInterstitialShownTime + interval)
        {
            if (debug) log.Debug(Format("Inter Interval: {0}/{1} seconds left", _lastInterstitialShownTime + interval - now, interval), DecisionTag);
            return false;
        }

        bool holdBack = false;
        if (loseList.Length > 0 && _lastLevelStatus == LevelStatus.Fail)
        {
            int entry = loseList[_lastLoseLevelIndex % loseList.Length];
            bool available = ZarvoAds.Instance.IsInterstitialAvailable();
            if (entry != 0)
            {
                log.Debug("Lose Config: SHOW", DecisionTag);
                if (available) _lastLoseLevelIndex++;
            }
            else
            {
                holdBack = true;
                _lastLoseLevelIndex++;
            }
        }

        if (rewardedList.Length > 0)
        {
            int entry = rewardedList[_currentInterRewardedIndex % rewardedList.Length];
            int watched = _interImpressionsInRewardedInterval;
            if (watched < 1 || watched < entry || !ZarvoAds.Instance.IsRewardedLoaded(false))
            {
                if (debug) log.Debug(RewardedLine("InterRewarded: : ", watched, entry), DecisionTag);
            }
            else if ((rewardedLose == 1 && !holdBack) || _lastLevelStatus == LevelStatus.Success)
            {
                // A replacement the cool-down would refuse takes neither the position nor the count.
                if (ZarvoAds.Instance.IsCoolingDown(out _))
                {
                    if (debug) log.Debug(RewardedLine("Rewarded instead of Interstitial is cooling down: ", watched, entry), DecisionTag);
                    return false;
                }
                _currentInterRewardedIndex = (_currentInterRewardedIndex + 1) % rewardedList.Length;
                if (debug) log.Debug(RewardedLine("Showing Rewarded instead of Interstitial: ", watched, entry), DecisionTag);
                ZarvoAds.Instance.ShowRewardedVideo(_ => { }, RewardedInsteadPlace);
                _interImpressionsInRewardedInterval = 0;
                return false;
            }
            else if (debug) log.Debug(RewardedLine("InterRewarded: ", watched, entry), DecisionTag);
        }

        if (holdBack)
        {
            log.Debug("Lose Config: DON'T SHOW", DecisionTag);
            return false;
        }
        log.Debug("Ad conditions pass", DecisionTag);
        return true;
    }

    /// <summary>The minimum number of seconds between interstitials under the configured interval configuration.</summary>
    public int GetCurrentAdInterval()
    {
        var config = ZarvoGameConfig.Instance;
        var id = (AdIntervalConfig)config.GetIntValueWithOverride(Keys.AdIntervalConfigId, FirebaseKeys.AdIntervalConfigId);
        var text = id switch
        {
            AdIntervalConfig.TimeBased => config.GetStringValueWithOverride(Keys.AdIntervalDaysConfig, FirebaseKeys.AdIntervalDaysConfig),
            AdIntervalConfig.SessionBased => config.GetStringValueWithOverride(Keys.AdIntervalSessionsConfig, FirebaseKeys.AdIntervalSessionsConfig),
            AdIntervalConfig.AdsBased => config.GetStringValueWithOverride(Keys.AdIntervalAdsConfig, FirebaseKeys.AdIntervalAdsConfig),
            AdIntervalConfig.SessionAdBased => config.GetStringValueWithOverride(Keys.AdIntervalSessionAdsConfig, FirebaseKeys.AdIntervalSessionAdsConfig),
            _ => "",
        };
        if (string.IsNullOrEmpty(text)) return DefaultInterval();
        try
        {
            var list = JsonSerializer.Deserialize<int[]>(text) ?? throw new JsonException("the list is null");
            int n = list.Length;
            var analytics = ZarvoAnalytics.Instance;
            var user = analytics?.UserData;
            int position;
            switch (id)
            {
                case AdIntervalConfig.TimeBased:
                    long elapsed = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - (user?.FirstTouchTimestamp ?? 0);
                    if (elapsed < 1) position = 0;
                    else
                    {
                        long days = elapsed / 86_400_000L;
                        Log.Instance.Debug("TimeBased: Days since first_open: " + days.ToString(CultureInfo.InvariantCulture), IntervalTag);
                        position = days >= n ? n - 1 : (int)days;
                    }
                    break;
                case AdIntervalConfig.SessionBased:
                    int sessions = user?.AmountSession ?? 0;
                    Log.Instance.Debug("SessionBased: Number of Sessions: " + sessions.ToString(CultureInfo.InvariantCulture), IntervalTag);
                    position = sessions >= n ? n - 1 : Math.Max(sessions - 1, 0);
                    break;
                case AdIntervalConfig.AdsBased:
                    int inters = user?.AmountInterstitialImpressions ?? 0;
                    Log.Instance.Debug("AdsBased: Number of inters: " + inters.ToString(CultureInfo.InvariantCulture), IntervalTag);
                    position = inters >= n ? n - 1 : Math.Max(inters, 0);
                    break;
                default:
                    int session = analytics?.SessionInterCount ?? 0;
                    Log.Instance.Debug("SessionAdBased: Number of inters: " + session.ToString(CultureInfo.InvariantCulture), IntervalTag);
                    position = session >= n ? n - 1 : Math.Max(session, 0);
                    break;
            }
            int value = list[position];
            return value >= 0 ? value : DefaultInterval();
        }
        catch (Exception e) when (e is JsonException or IndexOutOfRangeException or NotSupportedException)
        {
            Log.Instance.Debug(e, IntervalTag);
            return DefaultInterval();
        }
    }

    /// <summary>An interstitial closed.</summary>
    public void InterstitialDisplayed()
    {
        _lastInterstitialShownTime = Time.RealtimeSinceStartup;
        _interImpressionsInRewardedInterval++;
    }

    /// <summary>A rewarded video closed; only a granted reward starts the grace period.</summary>
    public void RewardedVideoDisplayed(bool completed)
    {
        if (completed) _lastRewardedShownTime = Time.RealtimeSinceStartup;
    }

    public void OnLevelSuccess()
    {
        _lastLevelStatus = LevelStatus.Success;
        _lastLoseLevelIndex = 0;
    }

    public void OnLevelFailed() => _lastLevelStatus = LevelStatus.Fail;

    private static int DefaultInterval() =>
        NonNegative(ZarvoGameConfig.Instance.GetIntValueWithOverride(Keys.InterstitialIntervalSeconds, FirebaseKeys.InterstitialIntervalSeconds), DefaultIntervalSeconds);

    private static int NonNegative(int value, int fallback) => value >= 0 ? value : fallback;

    private static int[] IntList(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return [];
        try
        {
            return JsonSerializer.Deserialize<int[]>(text) ?? [];
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return [];
        }
    }

    private string RewardedLine(string head, int watched, int entry) =>
        head + Format("Inters Watched since last interval rewarded: {0} Current inter config: {1} index: {2} LastLevelStatus: {3}",
            watched, entry, _currentInterRewardedIndex, _lastLevelStatus);

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
