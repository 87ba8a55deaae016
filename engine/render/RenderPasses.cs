namespace Engine;

/// <summary>2D passes drawn after the 3D scene, lowest order first (canvases, then overlays).</summary>
public static class RenderPasses
{
    private static readonly List<(int order, int seq, Action draw)> Passes = new();
    private static int _seq;
    // What a frame draws: remade only when passes come or go (a pass may remove itself while drawing).
    private static Action[] _snapshot = [];

    /// <summary>Adds a pass; returns a token that removes it when disposed.</summary>
    public static IDisposable Add(int order, Action draw)
    {
        var entry = (order, _seq++, draw);
        Passes.Add(entry);
        Passes.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
        Snap();
        return new Removal(() =>
        {
            Passes.Remove(entry);
            Snap();
        });
    }

    private static void Snap() => _snapshot = Passes.Select(p => p.draw).ToArray();

    internal static void Draw2D()
    {
        foreach (var draw in _snapshot)
        {
            try { draw(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Reset()
    {
        Passes.Clear();
        _snapshot = [];
        _seq = 0;
    }

    private sealed class Removal(Action remove) : IDisposable
    {
        private Action? _remove = remove;
        public void Dispose()
        {
            _remove?.Invoke();
            _remove = null;
        }
    }
}
