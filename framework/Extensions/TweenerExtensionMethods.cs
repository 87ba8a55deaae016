using Brevant.Utilities;
using Engine.Tweening;
using Engine.UI;

namespace Brevant.Extensions;

public static class TweenerExtensionMethods
{
    /// <summary>Completes the tween or sequence only while it is set, active and not complete.</summary>
    public static void SafeComplete(this Tween? tween, bool withCallbacks)
    {
        if (tween is { IsActive: true, IsComplete: false }) tween.Complete(withCallbacks);
    }

    /// <summary>Kills the sequence only while it is set, active and not complete.</summary>
    public static void SafeKill(this Sequence? sequence)
    {
        if (sequence is { IsActive: true, IsComplete: false }) sequence.Kill();
    }

    /// <summary>Counts a label up (or down) from one number to another with thousands separators.</summary>
    public static Tween NumberIncrease(this Text label, int fromValue, int toValue, float duration) =>
        Tween.Value(fromValue, toValue, duration, v => label.Value = v.ToDottedString())
            .OnComplete(() => label.Value = toValue.ToDottedString())
            .SetTarget(label);
}
