extern alias leveltool;

using System.Numerics;
using Data;
using Engine;
using Velmora3D;
using Xunit;
using Tool = leveltool::Velmora3D.Levels;

namespace Game.Tests.Flow;

public class PlayThroughTests
{
    [Fact]
    public void TheToolsLists_AreTheGamesDefaults()
    {
        using var engine = new TestSupport.TestEngine();
        Assert.Equal(GameSettings.LevelOrder, Tool.DefaultLists.LevelOrder);
        Assert.Equal(GameSettings.SpecialLevels, Tool.DefaultLists.SpecialLevels);
        Assert.Equal(GameSettings.SpecialLevelAppearLevels, Tool.DefaultLists.SpecialLevelAppearLevels);
    }

    /// <summary>
    /// The shipped stages, played by pointer presses on the rolls in the order the level tool proves:
    /// ten packages, declining each special level that is offered, as its screen's close button does.
    /// </summary>
    [Fact]
    public void TheFirstTenPackages_ArePlayedByTaps_WithSpecialLevelsDueAtTheAppearPoints()
    {
        using var rig = new FlowRig(ids: []);
        var content = Resources.ContentRoot;
        var due = new List<int>();
        var camera = Camera.Main!;
        for (int package = 0; package < 10; package++)
        {
            Assert.False(LevelManager.IsLevelFinished);
            for (int s = 0; s < GameManager.currentStages.Count; s++)
            {
                // The camera flies in first; taps work once the stage is open.
                rig.Engine.RunFor(s == 0 ? 2.6f : 1.6f);
                var stage = GameManager.currentStages[s];
                int id = GameManager.CurrentLevelId;
                var carpets = stage.GetComponentsInChildren<Carpet>();
                foreach (var index in Tool.LevelTool.SolvingOrder(id, content))
                {
                    var carpet = carpets[index];
                    var roll = carpet.RolledmeshCollider.WorldBounds.Center;
                    var point = camera.WorldToScreenPoint(roll);
                    Input.SimulatePointerDown(new Vector2(point.X, point.Y));
                    rig.Engine.Step();
                    Input.SimulatePointerUp();
                    rig.Engine.Step();
                    Assert.True(carpet.isUnrolled, $"stage {id}: the press at {point} did not unroll {carpet.Name}");
                    rig.Engine.RunFor(1f);
                }
                Assert.True(LevelManager.IsStageFinished, $"stage {id} is not solved by the tool's order");
            }
            Assert.True(rig.Engine.RunUntil(() => rig.Events.Contains("finished True"), 2f));
            rig.Events.Clear();
            if (GameManager.IsDuringSpecialLevel)
            {
                // The offer's decline: counted as shown, then the next package.
                due.Add(GameManager.PlayedLevelCount.Value);
                rig.CloseWinScreen();
                GameManager.ShowedSpecialLevelCount += 1;
                GameManager.IsSpecialLevelShowed.Value = true;
                rig.Game.LoadLevel(false, true, rig.Game.StartLevel);
            }
            else
            {
                rig.CloseWinScreen();
            }
            rig.Engine.Step(4);
        }
        Assert.Equal(20, GameManager.PlayedLevelCount.Value);
        Assert.Equal([2, 4, 6, 8, 10, 12, 14, 16, 18, 20], due);
        rig.Engine.Log.AssertNoErrors();
    }
}
