using System.Globalization;
using Engine;
using Quarn.Io.GameConfig.Proto.Config.V6.Resources;
using Velmora3D.LocalBackend;
using Zarvo.Analytics.Events;
using Zarvo.Config;
using Zarvo.Core;
using ReplyConfig = Quarn.Io.GameConfig.Proto.Config.V6.Resources.Config;

namespace Sdk.Tests.Analytics;

public sealed class ConversionValueTests
{
    /// <summary>A reply with the two thresholds of the example, as the configuration fetch would apply it.</summary>
    private static void ApplyThresholds(SdkWorld world)
    {
        var config = ZarvoGameConfig.Instance;
        config.Init();
        config.OnGetGameConfigSuccess(new ReplyConfig
        {
            Thresholds = { new Threshold { Percentile = "1", Value = "0.5" }, new Threshold { Percentile = "5", Value = "2" } },
        });
        Log.Instance.Level = LogLevel.Debug;
    }

    [Fact]
    public void FirstDayMilestones_GoOutOnceEach_AsTheRevenuePassesTheirThresholds_AndTheirMarksAreSavedAtOnce()
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var world = new AnalyticsWorld(null);
            _ = world.Facade;
            ApplyThresholds(world.World);
            var tracker = ConversionValueTracker.Instance;

            tracker.OnImpression(AdUnitType.Interstitial, 1.0f);
            Assert.Equal(["ad_whale_d0_pct_t100"], EventsLog.Names().Where(n => n.StartsWith("ad_whale", StringComparison.Ordinal)));
            Assert.Contains("\"Zarvo.CPA.Sent.100\"", File.ReadAllText(Path.Combine(Application.PersistentDataPath, "prefs.json")));

            tracker.OnImpression(AdUnitType.Rewarded, 1.0f);
            Assert.Equal(["ad_whale_d0_pct_t100", "ad_whale_d0_pct_t500"], EventsLog.Names().Where(n => n.StartsWith("ad_whale", StringComparison.Ordinal)));
            Assert.Contains("[DEBUG]Zarvo/TrySendCPAEvents: ad_whale_d0_pct_t100 was already sent before", world.Lines);
            Assert.Equal((2.0f, 1, 1), (tracker.GetSumRevenue(), tracker.GetInterstitialImpressions(), tracker.GetRewardedImpressions()));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void AnImpressionAfterTheFirstDay_SendsNoMilestone()
    {
        using var world = new AnalyticsWorld(null);
        _ = world.Facade;
        ApplyThresholds(world.World);
        world.Clock.Advance(TimeSpan.FromMilliseconds(86_400_000));
        ConversionValueTracker.Instance.OnImpression(AdUnitType.Banner, 5f);

        Assert.DoesNotContain(EventsLog.Names(), n => n.StartsWith("ad_whale", StringComparison.Ordinal));
    }

    [Fact]
    public async Task LevelEvents_AreCounted_AndWithTheSwitchOn_TheRequestCarriesTheTotals()
    {
        await using var backend = await LocalBackendServer.StartAsync().WaitAsync(TimeSpan.FromSeconds(10));
        using var world = new AnalyticsWorld(null);
        Settings.Instance.ConfigServiceAddress = backend.Address.ToString();
        world.World.SetFirebase(("enable_cvt", "1"));
        var config = new ZarvoGameConfig(world.Clock);
        config.Init();
        var facade = world.Facade;
        int won = ConversionValueTracker.Instance.GetSumSuccessfulLevelEvents(), all = ConversionValueTracker.Instance.GetSumLevelEvents();

        facade.LogLevelEvent(0, 1, LevelStatus.Success);
        facade.LogLevelEvent(1, 2, LevelStatus.Fail);
        config.GetAndSetConversionValue();
        world.PumpUntil(() => backend.CallsTo(BackendMethods.GetConversionValue).Count > 0, "the conversion-value request");

        var request = backend.CallsTo(BackendMethods.GetConversionValue)[0].RequestAs<Quarn.Io.GameConfig.Proto.PostInit.V2.Services.GetConversionValueRequest>();
        Assert.Equal((all + 2L, won + 1L), (request.LevelEvents, request.SuccessfulLevelEvents));
        Assert.Equal((all + 2, won + 1), (PlayerPrefs.GetInt("Zarvo.CVT.Lvl"), PlayerPrefs.GetInt("Zarvo.CVT.SLvl")));
        Assert.Equal("6.0.0", request.SdkVersion);
    }
}
