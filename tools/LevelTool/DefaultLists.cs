namespace Velmora3D.Levels;

/// <summary>
/// The game's built-in level lists. The tool keeps its own copy because nothing may reference the
/// game; the checks make sure every id these lists can ask for has a stage.
/// </summary>
public static class DefaultLists
{
    public static readonly IReadOnlyList<int> LevelOrder = BuildLevelOrder();

    public static readonly IReadOnlyList<int> SpecialLevels = Enumerable.Range(1001, 10).ToArray();

    public const int PackageSize = 2;

    /// <summary>Stage counts after which a special level is offered.</summary>
    public static readonly IReadOnlyList<int> SpecialLevelAppearLevels = Enumerable.Range(1, 12).Select(i => 2 * i).ToArray();

    /// <summary>
    /// Every id any default list can load: the order's entries, the special levels, and, for in-order
    /// play, every index of the order (which is how 11, 101 and 102 come in).
    /// </summary>
    public static readonly IReadOnlyList<int> AllStageIds = LevelOrder
        .Concat(Enumerable.Range(0, LevelOrder.Count))
        .Concat(SpecialLevels)
        .Distinct()
        .Order()
        .ToArray();

    /// <summary>
    /// Every package of normal stages the default lists can form: <see cref="PackageSize"/> entries in a row
    /// from any start, wrapping at the end, both of the level order and of in-order play (ids 0, 1, 2 ...).
    /// Any start, because the order's odd length shifts the packages by one after each lap.
    /// </summary>
    public static readonly IReadOnlyList<int[]> Packages = new[] { LevelOrder, Enumerable.Range(0, LevelOrder.Count).ToArray() }
        .SelectMany(order => Enumerable.Range(0, order.Count)
            .Select(start => Enumerable.Range(start, PackageSize).Select(i => order[i % order.Count]).ToArray()))
        .DistinctBy(p => string.Join(',', p))
        .ToArray();

    /// <summary>
    /// Normal ids in the order a player first meets them (by <see cref="PlayRank"/>). The difficulty curve follows this.
    /// </summary>
    public static readonly IReadOnlyList<int> PlayOrder = Enumerable.Range(0, LevelOrder.Count)
        .OrderBy(PlayRank).ThenBy(id => id).ToArray();

    /// <summary>
    /// Where a normal id first comes in the default order; an id the order leaves out (only in-order play
    /// reaches it) ranks by its own index.
    /// </summary>
    public static int PlayRank(int id)
    {
        for (var i = 0; i < LevelOrder.Count; i++)
            if (LevelOrder[i] == id) return i;
        return id;
    }

    public static bool IsSpecial(int id) => id >= 1000;

    private static int[] BuildLevelOrder()
    {
        int[] head =
        [
            0, 10, 1, 2, 22, 53, 4, 65, 16, 5, 24, 56, 70, 32, 15, 27, 61, 40, 34, 25, 39, 35, 48, 59, 55, 57,
            67, 14, 6, 29, 30, 31, 38, 46, 51, 47, 54, 64, 3, 8, 41, 44, 21, 63, 62, 60, 58, 13, 7, 9, 12, 17,
            18, 19, 20, 23, 26, 28, 33, 36, 37, 40, 42, 43, 45, 49, 50, 52, 60, 66, 68, 69,
        ];
        return head.Concat(Enumerable.Range(70, 31)).ToArray();
    }
}
