namespace Zarvo.Core;

/// <summary>A line-item fill or failure as the ad server's native notice describes it (JSON, members matched without case).</summary>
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
