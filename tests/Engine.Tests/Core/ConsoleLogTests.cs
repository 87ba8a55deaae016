/*
 * Sends the same six lines through Debug and raylib at two console levels and compares what
 * reaches the console, the log file and the engine's listeners. Only the console result depends on
 * the level, so it comes from the test data, while the other two expectations are fixed.
 */
using Raylib_cs;
using TestSupport;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>
/// The console shows warnings and errors (and the few notices a player needs) unless asked for more;
/// the log file and the listeners get every line at either level, the window library's own lines included.
/// </summary>
public class ConsoleLogTests
{
    /// <summary>
    /// Expected console lines are joined with '|'. At Warning both info lines drop out, but the
    /// notice stays and carries no prefix.
    /// </summary>
    [Theory]
    [InlineData(ConsoleLevel.Warning, "notice|warning: warn|error: fail|warning: raylib: library warning")]
    [InlineData(ConsoleLevel.Info, "info|notice|warning: warn|error: fail|raylib: library info|warning: raylib: library warning")]
    public void TheConsoleShowsItsLevel_TheFileKeepsEveryLine(ConsoleLevel level, string expected)
    {
        using var e = new TestEngine();
        var file = Path.Combine(e.DataPath, "logs", "test.log");
        var console = new StringWriter();
        var (output, error) = (Console.Out, Console.Error);
        var (writes, was) = (Debug.WriteToConsole, Debug.ConsoleLevel);
        try
        {
            // Both streams share one writer, so the order between normal and error lines can be
            // checked.
            Console.SetOut(console);
            Console.SetError(console);
            Debug.WriteToConsole = true;
            Debug.ConsoleLevel = level;
            Debug.OpenFile(file);
            Debug.Log("info");
            Debug.LogNotice("notice");
            Debug.LogWarning("warn");
            Debug.LogError("fail");
            Raylib.TraceLog(TraceLogLevel.Info, "library info");
            Raylib.TraceLog(TraceLogLevel.Warning, "library warning");
            // Closed before the asserts read the file back.
            Debug.CloseFile();
        }
        finally
        {
            // These settings are process-wide, so they are restored even when a call above throws.
            Console.SetOut(output);
            Console.SetError(error);
            (Debug.WriteToConsole, Debug.ConsoleLevel) = (writes, was);
        }

        Assert.Equal(expected.Split('|'), console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Each file line starts with a stamp, cut off at the first space; later spaces stay, as in
        // "warning: warn".
        Assert.Equal(["info", "notice", "warning: warn", "error: fail", "raylib: library info", "warning: raylib: library warning"],
            File.ReadAllLines(file).Select(l => l[(l.IndexOf(' ') + 1)..]));
        // Listeners get the severity as a LogType, so the message has no "warning: " prefix.
        Assert.Equal([(LogType.Log, "raylib: library info"), (LogType.Warning, "raylib: library warning")], e.Log.Lines.Where(l => l.Message.StartsWith("raylib: ")));
    }
}
