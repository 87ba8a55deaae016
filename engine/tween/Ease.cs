/*
 * Turns a tween's linear progress into eased progress by arithmetic alone, with no state between
 * calls. Evaluate settles the two ends first, then picks a formula by Ease, leaning on Pow for
 * whole powers and OutBounce for the three bounce curves. Sequence calls it when no custom Curve
 * is set, and clamps the result to its own length, so overshoot in a sequence's own ease is cut
 * off. LoopType is separate from the curves: Sequence reads it to mirror odd loops under Yoyo and
 * treats the other values as a restart.
 */
namespace Engine.Tweening;

/// <summary>The standard easing curves.</summary>
public enum Ease
{
    /// <summary>
    /// Value 0, so a default Ease is linear; inserting a name higher up renumbers those after it.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>How a tween with several loops plays each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start value to the end value.</summary>
    Restart,
    /// <summary>Every other loop plays backwards, so the value goes back and forth.</summary>
    Yoyo,
    /// <summary>Every loop continues from where the previous one ended, adding the change again.</summary>
    Incremental,
}

/// <summary>Evaluates the easing curves: progress in [0, 1] in, eased progress out.</summary>
public static class Easing
{
    /// <summary>The overshoot of the back eases.</summary>
    public const float BackOvershoot = 1.70158f;

    private const float Pi = MathF.PI;

    /// <summary>
    /// Eased progress for t in [0, 1]. The ends are exact (0 at 0, 1 at 1) so a finished tween
    /// lands exactly on its end value whatever the curve.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Some formulas miss the ends: InExpo would give 2^-10, about 0.001, at 0. Input outside
        // the range is held to 0 or 1 here, which also keeps the square roots below from going
        // negative.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * Pi / 2f);
            case Ease.OutSine: return MathF.Sin(t * Pi / 2f);
            case Ease.InOutSine: return -(MathF.Cos(Pi * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // In the InOut curves both branches must meet at 0.5. Here -2t + 2 falls from 1 to 0
            // over the second half, so t = 0.75 gives 1 - 0.25 / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.InBack:
            {
                const float c3 = BackOvershoot + 1f;
                // Negative until t is about 0.63, dipping to about -0.1, so callers must accept
                // values outside [0, 1].
                return c3 * t * t * t - BackOvershoot * t * t;
            }
            case Ease.OutBack:
            {
                const float c3 = BackOvershoot + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + BackOvershoot * u * u;
            }
            case Ease.InOutBack:
            {
                // Each half is scaled by one half, so the larger factor keeps the overshoot near
                // 0.1.
                const float c2 = BackOvershoot * 1.525f;
                return t < 0.5f
                    ? 4f * t * t * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (Pow(2f * t - 2f, 2) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            }
            case Ease.InElastic:
            {
                const float c4 = 2f * Pi / 3f;
                // The 10.75 phase puts the sine at -1 when t = 1, so the curve arrives at 1.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * c4);
            }
            case Ease.OutElastic:
            {
                const float c4 = 2f * Pi / 3f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c4) + 1f;
            }
            case Ease.InOutElastic:
            {
                const float c5 = 2f * Pi / 4.5f;
                // At t = 0.5 the sine is -1 and both branches give 0.5.
                float s = MathF.Sin((20f * t - 11.125f) * c5);
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * s) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * s / 2f + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // An undefined Ease value plays as linear.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas, each shifted to its own lowest point and raised so that it ends at 1. For t
    /// = 0.5 the second applies: 0.5 - 0.5455 = -0.0455, giving 0.0156 + 0.75 = 0.7656.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    /// <summary>
    /// Needs n of at least 1; a smaller n returns x unchanged.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }
}
