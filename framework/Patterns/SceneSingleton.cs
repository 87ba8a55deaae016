using Engine;

namespace Brevant.Patterns.Singleton
{
    /// <summary>
    /// A component singleton of the active scene: found there on first access, or created on an
    /// object named "~" + the type name. It dies with its scene; the next access resolves a new one.
    /// </summary>
    public abstract class SceneSingleton<T> : MonoBehaviour where T : SceneSingleton<T>, new()
    {
        private static T? _instance;

        // The last engine's component is gone with its scene; a new engine resolves its own.
        static SceneSingleton() => Runtime.Resetting += () => _instance = null;

        public static T Instance
        {
            get
            {
                if (_instance.IsAlive() && !SingletonLookup.IsDying(_instance!)) return _instance!;
                _instance = FindObjectsOfType<T>().Find(t => !SingletonLookup.IsDying(t))
                            ?? new GameObject("~" + typeof(T).Name).AddComponent<T>();
                _instance.Init();
                return _instance;
            }
        }

        /// <summary>Runs each time an instance is resolved by <see cref="Instance"/>.</summary>
        public virtual void Init() { }

        /// <summary>Destroys the recorded component (its object stays); the next access resolves a new one.</summary>
        public static void Dispose()
        {
            if (_instance != null) Destroy(_instance);
            _instance = null;
        }
    }
}

namespace Brevant.Patterns.Singleton
{
    internal static class SingletonLookup
    {
        /// <summary>Asked to be destroyed this frame, itself or with an object above it: still found, but on its way out.</summary>
        public static bool IsDying(Component c)
        {
            if (c.IsDestroying) return true;
            for (var t = c.Transform; t != null; t = t.Parent)
                if (t.GameObject.IsDestroying) return true;
            return false;
        }
    }
}

namespace Helper.Patterns.Singleton
{
    using Helper.Utility;

    /// <summary>The older variant: takes the first T of any loaded scene, inactive ones included; no init hook.</summary>
    public abstract class SceneSingleton<T> : MonoBehaviour where T : SceneSingleton<T>, new()
    {
        private static T? _instance;

        // The last engine's component is gone with its scene; a new engine resolves its own.
        static SceneSingleton() => Runtime.Resetting += () => _instance = null;

        public static T Instance
        {
            get
            {
                if (_instance.IsAlive() && !Brevant.Patterns.Singleton.SingletonLookup.IsDying(_instance!)) return _instance!;
                _instance = SceneObjectUtils.FindObjectsOfTypeAll<T>().Find(t => !Brevant.Patterns.Singleton.SingletonLookup.IsDying(t))
                            ?? new GameObject("~" + typeof(T).Name).AddComponent<T>();
                return _instance;
            }
        }

        /// <summary>Destroys the recorded component (its object stays); the next access resolves a new one.</summary>
        public static void Dispose()
        {
            if (_instance != null) Destroy(_instance);
            _instance = null;
        }
    }
}
