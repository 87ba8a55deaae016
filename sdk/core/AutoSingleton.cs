using Engine;

namespace Zarvo.Core;

/// <summary>
/// A process-wide instance of a plain SDK class, made on first use through T's non-public
/// parameterless constructor and kept for the life of the engine run. Safe to read from any thread.
/// A new engine (the engine's reset) lets it go, disposing it when it is disposable so its work
/// ends, and the next read makes a new one.
/// </summary>
public abstract class AutoSingleton<T> where T : AutoSingleton<T>
{
    private static readonly Lock Gate = new();
    private static T? _instance;

    static AutoSingleton() => Runtime.Resetting += Release;

    public static T Instance
    {
        get
        {
            var made = Volatile.Read(ref _instance);
            if (made != null) return made;
            lock (Gate) return _instance ??= CreateInstanceOfT();
        }
    }

    private static T CreateInstanceOfT() => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;

    private static void Release()
    {
        T? old;
        lock (Gate)
        {
            old = _instance;
            _instance = null;
        }
        (old as IDisposable)?.Dispose();
    }
}
