using System.Text.Json;
using Engine;
using Zarvo.Analytics.Events;
using Zarvo.Core;

namespace Sdk.Tests.Analytics;

/// <summary>The analytics facade on one store, without a tracker: what it sends is read from logs/events.jsonl.</summary>
public sealed class FacadeTests
{
    [Fact]
    public void ThreeRunsOnOneStore_FirstOpen_ThenASecondSession_ThenAnAppUpdate()
    {
        using var world = new AnalyticsWorld(null);
        var rows = new List<string>();
        void Run()
        {
            EventsLog.Clear();
            _ = world.Facade;
            rows.Add(string.Join(" ", EventsLog.Read().Select(e => e.GetProperty("event_type").GetString() + "(" +
                string.Join(",", EventsLog.Data(e).Where(p => p.Key != "session_id" && p.Key != "first_open_time").Select(p => p.Key + "=" + p.Value)) + ")")));
        }

        Run();
        var firstTouch = world.Facade.UserData.FirstTouchTimestamp;
        Assert.Contains(new LogRecord(LogKind.Info, "Init", "Initializing Analytics. IsFirstSession: True Sessions: 1"), world.Sdk.Records);
        Assert.Equal("1.0.0", PlayerPrefs.GetString(Constants.AppVersion));
        world.Restart();
        Run();
        world.Restart();
        Application.Version = "1.1.0";
        Run();

        Assert.Equal(
        [
            "first_open() session_start(session_number=1)",
            "session_start(session_number=2)",
            "app_update(from=1.0.0,to=1.1.0) session_start(session_number=3)",
        ], rows);
        Assert.Equal(firstTouch, world.Facade.UserData.FirstTouchTimestamp);
        Assert.Contains(new LogRecord(LogKind.Info, "Init", "Initializing Analytics. IsFirstSession: False Sessions: 2"), world.Sdk.Records);
    }

    [Theory]
    [InlineData(10, false, true)]
    [InlineData(90, false, true)]
    [InlineData(95, false, false)]
    [InlineData(100, false, true)]
    [InlineData(110, false, false)]
    [InlineData(150, false, false)]
    [InlineData(480, false, true)]
    [InlineData(499, false, false)]
    [InlineData(500, false, true)]
    [InlineData(550, false, true)]
    [InlineData(1000, false, true)]
    [InlineData(1000, true, false)]
    [InlineData(950, true, true)]
    [InlineData(1050, false, false)]
    [InlineData(0, false, true)]
    [InlineData(-50, false, true)]
    public void Milestones(int progress, bool textLevel, bool milestone) =>
        Assert.Equal(milestone, ZarvoAnalytics.IsMilestone(progress, textLevel));

    [Fact]
    public void AWonMilestoneLevel_SendsLevelN_BeforeTheLevelEvent_AndTheTextFormMirrorsItTwiceToFirebase()
    {
        using var world = new AnalyticsWorld(null);
        var firebase = new List<string>();
        Platform.FirebaseAnalytics.EventLogged += (name, _) => firebase.Add(name);
        world.Facade.LogLevelEvent(30, 7, LevelStatus.Success);
        world.Facade.LogLevelEvent(40, "7", LevelStatus.Success);

        Assert.Equal(["level_30", "level_event", "level_40", "level_event"], EventsLog.Names().Skip(2));
        Assert.Equal(["level_30", "level_event", "level_40", "level_40", "level_event"], firebase);
    }

    // Days since install, the progress won, and the install-day events that go out (each only once).
    [Theory]
    [InlineData(0, 10, "level_10_d0 level_10_d1 level_10_d3 level_10_d7")]
    [InlineData(1, 10, "level_10_d1 level_10_d3 level_10_d7")]
    [InlineData(2, 20, "level_20_d3 level_20_d7")]
    [InlineData(7, 10, "level_10_d7")]
    [InlineData(8, 10, "")]
    [InlineData(0, 15, "")]
    public void InstallDayEvents_OnAFakeClock(int days, int progress, string expected)
    {
        using var world = new AnalyticsWorld(null);
        var clock = Clocks.At(DateTimeOffset.UtcNow);
        Zarvo.Analytics.AnalyticsClock.Time = clock;
        _ = world.Facade;
        clock.Advance(TimeSpan.FromDays(days) + TimeSpan.FromHours(1));
        world.Facade.LogLevelEvent(progress, 1, LevelStatus.Success);
        world.Facade.LogLevelEvent(progress, 2, LevelStatus.Success);

        var sent = EventsLog.Names().Where(n => n.Contains("_d", StringComparison.Ordinal));
        Assert.Equal(expected, string.Join(" ", sent));
    }

    [Fact]
    public void LevelDurations_CountFromTheStartOrThePreviousEnd_LessEveryBackgroundStretch()
    {
        using var world = new AnalyticsWorld(null);
        var clock = Clocks.At(DateTimeOffset.UtcNow);
        Zarvo.Analytics.AnalyticsClock.Time = clock;
        var facade = world.Facade;
        void Background(int seconds)
        {
            facade.HandleApplicationOnBackground(true);
            clock.Advance(TimeSpan.FromSeconds(seconds));
            facade.HandleApplicationOnBackground(false);
        }

        clock.Advance(TimeSpan.FromSeconds(12));
        facade.LogLevelEvent(1, 1, LevelStatus.Success); // no start: from the facade's start
        facade.LogLevelEvent(1, 2, LevelStatus.Start);
        clock.Advance(TimeSpan.FromSeconds(10));
        Background(30);
        clock.Advance(TimeSpan.FromSeconds(10));
        Background(20);
        clock.Advance(TimeSpan.FromSeconds(20));
        facade.LogLevelEvent(2, 2, LevelStatus.Success); // 90 s after the start, 50 s of them in the background
        clock.Advance(TimeSpan.FromSeconds(7.5));
        facade.LogLevelEvent(3, 3, LevelStatus.Fail); // from the previous end

        var durations = EventsLog.Read().Where(e => e.GetProperty("event_type").GetString() == "level_event").Select(e => EventsLog.Data(e)["duration"]);
        Assert.Equal(["12", "0", "40", "7.5"], durations);
        Assert.Contains(new LogRecord(LogKind.Debug, "HandleApplicationOnBackground", "Time spent in background: 30 seconds"), world.Sdk.Records);
    }

    [Fact]
    public void ALevelEvent_CountsPlaysAndWins_AndCarriesThePlayCountWithTheGamesExtras()
    {
        using var world = new AnalyticsWorld(null);
        var facade = world.Facade;
        facade.LogLevelEvent(0, 1, LevelStatus.Success, 0, new Dictionary<string, object> { ["MoveCount"] = 4, ["RetryCount"] = 1 });
        facade.LogLevelEvent(1, 2, LevelStatus.Fail, 0, new Dictionary<string, object> { ["MoveCount"] = 9 });

        Assert.Equal((2, 1, 1, 1, 1), (facade.UserData.PlayCount, facade.UserData.Progress, facade.UserData.SuccessfulLevels, facade.SessionCompletedLevelCount, facade.SessionCurrentFailedLevelCount));
        var levels = EventsLog.Read().Where(e => e.GetProperty("event_type").GetString() == "level_event").Select(EventsLog.Data).ToList();
        Assert.Equal("level=1;progress=0;status=1;play_count=1;MoveCount=4;RetryCount=1",
            string.Join(";", levels[0].Where(p => p.Key != "duration").Select(p => p.Key + "=" + p.Value)));
        Assert.Equal(("2", "0", "2", "9"), (levels[1]["level"], levels[1]["status"], levels[1]["play_count"], levels[1]["MoveCount"]));
        var stored = JsonDocument.Parse(PlayerPrefs.GetString(Constants.AnalyticsData)).RootElement;
        Assert.Equal((2, 1, 1), (stored.GetProperty("PlayCount").GetInt32(), stored.GetProperty("Progress").GetInt32(), stored.GetProperty("SuccessfulLevels").GetInt32()));
    }

    [Fact]
    public void AWin_IsOnDiskAtOnce_SoARestartReadsItsProgressAndWinCount()
    {
        using var world = new AnalyticsWorld(null);
        world.Facade.LogLevelEvent(0, 1, LevelStatus.Success);
        world.Restart();

        var user = world.Facade.UserData;
        Assert.Equal((1, 1, 1), (user.PlayCount, user.Progress, user.SuccessfulLevels));
    }

    [Fact]
    public void AnUnreadableUserRecord_IsKeptUnderABackupKey_AndAFreshOneIsMade()
    {
        using var world = new AnalyticsWorld(null);
        world.World.Engine.Step();
        PlayerPrefs.SetString(Constants.AnalyticsData, "{not json");
        var facade = world.Facade;

        Assert.Equal("{not json", PlayerPrefs.GetString(ZarvoAnalytics.UnreadableUserDataKey));
        Assert.Matches("^[0-9a-f-]{36}$", facade.UserData.UserId);
        Assert.True(facade.UserData.FirstTouchTimestamp > 0);
        Assert.Equal(1, facade.UserData.AmountSession);
        Assert.Contains(world.World.Engine.Log.Errors, l => l.Contains("The stored analytics user record is unreadable", StringComparison.Ordinal));
        Assert.Equal(["first_open", "session_start"], EventsLog.Names());
    }

    [Fact]
    public void TheAdvertisingId_IsStored_AndTheAllZeroIdMarksTheUserAsLimitedForTheRun()
    {
        using var world = new AnalyticsWorld(null);
        var facade = world.Facade;
        facade.SetAdvertisingIdentifier(AdvertisingIdFetcher.AllZeroId);
        facade.SetAdvertisingIdentifier("38400000-8cf0-11bd-b23e-10b96e40000d");

        Assert.True(facade.IsLAT);
        Assert.Equal("38400000-8cf0-11bd-b23e-10b96e40000d", JsonDocument.Parse(PlayerPrefs.GetString(Constants.AnalyticsData)).RootElement.GetProperty("advertising_id").GetString());
        Assert.Contains(new LogRecord(LogKind.Debug, "SetAdvertisingIdentifier", "Set IDFA to 00000000-0000-0000-0000-000000000000 IsLAT: True"), world.Sdk.Records);
    }

    [Fact]
    public void Impressions_CountPerFormat_AndTheAdLoadEventCarriesThem()
    {
        using var world = new AnalyticsWorld(null);
        var facade = world.Facade;
        facade.OnImpression(AdUnitType.Interstitial);
        facade.OnImpression(AdUnitType.Interstitial);
        facade.OnImpressionRequested(AdUnitType.Interstitial);
        facade.LogAdStatistics(AdUnitType.Interstitial, 0.5, null);

        var load = EventsLog.Data(EventsLog.Read().Single(e => e.GetProperty("event_type").GetString() == "ad_load"));
        Assert.Equal(("2", "1"), (load["impression_count"], load["missed_count"]));
        Assert.Equal((0, 2), (facade.SessionMissedInterCount, facade.UserData.AmountInterstitialImpressions));
    }

    [Fact]
    public void ARewardedImpression_CarriesItsPlace_OtherFormatsNever()
    {
        using var world = new AnalyticsWorld(null);
        var facade = world.Facade;
        facade.LogImpression(AdUnitType.Rewarded, "net", "p", 0.01, "c", "u", "REWARDED", "Hint");
        facade.LogImpression(AdUnitType.Rewarded, "net", "p", 0.01, "c", "u", "REWARDED", "");
        facade.LogImpression(AdUnitType.Interstitial, "net", "p", 0.01, "c", "u", "INTER", "Hint");

        var places = EventsLog.Read().Skip(2).Select(e => EventsLog.Data(e).GetValueOrDefault("rewarded_place")).ToList();
        Assert.Equal(["Hint", null, null], places);
    }
}
