using static Platform.MaxSdkBase;

namespace Platform.Ads;

/// <summary>The ad formats the simulator serves.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}

public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>The callbacks of one ad format, raised on the main thread in the order a mediation SDK raises them.</summary>
public sealed class AdCallbacks
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, ErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, ErrorInfo, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    /// <summary>Rewarded ads only: the video was watched to its end.</summary>
    public event Action<string, Reward, AdInfo>? OnAdReceivedRewardEvent;

    internal void Loaded(string id, AdInfo info) => OnAdLoadedEvent?.Invoke(id, info);
    internal void LoadFailed(string id, ErrorInfo error) => OnAdLoadFailedEvent?.Invoke(id, error);
    internal void Displayed(string id, AdInfo info) => OnAdDisplayedEvent?.Invoke(id, info);
    internal void DisplayFailed(string id, ErrorInfo error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(id, error, info);
    internal void Hidden(string id, AdInfo info) => OnAdHiddenEvent?.Invoke(id, info);
    internal void Clicked(string id, AdInfo info) => OnAdClickedEvent?.Invoke(id, info);
    internal void RevenuePaid(string id, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(id, info);
    internal void ReceivedReward(string id, Reward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(id, reward, info);
}
