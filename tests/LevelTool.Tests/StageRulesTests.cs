using Xunit;

namespace Velmora3D.Levels.Tests;

public class StageRulesTests
{
    /// <summary>Rules for carpets of the given layers where every listed pair overlaps.</summary>
    private static StageRules Rules(int[] layers, params (int A, int B)[] overlaps)
    {
        var lists = Enumerable.Range(0, layers.Length).Select(i => new List<int> { i }).ToArray();
        foreach (var (a, b) in overlaps)
        {
            lists[a].Add(b);
            lists[b].Add(a);
        }
        // Each list starts with its own carpet, then the others in tree order.
        return new StageRules(layers, lists.Select((l, i) => (IReadOnlyList<int>)l.Skip(1).Order().Prepend(i).ToList()).ToArray());
    }

    private static StageRules Play(StageRules rules, params int[] taps)
    {
        foreach (var t in taps) rules.Tap(t);
        return rules;
    }

    public static TheoryData<int[], int[], bool> Orders => new()
    {
        // P (0) layer 0 under Q (1) layer 1.
        { [0, 1], [1, 0], false },
        { [0, 1], [0, 1], true },
        // Equal layers never fail.
        { [1, 1], [1, 0], true },
        { [1, 1], [0, 1], true },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Two_overlapping_carpets_are_solved_only_lower_layer_first(int[] layers, int[] taps, bool solved)
    {
        var rules = Play(Rules(layers, (0, 1)), taps);
        Assert.Equal(solved, rules.IsSolved);
        Assert.Equal(2, rules.Moves);
    }

    [Fact]
    public void A_three_deep_stack_is_solved_by_one_order_of_the_six()
    {
        int[][] orders = [[0, 1, 2], [0, 2, 1], [1, 0, 2], [1, 2, 0], [2, 0, 1], [2, 1, 0]];
        var solving = orders.Where(o => Play(Rules([0, 1, 2], (0, 1), (1, 2), (0, 2)), o).IsSolved).ToList();
        Assert.Equal([[0, 1, 2]], solving);
    }

    [Fact]
    public void Layers_count_only_between_carpets_that_overlap()
    {
        // Layer 1 laid before a layer 0 carpet it does not touch.
        Assert.True(Play(Rules([0, 1]), 1, 0).IsSolved);
    }

    [Fact]
    public void A_tap_on_the_lower_carpet_rolls_back_the_one_laid_over_it_then_itself()
    {
        var rules = Play(Rules([0, 1], (0, 1)), 1, 0);
        Assert.Equal(2, rules.Tap(1));
        Assert.False(rules.IsUnrolled(0));
        Assert.False(rules.IsUnrolled(1));
        // Laid again in the right order, the stage is solved after six moves in all.
        Play(rules, 0, 1);
        Assert.True(rules.IsSolved);
        Assert.Equal(6, rules.Moves);
    }

    [Fact]
    public void A_tap_on_an_unrolled_carpet_leaves_carpets_laid_before_it()
    {
        var rules = Play(Rules([0, 0, 0], (0, 1), (1, 2)), 0, 1, 2);
        // Everything lies, but equal layers: solved, so further taps do nothing.
        Assert.Equal(0, rules.Tap(1));
        rules = Play(Rules([0, 1, 0], (0, 1), (1, 2)), 0, 1);
        Assert.Equal(1, rules.Tap(1));
        Assert.True(rules.IsUnrolled(0));
        Assert.False(rules.IsUnrolled(1));
    }

    [Fact]
    public void The_roll_back_searches_three_lists_deep_and_not_a_carpet_twice()
    {
        // S, A, B, C laid in that order; S overlaps A and B, A overlaps B, B overlaps C. B lies over C
        // from a higher layer but was laid first, so the stage stays unsolved.
        var rules = Play(Rules([0, 0, 1, 0], (0, 1), (0, 2), (1, 2), (2, 3)), 0, 1, 2, 3);
        Assert.False(rules.IsSolved);
        // Tapping S: B is first reached from A's list, in the third pass, so B's own list is not
        // searched and C, laid after S, stays.
        Assert.Equal(3, rules.Tap(0));
        Assert.True(rules.IsUnrolled(3));
        Assert.All(new[] { 0, 1, 2 }, c => Assert.False(rules.IsUnrolled(c)));
    }
}
