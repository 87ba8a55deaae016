namespace Velmora3D.Levels;

/// <summary>
/// The stage rules without an engine: carpets that are rolled or unrolled, the order stamp of each
/// unroll, taps, the roll-back of a tap on an unrolled carpet, the move count and the solved check.
/// A carpet is only a layer and an overlap list here, so the model runs millions of moves a second.
/// </summary>
public sealed class StageRules
{
    private readonly int[] _layers;
    private readonly int[][] _overlaps;
    private readonly bool[] _unrolled;
    private readonly int[] _stamp;
    private int _nextStamp;

    /// <param name="layers">Layer of each carpet, in tree order.</param>
    /// <param name="overlaps">Each carpet's overlap list: the carpet itself first, then the carpets it overlaps.</param>
    public StageRules(IReadOnlyList<int> layers, IReadOnlyList<IReadOnlyList<int>> overlaps)
    {
        if (layers.Count != overlaps.Count) throw new ArgumentException("one overlap list per carpet is needed", nameof(overlaps));
        _layers = layers.ToArray();
        _overlaps = overlaps.Select(l => l.ToArray()).ToArray();
        for (var i = 0; i < _overlaps.Length; i++)
            if (_overlaps[i].Length == 0 || _overlaps[i][0] != i)
                throw new ArgumentException($"the overlap list of carpet {i} must start with the carpet itself", nameof(overlaps));
        _unrolled = new bool[layers.Count];
        _stamp = new int[layers.Count];
    }

    public static StageRules For(StageTemplate stage) =>
        new(stage.Carpets.Select(c => c.CarpetLayerIndex).ToArray(), StageGeometry.OverlapLists(stage.Carpets));

    public int Count => _layers.Length;
    public int Moves { get; private set; }

    /// <summary>Set by the check after a move; once solved, taps are ignored as in the game.</summary>
    public bool IsSolved { get; private set; }

    public bool IsUnrolled(int carpet) => _unrolled[carpet];
    public int Stamp(int carpet) => _stamp[carpet];
    public int Layer(int carpet) => _layers[carpet];
    public IReadOnlyList<int> Overlaps(int carpet) => _overlaps[carpet];

    /// <summary>A tap: unrolls a rolled carpet, or rolls back an unrolled one with what was laid over it. Returns the moves it made.</summary>
    public int Tap(int carpet)
    {
        if (IsSolved) return 0;
        var before = Moves;
        if (!_unrolled[carpet]) Open(carpet);
        else RollBack(carpet);
        return Moves - before;
    }

    private void Open(int carpet)
    {
        _unrolled[carpet] = true;
        _stamp[carpet] = _nextStamp++;
        Move();
    }

    private void Close(int carpet)
    {
        _unrolled[carpet] = false;
        Move();
    }

    private void Move()
    {
        Moves++;
        IsSolved = Check();
    }

    /// <summary>
    /// Collects the tapped carpet and those laid after it over it, three lists deep, then rolls them
    /// back newest first. A carpet already collected is not searched again.
    /// </summary>
    private void RollBack(int tapped)
    {
        var collected = new List<int>();
        bool Add(int main, int other)
        {
            if (!_unrolled[other] || collected.Contains(other) || _stamp[other] < _stamp[main]) return false;
            collected.Add(other);
            return true;
        }
        foreach (var a in _overlaps[tapped])
        {
            if (!Add(tapped, a)) continue;
            foreach (var b in _overlaps[a])
            {
                if (!Add(a, b)) continue;
                foreach (var c in _overlaps[b]) Add(b, c);
            }
        }
        // Stable: equal stamps keep the order they were collected in.
        var order = collected.OrderByDescending(c => _stamp[c]).ToList();
        var tappedStamp = _stamp[tapped];
        foreach (var c in order)
            if (_unrolled[c] && _stamp[c] >= tappedStamp) Close(c);
    }

    /// <summary>Solved: every carpet unrolled, and none unrolled before a lower-layer carpet it overlaps.</summary>
    private bool Check()
    {
        for (var c = 0; c < _layers.Length; c++)
        {
            if (!_unrolled[c]) return false;
            foreach (var o in _overlaps[c])
                if (_layers[o] < _layers[c] && _stamp[c] < _stamp[o]) return false;
        }
        return true;
    }
}
