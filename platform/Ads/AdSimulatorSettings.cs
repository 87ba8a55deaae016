using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Platform.Ads;

/// <summary>
/// How the local ad simulator behaves: read from &lt;data&gt;/ad-simulator.json when present, else the defaults
/// (every load fills after half a second, nothing fails). Rates are shares from 0 to 1.
/// </summary>
public sealed class AdSimulatorSettings
{
    public const string FileName = "ad-simulator.json";

    private static readonly JsonSerializerOptions FileOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Share of loads that get an ad; the others fail with "No Fill" (204).</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Seconds of real time from a load request to its answer.</summary>
    public double LoadLatencySeconds { get; set; } = 0.5;

    /// <summary>Share of loads that fail with a network error (-1009) before the fill is drawn.</summary>
    public double LoadFailureRate { get; set; }

    /// <summary>Share of shows of a ready ad that fail to display (-23).</summary>
    public double DisplayFailureRate { get; set; }

    /// <summary>Revenue in US dollars paid per impression, by format.</summary>
    public double BannerRevenue { get; set; } = 0.0004;
    public double InterstitialRevenue { get; set; } = 0.012;
    public double RewardedRevenue { get; set; } = 0.025;

    /// <summary>The demand networks an ad is drawn from, in turn by the random source.</summary>
    public List<string> Networks { get; set; } = ["AppLovin", "Google AdMob", "Unity Ads", "Mintegral"];

    /// <summary>The random seed; the same seed and the same calls give the same run. None: a new seed each run (logged).</summary>
    public int? Seed { get; set; }

    /// <summary>Seconds an interstitial plays before its close button appears.</summary>
    public double InterstitialSeconds { get; set; } = 5;

    /// <summary>Seconds a rewarded video plays before the reward is granted.</summary>
    public double RewardedSeconds { get; set; } = 10;

    /// <summary>Seconds between banner refreshes.</summary>
    public double BannerRefreshSeconds { get; set; } = 30;

    /// <summary>Seconds from the start request to the SDK's initialised callback.</summary>
    public double InitializeSeconds { get; set; } = 0.3;

    public static AdSimulatorSettings Parse(string json)
    {
        var settings = JsonSerializer.Deserialize<AdSimulatorSettings>(json, FileOptions) ?? throw new JsonException("the file holds null");
        settings.Check();
        return settings;
    }

    /// <summary>The file in the data folder, or the defaults when there is none or it cannot be read (said in an error line).</summary>
    public static AdSimulatorSettings Load(string dataPath)
    {
        var file = Path.Combine(dataPath, FileName);
        if (!File.Exists(file)) return new AdSimulatorSettings();
        try
        {
            return Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError($"The ad simulator settings in {file} couldn't be read ({e.Message}); the defaults are used");
            return new AdSimulatorSettings();
        }
    }

    private void Check()
    {
        Share(FillRate, "fillRate");
        Share(LoadFailureRate, "loadFailureRate");
        Share(DisplayFailureRate, "displayFailureRate");
        foreach (var (value, name) in new[]
                 {
                     (LoadLatencySeconds, "loadLatencySeconds"), (BannerRevenue, "bannerRevenue"), (InterstitialRevenue, "interstitialRevenue"),
                     (RewardedRevenue, "rewardedRevenue"), (InterstitialSeconds, "interstitialSeconds"), (RewardedSeconds, "rewardedSeconds"),
                     (InitializeSeconds, "initializeSeconds"),
                 })
            if (!(value >= 0) || double.IsInfinity(value)) throw new ArgumentException($"{name} must be a number of 0 or more, not {value}");
        if (!(BannerRefreshSeconds >= 1)) throw new ArgumentException("bannerRefreshSeconds must be at least 1");
        if (Networks.Count == 0 || Networks.Any(string.IsNullOrWhiteSpace)) throw new ArgumentException("networks must name at least one network");
    }

    private static void Share(double value, string name)
    {
        if (!(value is >= 0 and <= 1)) throw new ArgumentException($"{name} must lie between 0 and 1, not {value}");
    }
}
