using Engine;

namespace Helper.Extensions;

public static class TransformExtensionMethods
{
    /// <summary>Every T in the object's tree whose object has the tag; inactive objects only when asked.</summary>
    public static List<T> GetComponentsInChildrenWithTag<T>(this GameObject gameObject, string tag, bool includeInactive)
        where T : Component =>
        gameObject.GetComponentsInChildren<T>(includeInactive).Where(c => c.GameObject.Tag == tag).ToList();
}
