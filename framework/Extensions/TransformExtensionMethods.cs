/*
 * Shortcuts for changing a transform's local pose and for finding components by tag in its tree.
 */
using System.Numerics;
using Engine;

namespace Brevant.Extensions;

public static class TransformExtensionMethods
{
    public static void AddLocalZ(this Transform t, float z)
    {
        // LocalPosition is a property of a struct type, so its Z can't be set in place; the copy
        // is changed and written back.
        var position = t.LocalPosition;
        position.Z += z;
        t.LocalPosition = position;
    }

    public static void ResetTransform(this Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>Every T in the tree below and including t, inactive objects included, whose object has the tag.</summary>
    public static T[] GetComponentsInChildrenWithTag<T>(this Transform t, string tag) where T : Component =>
        t.GetComponentsInChildren<T>(includeInactive: true).Where(c => c.GameObject.Tag == tag).ToArray();

    /// <summary>
    /// Takes the first match in search order, inactive objects included, or null when none has the
    /// tag.
    /// </summary>
    public static T? GetComponentInChildrenWithTag<T>(this Transform t, string tag) where T : Component =>
        t.GetComponentsInChildren<T>(includeInactive: true).FirstOrDefault(c => c.GameObject.Tag == tag);
}
