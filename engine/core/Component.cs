using System.Collections;

namespace Engine;

/// <summary>Something attached to a <see cref="Engine.GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set { if (_gameObject != null) _gameObject.Name = value; }
    }

    internal void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    internal bool Awoken { get; set; }

    /// <summary>Called by the object when it first becomes active (or at once when attached to an active one).</summary>
    internal virtual void RunAwake() => Awoken = true;
    internal virtual void RunEnable() { }
    internal virtual void RunDisable() { }

    internal override void DestroyNow() => _gameObject?.RemoveComponentNow(this);

    internal void MarkDead()
    {
        IsAlive = false;
        IsDestroying = false;
    }
}

/// <summary>A component with an enable switch.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool EnabledCalled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAlive || !Awoken || !GameObject.ActiveInHierarchy) return;
            if (value) RunEnable(); else RunDisable();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && GameObject.ActiveInHierarchy;
}

/// <summary>
/// A scripted component: lifecycle hooks called by the frame loop, and routines that belong to it.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool Started;
    internal readonly List<Routine> Routines = new();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>A trigger collider of this object started touching another trigger collider.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal override void RunAwake()
    {
        base.RunAwake();
        Runtime.Register(this);
        Runtime.Guard(Awake);
    }

    internal override void RunEnable()
    {
        if (EnabledCalled) return;
        EnabledCalled = true;
        // Called without a delegate: switching a component on or off makes no garbage.
        try { OnEnable(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal override void RunDisable()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        try { OnDisable(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Starts a routine on this component; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive || !GameObject.ActiveInHierarchy)
        {
            Debug.LogError($"Routine '{routine}' couldn't be started because '{Name}' is inactive or destroyed");
            return Routine.Finished;
        }
        var r = new Routine(this, routine);
        Routines.Add(r);
        Runtime.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }
}
