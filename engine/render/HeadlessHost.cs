namespace Engine;

/// <summary>
/// Runs the frame loop without a window on a manual clock that advances a fixed step per frame,
/// so "wait 0.95 s" is a number of frames and nothing sleeps.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public ManualClock Clock { get; } = new();
    public float FrameStep { get; }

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
            Clock.Advance(FrameStep);
            Runtime.Tick();
        }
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
