using System.Numerics;

namespace Velmora3D;

public static class Vector3Extensions
{
    /// <summary>The vector with the given components replaced and the others kept.</summary>
    public static Vector3 But(this Vector3 vector, float? x = null, float? y = null, float? z = null) =>
        new(x ?? vector.X, y ?? vector.Y, z ?? vector.Z);

    /// <summary>Each component to the nearest multiple of the interval; halves go to the even multiple.</summary>
    public static Vector3 Snap(this Vector3 vector, float SnapInterval) =>
        new(SnapComponent(vector.X, SnapInterval), SnapComponent(vector.Y, SnapInterval), SnapComponent(vector.Z, SnapInterval));

    private static float SnapComponent(float value, float interval) =>
        MathF.Round(value / interval, MidpointRounding.ToEven) * interval;
}
