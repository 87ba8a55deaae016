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

        public static T Instance
        {
            get
            {
                if (_instance.IsAlive()) return _instance!;
                _instance = FindObjectOfType<T>() ?? new GameObject("~" + typeof(T).Name).AddComponent<T>();
                _instance.Init();
                return _instance;
            }
        }

        /// <summary>Runs each time an instance is resolved by <see cref="Instance"/>.</summary>
        public virtual void Init() { }

        public static void Dispose()
        {
            if (_instance != null) Destroy(_instance.GameObject);
            _instance = null;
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

        public static T Instance
        {
            get
            {
                if (_instance.IsAlive()) return _instance!;
                var all = SceneObjectUtils.FindObjectsOfTypeAll<T>();
                _instance = all.Count > 0 ? all[0] : new GameObject("~" + typeof(T).Name).AddComponent<T>();
                return _instance;
            }
        }

        public static void Dispose()
        {
            if (_instance != null) Destroy(_instance.GameObject);
            _instance = null;
        }
    }
}
