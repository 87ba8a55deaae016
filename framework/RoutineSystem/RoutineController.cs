using System.Collections;
using Brevant.Patterns.Singleton;
using Engine;

namespace Helper.RoutineSystem;

/// <summary>The older runner; unlike <see cref="Brevant.RoutineSystem.RoutineManager"/> its waits accept a missing action.</summary>
public sealed class RoutineController : SceneSingleton<RoutineController>
{
    public static Routine Begin(IEnumerator routine) => Instance.StartRoutine(routine);

    public static void End(Routine? routine)
    {
        if (routine == null) return;
        Instance.StopRoutine(routine);
    }

    public static Routine DoAfterGivenTime(float waitTime, Action? action) => Instance.StartRoutine(Wait(new WaitForSeconds(waitTime), action));

    public static Routine DoAfterGivenUnscaledTime(float waitTime, Action? action) => Instance.StartRoutine(Wait(new WaitForSecondsRealtime(waitTime), action));

    public static void DoAfterFixedUpdate(Action? action) => Instance.StartRoutine(Wait(new WaitForSeconds(Time.FixedDeltaTime), action));

    private static IEnumerator Wait(object wait, Action? action)
    {
        yield return wait;
        action?.Invoke();
    }
}
