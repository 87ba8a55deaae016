using Engine;

namespace Platform.Ads;

/// <summary>
/// When the simulator's callbacks run: from the frame loop, never inside the call that caused them. Posted
/// ones run at the next frame in the order posted; timed ones once their moment of real time has passed.
/// </summary>
internal sealed class AdScheduler
{
    private readonly List<Action> _pending = new();
    private readonly List<(double At, Action Action)> _timed = new();

    public void Post(Action action) => _pending.Add(action);

    public void At(double time, Action action) => _timed.Add((time, action));

    /// <summary>Runs what was posted before this frame, then what has come due by now.</summary>
    public void RunDue(double now)
    {
        if (_pending.Count > 0)
        {
            // A callback that posts another leaves it for the next frame.
            var due = _pending.ToArray();
            _pending.Clear();
            foreach (var action in due) Guard(action);
        }
        // One that schedules another already due has it run in this same pass.
        for (int i = 0; i < _timed.Count; i++)
        {
            if (_timed[i].At > now) continue;
            var action = _timed[i].Action;
            _timed.RemoveAt(i--);
            Guard(action);
        }
    }

    public void Clear()
    {
        _pending.Clear();
        _timed.Clear();
    }

    /// <summary>Runs a callback; what it throws is logged, never thrown into the frame loop.</summary>
    public static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
