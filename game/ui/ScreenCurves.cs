using System.Numerics;
using Engine;
using Engine.Tweening;

namespace UI;

/// <summary>The emoji wobble the win and lose screens share.</summary>
internal static class ScreenCurves
{
    public const float WobblePause = 0.75f;

    /// <summary>There and back again within one run: the emoji tilts and rights itself.</summary>
    public static float Shake(float t) => MathF.Sin(t * MathF.PI * 2f) * (1f - t);

    /// <summary>Tilts the rectangle to the angle over the duration along the curve, pauses, then calls <paramref name="again"/>.</summary>
    public static Sequence Wobble(Transform target, float angle, float duration, Func<float, float> curve, Action again)
    {
        var sequence = Tween.Sequence();
        sequence.Append(Tween.To(() => target.LocalEulerAngles, e => target.LocalEulerAngles = e, new Vector3(0f, 0f, angle), duration).SetEase(curve));
        sequence.AppendInterval(WobblePause);
        sequence.AppendCallback(again);
        sequence.SetTarget(target.GameObject);
        return sequence;
    }
}
