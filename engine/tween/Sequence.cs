namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween. Nested tweens belong to the sequence:
/// they do not run on their own, their delay shifts their place on the timeline, and their own update mode and
/// auto-kill do not apply. Build the sequence in the frame it is created; it cannot change once it plays.
/// The sequence's ease bends its own time and is linear unless set. Incremental loops play as restart loops.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Entry(double at, Tween? child, Action? callback)
    {
        public double At = at;
        public readonly Tween? Child = child;
        public readonly Action? Callback = callback;
        public readonly double Length = child?.FullDuration ?? 0d;
    }

    // Content positions before the start and after the end of a loop, so callbacks at exactly 0 (or at the end,
    // going backwards) fire when a loop begins.
    private const double BeforeStart = -1d;

    private readonly List<Entry> _entries = new();
    private double _length;
    private double _lastStart;
    private int _loop;
    private double _content = BeforeStart;

    internal Sequence() : base(Ease.Linear) { }

    internal override double LoopDuration => _length;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Place(_length, tween, remember: true);

    /// <summary>Adds a tween that starts with the previously appended (or inserted) one.</summary>
    public Sequence Join(Tween tween) => Place(_lastStart, tween, remember: false);

    /// <summary>Adds a tween at the given time of the timeline.</summary>
    public Sequence Insert(float atTime, Tween tween) => Place(Math.Max(0d, atTime), tween, remember: true);

    /// <summary>Adds a pause at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        _length += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds a pause at the start, moving everything already placed later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckOpen();
        double s = Math.Max(0f, seconds);
        foreach (var e in _entries) e.At += s;
        _length += s;
        _lastStart += s;
        return this;
    }

    /// <summary>Adds a callback at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => AddCallback(_length, callback);

    /// <summary>Adds a callback at the given time of the timeline.</summary>
    public Sequence InsertCallback(float atTime, Action callback) => AddCallback(Math.Max(0d, atTime), callback);

    private Sequence AddCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        Add(new Entry(at, null, callback));
        return this;
    }

    private Sequence Place(double at, Tween tween, bool remember)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (tween == this || tween.Owner != null || tween.Started || tween.Killed)
            throw new ArgumentException("only a fresh tween that belongs to no sequence can be nested", nameof(tween));
        if (tween.LoopCount < 0)
        {
            Debug.LogWarning("an endless tween inside a sequence plays one loop");
            tween.LoopCount = 1;
        }
        tween.Owner = this;
        TweenManager.MarkDirty();
        if (remember) _lastStart = at;
        var entry = new Entry(at + tween.DelaySeconds, tween, null);
        Add(entry);
        _length = Math.Max(_length, entry.At + entry.Length);
        return this;
    }

    private void Add(Entry entry)
    {
        // Kept in start order (stable), so a forward pass lets the later tween of a property win.
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].At > entry.At) i--;
        _entries.Insert(i, entry);
    }

    private void CheckOpen()
    {
        if (Started || Killed || Owner != null)
            throw new InvalidOperationException("a sequence cannot change once it plays or is nested");
    }

    internal override bool BoundTargetDead()
    {
        if (base.BoundTargetDead()) return true;
        // A sequence animates its tweens' objects; once one of them is gone its callbacks would act on a dead scene.
        foreach (var e in _entries)
            if (e.Child is { Killed: false } c && c.BoundTargetDead()) return true;
        return false;
    }

    internal override void Render(double time, bool silent)
    {
        var root = Root;
        int v = root.Version;
        double d = _length;
        if (d <= 0d)
        {
            double from = _content;
            _content = 0d;
            RenderContent(from, 0d, silent, root, v);
            return;
        }
        while (true)
        {
            double loopStart = _loop * d;
            if (time > loopStart + d + Eps && (LoopCount < 0 || _loop < LoopCount - 1))
            {
                if (!Step(d, silent, root, v)) return;
                _loop++;
                if (!EnterLoop(forward: true, root, v)) return;
                continue;
            }
            if (time < loopStart - Eps && _loop > 0)
            {
                if (!Step(0d, silent, root, v)) return;
                _loop--;
                if (!EnterLoop(forward: false, root, v)) return;
                continue;
            }
            Step(Math.Clamp(time - loopStart, 0d, d), silent, root, v);
            return;
        }
    }

    /// <summary>Plays the content of the current loop up to position p of the loop.</summary>
    private bool Step(double p, bool silent, Tween root, int v)
    {
        double d = _length;
        float n = (float)(p / d);
        if (Loop == LoopType.Yoyo && (_loop & 1) == 1) n = 1f - n;
        double content = n <= 0f ? 0d
            : n >= 1f ? d
            : Math.Clamp((Curve != null ? Curve(n) : Easing.Evaluate(EaseType, n)) * d, 0d, d);
        double from = _content;
        _content = content;
        return RenderContent(from, content, silent, root, v);
    }

    private bool EnterLoop(bool forward, Tween root, int v)
    {
        if (Loop == LoopType.Yoyo) return true;
        // A restart loop jumps back to the start: the tweens go back to their start values quietly.
        if (forward)
        {
            RewindChildren();
            _content = BeforeStart;
            return root.Version == v;
        }
        else
        {
            if (!RenderContent(0d, _length, silent: true, root, v)) return false;
            _content = _length - BeforeStart;
        }
        return true;
    }

    /// <summary>Moves the content from one position to another: tweens rendered, callbacks crossed fired.</summary>
    private bool RenderContent(double from, double to, bool silent, Tween root, int v)
    {
        bool forward = to >= from;
        int n = _entries.Count;
        for (int j = 0; j < n; j++)
        {
            var e = _entries[forward ? j : n - 1 - j];
            if (e.Callback != null)
            {
                if (silent) continue;
                if (!Crosses(e.At, from, to, forward)) continue;
                Fire(e.Callback);
                if (root.Version != v) return false;
                continue;
            }
            var c = e.Child!;
            if (c.Killed) continue;
            double local = Math.Clamp(to - e.At, 0d, e.Length);
            if (!c.Started)
            {
                if (to < e.At - Eps) continue;
            }
            else if (local == c.Position)
            {
                // An instant tween (a nested delayed call) plays each time the timeline passes it.
                if (e.Length > 0d || silent || c.Completed) continue;
                if (!Crosses(e.At, from, to, forward)) continue;
            }
            c.RenderNested(local, silent);
            if (root.Version != v) return false;
        }
        return true;
    }

    // Forward, a point in (from, to]; backward, in [to, from). Frame times are sums of floats, so the ends get some slack.
    private static bool Crosses(double at, double from, double to, bool forward) =>
        forward ? at > from + Eps && at <= to + Eps : at < from - Eps && at >= to - Eps;

    internal override void Killing()
    {
        foreach (var e in _entries) e.Child?.KillNow();
    }

    /// <summary>Back to the start quietly: the tweens, latest first, to their start values; start callbacks armed again.</summary>
    internal override void Rewind()
    {
        RewindChildren();
        _loop = 0;
        _content = BeforeStart;
    }

    private void RewindChildren()
    {
        for (int j = _entries.Count - 1; j >= 0; j--)
        {
            var c = _entries[j].Child;
            if (c == null || !c.Started || c.Killed) continue;
            c.Rewind();
            c.Position = 0d;
            c.Completed = false;
        }
    }
}
