using Engine;

namespace Helper.Utility;

public static class SceneObjectUtils
{
    /// <summary>Every T in every loaded scene, in scene order, root by root, inactive ones included.</summary>
    public static List<T> FindObjectsOfTypeAll<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < SceneManager.SceneCount; i++)
            foreach (var root in SceneManager.GetSceneAt(i).RootObjects)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        return list;
    }
}
