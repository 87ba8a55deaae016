using Game.Tests.Puzzle;
using Velmora3D;
using Xunit;
using static Game.Tests.Puzzle.Fixtures;

namespace Game.Tests.Flow;

public class GameManagerTests
{
    [Fact]
    public void AFinishedLevel_IsPlayedAgainAfterAShortPause_OnFreshStages()
    {
        using var rig = new PuzzleRig(Stage(1, Rug("A", 0, 0)));
        var old = rig.Stages[0];
        var started = 0;
        GameManager.OnLevelStarted += Count;
        try
        {
            rig.Play("A");
            Assert.True(rig.Engine.RunUntil(() => started == 1, 3f));
            Assert.False(old.IsAlive);
            Assert.NotSame(old, rig.Stages[0]);
            Assert.False(rig["A"].isUnrolled);
            Assert.False(LevelManager.IsLevelFinished);
            rig.Settle();
            rig["A"].Tap();
            Assert.True(rig["A"].isUnrolled);
        }
        finally
        {
            GameManager.OnLevelStarted -= Count;
        }

        void Count() => started++;
    }
}
