namespace Velmora3D.Levels;

/// <summary>
/// What the target picture shows of each carpet: sheets laid in a drawing order, sampled on a fine
/// grid. For every carpet the area left visible, and for every pair the area where the later one is
/// seen lying on the earlier.
/// </summary>
public sealed class Visibility
{
    private readonly float[] _visible;
    private readonly float[,] _seenOver;

    private Visibility(float[] visible, float[,] seenOver)
    {
        _visible = visible;
        _seenOver = seenOver;
    }

    /// <summary>Visible area of a carpet, in square units.</summary>
    public float VisibleArea(int carpet) => _visible[carpet];

    /// <summary>Area where <paramref name="upper"/> is the top sheet and <paramref name="lower"/> lies under it.</summary>
    public float SeenOver(int lower, int upper) => _seenOver[lower, upper];

    public static Visibility Of(IReadOnlyList<Footprint> sheets, IReadOnlyList<int> drawOrder, float cell = 0.05f)
    {
        var n = sheets.Count;
        var visible = new float[n];
        var seenOver = new float[n, n];
        if (n == 0) return new Visibility(visible, seenOver);
        var minX = sheets.Min(s => s.MinX);
        var minZ = sheets.Min(s => s.MinZ);
        var maxX = sheets.Max(s => s.MaxX);
        var maxZ = sheets.Max(s => s.MaxZ);
        var cellArea = cell * cell;
        var under = new List<int>(n);
        for (var z = minZ + cell / 2; z < maxZ; z += cell)
        for (var x = minX + cell / 2; x < maxX; x += cell)
        {
            under.Clear();
            var top = -1;
            foreach (var i in drawOrder)
            {
                var s = sheets[i];
                if (x <= s.MinX || x >= s.MaxX || z <= s.MinZ || z >= s.MaxZ) continue;
                if (top >= 0) under.Add(top);
                top = i;
            }
            if (top < 0) continue;
            visible[top] += cellArea;
            foreach (var u in under) seenOver[u, top] += cellArea;
        }
        return new Visibility(visible, seenOver);
    }
}
