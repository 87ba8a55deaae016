using Engine;

namespace Platform;

/// <summary>
/// The stand-in for the Facebook SDK's app events: initialisation completes on the next frame, and every
/// activation and app event is written to logs/facebook.jsonl.
/// </summary>
public static partial class AppEvents
{
    public const string LogFileName = "facebook.jsonl";

    static AppEvents() => Runtime.Resetting += () =>
    {
        IsInitialized = false;
        LimitEventUsage = false;
    };

    public static bool IsInitialized { get; private set; }

    /// <summary>Whether the SDK limits the use of app events for ads targeting.</summary>
    public static bool LimitEventUsage { get; set; }

    /// <summary>Initialises the SDK; the completion runs on the main thread once it is initialised.</summary>
    public static void Init(Action? onInitComplete)
    {
        MainThread.Post(() =>
        {
            IsInitialized = true;
            JsonLines.Append(LogFileName, "init", [JsonLines.Field("limit_event_usage", LimitEventUsage)]);
            onInitComplete?.Invoke();
        });
    }

    /// <summary>Reports that the app became active.</summary>
    public static void ActivateApp() => JsonLines.Append(LogFileName, "activate_app");

    public static void LogAppEvent(string name, float? valueToSum = null) =>
        JsonLines.Append(LogFileName, "app_event", [JsonLines.Field("name", name), JsonLines.Field("value_to_sum", valueToSum)]);
}
