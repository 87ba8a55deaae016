using System.Numerics;
using Engine;

namespace Brevant.Utilities;

public static class DeveMathf
{
    /// <summary>
    /// The value snapped down to one of <paramref name="stepCount"/> equal steps between min and max;
    /// a value at max (within 0.001) stays as it is.
    /// </summary>
    public static float Step(float value, float min, float max, int stepCount)
    {
        if (MathF.Abs(value - max) < 0.001f) return value;
        float step = (max - min) / stepCount;
        return step * MathF.Truncate((value - min) / step) + min;
    }

    /// <summary>
    /// An angle in degrees from start to end on the x-z plane, by the studio's case table
    /// (start.x ≤ end.x: 90 − a; otherwise a + 270 going towards −z, a − 90 towards +z, 90 − a level).
    /// </summary>
    public static float Angle(Vector3 start, Vector3 end)
    {
        float a = MathF.Atan2(end.Z - start.Z, end.X - start.X) * Mathf.Rad2Deg;
        if (start.X <= end.X) return 90f - a;
        if (start.Z > end.Z) return a + 270f;
        if (start.Z < end.Z) return a - 90f;
        return 90f - a;
    }
}
