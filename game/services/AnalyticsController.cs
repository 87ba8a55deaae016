using Engine;
using Zarvo.Analytics.Events;
using Zarvo.Core;

namespace Velmora3D;

/// <summary>
/// Sends the game's level events through the SDK's analytics: each finished level with its moves and,
/// for a won one, its retries. The ad-count milestones join it with the ads controller.
/// </summary>
public sealed class AnalyticsController
{
    public AnalyticsController()
    {
        // One subscription for the process, however many game managers initialise.
        GameManager.OnLevelFinished -= OnLevelFinished;
        GameManager.OnLevelFinished += OnLevelFinished;
        // The facade starts on first use; by the game scene at the latest, so its start events lead.
        _ = ZarvoAnalytics.Instance;
    }

    public void Dispose() => GameManager.OnLevelFinished -= OnLevelFinished;

    private static void OnLevelFinished(bool isSuccessful)
    {
        Debug.Log("MoveCount = " + LevelManager.MoveCount);
        Debug.Log("RetryCount = " + LevelManager.RetryCount);
        var extra = new Dictionary<string, object> { ["MoveCount"] = LevelManager.MoveCount };
        if (isSuccessful) extra["RetryCount"] = LevelManager.RetryCount;
        ZarvoAnalytics.Instance?.LogLevelEvent(GameManager.PlayedLevelCount.Value, GameManager.CurrentLevelId,
            isSuccessful ? LevelStatus.Success : LevelStatus.Fail, GameManager.LevelFinishDuration, extra);
    }
}
