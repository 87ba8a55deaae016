using System.Collections;
using System.Text.Json;
using Engine;
using Platform;
using Platform.Ads;
using Zarvo.Ads;
using Zarvo.Analytics;
using Zarvo.Analytics.Events;
using Zarvo.Config;

namespace Zarvo.Core;

/// <summary>
/// The SDK's main object and the game's entry point into it. Made by the load hook before the first scene
/// and kept across scenes: it sets the log level, starts the remote configuration, Facebook and its
/// background routines, and on <see cref="Init"/> runs the start-up chain: wait for the network, fetch the
/// configuration and the country, decide on consent, start ads unless the user is VIP. Native plug-ins
/// reach it by its object name "Zarvo". Main thread only.
/// </summary>
public partial class Zarvo : AutoSingletonComponent<Zarvo>
{
    public const string ObjectName = "Zarvo";

    private static readonly JsonSerializerOptions NoticeOptions = new() { PropertyNameCaseInsensitive = true };

    private readonly ZarvoCommandBuffer _cmdBuffer = new();
    private ReviewManager? _reviewManager;
    private PlayReviewInfo? _reviewInfo;
    private bool _adsStarted;
    private bool _subscribed;
    private Settings? _settings;

    /// <summary>The tracking-permission flow counts as finished; there is none on Android, so it is set at start.</summary>
    public bool IsAttFlowCompleted { get; set; }

    public event Action? OnAttFlowCompleted;

    public event Action? OnSDKInitComplete;

    /// <summary>The country the backend placed the user in; none until the lookup succeeds.</summary>
    public string? UserCountryCode { get; private set; }

    /// <summary>The run's settings, taken at start and handed on to the parts this object starts.</summary>
    public Settings Settings => _settings ?? Settings.Instance;

    // Declared for plug-ins of other platforms; nothing raises them here.
    public static event Action? OnApplicationWillEnterForeground { add { } remove { } }

    public static event Action? OnApplicationDidEnterBackground { add { } remove { } }

    /// <summary>
    /// Hands the run's settings to the SDK, before the load hook makes the main object: the main object and
    /// every part work with this one object (<see cref="Settings.Instance"/> answers with it). A new engine
    /// starts without; a run that hands none in reads the build's settings file.
    /// </summary>
    public static void Configure(Settings settings) => Settings.Use(settings);

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!ReferenceEquals(Instance, this)) return;
        DontDestroyOnLoad(GameObject);
        GameObject.Name = ObjectName;
        _settings = Settings.Instance;
        Log.Instance.Level = Log.LevelAtStart(Settings);
        Log.Instance.Info("Initializing Zarvo SDK v" + Version.Number, "Awake");
        IsAttFlowCompleted = true;
        var config = ZarvoGameConfig.Instance;
        config.Init(Settings);
        config.GameConfigFetched -= GameConfigFetched;
        config.GameConfigFetched += GameConfigFetched;
        _subscribed = true;
        FacebookInitializer.Instance?.Init();
        StartRoutine(WatchNetwork());
        StartRoutine(SampleFrameRate());
        StartRoutine(PrepareReview());
    }

    protected override void OnDestroy()
    {
        // The configuration outlives this object; a dead handler must not stay on it.
        if (_subscribed) ZarvoGameConfig.Instance.GameConfigFetched -= GameConfigFetched;
        _subscribed = false;
    }

    /// <summary>Starts the chain: at once when online, otherwise once the network is back.</summary>
    public void Init()
    {
        Log.Instance.Info("<--", "Init");
        if (InternetConnectionUtils.IsConnected()) OnConnectedToInternet();
        else StartRoutine(CheckInternetConnection());
    }

    public bool IsVIPUser() => PreferenceStorage.Instance.GetInt(Constants.VIPUserKey, 0) == 1;

    /// <summary>Marks the user VIP (saved at once, so a crash cannot lose a purchase) and drops the interstitial and banner units.</summary>
    public void SetVIPUser()
    {
        if (IsVIPUser())
        {
            Log.Instance.Warn("User is already VIP!", "SetVIPUser");
            return;
        }
        PreferenceStorage.Instance.SetInt(Constants.VIPUserKey, 1);
        var ads = ZarvoAds.Instance;
        ads.DestroyIntersitital();
        ads.DestroyBanner();
    }

    /// <summary>Switches whether F1 opens the debug console; nothing happens when the game has not installed one.</summary>
    public void ToggleDebugConsole(bool t)
    {
        if (DebugConsole.IsInstalled && DebugConsole.TriggerEnabled != t) DebugConsole.TriggerEnabled = t;
    }

    /// <summary>Does nothing: the rate-us prompt is driven by the review trigger.</summary>
    public void ShowRateUs(bool force)
    {
    }

    /// <summary>
    /// Starts the ad layer, once per run and never for a VIP user. A later call (a second consent answer)
    /// only hands the current ads consent on.
    /// </summary>
    public void InitAds(ZarvoAds.MediationMode mediationMode)
    {
        Log.Instance.Info("<--", "InitAds");
        if (IsVIPUser())
        {
            Log.Instance.Warn("Not initializing Ads because user is set VIP", "InitAds");
            return;
        }
        if (_adsStarted)
        {
            if (GDPR.Instance.SessionConsentResult is { NeedsConsent: true } consent) AdSimulator.SetHasUserConsent(consent.AdsConsent);
            return;
        }
        _adsStarted = true;
        ZarvoAds.Instance.Init(mediationMode);
    }

    public string GetAdUnitId(AdUnitType unit)
    {
        var settings = Settings;
        return unit switch
        {
            AdUnitType.Banner => settings.AndroidBannerAdUnitId,
            AdUnitType.Interstitial => settings.AndroidInterstitialAdUnitId,
            AdUnitType.Rewarded => settings.AndroidRewardedVideoAdUnitId,
            _ => throw new ArgumentException("Invalid Ad Unit"),
        };
    }

    public ZarvoAds.MediationMode GetMediationMode() => ZarvoAds.MediationMode.MoPub;

    public ZarvoCommandBuffer GetCommandBuffer() => _cmdBuffer;

    public void RequestAdvertisingIdentifier(Action<string?>? callback) => AdvertisingIdFetcher.RequestAdvertisingId(callback);

    public void InvokeATTFlowCompleted()
    {
        if (IsAttFlowCompleted) return;
        Log.Instance.Info("<-- ATT Status: " + DeviceUtils.GetAuthorizationTrackingStatus(), "InvokeATTFlowCompleted");
        ZarvoAnalytics.Instance?.SetAdvertisingIdentifier(DeviceUtils.GetIDFA());
        InitAds(ZarvoAds.MediationMode.MoPub);
        IsAttFlowCompleted = true;
        OnAttFlowCompleted?.Invoke();
        _ = ZarvoGameConfig.Instance.PostInit();
        OnSdkInitComplete();
    }

    /// <summary>Configures and starts Adjust, unless the build has no Adjust token.</summary>
    public void InitAdjust()
    {
        var settings = Settings;
        if (string.IsNullOrEmpty(settings.AdjustAndroidAppToken)) return;
        var environment = settings.AdjustEnvironment == Core.AdjustEnvironment.Production
            ? Platform.AdjustEnvironment.Production
            : Platform.AdjustEnvironment.Sandbox;
        var config = new AdjustConfig(settings.AdjustAndroidAppToken, environment, allowSuppressLogLevel: false)
        {
            SessionFailureDelegate = r => Log.Instance.Debug("Session Track Failed - " + (r?.Message ?? "NULL RESPONSE"), "Adjust"),
            SessionSuccessDelegate = r => Log.Instance.Debug("Session Successfully Tracked - " + (r?.Message ?? "NULL RESPONSE"), "Adjust"),
            EventFailureDelegate = r => Log.Instance.Debug("Event Track Failed - " + (r?.Message ?? "NULL RESPONSE"), "Adjust"),
            EventSuccessDelegate = r => Log.Instance.Debug("Event Successfully Tracked - " + (r?.Message ?? "NULL RESPONSE"), "Adjust"),
            AttributionChangedDelegate = OnAttributionChanged,
            LaunchDeferredDeeplink = true,
            EventBufferingEnabled = false,
            SendInBackground = false,
            HandleSkAdNetwork = false,
            LogLevel = Log.Instance.Level == LogLevel.Debug ? AdjustLogLevel.Debug : AdjustLogLevel.Error,
        };
        Adjust.Start(config);
    }

    /// <summary>Adjust's ad id; empty when Adjust cannot give one.</summary>
    public string GetAdjustAdId()
    {
        try
        {
            return Adjust.GetAdid() ?? "";
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary>Launches the prepared in-app review; prepares the next one after a successful launch.</summary>
    public IEnumerator StartReview()
    {
        if (_reviewInfo == null || _reviewManager == null)
        {
            Log.Instance.Warn("StartReview - No Review Info", "StartReview");
            yield break;
        }
        var launch = _reviewManager.LaunchReviewFlow(_reviewInfo);
        yield return launch;
        _reviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError)
        {
            Log.Instance.Info("StartReview - " + launch.Error, "StartReview");
            yield break;
        }
        StartRoutine(PrepareReview());
    }

    // Native notices, delivered by method name to the object "Zarvo".

    public void TriggerOnPause()
    {
        Log.Instance.Debug("--> applicationWillResignActive", "TriggerOnPause");
        // The facade itself ignores the notice until its start has finished.
        ZarvoAnalytics.Instance?.HandleApplicationOnBackground(true);
    }

    public void ApplicationWillTerminate() => Log.Instance.Debug("--> applicationWillTerminate", "ApplicationWillTerminate");

    public void ApplicationWillEnterForeground()
    {
        Log.Instance.Debug("--> applicationWillEnterForeground", "ApplicationWillEnterForeground");
        ZarvoAnalytics.Instance?.HandleApplicationOnBackground(false);
    }

    public void OnLineItemFilled(string lineItem)
    {
        Log.Instance.Debug("<-- " + lineItem, "OnLineItemFilled");
        LogLineItem(lineItem, true, "OnLineItemFilled");
    }

    public void OnLineItemFailed(string lineItem) => LogLineItem(lineItem, false, "OnLineItemFailed");

    public void OnLineItemExpired(string data)
    {
        Log.Instance.Debug("<-- " + data, "OnLineItemExpired");
        AdExpiredEvent record;
        try
        {
            record = new AdExpiredEvent(data);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Instance.Exception(e, "OnLineItemExpired");
            return;
        }
        ZarvoAnalytics.Instance?.AnalyticsServer.Send(record);
    }

    public void OnAdLoad(string lineItem)
    {
    }

    public void ATTAuthorizationStatusChanged(string status)
    {
        if (!int.TryParse(status, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _))
            Log.Instance.Exception("Unable to parse ATT status", "ATTAuthorizationStatusChanged");
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        // Taken here: the handler runs on the pool, where a later engine's store may already stand.
        var config = ZarvoGameConfig.Instance;
        QuitHandlers.Run("ZarvoGameConfig.OnApplicationQuit", config.OnApplicationQuit);
    }

    private static void LogLineItem(string lineItem, bool success, string tag)
    {
        var analytics = ZarvoAnalytics.Instance;
        if (analytics == null || !(analytics.LineItemSamplingUser || analytics.StepbackSamplingUser)) return;
        StepbackFillEvent? fill;
        try
        {
            fill = JsonSerializer.Deserialize<StepbackFillEvent>(lineItem, NoticeOptions);
        }
        catch (JsonException e)
        {
            // A malformed notice from a plug-in must not break the frame that delivered it.
            Log.Instance.Exception(e, tag);
            return;
        }
        if (fill != null) analytics.LogLineItemEvent(fill, success);
    }

    private void OnConnectedToInternet()
    {
        var config = ZarvoGameConfig.Instance;
        config.Fetch();
        _ = FindCountry(config);
    }

    /// <summary>A failed lookup leaves the country as it was.</summary>
    private async Task FindCountry(ZarvoGameConfig config)
    {
        if (await config.FindMe() is { } country) UserCountryCode = country;
    }

    private IEnumerator CheckInternetConnection()
    {
        Log.Instance.Info("Checking internet connection...", "CheckInternetConnection");
        while (!InternetConnectionUtils.IsConnected())
        {
            Log.Instance.Warn("Not connected...", "CheckInternetConnection");
            yield return new WaitForSecondsRealtime(1f);
        }
        Log.Instance.Info("Connected to the internet!", "CheckInternetConnection");
        OnConnectedToInternet();
    }

    private void GameConfigFetched()
    {
        Log.Instance.Info("<--", "GameConfigFetched");
        OnBeforeAdsInit();
    }

    private void OnBeforeAdsInit()
    {
        Log.Instance.Info("<--", "OnBeforeAdsInit");
        if (!DeviceUtils.IsIos145())
        {
            var advertisingId = ZarvoGameConfig.Instance.AnalyticsUser.UserData?.AdvertisingIdentifier ?? "";
            GDPR.Instance.Start(advertisingId, OnGDPRFlowComplete);
        }
        else
        {
            InitAds(ZarvoAds.MediationMode.MoPub);
        }
        OnSdkInitComplete();
    }

    private void OnGDPRFlowComplete(SessionConsentResult result)
    {
        Log.Instance.Info("<-- NeedsConsent: " + (result.NeedsConsent ? "True" : "False"), "OnGDPRFlowComplete");
        InitAds(ZarvoAds.MediationMode.MoPub);
    }

    private void OnSdkInitComplete()
    {
        Log.Instance.Info("<--", "OnSdkInitComplete");
        OnSDKInitComplete?.Invoke();
    }

    private void OnAttributionChanged(AdjustAttribution attribution)
    {
        Log.Instance.Debug("Adjust Attribution Changed!", "OnAttributionChanged");
        Engine.Debug.Log("Adjust Attribution Changed!");
        var analytics = ZarvoAnalytics.Instance;
        if (analytics != null)
        {
            analytics.UserAttribution = attribution;
            analytics.LogGenericEvent("adjust_attributed");
        }
        var ads = ZarvoAds.Instance;
        if (ads.GetAdId().Length == 0 && !string.IsNullOrEmpty(attribution.Adid))
        {
            ads.SetAdId(attribution.Adid);
            AdSimulator.SetUserId(attribution.Adid);
            Engine.Debug.Log("Setting Adjust ID from attribution change to " + attribution.Adid);
        }
    }

    private static IEnumerator WatchNetwork()
    {
        var wait = new WaitForSecondsRealtime(1f);
        while (true)
        {
            StaticNetworkEventParameters.IsConnectedToInternet = InternetConnectionUtils.IsConnected();
            StaticNetworkEventParameters.IsConnectedViaWifi = NetworkUtils.IsConnectedViaWifi();
            yield return wait;
        }
    }

    private static IEnumerator SampleFrameRate()
    {
        var wait = new WaitForSecondsRealtime(8f);
        while (true)
        {
            float frame = Time.UnscaledDeltaTime;
            StaticGameEventParameters.AvgFps = frame > 0f ? 1f / frame : 0f;
            yield return wait;
        }
    }

    private IEnumerator PrepareReview()
    {
        _reviewManager = new ReviewManager();
        var request = _reviewManager.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Instance.Error(request.Error.ToString(), "GetReviewInfoAndroid");
            yield break;
        }
        _reviewInfo = request.Result;
    }
}
