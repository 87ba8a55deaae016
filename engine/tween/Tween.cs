namespace Engine.Tweening;

/// <summary>
/// A running animation: a value tween (<see cref="Tweener{T}"/>), a <see cref="Sequence"/> or a delayed call.
/// The handle stays safe after the tween has ended: tweens are never recycled, so a kept handle
/// only answers queries and ignores control calls.
/// Settings are chained through <see cref="TweenSettings"/> and should be made in the frame the tween is created,
/// before it is nested in a sequence.
/// </summary>
public abstract partial class Tween
{
    /// <summary>Slack in seconds for comparisons of accumulated frame time against delays, loop ends and the end.</summary>
    internal const double Eps = 1e-5;

    // Bumped by every control call (kill, complete, restart) so a pass that ran a callback can tell
    // that the tween was changed under it and stop.
    internal int Version;
    internal bool Started;
    internal bool Killed;
    internal bool Completed;
    internal bool Paused;
    internal Sequence? Owner;

    // Position in the tween's own timeline, delay excluded, loops included.
    internal double Position;
    internal double DelayLeft;
    internal float DelaySeconds;
    internal int LoopCount = 1;
    internal LoopType Loop = LoopType.Restart;
    internal Ease EaseType;
    internal Func<float, float>? Curve;
    internal bool Unscaled;
    internal bool AutoKill = true;
    internal object? TargetObject;
    internal Action? StartCallback, UpdateCallback, CompleteCallback, KillCallback;
    // Runs right before the start values are read; extension helpers use it without taking OnStart from the caller.
    internal Action? StartupHook;
    private TaskCompletionSource? _done;

    private protected Tween(Ease ease)
    {
        EaseType = ease;
        TweenManager.Add(this);
    }

    // ---- queries ----

    /// <summary>Not killed yet, and its bound object (if any) is still alive. Paused and kept completed tweens are active.</summary>
    public bool IsActive => !Killed && !BoundTargetDead();

    /// <summary>Active, not paused and not complete.</summary>
    public bool IsPlaying => IsActive && !Paused && !Completed;

    /// <summary>Reached its end (stays true after an automatic kill).</summary>
    public bool IsComplete => Completed;

    /// <summary>Seconds played, the delay excluded and all loops so far included.</summary>
    public float Elapsed => (float)Position;

    /// <summary>The start delay in seconds.</summary>
    public float Delay => DelaySeconds;

    /// <summary>Loop count; -1 for endless.</summary>
    public int Loops => LoopCount;

    public LoopType LoopType => Loop;

    /// <summary>The object the tween belongs to (<see cref="TweenSettings.SetTarget{T}"/>); null if none.</summary>
    public object? Target => TargetObject;

    /// <summary>True when the tween is owned by a sequence and does not run on its own.</summary>
    public bool IsNested => Owner != null;

    /// <summary>One loop, or all loops (infinity for endless), in seconds; the delay is not included.</summary>
    public float Duration(bool includeLoops = true) => (float)(includeLoops ? FullDuration : LoopDuration);

    internal abstract double LoopDuration { get; }

    internal double FullDuration
    {
        get
        {
            double d = LoopDuration;
            if (d <= 0d) return 0d;
            return LoopCount < 0 ? double.PositiveInfinity : d * LoopCount;
        }
    }

    internal Tween Root => Owner?.Root ?? this;
    internal bool IsDead => Killed;

    // ---- control ----

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/>, first jumps to the end value and fires OnComplete
    /// (an endless tween ends its current loop). OnKill fires in both cases.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Killed) return;
        if (complete && !Completed && Owner == null && !BoundTargetDead())
        {
            int v = Version;
            JumpToEnd(silent: false);
            if (v != Version || Killed) return;
            Completed = true;
            Fire(CompleteCallback);
        }
        KillNow();
    }

    /// <summary>Jumps to the end value; OnComplete fires when asked. Kills the tween unless auto-kill is off.</summary>
    public void Complete(bool withCallbacks = true)
    {
        if (Killed || Completed || Owner != null) return;
        if (BoundTargetDead()) { KillNow(); return; }
        int v = Version;
        JumpToEnd(silent: !withCallbacks);
        if (v != Version || Killed) return;
        Finish(withCallbacks);
    }

    public void Pause()
    {
        if (!Killed && Owner == null) Paused = true;
    }

    public void Play()
    {
        if (!Killed && Owner == null) Paused = false;
    }

    /// <summary>Back to the start values and playing again from the beginning (with the delay when asked).</summary>
    public void Restart(bool includeDelay = true)
    {
        if (Killed || Owner != null) return;
        Version++;
        if (Started) Rewind();
        Position = 0d;
        Completed = false;
        Paused = false;
        DelayLeft = includeDelay ? DelaySeconds : 0d;
    }

    /// <summary>
    /// A task that ends when the tween completes or is killed. Its continuation runs on the main thread,
    /// after the tween update, so it may start and kill tweens freely.
    /// </summary>
    public Task WaitForCompletion()
    {
        if (Killed || Completed) return Task.CompletedTask;
        _done ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _done.Task;
    }

    // ---- frame update ----

    /// <summary>Advances a top-level tween by one frame's delta.</summary>
    internal void Tick(double dt)
    {
        if (Killed) return;
        if (BoundTargetDead()) { KillNow(); return; }
        if (Paused || Completed) return;
        int v = Version;
        if (DelayLeft > 0d)
        {
            DelayLeft -= dt;
            if (DelayLeft > Eps) return;
            // The part of the frame after the delay ran out is played, so delays do not drift with the frame rate.
            dt = Math.Max(0d, -DelayLeft);
            DelayLeft = 0d;
        }
        if (!Started)
        {
            Startup();
            Fire(StartCallback);
            if (v != Version || Killed || Paused) return;
        }
        double full = FullDuration;
        double next = Math.Min(Position + dt, full);
        Position = next;
        Render(next, silent: false);
        if (v != Version || Killed) return;
        Fire(UpdateCallback);
        if (v != Version || Killed || Completed || Paused) return;
        if (Position >= full - Eps) Finish(callbacks: true);
    }

    /// <summary>Renders a tween owned by a sequence at a time of its own timeline.</summary>
    internal void RenderNested(double local, bool silent)
    {
        if (!Started)
        {
            Startup();
            if (!silent) Fire(StartCallback);
        }
        Position = local;
        Render(local, silent);
        if (!silent) Fire(UpdateCallback);
        if (local >= FullDuration - Eps)
        {
            if (Completed) return;
            Completed = true;
            if (!silent) Fire(CompleteCallback);
        }
        else Completed = false;
    }

    /// <summary>Reads the start values; runs once, when the tween first plays.</summary>
    internal virtual void Startup()
    {
        Started = true;
        DelayLeft = 0d;
        StartupHook?.Invoke();
    }

    /// <summary>Sets the animated values for a time of the tween's own timeline in [0, full duration].</summary>
    internal abstract void Render(double time, bool silent);

    /// <summary>Puts the start values back, without callbacks.</summary>
    internal abstract void Rewind();

    /// <summary>Called once as the tween is killed, before OnKill.</summary>
    internal virtual void Killing() { }

    internal virtual bool BoundTargetDead() => TargetObject is EngineObject { IsAlive: false };

    /// <summary>The end of the last loop; for an endless tween, the end of the current loop.</summary>
    private double EndTime()
    {
        double full = FullDuration;
        if (!double.IsPositiveInfinity(full)) return full;
        double d = LoopDuration;
        double k = Math.Max(0d, Math.Ceiling((Position - Eps) / d) - 1d);
        return (k + 1d) * d;
    }

    private void JumpToEnd(bool silent)
    {
        int v = Version;
        if (!Started)
        {
            Startup();
            if (!silent) Fire(StartCallback);
            if (v != Version || Killed) return;
        }
        double end = EndTime();
        Position = end;
        Render(end, silent);
        if (v != Version || Killed) return;
        if (!silent) Fire(UpdateCallback);
    }

    private void Finish(bool callbacks)
    {
        Completed = true;
        int v = ++Version;
        if (callbacks) Fire(CompleteCallback);
        if (v != Version || Killed) return;
        if (AutoKill) KillNow();
        else _done?.TrySetResult();
    }

    internal void KillNow()
    {
        if (Killed) return;
        Killed = true;
        Version++;
        TweenManager.MarkDirty();
        Killing();
        Fire(KillCallback);
        _done?.TrySetResult();
    }

    /// <summary>Runs a user callback; what it throws is logged and does not reach the other tweens.</summary>
    internal static void Fire(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
