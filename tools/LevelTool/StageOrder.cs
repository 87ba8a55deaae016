namespace Velmora3D.Levels;

/// <summary>
/// The order a stage asks for: a carpet goes before another when it lies on a lower layer and their
/// collectors overlap, and so on through the carpets in between. Two stages ask for the same order
/// when the carpets of one can be renamed to give the other's; the player then solves them alike.
/// </summary>
public sealed class StageOrder
{
    private readonly bool[,] _before;
    private readonly (int Before, int After)[] _degree;

    private StageOrder(bool[,] before)
    {
        _before = before;
        var n = Count;
        _degree = new (int, int)[n];
        for (var i = 0; i < n; i++)
        for (var j = 0; j < n; j++)
        {
            if (before[j, i]) _degree[i].Before++;
            if (before[i, j]) _degree[i].After++;
        }
    }

    public int Count => _before.GetLength(0);

    public static StageOrder Of(StageTemplate stage)
    {
        var overlaps = StageGeometry.OverlapLists(stage.Carpets);
        var n = overlaps.Length;
        var before = new bool[n, n];
        for (var i = 0; i < n; i++)
        foreach (var o in overlaps[i])
            if (stage.Carpets[o].CarpetLayerIndex < stage.Carpets[i].CarpetLayerIndex) before[o, i] = true;
        // Through the carpets in between (Warshall).
        for (var k = 0; k < n; k++)
        for (var i = 0; i < n; i++)
            if (before[i, k])
                for (var j = 0; j < n; j++)
                    if (before[k, j]) before[i, j] = true;
        return new StageOrder(before);
    }

    /// <summary>Whether some renaming of this stage's carpets gives the other's order.</summary>
    public bool SameAs(StageOrder other)
    {
        var n = Count;
        if (other.Count != n || !_degree.Order().SequenceEqual(other._degree.Order())) return false;
        var map = new int[n];
        var used = new bool[n];
        return Match(other, map, used, 0);
    }

    private bool Match(StageOrder other, int[] map, bool[] used, int next)
    {
        if (next == Count) return true;
        for (var candidate = 0; candidate < Count; candidate++)
        {
            if (used[candidate] || other._degree[candidate] != _degree[next]) continue;
            var fits = true;
            for (var k = 0; k < next && fits; k++)
                fits = _before[k, next] == other._before[map[k], candidate] && _before[next, k] == other._before[candidate, map[k]];
            if (!fits) continue;
            map[next] = candidate;
            used[candidate] = true;
            if (Match(other, map, used, next + 1)) return true;
            used[candidate] = false;
        }
        return false;
    }
}
