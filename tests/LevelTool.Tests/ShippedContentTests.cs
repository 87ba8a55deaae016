using Xunit;

namespace Velmora3D.Levels.Tests;

public class ShippedContentTests
{
    private static readonly string Content = LevelTool.FindContentDirectory();

    [Fact]
    public void Every_id_the_default_lists_can_load_has_a_stage_and_picture_that_pass_the_checks()
    {
        var faults = StageChecks.CheckContent(Content);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_default_lists_name_normal_stages_0_to_102_and_special_stages_1001_to_1010()
    {
        Assert.Equal(103, DefaultLists.LevelOrder.Count);
        Assert.DoesNotContain(11, DefaultLists.LevelOrder);
        Assert.Equal([40, 60, 70], DefaultLists.LevelOrder.GroupBy(i => i).Where(g => g.Count() == 2).Select(g => g.Key).Order());
        Assert.Equal(Enumerable.Range(0, 103).Concat(Enumerable.Range(1001, 10)), DefaultLists.AllStageIds);
    }

    [Fact]
    public void The_solving_order_of_every_stage_solves_it_within_its_allowance()
    {
        foreach (var id in DefaultLists.AllStageIds)
        {
            var stage = LevelTool.LoadStage(Content, id);
            var rules = StageRules.For(stage);
            var order = LevelTool.SolvingOrder(id, Content);
            foreach (var c in order) rules.Tap(c);
            Assert.True(rules.IsSolved, $"stage {id}");
            Assert.Equal(stage.MoveAmount, rules.Moves);
            Assert.Equal(order.Select(i => stage.Carpets[i].Name), LevelTool.SolvingOrderNames(id, Content));
        }
    }

    [Fact]
    public void The_first_stages_teach_with_few_carpets_and_one_overlap_and_later_ones_grow()
    {
        int Carpets(int id) => LevelTool.LoadStage(Content, id).Carpets.Count;
        int Overlaps(int id) => StageGeometry.OverlapLists(LevelTool.LoadStage(Content, id).Carpets).Sum(l => l.Length - 1) / 2;
        var play = DefaultLists.PlayOrder;
        Assert.All(play.Take(3), id => Assert.InRange(Carpets(id), 2, 3));
        Assert.All(play.Take(3), id => Assert.Equal(1, Overlaps(id)));
        var early = play.Take(20).Average(Carpets);
        var late = play.Skip(80).Average(Carpets);
        Assert.True(late >= early + 4, $"{early} carpets early, {late} late");
        Assert.All(play, id => Assert.InRange(Carpets(id), 2, 12));
    }

    [Fact]
    public void Generation_is_repeatable()
    {
        Assert.Equal(StageGenerator.Generate(40).ToJson(), StageGenerator.Generate(40).ToJson());
    }

    [Fact]
    public void Generation_passes_over_layouts_that_ask_for_the_order_of_a_stage_to_avoid()
    {
        var first = StageGenerator.Generate(32);
        var other = StageGenerator.Generate(32, [first]);
        Assert.True(StageChecks.SameOrder(first, StageGenerator.Generate(32)));
        Assert.False(StageChecks.SameOrder(first, other));
        Assert.Empty(StageChecks.Check(other));
    }
}
