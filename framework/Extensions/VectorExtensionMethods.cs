using System.Numerics;
using Engine;

namespace Brevant.Extensions;

public static class VectorExtensionMethods
{
    /// <summary>The vector rotated about the x axis by <paramref name="angle"/> degrees.</summary>
    public static Vector3 RotateX(this Vector3 source, float angle) =>
        Vector3.Transform(source, Quat.AngleAxis(angle, Vector3.UnitX));

    /// <summary>The vector rotated about the y axis by <paramref name="angle"/> degrees.</summary>
    public static Vector3 RotateY(this Vector3 source, float angle) =>
        Vector3.Transform(source, Quat.AngleAxis(angle, Vector3.UnitY));

    /// <summary>The vector rotated about the z axis by <paramref name="angle"/> degrees.</summary>
    public static Vector3 RotateZ(this Vector3 source, float angle) =>
        Vector3.Transform(source, Quat.AngleAxis(angle, Vector3.UnitZ));

    /// <summary>Pitch in radians; looking up is negative.</summary>
    public static float GetPitch(this Vector3 v) => -MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z));

    /// <summary>Yaw in radians about the up axis, 0 along +z.</summary>
    public static float GetYaw(this Vector3 v) => MathF.Atan2(v.X, v.Z);

    /// <summary>The y of the line through start and end (x-y plane) at x.</summary>
    public static float GetYPositionOnLine(this Vector2 start, Vector2 end, float x)
    {
        var (m, b) = Line(start, end);
        return m * x + b;
    }

    /// <summary>The x of the line through start and end (x-y plane) at y.</summary>
    public static float GetXPositionOnLine(this Vector2 start, Vector2 end, float y)
    {
        var (m, b) = Line(start, end);
        return (y - b) / m;
    }

    private static (float M, float B) Line(Vector2 start, Vector2 end)
    {
        float dx = end.X - start.X;
        return ((end.Y - start.Y) / dx, (start.Y * end.X - start.X * end.Y) / dx);
    }
}
