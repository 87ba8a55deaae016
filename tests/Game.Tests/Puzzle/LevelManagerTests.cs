using System.Numerics;
using Data;
using Engine;
using Velmora3D;
using Xunit;
using static Game.Tests.Puzzle.Fixtures;

namespace Game.Tests.Puzzle;

public class LevelManagerTests
{
    [Theory]
    [InlineData(new[] { 5 }, 8)]
    [InlineData(new[] { 7 }, 11)]
    [InlineData(new[] { 5, 7 }, 19)]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 3, 3, 3 }, 12)]
    public void Budget_AddsTheSlackPercentageOfEachStage(int[] amounts, int budget) =>
        Assert.Equal(budget, amounts.Sum(a => LevelManager.StageBudget(a, 60)));

    /// <summary>Values no file or setting may hold any more saturate: the first move must never lose.</summary>
    [Theory]
    [InlineData(int.MaxValue, 60, int.MaxValue)]
    [InlineData(1000, int.MaxValue, int.MaxValue)]
    [InlineData(1000, 1000, 11000)]
    public void Budget_DoesNotOverflow(int amount, int percent, int budget) =>
        Assert.Equal(budget, LevelManager.StageBudget(amount, percent));

    [Fact]
    public void ANewEngine_ForgetsTheRulesState_AndTheListenersOfTheLastOne()
    {
        var stale = new List<string>();
        using (var first = new PuzzleRig(Stage(5, Rug("A", 0, 0)), Stage(5, Rug("A", 0, 0))))
        {
            LevelManager.OnStageCompleted += _ => stale.Add("completed");
            LevelManager.OnStageInitialized += _ => stale.Add("initialized");
            Carpet.OnOpenStarted += _ => stale.Add("open");
            Carpet.OnCloseStarted += _ => stale.Add("close");
            Carpet.OnUnrollCompleted += () => stale.Add("unrolled");
            first.Play("A");
            LevelManager.RetryCount = 2;
            Carpet.IsTapBlocked = () => true;
            stale.Clear();
        }

        using var rig = new PuzzleRig(Stage(5, Rug("A", 0, 0)));
        Assert.Equal((0, 0, 0, false, false),
            (LevelManager.carpetOrder, LevelManager.MoveCount, LevelManager.RetryCount, LevelManager.IsLevelFinished, LevelManager.IsStageFinished));
        Assert.False(Carpet.IsTapBlocked());
        rig.Play("A");
        Assert.Equal(["open A"], rig.Moves);
        Assert.Empty(stale);
    }

    [Fact]
    public void Budget_OfAPackage_IsSetWhenTheLevelStarts()
    {
        using var rig = new PuzzleRig(Stage(5, Rug("A", 0, 0)), Stage(7, Rug("A", 0, 0)));
        Assert.Equal(19, rig.Levels.moveThreshold);
        Assert.Equal(1, rig.Levels.currentStage);
        // Both stages are prepared at once, the second one standing apart.
        Assert.All(rig.Stages, s => Assert.NotNull(s.GetComponentInChildren<Carpet>()!.bend));
        Assert.Equal(new Vector3(0, -1, -80), rig.Stages[1].Transform.Position);
    }

    [Fact]
    public void WrongOrder_StaysUnsolved_ATapRollsBothBack_RightOrderSolves()
    {
        using var rig = new PuzzleRig(Cross(10));
        rig.Play("Q", "P");
        Assert.Empty(rig.Completed);
        Assert.False(LevelManager.IsStageFinished);

        rig.Moves.Clear();
        rig["Q"].Tap();
        rig.RunFor(1f);
        Assert.Equal(["close P", "close Q"], rig.Moves);
        Assert.Equal(4, LevelManager.MoveCount);

        rig["P"].Tap();
        rig.RunFor(1.1f);
        rig["Q"].Tap();
        // Solved as the last carpet starts to unroll; the unroll still plays during the wait.
        Assert.Equal([true], rig.Completed);
        Assert.True(LevelManager.IsLevelFinished && LevelManager.IsStageFinished);
        Assert.Equal(0, LevelManager.carpetOrder);
        rig.Step(10);
        Assert.False(rig["Q"].IsUnrollCompleted);
        Assert.True(rig.Engine.RunUntil(() => rig.Engine.Log.Messages.Contains("GameManager => FinishLevel True"), 1.2f));
    }

    [Fact]
    public void EqualLayers_NeverFail_WhateverTheOrder()
    {
        using var rig = new PuzzleRig(Stage(5, Rug("A", 0, 0), Rug("B", 0, 0.3f, yaw: 90)));
        rig.Play("B", "A");
        Assert.Equal([true], rig.Completed);
    }

    [Fact]
    public void TwoStages_OneAfterTheOther_TheSecondUnblockedHalfASecondLater()
    {
        using var rig = new PuzzleRig(Stage(3, Rug("A", 0, 0)), Stage(3, Rug("A", 0, 0)));
        var stages = new List<StageInfo>();
        LevelManager.OnStageInitialized += stages.Add;
        rig.Play("A");
        Assert.Equal([false], rig.Completed);
        Assert.True(LevelManager.IsStageFinished);
        Assert.False(LevelManager.IsLevelFinished);
        Assert.True(rig.Engine.RunUntil(() => stages.Count == 1, 1f));
        Assert.Same(rig.Stages[1], stages[0]);
        Assert.Equal(2, rig.Levels.currentStage);
        Assert.True(LevelManager.IsStageFinished);
        Assert.True(rig.Engine.RunUntil(() => !LevelManager.IsStageFinished, 0.6f));
    }

    [Fact]
    public void TheTwoClocks_RealTimeFinishStillFires_GameTimeUnblockDoesNot()
    {
        using var rig = new PuzzleRig(Stage(3, Rug("A", 0, 0)), Stage(3, Rug("A", 0, 0)));
        Time.TimeScale = 0f;
        rig["A"].Tap();
        rig.RunFor(1.2f);
        Assert.Equal(2, rig.Levels.currentStage);
        Assert.Same(rig.Stages[1], rig.Levels.stageInfo);
        rig.RunFor(2f);
        Assert.True(LevelManager.IsStageFinished);

        // The last stage's finish is a real-time wait as well.
        LevelManager.IsStageFinished = false;
        rig["A", 2].Tap();
        rig.RunFor(1.1f);
        Assert.Contains("GameManager => FinishLevel True", rig.Engine.Log.Messages);
    }

    [Fact]
    public void TheMoveThatReachesTheBudgetUnsolved_LosesOneSecondLater()
    {
        using var rig = new PuzzleRig(() => GameSettings.MoveCountPercent = 0, Cross(3, spare: true));
        rig.Play("P", "Q");
        Assert.False(LevelManager.IsLevelFinished);
        rig["Q"].Tap();
        Assert.Equal(3, LevelManager.MoveCount);
        Assert.True(LevelManager.IsLevelFinished);
        Assert.True(rig.Levels.isFailed);
        Assert.Equal(1, LevelManager.RetryCount);
        rig.RunFor(0.9f);
        Assert.DoesNotContain("GameManager => FinishLevel False", rig.Engine.Log.Messages);
        rig.RunFor(0.2f);
        Assert.Contains("GameManager => FinishLevel False", rig.Engine.Log.Messages);
    }

    [Fact]
    public void AStageSolvedExactlyOnTheBudget_DoesNotLiftTheLimit_ForTheNextStage()
    {
        // Budget 2 + 2 = 4: the first stage takes all four moves, so the next unsolved move loses.
        using var rig = new PuzzleRig(() => GameSettings.MoveCountPercent = 0, Stage(2, Rug("A", 0, 0), Rug("B", 2f, 0)), Stage(2, Rug("A", 0, 0), Rug("B", 2f, 0)));
        rig.Play("A", "A", "A", "B");
        Assert.Equal([false], rig.Completed);
        Assert.Equal(4, LevelManager.MoveCount);
        Assert.False(rig.Levels.isFailed);
        rig.RunFor(1.6f);
        rig["A", 2].Tap();
        Assert.Equal(5, LevelManager.MoveCount);
        Assert.True(LevelManager.IsLevelFinished);
        Assert.True(rig.Levels.isFailed);
    }

    [Fact]
    public void MovesAfterTheDecision_AreCounted_ButDecideNothingAgain()
    {
        using var rig = new PuzzleRig(Stage(1, Rug("A", 0, 0)));
        rig.Play("A");
        Assert.Equal([true], rig.Completed);
        // A roll-back still running after the win, then an unroll: counted, not checked.
        rig["A"].Close(false);
        rig["A"].Open();
        Assert.Equal(3, LevelManager.MoveCount);
        Assert.Equal([true], rig.Completed);
        Assert.False(rig.Levels.isFailed);
        Assert.Equal(0, LevelManager.RetryCount);
    }

    [Fact]
    public void SpecialLevel_WithoutMoveCounting_NeverLosesByMoves()
    {
        using var rig = new PuzzleRig(() =>
        {
            GameSettings.MoveCountPercent = 0;
            GameSettings.UseMoveCountForSpecialLevel = false;
        }, Cross(1, spare: true));
        GameManager.IsDuringSpecialLevel = true;
        rig.Play("Q", "Q", "Q");
        Assert.False(LevelManager.IsLevelFinished);
    }

    [Fact]
    public void Continue_GivesTheWholeBudgetAgain_OnTheSameBoard()
    {
        using var rig = new PuzzleRig(() => GameSettings.MoveCountPercent = 0, Cross(1, spare: true));
        rig.Play("P");
        Assert.True(LevelManager.IsLevelFinished);
        rig.Levels.Continue();
        Assert.Equal((0, false, false, 1), (LevelManager.MoveCount, LevelManager.IsLevelFinished, rig.Levels.isFailed, LevelManager.RetryCount));
        Assert.True(rig["P"].isUnrolled);
    }

    [Fact]
    public void WronglyLaidCarpet_GoesBackAfterTheSetTime_OnlyForItsLatestUnroll()
    {
        using var rig = new PuzzleRig(() => GameSettings.UseFalseCarpetReroll = true, Cross(20, spare: true));
        var q = rig["Q"];
        q.Tap();
        rig.RunFor(0.5f);
        // Rolled back and laid again: the first unroll's roll-back must not act on the second.
        q.Tap();
        rig.RunFor(0.45f);
        q.Tap();
        rig.Moves.Clear();
        rig.RunFor(0.3f);
        Assert.Empty(rig.Moves);
        rig.RunFor(0.8f);
        Assert.Equal(["close Q"], rig.Moves);

        // Laid over the lower carpet already unrolled, nothing goes back.
        rig.RunFor(0.5f);
        rig.Play("P", "Q");
        rig.Moves.Clear();
        rig.RunFor(1.5f);
        Assert.Empty(rig.Moves);
    }

    [Fact]
    public void LastUnroll_RolledBackAfterTheSetGameTime_UnlessSolvedOrRolledBackFirst()
    {
        using (var rig = new PuzzleRig(Cross(20, spare: true)))
        {
            GameSettings.UseCarpetReroll = true;
            rig["P"].Tap();
            rig.Moves.Clear();
            rig.RunFor(1.9f);
            Assert.Empty(rig.Moves);
            rig.RunFor(0.2f);
            Assert.Equal(["close P"], rig.Moves);
            rig.RunFor(3f);
            Assert.Single(rig.Moves);

            // Rolled back by the player first: the rule has nothing left to roll back.
            rig.RunFor(0.5f);
            rig["P"].Tap();
            rig.RunFor(1f);
            rig["P"].Tap();
            rig.Moves.Clear();
            rig.RunFor(2.5f);
            Assert.Empty(rig.Moves);
        }
        using (var solved = new PuzzleRig(Stage(5, Rug("A", 0, 0))))
        {
            GameSettings.UseCarpetReroll = true;
            solved.Play("A");
            solved.Moves.Clear();
            solved.RunFor(2f);
            Assert.Empty(solved.Moves);
        }
    }

    [Theory]
    [InlineData(0.5625f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0.56f, false)]
    public void Camera_ComesCloserOnWideScreens_ByASeventhOfItsHeight(float aspect, bool moves)
    {
        var position = new Vector3(0, 14, -8);
        var forward = Vector3.Normalize(new Vector3(0, -0.866f, 0.5f));
        var target = StageInfo.CameraTarget(position, forward, aspect);
        Assert.Equal(moves ? position + forward * 2f : position, target);
    }

    [Fact]
    public void Camera_OpensAtTheLastStagesView_AndFliesToTheFirst()
    {
        using var rig = new PuzzleRig(Stage(3, Rug("A", 0, 0)), Stage(3, Rug("A", 0, 0)));
        // The rig built the level in its first frame; the flight waits half a second, then takes two.
        var last = rig.Stages[1].CameraInfo!.Transform;
        var first = rig.Stages[0].CameraInfo!.Transform;
        var cam = rig.Camera.Transform;
        Assert.Equal(StageInfo.CameraTarget(last.Position, last.Forward, Screen.Aspect).Z, cam.Position.Z, 3);
        rig.RunFor(2.6f);
        Assert.True(Vector3.Distance(StageInfo.CameraTarget(first.Position, first.Forward, Screen.Aspect), cam.Position) < 1e-3f);
        Assert.True(Quat.Angle(first.Rotation, cam.Rotation) < 0.01f);
    }

    [Fact]
    public void Tap_IsAnsweredInTheFrameItArrives()
    {
        using var rig = new PuzzleRig(Cross(10));
        rig.RunFor(2.6f);
        var p = rig["P"];
        var mesh = p.GetComponent<MeshFilter>()!.Mesh!;
        var rolled = (Vector3[])mesh.Vertices.Clone();
        // The roll lies at the carpet's far end.
        var point = rig.Camera.WorldToScreenPoint(p.Transform.TransformPoint(new Vector3(0, Radius, 1.5f)));
        Input.SimulatePointerDown(new Vector2(point.X, point.Y));
        rig.Step();
        Assert.True(p.isUnrolled);
        Assert.True(rig.Gizmo(p) < 1.5f);
        Assert.NotEqual(rolled, mesh.Vertices);
        Input.SimulatePointerUp();
        rig.Step();

        // Once flat, its middle is the tap target.
        rig.RunFor(1.1f);
        point = rig.Camera.WorldToScreenPoint(p.Transform.TransformPoint(new Vector3(0, 0, -1f)));
        Input.SimulatePointerDown(new Vector2(point.X, point.Y));
        rig.Step();
        Assert.False(p.isUnrolled);
    }
}
