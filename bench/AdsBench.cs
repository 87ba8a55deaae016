using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Platform.Ads;
using Zarvo.Ads;
using Zarvo.Config;
using Zarvo.Core;

namespace Bench;

/// <summary>
/// The ad decisions run on the main thread when the game asks for an ad; target: a policy decision and a
/// show request at most 50 µs each. A frame with a full-window ad on screen should cost what a frame
/// without one does (the frame stays at its floor).
/// </summary>
[MemoryDiagnoser]
public class AdsBench
{
    private HeadlessHost _host = null!;
    private string _dataPath = "";
    private ZarvoAds _ads = null!;
    private AdConditions _policy = null!;
    private Action<bool> _done = null!;

    [GlobalSetup(Targets = [nameof(RequestRefusedByThePolicy)])]
    public void SetupInTheFirstInterval()
    {
        Start();
    }

    [GlobalSetup(Targets = [nameof(PolicyDecision), nameof(RequestThatFindsNoAd), nameof(RewardedRequestCoolingDown), nameof(FrameWithAnAdOnScreen)])]
    public void Setup()
    {
        Start();
        // Past the first interval: the policy walks every step and says yes.
        _host.RunFor(31);
    }

    private void Start()
    {
        _dataPath = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        Debug.WriteToConsole = false;
        _host = new HeadlessHost(_dataPath, logToFile: false);
        Settings.Use(new Settings { AndroidBannerAdUnitId = "b", AndroidInterstitialAdUnitId = "i", AndroidRewardedVideoAdUnitId = "r" });
        Platform.RemoteConfig.Default = new Platform.RemoteConfig(Path.Combine(_dataPath, "remote-config.json"));
        ZarvoGameConfig.Instance.Init();
        AdSimulator.Use(new AdSimulatorSettings { Seed = 1, InitializeSeconds = 0.1, LoadLatencySeconds = 0.1, InterstitialSeconds = AdSimulatorSettings.MaxSeconds, RewardedSeconds = AdSimulatorSettings.MaxSeconds });
        _ads = ZarvoAds.Instance;
        _ads.Init(ZarvoAds.MediationMode.MoPub);
        _host.RunUntil(() => _ads.IsInterstitialAvailable() && _ads.IsRewardedLoaded(false), 10);
        Log.Instance.Level = LogLevel.Error;
        _policy = _ads.GetAdConditions();
        _done = _ => { };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataPath, true); } catch (IOException) { }
    }

    [Benchmark]
    public bool PolicyDecision() => _policy.AreConditionsMet();

    /// <summary>The common request between levels: the policy holds it back (the interval runs).</summary>
    [Benchmark]
    public void RequestRefusedByThePolicy() => _ads.ShowInterstitial(_done);

    /// <summary>
    /// A request the review check and the policy pass that finds no loaded ad (the first one showed it): the
    /// whole check chain plus the missed-opportunity analytics event it sends.
    /// </summary>
    [Benchmark]
    public void RequestThatFindsNoAd() => _ads.ShowInterstitial(_done);

    /// <summary>A rewarded request inside the cool-down.</summary>
    [Benchmark]
    public void RewardedRequestCoolingDown() => _ads.ShowRewardedVideo(_done, "bench");

    /// <summary>One headless frame with a full-window ad on screen (layout, countdown, input routing).</summary>
    [Benchmark]
    public void FrameWithAnAdOnScreen()
    {
        if (!AdSimulator.IsFullscreenAdShowing) AdSimulator.ShowRewardedAd("r");
        _host.Step();
    }
}

/// <summary>A show request that puts a loaded interstitial on screen, one per iteration (each needs a fresh ad).</summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 20, iterationCount: 100, invocationCount: 1)]
public class AdShowBench
{
    private HeadlessHost _host = null!;
    private string _dataPath = "";
    private ZarvoAds _ads = null!;
    private Action<bool> _done = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataPath = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        Debug.WriteToConsole = false;
        _host = new HeadlessHost(_dataPath, logToFile: false);
        Settings.Use(new Settings { AndroidBannerAdUnitId = "b", AndroidInterstitialAdUnitId = "i", AndroidRewardedVideoAdUnitId = "r" });
        Platform.RemoteConfig.Default = new Platform.RemoteConfig(Path.Combine(_dataPath, "remote-config.json"));
        ZarvoGameConfig.Instance.Init();
        AdSimulator.Use(new AdSimulatorSettings { Seed = 1, InitializeSeconds = 0.1, LoadLatencySeconds = 0.05, InterstitialSeconds = 0 });
        _ads = ZarvoAds.Instance;
        _ads.Init(ZarvoAds.MediationMode.MoPub);
        Log.Instance.Level = LogLevel.Error;
        _done = _ => { };
    }

    [IterationSetup]
    public void Ready()
    {
        // The last iteration's ad is drawn (and closable) from the frame after its request.
        _host.Step();
        while (AdSimulator.CloseButtonPoint is { } close)
        {
            Input.SimulatePointerDown(close);
            _host.Step();
            Input.SimulatePointerUp(close);
            _host.Step();
        }
        _host.RunUntil(() => _ads.IsInterstitialAvailable(), 10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataPath, true); } catch (IOException) { }
    }

    [Benchmark]
    public void RequestThatShowsAnAd() => _ads.ShowInterstitial(_done, ignoreConditions: true);
}
