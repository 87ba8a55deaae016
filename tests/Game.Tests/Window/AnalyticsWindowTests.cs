extern alias leveltool;

using System.Diagnostics;
using System.Text.Json;
using TestSupport;
using Xunit;
using Xunit.Abstractions;
using Tool = leveltool::Velmora3D.Levels;

namespace Game.Tests.Window;

/// <summary>
/// Three levels played by clicks in the real window, with tools/LocalBackend as a process of its own for
/// the configuration and the tracker: the tracker's event file holds the start events and each level
/// event with its level id, a measured duration and the user properties.
/// </summary>
public sealed class AnalyticsWindowTests : IClassFixture<DisplayFixture>, IDisposable
{
    private const int Width = StageView.Width, Height = StageView.Height;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private const int FlightMs = 3000, NextStageMs = 3000, BetweenTapsMs = 1300;
    private static readonly (int X, int Y) PlaySpecial = (270, 630);

    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _output;
    private readonly string _data = TempFolder.Create();

    public AnalyticsWindowTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    public void Dispose() => TempFolder.Delete(_data);

    [WindowFact]
    public void ThreeLevels_ReachTheLocalTracker_WithTheirLevelIdsDurationsAndUserProperties()
    {
        var events = Path.Combine(_data, "tracker-events.jsonl");
        using var backend = BackendProcess.Start(events, out var address);
        // No ad fills: an interstitial between the levels would take the clicks this test plays with.
        var gameData = DisplayFixture.NoAds(Path.Combine(_data, "game"));
        using var game = _display.StartGame("--data-dir", gameData, "--window", $"{Width}x{Height}", "--seconds", "300",
            "--tracker", address, "--config-service", address);
        using var x = new X11(_display.Display);
        var window = x.WaitForGameWindow(game, Width, Height, Patience);
        var played = Stopwatch.StartNew();
        game.WaitForLine("On Level Started", Patience);
        Thread.Sleep(FlightMs);

        Solve(x, window, StageView.Shipped(0, 0));
        Thread.Sleep(NextStageMs);
        Solve(x, window, StageView.Shipped(10, 1));
        game.WaitForLine("GameManager => FinishLevel True", Patience, 1);
        game.WaitForLine("typeof(T) UI.SpecialLevelScreen", Patience);
        Thread.Sleep(2600);
        x.Click(window, PlaySpecial.X, PlaySpecial.Y);
        game.WaitForLine("On Level Started", Patience, 2);
        Thread.Sleep(FlightMs);
        Solve(x, window, StageView.Shipped(1001));
        game.WaitForLine("GameManager => FinishLevel True", Patience, 2);
        game.WaitForLine("On Level Started", Patience, 3);
        Thread.Sleep(FlightMs);
        Solve(x, window, StageView.Shipped(1, 0));
        Thread.Sleep(NextStageMs);
        Solve(x, window, StageView.Shipped(2, 1));
        game.WaitForLine("GameManager => FinishLevel True", Patience, 3);
        double playedSeconds = played.Elapsed.TotalSeconds;

        var tracked = WaitForEvents(events, e => e.GetProperty("Type").GetString() == "level_event", 3);
        var levels = tracked.Where(e => e.GetProperty("Type").GetString() == "level_event").ToList();
        _output.WriteLine(string.Join("\n", levels.Select(e => e.GetRawText())));
        // The packages' ids are the game's level order's; the special level between them is 1001.
        var ids = levels.Select(e => Data(e, "EventData")["level"]).ToList();
        Assert.Equal("1001", ids[1]);
        Assert.NotEqual(ids[0], ids[2]);
        Assert.All(ids, id => Assert.Matches("^[0-9]+$", id));
        Assert.Equal(["2", "2", "4"], levels.Select(e => Data(e, "EventData")["progress"]));
        Assert.Equal(["1", "1", "1"], levels.Select(e => Data(e, "EventData")["status"]));
        Assert.Equal(["1", "2", "3"], levels.Select(e => Data(e, "EventData")["play_count"]));
        var durations = levels.Select(e => double.Parse(Data(e, "EventData")["duration"], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.All(durations, d => Assert.InRange(d, 3, playedSeconds));
        Assert.InRange(durations.Sum(), 10, playedSeconds + 5);
        Assert.All(levels, e => Assert.True(Data(e, "EventData").ContainsKey("MoveCount")));

        var all = tracked;
        var userId = all[0].GetProperty("UserID").GetString();
        Assert.Matches("^[0-9a-f-]{36}$", userId);
        Assert.All(all, e => Assert.Equal(userId, e.GetProperty("UserID").GetString()));
        Assert.Contains(all, e => e.GetProperty("Type").GetString() == "first_open");
        var adId = File.ReadAllText(Path.Combine(gameData, "advertising-id")).Trim();
        foreach (var level in levels)
        {
            var props = Data(level, "UserProperties");
            Assert.Equal(17, props.Count);
            Assert.Equal(("1", adId, "0", "1"), (props["session_number"], props["advertising_id"], props["is_lat"], props["connection_state"]));
        }
        var own = string.Join('\n', game.Output.Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)));
        Assert.DoesNotContain("exception", own, StringComparison.OrdinalIgnoreCase);
    }

    private static Dictionary<string, string> Data(JsonElement e, string map) =>
        e.TryGetProperty(map, out var m) ? m.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "") : [];

    /// <summary>Reads the tracker's event file until enough matching events are in it.</summary>
    private static List<JsonElement> WaitForEvents(string file, Func<JsonElement, bool> match, int count)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            var events = File.Exists(file)
                ? File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").Clone()).ToList()
                : [];
            if (events.Count(match) >= count) return events;
            if (DateTime.UtcNow > until) throw new TimeoutException($"the tracker holds {events.Count(match)} of {count} events");
            Thread.Sleep(250);
        }
    }

    private static void Solve(X11 x, nuint window, StageView stage)
    {
        int id = int.Parse(Path.GetFileNameWithoutExtension(stage.File), System.Globalization.CultureInfo.InvariantCulture);
        foreach (var index in Tool.LevelTool.SolvingOrder(id, StageView.ContentDir))
        {
            x.Click(window, stage.Roll(stage.Stage.Carpets[index].Name));
            Thread.Sleep(BetweenTapsMs);
        }
    }
}
