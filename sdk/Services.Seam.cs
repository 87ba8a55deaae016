// Stand-ins until the SDK's ads, analytics, main object and prompts land.
namespace Zarvo.Ads
{
    public sealed partial class ZarvoAds
    {
        public static ZarvoAds Instance { get; } = new();
        public void ShowRewardedVideo(Action<bool>? onComplete, string rewardedPlace) => onComplete?.Invoke(false);
        public void ShowInterstitial(Action<bool>? onComplete = null, bool ignoreConditions = false) => onComplete?.Invoke(false);
        public void ShowBanner(Action<float>? callback = null) { }
        public void HideBanner() { }
        public void DestroyBanner() { }
        public void ShowMediationDebugger() { }
    }

    public sealed class EventManager : Engine.MonoBehaviour
    {
        public void OnLevelFinished(int progress, int level, bool isSuccessful) { }
    }
}

namespace Zarvo.Analytics.Events
{
    public enum LevelStatus { Fail = 0, Success = 1, Start = 2, Restart = 3, Continue = 4 }
}

namespace Zarvo.Core
{
    public sealed partial class ZarvoAnalytics
    {
        public void LogLevelEvent(int progress, int level, global::Zarvo.Analytics.Events.LevelStatus status, double timeUnused = 0, IDictionary<string, object>? extraParams = null) { }
        public void LogGenericEvent(string key) { }
    }

    public sealed partial class Zarvo
    {
        public static Zarvo? Instance { get; } = new();
        public void SetVIPUser() { }
        public void ShowRateUs(bool force) { }
    }

    public sealed class GDPR
    {
        public static GDPR? Instance { get; } = new();
        public void ActivateSettingsPanel() { }
    }
}

namespace Zarvo.UI
{
    public sealed class IDFAOptinUI
    {
        public static string GetCurrentTestIdentifier() => "";
    }
}
