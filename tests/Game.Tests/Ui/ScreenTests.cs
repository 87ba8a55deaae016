using Brevant.PopupSystem.Scripts;
using Brevant.PopupSystem.Scripts.AnimationStrategy;
using Data;
using Engine;
using Engine.UI;
using Game.Tests.Flow;
using Platform;
using UI;
using Velmora3D;
using Xunit;

namespace Game.Tests.Ui;

/// <summary>The game's screens and their controller in the game scene's flow, on the manual clock.</summary>
public class ScreenTests
{
    private static PopupManager Popups => CanvasManager.Instance!.GamePopupManager;

    private static string[] Stack => Popups.ActivePopupStack.Select(p => p.GetType().Name).ToArray();

    private static T Screen<T>() where T : Popup => Popups.Get<T>();

    /// <summary>Plays the level to its end and returns the game time at which it was decided.</summary>
    private static float Win(FlowRig rig)
    {
        rig.SolveLevel();
        return Time.GameTime;
    }

    private static FlowRig NoSpecialLevels()
    {
        var rig = new FlowRig(ui: true);
        GameSettings.SpecialLevelAppearLevels = [];
        return rig;
    }

    [Theory]
    [InlineData(false, 1.4f)]
    [InlineData(true, 0.35f)]
    public void WinScreen_ClosesAfterItsTimeOfGameTime_AndTheNextPackageStarts(bool skipped, float wait)
    {
        using var rig = NoSpecialLevels();
        if (skipped) GameManager.IsSpecialLevelSkipped = true;
        float decided = Win(rig);
        Assert.Equal(["WinScreen"], Stack);
        Assert.Equal(!skipped, Screen<WinScreen>().EmojiContainer!.GameObject.ActiveSelf);
        // A skipped special level left its carpets rolled: the screen must not say otherwise.
        var subtitle = Screen<WinScreen>().GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Subtitle").Value;
        Assert.Equal(skipped, subtitle != "Every carpet rolled out!");
        Assert.IsType<FadeAnimationStrategy>(Screen<WinScreen>().AnimationStrategy);

        rig.Engine.RunUntil(() => Time.GameTime - decided >= wait - 0.05f);
        Assert.Contains("WinScreen", Stack);
        rig.Engine.RunFor(0.3f);
        Assert.Equal(["InGameScreen"], Stack);
        Assert.Equal(2, rig.Events.Count(e => e == "started"));
    }

    [Fact]
    public void TheWinConfetti_DrawsOverTheScreensDimLayer()
    {
        using var rig = NoSpecialLevels();
        Win(rig);
        rig.Engine.Step(3);
        var canvas = CanvasManager.Instance!.GamePopupManager.GetComponentInParent<Canvas>()!;
        // One canvas draws its tree parents first, in tree order: later is on top.
        var order = canvas.GetComponentsInChildren<Transform>().Select(t => t.GameObject).ToList();
        var dim = Screen<WinScreen>().Background!.GameObject;
        var confetti = canvas.GetComponentsInChildren<LevelEndConfetti>().Single();
        Assert.True(dim.ActiveInHierarchy);
        Assert.All(confetti._particles, p => Assert.True(p.IsPlaying && order.IndexOf(p.GameObject) > order.IndexOf(dim)));
    }

    [Fact]
    public void WinScreen_StaysWhileTheGameIsPaused()
    {
        using var rig = NoSpecialLevels();
        Win(rig);
        Time.TimeScale = 0f;
        try
        {
            rig.Engine.RunFor(3f);
            Assert.Equal(["WinScreen"], Stack);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        rig.Engine.RunFor(2f);
        Assert.Equal(["InGameScreen"], Stack);
    }

    [Fact]
    public void AfterTheWinScreen_RateUsThenFollowUsThenTheSpecialOffer_AndNoLevelIsLoaded()
    {
        using var rig = new FlowRig(ui: true);
        // The first package brings the progress to 2: every follow-up is due at once.
        GameSettings.RateUsAppearLevel = 2;
        GameSettings.FollowUsAppearLevel = 2;
        var order = new List<string>();
        CanvasManager.ShowRateUs = forced => order.Add("rate-us " + forced);
        WinScreen.OnWinScreenClosed += () => order.Add("closed, offer open: " + Utility.Any<SpecialLevelScreen>(Popups.ActivePopupStack));

        Win(rig);
        rig.Engine.RunUntil(() => order.Count > 0, 3f);
        rig.Engine.Step(2);
        Assert.Equal(["closed, offer open: True"], order);
        Assert.Equal(["SpecialLevelScreen"], Stack);
        Assert.True(FollowUsScreen.isFollowUsScreenOpen);
        rig.Engine.RunFor(0.6f);
        Assert.Equal(["closed, offer open: True", "rate-us False"], order);
        // Nothing loads until the offer is answered.
        Assert.Equal(1, rig.Events.Count(e => e.StartsWith("loaded", StringComparison.Ordinal)));
        CanvasManager.Instance!.followUsScreen!.Close(null);
    }

    [Fact]
    public void LoseScreen_KeepRollingGrows_NoThanksAfterThreeSeconds_TheOfferEndsAfterTen_ThenRetry()
    {
        using var rig = new FlowRig(ui: true);
        rig.Game.FinishLevel(false);
        rig.Engine.Step();
        Assert.Equal(["LoseScreen"], Stack);
        var lose = Screen<LoseScreen>();
        rig.Engine.RunUntil(() => lose.keepRollingButton!.GameObject.ActiveInHierarchy);
        float opened = Time.GameTime;
        var keep = lose.keepRollingButton!;
        Assert.IsType<SubtleAnimationStrategy>(lose.AnimationStrategy);
        Assert.Equal(0f, keep.Transform.LocalScale.X);
        // Shown, but no video can be played yet.
        Assert.False(keep.Interactable);

        rig.Engine.RunUntil(() => Time.GameTime - opened >= 0.5f);
        Assert.Equal(1f, keep.Transform.LocalScale.X, 3);
        rig.Engine.RunUntil(() => Time.GameTime - opened >= 2.9f);
        Assert.False(lose.noThanksButton!.GameObject.ActiveSelf);
        rig.Engine.RunUntil(() => Time.GameTime - opened >= 3.05f);
        Assert.True(lose.noThanksButton!.GameObject.ActiveSelf);
        Assert.True(lose.firstPanel!.GameObject.ActiveSelf);
        rig.Engine.RunUntil(() => Time.GameTime - opened >= 10.05f);
        Assert.False(lose.firstPanel!.GameObject.ActiveSelf);
        Assert.True(lose.secondPanel!.GameObject.ActiveSelf);

        lose.OnRetryButtonPressed();
        rig.Engine.RunFor(0.5f);
        Assert.Equal(["InGameScreen"], Stack);
        Assert.Equal(2, rig.Events.Count(e => e == "started"));
    }

    [Fact]
    public void LoseScreen_NoThanks_DropsTheOfferAtOnce_AndKeepRollingDoesNothingWithoutAds()
    {
        using var rig = new FlowRig(ui: true);
        rig.Game.FinishLevel(false);
        rig.Engine.RunFor(3.5f);
        var lose = Screen<LoseScreen>();
        lose.OnKeepRollingButtonPressed();
        lose.OnNoThanksButtonPressed();
        rig.Engine.Step();
        Assert.True(lose.secondPanel!.GameObject.ActiveSelf);
        Assert.Equal(["LoseScreen"], Stack);
        Assert.DoesNotContain("continued", rig.Events);
    }

    [Theory]
    // allowances, percent, progress, package size → moves shown, level text
    [InlineData(new[] { 5, 7 }, 60, 0, 2, 19, "Level 1")]
    [InlineData(new[] { 5, 7 }, 0, 5, 2, 12, "Level 3")]
    [InlineData(new[] { 4 }, 50, 6, 1, 6, "Level 7")]
    public void InGameScreen_ShowsTheLevelsBudget_AndTheLevelFromProgress(int[] allowances, int percent, int progress, int packageSize, int moves, string level)
    {
        var order = allowances.Select((_, i) => 200 + i).ToList();
        var rig = Boot(() =>
        {
            GameSettings.LevelOrder = order;
            GameSettings.ShouldPlayLevelsInOrder = false;
            GameSettings.PackageSize = packageSize;
            GameSettings.MoveCountPercent = percent;
        }, order, id => allowances[id - 200], progress);
        try
        {
            var hud = Screen<InGameScreen>();
            Assert.IsType<InstantPopupAnimation>(hud.AnimationStrategy);
            Assert.Equal(moves.ToString(), hud.moveAmount!.Value);
            Assert.Equal(level, hud.LevelNumberText!.Value);
            Assert.True(hud.LevelNoPanel!.ActiveSelf);
            Assert.False(hud.SkipButton!.GameObject.ActiveSelf);
        }
        finally
        {
            var data = rig.Engine.DataPath;
            rig.Dispose();
            TestSupport.TempFolder.Delete(data);
        }
    }

    /// <summary>A rig whose settings and progress are set before the first level starts.</summary>
    private static FlowRig Boot(Action settings, IReadOnlyList<int> ids, Func<int, int> moveAmount, int progress)
    {
        var data = TestSupport.TempFolder.Create();
        using (new TestSupport.TestEngine(data)) GameManager.PlayedLevelCount.Value = progress;
        return new FlowRig(data, ids, ui: true, moveAmount, settings);
    }

    [Fact]
    public void InGameScreen_CountsEveryMove_AndNeverShowsLessThanNothing()
    {
        using var rig = new FlowRig(ui: true);
        var hud = Screen<InGameScreen>();
        Assert.Equal("2", hud.moveAmount!.Value);
        var carpet = GameManager.currentStages[0].GetComponentInChildren<Carpet>()!;
        carpet.Close(false);
        Assert.Equal("1", hud.moveAmount.Value);
        for (int i = 0; i < 3; i++) carpet.Close(false);
        Assert.Equal("0", hud.moveAmount.Value);
        Assert.Equal(0, hud.moveCount);
    }

    [Fact]
    public void LevelEnd_ClosesTheSettingsAboveTheInGameScreenFirst_SoTheHudComesBackFresh()
    {
        using var rig = NoSpecialLevels();
        var before = Screen<InGameScreen>();
        before.OnSettingsButtonClicked();
        rig.Engine.RunFor(0.5f);
        Assert.Equal(["SettingsScreen", "InGameScreen"], Stack);

        Win(rig);
        Assert.Equal(["WinScreen"], Stack);
        rig.Engine.RunFor(2f);
        Assert.Equal(["InGameScreen"], Stack);
        Assert.NotSame(before, Screen<InGameScreen>());
        Assert.False(before.IsAlive());
    }

    [Fact]
    public void LevelEnd_DuringTheSettingsScreensOwnClose_WaitsForIt_AndStillRenewsTheHud()
    {
        using var rig = NoSpecialLevels();
        var before = Screen<InGameScreen>();
        before.OnSettingsButtonClicked();
        rig.Engine.RunFor(0.5f);
        var solved = 0;
        GameManager.OnLevelFinished += _ => solved++;
        // The player closes the settings just as the level ends.
        foreach (var stage in GameManager.currentStages.ToList())
        {
            rig.Engine.RunUntil(() => !LevelManager.IsStageFinished, 3f);
            foreach (var c in stage.GetComponentsInChildren<Carpet>()) c.Open();
            if (stage != GameManager.currentStages[^1]) rig.Engine.RunFor(1.2f);
        }
        Assert.True(rig.Engine.RunUntil(() => LevelManager.IsLevelFinished, 1f));
        rig.Engine.RunFor(0.95f);
        Screen<SettingsScreen>().Close(false);
        Assert.True(rig.Engine.RunUntil(() => solved == 1, 1f));
        Assert.True(rig.Engine.RunUntil(() => Stack.SequenceEqual(["WinScreen"]), 0.5f), string.Join(",", Stack));
        rig.Engine.RunFor(2f);
        Assert.Equal(["InGameScreen"], Stack);
        Assert.NotSame(before, Screen<InGameScreen>());
    }

    [Fact]
    public void SettingsScreen_ShowsTheStoredSwitchesWithoutRunningThem_AndTheSwitchesStore()
    {
        using var rig = new FlowRig(ui: true);
        var recorder = new HapticsRecorder();
        Haptics.Device = recorder;
        PlayerPrefs.SetInt(VibrationController.EnabledKey, 1);
        PlayerPrefs.SetInt(SoundManager.EnabledKey, 0);

        Screen<InGameScreen>().OnSettingsButtonClicked();
        rig.Engine.RunFor(0.5f);
        var settings = Screen<SettingsScreen>();
        Assert.True(settings.VibrationToggle!.IsOn);
        Assert.False(settings.SoundToggle!.IsOn);
        Assert.Empty(recorder.Calls);
        Assert.False(settings.RestoreButton!.Interactable);

        settings.VibrationToggle.IsOn = false;
        settings.SoundToggle.IsOn = true;
        Assert.False(VibrationController.Enabled);
        Assert.True(SoundManager.Enabled);
        settings.VibrationToggle.IsOn = true;
        Assert.Single(recorder.Calls);
    }

    [Fact]
    public void SettingsScreen_WithoutSounds_ShowsOnlyVibration_MovedUp()
    {
        using var rig = new FlowRig(ui: true);
        GameSettings.IsSoundsEnabled = false;
        Screen<InGameScreen>().OnSettingsButtonClicked();
        rig.Engine.RunFor(0.5f);
        var settings = Screen<SettingsScreen>();
        Assert.False(settings.SoundToggle!.GameObject.ActiveSelf);
        Assert.False(settings.SoundText!.GameObject.ActiveSelf);
        Assert.Equal(SettingsScreen.LoneRowY, settings.VibrationText!.RectTransform.AnchoredPosition.Y);
        Assert.Equal(SettingsScreen.LoneRowY, ((RectTransform)settings.VibrationToggle!.Transform).AnchoredPosition.Y);
    }

    [Fact]
    public void SettingsScreen_PrivacyButton_OpensThePrivacySite()
    {
        using var rig = new FlowRig(ui: true);
        var opened = new List<string>();
        ScreenServices.OpenUrl = opened.Add;
        ScreenServices.PrivacyUrl = "https://privacy.example/";
        Screen<InGameScreen>().OnSettingsButtonClicked();
        rig.Engine.RunFor(0.5f);
        Screen<SettingsScreen>().OnPrivacyPolicyButtonClicked();
        Assert.Equal(["https://privacy.example/"], opened);
    }

    /// <summary>Wins the first package so that the special level is due, and waits for its offer.</summary>
    private static SpecialLevelScreen Offer(FlowRig rig)
    {
        Win(rig);
        rig.Engine.RunUntil(() => Utility.Any<SpecialLevelScreen>(Popups.ActivePopupStack) && Screen<SpecialLevelScreen>().GameObject.ActiveInHierarchy, 3f);
        return Screen<SpecialLevelScreen>();
    }

    [Fact]
    public void SpecialOffer_CloseShowsAfterTwoSeconds_DecliningCountsItAndStartsTheNextPackage()
    {
        using var rig = new FlowRig(ui: true);
        var offer = Offer(rig);
        Assert.False(offer.CloseButton!.GameObject.ActiveSelf);
        Assert.IsType<SubtleAnimationStrategy>(offer.AnimationStrategy);
        Assert.True(offer.playFree!.GameObject.ActiveSelf);
        Assert.False(offer.playRewarded!.GameObject.ActiveSelf);
        rig.Engine.RunFor(2.4f);
        Assert.True(offer.CloseButton.GameObject.ActiveSelf);

        offer.OnCloseButtonClicked();
        rig.Engine.RunFor(0.5f);
        Assert.Equal(1, GameManager.ShowedSpecialLevelCount.Value);
        Assert.True(GameManager.IsSpecialLevelShowed.Value);
        Assert.False(GameManager.IsDuringSpecialLevel);
        Assert.Equal("loaded 1,2", rig.Events.Last(e => e.StartsWith("loaded", StringComparison.Ordinal)));
        Assert.Equal(["InGameScreen"], Stack);
    }

    [Fact]
    public void SpecialOffer_Play_StartsTheSpecialLevel_WhoseSkipFinishesItOnce()
    {
        using var rig = new FlowRig(ui: true);
        Offer(rig).OnPlayButtonClicked();
        rig.Engine.RunFor(0.5f);
        Assert.Contains("special loaded 1001", rig.Events);
        var hud = Screen<InGameScreen>();
        Assert.True(hud.SkipButton!.GameObject.ActiveSelf);
        Assert.False(hud.LevelNoPanel!.ActiveSelf);
        Assert.Equal(Hint.Instance!.HintButtonAnchoredPos, ((RectTransform)hud.SkipButton.Transform).AnchoredPosition);

        hud.OnSkipButtonClicked();
        // A carpet tapped while the win screen shows cannot finish the level a second time.
        foreach (var c in GameManager.currentStages[0].GetComponentsInChildren<Carpet>()) c.Tap();
        hud.OnSkipButtonClicked();
        rig.Engine.RunFor(3f);
        Assert.Single(rig.Events.Skip(rig.Events.IndexOf("special loaded 1001")), e => e == "finished True");
        Assert.Equal(1, GameManager.ShowedSpecialLevelCount.Value);
        Assert.Equal(["InGameScreen"], Stack);
    }

    [Fact]
    public void SpecialOffer_WithTheRewardedPlay_ShowsItDisabledWithoutAds()
    {
        using var rig = new FlowRig(ui: true);
        GameSettings.DontShowRewardedForSpecialLevel = false;
        var offer = Offer(rig);
        Assert.True(offer.playRewarded!.GameObject.ActiveSelf);
        Assert.False(offer.playFree!.GameObject.ActiveSelf);
        Assert.False(offer.playRewarded.Interactable);
        offer.OnPlayButtonClicked();
        rig.Engine.RunFor(0.5f);
        Assert.Equal(["SpecialLevelScreen"], Stack);
    }

    [Fact]
    public void CanvasManager_ASecondOneDestroysItself_AndShowHideFadeTheWholeUi()
    {
        using var rig = new FlowRig(ui: true);
        var first = CanvasManager.Instance!;
        var second = new GameObject("Another").AddComponent<CanvasManager>();
        rig.Engine.Step();
        Assert.False(second.IsAlive());
        Assert.Same(first, CanvasManager.Instance);

        var group = first.MainCanvasGroup!;
        bool hidden = false;
        first.Hide(() => hidden = true);
        Assert.False(group.Interactable);
        rig.Engine.RunFor(0.3f);
        Assert.True(hidden);
        Assert.Equal(0f, group.Alpha);
        first.Show(null);
        Assert.True(group.Interactable);
        rig.Engine.RunFor(0.3f);
        Assert.Equal(1f, group.Alpha);
    }
}
