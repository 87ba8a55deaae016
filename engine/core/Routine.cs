using System.Collections;

namespace Engine;

/// <summary>Waits this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes right after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes at the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

public sealed class WaitWhile(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>
/// A running step-wise routine. The handle stays valid after the routine ends: stopping it then does nothing.
/// Yield null (next frame), a wait object, a nested enumerator, another routine or a task.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, Scaled, Real, Fixed, EndOfFrame, Until, While, Routine, Task }

    /// <summary>A handle that has already ended; what a routine that could not start returns.</summary>
    public static readonly Routine Finished = new();

    private readonly Stack<IEnumerator> _stack = new();
    internal readonly MonoBehaviour? Owner;
    internal WaitKind Wait;
    internal double Deadline;
    internal int YieldFrame;
    internal object? WaitObject;

    public bool IsRunning { get; private set; }

    private Routine() { }

    internal Routine(MonoBehaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Owner?.Routines.Remove(this);
    }

    /// <summary>Runs the routine until its next yield; false once it has ended.</summary>
    internal bool Step()
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Stop();
                return false;
            }
            if (!IsRunning) return false;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            if (Arm(top.Current)) return true;
        }
        Stop();
        return false;
    }

    /// <summary>Sets the wait for a yielded value; false when the value asks to continue at once (a nested enumerator).</summary>
    private bool Arm(object? yielded)
    {
        YieldFrame = Time.FrameCount;
        WaitObject = null;
        switch (yielded)
        {
            case null:
                Wait = WaitKind.NextFrame;
                return true;
            case WaitForSeconds s:
                Wait = WaitKind.Scaled;
                Deadline = Time.GameTimeAsDouble + s.Seconds;
                return true;
            case WaitForSecondsRealtime r:
                Wait = WaitKind.Real;
                // On the host clock: a stalled frame is cut for game time, not for a real-time wait.
                Deadline = Time.RealtimeSinceStartupAsDouble + r.Seconds;
                return true;
            case WaitForFixedUpdate:
                Wait = WaitKind.Fixed;
                return true;
            case WaitForEndOfFrame:
                Wait = WaitKind.EndOfFrame;
                return true;
            case WaitUntil u:
                Wait = WaitKind.Until;
                WaitObject = u.Predicate;
                return true;
            case WaitWhile w:
                Wait = WaitKind.While;
                WaitObject = w.Predicate;
                return true;
            case Routine other:
                Wait = WaitKind.Routine;
                WaitObject = other;
                return true;
            case Task task:
                Wait = WaitKind.Task;
                WaitObject = task;
                return true;
            case IEnumerator nested:
                _stack.Push(nested);
                return false;
            default:
                Wait = WaitKind.NextFrame;
                return true;
        }
    }

    /// <summary>Whether the wait is over in the routines phase; the key orders routines due in the same frame.</summary>
    internal bool IsDue(out float key)
    {
        key = 0f;
        if (Time.FrameCount <= YieldFrame && Wait != WaitKind.Routine && Wait != WaitKind.Task) return false;
        switch (Wait)
        {
            case WaitKind.NextFrame:
                key = float.NegativeInfinity;
                return true;
            case WaitKind.Scaled:
                key = (float)(Deadline - Time.GameTimeAsDouble);
                return Time.GameTimeAsDouble >= Deadline && Time.FrameCount > YieldFrame;
            case WaitKind.Real:
                key = (float)(Deadline - Time.RealtimeSinceStartupAsDouble);
                return Time.RealtimeSinceStartupAsDouble >= Deadline && Time.FrameCount > YieldFrame;
            case WaitKind.Until:
                return Guarded((Func<bool>)WaitObject!, true);
            case WaitKind.While:
                return !Guarded((Func<bool>)WaitObject!, false);
            case WaitKind.Routine:
                return !((Routine)WaitObject!).IsRunning;
            case WaitKind.Task:
                return ((Task)WaitObject!).IsCompleted;
            default:
                return false;
        }
    }

    private bool Guarded(Func<bool> predicate, bool onError)
    {
        try { return predicate(); }
        catch (Exception e)
        {
            Debug.LogException(e);
            return onError;
        }
    }
}

/// <summary>Resumes routines in their frame phases.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();
    private List<(Routine r, float key, int order)> _due = new();
    private List<(Routine r, float key, int order)> _batch = new();

    public int Count => _running.Count;

    public void Start(Routine routine)
    {
        if (routine.Step()) _running.Add(routine);
    }

    public void Clear() => _running.Clear();

    /// <summary>The routines phase after Update: frame, time and condition waits.</summary>
    public void Resume()
    {
        _running.RemoveAll(r => !r.IsRunning);
        _due.Clear();
        // By index: a wait condition may start a routine of its own.
        for (int i = 0, n = _running.Count; i < n; i++)
        {
            var r = _running[i];
            if (r.Wait is not (Routine.WaitKind.Fixed or Routine.WaitKind.EndOfFrame) && r.IsRunning && r.IsDue(out var key))
                _due.Add((r, key, i));
        }
        // Earliest deadline first; ties keep their start order.
        if (_due.Count > 1) _due.Sort((a, b) => a.key != b.key ? a.key.CompareTo(b.key) : a.order.CompareTo(b.order));
        StepAll();
    }

    public void ResumeFixed() => ResumeKind(Routine.WaitKind.Fixed);
    public void ResumeEndOfFrame() => ResumeKind(Routine.WaitKind.EndOfFrame);

    private void ResumeKind(Routine.WaitKind kind)
    {
        _due.Clear();
        for (int i = 0, n = _running.Count; i < n; i++)
            if (_running[i].IsRunning && _running[i].Wait == kind) _due.Add((_running[i], 0f, i));
        StepAll();
    }

    private void StepAll()
    {
        if (_due.Count == 0) return;
        // Swapped, not copied: a frame of waiting routines makes no garbage.
        (_batch, _due) = (_due, _batch);
        _due.Clear();
        // Routines started by these steps were stepped already by Start and wait for their own turn.
        foreach (var (r, _, _) in _batch)
        {
            if (!r.IsRunning) continue;
            if (r.Owner is { } o && (!o.IsAlive || !o.GameObject.ActiveInHierarchy)) { r.Stop(); continue; }
            r.Step();
        }
        _batch.Clear();
        _running.RemoveAll(r => !r.IsRunning);
    }
}
