using Zarvo.Analytics;

namespace Zarvo.Models;

// Records of the SDK's older web-request generation. Only the cross-promotion reply is read (by the
// cross-promotion state); the others are kept so stored data and callers of that generation still compile.

public sealed class GetCrossPromotionResponse
{
    public string AndroidBundleId { get; set; } = "";
    public string AppStoreId { get; set; } = "";
    public string ButtonText { get; set; } = "";
    public int Format { get; set; }
    public string Text { get; set; } = "";
    public string Url { get; set; } = "";
    public string ImpressionUrl { get; set; } = "";
    public string ClickUrl { get; set; } = "";
    public string GameId { get; set; } = "";
    public string GameName { get; set; } = "";
    public string Creative { get; set; } = "";

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "GameName: {0} Url: {1} Text: {2} Format: {3} ImpUrl: {4} ClickUrl: {5} Game: {6} Text: {7} ButtonText: {8} Android Bundle: {9} Creative: {10}",
        GameName, Url, Text, Format, ImpressionUrl, ClickUrl, GameId, Text, ButtonText, AndroidBundleId, Creative);
}

public sealed class GetCrossPromotionRequest
{
    public string UserAdvertisingId { get; set; } = "";
    public string BundleId { get; set; } = "";
    public string Locale { get; set; } = "";
    public string OperatingSystem { get; set; } = "";
    public string AppVersion { get; set; } = "";
    public string SdkVersion { get; set; } = "";
    public string DeviceId { get; set; } = "";
    public string Version { get; set; } = "";
    public string QUARNId { get; set; } = "";
}

public sealed class StepbackAdLoad
{
    public string AdType { get; set; } = "";
    public int Stepback { get; set; }
    public int FillIndex { get; set; }
    public int PreviousFillIndex { get; set; }
    public bool IsLat { get; set; }
    public string Network { get; set; } = "";
    public string LineItemName { get; set; } = "";
    public string CurrentFloor { get; set; } = "";
    public string PreviousFloor { get; set; } = "";
    public long Duration { get; set; }
}

public sealed class GetStepbackRequest
{
    public string UserAdvertisingId { get; set; } = "";
    public string BundleId { get; set; } = "";
    public string OperatingSystem { get; set; } = "";
    public string AppVersion { get; set; } = "";
    public string SdkVersion { get; set; } = "";
    public string DeviceId { get; set; } = "";
    public string Version { get; set; } = "";
    public int ConfigId { get; set; }
}

public sealed class GetGameConfigRequest
{
    public string UserAdvertisingId { get; set; } = "";
    public string BundleId { get; set; } = "";
    public string Locale { get; set; } = "";
    public string OperatingSystem { get; set; } = "";
    public string AppVersion { get; set; } = "";
    public string SdkVersion { get; set; } = "";
    public string DeviceId { get; set; } = "";
    public string Version { get; set; } = "";
    public string QUARNId { get; set; } = "";
}

public sealed class GetGameConfigResponse
{
    public bool ForceLogLevel { get; set; }
    public int LogLevel { get; set; }
    public bool UseCrossPromotion { get; set; }
    public int RequestMethod { get; set; }
}

public sealed class ConfigRequest
{
    public string AdvertisingId { get; set; } = "";
    public string BundleId { get; set; } = "";
    public string Os { get; set; } = "";
    public string BuildNumber { get; set; } = "";
    public string BundleVersion { get; set; } = "";
    public string SdkVersion { get; set; } = "";
    public string DeviceId { get; set; } = "";
    public string GameId { get; set; } = "";
    public string UserId { get; set; } = "";
}

public sealed class ConfigResponse
{
    public Dictionary<string, string> Data { get; set; } = new();
}

public sealed class GARequest
{
    public string Idfv { get; set; } = "";
    public string BundleId { get; set; } = "";
    public string Fot { get; set; } = "";
    public string AdvertisingId { get; set; } = "";
    public string Os { get; set; } = "";
}

public sealed class GAResponse
{
    public string Timestamp { get; set; } = "";
}

public sealed class PushBatchRequest
{
    public List<EventBase> Data { get; set; } = new();
}

public sealed class PushBatchResponse
{
    public bool Ok { get; set; }
}

public sealed class GetLocationResponse
{
    public string Continent { get; set; } = "";
    public string Region { get; set; } = "";
    public string City { get; set; } = "";
    public string Country { get; set; } = "";
}

public sealed class UserAttribution
{
    public string AdId { get; set; } = "";
    public string Network { get; set; } = "";
    public string AdGroup { get; set; } = "";
    public string Campaign { get; set; } = "";
    public string Creative { get; set; } = "";
    public string ClickLabel { get; set; } = "";
    public string TrackerName { get; set; } = "";
    public string TrackerToken { get; set; } = "";
}

public sealed class HttpError
{
    public int StatusCode { get; set; }
    public string Message { get; set; } = "";
}

public sealed class RequestError
{
    public HttpError? Error { get; set; }
}

public enum HttpMethod
{
    Get = 0,
    Post = 1,
}

public static class HttpPaths
{
    public static string GetURL(int type, bool debugMode, bool developmentMode) => "";
}
