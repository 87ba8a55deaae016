using System.Diagnostics;
using Game.Tests.Window;
using TestSupport;
using Xunit;

namespace Game.Tests;

/// <summary>
/// The game as a process, where it cannot run: each time one line on stderr and a non-zero exit, never a
/// crash. None of these needs a display, so they run everywhere.
/// </summary>
public class GameProcessTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The window library would crash on its first call without a display; the game looks first, and so do
    /// the window drivers, which have no headless mode to suggest.
    /// </summary>
    [Theory]
    [InlineData(GameProcess.Game, null, "DISPLAY is not set")]
    [InlineData(GameProcess.Game, ":987", "the display \":987\" cannot be opened")]
    [InlineData("AdWindowDriver.dll", null, "DISPLAY is not set")]
    [InlineData("PromptWindowDriver.dll", ":987", "the display \":987\" cannot be opened")]
    public void WithoutADisplay_OneLineAndExit1(string program, string? display, string reason)
    {
        var data = TempFolder.Create();
        string[] args = program == GameProcess.Game ? ["--data-dir", data, "--seconds", "1"]
            : program == "AdWindowDriver.dll" ? [data, Path.Combine(data, "shots")] : [data, Path.Combine(data, "shots"), "no"];
        var (code, output) = Run(program, psi => psi.Environment["DISPLAY"] = display, args);
        var expected = program == GameProcess.Game
            ? $"velmora3d: there is no display to open the window on ({reason}); run under a display or with --headless"
            : $"{Path.GetFileNameWithoutExtension(program)}: there is no display to open the window on ({reason}); run it under a display";
        Assert.Equal(expected, output.Trim());
        Assert.Equal(1, code);
        TempFolder.Delete(data);
    }

    [Theory]
    [InlineData("file", "cannot be made")]
    [InlineData("under a file", "cannot be made")]
    [InlineData("relative home", "is not an absolute path")]
    public void AnUnusableDataFolder_OneLineAskingForDataDir(string kind, string problem)
    {
        var root = TempFolder.Create();
        var file = Path.Combine(root, "afile");
        File.WriteAllText(file, "");
        string[] args = kind switch
        {
            "file" => ["--data-dir", file],
            "under a file" => ["--data-dir", Path.Combine(file, "data")],
            _ => [],
        };
        var (code, output) = Run(GameProcess.Game, psi =>
        {
            psi.Environment["HOME"] = "relative/home";
            psi.Environment.Remove("XDG_DATA_HOME");
        }, [.. args, "--headless", "--seconds", "0.1"]);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("velmora3d: the data folder ", line);
        Assert.Contains(problem, line);
        Assert.EndsWith("with --data-dir DIR", line);
        Assert.Equal(1, code);
        Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, "relative")));
        TempFolder.Delete(root);
    }

    /// <summary>
    /// Two games on one folder would each save their own store over the other's progress and write over
    /// each other's log lines: the second one is turned away while the first runs, and is let in after.
    /// </summary>
    [Fact]
    public void TwoGamesOnOneFolder_TheSecondSaysSoAndExits()
    {
        var data = TempFolder.Create();
        using (var first = GameProcess.Start(GameProcess.StartInfo(GameProcess.Game, ["--data-dir", data, "--headless", "--seconds", "100000"])))
        {
            first.WaitForLine("On Level Started", Timeout);
            var (code, output) = Run(GameProcess.Game, null, "--data-dir", data, "--headless", "--seconds", "0.1");
            Assert.Equal($"velmora3d: another game is running on the data folder \"{data}\"; close it first, or give this one another folder with --data-dir DIR", output.Trim());
            Assert.Equal(1, code);
            Assert.True(first.HasLine("On Level Started"));
        }
        var log = File.ReadAllLines(Path.Combine(data, "logs", "player.log"));
        Assert.Single(log, l => l.Contains("starting, data in"));

        var after = Run(GameProcess.Game, null, "--data-dir", data, "--headless", "--seconds", "0.1");
        Assert.True(after.ExitCode == 0, after.Output);
        TempFolder.Delete(data);
    }

    private static (int ExitCode, string Output) Run(string program, Action<ProcessStartInfo>? adjust, params string[] args)
    {
        var psi = GameProcess.StartInfo(program, args);
        adjust?.Invoke(psi);
        return GameProcess.Run(psi, Timeout);
    }
}
