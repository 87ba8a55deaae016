namespace Engine;

/// <summary>Base of everything that lives in a scene: objects and their components.</summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>False once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsAlive { get; private protected set; } = true;

    /// <summary>True between a <see cref="Destroy"/> request and the end of the frame.</summary>
    public bool IsDestroying { get; private protected set; }

    /// <summary>Destroys the object or component at the end of the frame; until then it works and is found.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || !obj.IsAlive || obj.IsDestroying) return;
        obj.IsDestroying = true;
        Runtime.QueueDestroy(obj);
    }

    /// <summary>Destroys the object after the given seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj == null) return;
        if (delay <= 0f) { Destroy(obj); return; }
        Runtime.DestroyLater(obj, delay);
    }

    /// <summary>Destroys at once. For tools and tests; game code uses <see cref="Destroy(EngineObject?)"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("not a scene object", nameof(obj)),
        };
        go.MakePersistent();
    }

    /// <summary>Builds a live copy of a template under the parent (null: a root of the active scene).</summary>
    public static GameObject Instantiate(Prefab template, Transform? parent = null) => template.Build(parent);

    /// <summary>Builds a template and returns its component of type T.</summary>
    public static T Instantiate<T>(Prefab template, Transform? parent = null) where T : Component =>
        template.Build(parent).GetComponent<T>()
        ?? throw new InvalidOperationException($"template '{template.Path}' has no {typeof(T).Name}");

    /// <summary>The first active and enabled component of type T in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int s = 0; s < SceneManager.SceneCount; s++)
        {
            var roots = SceneManager.GetSceneAt(s).RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="FindObjectsOfType{T}"/>, into a list the caller keeps (each frame's renderers without garbage).</summary>
    internal static void CollectObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        for (int s = 0; s < SceneManager.SceneCount; s++)
        {
            var roots = SceneManager.GetSceneAt(s).RootObjects;
            for (int i = 0; i < roots.Count; i++) roots[i].CollectComponentsInChildren(into, includeInactive);
        }
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True for a live object; false for null or a destroyed one.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is { IsAlive: true };
}
