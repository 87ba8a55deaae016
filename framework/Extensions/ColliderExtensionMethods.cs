using System.Numerics;
using Engine;

namespace Brevant.Extensions;

public static class ColliderExtensionMethods
{
    /// <summary>A point drawn uniformly in the collider's world bounding box, axis by axis.</summary>
    public static Vector3 GetRandomPointInBounds(this Collider collider)
    {
        var b = collider.WorldBounds;
        var random = System.Random.Shared;
        float Draw(float min, float max) => min + (max - min) * random.NextSingle();
        return new Vector3(Draw(b.Min.X, b.Max.X), Draw(b.Min.Y, b.Max.Y), Draw(b.Min.Z, b.Max.Z));
    }
}
