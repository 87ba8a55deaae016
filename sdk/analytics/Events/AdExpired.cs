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

/// <summary>A line-item fill or failure as the ad server's notice describes it.</summary>
public sealed class StepbackFillEvent
{
    public string? AdType { get; set; }
    public int Stepback { get; set; }
    public int FillIndex { get; set; }
    public int PreviousFillIndex { get; set; }
    public bool IsLat { get; set; }
    public string? Network { get; set; }
    public string? LineItemName { get; set; }
    public string? CurrentFloor { get; set; }
    public string? PreviousFloor { get; set; }
    public long Duration { get; set; }
}
