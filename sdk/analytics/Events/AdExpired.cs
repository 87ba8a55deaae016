using System.Text.Json.Serialization;

namespace Zarvo.Analytics.Events;

/// <summary>The JSON record of an expired-line-item notice.</summary>
public sealed class AdExpired
{
    [JsonPropertyName("line")] public string? Line { get; set; }
    [JsonPropertyName("network")] public string? Network { get; set; }
    [JsonPropertyName("stepback")] public int Stepback { get; set; }
    [JsonPropertyName("is_lat")] public bool IsLat { get; set; }
    [JsonPropertyName("ad_type")] public string? AdType { get; set; }
}
