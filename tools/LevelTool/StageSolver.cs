namespace Velmora3D.Levels;

/// <summary>
/// Finds a shortest solving order and proves it on the rules model. Every carpet starts rolled, so
/// a stage takes at least one unroll per carpet; an order that lays each carpet after every
/// lower-layer carpet it overlaps reaches that bound, and layers are whole numbers, so one always exists.
/// </summary>
public static class StageSolver
{
    /// <summary>Carpet indices (tree order) to tap, one unroll each.</summary>
    public static IReadOnlyList<int> SolvingOrder(StageRules rules)
    {
        var placed = new bool[rules.Count];
        var order = new List<int>(rules.Count);
        while (order.Count < rules.Count)
        {
            // The first carpet in tree order whose lower-layer neighbours all lie already.
            var next = Enumerable.Range(0, rules.Count).First(i => !placed[i] &&
                rules.Overlaps(i).All(o => placed[o] || rules.Layer(o) >= rules.Layer(i)));
            placed[next] = true;
            order.Add(next);
        }
        return order;
    }

    public static IReadOnlyList<int> SolvingOrder(StageTemplate stage) => SolvingOrder(StageRules.For(stage));

    /// <summary>
    /// Plays the order on a fresh model. Returns null when the last tap solves the stage, no tap
    /// before it does, and it takes no more than the stage's move allowance; else what went wrong.
    /// </summary>
    public static string? Prove(StageTemplate stage, IReadOnlyList<int> order)
    {
        var rules = StageRules.For(stage);
        for (var i = 0; i < order.Count; i++)
        {
            if (rules.IsSolved) return $"solved after {i} of {order.Count} taps: the order is longer than it needs";
            rules.Tap(order[i]);
        }
        if (!rules.IsSolved) return $"the order {string.Join(", ", order)} leaves the stage unsolved";
        if (rules.Moves > stage.MoveAmount) return $"solving takes {rules.Moves} moves, more than MoveAmount {stage.MoveAmount}";
        return null;
    }
}
