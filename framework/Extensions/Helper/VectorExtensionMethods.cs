using System.Numerics;
using Brevant.Utilities;

namespace Helper.Extensions;

public static class VectorExtensionMethods
{
    /// <summary>The heading from start to end on the ground plane, as <see cref="DeveMathf.Angle"/>.</summary>
    public static float ToAngle(this Vector3 start, Vector3 end) => DeveMathf.Angle(start, end);
}
