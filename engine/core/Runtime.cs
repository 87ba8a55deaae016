namespace Engine;

/// <summary>
/// The frame loop and object lifecycle. One frame: input → main-thread queue → fixed steps →
/// pointer events → Start/Update → routines → tweens → LateUpdate → render → end of frame
/// (end-of-frame routines, destroys, scene switch).
/// </summary>
public static class Runtime
{
    private static readonly List<MonoBehaviour> Behaviours = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    /// <summary>
    /// Due times are in game time, so a time scale of 0 holds these back.
    /// </summary>
    private static readonly List<(EngineObject obj, double at)> DelayedDestroys = new();
    /// <summary>
    /// Components added while activation is suspended, in the order they were added.
    /// </summary>
    private static readonly List<Component> Sleepers = new();
    /// <summary>
    /// Number of open SuspendActivation scopes; above 0, nothing newly added or activated is woken.
    /// </summary>
    private static int _suspend;
    /// <summary>
    /// Game time not yet used up by fixed steps; the remainder carries into the next frame.
    /// </summary>
    private static double _fixedAccumulator;
    /// <summary>
    /// Set when a script is torn down, so EndFrame scans the script list only when there is
    /// something to prune.
    /// </summary>
    private static bool _deadBehaviours;

    internal static readonly RoutineScheduler Routines = new();

    /// <summary>Frame phases that engine parts hook into (physics, pointer routing, deformers, rendering).</summary>
    public static event Action? FixedStepped;
    /// <summary>
    /// Reset leaves the subscribers of the phase events in place, so a handler added again after
    /// each reset would run more than once per frame.
    /// </summary>
    public static event Action? PointerPhase;
    public static event Action? LateUpdated;
    public static event Action? EndOfFrame;
    /// <summary>
    /// The one reset path: raised by <see cref="Reset"/> before a new engine runs, so every process-wide
    /// state (engine parts, singletons, platform seams, static events and settings) goes back to its start
    /// and engine parts register their loaders again. A handler must not reach the engine it replaces; one
    /// that throws is logged and the others still run.
    /// </summary>
    public static event Action? Resetting;

    // The engine that started the work running on this flow; 0 for work no engine started.
    private static readonly AsyncLocal<int> FlowGeneration = new();
    private static int _generation;

    public static bool IsRunning { get; private set; }

    /// <summary>Counts engines: it moves on when one is shut down and again when the next one starts.</summary>
    public static int Generation => Volatile.Read(ref _generation);

    /// <summary>
    /// Whether the calling work was started under an engine that has since been shut down: its lines are
    /// not logged and its posts to the main thread are dropped, so it cannot reach a later engine.
    /// Work that no engine started counts as current.
    /// </summary>
    public static bool IsStaleWork
    {
        get
        {
            int flow = FlowGeneration.Value;
            return flow != 0 && flow != Generation;
        }
    }
    public static string DataPath => Application.PersistentDataPath;

    /// <summary>Starts a fresh engine: new clock, empty scenes, stored preferences from the data folder.</summary>
    public static void Reset(IClock clock, string dataPath, bool logToFile = true)
    {
        if (IsRunning) Shutdown(save: false);
        // Quit work started while no engine ran ends here too, before the new engine starts.
        QuitHandlers.WaitAll();
        // Work that this flow starts from now on belongs to the new engine.
        FlowGeneration.Value = Interlocked.Increment(ref _generation);
        Behaviours.Clear();
        DestroyQueue.Clear();
        DelayedDestroys.Clear();
        Sleepers.Clear();
        _suspend = 0;
        _fixedAccumulator = 0d;
        _deadBehaviours = false;
        Routines.Clear();
        Time.Reset(clock);
        SceneManager.Reset();
        Resources.Reset();
        Input.Reset();
        Application.Reset(dataPath);
        Directory.CreateDirectory(dataPath);
        Debug.OpenFile(logToFile ? Path.Combine(dataPath, "logs", "player.log") : null);
        RaylibLog.Install();
        MainThread.Install();
        PlayerPrefs.Open(Path.Combine(dataPath, "prefs.json"));
        Tweening.TweenManager.Reset();
        RenderPasses.Reset();
        PointerRouter.Reset();
        RaiseResetting();
        IsRunning = true;
    }

    private static void RaiseResetting()
    {
        if (Resetting is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList()) Guard((Action)handler);
    }

    /// <summary>
    /// Ends the engine: quit hooks, a final save of the stored preferences, the work the quit hooks started
    /// (at most <see cref="QuitHandlers.Limit"/>), the log closed. Whatever this engine started and is still
    /// running is stale from then on.
    /// </summary>
    public static void Shutdown(bool save = true)
    {
        if (!IsRunning) return;
        foreach (var b in Behaviours.ToArray())
            if (b.IsAlive && b.Awoken) Guard(b.OnApplicationQuit);
        Application.RaiseQuitting();
        // As at process exit: every object goes, with its disable and destroy hooks.
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                EngineObject.DestroyImmediate(root);
        if (save) PlayerPrefs.Save();
        PlayerPrefs.Close();
        QuitHandlers.WaitAll();
        MainThread.Uninstall();
        Debug.CloseFile();
        Debug.Exclusive(static () => Interlocked.Increment(ref _generation));
        IsRunning = false;
    }

    /// <summary>Runs one frame; the host passes its drawing step.</summary>
    public static void Tick(Action? render = null)
    {
        Time.BeginFrame();
        Input.BeginFrame();
        MainThread.Drain();
        FixedSteps();
        PointerRouter.Process();
        Safe(PointerPhase);
        UpdatePhase();
        Routines.Resume();
        Tweening.TweenManager.Update();
        LatePhase();
        if (render != null) Safe(render);
        EndFrame();
    }

    /// <summary>
    /// Spends the frame's game time in equal steps. With a step of 0.02 and 0.05 in the
    /// accumulator, two steps run and 0.01 is kept; if game time is 0.05, they get fixed times 0.00
    /// and 0.02.
    /// </summary>
    private static void FixedSteps()
    {
        _fixedAccumulator += Time.DeltaTime;
        double step = Time.FixedDeltaTime;
        // A stalled frame is already clamped; this cap keeps a tiny step from spiralling.
        int guard = 0;
        // The tolerance lets a step run when rounding leaves the accumulator a hair short of it.
        while (_fixedAccumulator >= step - 1e-5f && guard++ < 50)
        {
            _fixedAccumulator -= step;
            Time.EnterFixedStep((float)(Time.GameTimeAsDouble - _fixedAccumulator - step));
            // Start comes before a script's first FixedUpdate as well as its first Update.
            RunPendingStarts();
            // The count is fixed before the loop, so scripts that a hook registers wait for a
            // later pass.
            int n = Behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = Behaviours[i];
                if (b.Started && b.IsActiveAndEnabled) Hook(b, Phase.Fixed);
            }
            Safe(FixedStepped);
            Routines.ResumeFixed();
            Time.ExitFixedStep();
        }
        // After 50 steps the backlog is dropped rather than carried over. MaximumDeltaTime limits
        // the delta before scaling, so a large time scale can still get here.
        if (guard >= 50) _fixedAccumulator = 0d;
    }

    private static void RunPendingStarts()
    {
        int n = Behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = Behaviours[i];
            if (!b.Started && b.IsActiveAndEnabled)
            {
                // Marked before the hook runs, so a Start that throws is not repeated and the
                // script still gets its updates.
                b.Started = true;
                Hook(b, Phase.Start);
            }
        }
    }

    private static void UpdatePhase()
    {
        // Counted before the pending starts, so a script added by a Start hook gets its own Start
        // and Update in a later pass.
        int n = Behaviours.Count;
        RunPendingStarts();
        for (int i = 0; i < n; i++)
        {
            var b = Behaviours[i];
            if (b.Started && b.IsActiveAndEnabled) Hook(b, Phase.Update);
        }
    }

    private static void LatePhase()
    {
        int n = Behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = Behaviours[i];
            if (b.Started && b.IsActiveAndEnabled) Hook(b, Phase.Late);
        }
        Safe(LateUpdated);
    }

    private static void EndFrame()
    {
        Routines.ResumeEndOfFrame();
        Safe(EndOfFrame);
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = DelayedDestroys.Count - 1; i >= 0; i--)
        {
            if (DelayedDestroys[i].at > Time.GameTimeAsDouble) continue;
            EngineObject.Destroy(DelayedDestroys[i].obj);
            DelayedDestroys.RemoveAt(i);
        }
        FlushDestroys();
        SceneManager.ProcessPendingLoad();
        // Catches whatever the scene switch queued, such as destroys asked for by the builder or
        // by SceneLoaded handlers.
        FlushDestroys();
        if (_deadBehaviours)
        {
            // Pruning waits until here because the phase loops index this list with a count taken
            // beforehand.
            Behaviours.RemoveAll(b => !b.IsAlive);
            _deadBehaviours = false;
        }
    }

    private static void FlushDestroys()
    {
        // OnDestroy may destroy more; keep going until the queue is empty.
        while (DestroyQueue.Count > 0)
        {
            // Hooks may queue more while the batch runs, so it works on a copy. The IsAlive check
            // lets an object queued twice be destroyed once.
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var obj in batch)
                if (obj.IsAlive) obj.DestroyNow();
        }
    }

    /// <summary>Broadcasts a pause or resume of the application to every script.</summary>
    public static void SetPaused(bool paused)
    {
        // Disabled scripts on active objects are told too; only unawoken scripts and inactive
        // objects are left out.
        foreach (var b in Behaviours.ToArray())
            if (b.IsAlive && b.Awoken && b.GameObject.ActiveInHierarchy) Guard(() => b.OnApplicationPause(paused));
    }

    internal static void QueueDestroy(EngineObject obj) => DestroyQueue.Add(obj);
    internal static void DestroyLater(EngineObject obj, float delay) => DelayedDestroys.Add((obj, Time.GameTimeAsDouble + delay));

    internal static void Register(MonoBehaviour b) => Behaviours.Add(b);

    /// <summary>
    /// Scopes nest: with two open, disposing one lowers the count to 1 and wakes nothing, and
    /// disposing the other wakes the sleepers.
    /// </summary>
    internal static IDisposable SuspendActivation()
    {
        _suspend++;
        return new Resume();
    }

    private sealed class Resume : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--_suspend > 0) return;
            // Copied and cleared first, because an Awake may open a new scope and add sleepers of
            // its own.
            var sleepers = Sleepers.ToArray();
            Sleepers.Clear();
            // An earlier Awake may have destroyed or already woken a later sleeper. Those on
            // inactive objects are dropped here and wake through ActivationChanged.
            foreach (var c in sleepers)
                if (c.IsAlive && !c.Awoken && c.GameObject.ActiveInHierarchy) WakeComponent(c);
        }
    }

    internal static void ComponentAdded(Component c)
    {
        if (_suspend > 0) { Sleepers.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) WakeComponent(c);
    }

    private static void WakeComponent(Component c)
    {
        if (!c.Awoken) c.RunAwake();
        // Checked after Awake, which may itself have disabled, deactivated or destroyed the
        // component.
        if (c is Behaviour { Enabled: true } && c.IsAlive && c.GameObject.ActiveInHierarchy) c.RunEnable();
    }

    internal static void ActivationChanged(GameObject go, bool active)
    {
        if (active)
        {
            if (_suspend > 0) return;
            Wake(go);
        }
        else Sleep(go);
    }

    private static void Wake(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            // A hook may switch the object off midway; the remaining components then stay asleep.
            if (!go.ActiveInHierarchy) return;
            if (c.IsAlive) WakeComponent(c);
        }
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf && go.ActiveInHierarchy) Wake(child.GameObject);
    }

    private static void Sleep(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c is not Behaviour b) continue;
            b.RunDisable();
            // Routines end with deactivation and are not resumed by a later Wake.
            if (b is MonoBehaviour m) m.StopAllRoutines();
        }
        // Children that are off themselves are skipped, as they were already inactive.
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf) Sleep(child.GameObject);
    }

    internal static void TearDown(Component c, bool active)
    {
        if (c is Behaviour b)
        {
            if (active) b.RunDisable();
            if (b is MonoBehaviour m)
            {
                m.StopAllRoutines();
                if (m.Awoken) Guard(m.OnDestroy);
                _deadBehaviours = true;
            }
        }
        c.MarkDead();
    }

    /// <summary>
    /// Disables the whole active tree before the first OnDestroy, so no script there is destroyed
    /// while others are still enabled.
    /// </summary>
    internal static void TearDownTree(GameObject go, bool active)
    {
        if (active) Sleep(go);
        DestroyHooks(go);
    }

    private static void DestroyHooks(GameObject go)
    {
        // Inactive children are visited as well, but only scripts that had their Awake get
        // OnDestroy.
        foreach (var c in go.Components.ToArray())
            if (c is MonoBehaviour m)
            {
                m.StopAllRoutines();
                if (m.Awoken) Guard(m.OnDestroy);
                _deadBehaviours = true;
            }
        foreach (var child in go.Transform.Children.ToArray()) DestroyHooks(child.GameObject);
    }

    /// <summary>
    /// Hook treats Late as its default case, so a new phase needs a case of its own or it would
    /// call LateUpdate.
    /// </summary>
    private enum Phase { Start, Fixed, Update, Late }

    // The per-frame hooks are called without a delegate, so a frame allocates nothing for them.
    private static void Hook(MonoBehaviour b, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Start: b.Start(); break;
                case Phase.Fixed: b.FixedUpdate(); break;
                case Phase.Update: b.Update(); break;
                default: b.LateUpdate(); break;
            }
        }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void Guard(Action hook)
    {
        try { hook(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// An exception skips the event's remaining subscribers for this call, but the frame goes on.
    /// </summary>
    private static void Safe(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
