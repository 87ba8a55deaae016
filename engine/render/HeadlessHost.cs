namespace Engine;

/// <summary>
/// Runs the frame loop without a window on a manual clock that advances a fixed step per frame,
/// so "wait 0.95 s" is a number of frames and nothing sleeps.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public ManualClock Clock { get; } = new();
    public float FrameStep { get; }

    /// <summary>
    /// While this holds, frames go no faster than the wall clock: the game waits on something that takes real
    /// time (a fetch on a pool thread), and frames spent faster would count its time limits out before it could
    /// answer. Unset (tests), the clock is manual throughout.
    /// </summary>
    public Func<bool>? KeepToWallClockWhile { get; set; }

    private readonly System.Diagnostics.Stopwatch _wall = new();
    private double _pacedFrom;

    public HeadlessHost(string dataPath, float frameStep = 1f / 60f, int width = 540, int height = 960, bool logToFile = true)
    {
        if (frameStep <= 0f) throw new ArgumentOutOfRangeException(nameof(frameStep));
        FrameStep = frameStep;
        Runtime.Reset(Clock, dataPath, logToFile);
        Screen.SetSize(width, height);
    }

    /// <summary>Runs the given number of frames of one step each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Application.IsQuitRequested; i++)
        {
            if (KeepToWallClockWhile?.Invoke() == true) Pace();
            else _wall.Reset();
            Clock.Advance(FrameStep);
            Runtime.Tick();
        }
    }

    /// <summary>Waits until the wall clock has caught up with the frame about to run.</summary>
    private void Pace()
    {
        if (!_wall.IsRunning)
        {
            _wall.Restart();
            _pacedFrom = Clock.Now;
        }
        double ahead = Clock.Now + FrameStep - _pacedFrom - _wall.Elapsed.TotalSeconds;
        if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }

    /// <summary>Runs one frame after the clock moved by the given real seconds (a stall, for instance).</summary>
    public void StepBy(double seconds)
    {
        Clock.Advance(seconds);
        Runtime.Tick();
    }

    /// <summary>Runs frames until at least the given seconds of frame time have passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameStep - 1e-4);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the given seconds.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)Math.Ceiling(maxSeconds / FrameStep);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose() => Runtime.Shutdown();
}
