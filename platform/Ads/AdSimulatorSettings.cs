using System.Globalization;
using System.Text.Json;
using Engine;

namespace Platform.Ads;

/// <summary>
/// How the local ad simulator behaves: read from &lt;data&gt;/ad-simulator.json when present, else the defaults
/// (every load fills after half a second, nothing fails). Every setting has a range; a value outside it,
/// of the wrong kind, or a key that is no setting costs one error line and that setting keeps its default.
/// </summary>
public sealed class AdSimulatorSettings
{
    public const string FileName = "ad-simulator.json";

    /// <summary>A settings file is a few hundred bytes; anything past this is not one.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>The longest any duration may be, so a full-window ad always becomes closable.</summary>
    public const double MaxSeconds = 600;

    public const double MaxRevenue = 100;
    public const int MaxNetworks = 100;
    public const int MaxNetworkNameLength = 100;

    private static readonly JsonDocumentOptions FileOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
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

    /// <summary>
    /// Reads settings from JSON text; each fault is handed to <paramref name="fault"/> as one line naming
    /// the key, and that setting keeps its default. Text that is not a JSON object gives the defaults.
    /// </summary>
    public static AdSimulatorSettings Parse(string json, Action<string> fault)
    {
        var settings = new AdSimulatorSettings();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, FileOptions);
        }
        catch (JsonException e)
        {
            fault($"is not JSON ({e.Message.ReplaceLineEndings(" ")}); the defaults are used");
            return settings;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                fault($"holds {document.RootElement.ValueKind}, not an object of settings; the defaults are used");
                return settings;
            }
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var problem = settings.Take(member.Name, member.Value);
                if (problem != null) fault(problem);
            }
        }
        return settings;
    }

    /// <summary>The file in the data folder, or the defaults when there is none; every fault is one error line.</summary>
    public static AdSimulatorSettings Load(string dataPath)
    {
        var file = Path.Combine(dataPath, FileName);
        if (!Path.Exists(file)) return new AdSimulatorSettings();
        var text = BoundedFile.ReadAllText(file, MaxFileBytes, out var why);
        if (text == null)
        {
            Debug.LogError($"The ad simulator settings in {file} couldn't be read ({why}); the defaults are used");
            return new AdSimulatorSettings();
        }
        return Parse(text, line => Debug.LogError($"The ad simulator settings in {file}: {line}"));
    }

    /// <summary>Sets one setting from its JSON value; what is wrong with it, or null when it was taken.</summary>
    private string? Take(string key, JsonElement value)
    {
        switch (key)
        {
            case "fillRate": return Number(key, value, 0, 1, FillRate, v => FillRate = v);
            case "loadFailureRate": return Number(key, value, 0, 1, LoadFailureRate, v => LoadFailureRate = v);
            case "displayFailureRate": return Number(key, value, 0, 1, DisplayFailureRate, v => DisplayFailureRate = v);
            case "loadLatencySeconds": return Number(key, value, 0, MaxSeconds, LoadLatencySeconds, v => LoadLatencySeconds = v);
            case "interstitialSeconds": return Number(key, value, 0, MaxSeconds, InterstitialSeconds, v => InterstitialSeconds = v);
            case "rewardedSeconds": return Number(key, value, 0, MaxSeconds, RewardedSeconds, v => RewardedSeconds = v);
            case "initializeSeconds": return Number(key, value, 0, MaxSeconds, InitializeSeconds, v => InitializeSeconds = v);
            case "bannerRefreshSeconds": return Number(key, value, 1, MaxSeconds, BannerRefreshSeconds, v => BannerRefreshSeconds = v);
            case "bannerRevenue": return Number(key, value, 0, MaxRevenue, BannerRevenue, v => BannerRevenue = v);
            case "interstitialRevenue": return Number(key, value, 0, MaxRevenue, InterstitialRevenue, v => InterstitialRevenue = v);
            case "rewardedRevenue": return Number(key, value, 0, MaxRevenue, RewardedRevenue, v => RewardedRevenue = v);
            case "seed":
                if (value.ValueKind == JsonValueKind.Null) Seed = null;
                else if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int seed)) Seed = seed;
                else return $"seed must be a whole number from {int.MinValue} to {int.MaxValue}, or null, not {Shown(value)}; a new seed is drawn";
                return null;
            case "networks": return TakeNetworks(value);
            default: return $"'{Shown(key)}' is not a setting; it is ignored";
        }
    }

    private string? TakeNetworks(JsonElement value)
    {
        string rule = $"networks must be a list of 1 to {MaxNetworks} names of 1 to {MaxNetworkNameLength} characters";
        var names = new List<string>();
        if (value.ValueKind != JsonValueKind.Array) return $"{rule}, not {value.ValueKind}; the default list is used";
        foreach (var item in value.EnumerateArray())
        {
            if (names.Count == MaxNetworks) return $"{rule}; this one has more; the default list is used";
            if (item.ValueKind != JsonValueKind.String) return $"{rule}, not {item.ValueKind} in the list; the default list is used";
            var name = item.GetString()!;
            if (name.Length > MaxNetworkNameLength) return $"{rule}; one has {name.Length}; the default list is used";
            if (string.IsNullOrWhiteSpace(name)) return $"{rule}; one is blank; the default list is used";
            names.Add(name);
        }
        if (names.Count == 0) return $"{rule}; this one is empty; the default list is used";
        Networks = names;
        return null;
    }

    private static string? Number(string key, JsonElement value, double min, double max, double current, Action<double> set)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double v) && v >= min && v <= max)
        {
            set(v);
            return null;
        }
        return string.Create(CultureInfo.InvariantCulture, $"{key} must be a number from {min} to {max}, not {Shown(value)}; its default {current} is used");
    }

    /// <summary>A value as the line shows it: on one line and short, whatever the file holds.</summary>
    private static string Shown(JsonElement value) => Shown(value.ValueKind == JsonValueKind.String ? "\"" + value.GetString() + "\"" : value.GetRawText());

    private static string Shown(string text)
    {
        text = text.ReplaceLineEndings(" ");
        return text.Length <= 40 ? text : text[..40] + "...";
    }
}
