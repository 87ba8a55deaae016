/*
 * Matches game facts against segments fetched once from a gRPC service and sends a trigger for
 * each segment whose conditions hold. Awake hooks the paid-ad events, opens the channel, loads the
 * stored record and starts the fetch. After that, OnLevelFinished and AdPaidEvent update the
 * shared record first and then hand an EventInfo to TryProcessEvent, which picks the segments,
 * evaluates their configs and starts TriggerRoutine. The record and the event buffer are shared
 * without locks, so the order of update, check and store matters. Only the level path writes the
 * record back to the preferences.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;
using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using Platform;
using Platform.Ads;
using Quarn.Io.Tebra.Client.Event;
using Quarn.Io.Tebra.Core.Event;
using Zarvo.Core;
using static Platform.MaxSdkBase;
using SegmentPlatform = Quarn.Io.Tebra.Core.Event.Platform;

/// <summary>
/// The client of the event-segment service. At creation it fetches the app's segments (asynchronously, with a
/// deadline); from then on it checks every level end and every paid ad impression against the segments'
/// conditions and sends one trigger, fire and forget, for each segment whose conditions all hold. Facts that
/// come before the segments meet an empty list. Main thread only.
/// </summary>
public sealed class EventManager : MonoBehaviour
{
    public const string MetadataKey = "event_manager_metadata";
    private const string AppBundleId = "com.game.velmora3d";
    private static readonly TimeSpan SegmentFetchDeadline = TimeSpan.FromSeconds(5);
    /// <summary>The most segments kept from the service's reply.</summary>
    public const int MaxSegments = 1000;
    /// <summary>
    /// Metadata and its parts expose public fields, which System.Text.Json skips by default;
    /// without IncludeFields the record would be written as an empty object.
    /// </summary>
    private static readonly JsonSerializerOptions MetadataJson = new() { IncludeFields = true };

    /// <summary>
    /// Stays null, as does _client, when no usable address is configured; the fetch and the
    /// triggers then do nothing.
    /// </summary>
    private GrpcChannel? _channel;
    private ClientSegmentService.ClientSegmentServiceClient? _client;
    private readonly string _appBundleId = AppBundleId;
    // The service has always been sent 2 here, whatever the device; its segments are keyed by it.
    private readonly SegmentPlatform _platform = SegmentPlatform.Ios;
    /// <summary>
    /// Decides what HydratePreferences does: false means the next call loads, true means it stores.
    /// </summary>
    private bool isPrefsInitialized;
    private Metadata _eventManagerMetadata = new();
    private List<Segment> _currentSegments = [];
    /// <summary>
    /// Scratch list for the one segment being evaluated; it is empty again before the next segment
    /// starts.
    /// </summary>
    private readonly List<ClientEvent> _eventBuffer = [];
    private readonly Identifier _identifier = new();

    /// <summary>The clock of impression times and the revenue window.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The segment fetch under way or finished; it never fails (a failure leaves the list empty).</summary>
    public Task SegmentsFetched { get; private set; } = Task.CompletedTask;

    public IReadOnlyList<Segment> CurrentSegments => _currentSegments;

    /// <summary>
    /// The live record, not a copy. Loading swaps the whole object, so a reference taken before
    /// Awake's load goes stale.
    /// </summary>
    public Metadata Record => _eventManagerMetadata;

    public Identifier Identifiers => _identifier;

    protected override void Awake()
    {
        AdSimulator.Interstitial.OnAdRevenuePaidEvent += AdPaidEvent;
        AdSimulator.Banner.OnAdRevenuePaidEvent += AdPaidEvent;
        AdSimulator.Rewarded.OnAdRevenuePaidEvent += AdPaidEvent;
        // Must run before the fetch, which looks at _client at once and gives up when it is null.
        OpenChannel();
        GatherIdentifiers();
        // The first call, so it loads. If OnLevelFinished made the first call instead, the load
        // would overwrite the facts it had just set.
        HydratePreferences();
        SegmentsFetched = FetchSegmentsAsync();
    }

    protected override void OnDestroy() => _channel?.Dispose();

    /// <summary>A finished level: its progress, its id and whether it was won.</summary>
    public void OnLevelFinished(int progress, int level, bool isSuccessful)
    {
        // Identifiers may become available late, so those still empty are asked for again at every
        // level end.
        GatherIdentifiers();
        // The record is updated before the check because later impressions read it too: after a
        // loss at progress 12, the next impression is sent with LevelProgress 12 and LevelStatus
        // false.
        _eventManagerMetadata.Progress = progress;
        _eventManagerMetadata.CurrentLevelId = level;
        _eventManagerMetadata.LastLevelStatus = isSuccessful;
        if (!isSuccessful) _eventManagerMetadata.LevelsFailed++;
        try
        {
            var info = new EventInfo
            {
                LevelEventInfo = new LevelEventInfo
                {
                    LevelProgress = _eventManagerMetadata.Progress,
                    Level = _eventManagerMetadata.CurrentLevelId,
                    LevelStatus = isSuccessful,
                },
            };
            // With isCallback false, a revenue config that doesn't yield counts as not met, so a
            // segment holding one can't be triggered by a level end.
            TryProcessEvent(info, EventType.Level, false);
        }
        catch (Exception e)
        {
            Debug.Log("Exception while processing level event: " + e.Message);
        }
        // Stands outside the try so that the record is stored even when the check threw.
        HydratePreferences();
    }

    /// <summary>A paid ad impression of any format.</summary>
    public void AdPaidEvent(string adUnitId, AdInfo? adInfo)
    {
        if (adInfo == null)
        {
            Debug.Log("AdInfo or revenue is null");
            return;
        }
        // Added before the check so that the revenue window includes this impression: with 0.5
        // earned earlier and 0.25 now, a threshold of 0.75 is met by this very call.
        _eventManagerMetadata.AdManager.Add(new AdManager.Ad { AdInfo = adInfo, CreatedAt = Clock.GetUtcNow().ToUnixTimeMilliseconds() });
        try
        {
            // Progress and status come from the last finished level, or from the stored record if
            // none was finished in this run. Revenue travels as text, and the invariant culture
            // keeps the decimal point on every device.
            var info = new EventInfo
            {
                RevenueEventInfo = new RevenueEventInfo
                {
                    LevelProgress = _eventManagerMetadata.Progress,
                    Revenue = adInfo.Revenue.ToString(CultureInfo.InvariantCulture),
                    LevelStatus = _eventManagerMetadata.LastLevelStatus,
                },
            };
            TryProcessEvent(info, EventType.Revenue, true);
        }
        catch (Exception e)
        {
            Debug.Log("Exception while processing SDK callback: " + e.Message);
        }
    }

    /// <summary>Checks one fact against every segment that has a condition of its kind; triggers those whose conditions all hold.</summary>
    public void TryProcessEvent(EventInfo eventInfo, EventType eventType, bool isCallback)
    {
        Debug.Log("trying to process event");
        // Being picked takes only one config of the given kind, but the loop below checks all
        // configs of the segment, whatever their kind. A level end can therefore also evaluate a
        // revenue sum.
        foreach (var segment in GroupSegmentsByEventType(eventType))
        {
            // Built while the buffer is still empty, so the request starts without events. Built
            // after the loop, it would already hold them, and the AddRange below would send each
            // one twice.
            var request = SetupTriggerRequest(segment.Id);
            bool allHold = true;
            try
            {
                foreach (var config in segment.EventConfigSet.Events)
                {
                    Debug.Log("Processing event: " + config.Name + " " + config.Condition);
                    ClientEvent? result = null;
                    switch (config.Type)
                    {
                        case EventType.Level:
                            Debug.Log("processing level event");
                            // A paid impression carries no level info, so its level conditions are
                            // judged on the progress in the record.
                            int level = eventInfo.LevelEventInfo?.LevelProgress ?? _eventManagerMetadata.Progress;
                            result = ProcessLevelEvent(segment.Id, level, config.Condition, isCallback);
                            break;
                        case EventType.Inapp:
                            Debug.Log("processing inapp event");
                            result = GuardedRevenue(segment.Id, eventInfo, config, isCallback);
                            break;
                        case EventType.Revenue:
                            Debug.Log("processing revenue event");
                            result = GuardedRevenue(segment.Id, eventInfo, config, isCallback);
                            break;
                    }
                    // Null means not met. A config type without a case above also ends here, so a
                    // segment with an unknown kind of condition is not triggered. The first miss
                    // ends the segment.
                    if (result == null)
                    {
                        allHold = false;
                        break;
                    }
                    _eventBuffer.Add(result);
                }
                // Grouping lets through only segments with at least one config, so the buffer
                // can't be empty here.
                if (allHold)
                {
                    Debug.Log("All conditions are met, triggering the event id: " + segment.Id + " event count: " + _eventBuffer.Count);
                    request.Events.AddRange(_eventBuffer.Select(e => e.Clone()));
                    StartRoutine(TriggerRoutine(request));
                }
                else Debug.Log("Event conditions are not met");
            }
            finally
            {
                // Each segment gathers its own events: nothing of one reaches the next one's trigger.
                _eventBuffer.Clear();
            }
        }
    }

    /// <summary>
    /// The identifier is cloned because GatherIdentifiers may still fill the shared one; a request
    /// already built keeps the values it was made with.
    /// </summary>
    public TriggerRequest SetupTriggerRequest(string segmentId) => new()
    {
        AppBundleId = _appBundleId,
        Platform = _platform,
        CustomerData = new CustomerData { Id = _identifier.Clone() },
        SegmentId = segmentId,
        Events = { _eventBuffer.Select(e => e.Clone()) },
        EventMetadata = new EventMetadata { CreatedAt = Clock.GetUtcNow().ToUnixTimeMilliseconds() },
    };

    /// <summary>The segment fetch; the reply or the failure, within the deadline.</summary>
    public async Task<GetSegmentsResponse> HydrateSegmentsAsync()
    {
        // Without a client the answer is an empty reply, not an error. A failed call throws
        // RpcException, which FetchSegmentsAsync handles.
        if (_client == null) return new GetSegmentsResponse();
        var request = new GetSegmentsRequest { AppBundleId = _appBundleId, Platform = _platform };
        // A gRPC deadline is an absolute UTC time, not a duration, hence the sum. When it passes,
        // the call fails with an RpcException.
        return await _client.GetSegmentsAsync(request, deadline: DateTime.UtcNow + SegmentFetchDeadline);
    }

    /// <summary>Loads the stored record the first time; stores it every later time (written without a save).</summary>
    public void HydratePreferences()
    {
        if (!isPrefsInitialized)
        {
            // Set before the read so that an empty or unreadable record isn't loaded again; the
            // next call stores either way.
            isPrefsInitialized = true;
            var text = PlayerPrefs.GetString(MetadataKey, "");
            if (string.IsNullOrEmpty(text)) return;
            try
            {
                // A field missing from the text keeps its initial value: {"Progress":7} gives
                // progress 7 with fresh ad and purchase parts. The text null gives a null record,
                // which the check below turns into a JsonException and so into a new record.
                var record = JsonSerializer.Deserialize<Metadata>(text, MetadataJson);
                // A null part is a record of the wrong shape, like any other: it would throw at every impression.
                if (record?.AdManager == null || record.IapManager == null) throw new JsonException("the record or a part of it is null");
                _eventManagerMetadata = record;
            }
            catch (JsonException e)
            {
                Debug.LogWarning("The stored event record couldn't be read (" + e.Message + "); it starts again");
                _eventManagerMetadata = new Metadata();
            }
            return;
        }
        PlayerPrefs.SetString(MetadataKey, JsonSerializer.Serialize(_eventManagerMetadata, MetadataJson));
    }

    /// <summary>
    /// Fills only identifiers that are still empty; one that was found is kept for the rest of the
    /// run. A failed lookup leaves the empty string, so the next call tries again.
    /// </summary>
    public void GatherIdentifiers()
    {
        if (_identifier.Adid.Length == 0) _identifier.Adid = AdjustDeviceId();
        if (_identifier.Gaid.Length == 0)
        {
            try
            {
                _identifier.Gaid = ZarvoAnalytics.Instance?.UserData?.AdvertisingIdentifier ?? "";
            }
            catch (Exception)
            {
                _identifier.Gaid = "";
            }
        }
        Debug.Log("[TEBRA]: ADID: " + _identifier.Adid);
        Debug.Log("[TEBRA]: IDFA: " + _identifier.Idfa);
        Debug.Log("[TEBRA]: GAID: " + _identifier.Gaid);
    }

    public List<Segment> GroupSegmentsByEventType(EventType eventType)
    {
        try
        {
            // ToList runs the query inside the try. A lazy query would run in the caller's
            // foreach, where this catch could not turn a failure into an empty list.
            return _currentSegments
                .Where(s => s.Enabled && s.Receivers.Count > 0 && s.EventConfigSet != null && s.EventConfigSet.Events.Any(e => e.Type == eventType))
                .ToList();
        }
        catch (Exception e)
        {
            Debug.Log("Exception while grouping segments: " + e.Message);
            return [];
        }
    }

    /// <summary>
    /// Compares the level with the condition's value and returns an event when it holds, else null.
    /// For level 12 and value "10", "greater than" gives an event and "less than" gives null.
    /// </summary>
    public ClientEvent? ProcessLevelEvent(string id, int level, Condition? condition, bool isCallback)
    {
        if (condition == null)
        {
            Debug.Log("[TEBRA]: Level condition is not met or not supported");
            return null;
        }
        Debug.Log("processing level event with condition: " + condition.Operator + " " + condition.Value);
        // Only whole numbers within int range pass: "10.5" and "3000000000" both fail to parse and
        // count as not met.
        if (!int.TryParse(condition.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            Debug.LogWarning("[TEBRA]: Level condition value '" + condition.Value + "' is not an integer; the condition is not met");
            return null;
        }
        (bool held, string name) = condition.Operator switch
        {
            LevelConditionOperator.ConditionOperatorGreaterThan => (level > value, "greater than"),
            LevelConditionOperator.ConditionOperatorLessThan => (level < value, "less than"),
            LevelConditionOperator.ConditionOperatorEqualTo => (level == value, "equal to"),
            LevelConditionOperator.ConditionOperatorNotEqualTo => (level != value, "not equal to"),
            LevelConditionOperator.ConditionOperatorGreaterThanOrEqualTo => (level >= value, "greater than or equal to"),
            LevelConditionOperator.ConditionOperatorLessThanOrEqualTo => (level <= value, "less than or equal to"),
            _ => (false, ""),
        };
        // An empty name marks an operator without an arm above, which keeps "not supported" apart
        // from "supported but not met" in the log.
        if (name.Length == 0)
        {
            Debug.Log("[TEBRA]: Level condition is not met or not supported");
            return null;
        }
        if (held)
        {
            Debug.Log("[TEBRA]: Level " + name + " condition met");
            return new ClientEvent { EventConfigId = id };
        }
        Debug.Log("[TEBRA]: Level " + name + " condition not met");
        Debug.Log("Level Event: conditions are insufficient to trigger the event");
        return null;
    }

    /// <summary>
    /// Works in two ways. Without Yield, the condition is ignored and every paid impression gives
    /// an event carrying its own revenue. With Yield, the ad revenue summed over the config's
    /// window is compared with the threshold, at level ends as well as at impressions, and the
    /// event carries no value.
    /// </summary>
    public ClientEvent? ProcessRevenueEvent(string id, EventInfo eventInfo, EventConfig eventConfig, bool isCallback)
    {
        if (!eventConfig.Yield)
        {
            if (!isCallback)
            {
                Debug.Log("[TEBRA]: Revenue event is not a callback and does not yield, triggered by on_level_finished");
                return null;
            }
            return new ClientEvent
            {
                EventConfigId = id,
                Value = new ParameterValue { DoubleValue = eventInfo.RevenueEventInfo?.Revenue ?? "" },
            };
        }
        var condition = eventConfig.Condition;
        if (condition == null || condition.Operator != LevelConditionOperator.ConditionOperatorGreaterThanOrEqualTo)
        {
            Debug.Log("[TEBRA]: Revenue condition is not supported");
            Debug.Log("Revenue Event: conditions are insufficient to trigger the event");
            return null;
        }
        // Reads "1.5" and "1e-3" on every device; "1,5" is refused, since thousands separators are
        // not allowed by this style.
        if (!double.TryParse(condition.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold))
        {
            Debug.LogWarning("[TEBRA]: Revenue condition value '" + condition.Value + "' is not a number; the condition is not met");
            return null;
        }
        // TimeRestriction is a number of days. With 0 the window is empty, so the sum is 0 and
        // only a threshold of 0 or less is met.
        double sum = _eventManagerMetadata.AdManager.RevenueSince(Clock.GetUtcNow().ToUnixTimeMilliseconds(), eventConfig.TimeRestriction);
        if (sum >= threshold)
        {
            Debug.Log("[TEBRA]: Revenue greater than or equal to condition met");
            return new ClientEvent { EventConfigId = id };
        }
        Debug.Log("[TEBRA]: Revenue greater than or equal to condition not met");
        Debug.Log("Revenue Event: conditions are insufficient to trigger the event");
        return null;
    }

    /// <summary>Starts the trigger call and ends; the reply is not awaited.</summary>
    public IEnumerator TriggerRoutine(TriggerRequest triggerRequest)
    {
        // This is an iterator, so nothing here runs until the returned enumerator is advanced;
        // calling the method without StartRoutine sends nothing.
        if (_client != null)
        {
            var call = _client.TriggerAsync(triggerRequest);
            // Nobody waits for the answer; a failure is let go without an unobserved-task report.
            _ = call.ResponseAsync.ContinueWith(t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
        yield break;
    }

    /// <summary>
    /// Turns an exception into "not met", so that one broken config costs only its own segment. Let
    /// through, it would leave the loop in TryProcessEvent and skip the remaining segments.
    /// </summary>
    private ClientEvent? GuardedRevenue(string id, EventInfo eventInfo, EventConfig config, bool isCallback)
    {
        try
        {
            return ProcessRevenueEvent(id, eventInfo, config, isCallback);
        }
        catch (Exception e)
        {
            Debug.Log("Exception while processing revenue event: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A malformed address is logged as an error and a null one is passed over silently; in both
    /// cases _client stays null and the game runs on without segments.
    /// </summary>
    private void OpenChannel()
    {
        Uri? uri;
        try
        {
            uri = BackendAddress.Parse(Settings.Instance.SegmentServiceAddress);
        }
        catch (FormatException e)
        {
            Debug.LogError("The event-segment service is not used: " + e.Message);
            return;
        }
        if (uri == null) return;
        _channel = GrpcChannel.ForAddress(uri);
        _client = new ClientSegmentService.ClientSegmentServiceClient(_channel);
    }

    private async Task FetchSegmentsAsync()
    {
        if (_client == null) return;
        try
        {
            var reply = await HydrateSegmentsAsync();
            Debug.Log("Received " + reply.Segments.Count + " segments");
            // Every level end walks the list: beyond a bound it would stall the frame and flood the log.
            if (reply.Segments.Count > MaxSegments)
                Debug.LogWarning("Only the first " + MaxSegments + " segments are kept; the other " + (reply.Segments.Count - MaxSegments) + " are dropped");
            // The list is built in full and then swapped in with one assignment, so readers see
            // either the empty list or the complete one. With 1200 segments in the reply, the
            // first 1000 are kept.
            _currentSegments = [.. reply.Segments.Take(MaxSegments)];
        }
        catch (RpcException e)
        {
            // The detail text comes from the call's status; its line breaks are replaced so that
            // the entry stays on one log line.
            Debug.LogError("The segments couldn't be fetched (" + e.StatusCode + ": " + e.Status.Detail.ReplaceLineEndings(" ") + "); no segment is triggered in this run");
        }
    }

    /// <summary>
    /// Null and exceptions both become an empty string, because a protobuf string field throws when
    /// it is set to null.
    /// </summary>
    private static string AdjustDeviceId()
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

    /// <summary>The stored record of level facts (JSON under <see cref="MetadataKey"/>).</summary>
    public sealed class Metadata
    {
        /// <summary>
        /// The field names in this class are the JSON keys of the stored record; renaming one drops
        /// the value that players already have under it.
        /// </summary>
        public int Progress;
        public int CurrentLevelId;
        public AdManager AdManager = new();
        public IapManager IapManager = new();
        public int LevelsFailed;
        public int LevelsCompleted;
        /// <summary>
        /// False in a fresh record too, so impressions before the first finished level are reported
        /// with a false status.
        /// </summary>
        public bool LastLevelStatus;
    }

    /// <summary>Paid-ad counters (stored) and the history of this process's impressions (not stored).</summary>
    public sealed class AdManager
    {
        public int _total_revenue;
        public int _total_ads_shown;
        public int _total_ads_clicked;
        /// <summary>
        /// Milliseconds in a day, for the sliding window in RevenueSince. With days at 1, an
        /// impression counts until exactly 86,400,000 ms after it was paid; at that moment it drops
        /// out.
        /// </summary>
        private readonly long day = 86_400_000L;
        /// <summary>
        /// Private, so the serializer passes over it; every run therefore starts its revenue sums
        /// at zero.
        /// </summary>
        private readonly List<Ad> _ads = [];

        internal void Add(Ad ad) => _ads.Add(ad);

        internal int Count => _ads.Count;

        /// <summary>The revenue of the impressions of the last <paramref name="days"/> days.</summary>
        internal double RevenueSince(long now, long days) =>
            _ads.Where(a => a.CreatedAt + days * day > now).Sum(a => a.AdInfo?.Revenue ?? 0);

        public sealed class Ad
        {
            public AdInfo? AdInfo;
            /// <summary>
            /// Unix time in UTC milliseconds, the same unit as the "now" given to RevenueSince.
            /// </summary>
            public long CreatedAt;
        }
    }

    public sealed class IapManager
    {
        public int _total_iap;
    }
}
