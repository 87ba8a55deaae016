using System.Numerics;
using Engine;

namespace Velmora3D;

/// <summary>
/// Taps given on the command line (--tap), at seconds of real time after the first frame (the clock
/// --seconds counts on): window tests and demos play without a hand on the mouse. A tap is a click:
/// a press at the point through the pointer pick, and the release there one frame later, so buttons
/// take it as well as carpets. Taps due at once follow each other a click apart. With --taps-from they
/// count from a log line instead, so a slow start (the loading scene) does not shift them.
/// </summary>
public sealed class TapScript : MonoBehaviour
{
    internal IReadOnlyList<(float Seconds, Vector2 Point)> Taps = [];
    private int _next;
    private float? _start;
    private Vector2? _held;
    private string? _from;
    // When the line came, in real seconds; NaN until then (the log may be written from another thread).
    private double _seen = double.NaN;

    /// <summary>Counts the taps from the first log line containing the text (say the level's start) instead of the first frame.</summary>
    internal void CountFrom(string text)
    {
        _from = text;
        Debug.LogMessageReceived += OnLog;
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (_from == null || !message.Contains(_from, StringComparison.Ordinal)) return;
        Interlocked.Exchange(ref _seen, Time.RealtimeSinceStartupAsDouble);
        _from = null;
        Debug.LogMessageReceived -= OnLog;
    }

    protected override void OnDestroy() => Debug.LogMessageReceived -= OnLog;

    protected override void Update()
    {
        if (_start == null && _from == null)
        {
            double seen = Interlocked.CompareExchange(ref _seen, 0, 0);
            _start = double.IsNaN(seen) ? Time.RealtimeSinceStartup : (float)seen;
        }
        if (_start == null) return;
        if (_held is { } point)
        {
            _held = null;
            PointerRouter.Release(point);
            return;
        }
        if (_next < Taps.Count && Time.RealtimeSinceStartup - _start >= Taps[_next].Seconds)
            Press(Taps[_next++].Point);
    }

    private void Press(Vector2 point)
    {
        var hit = PointerRouter.Raycast(point);
        Debug.Log($"TapScript => tap at {point.X:0},{point.Y:0} on {hit?.Name ?? "nothing"}");
        PointerRouter.Press(point);
        _held = point;
    }
}
