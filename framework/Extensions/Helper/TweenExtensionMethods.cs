/*
 * Helpers that stop tweens, move a transform along a path at constant speed, or bring it to
 * another's pose. The path move tweens a travelled distance, which PointAt turns into a position
 * on each update.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Helper.Extensions;

public static class TweenExtensionMethods
{
    /// <summary>Kills the tween, completing it first when asked, only while it is set and active.</summary>
    public static void SafeKill(this Tween? tween, bool complete = false)
    {
        if (tween is { IsActive: true }) tween.Kill(complete);
    }

    /// <summary>A linear move through the points at a constant speed.</summary>
    public static Tween PathWithSpeed(this Transform t, IReadOnlyList<Vector3> path, float speed)
    {
        if (path.Count == 0) throw new ArgumentException("a path needs at least one point", nameof(path));
        // Written as a negation so that NaN is rejected along with zero and negative speeds.
        if (!(speed > 0f)) throw new ArgumentOutOfRangeException(nameof(speed), "the speed must be positive");
        var points = path.ToArray();
        var lengths = new float[points.Length];
        // Running distance from the start to each point: (0,0,0), (3,0,0), (3,4,0) give 0, 3, 7,
        // so speed 2 takes 3.5 seconds.
        for (int i = 1; i < points.Length; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        float total = lengths[^1];
        return Tween.Value(0f, total, total / speed, d => t.Position = PointAt(points, lengths, d))
            .SetEase(Ease.Linear)
            .SetTarget(t);
    }

    /// <summary>Tweens rotation and position to the target's pose; returns the position tween.</summary>
    public static Tween Locate(this Transform t, Transform target, float duration)
    {
        // Only the position tween is returned, so killing that one does not stop this rotation.
        t.RotateTo(target.Rotation, duration);
        return t.MoveTo(target.Position, duration);
    }

    private static Vector3 PointAt(Vector3[] points, float[] lengths, float distance)
    {
        if (points.Length == 1 || distance <= 0f) return points[0];
        for (int i = 1; i < points.Length; i++)
        {
            // The last segment is never skipped, so a distance beyond the total ends on the last
            // point.
            if (distance > lengths[i] && i < points.Length - 1) continue;
            float span = lengths[i] - lengths[i - 1];
            // Repeated points make a span of zero; taking the segment's end avoids dividing by it.
            float k = span <= 0f ? 1f : Math.Clamp((distance - lengths[i - 1]) / span, 0f, 1f);
            return Vector3.Lerp(points[i - 1], points[i], k);
        }
        return points[^1];
    }
}
