namespace Engine;

public enum LogType { Error, Assert, Warning, Log, Exception }

/// <summary>What the console shows; the log file and the listeners get every line whatever it says.</summary>
public enum ConsoleLevel { Warning, Info }

/// <summary>The engine log: console, a log file in the data folder, and listeners (tests capture lines here).</summary>
public static class Debug
{
    public static event Action<string, string, LogType>? LogMessageReceived;

    private static readonly object Gate = new();
    private static StreamWriter? _file;
    public static bool WriteToConsole { get; set; } = true;
    /// <summary>Warnings and errors by default, so a player's console is not filled with the game's chatter.</summary>
    public static ConsoleLevel ConsoleLevel { get; set; } = ConsoleLevel.Warning;
    public static string? LogFilePath { get; private set; }

    public static void Log(object? message) => Write(LogType.Log, Format(message), "");
    /// <summary>An info line the console shows at every level: what a player or tester must see (where the data is).</summary>
    public static void LogNotice(object? message) => Write(LogType.Log, Format(message), "", shown: true);
    public static void LogWarning(object? message) => Write(LogType.Warning, Format(message), "");
    public static void LogError(object? message) => Write(LogType.Error, Format(message), "");
    public static void LogException(Exception exception) =>
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");

    internal static void OpenFile(string? path)
    {
        lock (Gate)
        {
            // Closing flushes what a full disk refused; that is lost, never a crash at quit.
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            _file = null;
            LogFilePath = path;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"log file {path} cannot be opened: {e.Message}");
            }
        }
    }

    internal static void CloseFile() => OpenFile(null);

    private static string Format(object? message) => message switch
    {
        null => "Null",
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };

    private static void Write(LogType type, string message, string stack, bool shown = false)
    {
        string prefix = type switch
        {
            LogType.Error or LogType.Assert => "error: ",
            LogType.Exception => "exception: ",
            LogType.Warning => "warning: ",
            _ => "",
        };
        lock (Gate)
        {
            // A line of work an earlier engine started has no engine left to go to.
            if (Runtime.IsStaleWork) return;
            try
            {
                if (WriteToConsole && (shown || type is not LogType.Log || ConsoleLevel == ConsoleLevel.Info))
                {
                    var w = type is LogType.Log ? Console.Out : Console.Error;
                    w.WriteLine(prefix + message);
                    if (stack.Length > 0) w.WriteLine(stack);
                }
            }
            catch (IOException)
            {
                // A console on a full disk or a closed pipe says nothing; the game goes on.
            }
            try
            {
                _file?.WriteLine($"{DateTime.UtcNow:O} {prefix}{message}");
                if (stack.Length > 0) _file?.WriteLine(stack);
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it.
            }
            // Under the gate, so no line of an engine's work reaches a listener after that engine ended.
            LogMessageReceived?.Invoke(message, stack, type);
        }
    }

    /// <summary>Runs the action while no line is being written.</summary>
    internal static void Exclusive(Action action)
    {
        lock (Gate) action();
    }
}
