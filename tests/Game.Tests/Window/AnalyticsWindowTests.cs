using System.Diagnostics;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// Three levels played by clicks in the real window, with tools/LocalBackend as a process of its own for
/// the configuration and the tracker: the tracker's event file holds the start events and each level
/// event with its level id, a measured duration and the user properties.
/// </summary>
public sealed class AnalyticsWindowTests(DisplayFixture display, ITestOutputHelper output) : WindowTest(display, output)
{
    // The first stage's camera flight takes 2.5 s; a later stage opens 1 s after the last one is solved and flies 1 s.
    private const double Flight = 3, NextStage = 3;

    [WindowFact]
    public void ThreeLevels_ReachTheLocalTracker_WithTheirLevelIdsDurationsAndUserProperties() => Run(() =>
    {
        using var backend = BackendProcess.Start(Sub("backend"));
        // No ad fills: an interstitial between the levels would take the clicks this test plays with.
        var gameData = DisplayFixture.NoAds(Sub("game"));
        using var window = Open("--data-dir", gameData, "--seconds", "300", "--tracker", backend.Address, "--config-service", backend.Address);
        var game = window.Game;
        // Real time bounds the game's: its clock steps a 60th of a second a frame, and it draws no more than 60 a second.
        var played = Stopwatch.StartNew();
        game.WaitForLine("On Level Started", Patience);
        window.Settle(Flight);

        Solve(window, StageView.Shipped(0, 0));
        window.Settle(NextStage);
        Solve(window, StageView.Shipped(10, 1));
        game.WaitForLine("GameManager => FinishLevel True", Patience, 1);
        game.WaitForLine("typeof(T) UI.SpecialLevelScreen", Patience);
        window.Settle(2.6);
        window.Click(PlaySpecial);
        game.WaitForLine("On Level Started", Patience, 2);
        window.Settle(Flight);
        Solve(window, StageView.Shipped(1001));
        game.WaitForLine("GameManager => FinishLevel True", Patience, 2);
        game.WaitForLine("On Level Started", Patience, 3);
        window.Settle(Flight);
        Solve(window, StageView.Shipped(1, 0));
        window.Settle(NextStage);
        Solve(window, StageView.Shipped(2, 1));
        game.WaitForLine("GameManager => FinishLevel True", Patience, 3);
        double playedSeconds = played.Elapsed.TotalSeconds;

        var tracked = backend.WaitForEvents("level_event", 3, Patience);
        var levels = tracked.Where(e => BackendProcess.EventType(e) == "level_event").ToList();
        Note(string.Join("\n", levels.Select(e => e.GetRawText())));
        // The packages' ids are the game's level order's; the special level between them is 1001.
        var ids = levels.Select(e => Data(e)["level"]).ToList();
        Assert.Equal("1001", ids[1]);
        Assert.NotEqual(ids[0], ids[2]);
        Assert.All(ids, id => Assert.Matches("^[0-9]+$", id));
        Assert.Equal(["2", "2", "4"], levels.Select(e => Data(e)["progress"]));
        Assert.Equal(["1", "1", "1"], levels.Select(e => Data(e)["status"]));
        Assert.Equal(["1", "2", "3"], levels.Select(e => Data(e)["play_count"]));
        var durations = levels.Select(e => double.Parse(Data(e)["duration"], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.All(durations, d => Assert.InRange(d, 3, playedSeconds));
        Assert.InRange(durations.Sum(), 10, playedSeconds + 5);
        Assert.All(levels, e => Assert.True(Data(e).ContainsKey("MoveCount")));

        var all = tracked;
        var userId = all[0].GetProperty("UserID").GetString();
        Assert.Matches("^[0-9a-f-]{36}$", userId);
        Assert.All(all, e => Assert.Equal(userId, e.GetProperty("UserID").GetString()));
        Assert.Contains(all, e => BackendProcess.EventType(e) == "first_open");
        var adId = File.ReadAllText(Path.Combine(gameData, "advertising-id")).Trim();
        foreach (var level in levels)
        {
            var props = BackendProcess.Map(level, "UserProperties");
            Assert.Equal(17, props.Count);
            Assert.Equal(("1", adId, "0", "1"), (props["session_number"], props["advertising_id"], props["is_lat"], props["connection_state"]));
        }
        Assert.DoesNotContain("exception", game.OwnOutput, StringComparison.OrdinalIgnoreCase);
    });

    private static Dictionary<string, string> Data(JsonElement e) => BackendProcess.Map(e, "EventData");
}
