using System.Globalization;

namespace Zarvo.Core;

/// <summary>How much the SDK writes; higher means more.</summary>
public enum LogLevel
{
    Error = 0,
    Warning = 1,
    Info = 2,
    Debug = 3,
}

/// <summary>
/// The SDK's log: lines "[LEVEL]Zarvo/tag: message" on the engine log, filtered by the current level.
/// The level is read at each call and checked before anything is formatted, so a suppressed line costs nothing.
/// </summary>
public sealed class Log : AutoSingleton<Log>
{
    private const string SdkName = "Zarvo";
    private const string LineFormat = "[{4}]{1}/{2}: {3}";

    private Log()
    {
    }

    /// <summary>The current level. Written on the main thread by the main object at start and by the configuration reply.</summary>
    public LogLevel Level { get; set; } = LogLevel.Error;

    /// <summary>Whether lines of the given level are written now.</summary>
    public bool IsEnabled(LogLevel level) => Level >= level;

    public void Debug<T>(T message, string tag)
    {
        if (Level > LogLevel.Info) Engine.Debug.Log(Format(tag, "DEBUG", message));
    }

    public void Info<T>(T message, string tag)
    {
        if (Level > LogLevel.Warning) Engine.Debug.Log(Format(tag, "INFO", message));
    }

    public void Warn<T>(T message, string tag)
    {
        if (Level > LogLevel.Error) Engine.Debug.LogWarning(Format(tag, "WARN", message));
    }

    public void Error<T>(T message, string tag)
    {
        if (Level >= LogLevel.Error) Engine.Debug.LogError(Format(tag, "ERROR", message));
    }

    public void Editor<T>(T message, string tag) => Engine.Debug.Log(Format(tag, "EDITOR", message));

    /// <summary>An exception entry, unformatted: an exception goes as it is, anything else as an exception carrying its text.</summary>
    public void Exception<T>(T message, string tag)
    {
        if (Level < LogLevel.Error) return;
        Engine.Debug.LogException(message as System.Exception ?? new System.Exception(Render(message)));
    }

    public void SetLogLevel(LogLevel level, bool force) => Level = level;

    public LogLevel GetLogLevel() => Level;

    /// <summary>The line for a message: the level word in brackets, the SDK name, a slash, the tag, a colon and the message.</summary>
    public static string Format<T>(string tag, string level, T message) =>
        string.Format(CultureInfo.InvariantCulture, LineFormat, DateTime.Now, SdkName, tag, Render(message), level);

    /// <summary>
    /// The level a run starts with: the one the configuration stored, when there is one, else the settings asset's.
    /// </summary>
    public static LogLevel LevelAtStart()
    {
        var storage = PreferenceStorage.Instance;
        return storage.HasKey(Constants.ConfigLogLevel)
            ? (LogLevel)storage.GetInt(Constants.ConfigLogLevel, 0)
            : Settings.Instance.LogLevel;
    }

    private static string Render<T>(T message) => message switch
    {
        null => "",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };
}
