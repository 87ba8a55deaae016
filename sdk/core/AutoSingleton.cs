namespace Zarvo.Core;

/// <summary>
/// A process-wide instance of a plain SDK class, made on first use through T's non-public
/// parameterless constructor and kept for the life of the process. Safe to read from any thread.
/// </summary>
public abstract class AutoSingleton<T> where T : AutoSingleton<T>
{
    private static readonly Lazy<T> Holder = new(CreateInstanceOfT, LazyThreadSafetyMode.ExecutionAndPublication);

    public static T Instance => Holder.Value;

    private static T CreateInstanceOfT() => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
}
