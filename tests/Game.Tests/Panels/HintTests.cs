using Data;
using Engine;
using Game.Tests.Flow;
using Game.Tests.Puzzle;
using UI;
using Velmora3D;
using Xunit;
using static Game.Tests.Puzzle.Fixtures;

namespace Game.Tests.Panels;

public class HintTests
{
    /// <summary>The rig's level again, now with the hint panel in the scene so that it sees the stage start.</summary>
    private static Hint WithHint(PuzzleRig rig)
    {
        var hint = HintPanelView.Build(UiRoot.Create()).Hint;
        rig.Game.RetryLevel();
        rig.Settle();
        rig.Moves.Clear();
        return hint;
    }

    [Fact]
    public void AHint_RollsBackTheUnrolledCandidatesFromTheTop_ThenLaysTheLowestForGood_TreeOrderBreakingTies()
    {
        // Four carpets apart from each other, so that each can be laid alone; tree order is a, b, c, d.
        using var rig = new PuzzleRig(Stage(12,
            Rug("Top", -2f, -2f, layer: 2, length: 2f), Rug("MidA", 0f, -2f, layer: 1, length: 2f),
            Rug("Low", 2f, -2f, layer: 0, length: 2f), Rug("MidB", 0f, 2f, layer: 1, length: 2f)));
        var hint = WithHint(rig);
        rig.Play("Top", "MidB");
        rig.Moves.Clear();
        int moves = LevelManager.MoveCount;

        hint.OnUseHintButtonPressed();
        Assert.Equal(["close Top"], rig.Moves);
        rig.RunFor(0.28f);
        Assert.Single(rig.Moves);
        rig.RunFor(0.03f);
        Assert.Equal(["close Top", "close MidB"], rig.Moves);
        rig.RunFor(0.3f);
        Assert.Equal(["close Top", "close MidB", "open Low"], rig.Moves);
        Assert.True(rig["Low"].isPermanentlyUnrolled);
        Assert.Equal(moves + 3, LevelManager.MoveCount);
        Assert.Equal(2, Hint.HintCount.Value);

        // Of the two middle carpets the earlier in the tree goes first.
        rig.RunFor(1f);
        rig.Moves.Clear();
        hint.OnUseHintButtonPressed();
        rig.RunFor(1f);
        Assert.Equal(["open MidA"], rig.Moves);
    }

    [Fact]
    public void TheLastHint_BringsTheRewardedButton_AndNoHintIsSpentOnceEveryCarpetIsLaid()
    {
        using var rig = new PuzzleRig(Cross(moveAmount: 6, spare: true));
        var hint = WithHint(rig);
        Hint.HintCount.Value = 1;

        hint.OnUseHintButtonPressed();
        Assert.Equal(0, Hint.HintCount.Value);
        Assert.False(hint.useHint.GameObject.ActiveSelf);
        Assert.True(hint.rewardedHint.GameObject.ActiveSelf);
        Assert.False(hint.rewardedHint.Interactable); // no ads to watch yet
        rig.RunFor(1.5f);

        // Hints from the bar's lamps: two lay the other carpets, the third finds none and stays unspent.
        hint.OnHintAdded(3);
        hint.OnUseHintButtonPressed();
        rig.RunFor(1.5f);
        hint.OnUseHintButtonPressed();
        rig.RunFor(1.5f);
        Assert.Equal(1, Hint.HintCount.Value);
        Assert.True(hint.useHint.GameObject.ActiveSelf);
        Assert.False(hint.useHint.Interactable);
        hint.OnUseHintButtonPressed();
        Assert.Equal(1, Hint.HintCount.Value);
    }

    /// <summary>Solves stage 1 of the rig's two-stage package by taps.</summary>
    private static void SolveFirstStage(PuzzleRig rig)
    {
        rig["P"].Tap();
        rig.Step();
        rig["Q"].Tap();
        Assert.Equal([false], rig.Completed);
        rig.Moves.Clear();
    }

    [Fact]
    public void APressOnASolvedStageBeforeTheNextOpens_IsIgnored_AndTheNextStagePlaysOn()
    {
        using var rig = new PuzzleRig(Cross(), Cross());
        var hint = WithHint(rig);
        SolveFirstStage(rig);
        int moves = LevelManager.MoveCount;

        rig.RunFor(0.2f);
        hint.OnUseHintButtonPressed();
        rig.RunFor(1f);
        Assert.Empty(rig.Moves);
        Assert.Equal(moves, LevelManager.MoveCount);
        Assert.Equal(3, Hint.HintCount.Value);
        Assert.True(rig["P"].isUnrolled && rig["Q"].isUnrolled);

        // Stage 2 is open: the first tap is a move like any other, not the last of the budget.
        rig.RunFor(0.5f);
        rig["P", 2].Tap();
        Assert.False(LevelManager.IsLevelFinished);
    }

    [Fact]
    public void PressesBeforeTheNextStageUnblocks_AreIgnored_AndAHintThenStillSolvesIt()
    {
        using var rig = new PuzzleRig(Cross(), Cross());
        var hint = WithHint(rig);
        SolveFirstStage(rig);
        rig.RunFor(LevelManager.DecisionDelay + 0.05f);
        Assert.True(LevelManager.IsStageFinished);

        hint.OnUseHintButtonPressed();
        rig.RunFor(0.1f);
        hint.OnUseHintButtonPressed();
        rig.RunFor(0.5f);
        Assert.Empty(rig.Moves);
        Assert.Equal(3, Hint.HintCount.Value);
        Assert.False(LevelManager.IsStageFinished);

        hint.OnUseHintButtonPressed();
        rig.RunFor(0.5f);
        hint.OnUseHintButtonPressed();
        rig.RunFor(0.5f);
        Assert.Equal(["open P", "open Q"], rig.Moves);
        Assert.Equal([false, true], rig.Completed);
        Assert.True(LevelManager.IsLevelFinished);
    }

    [Fact]
    public void APressInTheSecondBeforeTheLevelEnds_IsIgnored()
    {
        using var rig = new PuzzleRig(Cross());
        var hint = WithHint(rig);
        rig["P"].Tap();
        rig.Step();
        rig["Q"].Tap();
        Assert.True(LevelManager.IsLevelFinished);
        rig.Moves.Clear();

        rig.RunFor(0.5f);
        hint.OnUseHintButtonPressed();
        rig.RunFor(1f);
        Assert.Empty(rig.Moves);
        Assert.Equal(3, Hint.HintCount.Value);
    }

    [Fact]
    public void APressWhileTheFollowUsPanelIsOpen_IsIgnored()
    {
        using var rig = new PuzzleRig(Cross());
        var hint = WithHint(rig);
        FollowUsScreen.isFollowUsScreenOpen = true;
        hint.OnUseHintButtonPressed();
        rig.RunFor(1f);
        Assert.Empty(rig.Moves);
        Assert.Equal(3, Hint.HintCount.Value);
    }
}

public class HintBarTests
{
    private static (FlowRig Rig, HintPanelView View) Rig(int steps)
    {
        var rig = new FlowRig();
        HintBar.HintFillAmount.Value = steps;
        var view = HintPanelView.Build(UiRoot.Create());
        rig.Engine.Step(2);
        return (rig, view);
    }

    [Theory]
    // special due after the win / the level was special, won → bar steps and hints after the next start
    [InlineData(false, false, true, 14, 3)]
    [InlineData(false, false, false, 13, 3)]
    [InlineData(true, false, true, 13, 6)]
    [InlineData(false, true, false, 13, 6)]
    public void ALevelEnd_FillsTheBarOrPaysLampsAtTheNextStart(bool specialDue, bool wasSpecial, bool won, int steps, int hints)
    {
        var (rig, view) = Rig(13);
        using var _ = rig;
        if (specialDue)
        {
            GameManager.PlayedLevelCount.Value = 4;
            GameSettings.SpecialLevelAppearLevels = [4];
        }
        GameManager.IsDuringSpecialLevel = wasSpecial;
        rig.Game.FinishLevel(won);
        Assert.Equal(13, HintBar.HintFillAmount.Value);
        rig.Game.StartLevel();
        rig.Engine.RunFor(1.5f);

        Assert.Equal(steps, HintBar.HintFillAmount.Value);
        Assert.Equal(steps * HintBar.StepFill, view.HintBar.hintBar.FillAmount, 3);
        Assert.Equal(hints, Hint.HintCount.Value);
        Assert.All(view.HintBar.bulbs, b => Assert.False(b.GameObject.ActiveSelf));
    }

    [Fact]
    public void TheFifteenthWin_PaysThreeLampsAtTheNextStart_AndEmptiesTheBar()
    {
        var (rig, view) = Rig(14);
        using var _ = rig;
        Assert.Equal(0.728f, view.HintBar.hintBar.FillAmount, 3);
        rig.Game.FinishLevel(true);
        rig.Engine.RunFor(1f);
        Assert.Equal(3, Hint.HintCount.Value);

        rig.Game.StartLevel();
        rig.Engine.RunFor(0.5f);
        Assert.True(view.HintBar.bulbs[2].GameObject.ActiveSelf);
        rig.Engine.RunFor(1f);
        Assert.Equal(6, Hint.HintCount.Value);
        Assert.Equal(0, HintBar.HintFillAmount.Value);
        Assert.Equal(0f, view.HintBar.hintBar.FillAmount, 3);
    }

    [Fact]
    public void TwoAwardsAtOnce_PayBoth()
    {
        var (rig, view) = Rig(0);
        using var _ = rig;
        view.HintBar.ActivateLamps();
        rig.Engine.RunFor(0.3f);
        view.HintBar.ActivateLamps();
        rig.Engine.RunFor(1.5f);
        Assert.Equal(9, Hint.HintCount.Value);
    }

    [Fact]
    public void AContinue_DropsAPendingStep_ButKeepsAPendingLampAward()
    {
        var (rig, _) = Rig(3);
        using var __ = rig;
        rig.Game.FinishLevel(true);
        rig.Game.ContinueLevel();
        GameManager.IsDuringSpecialLevel = true;
        rig.Game.FinishLevel(false);
        rig.Game.ContinueLevel();
        rig.Game.StartLevel();
        rig.Engine.RunFor(1.5f);
        Assert.Equal(3, HintBar.HintFillAmount.Value);
        Assert.Equal(6, Hint.HintCount.Value);
    }
}
