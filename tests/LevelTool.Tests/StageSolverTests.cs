using Xunit;

namespace Velmora3D.Levels.Tests;

public class StageSolverTests
{
    [Fact]
    public void The_solving_order_lays_each_carpet_after_the_lower_ones_it_overlaps()
    {
        // Listed top first: a layer 2 carpet over a layer 1 crossing over a layer 0 runner.
        var stage = Stages.Stage(
            Stages.Carpet(0.9f, 1.6f, true, 1.2f, 3, 2),
            Stages.Carpet(0, 0.5f, false, 1.2f, 3.6f, 1),
            Stages.Carpet(-0.6f, -0.5f, true, 1.2f, 5, 0));
        var order = StageSolver.SolvingOrder(stage);
        Assert.Equal([2, 1, 0], order);
        Assert.Null(StageSolver.Prove(stage, order));

        var rules = StageRules.For(stage);
        foreach (var c in order) rules.Tap(c);
        Assert.True(rules.IsSolved);
        Assert.Equal(3, rules.Moves);
    }

    [Fact]
    public void The_proof_fails_for_a_wrong_order_and_for_too_small_an_allowance()
    {
        var stage = Stages.Cross();
        Assert.Contains("unsolved", StageSolver.Prove(stage, [1, 0]));
        Assert.Contains("more than MoveAmount 1", StageSolver.Prove(stage with { MoveAmount = 1 }, [0, 1]));
    }

    [Fact]
    public void Collectors_overlap_when_their_boxes_intersect_in_world_space()
    {
        // Side by side, the sheets touch at an edge; the collectors, a little smaller, do not.
        var touching = Stages.Stage(Stages.Carpet(-0.6f, 0, true, 1.2f, 4, 0), Stages.Carpet(0.6f, 0, true, 1.2f, 4, 0));
        Assert.Equal([[0], [1]], StageGeometry.OverlapLists(touching.Carpets));
        // A quarter turn swaps the box's sides: a carpet across X reaches a runner 1.5 to its side.
        var crossing = Stages.Stage(Stages.Carpet(1.5f, 0, true, 1.2f, 4, 0), Stages.Carpet(0, 0, false, 1.2f, 3.6f, 1));
        Assert.Equal([[0, 1], [1, 0]], StageGeometry.OverlapLists(crossing.Carpets));
    }
}
