namespace Engine;

/// <summary>
/// An object template: code that builds a tree of objects. Instances are built with their
/// scripts asleep and wake together once the tree stands, keeping the template's inactive state.
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> _build;
    public string Path { get; }

    public Prefab(string path, Func<GameObject> build)
    {
        Path = path;
        _build = build;
    }

    internal GameObject Build(Transform? parent)
    {
        GameObject root;
        using (Runtime.SuspendActivation())
        {
            root = _build();
            if (parent != null) root.Transform.SetParent(parent, false);
        }
        return root;
    }
}

/// <summary>
/// Assets by resource path: registered objects (templates, generated assets) first,
/// then files under the content folder read by loaders registered per type.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, object> Registered = new();
    private static readonly Dictionary<Type, Func<string, object?>> Loaders = new();
    private static readonly Dictionary<(Type, string), WeakReference<object>> Cache = new();
    private static readonly Dictionary<(Type, string), object> Held = new();

    /// <summary>The folder that holds the shipped content (Levels/, TargetShapes/, sounds, fonts).</summary>
    public static string ContentRoot { get; set; } = DefaultContentRoot;

    private static string DefaultContentRoot => System.IO.Path.Combine(AppContext.BaseDirectory, "content");

    public static void Register(string path, object asset) => Registered[Normalize(path)] = asset;

    public static void RegisterTemplate(string path, Func<GameObject> build) => Register(path, new Prefab(path, build));

    /// <summary>Adds a loader for files of type T; it gets the path without extension and returns null when there is no such asset.</summary>
    public static void AddLoader<T>(Func<string, T?> loader) where T : class => Loaders[typeof(T)] = p => loader(p);

    /// <summary>The asset, or null when there is none of that type at the path.</summary>
    public static T? Load<T>(string path) where T : class
    {
        path = Normalize(path);
        if (Registered.TryGetValue(path, out var reg)) return reg as T;
        var key = (typeof(T), path);
        if (Held.TryGetValue(key, out var held)) return (T)held;
        if (Cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var alive)) return (T)alive;
        if (!Loaders.TryGetValue(typeof(T), out var loader)) return null;
        var asset = loader(path);
        if (asset is not T typed) return null;
        Held[key] = typed;
        Cache[key] = new WeakReference<object>(typed);
        return typed;
    }

    /// <summary>The full file path of a content file (extension included).</summary>
    public static string ContentPath(string relative) => System.IO.Path.Combine(ContentRoot, relative);

    /// <summary>Drops the strong hold on loaded assets; those that nothing else holds can then be collected.</summary>
    public static void UnloadUnusedAssets()
    {
        Unloads++;
        Held.Clear();
        // A plain loop: LINQ over these keys (value types) would be compiled on the first level's start.
        foreach (var (key, weak) in Cache)
            if (!weak.TryGetTarget(out _)) Cache.Remove(key);
    }

    /// <summary>How many times unused assets were let go; the renderer then lets go of what it keeps for them.</summary>
    internal static int Unloads { get; private set; }

    internal static void Reset()
    {
        ContentRoot = DefaultContentRoot;
        Registered.Clear();
        Loaders.Clear();
        Cache.Clear();
        Held.Clear();
        Unloads = 0;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
