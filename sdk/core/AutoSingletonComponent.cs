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

    /// <summary>The registered instance, made when there is none; none while the application is not running.</summary>
    public static T? Instance
    {
        get
        {
            if (!_instance.IsAlive() && Application.IsPlaying)
                new GameObject("_Zarvo_" + typeof(T).Name).AddComponent<T>();
            return _instance.IsAlive() ? _instance : null;
        }
    }

    protected override void Awake() => OnCreated();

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
