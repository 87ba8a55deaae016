using System.Globalization;
using Engine;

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
/// The SDK's log: lines "[LEVEL]Zarvo/tag: message", filtered by the current level and handed to the
/// <see cref="Sink"/> (the engine log unless replaced). The level is read at each call and checked before
/// anything is formatted, so a suppressed line costs nothing. A message is always one line: a line break
/// in it (a backend's text, a file's, a failure's message) becomes a blank, so outside text cannot forge
/// lines of its own.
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

    /// <summary>Where the lines go; the engine log until replaced. A new engine's log starts with the engine log again.</summary>
    public ILogSink Sink { get; set; } = EngineLogSink.Instance;

    /// <summary>Whether lines of the given level are written now.</summary>
    public bool IsEnabled(LogLevel level) => Level >= level;

    public void Debug<T>(T message, string tag)
    {
        if (Level > LogLevel.Info) Write(LogKind.Debug, tag, message);
    }

    public void Info<T>(T message, string tag)
    {
        if (Level > LogLevel.Warning) Write(LogKind.Info, tag, message);
    }

    public void Warn<T>(T message, string tag)
    {
        if (Level > LogLevel.Error) Write(LogKind.Warn, tag, message);
    }

    public void Error<T>(T message, string tag)
    {
        if (Level >= LogLevel.Error) Write(LogKind.Error, tag, message);
    }

    public void Editor<T>(T message, string tag) => Write(LogKind.Editor, tag, message);

    /// <summary>An exception entry, unformatted: an exception goes as it is, anything else as an exception carrying its text.</summary>
    public void Exception<T>(T message, string tag)
    {
        if (Level < LogLevel.Error) return;
        var exception = message as System.Exception ?? new System.Exception(Render(message));
        Emit(new LogRecord(LogKind.Exception, tag, exception.Message, exception));
    }

    public void SetLogLevel(LogLevel level, bool force) => Level = level;

    public LogLevel GetLogLevel() => Level;

    /// <summary>The line for a message: the level word in brackets, the SDK name, a slash, the tag, a colon and the message.</summary>
    public static string Format<T>(string tag, string level, T message) =>
        string.Format(CultureInfo.InvariantCulture, LineFormat, DateTime.Now, SdkName, tag, Render(message), level);

    /// <summary>
    /// The level a run starts with: the one the configuration stored, when there is one, else the settings'.
    /// </summary>
    public static LogLevel LevelAtStart(Settings? settings = null)
    {
        var storage = PreferenceStorage.Instance;
        return storage.HasKey(Constants.ConfigLogLevel)
            ? (LogLevel)storage.GetInt(Constants.ConfigLogLevel, 0)
            : (settings ?? Settings.Instance).LogLevel;
    }

    private void Write<T>(LogKind kind, string tag, T message) =>
        Emit(new LogRecord(kind, tag, Render(message).ReplaceLineEndings(" ")));

    private void Emit(in LogRecord record)
    {
        // Work an ended engine started reaches no later engine's sink.
        if (Runtime.IsStaleWork) return;
        Sink.Write(record);
    }

    private static string Render<T>(T message) => message switch
    {
        null => "",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };
}

/// <summary>What an SDK log line is: its level word, or an exception entry.</summary>
public enum LogKind
{
    Debug,
    Info,
    Warn,
    Error,
    Editor,
    Exception,
}

/// <summary>
/// One SDK log line as a sink receives it: the kind, the tag (the writing operation's name) and the message,
/// already one line. An exception entry carries its exception and has no formatted line.
/// </summary>
public readonly record struct LogRecord(LogKind Kind, string Tag, string Message, System.Exception? Exception = null)
{
    /// <summary>The level word in the line: "DEBUG", "INFO", "WARN", "ERROR" or "EDITOR"; none for an exception entry.</summary>
    public string Word => Kind switch
    {
        LogKind.Debug => "DEBUG",
        LogKind.Info => "INFO",
        LogKind.Warn => "WARN",
        LogKind.Error => "ERROR",
        LogKind.Editor => "EDITOR",
        _ => "",
    };

    /// <summary>The line as written, "[LEVEL]Zarvo/tag: message".</summary>
    public string Line => Log.Format(Tag, Word, Message);
}

/// <summary>Where the SDK's log lines go. Called from the main thread and from the pool threads of backend retries.</summary>
public interface ILogSink
{
    void Write(in LogRecord record);
}

/// <summary>The engine log: debug, info and editor lines as info, warnings, errors, and exception entries as they are.</summary>
public sealed class EngineLogSink : ILogSink
{
    public static readonly EngineLogSink Instance = new();

    private EngineLogSink()
    {
    }

    public void Write(in LogRecord record)
    {
        switch (record.Kind)
        {
            case LogKind.Warn:
                Engine.Debug.LogWarning(record.Line);
                break;
            case LogKind.Error:
                Engine.Debug.LogError(record.Line);
                break;
            case LogKind.Exception:
                Engine.Debug.LogException(record.Exception!);
                break;
            default:
                Engine.Debug.Log(record.Line);
                break;
        }
    }
}
