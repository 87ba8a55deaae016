namespace Zarvo.Config;

/// <summary>The stepback settings built from the configuration reply.</summary>
public sealed class StepbackConfig
{
    public List<string> BannerLatRestrictedNetworks { get; set; } = [];
    public List<string> InterstitialLatRestrictedNetworks { get; set; } = [];
    public List<string> RewardedLatRestrictedNetworks { get; set; } = [];
    public List<string> ExcludeNetworks { get; set; } = [];
    public int AdTimeout { get; set; } = 30;
    public List<StepbackConfigThreshold>? BannerCPMThresholds { get; set; }
    public List<StepbackConfigThreshold>? InterstitialCPMThresholds { get; set; }
    public List<StepbackConfigThreshold>? RewardedCPMThresholds { get; set; }
    public bool EnableLogging { get; set; }
    public bool IsUserLat { get; set; }
}

public sealed class StepbackConfigThreshold
{
    public double Cpm { get; set; }
    public long Stepback { get; set; }
}
