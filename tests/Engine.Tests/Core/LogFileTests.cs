using TestSupport;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>
/// The log on a full disk (/dev/full refuses every write with "no space left"): lines are lost, the game is
/// not, and closing the file at quit never throws what it could not flush.
/// </summary>
public class LogFileTests
{
    [Fact]
    public void OnAFullDisk_WritingAndClosingTheLog_NeverThrow()
    {
        var folder = TempFolder.Create();
        var file = Path.Combine(folder, "player.log");
        File.CreateSymbolicLink(file, "/dev/full");
        var console = (Console.Out, Console.Error);
        var (was, level) = (Debug.WriteToConsole, Debug.ConsoleLevel);
        var full = new StreamWriter(new FileStream("/dev/full", FileMode.Open, FileAccess.Write)) { AutoFlush = true };
        try
        {
            Console.SetOut(full);
            Console.SetError(full);
            // Every line meets the full console too, the info lines included.
            (Debug.WriteToConsole, Debug.ConsoleLevel) = (true, ConsoleLevel.Info);
            Debug.OpenFile(file);
            for (int i = 0; i < 100; i++) Debug.Log(new string('x', 200));
            Debug.LogError("still here");
            Debug.CloseFile();
        }
        finally
        {
            Debug.CloseFile();
            Console.SetOut(console.Out);
            Console.SetError(console.Error);
            (Debug.WriteToConsole, Debug.ConsoleLevel) = (was, level);
            // What the full console holds cannot be flushed either.
            try { full.Dispose(); } catch (IOException) { }
            TempFolder.Delete(folder);
        }
    }
}
