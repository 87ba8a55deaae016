using System.Runtime.CompilerServices;
using Engine;
using Platform;
using Platform.Ads;
using Zarvo.Config;
using Zarvo.Core;
using static Platform.MaxSdkBase;

namespace Zarvo.Ads;

/// <summary>
/// The SDK's one entry point for advertising: starts the bidder and the mediation SDK, owns the banner,
/// interstitial and rewarded units and the showing policy, and answers the game's show requests. Every show
/// request completes exactly once and never fails towards the game; the reasons are log lines. Main thread only.
/// </summary>
public sealed partial class ZarvoAds
{
    private const int RewardedCoolDownMilliseconds = 4999;
    private const string AdjustAdIdKey = "adjust_ad_id";

    // The mediation SDK key of this build; the local simulator takes any key.
    private const string AppLovinSdkKey = "velmora3d-local-simulator-key-00000000000000000000000000000000000000000000000000000000";

    private static ZarvoAds? _instance;

    private InterstitialAd? _interstitialAd;
    private RewardedAd? _rewardedAd;
    private BannerAd? _bannerAd;
    private AdConditions? _adConditions;
    private string _interstitialAdUnit = "";
    private string _bannerAdUnit = "";
    private string _rewardedAdUnit = "";
    private bool _bannerShouldShow;
    private bool _bannerShown;
    private Action<float>? _bannerCallback;
    private string _lastRewardedPlace;
    private long? _lastRewardedCalledFromClient;
    private bool _initComplete;
    private bool _revenueRouted;
    private MediationMode _mediationMode;

#pragma warning disable CA2255 // Process-wide state: each new engine starts with a fresh facade.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => Runtime.Resetting += () =>
    {
        _instance = null;
        BannerAd.ResetEvents();
        RewardedAd.ResetEvents();
    };

    private ZarvoAds()
    {
        _adConditions = new AdConditions();
        _lastRewardedPlace = "";
    }

    public enum MediationMode
    {
        MoPub = 0,
        Admob = 1,
    }

    /// <summary>The facade, made on first use.</summary>
    public static ZarvoAds Instance => _instance ??= new ZarvoAds();

    /// <summary>Raised once the ad units have been requested (the mediation SDK is ready).</summary>
    public event Action? AdsRequested;

    /// <summary>Raised right before an interstitial is shown.</summary>
    public event Action? OnBeforeInterstitialShown;

    /// <summary>Raised right before a rewarded video is shown.</summary>
    public event Action? OnBeforeRewardedShown;

    /// <summary>The monotonic clock of the rewarded cool-down, in milliseconds.</summary>
    internal Func<long> CoolDownClock { get; set; } = () => (long)(Time.RealtimeSinceStartup * 1000.0);

    /// <summary>The mediation SDK has reported ready.</summary>
    public bool IsInitialized => _initComplete;

    /// <summary>Starts the bidder (when configured) and the mediation SDK for the build's three ad units.</summary>
    public void Init(MediationMode mode)
    {
        _adConditions ??= new AdConditions();
        if (IsAmazonEnabled())
        {
            AmazonBids.Initialize(Settings.Instance.AmazonAndroidAppId);
            AmazonBids.EnableLogging(false);
            AmazonBids.EnableTesting(false);
            AmazonBids.UseGeoLocation(true);
            AmazonBids.SetAdNetworkInfo("MAX");
        }
        _mediationMode = mode;
        _bannerAdUnit = AdUnitId(AdUnitType.Banner);
        _interstitialAdUnit = AdUnitId(AdUnitType.Interstitial);
        _rewardedAdUnit = AdUnitId(AdUnitType.Rewarded);
        Log.Instance.Info("Initializing Max... BannerUnit: " + _bannerAdUnit + " InterstitialUnit: " + _interstitialAdUnit + " RewardedUnit: " + _rewardedAdUnit, "Init");
        AdSimulator.OnSdkInitializedEvent -= OnMaxReady;
        AdSimulator.OnSdkInitializedEvent += OnMaxReady;
        AdSimulator.SetSdkKey(AppLovinSdkKey);
        AdSimulator.InitializeSdk([AdUnitId(AdUnitType.Banner), AdUnitId(AdUnitType.Interstitial), AdUnitId(AdUnitType.Rewarded)]);
    }

    private void OnMaxReady(SdkConfiguration configuration)
    {
        var zarvo = Zarvo.Core.Zarvo.Instance;
        if (zarvo != null) zarvo.IsAttFlowCompleted = true;
        if (!DeviceUtils.IsIos145())
        {
            _ = ZarvoGameConfig.Instance.PostInit();
            if (GDPR.Instance.SessionConsentResult is { NeedsConsent: true } consent) AdSimulator.SetHasUserConsent(consent.AdsConsent);
        }
        zarvo?.InitAdjust();
        var adId = zarvo?.GetAdjustAdId() ?? "";
        Debug.Log("Adjust AdId is " + adId);
        if (adId.Length == 0 && GetAdId() is { Length: > 0 } stored)
        {
            adId = stored;
            Debug.Log("Found Adjust AdId from environment: " + adId);
        }
        else if (adId.Length > 0)
        {
            AdSimulator.SetUserId(adId);
            SetAdId(adId);
            Debug.Log("Setting Adjust AdId to " + adId);
        }
        ZarvoAnalytics.Instance?.InitPushNotifications();
        MAXSDKInitialized(configuration);
        if (_revenueRouted) return;
        _revenueRouted = true;
        AdSimulator.Banner.OnAdRevenuePaidEvent += AdRevenuePaidEvent;
        AdSimulator.Interstitial.OnAdRevenuePaidEvent += AdRevenuePaidEvent;
        AdSimulator.Rewarded.OnAdRevenuePaidEvent += AdRevenuePaidEvent;
    }

    public void MAXSDKInitialized(SdkConfiguration configuration)
    {
        Log.Instance.Info("--> Ads Initialized", "MAXSDKInitialized");
        _initComplete = true;
        if (Adjust.GetAttribution() is { } attribution && ZarvoAnalytics.Instance is { } analytics) analytics.UserAttribution = attribution;
        RequestAds();
    }

    /// <summary>
    /// Creates the three units anew (a VIP user gets the rewarded one only), shows a banner asked for before, and
    /// raises <see cref="AdsRequested"/>.
    /// </summary>
    public void RequestAds()
    {
        UpdateBannerAdUnit(_bannerAdUnit);
        UpdateInterstitialUnit(_interstitialAdUnit);
        UpdateRewardedAdUnit(_rewardedAdUnit);
        if (_bannerShouldShow)
        {
            Log.Instance.Info("Showing banner before initialization ...", "RequestAds");
            ShowBanner(_bannerCallback);
            _bannerShouldShow = false;
            _bannerCallback = null;
        }
        AdsRequested?.Invoke();
    }

    public void UpdateBannerAdUnit(string adUnitId)
    {
        DestroyBanner();
        if (IsVip("UpdateBannerAdUnit", "Banner")) return;
        if (string.IsNullOrEmpty(adUnitId))
        {
            Log.Instance.Info("Banner Ad Unit is empty!", "UpdateBannerAdUnit");
            return;
        }
        if (_mediationMode == MediationMode.MoPub) _bannerAd = new MaxBanner(adUnitId);
    }

    public void UpdateInterstitialUnit(string adUnitId)
    {
        DestroyIntersitital();
        if (IsVip("UpdateInterstitialUnit", "Interstitial")) return;
        if (string.IsNullOrEmpty(adUnitId))
        {
            Log.Instance.Info("Interstitial Ad Unit is empty!", "UpdateInterstitialUnit");
            return;
        }
        if (_mediationMode == MediationMode.MoPub) _interstitialAd = new MaxInterstitial(adUnitId, true);
    }

    public void UpdateRewardedAdUnit(string adUnitId)
    {
        DestroyRewarded();
        if (string.IsNullOrEmpty(adUnitId))
        {
            Log.Instance.Info("Rewarded Ad Unit is empty!", "UpdateRewardedAdUnit");
            return;
        }
        if (_mediationMode == MediationMode.MoPub) _rewardedAd = new MaxRewarded(adUnitId, true);
    }

    // A player who paid to remove ads gets no banner or interstitial, also when the mark came while the
    // mediation SDK was still starting.
    private static bool IsVip(string tag, string unit)
    {
        if (Zarvo.Core.Zarvo.Instance?.IsVIPUser() != true) return false;
        Log.Instance.Info(unit + " Ad Unit is not made: the user is VIP", tag);
        return true;
    }

    /// <summary>Replaces one format's unit id and renews its unit.</summary>
    public void SetAdUnit(AdUnitType type, string id)
    {
        switch (type)
        {
            case AdUnitType.Banner:
                _bannerAdUnit = id;
                UpdateBannerAdUnit(id);
                break;
            case AdUnitType.Interstitial:
                _interstitialAdUnit = id;
                UpdateInterstitialUnit(id);
                break;
            case AdUnitType.Rewarded:
                _rewardedAdUnit = id;
                UpdateRewardedAdUnit(id);
                break;
        }
    }

    /// <summary>
    /// Shows the banner; before the mediation SDK is ready the request is remembered (a later one replaces it) and
    /// replayed once the units exist. The callback gets the banner's height at its next load.
    /// </summary>
    public void ShowBanner(Action<float>? callback = null)
    {
        if (!_initComplete)
        {
            _bannerShouldShow = true;
            _bannerCallback = callback;
            return;
        }
        if (_bannerAd == null)
        {
            Log.Instance.Info("No registered banner unit!", "ShowBanner");
            return;
        }
        if (_bannerShown)
        {
            Log.Instance.Info("Banner is already showing!", "ShowBanner");
            return;
        }
        _bannerShown = true;
        _bannerAd.OnAdShown = callback;
        _bannerAd.Show();
    }

    public void HideBanner()
    {
        if (!_initComplete)
        {
            _bannerShouldShow = false;
            _bannerCallback = null;
            return;
        }
        if (_bannerAd == null)
        {
            Log.Instance.Info("No registered banner unit!", "HideBanner");
            return;
        }
        if (!_bannerShown)
        {
            Log.Instance.Info("Banner is not showing!", "HideBanner");
            return;
        }
        _bannerShown = false;
        Log.Instance.Info("Hiding banner...", "HideBanner");
        _bannerAd.Hide();
    }

    public void DestroyBanner()
    {
        _bannerAd?.Destroy();
        _bannerAd = null;
    }

    public void DestroyIntersitital()
    {
        _interstitialAd?.Destroy();
        _interstitialAd = null;
    }

    public void DestroyRewarded()
    {
        _rewardedAd?.Destroy();
        _rewardedAd = null;
    }

    /// <summary>
    /// Shows an interstitial when the policy allows it (or regardless, when <paramref name="ignoreConditions"/>).
    /// <paramref name="onComplete"/> is called exactly once: with true when an interstitial was shown and closed,
    /// else with false, at once.
    /// </summary>
    public void ShowInterstitial(Action<bool>? onComplete = null, bool ignoreConditions = false)
    {
        Zarvo.Core.Zarvo.Instance?.GetCommandBuffer().OnShowInterstitial();
        Log.Instance.Debug("Trying to show interstitial...", "ShowInterstitial");
        var unit = _interstitialAd;
        if (unit == null)
        {
            Log.Instance.Info("No registered Insterstitial Unit!", "ShowInterstitial");
            onComplete?.Invoke(false);
            return;
        }
        if (ZarvoReview.Instance is { } review && review.ShouldShowThisLevel())
        {
            onComplete?.Invoke(false);
            review.Show();
            return;
        }
        if (!ignoreConditions && !GetAdConditions().AreConditionsMet())
        {
            onComplete?.Invoke(false);
            Log.Instance.Info("Interstitial conditions are not ready yet!", "ShowInterstitial");
            return;
        }
        ZarvoAnalytics.Instance?.OnImpressionRequested(AdUnitType.Interstitial);
        if (unit.IsLoaded())
        {
            Log.Instance.Info("Showing interstitial...", "ShowInterstitial");
            var conditions = GetAdConditions();
            unit.OnComplete = shown =>
            {
                if (shown) conditions.InterstitialDisplayed();
                onComplete?.Invoke(shown);
            };
            OnBeforeInterstitialShown?.Invoke();
            unit.Show();
            return;
        }
        ZarvoAnalytics.Instance?.LogMissedOpportunity(AdUnitType.Interstitial);
        Log.Instance.Warn("Interstitial is not ready to be displayed", "ShowInterstitial");
        onComplete?.Invoke(false);
    }

    /// <summary>
    /// Shows a rewarded video. <paramref name="onComplete"/> is called exactly once, with true only when the video
    /// was watched to its end and the reward granted. Calls closer than 5 s apart are refused.
    /// </summary>
    public void ShowRewardedVideo(Action<bool>? onComplete, string rewardedPlace)
    {
        var unit = _rewardedAd;
        if (unit == null)
        {
            Log.Instance.Warn("No rewarded video ad registered!", "ShowRewardedVideo");
            onComplete?.Invoke(false);
            return;
        }
        Zarvo.Core.Zarvo.Instance?.GetCommandBuffer().OnShowRewarded();
        if (!PassCoolDown("ShowRewardedVideo"))
        {
            onComplete?.Invoke(false);
            return;
        }
        ZarvoAnalytics.Instance?.OnImpressionRequested(AdUnitType.Rewarded);
        if (unit.IsLoaded())
        {
            Log.Instance.Info("Displaying rewarded video...", "ShowRewardedVideo");
            var conditions = GetAdConditions();
            unit.OnComplete = granted =>
            {
                Log.Instance.Debug("Received reward: " + (granted ? "True" : "False"), "ShowRewardedVideo");
                conditions.RewardedVideoDisplayed(granted);
                onComplete?.Invoke(granted);
            };
            _lastRewardedPlace = rewardedPlace ?? "";
            OnBeforeRewardedShown?.Invoke();
            unit.Show();
            return;
        }
        ZarvoAnalytics.Instance?.LogMissedOpportunity(AdUnitType.Rewarded);
        Log.Instance.Info("Rewarded Video is not loaded yet!", "ShowRewardedVideo");
        onComplete?.Invoke(false);
    }

    /// <summary>Whether a rewarded video call now would pass the 5 s cool-down (nothing is started).</summary>
    internal bool IsCoolingDown(out long elapsed)
    {
        elapsed = _lastRewardedCalledFromClient is { } last ? CoolDownClock() - last : long.MaxValue;
        return elapsed <= RewardedCoolDownMilliseconds;
    }

    /// <summary>The cool-down check of a rewarded request: a refused one says how long is left; a passed one starts a new cool-down.</summary>
    internal bool PassCoolDown(string tag)
    {
        if (IsCoolingDown(out var elapsed))
        {
            Log.Instance.Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Please cool down! {0} seconds Remaining", 5 - elapsed / 1000), tag);
            return false;
        }
        _lastRewardedCalledFromClient = CoolDownClock();
        return true;
    }

    public bool IsRewardedLoaded(bool logMissedOpportunity)
    {
        if (_rewardedAd != null && _rewardedAd.IsLoaded()) return true;
        if (logMissedOpportunity) ZarvoAnalytics.Instance?.LogMissedOpportunity(AdUnitType.Rewarded);
        Log.Instance.Info("Rewarded Video is not loaded yet!", "IsRewardedLoaded");
        return false;
    }

    public bool IsInterstitialAvailable() => _interstitialAd != null && _interstitialAd.IsLoaded();

    public bool IsInterstitialShowing() => _interstitialAd != null && _interstitialAd.IsShowing();

    public bool IsRewardedShowing() => _rewardedAd != null && _rewardedAd.IsShowing();

    public bool IsBannerShowing() => _bannerShown;

    /// <summary>A banner is on screen now: shown, with an ad in it; the game keeps its controls clear of it.</summary>
    public bool IsBannerOnScreen() => _bannerAd is { IsOnScreen: true };

    public AdConditions GetAdConditions() => _adConditions ??= new AdConditions();

    public string GetAdId() => PlayerPrefs.GetString(AdjustAdIdKey, "");

    public void SetAdId(string id) => PlayerPrefs.SetString(AdjustAdIdKey, id);

    public static string GetAmazonAppId() => Settings.Instance.AmazonAndroidAppId;

    public static string GetAmazonBannerSlotId() => Settings.Instance.AmazonAndroidBannerSlotId;

    public static string GetAmazonInterstitialSlotId() => Settings.Instance.AmazonAndroidInterstitialSlotId;

    public static string GetAmazonRewardedSlotId() => Settings.Instance.AmazonAndroidRewardedSlotId;

    /// <summary>Bids are on when the build names an app id (the engine has no editor to leave them off in).</summary>
    public static bool IsAmazonEnabled() => !string.IsNullOrEmpty(Settings.Instance.AmazonAndroidAppId);

    /// <summary>Opens the mediation SDK's debugger panel.</summary>
    public void ShowMediationDebugger() => AdSimulator.ShowMediationDebugger();

    /// <summary>A paid impression of any format: the impression and revenue go to analytics and the conversion-value tracker.</summary>
    public void AdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Instance.Info("--> On Ad Impression", "AdRevenuePaidEvent");
        AdUnitType type;
        if (adUnitId == AdUnitId(AdUnitType.Banner)) type = AdUnitType.Banner;
        else if (adUnitId == AdUnitId(AdUnitType.Interstitial)) type = AdUnitType.Interstitial;
        else if (adUnitId == AdUnitId(AdUnitType.Rewarded)) type = AdUnitType.Rewarded;
        else
        {
            Log.Instance.Error("Unknown ad unit impression", "AdRevenuePaidEvent");
            return;
        }
        if (ZarvoAnalytics.Instance is { } analytics)
        {
            analytics.LogImpression(type, adInfo.NetworkName, adInfo.NetworkPlacement, adInfo.Revenue, adInfo.CreativeIdentifier,
                adInfo.AdUnitIdentifier, adInfo.AdFormat, _lastRewardedPlace);
            analytics.LogRealtimeRevenue(adInfo.Revenue);
            analytics.OnImpression(type);
        }
        ConversionValueTracker.Instance.OnImpression(type, (float)adInfo.Revenue);
        Log.Instance.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Tracked {0} impression event.", type), "AdRevenuePaidEvent");
    }

    private static string AdUnitId(AdUnitType type) => Zarvo.Core.Zarvo.Instance?.GetAdUnitId(type) ?? "";
}
