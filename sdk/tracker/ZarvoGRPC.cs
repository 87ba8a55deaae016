using System.Collections;
using System.Globalization;
using Engine;
using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using Zarvo.Analytics;
using Zarvo.Config;
using Zarvo.Core;
using Zarvo.Proto;
using ZarvoMain = Zarvo.Core.Zarvo;

namespace Zarvo.Tracker;

/// <summary>
/// Delivers every analytics event to the tracker, at least once. An accepted event is stored durably
/// before <see cref="Send"/> returns and leaves the store only when the tracker has answered its call.
/// Online, each event waits for the configuration fetch and the tracking-permission flow, then the
/// backlog goes out in order as <c>TrackAll</c> batches of at most 500 events and 1 MiB, each sent once
/// the one before it is answered (one call of a few megabytes would pass a tracker's receive limit and
/// never drain), and the event as one <c>Track</c>; a failed call is retried every 3 s behind a circuit
/// breaker shared by all calls. Nothing here throws into the caller. Main thread only, except the calls' retries.
/// </summary>
public sealed partial class ZarvoGRPC : AutoSingletonComponent<ZarvoGRPC>
{
    public const int CircuitBreakerThreshold = 3;
    public const int RetryWaitTime = 3;
    public const int CircutBreakerTime = 5;
    public const int gRPCDeadline = 10;

    private const string EventsLogName = "events.jsonl";

    /// <summary>Past this the reading copy of the events is rotated to events.jsonl.1, so it never grows without bound.</summary>
    internal const long MaxEventsLogBytes = 8L << 20;

    private static readonly BackendRetryOptions RetryOptions = new()
    {
        Delay = TimeSpan.FromSeconds(RetryWaitTime),
        FailureThreshold = CircuitBreakerThreshold,
        BreakDuration = TimeSpan.FromSeconds(CircutBreakerTime),
        BreakerTag = "Awake",
    };

    private GrpcChannel? _trackerConnection;
    private Proto.Tracker.TrackerClient? _trackerClient;
    private string _analyticsUrl = "";
    private BackendRetry? _retry;
    private CancellationTokenSource _cancellation = new();
    private CancellationTokenSource _cancellationAll = new();
    private PendingEventStore? _failedEvents;
    private readonly HashSet<string> _sessionEvents = new(StringComparer.Ordinal);
    private TimeProvider _time = TimeProvider.System;
    private ZarvoMain? _main;
    private int _readyFrame = -1;
    private bool _ready;
    // One routine at a time sends the backlog, batch after batch; the others send only their own event.
    private bool _drainingBacklog;
    private long _eventsLogBytes = -1;

    static ZarvoGRPC() => Runtime.Resetting += () =>
    {
        Clock = TimeProvider.System;
        Gate = null;
    };

    /// <summary>The clock of deadlines, retry waits and the breaker; tests put a fake one in before first use.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Replaces the wait for the configuration fetch and the tracking flow (tests and tools without the main object).</summary>
    internal static Func<bool>? Gate { get; set; }

    /// <summary>Events stored and not yet taken by the tracker.</summary>
    public int PendingCount => Store.Count;

    /// <summary>Whether a tracker address is set, so events are sent.</summary>
    public bool HasTracker => _trackerClient != null;

    internal string PendingFilePath => Store.FilePath;

    private PendingEventStore Store => _failedEvents ?? InitStore();

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!ReferenceEquals(Instance, this)) return;
        DontDestroyOnLoad(GameObject);
        _time = Clock;
        _sessionEvents.Clear();
        _cancellation = new CancellationTokenSource();
        _cancellationAll = new CancellationTokenSource();
        _retry = new BackendRetry(RetryOptions, _time);
        ConnectToTracker();
    }

    /// <summary>Loads what earlier runs left pending; they go out with the next event.</summary>
    public void InitFromProtocol()
    {
        try
        {
            _ = Store;
        }
        catch (Exception e)
        {
            // The analytics start goes on; the store has logged what it met.
            Log.Instance.Exception(e, "InitFromProtocol");
        }
    }

    /// <summary>
    /// Accepts an event: stores it, then starts its delivery. An id already given is ignored; an event that
    /// alone is larger than a batch may carry is refused with one error line, so it can never block the rest.
    /// </summary>
    public void Send(EventBase? ev)
    {
        try
        {
            if (AlreadySent(ev)) return;
            _sessionEvents.Add(ev!.Id);
            int size = ToMessage(ev).CalculateSize();
            if (size > PendingEventStore.MaxBatchBytes)
            {
                Log.Instance.Error(string.Format(CultureInfo.InvariantCulture, "Refused the event {0} {1}: {2} bytes is more than one call carries ({3})", ev.EventType, ev.Id, size, PendingEventStore.MaxBatchBytes), "Send");
                return;
            }
            var store = Store;
            if (!store.Add(ev, _trackerClient == null ? PendingEventStore.State.Backlog : PendingEventStore.State.Owned)) return;
            if (_trackerClient == null)
            {
                WriteEventsLog(ev);
                return;
            }
            StartRoutine(SendRoutine(ev));
        }
        catch (Exception e)
        {
            // The game goes on whatever the analytics meet; the store keeps what it took.
            Log.Instance.Exception(e, "Send");
        }
    }

    protected override void OnApplicationQuit()
    {
        _cancellation.Cancel();
        _cancellationAll.Cancel();
        // The engine waits for it as it shuts down, so the channel is closed before the process ends.
        QuitHandlers.Run("ZarvoGRPC.DisconnectFromTracker", DisconnectFromTracker);
        _failedEvents?.Dispose();
        _failedEvents = null;
        base.OnApplicationQuit();
    }

    public async Task DisconnectFromTracker()
    {
        if (_trackerConnection == null) return;
        var state = _trackerConnection.State;
        if (state is not (ConnectivityState.Ready or ConnectivityState.Idle))
        {
            Log.Instance.Warn("Couldnt disconnect because channel state was " + state, "DisconnectFromTracker");
            return;
        }
        Log.Instance.Debug("Disconnecting from Tracker", "DisconnectFromTracker");
        try
        {
            await _trackerConnection.ShutdownAsync();
        }
        catch (Exception e)
        {
            Log.Instance.Error("Shutting the tracker channel down failed: " + e.Message, "DisconnectFromTracker");
            return;
        }
        Log.Instance.Debug("Done", "DisconnectFromTracker");
    }

    private PendingEventStore InitStore()
    {
        _failedEvents = new PendingEventStore(Application.PersistentDataPath, _time);
        int loaded = _failedEvents.Load();
        if (loaded > 0)
            Log.Instance.Info(string.Format(CultureInfo.InvariantCulture, "Loaded {0} in failed requests from offline buffer", loaded), "LoadFailedEventsFromPreviousSession");
        foreach (var id in _failedEvents.Ids) _sessionEvents.Add(id);
        return _failedEvents;
    }

    private bool AlreadySent(EventBase? ev) => ev == null || _sessionEvents.Contains(ev.Id) || Store.Contains(ev.Id);

    private void ConnectToTracker()
    {
        Uri? uri;
        try
        {
            uri = BackendAddress.Parse(Settings.Instance.TrackerAddress);
        }
        catch (FormatException e)
        {
            Log.Instance.Error("The tracker is not used: " + e.Message, "ConnectToTracker");
            uri = null;
        }
        if (uri == null)
        {
            Log.Instance.Info("No tracker address: events stay in the pending store and are written to logs/" + EventsLogName, "ConnectToTracker");
            return;
        }
        if (_trackerConnection is { State: not (ConnectivityState.Shutdown or ConnectivityState.TransientFailure) }) return;
        _analyticsUrl = uri.GetLeftPart(UriPartial.Authority);
        _trackerConnection = GrpcChannel.ForAddress(uri, new GrpcChannelOptions { MaxSendMessageSize = null });
        _trackerClient = new Proto.Tracker.TrackerClient(_trackerConnection);
    }

    /// <summary>Whether the configuration fetch has ended and the tracking-permission flow is complete; checked once a frame.</summary>
    private bool IsReady()
    {
        if (Time.FrameCount == _readyFrame) return _ready;
        _readyFrame = Time.FrameCount;
        if (Gate != null) return _ready = Gate();
        if (!_main.IsAlive()) _main = FindObjectOfType<ZarvoMain>();
        return _ready = ZarvoGameConfig.Instance.GameConfigInitialized && _main is { IsAttFlowCompleted: true };
    }

    private IEnumerator SendRoutine(EventBase ev)
    {
        var store = Store;
        if (!InternetConnectionUtils.IsConnected())
        {
            store.MarkBacklog(ev.Id);
            Log.Instance.Debug("Added failed event " + ev.Id, "AddFailedEvent");
            Log.Instance.Debug(string.Format(CultureInfo.InvariantCulture, "Found {0} failed events. Saving...", store.Count), "SendRoutine");
            yield break;
        }
        while (!IsReady()) yield return null;

        if (!_drainingBacklog && store.HasBacklog)
        {
            _drainingBacklog = true;
            yield return DrainBacklog(store);
            _drainingBacklog = false;
        }

        var one = SendAsync(ConvertEvent(ev));
        yield return one;
        if (one.Result) store.Remove([ev.Id]);
        Log.Instance.Debug("Sent " + ev.EventType, "SendRoutine");
    }

    /// <summary>Sends the backlog in order, one batch at a time, each marked done as it is answered.</summary>
    private IEnumerator DrainBacklog(PendingEventStore store)
    {
        Event? carried = null;
        while (true)
        {
            var batch = new Events();
            long bytes = 0;
            while (batch.Events_.Count < PendingEventStore.MaxBatchEvents)
            {
                var message = carried ?? (store.TakeNext() is { } record ? ConvertEvent(record) : null);
                carried = null;
                if (message == null) break;
                long size = CodedOutputStream.ComputeMessageSize(message) + 1;
                if (batch.Events_.Count > 0 && bytes + size > PendingEventStore.MaxBatchBytes)
                {
                    carried = message;
                    break;
                }
                batch.Events_.Add(message);
                bytes += size;
            }
            if (batch.Events_.Count == 0) yield break;

            Log.Instance.Debug(string.Format(CultureInfo.InvariantCulture, "Sending {0} events", batch.Events_.Count), "SendRoutine");
            var all = SendAllAsync(batch);
            yield return all;
            if (all.Result) store.Remove(batch.Events_.Select(e => e.ID).ToList());
            Log.Instance.Debug(string.Format(CultureInfo.InvariantCulture, "Sent {0} events!", batch.Events_.Count), "SendRoutine");
            // Only the quit ends a call unanswered: what it carried stays stored for the next run.
            if (!all.Result) yield break;
        }
    }

    /// <summary>The wire message of a record, with the user properties of this moment.</summary>
    internal Event ConvertEvent(EventBase record)
    {
        record.SetUserProperties();
        if (Log.Instance.IsEnabled(LogLevel.Debug))
            Log.Instance.Debug("Sending " + record.EventType + " " + EventJson.Serialize(record, withType: false), "ConvertEvent");
        return ToMessage(record);
    }

    private static Event ToMessage(EventBase record)
    {
        var message = new Event
        {
            ID = record.Id ?? "",
            Type = record.EventType ?? "",
            Timestamp = record.Time,
            UserID = record.UserId ?? "",
            FirstEventTimestamp = (ulong)Math.Max(0L, record.FirstEventTimestamp),
            Platform = record.Platform ?? "",
            Device = new Device
            {
                Carrier = record.Device.Carrier ?? "",
                Language = record.Device.DeviceLanguage ?? "",
                Locale = record.Device.Locale ?? "",
                Model = record.Device.DeviceModel ?? "",
                IsTablet = record.Device.IsTablet ?? "",
                OperatingSystem = record.Device.OperatingSystem ?? "",
                DeviceID = record.Device.DeviceId ?? "",
                OperatingSystemVersion = record.Device.OperatingSystemVersion ?? "",
            },
            AppInfo = new Proto.AppInfo
            {
                AppVersion = record.App.AppVersion ?? "",
                ID = record.App.Id ?? "",
                SdkVersion = record.App.SdkVersion ?? "",
                EngineVersion = record.App.EngineVersion ?? "",
                GameID = record.App.QUARNGameId ?? "",
            },
        };
        foreach (var (key, value) in record.EventData) message.EventData[key] = value ?? "";
        foreach (var (key, value) in record.UserProperties) message.UserProperties[key] = value ?? "";
        return message;
    }

    /// <summary>Sends one event until the tracker answers or the app quits; true when it answered.</summary>
    private Task<bool> SendAsync(Event message) =>
        Run("SendAsync", _cancellation, message, static (client, m, deadline) => client.TrackAsync((Event)m, deadline: deadline).ResponseAsync);

    private Task<bool> SendAllAsync(Events batch) =>
        Run("SendAllAsync", _cancellationAll, batch, static (client, m, deadline) => client.TrackAllAsync((Events)m, deadline: deadline).ResponseAsync);

    /// <summary>Retries the call until the tracker answers (true) or the app quits (false); what was not answered stays stored.</summary>
    private Task<bool> Run(string tag, CancellationTokenSource cancellation, object message,
        Func<Proto.Tracker.TrackerClient, object, DateTime, Task<EventResponse>> call) =>
        _retry!.RunAsync(
            (self: this, client: _trackerClient!, message, call),
            static (s, _) => s.call(s.client, s.message, s.self._time.GetUtcNow().UtcDateTime.AddSeconds(gRPCDeadline)),
            tag,
            cancellation);

    /// <summary>Without a tracker a person can still read what would have been sent: the newest 8 to 16 MiB of it.</summary>
    private void WriteEventsLog(EventBase ev)
    {
        try
        {
            var logs = Path.Combine(Application.PersistentDataPath, "logs");
            var path = Path.Combine(logs, EventsLogName);
            Directory.CreateDirectory(logs);
            if (_eventsLogBytes < 0)
            {
                var found = new FileInfo(path);
                _eventsLogBytes = found.Exists ? found.Length : 0;
                // A FIFO or a device measures 0 and would hang the append; an empty reading copy holds nothing to keep.
                if (found.Exists && _eventsLogBytes == 0) File.Delete(path);
            }
            if (_eventsLogBytes > MaxEventsLogBytes)
            {
                _eventsLogBytes = 0;
                if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            }
            var line = EventJson.SerializeToUtf8Bytes(ev);
            using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                stream.Write(line);
                stream.WriteByte((byte)'\n');
            }
            _eventsLogBytes += line.Length + 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The events stay in the pending store; only the reading copy is missing. Measured again next time.
            _eventsLogBytes = -1;
        }
    }
}
