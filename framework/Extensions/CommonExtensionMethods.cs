using System.Numerics;

namespace Brevant.Extensions;

public static class CommonExtensionMethods
{
    /// <summary>The mask holds the layer (taken modulo 32).</summary>
    public static bool Contains(this int layerMask, int layer) => (layerMask & (1 << layer)) != 0;

    /// <summary>The highest layer in a positive mask (0 for 1); 31 for zero or a negative mask.</summary>
    public static int ToLayer(this int bitmask) => bitmask > 0 ? BitOperations.Log2((uint)bitmask) : 31;
}
