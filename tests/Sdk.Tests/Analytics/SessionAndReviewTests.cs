using Zarvo.Core;

namespace Sdk.Tests.Analytics;

public sealed class SessionAndReviewTests
{
    /// <summary>Moves the engine's real-time clock and the wall clock together.</summary>
    private static void Pass(AnalyticsWorld world, double seconds)
    {
        world.World.Engine.Host.StepBy(seconds);
        world.Clock.Advance(TimeSpan.FromSeconds(seconds));
    }

    [Fact]
    public void Sessions_SplitAt1800ForegroundSeconds_CountedFromTheLastReport()
    {
        using var world = new AnalyticsWorld(null);
        var facade = world.Facade;
        var counter = facade.SessionCounter;
        long firstId = facade.GetSessionId();
        float start = counter.TotalSeconds();

        Pass(world, 1799 - start);
        counter.Check();
        Assert.Equal((1, firstId), (facade.UserData.AmountSession, facade.GetSessionId()));
        // Going to the background reports the 1799 s and keeps the session; the window restarts there.
        counter.OnApplicationResignOrPause();
        Assert.Equal(1, facade.UserData.AmountSession);

        Pass(world, 1800);
        counter.Check();
        Assert.Equal(2, facade.UserData.AmountSession);
        Assert.NotEqual(firstId, facade.GetSessionId());
        Assert.Contains("[DEBUG]Zarvo/Run: We just switched to a new session. From 1 to 2", world.Lines);

        Pass(world, 1799);
        counter.Check();
        Assert.Equal(2, facade.UserData.AmountSession);
        Pass(world, 1);
        counter.Check();
        Assert.Equal(3, facade.UserData.AmountSession);

        var reports = EventsLog.Read().Where(e => e.GetProperty("event_type").GetString() == "session_disrupt").Select(e => EventsLog.Data(e)["time_spent"]);
        Assert.Equal(["1799", "1800", "1800"], reports);
    }

    [Fact]
    public void BackgroundTime_DoesNotCountTowardsASession()
    {
        using var world = new AnalyticsWorld(null);
        var facade = world.Facade;
        facade.HandleApplicationOnBackground(true);
        Pass(world, 600);
        facade.HandleApplicationOnBackground(false);
        Pass(world, 1700);
        facade.SessionCounter.Check();

        Assert.Equal(1, facade.UserData.AmountSession);
        Assert.InRange(facade.SessionCounter.TotalSeconds(), 1700, 1701);
    }

    // rate_us_show_level, rate_us_show_session, successful levels, session number, levels completed this session, shown before, expected
    [Theory]
    [InlineData("5", "-1", 5, 1, 1, false, true)]
    [InlineData("5", "-1", 6, 1, 1, false, false)]
    [InlineData("5", "-1", 5, 1, 1, true, false)]
    [InlineData("-1", "3", 9, 3, 1, false, true)]
    [InlineData("-1", "3", 9, 3, 2, false, false)]
    [InlineData("-1", "3", 9, 2, 1, false, false)]
    [InlineData("5", "3", 5, 3, 1, false, false)]
    [InlineData("-1", "-1", 5, 3, 1, false, false)]
    public void TheReviewTrigger(string showLevel, string showSession, int successful, int session, int completed, bool shownBefore, bool expected)
    {
        using var world = new AnalyticsWorld(null);
        world.World.SetFirebase(("rate_us_show_level", showLevel), ("rate_us_show_session", showSession));
        var facade = world.Facade;
        facade.UserData.SuccessfulLevels = successful;
        facade.UserData.AmountSession = session;
        facade.SessionCompletedLevelCount = completed;
        if (shownBefore) PreferenceStorage.Instance.SetInt(Constants.RateUs, 1);

        Assert.Equal(expected, ZarvoReview.Instance!.ShouldShowThisLevel());
    }

    [Fact]
    public void ShowingThePanelType_WithoutThePanel_OpensNothing_SaysSoOnce_AndMarksItShown()
    {
        using var world = new AnalyticsWorld(null);
        world.World.SetFirebase(("rate_us_type", "0"));
        _ = world.Facade;
        var review = ZarvoReview.Instance!;
        review.Show();
        review.Show();

        Assert.Single(world.Lines, l => l == "[WARN]Zarvo/Show: The rate-us panel is not in this build; nothing is opened");
        Assert.Equal(1, PreferenceStorage.Instance.GetInt(Constants.RateUs, 0));
        var impression = EventsLog.Read().First(e => e.GetProperty("event_type").GetString() == "rate_us_impression");
        Assert.Equal("0", EventsLog.Data(impression)["config_show_type"]);
        Assert.False(review.ShouldShowThisLevel());
    }

    [Fact]
    public void TheAnswers_AreReported_WithTheSessionAndThePlayCountOfTheShowing()
    {
        using var world = new AnalyticsWorld(null);
        var facade = world.Facade;
        facade.UserData.PlayCount = 8;
        var review = ZarvoReview.Instance!;
        review.Show();
        facade.UserData.PlayCount = 9;
        review.OnNoButtonClicked();
        review.OnYesButtonClicked();

        var choices = EventsLog.Read().Where(e => e.GetProperty("event_type").GetString() == "rate_us_choice").Select(EventsLog.Data).ToList();
        Assert.Equal([("1", "8", "0"), ("1", "8", "1")], choices.Select(c => (c["showed_session"], c["showed_level"], c["choice"])));
    }
}

public sealed class LowPerformanceTests
{
    [Theory]
    [InlineData("30", true)]
    [InlineData("0", false)]
    public void ASlowFrame_IsReportedOncePerLevelInARow_WhenTheThresholdIsOn(string threshold, bool reported)
    {
        using var world = new AnalyticsWorld(null);
        var facade = world.Facade;
        SetThreshold(threshold);
        Run(world, reported);
    }

    /// <summary>The remote value, as a configuration reply brings it.</summary>
    private static void SetThreshold(string value)
    {
        var config = Zarvo.Config.ZarvoGameConfig.Instance;
        config.Init();
        config.OnGetGameConfigSuccess(new Quarn.Io.GameConfig.Proto.Config.V6.Resources.Config
        {
            Game = new Quarn.Io.GameConfig.Proto.Config.V6.Resources.GameConfig { Values = { ["low_fps_threshold"] = value } },
        });
        Log.Instance.Level = LogLevel.Debug;
    }

    private static void Run(AnalyticsWorld world, bool reported)
    {
        var watch = new Zarvo.Analytics.LowPerformanceIndicator();
        watch.Tick();
        watch.SetLevel(12);
        world.World.Engine.Host.StepBy(0.05);
        watch.Tick();
        watch.Tick();

        var events = EventsLog.Read().Where(e => e.GetProperty("event_type").GetString() == "low_performance").Select(EventsLog.Data).ToList();
        Assert.Equal(reported ? 1 : 0, events.Count);
        if (reported) Assert.Equal(("12", "20", "30"), (events[0]["level"], events[0]["fps"], events[0]["threshold"]));
        Assert.Equal(reported ? 2 : 0, world.Lines.Count(l => l == "[DEBUG]Zarvo/Tick: Detected low performance indication"));
    }
}
