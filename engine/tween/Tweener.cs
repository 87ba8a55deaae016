namespace Engine.Tweening;

/// <summary>
/// Tweens a value of type <typeparamref name="T"/> through a getter and a setter.
/// The start value is read when the tween starts playing (after its delay), unless <see cref="From(T)"/> fixed it.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly ValueOps<T> _ops;
    private readonly float _duration;
    private T _start;
    private T _end;
    private T _change;
    private bool _startFixed;
    private bool _relative;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, ValueOps<T> ops)
        : base(Tween.DefaultEase)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _ops = ops;
        _duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        _start = end;
        _end = end;
        _change = end;
    }

    internal override double LoopDuration => _duration;

    /// <summary>The value the tween starts from (known once it has started or after <see cref="From(T)"/>).</summary>
    public T StartValue => _start;

    /// <summary>The value the first loop ends on (a relative end is resolved when the tween starts).</summary>
    public T EndValue => _end;

    /// <summary>Makes the end value an offset from the start value. Call before <see cref="From()"/>.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        if (!Started) _relative = relative;
        return this;
    }

    /// <summary>Swaps the ends: jumps now to the given end value and tweens back to the current value.</summary>
    public Tweener<T> From()
    {
        if (Started || Killed) return this;
        T current = _getter();
        T from = _relative ? _ops.Add(current, _end) : _end;
        _relative = false;
        _end = current;
        return FixStart(from, apply: true);
    }

    /// <summary>Jumps now to the given value and tweens from it to the end value.</summary>
    public Tweener<T> From(T from) => Started || Killed ? this : FixStart(from, apply: true);

    internal Tweener<T> FixStart(T from, bool apply)
    {
        _start = from;
        _startFixed = true;
        if (apply) _setter(from);
        return this;
    }

    internal override void Startup()
    {
        base.Startup();
        if (!_startFixed) _start = _getter();
        if (_relative) _end = _ops.Add(_start, _end);
        _relative = false;
        _change = _ops.Offset(_start, _end);
    }

    internal override void Render(double time, bool silent)
    {
        double d = _duration;
        int k;
        float n;
        if (d <= 0d)
        {
            k = LoopCount < 0 ? 0 : LoopCount - 1;
            n = 1f;
        }
        else
        {
            // A time on a loop boundary belongs to the loop that ends there, so the last frame shows the end value.
            k = (int)Math.Max(0d, Math.Ceiling((time - Eps) / d) - 1d);
            if (LoopCount > 0 && k > LoopCount - 1) k = LoopCount - 1;
            n = (float)Math.Clamp((time - k * d) / d, 0d, 1d);
        }
        if (Loop == LoopType.Yoyo && (k & 1) == 1) n = 1f - n;
        float e = Curve != null ? Curve(n) : Easing.Evaluate(EaseType, n);
        T value = _ops.Lerp(_start, _end, e);
        if (Loop == LoopType.Incremental && k > 0) value = _ops.Add(value, _ops.Repeat(_change, k));
        _setter(value);
    }

    internal override void Rewind() => Render(0d, silent: true);
}
