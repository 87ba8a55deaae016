using System.Buffers;
using System.Text;
using System.Text.Json;
using Zarvo.Analytics.Events;

namespace Zarvo.Analytics;

/// <summary>
/// The stored form of an event record: a JSON object with snake_case members, "$type" first naming the
/// event's kind, so that reading it back makes a record of the same kind.
/// </summary>
public static class EventJson
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false, SkipValidation = true };

    private static readonly Dictionary<string, Func<EventBase>> Kinds = new(StringComparer.Ordinal)
    {
        [nameof(EventBase)] = () => new EventBase(default(EventBase.StoredForm)),
        [nameof(FirstOpenEvent)] = () => new FirstOpenEvent(default(EventBase.StoredForm)),
        [nameof(AppUpdateEvent)] = () => new AppUpdateEvent(default(EventBase.StoredForm)),
        [nameof(SessionStartEvent)] = () => new SessionStartEvent(default(EventBase.StoredForm)),
        [nameof(SessionDisruptEvent)] = () => new SessionDisruptEvent(default(EventBase.StoredForm)),
        [nameof(LevelEvent)] = () => new LevelEvent(default(EventBase.StoredForm)),
        [nameof(GenericEvent)] = () => new GenericEvent(default(EventBase.StoredForm)),
        [nameof(GenericEventWithParams)] = () => new GenericEventWithParams(default(EventBase.StoredForm)),
        [nameof(LowPerformanceEvent)] = () => new LowPerformanceEvent(default(EventBase.StoredForm)),
        [nameof(ImpressionEvent)] = () => new ImpressionEvent(default(EventBase.StoredForm)),
        [nameof(AdLoadEvent)] = () => new AdLoadEvent(default(EventBase.StoredForm)),
        [nameof(AdRequestEvent)] = () => new AdRequestEvent(default(EventBase.StoredForm)),
        [nameof(MissedOpportunityEvent)] = () => new MissedOpportunityEvent(default(EventBase.StoredForm)),
        [nameof(StepbackFill)] = () => new StepbackFill(default(EventBase.StoredForm)),
        [nameof(AdExpiredEvent)] = () => new AdExpiredEvent(default(EventBase.StoredForm)),
        [nameof(GDPRGaveConsentEvent)] = () => new GDPRGaveConsentEvent(default(EventBase.StoredForm)),
        [nameof(RateUsImpressionEvent)] = () => new RateUsImpressionEvent(default(EventBase.StoredForm)),
        [nameof(RateUsChoiceEvent)] = () => new RateUsChoiceEvent(default(EventBase.StoredForm)),
        [nameof(CrossPromoImpressionEvent)] = () => new CrossPromoImpressionEvent(default(EventBase.StoredForm)),
        [nameof(CrossPromoClickEvent)] = () => new CrossPromoClickEvent(default(EventBase.StoredForm)),
        [nameof(MarketEvent)] = () => new MarketEvent(default(EventBase.StoredForm)),
        [nameof(InAppPurchaseEvent)] = () => new InAppPurchaseEvent(default(EventBase.StoredForm)),
        [nameof(UserEngagement)] = () => new UserEngagement(default(EventBase.StoredForm)),
    };

    /// <summary>The names "$type" takes: the event kinds' class names.</summary>
    public static IReadOnlyCollection<string> KindNames => Kinds.Keys;

    /// <summary>The record as one compact JSON object, with or without "$type".</summary>
    public static string Serialize(EventBase record, bool withType = true) => Encoding.UTF8.GetString(Utf8(record, withType).WrittenSpan);

    /// <summary>The stored form as UTF-8, as the pending store keeps it.</summary>
    public static byte[] SerializeToUtf8Bytes(EventBase record) => Utf8(record, true).WrittenSpan.ToArray();

    private static ArrayBufferWriter<byte> Utf8(EventBase record, bool withType)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) Write(writer, record, withType);
        return buffer;
    }

    public static void Write(Utf8JsonWriter w, EventBase e, bool withType = true)
    {
        w.WriteStartObject();
        if (withType) w.WriteString("$type", e.GetType().Name);
        w.WriteString("event_id", e.Id);
        w.WriteNumber("event_timestamp", e.Time);
        w.WriteString("event_type", e.EventType);
        w.WriteString("user_id", e.UserId);
        w.WriteNumber("first_event_timestamp", e.FirstEventTimestamp);
        var d = e.Device;
        w.WriteStartObject("device");
        w.WriteString("model", d.DeviceModel);
        w.WriteString("operating_system", d.OperatingSystem);
        w.WriteString("operating_system_version", d.OperatingSystemVersion);
        w.WriteString("language", d.DeviceLanguage);
        w.WriteString("device_id", d.DeviceId);
        w.WriteString("carrier", d.Carrier);
        w.WriteString("locale", d.Locale);
        w.WriteString("is_tablet", d.IsTablet);
        w.WriteEndObject();
        var a = e.App;
        w.WriteStartObject("app_info");
        w.WriteString("id", a.Id);
        w.WriteString("app_version", a.AppVersion);
        w.WriteString("engine_version", a.EngineVersion);
        w.WriteString("sdk_version", a.SdkVersion);
        w.WriteString("game_id", a.QUARNGameId);
        w.WriteEndObject();
        w.WriteString("platform", e.Platform);
        WriteMap(w, "event_data", e.EventData);
        WriteMap(w, "user_properties", e.UserProperties);
        w.WriteEndObject();
    }

    /// <summary>Reads one stored record.</summary>
    /// <exception cref="JsonException">The element is not a stored record of a known kind.</exception>
    public static EventBase Read(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new JsonException("An event is a JSON object");
        var kind = element.TryGetProperty("$type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        if (!Kinds.TryGetValue(kind, out var make)) throw new JsonException("Unknown event kind '" + kind + "'");
        var e = make();
        e.Id = Text(element, "event_id") ?? throw new JsonException("The event has no id");
        e.Time = Number(element, "event_timestamp");
        if (e is INamedEvent named) named.RestoreName(Text(element, "event_type") ?? "");
        e.UserId = Text(element, "user_id");
        e.FirstEventTimestamp = Number(element, "first_event_timestamp");
        if (element.TryGetProperty("device", out var d) && d.ValueKind == JsonValueKind.Object)
        {
            e.Device.DeviceModel = Text(d, "model");
            e.Device.OperatingSystem = Text(d, "operating_system");
            e.Device.OperatingSystemVersion = Text(d, "operating_system_version");
            e.Device.DeviceLanguage = Text(d, "language");
            e.Device.DeviceId = Text(d, "device_id");
            e.Device.Carrier = Text(d, "carrier");
            e.Device.Locale = Text(d, "locale");
            e.Device.IsTablet = Text(d, "is_tablet");
        }
        if (element.TryGetProperty("app_info", out var a) && a.ValueKind == JsonValueKind.Object)
        {
            e.App.Id = Text(a, "id");
            e.App.AppVersion = Text(a, "app_version");
            e.App.EngineVersion = Text(a, "engine_version");
            e.App.SdkVersion = Text(a, "sdk_version");
            e.App.QUARNGameId = Text(a, "game_id");
        }
        e.Platform = Text(element, "platform");
        ReadMap(element, "event_data", e.EventData);
        ReadMap(element, "user_properties", e.UserProperties);
        return e;
    }

    public static EventBase Read(string json)
    {
        using var document = JsonDocument.Parse(json);
        return Read(document.RootElement);
    }

    private static void WriteMap(Utf8JsonWriter w, string name, OrderedDictionary<string, string?> map)
    {
        w.WriteStartObject(name);
        foreach (var (key, value) in map) w.WriteString(key, value);
        w.WriteEndObject();
    }

    private static void ReadMap(JsonElement element, string name, OrderedDictionary<string, string?> map)
    {
        if (!element.TryGetProperty(name, out var m) || m.ValueKind != JsonValueKind.Object) return;
        foreach (var p in m.EnumerateObject()) map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static long Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt64() : 0;
}
