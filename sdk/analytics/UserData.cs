using System.Text.Json.Serialization;

namespace Zarvo.Analytics;

/// <summary>The analytics user record, one per installation, stored as JSON under "Zarvo.AnalyticsUserData".</summary>
public sealed class UserData
{
    [JsonPropertyName("user_id")] public string? UserId { get; set; }
    [JsonPropertyName("first_touch_timestamp")] public long FirstTouchTimestamp { get; set; }
    [JsonPropertyName("amount_session")] public int AmountSession { get; set; }
    [JsonPropertyName("PlayCount")] public int PlayCount { get; set; }
    [JsonPropertyName("Progress")] public int Progress { get; set; }
    [JsonPropertyName("SuccessfulLevels")] public int SuccessfulLevels { get; set; }
    [JsonPropertyName("advertising_id")] public string? AdvertisingIdentifier { get; set; }
    [JsonPropertyName("amount_inter_impressions")] public int AmountInterstitialImpressions { get; set; }
    [JsonPropertyName("amount_rewarded_impressions")] public int AmountRewardedImpressions { get; set; }
    [JsonPropertyName("amount_banner_impressions")] public int AmountBannerImpressions { get; set; }
    [JsonPropertyName("geo")] public GeoLocation? Location { get; set; }
}

public sealed class GeoLocation
{
    [JsonPropertyName("continent")] public string? Continent { get; set; }
    [JsonPropertyName("country")] public string? Country { get; set; }
    [JsonPropertyName("region")] public string? Region { get; set; }
    [JsonPropertyName("city")] public string? City { get; set; }
}
