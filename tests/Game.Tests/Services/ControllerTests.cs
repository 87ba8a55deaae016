using Data;
using Engine;
using Game.Tests.Puzzle;
using Platform;
using TestSupport;
using Velmora3D;
using Xunit;
using static Game.Tests.Puzzle.Fixtures;

namespace Game.Tests.Services;

public class AdsControllerTests
{
    public static TheoryData<bool, int, bool, bool, bool, bool> GateRows => new()
    {
        // ad-free, progress, "Continue Level" reward earned, DontShowInterAfterRewarded, requested, reward flag after
        { false, 2, false, false, true, false },
        { true, 2, false, false, false, false },
        { false, 4, false, false, false, false },   // the rate-us level
        { false, 1, false, false, false, false },   // the follow-us level
        { false, 2, true, true, false, false },     // the reward's one skip, used up
        { false, 2, true, false, true, true },      // kept while the switch is off
        { true, 2, true, true, false, true },       // an ad-free player uses no skip
        { false, 4, true, true, false, true },      // nor does the rate-us level
    };

    [Theory]
    [MemberData(nameof(GateRows))]
    public void InterstitialGate_SkipsInTheOrderOfItsChecks(bool adFree, int progress, bool rewarded, bool dontShowAfterRewarded, bool requested, bool rewardAfter)
    {
        using var engine = new TestEngine();
        GameSettings.DontShowInterAfterRewarded = dontShowAfterRewarded;
        GameManager.PlayedLevelCount.Value = progress;
        if (adFree) AdsController.SetAdFreeUser();
        using var ads = new AdsController { isWatchedRewarded = rewarded };

        Assert.Equal(requested, ads.PassesInterstitialGate());
        Assert.Equal(rewardAfter, ads.isWatchedRewarded);
    }

    [Fact]
    public void SolvedStageThatIsNotTheLast_RequestsAnInterstitialAfterNinetyFiveHundredths()
    {
        using var rig = new PuzzleRig(() => GameSettings.FollowUsAppearLevel = 99, Cross(), Cross());
        var requests = new List<float>();
        float solved = -1f;
        void Solved(bool last) => solved = last ? solved : Time.GameTime;
        LevelManager.OnStageCompleted += Solved;
        rig.Game.AdsController!.OnInterShowedSuccessfully += _ => requests.Add(Time.GameTime);

        rig.Play("P", "Q");
        rig.RunFor(1f);

        var request = Assert.Single(requests);
        Assert.True(solved >= 0f);
        // Each of the two waits resumes on the frame after it ends.
        Assert.InRange(request - solved, 0.95f, 0.95f + 2.5f / 60f);
    }

    [Fact]
    public void AdFreePlayer_GetsEveryRewardAtOnce_WithoutTheWatchedEvent()
    {
        using var engine = new TestEngine();
        AdsController.SetAdFreeUser();
        using var ads = new AdsController();
        int watched = 0;
        ads.OnRewardedWatchedSuccessfully += () => watched++;
        bool? result = null;

        ads.ShowRewardedVideo(ok => result = ok, AdsController.ContinueLevelPlace);

        Assert.True(result);
        Assert.Equal(0, watched);
        Assert.False(ads.isWatchedRewarded);
    }
}

public class AnalyticsControllerTests
{
    [Fact]
    public void ShownInterstitials_SendTheTwelfthAndFifteenthMilestonesOnce()
    {
        using var engine = new TestEngine();
        using var ads = new AdsController();
        using var analytics = new AnalyticsController(ads, null);

        ads.InterstitialDone(false);
        for (int i = 0; i < 16; i++) ads.InterstitialDone(true);

        var lines = engine.Log.Messages.ToList();
        Assert.Equal(16, PlayerPrefs.GetInt("AnalyticsController-_totalShowedInterCount", 0));
        Assert.Single(lines, "AnalyticsController => twelve_inter_watched_event");
        Assert.Single(lines, "AnalyticsController => fifteen_inter_watched_event");
        Assert.Equal("AnalyticsController => inter_count: 1", lines.First(l => l.StartsWith("AnalyticsController => inter_count", StringComparison.Ordinal)));

        // A restart does not send them again.
        using var restarted = engine.Restart();
        using var ads2 = new AdsController();
        using var analytics2 = new AnalyticsController(ads2, null);
        for (int i = 0; i < 15; i++) ads2.InterstitialDone(true);
        Assert.DoesNotContain(restarted.Log.Messages, l => l.Contains("inter_watched_event", StringComparison.Ordinal));
    }
}

public class DebugOptionsTests
{
    [Fact]
    public void CoinAmount_SetLower_DecreasesByTheDifference()
    {
        using var rig = new PuzzleRig(Cross());
        var currency = rig.Game.CurrencyController!;
        currency.IncreaseCoin(50);
        var changes = new List<int>();
        currency.OnCoinAmountChanged += changes.Add;

        DebugOptions.Current.CoinAmount = 20;

        Assert.Equal(20, currency.GetCoinAmount());
        Assert.Equal([20], changes);
    }

    [Fact]
    public void LoadLevel_StoresTheProgressClampedAtZero_AndWinsTheLevel()
    {
        using var rig = new PuzzleRig(Cross());
        bool? finished = null;
        GameManager.OnLevelFinished += won => finished = won;
        DebugOptions.Current.Level = -5;

        DebugOptions.Current.LoadLevel();

        Assert.True(finished);
        Assert.Equal(0, GameManager.PlayedLevelCount.Value);
    }

    [Fact]
    public void DeleteAll_ThenARestart_StartsFromNothing()
    {
        using var engine = new TestEngine();
        GameManager.PlayedLevelCount.Value = 7;
        AdsController.SetAdFreeUser();

        DebugOptions.Current.DeleteAll();
        using var restarted = engine.Restart();

        Assert.Equal(0, GameManager.PlayedLevelCount.Value);
        Assert.False(AdsController.IsAdFreeUser.Value);
    }

    [Fact]
    public void Clear_DeletesTheOptinAnswer_AndSavesWithoutAPromptVariant()
    {
        using var engine = new TestEngine();
        PlayerPrefs.SetInt("IDFAOptinResponse", 1);
        PlayerPrefs.Save();

        DebugOptions.Current.Clear();
        using var restarted = engine.Restart();

        Assert.False(PlayerPrefs.HasKey("IDFAOptinResponse"));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    public void NextLevel_WinsAndMovesToTheNextPackageStart(int progress, int expected)
    {
        using var rig = new PuzzleRig(Cross(), Cross());
        GameManager.PlayedLevelCount.Value = progress;
        bool? finished = null;
        GameManager.OnLevelFinished += won => finished = won;

        DebugOptions.Current.NextLevel();

        Assert.True(finished);
        Assert.Equal(expected, GameManager.PlayedLevelCount.Value);
    }

    [Fact]
    public void Vibrate_PlaysEvenWithVibrationSwitchedOff()
    {
        using var engine = new TestEngine();
        var haptics = new HapticsRecorder();
        Haptics.Device = haptics;
        VibrationController.Enabled = false;
        DebugOptions.Current.Intensity = 0.5f;
        DebugOptions.Current.Duration = 0.4f;
        DebugOptions.Current.Vibrate();
        engine.RunFor(0.6f);
        Assert.Contains(haptics.Calls, c => c.Kind == "constant");
    }

    [Fact]
    public void Console_ListsThePage_OpensOnF1WhenEnabled_AndEditsAValueByTyping()
    {
        using var rig = new PuzzleRig(Cross());
        DebugConsole.Install();
        DebugOptions.Register();
        rig.Step();

        Press(rig, KeyCode.F1);
        Assert.False(DebugConsole.IsOpen);

        DebugConsole.TriggerEnabled = true;
        Press(rig, KeyCode.F1);
        Assert.True(DebugConsole.IsOpen);
        var overlay = EngineObject.FindObjectOfType<DebugConsoleOverlay>()!;
        var names = overlay.Entries.Select(e => e.Name).ToList();
        Assert.Subset(new HashSet<string>(names), new HashSet<string>
        {
            "TryShowInter", "TryShowRewarded", "ShowBanner", "HideBanner", "DestroyBanner", "ShowMediationDebugger", "ShowGDPRSettings",
            "Clear", "DeleteAll", "NextLevel", "LoadLevel", "Vibrate", "Level", "Intensity", "Sharpness", "Duration", "PlayInOrder", "CoinAmount",
        });
        Assert.DoesNotContain("OnPropertyChanged", names);

        overlay.Tap("Level");
        Press(rig, KeyCode.Backspace);
        Input.FeedText("12");
        rig.Step();
        Press(rig, KeyCode.Enter);
        Assert.Equal(12, DebugOptions.Current.Level);

        overlay.Tap("Level");
        Input.FeedText("99");
        rig.Step();
        // Typing into a field is no shortcut of the game's (the sample popups' letters).
        Input.SimulateKey(KeyCode.Q, true);
        rig.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Q));
        Input.SimulateKey(KeyCode.Q, false);
        Press(rig, KeyCode.Escape);
        Assert.Equal(12, DebugOptions.Current.Level);
        Input.SimulateKey(KeyCode.Q, true);
        rig.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Q));
        Input.SimulateKey(KeyCode.Q, false);
        rig.Step();

        bool inOrder = GameSettings.ShouldPlayLevelsInOrder;
        overlay.Tap("PlayInOrder");
        Assert.Equal(!inOrder, GameSettings.ShouldPlayLevelsInOrder);

        Press(rig, KeyCode.F1);
        Assert.False(DebugConsole.IsOpen);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(360, 640)]
    public void Console_PagesFitTheWindowAboveTheBanner_AndALongValueStaysInItsBox(int width, int height)
    {
        using var rig = new PuzzleRig(Cross());
        Screen.SetSize(width, height);
        float banner = 50f * Math.Min(width, height) / 360f;
        DebugConsole.BannerPixels = () => banner;
        DebugConsole.Install();
        DebugOptions.Register();
        DebugConsole.TriggerEnabled = true;
        Press(rig, KeyCode.F1);
        var overlay = EngineObject.FindObjectOfType<DebugConsoleOverlay>()!;

        // Every entry is on a page, and every page lies inside the window above the banner.
        var seen = new HashSet<string>();
        for (int page = 0; page < overlay.PageCount; page++)
        {
            rig.Step();
            foreach (var entry in overlay.Entries)
            {
                if (overlay.RowScreenRect(entry.Name) is not { } r) continue;
                seen.Add(entry.Name);
                Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= width && r.YMax <= height - banner + 0.01f, $"{entry.Name} at {r} on page {page + 1}");
            }
            Press(rig, KeyCode.Down);
        }
        Assert.Equal(overlay.Entries.Select(e => e.Name).ToHashSet(), seen);
        Assert.Equal(width == 1280 ? 2 : 1, overlay.PageCount);

        // A long typed value shows its end inside its box, clear of its label.
        string path = string.Concat(Enumerable.Repeat("/very/long/folder", 20)) + "/cross-promo.json";
        overlay.Tap("CrossPromoFile");
        Input.FeedText(path);
        rig.Step(2);
        var row = EngineObject.FindObjectsOfType<Engine.UI.Button>().First(b => b.Name == "CrossPromoFile").Transform;
        var value = row.Find("Value")!.GameObject.GetComponent<Engine.UI.Text>()!;
        var label = row.Find("Label")!.GameObject.GetComponent<Engine.UI.Text>()!;
        Assert.EndsWith("cross-promo.json|", value.Value);
        Assert.StartsWith("\u2026", value.Value);
        foreach (var text in new[] { value, label })
            Assert.True(text.ContentSize.X <= text.RectTransform.Rect.Width + 0.01f, $"{text.Name} '{text.Value}' is {text.ContentSize.X} wide in {text.RectTransform.Rect.Width}");
        Assert.True(label.RectTransform.ScreenRect.XMax < value.RectTransform.ScreenRect.X, "the value's box reaches into its label's");
        Press(rig, KeyCode.Enter);
        Assert.Equal(path, DebugOptions.Current.CrossPromoFile);
        Assert.True(value.ContentSize.X <= value.RectTransform.Rect.Width + 0.01f, "the set value left its box");
    }

    private static void Press(PuzzleRig rig, KeyCode key)
    {
        Input.SimulateKey(key, true);
        rig.Step();
        Input.SimulateKey(key, false);
        rig.Step();
    }
}
