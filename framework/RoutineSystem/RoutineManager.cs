using System.Collections;
using System.Reflection;
using Brevant.Patterns.Singleton;
using Engine;

namespace Brevant.RoutineSystem;

/// <summary>
/// The global runner of deferred actions and step-wise routines on the active scene.
/// Waits run their action on the first frame at which the time has passed, never within the call.
/// </summary>
public sealed class RoutineManager : SceneSingleton<RoutineManager>
{
    private readonly Dictionary<string, List<Routine>> _namedRoutines = new();

    public static Routine StartChildRoutine(IEnumerator routine) => Instance.StartRoutine(routine);

    /// <summary>Starts this runner's own routine method of that name.</summary>
    public static void StartChildRoutine(string routineName)
    {
        var instance = Instance;
        var method = typeof(RoutineManager).GetMethod(routineName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method == null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            Debug.LogError($"Routine '{routineName}' couldn't be started: no such routine method");
            return;
        }
        var handle = instance.StartRoutine((IEnumerator)method.Invoke(instance, null)!);
        if (!instance._namedRoutines.TryGetValue(routineName, out var list))
            instance._namedRoutines[routineName] = list = new List<Routine>();
        list.Add(handle);
    }

    public static void StopChildRoutine(Routine? routine)
    {
        if (routine == null) return;
        Instance.StopRoutine(routine);
    }

    public static void StopChildRoutine(string routineName)
    {
        if (!Instance._namedRoutines.Remove(routineName, out var list)) return;
        foreach (var r in list) r.Stop();
    }

    // A missing action is refused here rather than failing frames later, far from the caller.
    public static Routine DoAfterGivenTime(float waitTime, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Instance.StartRoutine(Wait(waitTime, action));
    }

    public static Routine DoAfterGivenUnscaledTime(float waitTime, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Instance.StartRoutine(WaitUnscaled(waitTime, action));
    }

    /// <summary>Waits one physics step's length of game time.</summary>
    public static void DoAfterFixedUpdate(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Instance.StartRoutine(Wait(Time.FixedDeltaTime, action));
    }

    /// <summary>Runs each routine in turn on this runner, waiting for each to end, then the action.</summary>
    public IEnumerator ProcessMultipleRoutines(IEnumerable<IEnumerator> routines, Action? action)
    {
        foreach (var routine in routines)
            yield return StartRoutine(routine);
        action?.Invoke();
    }

    private static IEnumerator Wait(float waitTime, Action action)
    {
        yield return new WaitForSeconds(waitTime);
        action();
    }

    private static IEnumerator WaitUnscaled(float waitTime, Action action)
    {
        yield return new WaitForSecondsRealtime(waitTime);
        action();
    }
}
