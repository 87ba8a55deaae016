namespace Engine.Tweening;

/// <summary>
/// Chainable settings of tweens and sequences; each returns the tween it was given, keeping its type.
/// Make them in the frame the tween is created: delay, loops and ease of a nested tween are read when it is added
/// to a sequence, and the start delay only before the tween starts.
/// </summary>
public static class TweenSettings
{
    /// <summary>One of the standard curves; replaces an authored curve.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.EaseType = ease;
        tween.Curve = null;
        return tween;
    }

    /// <summary>An authored curve: progress in [0, 1] in, eased progress out (may leave [0, 1]).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.Curve = curve;
        return tween;
    }

    /// <summary>Seconds before the tween starts (once, not before every loop).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (tween.Started) return tween;
        tween.DelaySeconds = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        tween.DelayLeft = tween.DelaySeconds;
        return tween;
    }

    /// <summary>How many times the tween plays; -1 (or any negative count) for endless, 0 counts as 1.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (tween.Started) return tween;
        tween.LoopCount = loops < 0 ? -1 : Math.Max(1, loops);
        tween.Loop = loopType;
        return tween;
    }

    /// <summary>Real time (<c>true</c>: runs while the time scale is 0) or game time (<c>false</c>, the default).</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.Unscaled = unscaled;
        return tween;
    }

    /// <summary>
    /// The object the tween belongs to, for <see cref="Tween.Kill(object, bool)"/>. An engine object also binds
    /// the tween's life: once the object is destroyed the tween is killed without completing.
    /// </summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.TargetObject = target;
        return tween;
    }

    /// <summary>With false, a finished tween stays (complete, not playing) until killed, and can be restarted.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>Fires once, when the tween starts playing after its delay, before its first update.</summary>
    public static T OnStart<T>(this T tween, Action? action) where T : Tween
    {
        tween.StartCallback = action;
        return tween;
    }

    /// <summary>Fires every frame the tween has set its values.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.UpdateCallback = action;
        return tween;
    }

    /// <summary>Fires when the tween reaches its end (not when killed without completing).</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.CompleteCallback = action;
        return tween;
    }

    /// <summary>Fires when the tween is killed, however that happens (after OnComplete when it completed).</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        tween.KillCallback = action;
        return tween;
    }
}
