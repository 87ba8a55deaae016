using Engine;

namespace Zarvo.Core;

/// <summary>
/// An SDK component of which the first one created is the instance. Reading <see cref="Instance"/> while
/// none is registered makes one on a new object "_Zarvo_" + the type's name. A later copy stays alive but
/// unregistered. The registration is cleared when the application quits.
/// </summary>
public abstract class AutoSingletonComponent<T> : ZarvoComponent where T : AutoSingletonComponent<T>, new()
{
    private static T? _instance;
    // Made but not yet through the creation hook, in the order made: a scene builder or a template
    // build wakes its objects only once the whole tree stands.
    private static readonly List<T> Waking = new();

    static AutoSingletonComponent() => Runtime.Resetting += () =>
    {
        _instance = null;
        Waking.Clear();
    };

    protected AutoSingletonComponent() => Waking.Add((T)this);

    /// <summary>The registered instance, made when there is none; none while the application is not running.</summary>
    public static T? Instance
    {
        get
        {
            if (!_instance.IsAlive() && Application.IsPlaying)
            {
                // One that is about to wake counts: it would register itself first.
                _instance = FirstWaking();
                if (_instance == null)
                {
                    var made = new GameObject("_Zarvo_" + typeof(T).Name).AddComponent<T>();
                    if (!_instance.IsAlive()) _instance = made;
                }
            }
            return _instance.IsAlive() ? _instance : null;
        }
    }

    /// <summary>The first made of those on active objects whose creation hook has not run yet.</summary>
    private static T? FirstWaking()
    {
        Waking.RemoveAll(static c => !c.IsAlive);
        if (Waking.Count == 0) return null;
        var active = new HashSet<T>(FindObjectsOfType<T>(), ReferenceEqualityComparer.Instance);
        return Waking.Find(c => !c.IsDestroying && active.Contains(c));
    }

    protected override void Awake()
    {
        Waking.Remove((T)this);
        OnCreated();
    }

    /// <summary>The creation hook; overrides call the base first.</summary>
    protected virtual void OnCreated()
    {
        if (_instance.IsAlive()) return;
        _instance = (T)this;
    }

    /// <summary>Overrides call the base.</summary>
    protected override void OnApplicationQuit()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
