using System.Numerics;

namespace Brevant.Utilities;

public static class MathfHelper
{
    public static float Step(float value, float min, float max, int stepCount) => DeveMathf.Step(value, min, max, stepCount);

    public static float Angle(Vector3 start, Vector3 end) => DeveMathf.Angle(start, end);

    /// <summary>0 when p, q and r are collinear, 1 when they turn clockwise, 2 when counter-clockwise.</summary>
    public static int GetOrientation(Vector2 p, Vector2 q, Vector2 r)
    {
        float v = (q.Y - p.Y) * (r.X - q.X) - (q.X - p.X) * (r.Y - q.Y);
        if (v == 0f) return 0;
        return v > 0f ? 1 : 2;
    }

    /// <summary>q lies in the box spanned by p and r, bounds included.</summary>
    public static bool IsOnSegment(Vector2 p, Vector2 q, Vector2 r) =>
        q.X <= MathF.Max(p.X, r.X) && q.X >= MathF.Min(p.X, r.X) &&
        q.Y <= MathF.Max(p.Y, r.Y) && q.Y >= MathF.Min(p.Y, r.Y);

    public static bool IsLinesIntersect(Vector2 p1, Vector2 q1, Vector2 p2, Vector2 q2)
    {
        int o1 = GetOrientation(p1, q1, p2);
        int o2 = GetOrientation(p1, q1, q2);
        int o3 = GetOrientation(p2, q2, p1);
        int o4 = GetOrientation(p2, q2, q1);
        if (o1 != o2 && o3 != o4) return true;
        // Collinear cases: the touching end must lie on the other segment.
        return (o1 == 0 && IsOnSegment(p1, p2, q1))
               || (o2 == 0 && IsOnSegment(p1, q2, q1))
               || (o3 == 0 && IsOnSegment(p2, p1, q2))
               || (o4 == 0 && IsOnSegment(p2, q1, q2));
    }

    /// <summary>The point lies on the segment a-b, within a tolerance of 0.1 in path length.</summary>
    public static bool IsOnLine(Vector3 point, Vector3 a, Vector3 b) =>
        MathF.Abs(Vector3.Distance(point, a) + Vector3.Distance(point, b) - Vector3.Distance(a, b)) < 0.1f;
}
