using Zarvo.Core;
using Zarvo.Internal.Analytics;

namespace Zarvo.Analytics;

/// <summary>
/// One analytics event: id, time, user, device, app, platform, its parameters and the user properties.
/// Every event kind derives from it and only names itself and adds its parameters.
/// </summary>
public class EventBase
{
    private static readonly string AllZeroId = Guid.Empty.ToString("D");

    public EventBase()
    {
        Id = Guid.NewGuid().ToString("D");
        Time = AnalyticsClock.NowMs;
        Device = StaticEventParameters.Device;
        App = StaticEventParameters.AppInfo;
        Platform = DeviceDataUtil.Platform();
        EventData = new OrderedDictionary<string, string?>(StringComparer.Ordinal);
        UserProperties = new OrderedDictionary<string, string?>(17, StringComparer.Ordinal);
        SetUserProperties();
    }

    /// <summary>A blank record that the stored form fills in; builds nothing and asks the facade nothing.</summary>
    internal EventBase(StoredForm stored)
    {
        Id = "";
        Device = new DeviceData(true);
        App = new AppInfo(true);
        EventData = new OrderedDictionary<string, string?>(StringComparer.Ordinal);
        UserProperties = new OrderedDictionary<string, string?>(17, StringComparer.Ordinal);
    }

    /// <summary>The marker of the restoring constructors.</summary>
    internal readonly struct StoredForm;

    public string Id { get; internal set; }

    /// <summary>Unix milliseconds UTC at construction.</summary>
    public long Time { get; internal set; }

    public string? UserId { get; internal set; }

    public long FirstEventTimestamp { get; internal set; }

    public DeviceData Device { get; internal set; }

    public AppInfo App { get; internal set; }

    public string? Platform { get; internal set; }

    public OrderedDictionary<string, string?> EventData { get; }

    public OrderedDictionary<string, string?> UserProperties { get; }

    /// <summary>The event's name.</summary>
    public virtual string EventType => "event_base";

    /// <summary>Refills the user id, first-event time and user properties from the facade's current state.</summary>
    public void SetUserProperties()
    {
        var facade = ZarvoAnalytics.Instance;
        var user = facade?.UserData;
        if (user == null) return;
        FirstEventTimestamp = user.FirstTouchTimestamp;
        UserId = user.UserId;

        var p = UserProperties;
        p.Clear();
        p.Add("session_id", EventParameter.Render(facade!.GetSessionId()));
        p.Add("session_number", EventParameter.Render(user.AmountSession));
        p.Add("advertising_id", user.AdvertisingIdentifier);
        p.Add("is_lat", user.AdvertisingIdentifier == AllZeroId ? "1" : "0");
        p.Add("timezone_offset", EventParameter.Render(AnalyticsClock.Time.GetLocalNow().Offset.TotalSeconds));
        p.Add("free_diskspace", EventParameter.Render(DeviceUtils.GetFreeDiskspace()));
        p.Add("total_diskspace", EventParameter.Render(DeviceUtils.GetTotalDiskspace()));
        p.Add("push_notifications_status", DeviceUtils.HasUserAllowedPushNotifications() ? "1" : "0");
        p.Add("connection_state", StaticNetworkEventParameters.IsConnectedToInternet ? "1" : "0");
        p.Add("wifi_state", StaticNetworkEventParameters.IsConnectedViaWifi ? "1" : "0");
        p.Add("processor_frequency", EventParameter.Render(StaticEventParameters.ProcessorFrequency));
        p.Add("processor_count", EventParameter.Render(StaticEventParameters.ProcessorCount));
        p.Add("processor_type", StaticEventParameters.ProcessorType);
        p.Add("avg_fps", EventParameter.Render(StaticGameEventParameters.AvgFps));
        p.Add("att_status", EventParameter.Render((int)DeviceUtils.GetAuthorizationTrackingStatus()));
        p.Add("fcm_token", facade.GetFCMToken());
        p.Add("firebase_instance_id", facade.GetFirebaseInstanceId());
    }

    /// <summary>Adds a parameter; a key the event already has is an error.</summary>
    public void AppendData(EventParameter parameter)
    {
        if (!EventData.TryAdd(parameter.Key, parameter.Value))
            throw new ArgumentException("The event " + EventType + " already has the parameter " + parameter.Key, nameof(parameter));
    }

    /// <summary>
    /// Adds one parameter per extra entry, in the map's order. An entry whose key the event already has
    /// is left out with a warning, so a clash never costs the game its event.
    /// </summary>
    protected void AppendExtras(IEnumerable<KeyValuePair<string, object>>? extras)
    {
        if (extras == null) return;
        foreach (var (key, value) in extras)
        {
            if (key == null) continue;
            if (!EventData.TryAdd(key, EventParameter.RenderAny(value)))
                Log.Instance.Warn("Dropped the extra parameter " + key + " of " + EventType + ": the event has its own", "AppendExtras");
        }
    }
}
