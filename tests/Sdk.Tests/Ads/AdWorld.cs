using System.Numerics;
using Engine;
using Platform.Ads;
using Xunit.Sdk;
using Zarvo.Ads;
using Zarvo.Config;
using Zarvo.Core;

namespace Sdk.Tests.Ads;

/// <summary>
/// A fresh engine with the build's three ad unit ids, the SDK's configuration at its defaults and the ad
/// simulator under known settings (a fixed seed, every load filled after half a second).
/// </summary>
internal sealed class AdWorld : IDisposable
{
    public const string BannerId = "banner-1";
    public const string InterstitialId = "inter-1";
    public const string RewardedId = "rewarded-1";

    public AdWorld(AdSimulatorSettings? simulator = null, Settings? settings = null)
    {
        World = new SdkWorld(settings ?? new Settings
        {
            AndroidBannerAdUnitId = BannerId,
            AndroidInterstitialAdUnitId = InterstitialId,
            AndroidRewardedVideoAdUnitId = RewardedId,
        });
        AdSimulator.Use(simulator ?? new AdSimulatorSettings { Seed = 7, InitializeSeconds = 0.1, LoadLatencySeconds = 0.5 });
        // The main object starts the configuration (its defaults plus Remote Config overrides) and sets the
        // log level from the settings when it wakes; these tests read every line.
        _ = Zarvo.Core.Zarvo.Instance;
        var analytics = ZarvoAnalytics.Instance!;
        Log.Instance.Level = LogLevel.Debug;
        analytics.UserData.AmountSession = 1;
        analytics.UserData.AmountInterstitialImpressions = 0;
        analytics.UserData.FirstTouchTimestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        analytics.SessionInterCount = 0;
    }

    public SdkWorld World { get; }

    public ZarvoAds Ads => ZarvoAds.Instance;

    public AdConditions Policy => Ads.GetAdConditions();

    public IEnumerable<string> Lines => World.Lines;

    /// <summary>Starts the facade and waits until the mediation SDK is ready and both full-screen units have loaded.</summary>
    public AdWorld Started()
    {
        Ads.Init(ZarvoAds.MediationMode.MoPub);
        RunUntil(() => Ads.IsInitialized && Ads.IsInterstitialAvailable() && Ads.IsRewardedLoaded(false), "the units to load");
        return this;
    }

    public void Step(int frames = 1) => World.Engine.Step(frames);

    /// <summary>Runs one frame that brings the clock to exactly this many seconds since start.</summary>
    public void At(double seconds)
    {
        var host = World.Engine.Host;
        if (seconds < host.Clock.Now) throw new XunitException($"the clock is at {host.Clock.Now} already, past {seconds}");
        host.StepBy(seconds - host.Clock.Now);
    }

    public void RunFor(float seconds) => World.Engine.RunFor(seconds);

    public void RunUntil(Func<bool> done, string what, float seconds = 60f)
    {
        if (!World.Engine.RunUntil(done, seconds)) throw new XunitException("timed out waiting for " + what);
    }

    /// <summary>A press and release at a screen point, a frame each, as a finger would.</summary>
    public void Tap(Vector2 point)
    {
        Input.SimulatePointerDown(point);
        Step();
        Input.SimulatePointerUp(point);
        Step();
    }

    /// <summary>Waits for the close button of the ad on screen and taps it.</summary>
    public void Close()
    {
        RunUntil(() => AdSimulator.CloseButtonPoint != null, "the close button");
        Tap(AdSimulator.CloseButtonPoint!.Value);
    }

    /// <summary>Runs the ad on screen to its end, then closes it.</summary>
    public void WatchToEnd()
    {
        RunUntil(() => AdSimulator.IsFullscreenAdShowing && AdSimulator.SecondsLeft <= 0, "the end of the ad");
        Step();
        Close();
    }

    /// <summary>Shows an interstitial through the facade and watches it to its end; true when one was shown.</summary>
    public bool WatchInterstitial(bool ignoreConditions = false)
    {
        bool? shown = null;
        Ads.ShowInterstitial(s => shown = s, ignoreConditions);
        if (shown == null) WatchToEnd();
        RunUntil(() => shown != null, "the interstitial's completion");
        RunUntil(() => Ads.IsInterstitialAvailable(), "the next interstitial to load");
        return shown!.Value;
    }

    public IEnumerable<string> Errors => World.Engine.Log.Errors;

    public void Dispose() => World.Dispose();
}
