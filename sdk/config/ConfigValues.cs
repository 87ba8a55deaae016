/*
 * Answers configuration lookups by key. GetValue looks in the backend's values and then in the
 * defaults; the typed getters turn its text into a number, flag or object, with a fixed result
 * when there is nothing usable. The WithOverride getters ask Firebase first and take the normal
 * path when it has nothing. Start has to run before Merge, which writes into the map that Start
 * makes. StepbackConfigOf joins values read this way with the thresholds of a reply and lets a
 * failed list or threshold parse reach its caller.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Quarn.Io.GameConfig.Proto.Config.V6.Resources;
using Zarvo.Core;
using static Zarvo.Config.ZarvoGameConfig;
using StepbackReply = Quarn.Io.GameConfig.Proto.Stepback.V2.Resources.Config;

namespace Zarvo.Config;

/// <summary>
/// The values behind the remote configuration: the built-in defaults, the backend's values over them, the
/// parts of the replies that others read, and the typed getters, some with a Firebase override. It sends
/// nothing and stores nothing; a new one is a fresh start. Main thread only.
/// </summary>
internal sealed class ConfigValues
{
    // Stepback keys read by their literal text; each is its own Firebase override key.
    private const string StepbackAdTimeoutKey = "stepback_ad_timeout";
    private const string StepbackExcludeNetworksKey = "stepback_exclude_networks";
    private const string StepbackBannerLatKey = "stepback_banner_lat_restricted_networks";
    private const string StepbackInterstitialLatKey = "stepback_interstitial_lat_restricted_networks";
    private const string StepbackRewardedLatKey = "stepback_rewarded_lat_restricted_networks";

    /// <summary>The built-in defaults, in the order they are entered.</summary>
    private static readonly (string Key, string Value)[] DefaultValues =
    [
        (GlobalConfigKeys.EnableDebugConsole, "0"),
        (GlobalConfigKeys.FirstInterstitialDelaySeconds, "30"),
        (GlobalConfigKeys.InterstitialIntervalSeconds, "30"),
        (GlobalConfigKeys.RewardedGraceSeconds, "5"),
        (GlobalConfigKeys.StepbackConfigId, "0"),
        (GlobalConfigKeys.ForceLogLevel, "0"),
        (GlobalConfigKeys.LogLevel, "0"),
        (GlobalConfigKeys.UseCrossPromotion, "0"),
        (GlobalConfigKeys.LTVTrigger, "0"),
        (GlobalConfigKeys.LTVConversionType, "1"),
        (GlobalConfigKeys.LTVTriggerDelay, "2"),
        (GlobalConfigKeys.LTVPredictionFirstNSeconds, "3600"),
        (GlobalConfigKeys.EnableLTVPrediction, "0"),
        (GlobalConfigKeys.LineItemSamplingPercentage, "0"),
        (GlobalConfigKeys.StepbackSamplingResetInSessions, "3"),
        (GlobalConfigKeys.AdIntervalConfigId, "0"),
        (GlobalConfigKeys.AdIntervalDaysConfig, "[30]"),
        (GlobalConfigKeys.AdIntervalSessionsConfig, "[30]"),
        (GlobalConfigKeys.AdIntervalAdsConfig, "[30]"),
        (GlobalConfigKeys.AdIntervalSessionAdsConfig, "[30]"),
        (GlobalConfigKeys.RateUsTitleText, "Like the game?"),
        (GlobalConfigKeys.RateUsText, "Please rate us"),
        (GlobalConfigKeys.RateUsType, "1"),
        (GlobalConfigKeys.RateUsShowLevel, "-1"),
        (GlobalConfigKeys.RateUsShowSession, "-1"),
        (GlobalConfigKeys.LoseInterConfig, "[]"),
        (GlobalConfigKeys.RewardedInterConfig, "[]"),
        (GlobalConfigKeys.RewardedLoseConfig, "0"),
        (GlobalConfigKeys.FirebaseRemoteConfigCheck, "0"),
        (StepbackAdTimeoutKey, "30"),
        (StepbackExcludeNetworksKey, "[]"),
        (StepbackBannerLatKey, "[]"),
        (StepbackInterstitialLatKey, "[]"),
        (StepbackRewardedLatKey, "[]"),
        (GlobalConfigKeys.LowFPSThreshold, "0"),
        (GlobalConfigKeys.OptinConfigWhere, "0"),
        (GlobalConfigKeys.OptinConfigID, ""),
        (GlobalConfigKeys.OptinConfigIDExisting, ""),
        (GlobalConfigKeys.ShowATT, "0"),
        (GlobalConfigKeys.ATTiOSVersionCondition, "0"),
        (GlobalConfigKeys.EnableCVT, "0"),
        (GlobalConfigKeys.DisableATTGDPRMechanism, "0"),
    ];

    private Dictionary<string, string>? _defaults;
    /// <summary>
    /// Null until Start, and GetValue takes that as the sign to try the defaults alone. Keys are
    /// compared ordinally, so case counts.
    /// </summary>
    private Dictionary<string, string>? _remoteData;

    public IReadOnlyDictionary<string, string>? Defaults => _defaults;

    public Dictionary<string, string>? Remote => _remoteData;

    /// <summary>
    /// Kept for other code, like the three caches after it: Start and Merge leave them as they are.
    /// </summary>
    public StepbackConfig? CachedStepbackConfig { get; set; }

    public List<Threshold>? CachedFenloThresholds { get; set; }

    public Optin? CachedOptinConfig { get; set; }

    public ConsentResponse? CachedGDPRConsentResponse { get; set; }

    /// <summary>Set once any fetch has ended.</summary>
    public bool GameConfigInitialized { get; set; }

    /// <summary>Makes the two maps and enters the defaults in their order.</summary>
    public void Start()
    {
        // Fresh maps: a second Start drops what was merged before.
        _remoteData = new Dictionary<string, string>(StringComparer.Ordinal);
        _defaults = new Dictionary<string, string>(DefaultValues.Length, StringComparer.Ordinal);
        // Add throws on a repeated key, so a key listed twice in DefaultValues fails here at once
        // rather than silently taking the later value.
        foreach (var (key, value) in DefaultValues) _defaults.Add(key, value);
    }

    /// <summary>A reply's values over the earlier ones; none is ever removed.</summary>
    public void Merge(IEnumerable<KeyValuePair<string, string>> values)
    {
        var remote = _remoteData!;
        // With a=1 and b=2 held, a reply of a=3 leaves a=3 and b=2; within one reply the last of a
        // repeated key wins.
        foreach (var (key, value) in values) remote[key] = value;
    }

    public string GetValue(string key)
    {
        if (_remoteData == null)
        {
            if (_defaults != null && _defaults.TryGetValue(key, out var fallback)) return fallback;
            Log.Instance.Warn("Remote Data was null and requested key " + key + " was not found in defaults", "GetValue");
            return "";
        }
        // Presence decides, not content: an empty remote value is returned as it is and hides the
        // default.
        if (_remoteData.TryGetValue(key, out var remote)) return remote;
        if (_defaults!.TryGetValue(key, out var builtIn)) return builtIn;
        Log.Instance.Warn("Requested key " + key + " was neither in Remote or defaults", "GetValue");
        return "";
    }

    /// <summary>
    /// Gives -1 for a missing, empty or unreadable value, so a configured -1 looks the same to the
    /// caller.
    /// </summary>
    public int GetIntValue(string key) => ParseInt(GetValue(key), "GetIntValue");

    /// <summary>
    /// True for the number 1 alone: " 1" and "01" count, while "0", "2" and "true" give false, the
    /// last with a logged exception.
    /// </summary>
    public bool GetBoolValue(string key)
    {
        var text = GetValue(key);
        // Returning early keeps an empty value from being logged as a parse failure.
        if (text.Length == 0) return false;
        try
        {
            return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture) == 1;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Instance.Exception(e, "GetBoolValue");
            return false;
        }
    }

    /// <summary>
    /// Gives -1 for an empty or unreadable value. The invariant culture reads "1.5" and "2E3" alike
    /// on every device, but "1,5" is rejected, as NumberStyles.Float allows no thousands separator.
    /// </summary>
    public T ParseFloating<T>(string key, string tag) where T : INumberBase<T>
    {
        var text = GetValue(key);
        if (text.Length == 0) return -T.One;
        try
        {
            return T.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        catch (FormatException e)
        {
            Log.Instance.Exception(e, tag);
            return -T.One;
        }
    }

    /// <summary>
    /// Null stands for an empty value, for malformed JSON, which is logged, and for the JSON
    /// literal null, which is not.
    /// </summary>
    public T? GetJsonObject<T>(string key) where T : class
    {
        var text = GetValue(key);
        if (text.Length == 0) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text);
        }
        catch (JsonException e)
        {
            Log.Instance.Exception(e, "GetJsonObject");
            return null;
        }
    }

    /// <summary>
    /// Any non-empty Firebase text counts, even one that will not parse. An exception from Firebase
    /// reads as no override, so the getters go on with the SDK value.
    /// </summary>
    public bool HasOverride(string firebaseKey)
    {
        try
        {
            return FirebaseValue(firebaseKey).Length > 0;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// The source is chosen before parsing: a Firebase value of "abc" gives -1 and does not lead
    /// back to sdkKey.
    /// </summary>
    public int GetIntValueWithOverride(string sdkKey, string firebaseKey) =>
        HasOverride(firebaseKey) ? ParseInt(FirebaseValue(firebaseKey), "GetIntValueWithOverride") : GetIntValue(sdkKey);

    public string GetStringValueWithOverride(string sdkKey, string firebaseKey) =>
        HasOverride(firebaseKey) ? FirebaseValue(firebaseKey) : GetValue(sdkKey);

    /// <summary>
    /// Stricter than HasOverride: the text must be a whole number other than -1. "0" and "12" are
    /// overrides; "-1" and "abc" are not.
    /// </summary>
    public bool HasStepbackRemoteConfigOverride()
    {
        try
        {
            return int.TryParse(FirebaseValue(FirebaseRemoteConfigGlobalConfigKeys.StepbackConfigId), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                && id != -1;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The stepback settings of a reply's stepback part; throws on a list or number it cannot read.</summary>
    public StepbackConfig StepbackConfigOf(StepbackReply reply, bool forced, bool lat) => new()
    {
        AdTimeout = GetIntValueWithOverride(StepbackAdTimeoutKey, StepbackAdTimeoutKey),
        EnableLogging = forced,
        ExcludeNetworks = NetworkList(StepbackExcludeNetworksKey),
        IsUserLat = lat,
        BannerLatRestrictedNetworks = lat ? NetworkList(StepbackBannerLatKey) : [],
        InterstitialLatRestrictedNetworks = lat ? NetworkList(StepbackInterstitialLatKey) : [],
        RewardedLatRestrictedNetworks = lat ? NetworkList(StepbackRewardedLatKey) : [],
        BannerCPMThresholds = Thresholds(reply.BannerCpmThresholds),
        InterstitialCPMThresholds = Thresholds(reply.InterstitialCpmThresholds),
        RewardedCPMThresholds = Thresholds(reply.RewardedCpmThresholds),
    };

    private static string FirebaseValue(string key) => Platform.RemoteConfig.Default.GetString(key);

    /// <summary>
    /// The tag names the getter in the log. " 42 " gives 42; "4.2" has the wrong form and
    /// "3000000000" is beyond int, so both are logged and give -1.
    /// </summary>
    private static int ParseInt(string text, string tag)
    {
        if (text.Length == 0) return -1;
        try
        {
            return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Instance.Exception(e, tag);
            return -1;
        }
    }

    /// <summary>
    /// One key serves both sources. "[]" gives an empty list, while empty text, malformed JSON and
    /// the literal null each end in a JsonException for the caller.
    /// </summary>
    private List<string> NetworkList(string key) =>
        JsonSerializer.Deserialize<List<string>>(GetStringValueWithOverride(key, key)) ?? throw new JsonException(key + " is null");

    /// <summary>
    /// An empty Cpm becomes 0 and "1.25" becomes 1.25 whatever the device's language; other
    /// unreadable text throws. ToList runs the parsing now, so a failure comes up while the
    /// settings are built and not when the list is first read.
    /// </summary>
    private static List<StepbackConfigThreshold> Thresholds(IEnumerable<Quarn.Io.GameConfig.Proto.Stepback.V2.Resources.CPMThreshold> thresholds) =>
        thresholds.Select(t => new StepbackConfigThreshold
        {
            Cpm = t.Cpm.Length == 0 ? 0 : double.Parse(t.Cpm, NumberStyles.Float, CultureInfo.InvariantCulture),
            Stepback = t.Stepback,
        }).ToList();
}
