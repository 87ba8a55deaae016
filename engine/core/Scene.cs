namespace Engine;

/// <summary>A set of root objects. Scenes are built by code and loaded by name.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal Scene(string name) => Name = name;

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => Name;
}

/// <summary>Registers scene builders and switches scenes (single mode) at the end of the frame.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new();
    private static string? _pendingLoad;

    public static Scene ActiveScene { get; private set; } = new("Empty") { IsLoaded = true };
    /// <summary>Where objects marked with DontDestroyOnLoad live.</summary>
    public static Scene PersistentScene { get; private set; } = new("DontDestroyOnLoad") { IsLoaded = true };

    /// <summary>The active scene, then the persistent one.</summary>
    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }

    public static int SceneCount => 2;
    public static Scene GetSceneAt(int index) => index switch
    {
        0 => ActiveScene,
        1 => PersistentScene,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>Raised after a scene's builder has run.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static void Register(string name, Action<Scene> builder) => Builders[name] = builder;
    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>At the end of this frame every object that is not persistent is destroyed, then the scene is built.</summary>
    public static void LoadScene(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been registered");
            return;
        }
        _pendingLoad = name;
    }

    /// <summary>Like <see cref="LoadScene"/>, with an operation whose progress reaches 1 once the scene stands.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        var operation = new AsyncOperation();
        LoadScene(name);
        if (_pendingLoad == name) _pendingOperations.Add(operation);
        else operation.Finish();
        return operation;
    }

    private static readonly List<AsyncOperation> _pendingOperations = new();

    /// <summary>Loads at once; for hosts starting up and for tests.</summary>
    public static void LoadSceneNow(string name)
    {
        if (!Builders.TryGetValue(name, out var builder))
            throw new InvalidOperationException($"scene '{name}' has not been registered");
        _pendingLoad = null;
        var old = ActiveScene;
        foreach (var root in old.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        old.IsLoaded = false;
        ActiveScene = new Scene(name) { IsLoaded = true };
        // Everything the builder makes wakes together, in the order it was made.
        using (Runtime.SuspendActivation()) builder(ActiveScene);
        foreach (var operation in _pendingOperations) operation.Finish();
        _pendingOperations.Clear();
        SceneLoaded?.Invoke(ActiveScene);
    }

    internal static void ProcessPendingLoad()
    {
        if (_pendingLoad is { } name) LoadSceneNow(name);
    }

    internal static void Reset()
    {
        Builders.Clear();
        _pendingLoad = null;
        _pendingOperations.Clear();
        SceneLoaded = null;
        ActiveScene = new Scene("Empty") { IsLoaded = true };
        PersistentScene = new Scene("DontDestroyOnLoad") { IsLoaded = true };
    }
}

/// <summary>A load under way: its progress goes from 0 to 1 when it is done.</summary>
public sealed class AsyncOperation
{
    public float Progress { get; private set; }
    public bool IsDone => Progress >= 1f;

    internal void Finish() => Progress = 1f;
}
