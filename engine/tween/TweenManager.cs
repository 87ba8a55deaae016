namespace Engine.Tweening;

/// <summary>
/// Runs every live top-level tween once per frame, after routines and before LateUpdate, in creation order,
/// each with its own delta (game or real time). A tween created earlier in the frame (in Update, a pointer
/// handler, a routine) first advances in the same frame by the whole frame delta; one created during this
/// update (from a tween callback) joins at the next frame and first advances then. Killed tweens leave the
/// list after the pass. Main thread only.
/// </summary>
public static class TweenManager
{
    private static readonly List<Tween> Active = new();
    private static readonly List<Tween> Pending = new();
    private static readonly Predicate<Tween> Gone = t => t.Killed || t.Owner != null;
    private static bool _dirty;

    /// <summary>Top-level tweens that are not killed yet (playing, paused or kept after completing).</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in Active) if (!t.Killed && t.Owner == null) n++;
            foreach (var t in Pending) if (!t.Killed && t.Owner == null) n++;
            return n;
        }
    }

    internal static void Add(Tween tween) => Pending.Add(tween);

    internal static void MarkDirty() => _dirty = true;

    /// <summary>The registered tweens as an array, safe to walk while kills run callbacks that start new tweens.</summary>
    internal static Tween[] Snapshot()
    {
        var all = new Tween[Active.Count + Pending.Count];
        Active.CopyTo(all);
        Pending.CopyTo(all, Active.Count);
        return all;
    }

    /// <summary>Drops every tween without callbacks and restores the library settings.</summary>
    internal static void Reset()
    {
        // Handles kept from the old engine must read as ended, not as running forever.
        foreach (var t in Active) t.Killed = true;
        foreach (var t in Pending) t.Killed = true;
        Active.Clear();
        Pending.Clear();
        _dirty = false;
        Tween.DefaultEase = Ease.OutQuad;
    }

    internal static void Update()
    {
        if (Pending.Count > 0)
        {
            Active.AddRange(Pending);
            Pending.Clear();
        }
        double scaled = Time.DeltaTime, real = Time.UnscaledDeltaTime;
        // New tweens go to Pending, so the list does not change under this loop.
        int n = Active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = Active[i];
            if (t.Killed || t.Owner != null)
            {
                _dirty = true;
                continue;
            }
            try
            {
                t.Tick(t.Unscaled ? real : scaled);
            }
            catch (Exception e)
            {
                // A getter or setter that throws (callbacks are guarded on their own) would throw every frame.
                Debug.LogException(e);
                t.KillNow();
            }
        }
        if (_dirty)
        {
            _dirty = false;
            Active.RemoveAll(Gone);
        }
    }
}
