using System.Text.Json;
using Engine;
using Grpc.Core;
using Velmora3D.LocalBackend;
using Zarvo.Analytics;
using Zarvo.Analytics.Events;
using Zarvo.Core;
using Zarvo.Proto;
using Zarvo.Tracker;

namespace Sdk.Tests.Analytics;

/// <summary>The uploader against the local tracker on a loopback port: order, the durable store, retries.</summary>
public sealed class UploaderTests : IAsyncLifetime
{
    private LocalBackendServer _backend = null!;

    public async Task InitializeAsync() => _backend = await LocalBackendServer.StartAsync().WaitAsync(TimeSpan.FromSeconds(10));

    public async Task DisposeAsync() => await _backend.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));

    private AnalyticsWorld Start(bool tracker = true) => new(tracker ? _backend.Address.ToString() : null);

    [Fact]
    public void TheFacadesStart_ReachesTheTracker_OneTrackEach_WithTheUserProperties()
    {
        using var world = Start();
        var facade = world.Facade;
        world.WaitForTracked(_backend, 2);

        // Two calls side by side: either may arrive first.
        Assert.Equal(["first_open", "session_start"], _backend.TrackedEvents.Select(e => e.Event.Type).Order());
        Assert.Equal(2, _backend.CallsTo(BackendMethods.Track).Count);
        var start = _backend.TrackedEvents.Single(e => e.Event.Type == "session_start").Event;
        Assert.Equal(facade.UserData.UserId, start.UserID);
        Assert.Equal((ulong)facade.UserData.FirstTouchTimestamp, start.FirstEventTimestamp);
        Assert.Equal("1", start.EventData["session_number"]);
        Assert.Equal(17, start.UserProperties.Count);
        Assert.Equal(("android", "6.0.0", "game-1", "Pixel 7", ""), (start.Platform, start.AppInfo.SdkVersion, start.AppInfo.GameID, start.Device.Model, start.Device.WifiState));
        Assert.Null(start.Attribution);
        world.PumpUntil(() => world.Uploader.PendingCount == 0, "the store to empty");
        world.World.Engine.Log.AssertNoErrors();
    }

    [Fact]
    public void ABacklog_GoesOutAsOneTrackAll_InOrder_BeforeTheNewEventsTrack()
    {
        using var world = Start();
        Platform.Reachability.ForcedOffline = true;
        var facade = world.Facade;
        facade.LogGenericEvent("offline_1");
        Assert.Contains(new LogRecord(LogKind.Debug, "SendRoutine", "Found 3 failed events. Saving..."), world.Sdk.Records);
        Assert.Empty(_backend.Calls);

        Platform.Reachability.ForcedOffline = false;
        facade.LogGenericEvent("online");
        world.WaitForTracked(_backend, 4);
        world.PumpUntil(() => world.Uploader.PendingCount == 0, "the store to empty");

        var calls = _backend.Calls.Where(c => c.Method.StartsWith("/analyticspb", StringComparison.Ordinal)).ToList();
        Assert.Equal([BackendMethods.TrackAll, BackendMethods.Track], calls.Select(c => c.Method));
        Assert.Equal(["first_open", "session_start", "offline_1"], calls[0].RequestAs<Events>().Events_.Select(e => e.Type));
        Assert.Equal("online", calls[1].RequestAs<Event>().Type);
        Assert.Contains(new LogRecord(LogKind.Debug, "SendRoutine", "Sending 3 events"), world.Sdk.Records);
        Assert.Contains(new LogRecord(LogKind.Debug, "SendRoutine", "Sent 3 events!"), world.Sdk.Records);
        world.PumpUntil(() => world.Sdk.Records.Contains(new LogRecord(LogKind.Debug, "SendRoutine", "Sent online")), "the last line");
    }

    [Fact]
    public void ALargeBacklog_GoesOutInBatchesOfAtMost500_InOrder_EachAfterTheLastIsAnswered_ThenTheEventsTrack()
    {
        using var world = Start();
        Platform.Reachability.ForcedOffline = true;
        var facade = world.Facade;
        for (int i = 0; i < 1198; i++) facade.LogGenericEvent("offline_" + i);
        Platform.Reachability.ForcedOffline = false;
        _backend.SetFault(BackendMethods.TrackAll, BackendFault.Parse("delay=50"));
        // Two routines resume in the same frame: one sends the backlog, the other only its own event.
        world.Ready = false;
        facade.LogGenericEvent("online");
        facade.LogGenericEvent("online_too");
        world.Ready = true;
        world.PumpUntil(() => world.Uploader.PendingCount == 0, "the store to empty");

        var calls = _backend.CallsTo(BackendMethods.TrackAll);
        Assert.Equal(3, calls.Count);
        Assert.Equal(["online", "online_too"], _backend.CallsTo(BackendMethods.Track).Select(c => c.RequestAs<Event>().Type).Order());
        var batches = calls.Select(c => c.RequestAs<Events>().Events_).ToList();
        Assert.Equal([500, 500, 200], batches.Select(b => b.Count));
        Assert.Equal(["first_open", "session_start", .. Enumerable.Range(0, 1198).Select(i => "offline_" + i)], batches.SelectMany(b => b.Select(e => e.Type)));
        // A batch leaves only once the tracker has taken the one before it.
        var taken = _backend.TrackedEvents.ToDictionary(e => e.Event.ID, e => e.ReceivedAt);
        Assert.All([1, 2], k => Assert.True(calls[k].ReceivedAt >= taken[batches[k - 1][^1].ID]));
        // The event of the routine that sent the backlog goes after it.
        Assert.True(_backend.CallsTo(BackendMethods.Track).Max(c => c.ReceivedAt) >= taken[batches[2][^1].ID]);
        Assert.Equal(2, world.Sdk.Count(LogKind.Debug, "SendRoutine", "Sending 500 events"));
        Assert.Equal(2, world.Sdk.Count(LogKind.Debug, "SendRoutine", "Sent 500 events!"));
        Assert.Equal(1, world.Sdk.Count(LogKind.Debug, "SendRoutine", "Sent 200 events!"));
        world.PumpUntil(() => world.Sdk.Records.Contains(new LogRecord(LogKind.Debug, "SendRoutine", "Sent online")), "the last line");
    }

    [Fact]
    public void AFullBacklogLargerThanOneCallMayCarry_DrainsThroughATrackerWithGrpcsDefaultLimit_InBatchesOfAtMost1MiB()
    {
        using var world = Start();
        // A long push token makes every event longer: 5,000 of them pass one 4 MiB call, 500 pass 1 MiB.
        PlayerPrefs.SetString(Constants.FCMToken, new string('t', 1500));
        Platform.Reachability.ForcedOffline = true;
        var facade = world.Facade;
        Log.Instance.Level = LogLevel.Info;
        while (world.Uploader.PendingCount < PendingEventStore.MaxEvents) facade.LogGenericEvent("offline");
        Platform.Reachability.ForcedOffline = false;
        facade.LogGenericEvent("online");
        world.PumpUntil(() => world.Uploader.PendingCount == 0, "the backlog to drain");

        var batches = _backend.CallsTo(BackendMethods.TrackAll).Select(c => c.RequestAs<Events>()).ToList();
        Assert.True(batches.Sum(b => (long)b.CalculateSize()) > 4 * 1024 * 1024, "the backlog is larger than one call may carry");
        Assert.All(batches, b => Assert.InRange(b.CalculateSize(), 1, PendingEventStore.MaxBatchBytes));
        Assert.All(batches, b => Assert.InRange(b.Events_.Count, 1, PendingEventStore.MaxBatchEvents - 1));
        Assert.Equal(PendingEventStore.MaxEvents, _backend.TrackedEvents.Select(e => e.Event.ID).Distinct().Count());
        Assert.DoesNotContain(world.Lines, l => l.StartsWith("[WARN]", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEventLargerThanABatchMayCarry_IsRefusedWhenAccepted_WithOneErrorLine_AndBlocksNothing()
    {
        using var world = Start();
        var facade = world.Facade;
        world.World.Engine.Log.Clear();
        facade.LogGenericEventWithParams("huge", new Dictionary<string, object> { ["blob"] = new string('x', PendingEventStore.MaxBatchBytes) });
        facade.LogGenericEvent("after");
        world.PumpUntil(() => world.Uploader.PendingCount == 0 && _backend.TrackedEvents.Count == 3, "the others to go out");

        Assert.Contains("huge", Assert.Single(world.World.Engine.Log.Errors), StringComparison.Ordinal);
        Assert.Equal(["after", "first_open", "session_start"], _backend.TrackedEvents.Select(e => e.Event.Type).Order());
    }

    [Fact]
    public void DropsAtTheCap_AreCountedWhateverTheirState_AndReportedAtTheErrorLevel_OnceAtTheStartThenTheCount()
    {
        using var world = Start();
        Platform.Reachability.ForcedOffline = true;
        var uploader = world.Uploader;
        _ = world.Facade;
        while (uploader.PendingCount < PendingEventStore.MaxEvents) uploader.Send(new GenericEvent("offline"));
        Platform.Reachability.ForcedOffline = false;
        _backend.SetFault(BackendMethods.TrackAll, BackendFault.Dropped());
        Log.Instance.Level = LogLevel.Error;
        uploader.Send(new GenericEvent("online"));
        world.PumpUntil(() => _backend.CallsTo(BackendMethods.TrackAll).Count == 1, "the first batch to be in flight");

        // Each new event pushes out the oldest: the first 500 are the batch in flight.
        for (int i = 0; i < 600; i++) uploader.Send(new GenericEvent("more"));
        var log = world.World.Engine.Log;
        Assert.Contains("(1 so far)", Assert.Single(log.Errors), StringComparison.Ordinal);
        world.Restart();
        Assert.Equal(2, log.Errors.Count());
        Assert.Contains("(601 so far)", log.Errors.Last(), StringComparison.Ordinal);
    }

    [Fact]
    public void EveryAcceptedEvent_SurvivesARestartWhileItsBatchIsInFlight_AndIsDeliveredOnce()
    {
        using var world = Start();
        Platform.Reachability.ForcedOffline = true;
        _ = world.Facade;
        Platform.Reachability.ForcedOffline = false;
        _backend.SetFault(BackendMethods.TrackAll, BackendFault.Dropped());
        world.Facade.LogGenericEvent("takes_the_backlog");
        world.PumpUntil(() => _backend.CallsTo(BackendMethods.TrackAll).Count == 1, "the batch to go out");
        Assert.Equal(3, world.Uploader.PendingCount);

        // A restart (a real kill is UploaderKillTests): the next process finds the journal with the batch still in it.
        world.Restart();
        _backend.ClearFaults();
        _ = world.Facade;
        world.WaitForTracked(_backend, 4);

        var batch = _backend.CallsTo(BackendMethods.TrackAll)[^1].RequestAs<Events>();
        Assert.Equal(["first_open", "session_start", "takes_the_backlog"], batch.Events_.Select(e => e.Type));
        Assert.Contains(new LogRecord(LogKind.Info, "LoadFailedEventsFromPreviousSession", "Loaded 3 in failed requests from offline buffer"), world.Sdk.Records);
        Assert.Equal(["first_open", "session_start", "takes_the_backlog", "session_start"], _backend.TrackedEvents.Select(e => e.Event.Type));
        Assert.Equal(4, _backend.TrackedEvents.Select(e => e.Event.ID).Distinct().Count());
        world.PumpUntil(() => world.Uploader.PendingCount == 0, "the store to empty");
    }

    [Fact]
    public void TheSameRecordTwice_IsSentOnce_AndIdsOfRestoredEventsAreRefused()
    {
        using var world = Start();
        var record = new GenericEvent("twice");
        world.Uploader.Send(record);
        int lines = world.Lines.Count();
        world.Uploader.Send(record);
        Assert.Equal(lines, world.Lines.Count());
        world.WaitForTracked(_backend, 3);
        world.World.Engine.Step(10);
        Assert.Single(_backend.TrackedEvents, e => e.Event.Type == "twice");
    }

    [Fact]
    public void WithoutATracker_EventsStayPending_AndAreWrittenForAPersonToRead_ThenGoOutWithALaterTracker()
    {
        using var world = Start(tracker: false);
        world.Facade.LogGenericEvent("no_tracker");
        Assert.Equal(3, world.Uploader.PendingCount);
        var log = File.ReadAllLines(Path.Combine(Application.PersistentDataPath, "logs", "events.jsonl"));
        Assert.Equal(["first_open", "session_start", "no_tracker"], log.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event_type").GetString()));

        Settings.Instance.TrackerAddress = _backend.Address.ToString();
        world.Restart();
        _ = world.Facade;
        world.WaitForTracked(_backend, 4);
        Assert.Equal(["first_open", "session_start", "no_tracker"],
            Assert.Single(_backend.CallsTo(BackendMethods.TrackAll)).RequestAs<Events>().Events_.Select(e => e.Type));
    }

    [Fact]
    public void TheStore_KeepsTheNewest5000_InItsFileToo_DroppingTheOldestWithACountedErrorLine()
    {
        using var world = Start(tracker: false);
        var uploader = world.Uploader;
        _ = world.Facade;
        var sent = Enumerable.Range(0, PendingEventStore.MaxEvents + 2).Select(i => new GenericEvent("e" + i)).ToList();
        foreach (var e in sent) uploader.Send(e);

        // The facade's two start events and the first two sent made room for the last four.
        var newest = sent.Skip(2).Select(e => e.Id).ToList();
        Assert.Equal(PendingEventStore.MaxEvents, uploader.PendingCount);
        Assert.Equal(newest, Journal.LiveIds(uploader.PendingFilePath));
        Assert.Single(world.Lines, l => l.Contains("dropped the oldest (1 so far)", StringComparison.Ordinal));
        world.Restart();
        Assert.Equal(PendingEventStore.MaxEvents, world.Uploader.PendingCount);
        Assert.Equal(newest, Journal.LiveIds(world.Uploader.PendingFilePath));
    }

    [Fact]
    public void AnUnreadableLine_IsSkippedWithOneWarning_AndTheOthersAreKept()
    {
        using var world = Start(tracker: false);
        world.Uploader.Send(new GenericEvent("kept"));
        var path = world.Uploader.PendingFilePath;
        world.Restart();
        File.AppendAllText(path, "{\"$type\":\"GenericEvent\",\"event_id\":\"torn");
        File.AppendAllText(path, "\n{\"$type\":\"NoSuchKind\",\"event_id\":\"x\"}\n");

        // The facade's two start events and the one kept.
        Assert.Equal(3, world.Uploader.PendingCount);
        Assert.Single(world.Lines, l => l.Contains("Skipped 2 unreadable pending events; kept 3", StringComparison.Ordinal));
    }

    [Fact]
    public void ALineWhoseRestProvesUnreadableWhenTaken_IsSkippedWithAWarning_AndTheBatchGoesOn()
    {
        using var world = Start(tracker: false);
        var path = world.Uploader.PendingFilePath;
        // Its kind and id are whole; its time does not fit a 64-bit number.
        File.AppendAllText(path, "{\"$type\":\"GenericEvent\",\"event_id\":\"" + Guid.NewGuid().ToString("D") + "\",\"event_timestamp\":1e999}\n");
        Settings.Instance.TrackerAddress = _backend.Address.ToString();
        world.Restart();
        Assert.Equal(1, world.Uploader.PendingCount);

        // The facade's start events come with the first record made; the first of them takes the backlog.
        world.Uploader.Send(new GenericEvent("online"));
        world.PumpUntil(() => world.Uploader.PendingCount == 0, "the store to empty");
        Assert.Equal(["first_open", "online", "session_start"], _backend.TrackedEvents.Select(e => e.Event.Type).Order());
        Assert.Empty(_backend.CallsTo(BackendMethods.TrackAll));
        Assert.Single(world.Lines, l => l.StartsWith("[WARN]Zarvo/LoadFailedEventsFromPreviousSession: Skipped the unreadable pending event", StringComparison.Ordinal));
        Assert.Empty(Journal.LiveIds(path));
    }

    [Fact]
    public void TheBacklogOfAnEarlierVersion_UnderItsPreferenceKey_IsTakenOver()
    {
        using var world = Start(tracker: false);
        var old = new[] { new GenericEvent("old_1"), new GenericEvent("old_2") };
        PlayerPrefs.SetString(Constants.EventDatagRPC, "[" + string.Join(",", old.Select(e => EventJson.Serialize(e))) + ",{\"bad\":1}]");
        world.Restart();

        var uploader = world.Uploader;
        uploader.InitFromProtocol();
        // The two start events of the first run, then the two taken over.
        Assert.Equal(4, uploader.PendingCount);
        Assert.False(PlayerPrefs.HasKey(Constants.EventDatagRPC));
        Assert.Single(world.Lines, l => l.Contains("Skipped 1 unreadable pending events; kept 4", StringComparison.Ordinal));
    }

    [Fact]
    public void ACallThatFails_IsRetriedEvery3s_TheCircuitOpensAfter3InARow_ThenAHalfOpenTrialCloses()
    {
        using var world = Start();
        var clock = world.Clock;
        int seen = clock.Timers;
        void WaitThenAdvance()
        {
            world.PumpUntil(() => clock.Timers > seen, "a retry wait");
            seen = clock.Timers;
            clock.Advance(TimeSpan.FromSeconds(3));
        }

        // One pending call: the start events wait offline, then one event takes them as a batch.
        Platform.Reachability.ForcedOffline = true;
        _ = world.Facade;
        Platform.Reachability.ForcedOffline = false;
        _backend.SetFault(BackendMethods.TrackAll, BackendFault.WithStatus(StatusCode.Unavailable, "busy"));
        world.World.Engine.Log.Clear();
        world.Uploader.Send(new GenericEvent("alone"));
        WaitThenAdvance(); // after failure 1
        WaitThenAdvance(); // after failure 2
        WaitThenAdvance(); // after failure 3 the circuit is open for 5 s
        WaitThenAdvance(); // refused at once; 6 s after opening the trial goes out
        Assert.Equal(3, _backend.CallsTo(BackendMethods.TrackAll).Count);
        _backend.ClearFaults();
        world.WaitForTracked(_backend, 3);

        Assert.Equal(4, _backend.CallsTo(BackendMethods.TrackAll).Count);
        Assert.Equal(
        [
            "SendAllAsync: [#] RPC: Exception: Unavailable - busy - Status(StatusCode=\"Unavailable\", Detail=\"busy\") - Retrying 1",
            "SendAllAsync: [#] RPC: Exception: Unavailable - busy - Status(StatusCode=\"Unavailable\", Detail=\"busy\") - Retrying 2",
            "SendAllAsync: [#] RPC: Exception: Unavailable - busy - Status(StatusCode=\"Unavailable\", Detail=\"busy\") - Retrying 3",
            "SendAllAsync: [#] RPC: Exception: The circuit is now open and is not allowing calls.",
            "Awake: RPC: Half-open: Next call decides if we continue",
            "Awake: RPC: Closing the circuit",
        ], world.World.Sdk.Warnings());
        world.PumpUntil(() => world.Uploader.PendingCount == 0, "the store to empty");
    }

    [Fact]
    public void AQuit_EndsTheRetries_AndKeepsTheUnansweredEventsStored()
    {
        using var world = Start();
        _backend.SetFault(BackendMethods.Track, BackendFault.WithStatus(StatusCode.Unavailable));
        world.Facade.LogGenericEvent("at_quit");
        world.PumpUntil(() => world.Clock.Timers > 0, "a retry wait");
        world.Restart();
        Assert.Equal(3, world.Uploader.PendingCount);
    }

}
