namespace Engine;

/// <summary>An object in a scene: a name, a layer, an active switch, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private Scene _scene;

    public Transform Transform { get; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Scene Scene => Transform.Parent?.GameObject.Scene ?? _scene;
    public bool IsPersistent => Scene == SceneManager.PersistentScene;

    public GameObject(string name = "GameObject", Transform? parent = null) : this(name, new Transform(), parent) { }

    private GameObject(string name, Transform transform, Transform? parent)
    {
        Name = name;
        Transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        _scene = SceneManager.ActiveScene;
        if (parent != null) transform.SetParentRaw(parent);
        else _scene.AddRoot(this);
        // The transform counts as awake from the start; scripts awaken on activation.
        transform.Awoken = true;
    }

    /// <summary>Creates an object whose transform is of a derived kind (the UI's rectangles).</summary>
    public static GameObject Create<TTransform>(string name, Transform? parent = null) where TTransform : Transform, new() =>
        new(name, new TTransform(), parent);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return IsAlive;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || !IsAlive) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now) Runtime.ActivationChanged(this, now);
    }

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        component.Attach(this);
        _components.Add(component);
        Runtime.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    /// <summary>Self first, then each parent in turn.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Depth-first, pre-order, self included; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // By index: a walk of the tree each frame allocates no enumerators.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!includeInactive && !child.GameObject._activeSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy) CollectComponentsInChildren(list, includeInactive);
        return list;
    }

    internal void CollectComponentsInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && c.IsAlive) into.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (includeInactive || child._activeSelf) child.CollectComponentsInChildren(into, includeInactive);
        }
    }

    internal void SetSceneRaw(Scene scene) => _scene = scene;

    internal void MakePersistent()
    {
        var root = Transform.Root.GameObject;
        if (root.Scene == SceneManager.PersistentScene) return;
        root.Scene.RemoveRoot(root);
        root._scene = SceneManager.PersistentScene;
        SceneManager.PersistentScene.AddRoot(root);
    }

    internal void RemoveComponentNow(Component component)
    {
        if (!_components.Contains(component)) return;
        Runtime.TearDown(component, ActiveInHierarchy);
        _components.Remove(component);
    }

    internal override void DestroyNow()
    {
        if (!IsAlive) return;
        bool active = ActiveInHierarchy;
        Runtime.TearDownTree(this, active);
        if (Transform.Parent != null) Transform.DetachRaw();
        else Scene.RemoveRoot(this);
        MarkTreeDead();
    }

    private void MarkTreeDead()
    {
        foreach (var child in Transform.Children.ToArray()) child.GameObject.MarkTreeDead();
        foreach (var c in _components) c.MarkDead();
        IsAlive = false;
        IsDestroying = false;
    }
}
