using Grpc.Core.Interceptors;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Quarn.Io.GameConfig.Proto.Config.V6.Resources;
using Zarvo.Analytics;
using Zarvo.Core;

namespace Zarvo.Config;

/// <summary>
/// The SDK's remote configuration: text values by key with built-in defaults, overwritten by the backend's
/// reply and read through typed getters; some keys can be overridden from Firebase Remote Config. It also
/// keeps the parts of the last reply that other components read, and raises <see cref="GameConfigFetched"/>
/// once at the end of every fetch. A face over two parts: the values (<see cref="ConfigValues"/>, no I/O)
/// and the backend client (<see cref="GameConfigGRPCClient"/>: channel, retry, cancellation). Used on the
/// main thread. Disposing it (a new engine does) cancels the retries still running and closes the channel.
/// </summary>
public sealed partial class ZarvoGameConfig : AutoSingleton<ZarvoGameConfig>, IDisposable
{
    private readonly TimeProvider _time;
    private readonly GameConfigGRPCClient _grpcClient;
    private readonly ConfigValues _values = new();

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

    public StepbackConfig? CachedStepbackConfig => _values.CachedStepbackConfig;

    public List<Threshold>? CachedFenloThresholds => _values.CachedFenloThresholds;

    public Optin? CachedOptinConfig => _values.CachedOptinConfig;

    public ConsentResponse? CachedGDPRConsentResponse => _values.CachedGDPRConsentResponse;

    /// <summary>Set once any fetch has ended.</summary>
    public bool GameConfigInitialized => _values.GameConfigInitialized;

    /// <summary>Where the user record comes from; the analytics facade plugs itself in here.</summary>
    public IAnalyticsUserSource AnalyticsUser { get; set; } = new StoredAnalyticsUser();

    /// <summary>Called when a forcing reply turns the debug console on; the game's console plugs itself in here.</summary>
    public Action? DebugConsoleEnabler { get; set; }

    internal IReadOnlyDictionary<string, string>? Defaults => _values.Defaults;

    /// <summary>Enters the defaults and opens the backend channel of the held settings; called once by the main object at start.</summary>
    public void Init() => Init(Settings.Instance);

    /// <summary>Enters the defaults and opens the channel to the settings' configuration backend, with a circuit breaker of its own.</summary>
    public void Init(Settings settings)
    {
        _values.Start();
        _grpcClient.Init(settings.ConfigServiceAddress);
    }

    public void Dispose() => _grpcClient.Dispose();

    public string GetValue(string key) => _values.GetValue(key);

    public string GetStringValue(string key) => _values.GetValue(key);

    /// <summary>The value as an integer; -1 when it is empty or not an integer.</summary>
    public int GetIntValue(string key) => _values.GetIntValue(key);

    /// <summary>True exactly when the value is the integer 1.</summary>
    public bool GetBoolValue(string key) => _values.GetBoolValue(key);

    public double GetDoubleValue(string key) => _values.ParseFloating<double>(key, "GetDoubleValue");

    public float GetFloatValue(string key) => _values.ParseFloating<float>(key, "GetFloatValue");

    public T? GetJsonObject<T>(string key) where T : class => _values.GetJsonObject<T>(key);

    /// <summary>Whether Firebase Remote Config holds a non-empty activated value for the key.</summary>
    public bool HasOverride(string firebaseKey) => _values.HasOverride(firebaseKey);

    public int GetIntValueWithOverride(string sdkKey, string firebaseKey) => _values.GetIntValueWithOverride(sdkKey, firebaseKey);

    public string GetStringValueWithOverride(string sdkKey, string firebaseKey) => _values.GetStringValueWithOverride(sdkKey, firebaseKey);

    /// <summary>Whether Firebase sets a stepback configuration id ("sb") other than -1.</summary>
    public bool HasStepbackRemoteConfigOverride() => _values.HasStepbackRemoteConfigOverride();

    public Dictionary<string, string>? GetRemoteData() => _values.Remote;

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
}
