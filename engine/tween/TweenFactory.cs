using System.Numerics;

namespace Engine.Tweening;

public abstract partial class Tween
{
    /// <summary>
    /// The ease of tweens created without <see cref="TweenSettings.SetEase{T}(T, Ease)"/>, read when a tween is created.
    /// OutQuad, and OutQuad again after every engine reset.
    /// </summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens a float from its current value (read when the tween starts) to the end value.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(getter, setter, endValue, duration, FloatOps.Instance);

    /// <summary>Tweens an integer; intermediate values are rounded half away from zero.</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        new(getter, setter, endValue, duration, IntOps.Instance);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new(getter, setter, endValue, duration, Vector2Ops.Instance);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new(getter, setter, endValue, duration, Vector3Ops.Instance);

    /// <summary>Tweens a rotation the shortest way (spherical interpolation).</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        new(getter, setter, endValue, duration, QuaternionOps.Instance);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new(getter, setter, endValue, duration, ColorOps.Instance);

    /// <summary>Tweens a plain value from one number to another, handing each new value to <paramref name="onUpdate"/>.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onUpdate) =>
        Value(from, to, duration, onUpdate, FloatOps.Instance);

    public static Tweener<int> Value(int from, int to, float duration, Action<int> onUpdate) =>
        Value(from, to, duration, onUpdate, IntOps.Instance);

    public static Tweener<Vector2> Value(Vector2 from, Vector2 to, float duration, Action<Vector2> onUpdate) =>
        Value(from, to, duration, onUpdate, Vector2Ops.Instance);

    public static Tweener<Vector3> Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate) =>
        Value(from, to, duration, onUpdate, Vector3Ops.Instance);

    public static Tweener<Color> Value(Color from, Color to, float duration, Action<Color> onUpdate) =>
        Value(from, to, duration, onUpdate, ColorOps.Instance);

    private static Tweener<T> Value<T>(T from, T to, float duration, Action<T> onUpdate, ValueOps<T> ops)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        T current = from;
        return new Tweener<T>(() => current, v => { current = v; onUpdate(v); }, to, duration, ops).FixStart(from, apply: false);
    }

    /// <summary>An empty sequence, to be filled in the frame it is created.</summary>
    public static Sequence Sequence() => new();

    /// <summary>
    /// Calls <paramref name="action"/> after the given seconds, in real time unless asked otherwise
    /// (unlike tweens, whose default is game time), so it also fires while the game is paused with a time scale of 0.
    /// </summary>
    public static Tween DelayedCall(float seconds, Action action, bool unscaled = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        return new Sequence().SetDelay(seconds).SetUpdate(unscaled).OnComplete(action);
    }

    /// <summary>
    /// Kills every running top-level tween whose target is the given object (or, for a game object, one of its
    /// components), completing them first when asked. Returns how many were killed.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int count = 0;
        foreach (var t in TweenManager.Snapshot())
            if (!t.Killed && t.Owner == null && Targets(t, target))
            {
                t.Kill(complete);
                count++;
            }
        return count;
    }

    /// <summary>Kills every running top-level tween.</summary>
    public static int KillAll(bool complete = false)
    {
        int count = 0;
        foreach (var t in TweenManager.Snapshot())
            if (!t.Killed && t.Owner == null)
            {
                t.Kill(complete);
                count++;
            }
        return count;
    }

    /// <summary>Whether a running top-level tween has this target (or, for a game object, one of its components).</summary>
    public static bool IsTweening(object target)
    {
        foreach (var t in TweenManager.Snapshot())
            if (t.IsActive && t.Owner == null && Targets(t, target)) return true;
        return false;
    }

    private static bool Targets(Tween t, object target)
    {
        if (t.TargetObject == null) return false;
        if (ReferenceEquals(t.TargetObject, target)) return true;
        return target is GameObject go && t.TargetObject is Component c && OwnerOf(c) == go;
    }

    private static GameObject? OwnerOf(Component c)
    {
        try { return c.GameObject; }
        catch (InvalidOperationException) { return null; }
    }
}
