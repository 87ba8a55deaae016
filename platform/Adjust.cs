using Engine;

namespace Platform;

public enum AdjustEnvironment { Sandbox, Production }

public enum AdjustLogLevel { Verbose, Debug, Info, Warn, Error, Assert, Suppress }

/// <summary>Where an install came from, as the attribution service reports it.</summary>
public sealed class AdjustAttribution
{
    public string? TrackerToken { get; init; }
    public string? TrackerName { get; init; }
    public string? Network { get; init; }
    public string? Campaign { get; init; }
    public string? Adgroup { get; init; }
    public string? Creative { get; init; }
    public string? ClickLabel { get; init; }
    public string? Adid { get; init; }
}

/// <summary>The answer to a session or event report.</summary>
public sealed class AdjustResponse
{
    public string? Message { get; init; }
    public string? Adid { get; init; }
    public string? EventToken { get; init; }
}

/// <summary>How the attribution SDK is started: token, environment and callbacks.</summary>
public sealed class AdjustConfig(string appToken, AdjustEnvironment environment, bool allowSuppressLogLevel)
{
    public string AppToken { get; } = appToken;
    public AdjustEnvironment Environment { get; } = environment;
    public bool AllowSuppressLogLevel { get; } = allowSuppressLogLevel;
    public AdjustLogLevel LogLevel { get; set; } = AdjustLogLevel.Info;
    public bool LaunchDeferredDeeplink { get; set; } = true;
    public bool EventBufferingEnabled { get; set; }
    public bool SendInBackground { get; set; }
    public bool HandleSkAdNetwork { get; set; } = true;
    public Action<AdjustResponse>? SessionSuccessDelegate { get; set; }
    public Action<AdjustResponse>? SessionFailureDelegate { get; set; }
    public Action<AdjustResponse>? EventSuccessDelegate { get; set; }
    public Action<AdjustResponse>? EventFailureDelegate { get; set; }
    public Action<AdjustAttribution>? AttributionChangedDelegate { get; set; }
}

/// <summary>
/// The stand-in for the attribution SDK (Adjust). After <see cref="Start"/> the session is reported at
/// once, the install's ad id is known after <see cref="AdIdDelay"/> s and the attribution arrives after
/// <see cref="AttributionDelay"/> s of real time; callbacks come on the main thread from the frame loop.
/// The ad id is made once per install and kept in the data folder. Everything "sent" goes to
/// logs/adjust.jsonl.
/// </summary>
public static partial class Adjust
{
    public const string LogFileName = "adjust.jsonl";
    public const string AdIdFileName = "adjust-adid";
    public const float AdIdDelay = 0.5f;
    public const float AttributionDelay = 1.0f;

    private static readonly List<(double At, Action Run)> Pending = new();
    private static AdjustConfig? _config;
    private static string? _adid;
    private static AdjustAttribution? _attribution;

    static Adjust() => Runtime.Resetting += () =>
    {
        Pending.Clear();
        _config = null;
        _adid = null;
        _attribution = null;
    };

    public static bool IsStarted => _config != null;

    public static void Start(AdjustConfig config)
    {
        if (_config != null)
        {
            Debug.LogWarning("Adjust => already started");
            return;
        }
        _config = config;
        AdjustObject.Ensure();
        JsonLines.Append(LogFileName, "start", [
            JsonLines.Field("app_token", config.AppToken),
            JsonLines.Field("environment", config.Environment.ToString().ToLowerInvariant()),
            JsonLines.Field("log_level", config.LogLevel.ToString()),
        ]);
        var id = InstallId.ReadOrCreate(Path.Combine(Application.PersistentDataPath, AdIdFileName), "N") ?? Guid.NewGuid().ToString("N");
        After(0f, () =>
        {
            JsonLines.Append(LogFileName, "session");
            config.SessionSuccessDelegate?.Invoke(new AdjustResponse { Message = "Session tracked", Adid = _adid });
        });
        After(AdIdDelay, () => _adid = id);
        After(AttributionDelay, () =>
        {
            _attribution = new AdjustAttribution { TrackerToken = "organic", TrackerName = "Organic", Network = "Organic", Adid = id };
            JsonLines.Append(LogFileName, "attribution", [JsonLines.Field("network", "Organic"), JsonLines.Field("adid", id)]);
            config.AttributionChangedDelegate?.Invoke(_attribution);
        });
    }

    /// <summary>The install's ad id; none until it is known. Throws when the SDK was never started.</summary>
    public static string? GetAdid() => _config != null ? _adid : throw new InvalidOperationException("Adjust has not been started");

    public static AdjustAttribution? GetAttribution() => _attribution;

    public static void TrackEvent(string eventToken)
    {
        JsonLines.Append(LogFileName, "event", [JsonLines.Field("event_token", eventToken), JsonLines.Field("started", _config != null)]);
        var config = _config;
        if (config != null)
            After(0f, () => config.EventSuccessDelegate?.Invoke(new AdjustResponse { Message = "Event tracked", EventToken = eventToken, Adid = _adid }));
    }

    private static void After(float seconds, Action run) => Pending.Add((Time.RealtimeSinceStartup + seconds, run));

    /// <summary>Delivers what is due; called each frame by the SDK's object.</summary>
    internal static void Deliver()
    {
        double now = Time.RealtimeSinceStartup;
        for (int i = 0; i < Pending.Count; i++)
        {
            if (Pending[i].At > now) continue;
            var run = Pending[i].Run;
            Pending.RemoveAt(i--);
            try
            {
                run();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}

/// <summary>The attribution SDK's own object: it drives the SDK's delayed answers on the frame loop.</summary>
public sealed class AdjustObject : MonoBehaviour
{
    private static AdjustObject? _live;

    static AdjustObject() => Runtime.Resetting += () => _live = null;

    internal static void Ensure()
    {
        if (_live.IsAlive()) return;
        var go = new GameObject("Adjust");
        go.AddComponent<AdjustObject>();
    }

    protected override void Awake()
    {
        if (_live.IsAlive() && !ReferenceEquals(_live, this)) return;
        _live = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Update()
    {
        if (ReferenceEquals(_live, this)) Adjust.Deliver();
    }
}
