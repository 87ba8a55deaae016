using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// Five levels played by clicks in the real window, against tools/LocalBackend as a process of its own
/// and the ad simulator at full fill: an interstitial between levels, a loss bought back with "Keep
/// rolling", a rewarded hint, No Ads bought in the local store's dialog (then no interstitial or banner,
/// and still none after a restart), and the debug console on F1. Each is photographed into the test's
/// folder; the tracker's event file holds the level events and the milestone.
/// </summary>
public sealed class ServicesWindowTests : WindowTest
{
    private const double Flight = 3, BetweenTaps = 1.1;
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

    private readonly StageView _view;

    public ServicesWindowTests(DisplayFixture display, ITestOutputHelper output) : base(display, output) =>
        _view = new StageView(StageView.Cross(), Folder);

    [WindowFact]
    public void FiveLevels_WithInterstitialsRewardsNoAdsAndTheDebugConsole_AgainstTheLocalBackend() => Run(() =>
    {
        using var backend = BackendProcess.Start(Sub("backend"), "--answers", WriteAnswers());
        var gameData = Sub("game");
        Seed(gameData);
        string[] args = ["--data-dir", gameData, "--stage-file", _view.File, "--seconds", "300",
            "--tracker", backend.Address, "--config-service", backend.Address, "--segment-service", backend.Address, "--debug-console"];

        using (var window = Open(args))
        {
            var game = window.Game;
            int started = 1, won = 0;
            game.WaitForLine("On Level Started", Patience, started);
            window.Settle(Flight);
            var first = Shoot(window, "1-level-with-banner");
            Assert.True(IsBannerButton(first[BannerButton.X, BannerButton.Y]), "the banner at the bottom");

            // Level 1 won: the win screen closes, and an interstitial comes between the levels.
            Win(window, ++won);
            WatchInterstitial(window, "2-interstitial", 1);
            game.WaitForLine("On Level Started", Patience, ++started);
            window.Settle(Flight);

            // Level 2 lost by the wrong order, bought back with "Keep rolling": the same board, a fresh budget.
            window.Click(_view.Roll("Q"));
            window.Settle(BetweenTaps);
            window.Click(_view.Roll("P"));
            window.Settle(BetweenTaps);
            window.Click(_view.Point("Q", Vector3.Zero));
            game.WaitForLine("GameManager => FinishLevel False", Patience);
            game.WaitForLine("typeof(T) UI.LoseScreen", Patience);
            window.Settle(1.5);
            Shoot(window, "3-lose");
            window.Click(KeepRolling);
            WatchRewarded(window, "4-rewarded-continue");
            game.WaitForLine("AnalyticsController => one_rewarded_watched_event", Patience);
            window.Settle(1);
            Shoot(window, "5-continued");
            // The same board with a fresh budget of three: the wrongly laid carpet back, then the right order wins the level that was lost, with no reload.
            window.Click(_view.Point("Q", Vector3.Zero));
            window.Settle(BetweenTaps);
            Win(window, ++won);
            Assert.Equal(started, game.CountLines("On Level Started"));
            WatchInterstitial(window, "6-interstitial-after-continue", 2);
            game.WaitForLine("On Level Started", Patience, ++started);
            window.Settle(Flight);

            // Level 3: no hints left, so the hint button plays a rewarded video and grants three.
            Shoot(window, "7-rewarded-hint-button");
            window.Click(RewardedHint);
            WatchRewarded(window, "8-rewarded-hint");
            window.Settle(1);
            var granted = Shoot(window, "9-hints-granted");
            Assert.True(IsGreen(granted[HintFace.X, HintFace.Y]), $"the green use-hint button {granted[HintFace.X, HintFace.Y]}");
            Win(window, ++won);
            WatchInterstitial(window, "10-interstitial", 3);
            game.WaitForLine("On Level Started", Patience, ++started);
            window.Settle(Flight);

            // Level 4: No Ads bought in the store's dialog; the banner goes, and no interstitial follows the level.
            window.Click(NoAds);
            window.Settle(0.8);
            var dialog = Shoot(window, "11-store-dialog");
            Assert.True(IsGreen(dialog[Buy.X, Buy.Y]), $"the Buy button {dialog[Buy.X, Buy.Y]}");
            // The whole sheet is over the banner: its lowest button is not covered.
            var decline = dialog[Decline.X, Decline.Y];
            Assert.True(decline.R > decline.B + 12, $"the Decline button {decline}");
            window.Click(Buy);
            game.WaitForLine("PurchaseController => SUCCESS. Product: 'velmora_noads'", Patience);
            window.Settle(0.8);
            var bought = Shoot(window, "12-no-ads-bought");
            Assert.False(IsBannerButton(bought[BannerButton.X, BannerButton.Y]), "no banner after No Ads");
            Win(window, ++won);
            NoInterstitialUpToTheNextLevel(window, ++started, "13-next-level-without-ads");
            Assert.Equal(3, InterstitialsShown(gameData));
            backend.WaitForEvents("level_event", 5, Patience);
        }

        // A restart: the player is still ad-free. Level 5 has no banner and no interstitial after it; F1 opens the console.
        using (var window = Open(args))
        {
            var game = window.Game;
            game.WaitForLine("On Level Started", Patience);
            var again = Save(window.Settle(Flight), "14-restart-without-banner");
            Assert.False(IsBannerButton(again[BannerButton.X, BannerButton.Y]), "no banner after a restart");
            Win(window, 1);
            NoInterstitialUpToTheNextLevel(window, 2, "15-next-level-without-ads");
            Assert.Equal(3, InterstitialsShown(gameData));
            window.Key(F1, true);
            window.WaitFrames(2);
            window.Key(F1, false);
            window.Wait(0.8);
            Shoot(window, "16-debug-console");
            Assert.DoesNotContain("exception", game.OwnOutput, StringComparison.OrdinalIgnoreCase);
        }

        var tracked = backend.WaitForEvents("level_event", 6, Patience);
        var levels = tracked.Where(e => BackendProcess.EventType(e) == "level_event").Select(e => BackendProcess.Map(e, "EventData")).ToList();
        Note(string.Join("\n", levels.Select(l => string.Join(", ", l.Select(p => p.Key + "=" + p.Value)))));
        // Five wins and the loss that was bought back, in the order played.
        Assert.Equal(["1", "0", "1", "1", "1", "1"], levels.Select(l => l["status"]));
        Assert.Equal(["1", "1", "2", "3", "4", "5"], levels.Select(l => l["progress"]));
        // The milestone of the first rewarded video, once for the install.
        Assert.Single(tracked, e => BackendProcess.EventType(e) == "one_rewarded_watched_event");
    });

    /// <summary>Solves the cross stage (the lower carpet first) and waits for the level to finish won.</summary>
    private void Win(GameWindow window, int won)
    {
        window.Click(_view.Roll("P"));
        window.Settle(BetweenTaps);
        window.Click(_view.Roll("Q"));
        window.Game.WaitForLine("GameManager => FinishLevel True", Patience, won);
    }

    /// <summary>An interstitial on screen, watched until its close button shows and closed; the game counts it as shown.</summary>
    private void WatchInterstitial(GameWindow window, string name, int count)
    {
        WaitForAd(window, name);
        window.Wait(InterstitialSeconds + 0.5);
        window.Click(AdClose);
        window.Game.WaitForLine($"AnalyticsController => inter_count: {count}", Patience);
    }

    /// <summary>A rewarded video on screen, watched to its end and closed.</summary>
    private void WatchRewarded(GameWindow window, string name)
    {
        WaitForAd(window, name);
        window.Wait(RewardedSeconds + 0.5);
        window.Click(AdClose);
    }

    /// <summary>Waits until a full-window ad covers the game (a dark backdrop at the edges, the white card) and photographs it.</summary>
    private void WaitForAd(GameWindow window, string name)
    {
        var shot = window.GrabUntil(IsAd, Patience);
        if (!IsAd(shot))
        {
            Save(shot, name + "-missing");
            throw new TimeoutException($"no ad on screen for {name}");
        }
        window.Wait(0.3);
        Shoot(window, name);
    }

    /// <summary>
    /// From a won level to the next one settled, every frame is the game's: an interstitial that came up (one the
    /// ad-free player is never to see), closed or left on screen, fails here.
    /// </summary>
    private void NoInterstitialUpToTheNextLevel(GameWindow window, int started, string name)
    {
        var game = window.Game;
        var seen = window.GrabUntil(f => IsAd(f) || game.CountLines("On Level Started") >= started, Patience);
        game.WaitForLine("On Level Started", Patience, started);
        var settled = window.Settle(Flight);
        foreach (var (shot, when) in new[] { (seen, "before"), (settled, "after") })
        {
            if (!IsAd(shot)) continue;
            Save(shot, name + "-interstitial");
            Assert.Fail($"an interstitial on screen {when} the next level started, after No Ads (shots/{name}-interstitial.png)");
        }
        Save(settled, name);
    }

    /// <summary>The interstitials the ad simulator has put on screen in this data folder, from its log.</summary>
    private static int InterstitialsShown(string gameData)
    {
        var log = Path.Combine(gameData, "logs", "ads.jsonl");
        return File.ReadAllLines(log).Select(l => JsonNode.Parse(l)!)
            .Count(n => (string?)n["op"] == "show" && (string?)n["format"] == "interstitial");
    }

    private static bool IsAd(Shot shot) =>
        new[] { (3, 200), (536, 800) }.All(p => Brightness(shot[p.Item1, p.Item2]) < 200) && Brightness(shot[270, 600]) > 700;

    private static bool IsBannerButton((int R, int G, int B) c) => c.B > c.R + 100;

    private static bool IsGreen((int R, int G, int B) c) => c.G > c.R + 60 && c.G > c.B + 20;

    /// <summary>The built-in answers with the showing policy's waits at zero, so every level end may show an interstitial.</summary>
    private string WriteAnswers() => BackendProcess.Answers(Path.Combine(Folder, "answers.json"), answers =>
    {
        var values = answers["config"]!["game"]!["values"]!;
        foreach (var key in new[] { "first_interstitial_delay_seconds", "interstitial_interval_seconds", "rewarded_grace_seconds" }) values[key] = "0";
        foreach (var key in new[] { "ad_interval_days_config", "ad_interval_sessions_config", "ad_interval_ads_config", "ad_interval_session_ads_config" }) values[key] = "[0]";
    });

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
}
