using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// Five levels played by clicks in the real window, against tools/LocalBackend as a process of its own
/// and the ad simulator at full fill: an interstitial between levels, a loss bought back with "Keep
/// rolling", a rewarded hint, No Ads bought in the local store's dialog (then no interstitial or banner,
/// and still none after a restart), and the debug console on F1. Each is photographed into the test
/// output's "window-shots" folder; the tracker's event file holds the level events and the milestone.
/// </summary>
public sealed class ServicesWindowTests : IClassFixture<DisplayFixture>, IDisposable
{
    private const int Width = StageView.Width, Height = StageView.Height;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private const int FlightMs = 3000, BetweenTapsMs = 1100;
    private const double InterstitialSeconds = 2, RewardedSeconds = 3;

    // Screen points (the canvas is 1080 x 1920 units at half scale).
    private static readonly (int X, int Y) AdClose = (495, 45);
    private static readonly (int X, int Y) KeepRolling = (270, 600);
    // The hint button sits above the banner (75 pixels here), 45 pixels higher than without one.
    private static readonly (int X, int Y) RewardedHint = (455, 810);
    private static readonly (int X, int Y) NoAds = (472, 168);
    private static readonly (int X, int Y) Buy = (270, 805);
    private static readonly (int X, int Y) HintFace = (420, 815);
    private static readonly (int X, int Y) Decline = (290, 870);
    private static readonly (int X, int Y) BannerButton = (410, 940);
    private const char F1 = (char)0xFFBE;

    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _output;
    private readonly string _data = TempFolder.Create();
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "window-shots");
    private readonly StageView _view;

    public ServicesWindowTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
        Directory.CreateDirectory(_shots);
        _view = new StageView(StageView.Cross(), _data);
    }

    public void Dispose() => TempFolder.Delete(_data);

    [Fact]
    public void FiveLevels_WithInterstitialsRewardsNoAdsAndTheDebugConsole_AgainstTheLocalBackend()
    {
        var events = Path.Combine(_data, "tracker-events.jsonl");
        using var backend = BackendProcess.Start(events, out var address, "--answers", WriteAnswers());
        var gameData = Path.Combine(_data, "game");
        Seed(gameData);
        string[] args = ["--data-dir", gameData, "--stage-file", _view.File, "--window", $"{Width}x{Height}", "--seconds", "300",
            "--tracker", address, "--config-service", address, "--segment-service", address, "--debug-console"];

        using (var game = _display.StartGame(args))
        using (var x = new X11(_display.Display))
        {
            var window = x.WaitForGameWindow(game, Width, Height, Patience);
            int started = 1, won = 0;
            game.WaitForLine("On Level Started", Patience, started);
            Thread.Sleep(FlightMs);
            var first = Shoot(x, window, "1-level-with-banner");
            Assert.True(IsBannerButton(first[BannerButton.X, BannerButton.Y]), "the banner at the bottom");

            // Level 1 won: the win screen closes, and an interstitial comes between the levels.
            Win(x, window, game, ++won);
            WatchInterstitial(x, window, game, "2-interstitial", 1);
            game.WaitForLine("On Level Started", Patience, ++started);
            Thread.Sleep(FlightMs);

            // Level 2 lost by the wrong order, bought back with "Keep rolling": the same board, a fresh budget.
            x.Click(window, _view.Roll("Q"));
            Thread.Sleep(BetweenTapsMs);
            x.Click(window, _view.Roll("P"));
            Thread.Sleep(BetweenTapsMs);
            x.Click(window, _view.Point("Q", Vector3.Zero));
            game.WaitForLine("GameManager => FinishLevel False", Patience);
            game.WaitForLine("typeof(T) UI.LoseScreen", Patience);
            Thread.Sleep(1500);
            Shoot(x, window, "3-lose");
            x.Click(window, KeepRolling.X, KeepRolling.Y);
            WatchRewarded(x, window, "4-rewarded-continue");
            game.WaitForLine("AnalyticsController => one_rewarded_watched_event", Patience);
            Thread.Sleep(1000);
            Shoot(x, window, "5-continued");
            // The same board with a fresh budget of three: the wrongly laid carpet back, then the right order wins the level that was lost, with no reload.
            x.Click(window, _view.Point("Q", Vector3.Zero));
            Thread.Sleep(BetweenTapsMs);
            Win(x, window, game, ++won);
            Assert.Equal(started, game.CountLines("On Level Started"));
            WatchInterstitial(x, window, game, "6-interstitial-after-continue", 2);
            game.WaitForLine("On Level Started", Patience, ++started);
            Thread.Sleep(FlightMs);

            // Level 3: no hints left, so the hint button plays a rewarded video and grants three.
            Shoot(x, window, "7-rewarded-hint-button");
            x.Click(window, RewardedHint.X, RewardedHint.Y);
            WatchRewarded(x, window, "8-rewarded-hint");
            Thread.Sleep(1000);
            var granted = Shoot(x, window, "9-hints-granted");
            Assert.True(IsGreen(granted[HintFace.X, HintFace.Y]), $"the green use-hint button {granted[HintFace.X, HintFace.Y]}");
            Win(x, window, game, ++won);
            WatchInterstitial(x, window, game, "10-interstitial", 3);
            game.WaitForLine("On Level Started", Patience, ++started);
            Thread.Sleep(FlightMs);

            // Level 4: No Ads bought in the store's dialog; the banner goes, and no interstitial follows the level.
            x.Click(window, NoAds.X, NoAds.Y);
            Thread.Sleep(800);
            var dialog = Shoot(x, window, "11-store-dialog");
            Assert.True(IsGreen(dialog[Buy.X, Buy.Y]), $"the Buy button {dialog[Buy.X, Buy.Y]}");
            // The whole sheet is over the banner: its lowest button is not covered.
            var decline = dialog[Decline.X, Decline.Y];
            Assert.True(decline.R > decline.B + 12, $"the Decline button {decline}");
            x.Click(window, Buy.X, Buy.Y);
            game.WaitForLine("PurchaseController => SUCCESS. Product: 'velmora_noads'", Patience);
            Thread.Sleep(800);
            var bought = Shoot(x, window, "12-no-ads-bought");
            Assert.False(IsBannerButton(bought[BannerButton.X, BannerButton.Y]), "no banner after No Ads");
            Win(x, window, game, ++won);
            game.WaitForLine("On Level Started", Patience, ++started);
            Thread.Sleep(FlightMs);
            Assert.False(game.HasLine("AnalyticsController => inter_count: 4"));
            Shoot(x, window, "13-next-level-without-ads");
            WaitForEvents(events, "level_event", 5);
        }

        // A restart: the player is still ad-free. Level 5 has no banner and no interstitial after it; F1 opens the console.
        using (var game = _display.StartGame(args))
        using (var x = new X11(_display.Display))
        {
            var window = x.WaitForGameWindow(game, Width, Height, Patience);
            game.WaitForLine("On Level Started", Patience);
            Thread.Sleep(FlightMs);
            var again = Shoot(x, window, "14-restart-without-banner");
            Assert.False(IsBannerButton(again[BannerButton.X, BannerButton.Y]), "no banner after a restart");
            Win(x, window, game, 1);
            game.WaitForLine("On Level Started", Patience, 2);
            Thread.Sleep(1000);
            Assert.False(game.HasLine("AnalyticsController => inter_count"));
            x.Key(F1, true);
            Thread.Sleep(150);
            x.Key(F1, false);
            Thread.Sleep(800);
            Shoot(x, window, "15-debug-console");
            Assert.DoesNotContain("exception", Own(game), StringComparison.OrdinalIgnoreCase);
        }

        var tracked = WaitForEvents(events, "level_event", 6);
        var levels = tracked.Where(e => Type(e) == "level_event").Select(e => Data(e)).ToList();
        _output.WriteLine(string.Join("\n", levels.Select(l => string.Join(", ", l.Select(p => p.Key + "=" + p.Value)))));
        // Five wins and the loss that was bought back, in the order played.
        Assert.Equal(["1", "0", "1", "1", "1", "1"], levels.Select(l => l["status"]));
        Assert.Equal(["1", "1", "2", "3", "4", "5"], levels.Select(l => l["progress"]));
        // The milestone of the first rewarded video, once for the install.
        Assert.Single(tracked, e => Type(e) == "one_rewarded_watched_event");
    }

    /// <summary>Solves the cross stage (the lower carpet first) and waits for the level to finish won.</summary>
    private void Win(X11 x, nuint window, RunningGame game, int won)
    {
        x.Click(window, _view.Roll("P"));
        Thread.Sleep(BetweenTapsMs);
        x.Click(window, _view.Roll("Q"));
        game.WaitForLine("GameManager => FinishLevel True", Patience, won);
    }

    /// <summary>An interstitial on screen, watched until its close button shows and closed; the game counts it as shown.</summary>
    private void WatchInterstitial(X11 x, nuint window, RunningGame game, string name, int count)
    {
        WaitForAd(x, window, name);
        Thread.Sleep(TimeSpan.FromSeconds(InterstitialSeconds + 0.5));
        x.Click(window, AdClose.X, AdClose.Y);
        game.WaitForLine($"AnalyticsController => inter_count: {count}", Patience);
    }

    /// <summary>A rewarded video on screen, watched to its end and closed.</summary>
    private void WatchRewarded(X11 x, nuint window, string name)
    {
        WaitForAd(x, window, name);
        Thread.Sleep(TimeSpan.FromSeconds(RewardedSeconds + 0.5));
        x.Click(window, AdClose.X, AdClose.Y);
    }

    /// <summary>Waits until a full-window ad covers the game (a dark backdrop at the edges, the white card) and photographs it.</summary>
    private Shot WaitForAd(X11 x, nuint window, string name)
    {
        var until = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < until)
        {
            if (x.Grab(window, Width, Height, 0) is { } shot && IsAd(shot))
            {
                Thread.Sleep(300);
                return Shoot(x, window, name);
            }
            Thread.Sleep(100);
        }
        Shoot(x, window, name + "-missing");
        throw new TimeoutException($"no ad on screen for {name}");
    }

    private static bool IsAd(Shot shot) =>
        new[] { (3, 200), (536, 800) }.All(p => Brightness(shot[p.Item1, p.Item2]) < 200) && Brightness(shot[270, 600]) > 700;

    private static int Brightness((int R, int G, int B) c) => c.R + c.G + c.B;

    private static bool IsBannerButton((int R, int G, int B) c) => c.B > c.R + 100;

    private static bool IsGreen((int R, int G, int B) c) => c.G > c.R + 60 && c.G > c.B + 20;

    private Shot Shoot(X11 x, nuint window, string name)
    {
        var shot = x.Grab(window, Width, Height, 0) ?? throw new InvalidOperationException("the window could not be read");
        var file = Path.Combine(_shots, "services-" + name + ".png");
        shot.SavePng(file);
        _output.WriteLine(file);
        return shot;
    }

    private static string Own(RunningGame game) =>
        string.Join('\n', game.Output.Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)));

    /// <summary>The built-in answers with the showing policy's waits at zero, so every level end may show an interstitial.</summary>
    private string WriteAnswers()
    {
        var answers = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "default-answers.json")),
            documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var values = answers["config"]!["game"]!["values"]!;
        foreach (var key in new[] { "first_interstitial_delay_seconds", "interstitial_interval_seconds", "rewarded_grace_seconds" }) values[key] = "0";
        foreach (var key in new[] { "ad_interval_days_config", "ad_interval_sessions_config", "ad_interval_ads_config", "ad_interval_session_ads_config" }) values[key] = "[0]";
        var file = Path.Combine(_data, "answers.json");
        File.WriteAllText(file, answers.ToJsonString());
        return file;
    }

    /// <summary>
    /// The game's data folder before the first start: the ad simulator filling every request with short ads,
    /// the game's remote values without the follow-us, rate-us and special-level stops, and no hints left.
    /// </summary>
    private static void Seed(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "ad-simulator.json"), JsonSerializer.Serialize(new
        {
            fillRate = 1.0, loadLatencySeconds = 0.3, interstitialSeconds = InterstitialSeconds, rewardedSeconds = RewardedSeconds, seed = 17,
        }));
        var values = new Dictionary<string, string>
        {
            ["sb"] = "0", ["Level_Order"] = "[0,1,2,3]", ["Level_Order_LevelNine_AboveTwenty"] = "[0,1,2,3]",
            ["Level_Order_LevelSeventeen_AboveThirty"] = "[0,1,2,3]", ["Level_Order_LevelTwentySeven_AboveTwentyOne"] = "[0,1,2,3]",
            ["Rate_Us_Appear_Level"] = "100", ["Follow_Us_Appear_Level"] = "100", ["FollowUsCancelDelay"] = "2.0",
            ["Special_Level_Order"] = "[1001]", ["Interstitial_Ad_Show_Interval"] = "15", ["Min_Android_Sdk_For_Vibration"] = "27",
            ["DontShowInterAfterRewarded"] = "0", ["DontShowRewardedForSpecialLevel"] = "1", ["UseMoveCount"] = "1", ["MoveCountPercent"] = "60",
            ["UseCarpetReroll"] = "0", ["CarpetRerollTime"] = "2", ["PackageSize"] = "1", ["Special_Level_Appear_Levels"] = "[]",
            ["UseFalseCarpetReroll"] = "0", ["UseMoveCountForSpecialLevel"] = "1", ["FalseCarpetRerollTime"] = "1.0",
            ["IsSoundsEnabled"] = "1", ["IsSoundsDefaultOn"] = "1", ["IsFitSoundEnabled"] = "1",
        };
        File.WriteAllText(Path.Combine(folder, "remote-config.json"), JsonSerializer.Serialize(new { values, status = "success", latencyMs = 50 }));
        File.WriteAllText(Path.Combine(folder, "prefs.json"), """{ "version": 1, "int": { "HintCount": 0 }, "float": {}, "string": {} }""");
    }

    private static string Type(JsonElement e) => e.GetProperty("Type").GetString() ?? "";

    private static Dictionary<string, string> Data(JsonElement e) =>
        e.TryGetProperty("EventData", out var m) ? m.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "") : [];

    /// <summary>Reads the tracker's event file until it holds enough events of the type.</summary>
    private static List<JsonElement> WaitForEvents(string file, string type, int count)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            var events = File.Exists(file)
                ? File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").Clone()).ToList()
                : [];
            if (events.Count(e => Type(e) == type) >= count) return events;
            if (DateTime.UtcNow > until) throw new TimeoutException($"the tracker holds {events.Count(e => Type(e) == type)} of {count} {type} events");
            Thread.Sleep(250);
        }
    }
}
