using Engine;
using Platform.Ads;
using Zarvo.Ads;
using Zarvo.Core;
using Zarvo.UI;

namespace Sdk.Tests.Ads;

/// <summary>The facade's show flows, its rewarded cool-down and its banner, on the simulator.</summary>
public class ZarvoAdsTests
{
    private const string NoUnit = "[INFO]Zarvo/ShowInterstitial: No registered Insterstitial Unit!";
    private const string PolicySaysNo = "[INFO]Zarvo/ShowInterstitial: Interstitial conditions are not ready yet!";
    private const string NotLoaded = "[WARN]Zarvo/ShowInterstitial: Interstitial is not ready to be displayed";
    private const string Showing = "[INFO]Zarvo/ShowInterstitial: Showing interstitial...";

    // The flow, what the completion says, the line that tells why, and whether an ad came on screen.
    [Theory]
    [InlineData("no unit", false, NoUnit, false)]
    [InlineData("review due", false, "[DEBUG]Zarvo/Show: Showing rate us", false)]
    [InlineData("policy says no", false, PolicySaysNo, false)]
    [InlineData("not loaded", false, NotLoaded, false)]
    [InlineData("loaded", true, Showing, true)]
    [InlineData("ignore conditions", true, Showing, true)]
    public void ShowInterstitial_CompletesOnce_SayingWhetherItShowed(string flow, bool expected, string line, bool onScreen)
    {
        using var w = new AdWorld(new AdSimulatorSettings { Seed = 7, InitializeSeconds = 0.1, LoadLatencySeconds = 0.5, FillRate = flow == "not loaded" ? 0 : 1 });
        if (flow == "not loaded")
        {
            w.Ads.Init(ZarvoAds.MediationMode.MoPub);
            w.RunUntil(() => w.Ads.IsInitialized, "the mediation SDK");
        }
        else if (flow != "no unit") w.Started();
        if (flow is "not loaded" or "loaded" or "review due") w.At(31);
        if (flow == "review due")
        {
            w.World.SetFirebase(("rate_us_show_level", "3"));
            ZarvoAnalytics.Instance!.UserData.SuccessfulLevels = 3;
        }

        var results = new List<bool>();
        w.Ads.ShowInterstitial(results.Add, ignoreConditions: flow == "ignore conditions");
        w.Step(2);
        Assert.Equal(onScreen, AdSimulator.ShowingAdUnit == AdWorld.InterstitialId);
        if (onScreen)
        {
            Assert.Empty(results);
            w.WatchToEnd();
            w.Step();
        }
        Assert.Equal([expected], results);
        Assert.Contains(line, w.Lines);
        // Only a request that reached the loaded check counts as a missed one when nothing was loaded.
        Assert.Equal(flow == "not loaded" ? 1 : 0, ZarvoAnalytics.Instance!.SessionMissedInterCount);
        w.RunFor(2f);
        Assert.Single(results);
    }

    [Fact]
    public void AClosedInterstitial_StartsTheInterval_ButAFailedDisplayDoesNot()
    {
        using var w = new AdWorld().Started();
        w.At(31);
        Assert.True(w.WatchInterstitial());
        var results = new List<bool>();
        w.Ads.ShowInterstitial(results.Add);
        Assert.Equal([false], results);
        Assert.Contains(PolicySaysNo, w.Lines);

        AdSimulator.Settings.DisplayFailureRate = 1;
        w.Ads.ShowInterstitial(results.Add, ignoreConditions: true);
        w.Step();
        Assert.Equal([false, false], results);
        AdSimulator.Settings.DisplayFailureRate = 0;
        w.RunUntil(() => w.Ads.IsInterstitialAvailable(), "the reload after the failure");
        w.RunFor(30f);
        // The interval runs from the close at 31 s, not from the failure.
        Assert.True(w.Policy.AreConditionsMet());
    }

    // Milliseconds between two rewarded requests, and the cool-down line of the second (none: it goes through).
    [Theory]
    [InlineData(0, "5")]
    [InlineData(1, "5")]
    [InlineData(3200, "2")]
    [InlineData(4999, "1")]
    [InlineData(5000, null)]
    [InlineData(60000, null)]
    public void RewardedCoolDown_OnTheMonotonicClock(long gap, string? secondsLeft)
    {
        using var w = new AdWorld(new AdSimulatorSettings { Seed = 7, InitializeSeconds = 0.1, FillRate = 0 });
        w.Ads.Init(ZarvoAds.MediationMode.MoPub);
        w.RunUntil(() => w.Ads.IsInitialized, "the mediation SDK");
        long now = 10_000;
        w.Ads.CoolDownClock = () => now;
        var results = new List<bool>();
        // The first finds no loaded video, and still starts the cool-down.
        w.Ads.ShowRewardedVideo(results.Add, "hint");
        now += gap;
        w.World.Engine.Log.Clear();
        w.Ads.ShowRewardedVideo(results.Add, "hint");

        Assert.Equal([false, false], results);
        if (secondsLeft != null)
            // Only the show's own lines: a retry of another test's post-init report may still be logging.
            Assert.Equal(["[WARN]Zarvo/ShowRewardedVideo: Please cool down! " + secondsLeft + " seconds Remaining"],
                w.Lines.Where(l => l.Contains("Zarvo/ShowRewardedVideo:", StringComparison.Ordinal)));
        else
            Assert.Contains("[INFO]Zarvo/ShowRewardedVideo: Rewarded Video is not loaded yet!", w.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RewardedVideo_CompletesWithTheReward_OnlyForAFullWatch_AndOnlyThenStartsTheGrace(bool toTheEnd)
    {
        using var w = new AdWorld().Started();
        w.At(40);
        var results = new List<bool>();
        w.Ads.ShowRewardedVideo(results.Add, "hint");
        w.Step(2);
        Assert.Equal(AdWorld.RewardedId, AdSimulator.ShowingAdUnit);
        if (toTheEnd) w.WatchToEnd();
        else w.Close();
        w.Step();

        Assert.Equal([toTheEnd], results);
        Assert.Contains("Received Reward: " + (toTheEnd ? "True" : "False"), w.Lines);
        Assert.Contains("[DEBUG]Zarvo/ShowRewardedVideo: Received reward: " + (toTheEnd ? "True" : "False"), w.Lines);
        Assert.Equal(!toTheEnd, w.Policy.AreConditionsMet());
        w.RunUntil(() => w.Ads.IsRewardedLoaded(false), "the reload after the close");
    }

    [Fact]
    public void Banner_AskedForEarly_IsShownWhenTheUnitsExist_WithItsCallbackOnce()
    {
        using var w = new AdWorld(new AdSimulatorSettings { Seed = 7, InitializeSeconds = 0.1, LoadLatencySeconds = 0.2, BannerRefreshSeconds = 5 });
        var heights = new List<float>();
        int requested = 0;
        w.Ads.AdsRequested += () => requested++;
        w.Ads.ShowBanner(_ => heights.Add(-1));
        w.Ads.ShowBanner(heights.Add);
        w.Ads.Init(ZarvoAds.MediationMode.MoPub);
        w.RunUntil(() => AdSimulator.IsBannerVisible(AdWorld.BannerId), "the banner");
        w.RunFor(12f);

        Assert.Equal([50f], heights);
        Assert.Equal(1, requested);
        Assert.True(w.Ads.IsBannerShowing());
        Assert.Contains("[INFO]Zarvo/RequestAds: Showing banner before initialization ...", w.Lines);
        w.Ads.ShowBanner();
        Assert.Contains("[INFO]Zarvo/ShowBanner: Banner is already showing!", w.Lines);
    }

    [Theory]
    [InlineData(540, 960, 75f)]   // 50 units at 240 dpi
    [InlineData(1280, 720, 100f)] // 50 units at 320 dpi: a wide window is a phone on its side
    [InlineData(360, 640, 50f)]
    public void Banner_IsDrawnAsHighAsARealBanner_TheHeightTheBackdropAndTheGameKeepFree(int width, int height, float pixels)
    {
        using var w = new AdWorld().Started();
        // The desktop's own facts: the window is the phone's screen, 360 units across its shorter side.
        Platform.DeviceFacts.Current = new Platform.DesktopDeviceFacts();
        Screen.SetSize(width, height);
        Assert.False(w.Ads.IsBannerOnScreen());
        w.Ads.ShowBanner();
        w.RunUntil(() => w.Ads.IsBannerOnScreen(), "the banner");
        w.Step();

        var strip = AdSimulator.BannerScreenRect(AdWorld.BannerId)!.Value;
        Assert.Equal(new Engine.UI.Rect(0f, height - pixels, width, pixels), strip);
        Assert.Equal(pixels, BannerMetrics.HeightPixels(tablet: false), 3);
        Assert.Equal(pixels, BannerBackground.PixelsOnScreen(), 3);
        w.Ads.HideBanner();
        Assert.False(w.Ads.IsBannerOnScreen());
        Assert.Equal(0f, BannerBackground.PixelsOnScreen());
    }

    [Fact]
    public void Banner_HiddenBeforeTheUnitsExist_IsNeverShown()
    {
        using var w = new AdWorld();
        w.Ads.ShowBanner();
        w.Ads.HideBanner();
        w.Started();
        w.RunFor(2f);
        Assert.False(AdSimulator.IsBannerVisible(AdWorld.BannerId));
        Assert.DoesNotContain("[INFO]Zarvo/RequestAds: Showing banner before initialization ...", w.Lines);
    }

    [Fact]
    public void Banner_FollowsShowAndHide_AndDestroyRemovesItEvenWhenHidden()
    {
        using var w = new AdWorld().Started();
        int showing = 0, hiding = 0;
        BannerAd.OnBannerShowing += () => showing++;
        BannerAd.OnBannerHiding += () => hiding++;
        w.Ads.ShowBanner();
        w.RunFor(1f);
        Assert.True(AdSimulator.IsBannerVisible(AdWorld.BannerId));
        w.Ads.HideBanner();
        Assert.False(AdSimulator.IsBannerVisible(AdWorld.BannerId));
        Assert.Contains("[INFO]Zarvo/HideBanner: Hiding banner...", w.Lines);
        Assert.Equal([AdWorld.BannerId], AdSimulator.CreatedBanners);

        w.Ads.DestroyBanner();
        w.Ads.DestroyIntersitital();
        Assert.Empty(AdSimulator.CreatedBanners);
        Assert.Equal((1, 2), (showing, hiding));
        var results = new List<bool>();
        w.Ads.ShowInterstitial(results.Add, true);
        w.Ads.ShowBanner();
        Assert.Equal([false], results);
        Assert.Contains("[INFO]Zarvo/ShowBanner: No registered banner unit!", w.Lines);
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void AShowStillOnScreen_CompletesOnceAsNotShown_WhenItsUnitIsDestroyed(string format)
    {
        using var w = new AdWorld().Started();
        var results = new List<bool>();
        if (format == "interstitial") w.Ads.ShowInterstitial(results.Add, ignoreConditions: true);
        else w.Ads.ShowRewardedVideo(results.Add, "hint");
        w.Step(2);
        Assert.NotNull(AdSimulator.ShowingAdUnit);
        Assert.Empty(results);

        if (format == "interstitial") w.Ads.DestroyIntersitital();
        else w.Ads.DestroyRewarded();
        Assert.Equal([false], results);
        // The ad on screen plays out and closes; its unit is gone, so nothing completes again.
        w.WatchToEnd();
        w.Step(2);
        Assert.Equal([false], results);
    }

    [Fact]
    public void AVipUser_LosesTheInterstitialAndTheBanner_ButKeepsRewardedVideos()
    {
        using var w = new AdWorld().Started();
        w.Ads.ShowBanner();
        w.RunFor(1f);
        Zarvo.Core.Zarvo.Instance!.SetVIPUser();

        Assert.Empty(AdSimulator.CreatedBanners);
        var results = new List<bool>();
        w.Ads.ShowInterstitial(results.Add, ignoreConditions: true);
        Assert.Equal([false], results);
        Assert.Contains(NoUnit, w.Lines);
        Assert.True(w.Ads.IsRewardedLoaded(false));
    }

    /// <summary>A purchase delivered while the mediation SDK is still starting: its units must not bring the ads back.</summary>
    [Fact]
    public void AVipMark_SetBeforeTheMediationSdkIsReady_KeepsTheBannerAndInterstitialUnitsFromBeingMade()
    {
        using var w = new AdWorld(new AdSimulatorSettings { Seed = 7, InitializeSeconds = 3, LoadLatencySeconds = 0.5 });
        int requested = 0;
        w.Ads.AdsRequested += () => requested++;
        w.Ads.ShowBanner();
        w.Ads.Init(ZarvoAds.MediationMode.MoPub);
        w.RunFor(1f);
        Zarvo.Core.Zarvo.Instance!.SetVIPUser();

        w.RunUntil(() => w.Ads.IsInitialized && w.Ads.IsRewardedLoaded(false), "the rewarded unit to load");
        w.RunFor(5f);

        Assert.Equal(1, requested);
        Assert.Empty(AdSimulator.CreatedBanners);
        Assert.False(AdSimulator.IsBannerVisible(AdWorld.BannerId));
        Assert.False(w.Ads.IsBannerShowing());
        var results = new List<bool>();
        w.Ads.ShowInterstitial(results.Add, ignoreConditions: true);
        Assert.Equal([false], results);
        Assert.Contains(NoUnit, w.Lines);
    }

    [Fact]
    public void AtNoFill_EveryShowCompletes_AndNothingStalls()
    {
        using var w = new AdWorld(new AdSimulatorSettings { Seed = 11, FillRate = 0, InitializeSeconds = 0.1, LoadLatencySeconds = 0.3 });
        w.Ads.Init(ZarvoAds.MediationMode.MoPub);
        w.Ads.ShowBanner();
        var interstitials = new List<bool>();
        var rewarded = new List<bool>();
        for (int i = 0; i < 20; i++)
        {
            w.Ads.ShowInterstitial(interstitials.Add, ignoreConditions: i % 2 == 0);
            w.Ads.ShowRewardedVideo(rewarded.Add, "hint");
            w.RunFor(6f);
        }

        Assert.Equal(Enumerable.Repeat(false, 20), interstitials);
        Assert.Equal(Enumerable.Repeat(false, 20), rewarded);
        Assert.False(AdSimulator.IsFullscreenAdShowing);
        Assert.False(AdSimulator.IsBannerVisible(AdWorld.BannerId));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void PaidImpressions_ReachAnalyticsAndTheConversionValueTracker()
    {
        using var w = new AdWorld().Started();
        var tracker = Zarvo.Config.ConversionValueTracker.Instance;
        int before = tracker.GetInterstitialImpressions();
        w.At(31);
        Assert.True(w.WatchInterstitial());

        Assert.Equal(1, ZarvoAnalytics.Instance!.SessionInterCount);
        Assert.Equal(before + 1, tracker.GetInterstitialImpressions());
        Assert.Contains("[DEBUG]Zarvo/LogRealtimeRevenue: realtime_revenue: 0.012", w.Lines);
    }

    [Fact]
    public void Revenue_OfTheThreeUnits_IsTracked_AndOfOthersRefused()
    {
        using var w = new AdWorld().Started();
        w.Ads.AdRevenuePaidEvent(AdWorld.InterstitialId, new Platform.MaxSdkBase.AdInfo { AdUnitIdentifier = AdWorld.InterstitialId, Revenue = 0.01 });
        w.Ads.AdRevenuePaidEvent("someone-else", new Platform.MaxSdkBase.AdInfo { Revenue = 0.01 });
        Assert.Contains("[DEBUG]Zarvo/AdRevenuePaidEvent: Tracked Interstitial impression event.", w.Lines);
        Assert.Contains("[ERROR]Zarvo/AdRevenuePaidEvent: Unknown ad unit impression", w.Lines);
    }

    [Fact]
    public void InAdmobMode_NoUnitIsMade()
    {
        using var w = new AdWorld();
        w.Ads.Init(ZarvoAds.MediationMode.Admob);
        w.RunUntil(() => w.Ads.IsInitialized, "the mediation SDK");
        var results = new List<bool>();
        w.Ads.ShowInterstitial(results.Add, true);
        w.Ads.ShowRewardedVideo(results.Add, "hint");
        Assert.Equal([false, false], results);
        Assert.Contains(NoUnit, w.Lines);
        Assert.Contains("[WARN]Zarvo/ShowRewardedVideo: No rewarded video ad registered!", w.Lines);
    }
}
