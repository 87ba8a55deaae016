namespace Engine;

/// <summary>
/// The frame clock. Computed once per frame by the frame loop from a clamped real delta;
/// game code reads it and never a stopwatch of its own.
/// </summary>
public static class Time
{
    // Totals are kept in doubles: summed in floats, 60 Hz frames lag the clock by seconds after an hour.
    private static double _gameTime;
    private static double _unscaledTime;

    /// <summary>Scaled seconds since start-up (advances by <see cref="DeltaTime"/>).</summary>
    public static float GameTime => (float)_gameTime;
    public static double GameTimeAsDouble => _gameTime;
    public static float DeltaTime { get; private set; }
    /// <summary>Seconds of the host clock since start-up, less what stalled frames were cut by.</summary>
    public static float UnscaledTime => (float)_unscaledTime;
    public static double UnscaledTimeAsDouble => _unscaledTime;
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Seconds of the host clock since start-up, not clamped.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;
    public static double RealtimeSinceStartupAsDouble => _clock?.Now ?? 0d;
    public static float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Scaled time at the start of the current fixed step.</summary>
    public static float FixedTime { get; private set; }
    /// <summary>Largest real delta a single frame may take; longer stalls are cut to this.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    public static int FrameCount { get; private set; }
    public static bool InFixedStep { get; private set; }

    private static float _timeScale = 1f;
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    private static IClock? _clock;
    internal static IClock? Clock => _clock;
    private static double _lastClock;

    internal static void Reset(IClock clock)
    {
        _clock = clock;
        _lastClock = clock.Now;
        _gameTime = _unscaledTime = 0d;
        DeltaTime = UnscaledDeltaTime = FixedTime = 0f;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        _timeScale = 1f;
        FrameCount = 0;
        InFixedStep = false;
    }

    /// <summary>Reads the clock and computes this frame's deltas.</summary>
    internal static void BeginFrame()
    {
        double now = _clock?.Now ?? _lastClock;
        double real = Math.Min(Math.Max(0d, now - _lastClock), MaximumDeltaTime);
        _lastClock = now;
        _unscaledTime += real;
        _gameTime += real * _timeScale;
        UnscaledDeltaTime = (float)real;
        DeltaTime = (float)(real * _timeScale);
        FrameCount++;
    }

    internal static void EnterFixedStep(float fixedTime)
    {
        InFixedStep = true;
        FixedTime = fixedTime;
    }

    internal static void ExitFixedStep() => InFixedStep = false;
}

/// <summary>A source of seconds. The window host reads a real clock, the headless host a manual one.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
