using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Grpc.Core.Interceptors;
using Polly;
using Polly.CircuitBreaker;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Quarn.Io.GameConfig.Proto.Config.V6.Resources;
using Zarvo.Analytics;
using Zarvo.Core;
using StepbackReply = Quarn.Io.GameConfig.Proto.Stepback.V2.Resources.Config;

namespace Zarvo.Config;

/// <summary>
/// The SDK's remote configuration: text values by key with built-in defaults, overwritten by the
/// backend's reply and read through typed getters; some keys can be overridden from Firebase Remote
/// Config. It also keeps the parts of the last reply that other components read, and raises
/// <see cref="GameConfigFetched"/> once at the end of every fetch. Used on the main thread. Disposing it
/// (a new engine does) cancels the retries still running and closes the backend channel.
/// </summary>
public sealed partial class ZarvoGameConfig : AutoSingleton<ZarvoGameConfig>, IDisposable
{
    private readonly TimeProvider _time;
    private readonly GameConfigGRPCClient _grpcClient;
    private Dictionary<string, string>? _defaults;
    private Dictionary<string, string>? _remoteData;
    private CancellationTokenSource _cancellation = new();
    private ResiliencePipeline _postInitPolicy = ResiliencePipeline.Empty;
    private CircuitBreakerStateProvider _breakerState = new();
    private CircuitBreakerManualControl _breakerControl = new();

    private ZarvoGameConfig()
        : this(TimeProvider.System)
    {
    }

    /// <param name="time">The clock of deadlines, retry waits and the circuit breaker.</param>
    /// <param name="interceptors">Client interceptors put on every backend call.</param>
    internal ZarvoGameConfig(TimeProvider time, params Interceptor[] interceptors)
    {
        _time = time;
        _grpcClient = new GameConfigGRPCClient(time, interceptors);
    }

    /// <summary>Raised on the main thread at the end of every fetch, success or failure.</summary>
    public event Action? GameConfigFetched;

    public StepbackConfig? CachedStepbackConfig { get; private set; }

    public List<Threshold>? CachedFenloThresholds { get; private set; }

    public Optin? CachedOptinConfig { get; private set; }

    public ConsentResponse? CachedGDPRConsentResponse { get; private set; }

    /// <summary>Set once any fetch has ended.</summary>
    public bool GameConfigInitialized { get; private set; }

    /// <summary>Where the user record comes from; the analytics facade plugs itself in here.</summary>
    public IAnalyticsUserSource AnalyticsUser { get; set; } = new StoredAnalyticsUser();

    /// <summary>Called when a forcing reply turns the debug console on; the game's console plugs itself in here.</summary>
    public Action? DebugConsoleEnabler { get; set; }

    internal IReadOnlyDictionary<string, string>? Defaults => _defaults;

    /// <summary>Enters the defaults and opens the backend channel; called once by the main object at start.</summary>
    public void Init()
    {
        _remoteData = new Dictionary<string, string>(StringComparer.Ordinal);
        _defaults = new Dictionary<string, string>(DefaultValues.Length, StringComparer.Ordinal);
        _grpcClient.Init(Settings.Instance.ConfigServiceAddress);
        foreach (var (key, value) in DefaultValues) _defaults.Add(key, value);
        _cancellation = new CancellationTokenSource();
        // A breaker's control and state belong to one pipeline: a second start gets its own.
        _breakerState = new CircuitBreakerStateProvider();
        _breakerControl = new CircuitBreakerManualControl();
        _postInitPolicy = BuildPostInitPolicy();
    }

    public void Dispose()
    {
        _cancellation.Cancel();
        _grpcClient.Dispose();
    }

    public string GetValue(string key)
    {
        if (_remoteData == null)
        {
            if (_defaults != null && _defaults.TryGetValue(key, out var fallback)) return fallback;
            Log.Instance.Warn("Remote Data was null and requested key " + key + " was not found in defaults", "GetValue");
            return "";
        }
        if (_remoteData.TryGetValue(key, out var remote)) return remote;
        if (_defaults!.TryGetValue(key, out var builtIn)) return builtIn;
        Log.Instance.Warn("Requested key " + key + " was neither in Remote or defaults", "GetValue");
        return "";
    }

    public string GetStringValue(string key) => GetValue(key);

    /// <summary>The value as an integer; -1 when it is empty or not an integer.</summary>
    public int GetIntValue(string key) => ParseInt(GetValue(key), "GetIntValue");

    /// <summary>True exactly when the value is the integer 1.</summary>
    public bool GetBoolValue(string key)
    {
        var text = GetValue(key);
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

    public double GetDoubleValue(string key) => ParseFloating<double>(key, "GetDoubleValue");

    public float GetFloatValue(string key) => ParseFloating<float>(key, "GetFloatValue");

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

    /// <summary>Whether Firebase Remote Config holds a non-empty activated value for the key.</summary>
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

    public int GetIntValueWithOverride(string sdkKey, string firebaseKey) =>
        HasOverride(firebaseKey) ? ParseInt(FirebaseValue(firebaseKey), "GetIntValueWithOverride") : GetIntValue(sdkKey);

    public string GetStringValueWithOverride(string sdkKey, string firebaseKey) =>
        HasOverride(firebaseKey) ? FirebaseValue(firebaseKey) : GetValue(sdkKey);

    /// <summary>Whether Firebase sets a stepback configuration id ("sb") other than -1.</summary>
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

    public Dictionary<string, string>? GetRemoteData() => _remoteData;

    public static StepbackConfig GetDefaultStepbackConfig() => new()
    {
        EnableLogging = false,
        AdTimeout = 30,
        ExcludeNetworks = [],
        BannerCPMThresholds = [new StepbackConfigThreshold { Cpm = 0, Stepback = 3000 }],
        InterstitialCPMThresholds = [new StepbackConfigThreshold { Cpm = 0, Stepback = 3000 }],
        RewardedCPMThresholds = [new StepbackConfigThreshold { Cpm = 0, Stepback = 3000 }],
        IsUserLat = false,
        BannerLatRestrictedNetworks = [],
        InterstitialLatRestrictedNetworks = [],
        RewardedLatRestrictedNetworks = [],
    };

    private static string FirebaseValue(string key) => Platform.RemoteConfig.Default.GetString(key);

    private T ParseFloating<T>(string key, string tag) where T : INumberBase<T>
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

    /// <summary>The stepback settings of a reply; the defaults when it has none or anything in it fails.</summary>
    private void CacheStepbackConfig(StepbackReply? reply, bool forced)
    {
        if (reply == null)
        {
            CachedStepbackConfig = GetDefaultStepbackConfig();
            return;
        }
        try
        {
            bool lat = AnalyticsUser.UserData?.AdvertisingIdentifier == AdvertisingIdFetcher.AllZeroId;
            var config = new StepbackConfig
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
            CachedStepbackConfig = config;
            if (reply.Sampled) PreferenceStorage.Instance.SetInt(Constants.WasStepbackSamplingUser, 1);
        }
        catch (Exception)
        {
            // A malformed list or number in the reply keeps the defaults, silently.
            CachedStepbackConfig = GetDefaultStepbackConfig();
        }
    }

    private List<string> NetworkList(string key) =>
        JsonSerializer.Deserialize<List<string>>(GetStringValueWithOverride(key, key)) ?? throw new JsonException(key + " is null");

    private static List<StepbackConfigThreshold> Thresholds(IEnumerable<Quarn.Io.GameConfig.Proto.Stepback.V2.Resources.CPMThreshold> thresholds) =>
        thresholds.Select(t => new StepbackConfigThreshold
        {
            Cpm = t.Cpm.Length == 0 ? 0 : double.Parse(t.Cpm, NumberStyles.Float, CultureInfo.InvariantCulture),
            Stepback = t.Stepback,
        }).ToList();
}
