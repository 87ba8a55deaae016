using Core.Helper;
using Engine;
using Helper.Variables;
using Zarvo.Ads;
using Zarvo.Analytics.Events;
using Zarvo.Core;

namespace Velmora3D;

/// <summary>The level events and milestones the game sends through the SDK.</summary>
public sealed class AnalyticsController : IDisposable
{
    private readonly SavedInt _totalShowedInterCount = new("AnalyticsController-_totalShowedInterCount", 0);
    private readonly SavedBool _isReachedLevel12 = new("AnalyticsController-_isReachedLevel12", false);
    private readonly SavedBool _isReachedLevel15 = new("AnalyticsController-_isReachedLevel15", false);
    private readonly SavedBool _isWatchedRewarded = new("AnalyticsController-_isWatchedRewarded", false);
    private readonly AdsController _adsController;
    private readonly EventManager? _eventManager;

    public AnalyticsController(AdsController adsController, EventManager? eventManager)
    {
        _adsController = adsController;
        _eventManager = eventManager;
        _adsController.OnInterShowedSuccessfully += HandleInterShowed;
        _adsController.OnRewardedWatchedSuccessfully += HandleRewardedWatched;
        GameManager.OnLevelFinished += HandleLevelFinished;
        // The facade starts on first use; by the game scene at the latest, so its start events lead.
        _ = ZarvoAnalytics.Instance;
    }

    public void Dispose()
    {
        _adsController.OnInterShowedSuccessfully -= HandleInterShowed;
        _adsController.OnRewardedWatchedSuccessfully -= HandleRewardedWatched;
        GameManager.OnLevelFinished -= HandleLevelFinished;
    }

    private void HandleLevelFinished(bool isSuccessful)
    {
        Debug.Log("MoveCount = " + LevelManager.MoveCount);
        Debug.Log("RetryCount = " + LevelManager.RetryCount);
        int progress = GameManager.PlayedLevelCount.Value;
        int level = GameManager.CurrentLevelId;
        if (_eventManager.IsAlive()) _eventManager!.OnLevelFinished(progress, level, isSuccessful);
        var extra = new Dictionary<string, object> { ["MoveCount"] = LevelManager.MoveCount };
        if (isSuccessful) extra["RetryCount"] = LevelManager.RetryCount;
        ZarvoAnalytics.Instance?.LogLevelEvent(progress, level, isSuccessful ? LevelStatus.Success : LevelStatus.Fail, GameManager.LevelFinishDuration, extra);
    }

    private void HandleRewardedWatched()
    {
        if (_isWatchedRewarded.Value) return;
        _isWatchedRewarded.Value = true;
        ZarvoAnalytics.Instance?.LogGenericEvent("one_rewarded_watched_event");
        Debug.Log("AnalyticsController => one_rewarded_watched_event");
    }

    // Counts interstitials that were shown: a request that showed nothing is no milestone.
    private void HandleInterShowed(bool shown)
    {
        if (!shown) return;
        _totalShowedInterCount.Value += 1;
        int count = _totalShowedInterCount.Value;
        Debug.Log($"AnalyticsController => inter_count: {count}");
        if (count == 12 && !_isReachedLevel12.Value)
        {
            _isReachedLevel12.Value = true;
            ZarvoAnalytics.Instance?.LogGenericEvent("twelve_inter_watched_event");
            Debug.Log("AnalyticsController => twelve_inter_watched_event");
        }
        if (count == 15 && !_isReachedLevel15.Value)
        {
            _isReachedLevel15.Value = true;
            ZarvoAnalytics.Instance?.LogGenericEvent("fifteen_inter_watched_event");
            Debug.Log("AnalyticsController => fifteen_inter_watched_event");
        }
    }
}
