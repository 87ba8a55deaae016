using System.Numerics;
using Engine;

namespace Velmora3D;

/// <summary>
/// Taps given on the command line (--tap), at seconds of real time after the first frame (the clock
/// --seconds counts on): window tests and demos play without a hand on the mouse. A tap is a click:
/// a press at the point through the pointer pick, and the release there one frame later, so buttons
/// take it as well as carpets. Taps due at once follow each other a click apart.
/// </summary>
public sealed class TapScript : MonoBehaviour
{
    internal IReadOnlyList<(float Seconds, Vector2 Point)> Taps = [];
    private int _next;
    private float? _start;
    private Vector2? _held;

    protected override void Update()
    {
        _start ??= Time.RealtimeSinceStartup;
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
