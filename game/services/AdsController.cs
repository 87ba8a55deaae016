using Brevant.RoutineSystem;
using Core.Helper;
using Data;
using Engine;
using UI;
using Zarvo.Ads;

namespace Velmora3D;

/// <summary>When the game asks the SDK for interstitials and rewarded videos, and the stored ad-free mark.</summary>
public sealed class AdsController : IDisposable
{
    public const string ContinueLevelPlace = "Continue Level";

    /// <summary>The player bought the no-ads product.</summary>
    public static readonly SavedBool IsAdFreeUser = new("AdsController-IsAddFreeUserKey", false);

    /// <summary>A "Continue Level" reward was earned and no interstitial has been skipped for it yet.</summary>
    internal bool isWatchedRewarded;

    public AdsController()
    {
        LevelManager.OnStageCompleted += HandleStageCompleted;
        WinScreen.OnWinScreenClosed += HandleWinScreenClosed;
    }

    public event Action? OnRewardedWatchedSuccessfully;

    /// <summary>An interstitial request came back; the flag says whether an ad was shown.</summary>
    public event Action<bool>? OnInterShowedSuccessfully;

    public static void SetAdFreeUser() => IsAdFreeUser.Value = true;

    public void ShowRewardedVideo(Action<bool>? onComplete, string location)
    {
        if (IsAdFreeUser.Value)
        {
            onComplete?.Invoke(true);
            return;
        }
        ZarvoAds.Instance.ShowRewardedVideo(ok =>
        {
            if (ok)
            {
                if (location == ContinueLevelPlace) isWatchedRewarded = true;
                OnRewardedWatchedSuccessfully?.Invoke();
            }
            onComplete?.Invoke(ok);
        }, location);
    }

    /// <summary>Whether the game asks for an interstitial now; a skip for a "Continue Level" reward is used up here.</summary>
    internal bool PassesInterstitialGate()
    {
        if (IsAdFreeUser.Value) return false;
        int progress = GameManager.PlayedLevelCount.Value;
        if (progress == GameSettings.RateUsAppearLevel) return false;
        if (progress == GameSettings.FollowUsAppearLevel) return false;
        if (isWatchedRewarded && GameSettings.DontShowInterAfterRewarded)
        {
            isWatchedRewarded = false;
            return false;
        }
        return true;
    }

    public void Dispose()
    {
        LevelManager.OnStageCompleted -= HandleStageCompleted;
        WinScreen.OnWinScreenClosed -= HandleWinScreenClosed;
    }

    private void RequestInterstitial() => ZarvoAds.Instance.ShowInterstitial(InterstitialDone, false);

    internal void InterstitialDone(bool shown) => OnInterShowedSuccessfully?.Invoke(shown);

    private void HandleWinScreenClosed()
    {
        if (PassesInterstitialGate()) RequestInterstitial();
    }

    private void HandleStageCompleted(bool isLastStage)
    {
        if (isLastStage) return;
        RoutineManager.DoAfterGivenTime(0.1f, () =>
        {
            if (PassesInterstitialGate()) RoutineManager.DoAfterGivenTime(0.85f, RequestInterstitial);
        });
    }
}
