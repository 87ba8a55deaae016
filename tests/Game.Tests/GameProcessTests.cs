extern alias leveltool;

using System.Diagnostics;
using System.Text.Json;
using Game.Tests.Window;
using TestSupport;
using Tool = leveltool::Velmora3D.Levels;
using Xunit;

namespace Game.Tests;

/// <summary>
/// The game as a process: where it cannot run, each time one line on stderr and a non-zero exit, never a
/// crash; headless runs that meet the wall clock or a full disk. None of these needs a display, so they run
/// everywhere.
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
    [InlineData("LayoutWindowDriver.dll", null, "DISPLAY is not set")]
    public void WithoutADisplay_OneLineAndExit1(string program, string? display, string reason)
    {
        var data = TempFolder.Create();
        string[] args = program == GameProcess.Game ? ["--data-dir", data, "--seconds", "1"]
            : program switch
            {
                "AdWindowDriver.dll" => [data, Path.Combine(data, "shots")],
                "LayoutWindowDriver.dll" => [data, Path.Combine(data, "shots"), "hud", "none"],
                _ => [data, Path.Combine(data, "shots"), "no"],
            };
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
        using (var first = GameProcess.StartGame(GameProcess.StartInfo(GameProcess.Game, ["--data-dir", data, "--headless", "--seconds", "100000"])))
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

    /// <summary>
    /// A plain run's console holds only what a player needs (where the data is, warnings and errors); the log
    /// file keeps every line, the game's and the framework's info lines and the window library's included.
    /// </summary>
    [Fact]
    public void APlainRun_ShowsOnlyWarningsAtTheConsole_AndLogsEveryLineToTheFile()
    {
        var data = TempFolder.Create();
        var (code, output) = Run(GameProcess.Game, psi =>
        {
            // As a player starts it: without the tests' --console-log info.
            int at = psi.ArgumentList.IndexOf("--console-log");
            psi.ArgumentList.RemoveAt(at);
            psi.ArgumentList.RemoveAt(at);
        }, "--data-dir", data, "--headless", "--seconds", "4");
        Assert.True(code == 0, output);
        var starting = $"Velmora3D 1.0.0 starting, data in {data}";
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(starting, lines);
        Assert.All(lines, l => Assert.True(l == starting || l.StartsWith("warning: ", StringComparison.Ordinal), l));
        var log = File.ReadAllText(Path.Combine(data, "logs", "player.log"));
        foreach (var line in new[] { starting, "On Level Started", "typeof(T) UI.InGameScreen", "_activePopupStack.Any<T>() False", "raylib: WAVE: Data loaded successfully" })
            Assert.Contains(line, log);
        TempFolder.Delete(data);
    }

    /// <summary>
    /// A headless run sees what a player sees: the Remote Config fetch takes real time (here half a second) and
    /// its values ("PackageSize" 1) are applied, because the loading scene's wait is not spent in frames faster
    /// than the wall clock. Solving the first stage alone then ends the first level.
    /// </summary>
    [Fact]
    public void AHeadlessRun_AppliesTheRemoteValues_OfAFetchThatTakesRealTime()
    {
        var data = DisplayFixture.NoAds(TempFolder.Create());
        var shipped = JsonDocument.Parse(File.ReadAllText(Path.Combine(StageView.ContentDir, "remote-config.json")));
        var values = shipped.RootElement.GetProperty("values").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
        values["PackageSize"] = "1";
        var config = Path.Combine(data, "slow-remote-config.json");
        File.WriteAllText(config, JsonSerializer.Serialize(new { values, latencyMs = 500 }));

        var stage = StageView.Shipped(0);
        var taps = Tool.LevelTool.SolvingOrder(0, StageView.ContentDir)
            .SelectMany((index, n) => new[] { "--tap", StageView.Tap(4.5f + 1.5f * n, stage.Roll(stage.Stage.Carpets[index].Name)) });
        // The game ends before its folder is removed: it writes there until it does.
        using (var game = GameProcess.StartGame(GameProcess.StartInfo(GameProcess.Game, ["--data-dir", data, "--headless", "--seconds", "30", "--remote-config", config, "--taps-from", "On Level Started", .. taps])))
            game.WaitForLine("GameManager => FinishLevel True", Timeout);
        TempFolder.Delete(data);
    }

    /// <summary>
    /// A disk that fills after the first package was won and saved: the next run's console, log file and first
    /// preference save all meet "no space left on device" (/dev/full). It plays and quits with exit 0, and the
    /// progress saved before the disk filled is what the store holds.
    /// </summary>
    [Fact]
    public void OnAFullDisk_TheGameQuitsWithExit0_AndKeepsWhatWasSavedBefore()
    {
        var data = DisplayFixture.NoAds(TempFolder.Create());
        var taps = new List<string>();
        float at = 4.5f;
        foreach (var (id, index) in new[] { (0, 0), (10, 1) })
        {
            var stage = StageView.Shipped(id, index);
            foreach (var carpet in Tool.LevelTool.SolvingOrder(id, StageView.ContentDir))
            {
                taps.AddRange(["--tap", StageView.Tap(at, stage.Roll(stage.Stage.Carpets[carpet].Name))]);
                at += 1.5f;
            }
            at += 3f;
        }
        using (var first = GameProcess.StartGame(GameProcess.StartInfo(GameProcess.Game, ["--data-dir", data, "--headless", "--seconds", "30", "--taps-from", "On Level Started", .. taps])))
            first.WaitForLine("GameManager => FinishLevel True", Timeout);
        var prefs = Path.Combine(data, "prefs.json");
        Assert.True(SpinWait.SpinUntil(() => PlayerLevel(prefs) == 2, Timeout), "the won package was not saved");

        var log = Path.Combine(data, "logs", "player.log");
        File.Delete(log);
        File.CreateSymbolicLink(log, "/dev/full");
        File.CreateSymbolicLink(prefs + ".tmp", "/dev/full");
        var psi = GameProcess.StartInfo(GameProcess.Game, ["--data-dir", data, "--headless", "--seconds", "5"]);
        // The console goes to /dev/full as well: every line the game writes fails.
        var full = new ProcessStartInfo("sh") { UseShellExecute = false, WorkingDirectory = psi.WorkingDirectory };
        foreach (var a in new[] { "-c", "exec \"$0\" \"$@\" >/dev/full 2>/dev/full", psi.FileName }.Concat(psi.ArgumentList)) full.ArgumentList.Add(a);
        foreach (var (key, value) in psi.Environment) full.Environment[key] = value;
        using (var second = Process.Start(full)!)
        {
            Assert.True(second.WaitForExit(Timeout), "the game did not exit");
            Assert.Equal(0, second.ExitCode);
        }
        Assert.Equal(2, PlayerLevel(prefs));
        Assert.False(File.Exists(prefs + ".tmp"));
        TempFolder.Delete(data);
    }

    private static int? PlayerLevel(string prefs)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
            return doc.RootElement.GetProperty("int").GetProperty("PlayerLevel").GetInt32();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException) { return null; }
    }

    private static (int ExitCode, string Output) Run(string program, Action<ProcessStartInfo>? adjust, params string[] args)
    {
        var psi = GameProcess.StartInfo(program, args);
        adjust?.Invoke(psi);
        return GameProcess.Run(psi, Timeout);
    }
}
