using System.Collections;
using Engine;

namespace Zarvo.Core;

/// <summary>Runs SDK routines on a persistent object, so they outlive scene loads.</summary>
public sealed class RoutineRunner : AutoSingletonComponent<RoutineRunner>
{
    public static Routine Begin(IEnumerator routine) => Instance?.StartRoutine(routine) ?? Routine.Finished;

    public static void End(Routine? handle)
    {
        if (handle != null) Instance?.StopRoutine(handle);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        DontDestroyOnLoad(GameObject);
    }
}
