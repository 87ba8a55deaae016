using System.Collections;
using Engine;
using TestSupport;
using Xunit;

namespace Engine.Tests.Core;

public class TimeTests
{
    private sealed class Host : MonoBehaviour { }

    private static IEnumerator Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }

    /// <summary>
    /// Work that takes real time on a pool thread (a fetch) against a wait counted in frame time: while the host
    /// keeps to the wall clock the frames never run ahead of it, so the work is done long before an 8 s limit of
    /// frames; without the predicate the clock stays manual and runs far ahead.
    /// </summary>
    [Fact]
    public void KeptToTheWallClock_FramesNeverRunAheadOfIt_WhileThePredicateHolds()
    {
        using var e = new TestEngine(frameStep: 1f / 60f);
        var fetch = Task.Delay(TimeSpan.FromMilliseconds(300));
        var wall = System.Diagnostics.Stopwatch.StartNew();
        e.Host.KeepToWallClockWhile = () => !fetch.IsCompleted;
        while (!fetch.IsCompleted && e.Host.Clock.Now < 8.0) e.Step();
        double frameTime = e.Host.Clock.Now, wallTime = wall.Elapsed.TotalSeconds;
        Assert.True(fetch.IsCompleted, $"8 s of frames went by in {wallTime:0.000} s of real time, before the work was done");
        Assert.True(frameTime <= wallTime + 1 / 60.0 + 1e-6, $"{frameTime:0.000} s of frames in {wallTime:0.000} s");

        // The predicate no longer holds: the manual clock runs on unpaced.
        e.Host.KeepToWallClockWhile = () => false;
        var unpaced = System.Diagnostics.Stopwatch.StartNew();
        e.Step(600);
        Assert.Equal(frameTime + 10.0, e.Host.Clock.Now, 1e-6);
        Assert.True(unpaced.Elapsed.TotalSeconds < 10.0, "frames kept to the wall clock after the predicate stopped holding");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void AfterAnHourOf60HzFrames_TotalsKeepToTheClock_AndWaitsLastTheirLength(float timeScale)
    {
        using var e = new TestEngine(frameStep: 1f / 60f);
        Time.TimeScale = timeScale;
        // That is 216,000 frames, or 3600 s. Neighbouring floats near 3600 lie about 0.00024
        // apart, so the float totals below get a wider tolerance than the doubles.
        e.Step(60 * 60 * 60);

        double now = e.Host.Clock.Now;
        Assert.Equal(now, Time.UnscaledTimeAsDouble, 1e-6);
        Assert.Equal(now * timeScale, Time.GameTimeAsDouble, 1e-6);
        Assert.Equal(now, Time.UnscaledTime, 1e-3);
        Assert.Equal(now * timeScale, Time.GameTime, 1e-3);
        Assert.Equal(now, Time.RealtimeSinceStartupAsDouble, 1e-9);

        var host = new GameObject("h").AddComponent<Host>();
        int start = Time.FrameCount, realAt = 0, scaledAt = 0;
        host.StartRoutine(Wait(new WaitForSecondsRealtime(1f), () => realAt = Time.FrameCount - start));
        host.StartRoutine(Wait(new WaitForSeconds(1f), () => scaledAt = Time.FrameCount - start));
        e.Step(200);
        Assert.InRange(realAt, 60, 61);
        // At scale 0.5 one game second takes 120 frames; one extra frame is allowed for rounding.
        Assert.InRange(scaledAt, (int)(60 / timeScale), (int)(60 / timeScale) + 1);
    }

    [Fact]
    public void AStalledFrameIsCutForGameTime_ButARealTimeWaitCountsIt()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var host = new GameObject("h").AddComponent<Host>();
        bool real = false, scaled = false;
        host.StartRoutine(Wait(new WaitForSecondsRealtime(2f), () => real = true));
        host.StartRoutine(Wait(new WaitForSeconds(2f), () => scaled = true));
        // The stall counts as only 1/3 s of game time, so the scaled wait stands at about 0.43 of
        // 2 s, while the real clock reads 5.1.
        e.Host.StepBy(5.0);
        e.Step();

        Assert.True(real);
        Assert.False(scaled);
        Assert.Equal(1f / 3f + 0.1f, Time.UnscaledTime, 4);
        Assert.Equal(5.1, Time.RealtimeSinceStartupAsDouble, 6);
    }
}
