using Engine;
using Platform.Ads;
using Quarn.Io.Tebra.Client.Event;
using Quarn.Io.Tebra.Core.Event;
using Velmora3D.LocalBackend;
using Zarvo.Core;
using Op = Quarn.Io.Tebra.Core.Event.LevelConditionOperator;
using SegmentPlatform = Quarn.Io.Tebra.Core.Event.Platform;

namespace Sdk.Tests.Ads;

/// <summary>The segment triggers against the local backend's segment service on a loopback port.</summary>
public sealed class EventManagerTests : IAsyncLifetime
{
    private LocalBackendServer _backend = null!;

    public async Task InitializeAsync() => _backend = await LocalBackendServer.StartAsync().WaitAsync(TimeSpan.FromSeconds(10));

    public async Task DisposeAsync() => await _backend.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));

    private static EventConfig Level(Op op, string value) => new()
    {
        Id = "cfg-" + op + value,
        Name = "level " + op + " " + value,
        Type = EventType.Level,
        Condition = new Condition { Operator = op, Value = value },
    };

    private static EventConfig Revenue(bool yield, string value, long days = 1) => new()
    {
        Id = "cfg-rev",
        Name = "revenue " + value,
        Type = EventType.Revenue,
        Yield = yield,
        TimeRestriction = days,
        Condition = new Condition { Operator = Op.ConditionOperatorGreaterThanOrEqualTo, Value = value },
    };

    private static Segment Segment(string id, params EventConfig[] configs)
    {
        var segment = new Segment
        {
            Id = id,
            Enabled = true,
            Receivers = { new ReceiverNetwork { NetworkType = ReceiverNetworkType.Firebase } },
            EventConfigSet = new EventConfigSet { Operator = ChainOperator.And },
        };
        segment.EventConfigSet.Events.AddRange(configs);
        return segment;
    }

    private (AdWorld World, EventManager Events, TestClock Clock) Start(params Segment[] segments)
    {
        _backend.Answers = new BackendAnswers { Segments = [.. segments] };
        var w = new AdWorld(settings: Settings());
        ZarvoAnalytics.Instance!.UserData.AdvertisingIdentifier = "gaid-1";
        var go = new GameObject("GameManager");
        var events = go.AddComponent<EventManager>();
        var clock = new TestClock();
        events.Clock = clock;
        w.World.Await(events.SegmentsFetched, "the segments");
        return (w, events, clock);
    }

    private Settings Settings() => new()
    {
        SegmentServiceAddress = _backend.Address.ToString(),
        AndroidBannerAdUnitId = AdWorld.BannerId,
        AndroidInterstitialAdUnitId = AdWorld.InterstitialId,
        AndroidRewardedVideoAdUnitId = AdWorld.RewardedId,
    };

    /// <summary>
    /// The segment ids triggered so far, once every call started has arrived: the client starts each call
    /// as it writes its "triggering" line, so an unexpected one is waited for too.
    /// </summary>
    private List<string> Triggered(AdWorld w, int expected)
    {
        int started = Math.Max(expected, w.Lines.Count(l => l.StartsWith("All conditions are met, triggering the event id: ", StringComparison.Ordinal)));
        if (started > 0 && !_backend.WaitForCallAsync(BackendMethods.Trigger, started).Wait(SdkWorld.Guard))
            throw new Xunit.Sdk.XunitException("the trigger calls did not arrive");
        return _backend.CallsTo(BackendMethods.Trigger).Select(c => c.RequestAs<TriggerRequest>().SegmentId).Order().ToList();
    }

    // Six segments, one per operator, each against 10; the level fact's progress and the segments it triggers.
    [Theory]
    [InlineData(9, "lt,ne,le")]
    [InlineData(10, "eq,ge,le")]
    [InlineData(11, "gt,ne,ge")]
    public void LevelOperators(int progress, string expected)
    {
        var (w, events, _) = Start(
            Segment("gt", Level(Op.ConditionOperatorGreaterThan, "10")),
            Segment("lt", Level(Op.ConditionOperatorLessThan, "10")),
            Segment("eq", Level(Op.ConditionOperatorEqualTo, "10")),
            Segment("ne", Level(Op.ConditionOperatorNotEqualTo, "10")),
            Segment("ge", Level(Op.ConditionOperatorGreaterThanOrEqualTo, "10")),
            Segment("le", Level(Op.ConditionOperatorLessThanOrEqualTo, "10")),
            Segment("unspecified", Level(Op.ConditionOperatorUnspecified, "10")));
        using var _ = w;
        events.OnLevelFinished(progress, 1000 + progress, true);

        var ids = expected.Split(',').Order().ToList();
        Assert.Equal(ids, Triggered(w, ids.Count));
        Assert.Contains("[TEBRA]: Level condition is not met or not supported", w.Lines);
    }

    [Theory]
    [InlineData(15, true)]
    [InlineData(9, false)]
    [InlineData(21, false)]
    public void TwoConditions_AreJoinedWithAnd_AndEachBringsItsEvent(int progress, bool triggers)
    {
        var (w, events, _) = Start(Segment("band", Level(Op.ConditionOperatorGreaterThanOrEqualTo, "10"), Level(Op.ConditionOperatorLessThanOrEqualTo, "20")));
        using var _ = w;
        events.OnLevelFinished(progress, 7, true);

        Assert.Equal(triggers ? ["band"] : [], Triggered(w, triggers ? 1 : 0));
        if (triggers)
        {
            var request = _backend.CallsTo(BackendMethods.Trigger).Single().RequestAs<TriggerRequest>();
            Assert.Equal(["band", "band"], request.Events.Select(e => e.EventConfigId));
            Assert.All(request.Events, e => Assert.Null(e.Value));
            Assert.Equal(("com.game.velmora3d", SegmentPlatform.Ios, "gaid-1"), (request.AppBundleId, request.Platform, request.CustomerData.Id.Gaid));
            Assert.Contains("All conditions are met, triggering the event id: band event count: 2", w.Lines);
        }
        if (progress == 9) Assert.Contains("[TEBRA]: Level greater than or equal to condition not met", w.Lines);
    }

    [Fact]
    public void OnlyEnabledSegmentsWithReceivers_AreEvaluated_AndABadValueFailsOnlyItsOwnCondition()
    {
        var disabled = Segment("disabled", Level(Op.ConditionOperatorGreaterThan, "0"));
        disabled.Enabled = false;
        var deaf = Segment("deaf", Level(Op.ConditionOperatorGreaterThan, "0"));
        deaf.Receivers.Clear();
        var custom = Segment("custom", new EventConfig { Id = "c", Name = "custom", Type = EventType.Custom });
        custom.EventConfigSet.Events.Add(Level(Op.ConditionOperatorGreaterThan, "0"));
        // Its first condition holds and brings an event; its second does not.
        var half = Segment("half", Level(Op.ConditionOperatorGreaterThanOrEqualTo, "0"), Level(Op.ConditionOperatorGreaterThan, "5"));
        var (w, events, _) = Start(disabled, deaf, Segment("bad", Level(Op.ConditionOperatorGreaterThan, "ten")), custom, half,
            Segment("good", Level(Op.ConditionOperatorGreaterThan, "0")));
        using var _ = w;
        events.OnLevelFinished(3, 3, false);

        Assert.Equal(["good"], Triggered(w, 1));
        var request = _backend.CallsTo(BackendMethods.Trigger).Single().RequestAs<TriggerRequest>();
        // Nothing gathered for another segment rides along, not even the event of one that held in part.
        Assert.Equal(["good"], request.Events.Select(e => e.EventConfigId));
        Assert.Contains("All conditions are met, triggering the event id: good event count: 1", w.Lines);
        Assert.Equal((3, 3, 1, false), (events.Record.Progress, events.Record.CurrentLevelId, events.Record.LevelsFailed, events.Record.LastLevelStatus));
        Assert.StartsWith("""{"Progress":3,"CurrentLevelId":3,"AdManager":{"_total_revenue":0,"_total_ads_shown":0,"_total_ads_clicked":0},"IapManager":{"_total_iap":0},"LevelsFailed":1,""",
            PlayerPrefs.GetString(EventManager.MetadataKey, ""));
    }

    [Fact]
    public void RevenueWithoutYield_NeverHoldsAtALevelEnd_AndHoldsAtEveryImpressionWithItsRevenueText()
    {
        var (w, events, _) = Start(Segment("paid", Level(Op.ConditionOperatorGreaterThan, "0"), Revenue(false, "0.01")));
        using var _ = w;
        events.OnLevelFinished(5, 5, true);
        Assert.Empty(Triggered(w, 0));
        Assert.Contains("[TEBRA]: Revenue event is not a callback and does not yield, triggered by on_level_finished", w.Lines);

        events.AdPaidEvent("inter-1", new Platform.MaxSdkBase.AdInfo { Revenue = 0.0125 });
        events.AdPaidEvent("inter-1", new Platform.MaxSdkBase.AdInfo { Revenue = 1e-5 });
        Assert.Equal(["paid", "paid"], Triggered(w, 2));
        var values = _backend.CallsTo(BackendMethods.Trigger).Select(c => c.RequestAs<TriggerRequest>().Events.Last().Value.DoubleValue).Order();
        Assert.Equal(["0.0125", "1E-05"], values);
    }

    [Fact]
    public void RevenueWithYield_SumsTheImpressionsOfItsWindow()
    {
        var (w, events, clock) = Start(Segment("whale", Revenue(true, "0.05", days: 1)));
        using var _ = w;
        events.AdPaidEvent("inter-1", new Platform.MaxSdkBase.AdInfo { Revenue = 0.03 });
        Assert.Empty(Triggered(w, 0));
        clock.Advance(TimeSpan.FromHours(23));
        events.AdPaidEvent("inter-1", new Platform.MaxSdkBase.AdInfo { Revenue = 0.02 });
        Assert.Equal(["whale"], Triggered(w, 1));

        // A day later the first impression has left the window.
        clock.Advance(TimeSpan.FromHours(2));
        events.OnLevelFinished(4, 4, true);
        Assert.Equal(["whale"], Triggered(w, 0));
        Assert.Contains("[TEBRA]: Revenue greater than or equal to condition not met", w.Lines);
        events.AdPaidEvent("inter-1", new Platform.MaxSdkBase.AdInfo { Revenue = 0.03 });
        Assert.Equal(["whale", "whale"], Triggered(w, 2));
    }

    [Fact]
    public void PaidImpressionsOfTheSimulator_ReachTheTriggers()
    {
        var (w, events, _) = Start(Segment("paid", Revenue(false, "0.01")));
        using var _ = w;
        w.Started();
        w.At(31);
        Assert.True(w.WatchInterstitial());
        Assert.Equal(["paid"], Triggered(w, 1));
        Assert.Equal("0.012", _backend.CallsTo(BackendMethods.Trigger).Single().RequestAs<TriggerRequest>().Events.Single().Value.DoubleValue);
    }

    [Fact]
    public void TheLevelRecord_OutlivesTheProcess_ButThePaidAdsDoNot()
    {
        var (w, events, _) = Start(Segment("whale", Revenue(true, "0.05")));
        events.AdPaidEvent("inter-1", new Platform.MaxSdkBase.AdInfo { Revenue = 0.04 });
        events.OnLevelFinished(12, 40, false);
        PlayerPrefs.Save();
        // The first run's folder is the restarted one's: it goes when this test ends, after the engine.
        using var folder = new Folder(w.World.Engine.DataPath);
        using var next = w.World.Restart();
        var again = new GameObject("GameManager").AddComponent<EventManager>();
        next.Await(again.SegmentsFetched, "the segments");

        Assert.Equal((12, 40, 1, false), (again.Record.Progress, again.Record.CurrentLevelId, again.Record.LevelsFailed, again.Record.LastLevelStatus));
        // 0.04 of the last run plus 0.02 now would be enough; only this run's impressions count.
        again.AdPaidEvent("inter-1", new Platform.MaxSdkBase.AdInfo { Revenue = 0.02 });
        Assert.Empty(Triggered(w, 0));
    }

    [Fact]
    public void FactsBeforeTheSegmentsArrive_MeetAnEmptyList()
    {
        _backend.SetFault(BackendMethods.GetSegments, BackendFault.Delayed(TimeSpan.FromMilliseconds(800)));
        _backend.Answers = new BackendAnswers { Segments = [Segment("any", Level(Op.ConditionOperatorGreaterThan, "0"))] };
        using var w = new AdWorld(settings: Settings());
        var events = new GameObject("GameManager").AddComponent<EventManager>();
        events.OnLevelFinished(1, 1, true);
        Assert.False(events.SegmentsFetched.IsCompleted);
        w.World.Await(events.SegmentsFetched, "the segments");
        Assert.Contains("Received 1 segments", w.Lines);
        Assert.Empty(Triggered(w, 0));
        events.OnLevelFinished(2, 2, true);
        Assert.Equal(["any"], Triggered(w, 1));
        var fetch = _backend.CallsTo(BackendMethods.GetSegments).Single().RequestAs<GetSegmentsRequest>();
        Assert.Equal(("com.game.velmora3d", SegmentPlatform.Ios), (fetch.AppBundleId, fetch.Platform));
    }

    [Fact]
    public void ASegmentServiceThatDoesNotAnswer_LeavesTheListEmptyAfterTheDeadline()
    {
        _backend.SetFault(BackendMethods.GetSegments, BackendFault.Dropped());
        using var w = new AdWorld(settings: Settings());
        var events = new GameObject("GameManager").AddComponent<EventManager>();
        w.World.PumpUntil(() => events.SegmentsFetched.IsCompleted, "the deadline");
        Assert.Empty(events.CurrentSegments);
        Assert.Contains(w.World.Engine.Log.Errors, e => e.StartsWith("The segments couldn't be fetched (DeadlineExceeded", StringComparison.Ordinal));
    }

    /// <summary>A service that sends more segments than a level end can walk: the first ones are kept, with one warning for the rest.</summary>
    [Theory]
    [InlineData(EventManager.MaxSegments, null)]
    [InlineData(EventManager.MaxSegments + 1, "Only the first 1000 segments are kept; the other 1 are dropped")]
    [InlineData(3 * EventManager.MaxSegments, "Only the first 1000 segments are kept; the other 2000 are dropped")]
    public void ManySegments_TheFirstThousandAreKept_WithOneWarningForTheRest(int count, string? warning)
    {
        var segments = Enumerable.Range(0, count).Select(i => Segment("s" + i, Level(Op.ConditionOperatorGreaterThan, "0"))).ToArray();
        var (w, events, _) = Start(segments);
        using var _ = w;
        Assert.Contains($"Received {count} segments", w.Lines);
        Assert.Equal(EventManager.MaxSegments, events.CurrentSegments.Count);
        Assert.Equal("s999", events.CurrentSegments[^1].Id);
        var warnings = w.World.Engine.Log.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList();
        Assert.Equal(warning == null ? [] : [warning], warnings);
    }

    /// <summary>The stored record in a wrong shape, a null part included: one warning, a fresh record, and paid impressions that never throw.</summary>
    [Theory]
    [InlineData("""{"Progress":7,"CurrentLevelId":3,"AdManager":null,"IapManager":{"_total_iap":0},"LevelsFailed":0,"LevelsCompleted":0,"LastLevelStatus":true}""", true)]
    [InlineData("""{"Progress":7,"CurrentLevelId":3,"AdManager":{},"IapManager":null,"LevelsFailed":0,"LevelsCompleted":0,"LastLevelStatus":true}""", true)]
    [InlineData("null", true)]
    [InlineData("[]", true)]
    [InlineData("{\"Progress\":", true)]
    [InlineData("""{"Progress":7,"CurrentLevelId":3,"AdManager":{},"IapManager":{},"LevelsFailed":0,"LevelsCompleted":0,"LastLevelStatus":true}""", false)]
    public void AStoredRecordOfTheWrongShape_IsOneWarning_AndAFreshRecord(string stored, bool wrong)
    {
        _backend.Answers = new BackendAnswers { Segments = [Segment("paid", Revenue(false, "0.01"))] };
        using var w = new AdWorld(settings: Settings());
        PlayerPrefs.SetString(EventManager.MetadataKey, stored);
        var events = new GameObject("GameManager").AddComponent<EventManager>();
        w.World.Await(events.SegmentsFetched, "the segments");

        events.AdPaidEvent("inter-1", new Platform.MaxSdkBase.AdInfo { Revenue = 0.02 });
        Assert.Equal(["paid"], Triggered(w, 1));
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("Exception while", StringComparison.Ordinal));
        var warnings = w.World.Engine.Log.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList();
        if (wrong)
        {
            Assert.StartsWith("The stored event record couldn't be read (", Assert.Single(warnings));
            Assert.Equal(0, events.Record.Progress);
        }
        else
        {
            Assert.Empty(warnings);
            Assert.Equal(7, events.Record.Progress);
        }
    }

    private sealed class Folder(string path) : IDisposable
    {
        public void Dispose() => TestSupport.TempFolder.Delete(path);
    }
}
