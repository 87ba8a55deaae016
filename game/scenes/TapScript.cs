using System.Numerics;
using Engine;

namespace Velmora3D;

/// <summary>
/// Presses given on the command line (--tap), at seconds of real time after the first frame (the
/// clock --seconds counts on): window tests
/// and demos play a stage without a hand on the mouse. Each press goes through the pointer pick,
/// to the press handlers of the object hit or its nearest parent that has one.
/// </summary>
public sealed class TapScript : MonoBehaviour
{
    internal IReadOnlyList<(float Seconds, Vector2 Point)> Taps = [];
    private int _next;
    private float? _start;

    protected override void Update()
    {
        _start ??= Time.RealtimeSinceStartup;
        while (_next < Taps.Count && Time.RealtimeSinceStartup - _start >= Taps[_next].Seconds)
            Press(Taps[_next++].Point);
    }

    private static void Press(Vector2 point)
    {
        var hit = PointerRouter.Raycast(point);
        Debug.Log($"TapScript => tap at {point.X:0},{point.Y:0} on {hit?.Name ?? "nothing"}");
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var handlers = t.GameObject.GetComponents<IPointerDownHandler>();
            if (handlers.Count == 0) continue;
            var data = new PointerEventData();
            foreach (var h in handlers) h.OnPointerDown(data);
            return;
        }
    }
}
