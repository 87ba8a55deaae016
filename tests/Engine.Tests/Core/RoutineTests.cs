/*
 * Checks routines begun with StartRoutine: when their steps run, how long each kind of wait holds
 * them and what ends them. Steps and WaitThen build the enumerators, and an empty Host component
 * owns them. The tests move time on with Step, RunFor or StepBy and compare a log in which "r1@1"
 * means step 1 in frame 1. The code up to the first yield runs inside StartRoutine, so entries
 * from frame 0 exist before any frame is stepped.
 */
using System.Collections;
using Engine;
using TestSupport;
using Xunit;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : MonoBehaviour { }

    /// <summary>
    /// Each entry is logged before its wait, so the enumerator ends one resume after its last
    /// entry. With two steps and a null wait, it logs in frames 0 and 1 and finishes in frame 2.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string name, object? wait, int count = 2)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"{name}{i}@{Time.FrameCount}");
            yield return wait;
        }
    }

    [Fact]
    public void FirstStep_RunsInTheStartCall_NextStepOnTheNextFrame()
    {
        using var e = new TestEngine();
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        var r = host.StartRoutine(Steps(log, "r", null));
        Assert.Equal(["r0@0"], log);
        Assert.True(r.IsRunning);
        e.Step();
        Assert.Equal(["r0@0", "r1@1"], log);
        // This resume passes the last yield and finds the loop done, so nothing is logged and the
        // handle stops running.
        e.Step();
        Assert.False(r.IsRunning);
    }

    [Theory]
    [InlineData(1f, 0.5f, 0.25f)]
    [InlineData(0f, 0.5f, 0.25f)]
    public void ScaledWaits_StallWhileTimeStands_RealWaitsDoNot(float timeScale, float scaledSeconds, float realSeconds)
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        Time.TimeScale = timeScale;
        host.StartRoutine(Steps(log, "s", new WaitForSeconds(scaledSeconds), 1));
        host.StartRoutine(Steps(log, "u", new WaitForSecondsRealtime(realSeconds), 1));
        e.RunFor(1f);
        Assert.Equal(timeScale > 0 ? ["s0@0", "u0@0"] : ["s0@0", "u0@0"], log.Take(2));
        // RunFor covers one second, longer than both waits. At scale 0 game time never reaches the
        // 0.5 s deadline, so the scaled routine is still running while the real one has ended.
        var real = host.StartRoutine(WaitThen(new WaitForSecondsRealtime(realSeconds), () => log.Add("real")));
        var scaled = host.StartRoutine(WaitThen(new WaitForSeconds(scaledSeconds), () => log.Add("scaled")));
        e.RunFor(1f);
        Assert.Contains("real", log);
        Assert.Equal(timeScale > 0, log.Contains("scaled"));
        Assert.Equal(timeScale == 0, scaled.IsRunning);
        Assert.False(real.IsRunning);
    }

    [Fact]
    public void Waits_DueInTheSameFrame_RunInDeadlineOrder_AndZeroWaitsAFrame()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        host.StartRoutine(WaitThen(new WaitForSeconds(0.31f), () => log.Add("late")));
        // Started after "late" but due sooner, so the final order shows sorting by deadline and
        // not by start.
        host.StartRoutine(WaitThen(new WaitForSeconds(0.25f), () => log.Add("early")));
        host.StartRoutine(WaitThen(new WaitForSeconds(0f), () => log.Add("zero")));
        Assert.Empty(log);
        e.Step();
        Assert.Equal(["zero"], log);
        // Time moves from 0.1 to 0.4, past 0.25 and 0.31.
        e.Host.StepBy(0.3); // one frame covers both deadlines
        Assert.Equal(["zero", "early", "late"], log);
    }

    [Fact]
    public void NestedRoutines_RunInline_AndWaitingOnAHandleResumesAfterIt()
    {
        using var e = new TestEngine();
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Outer()
        {
            log.Add("outer");
            // A yielded enumerator is run as part of this routine: its first step comes in the
            // same call, and the outer code goes on in the frame where it ends. That is why
            // "after-inner" and "other0@2" both fall in frame 2.
            yield return Steps(log, "inner", null);
            log.Add("after-inner");
            // Here the inner routine runs on its own, and the outer one waits on its handle.
            yield return host.StartRoutine(Steps(log, "other", null, 1));
            log.Add("after-other");
        }
        host.StartRoutine(Outer());
        Assert.Equal(["outer", "inner0@0"], log);
        e.Step(4);
        Assert.Equal(["outer", "inner0@0", "inner1@1", "after-inner", "other0@2", "after-other"], log);
    }

    [Fact]
    public void Routines_EndWhenStopped_DeactivatedOrDestroyed()
    {
        using var e = new TestEngine();
        var log = new List<string>();
        var a = new GameObject("a").AddComponent<Host>();
        var b = new GameObject("b").AddComponent<Host>();
        var c = new GameObject("c").AddComponent<Host>();
        var ra = a.StartRoutine(Steps(log, "a", null, 10));
        var rb = b.StartRoutine(Steps(log, "b", null, 10));
        var rc = c.StartRoutine(Steps(log, "c", null, 10));
        // Stopping and deactivating end a routine at once, so a and b log only in frame 0. Ten
        // steps each ensure that none would finish by itself within the three frames.
        a.StopRoutine(ra);
        b.GameObject.SetActive(false);
        EngineObject.Destroy(c.GameObject);
        e.Step(3);
        // A destroyed object works until the end of its frame, so c takes one more step.
        Assert.Equal(["a0@0", "b0@0", "c0@0", "c1@1"], log);
        Assert.False(ra.IsRunning || rb.IsRunning || rc.IsRunning);
        ra.Stop(); // a stale handle does nothing
    }

    [Fact]
    public void StartOnInactiveObject_IsRefusedWithAnError()
    {
        using var e = new TestEngine();
        var host = new GameObject("h").AddComponent<Host>();
        host.GameObject.SetActive(false);
        // A refused start still returns a handle, one that is not running, and does not throw.
        var r = host.StartRoutine(Steps(new List<string>(), "x", null));
        Assert.False(r.IsRunning);
        Assert.Single(e.Log.Errors);
    }

    [Fact]
    public void FixedAndEndOfFrameWaits_ResumeInTheirPhases()
    {
        // The frame is as long as one fixed step, so a single Step reaches both the fixed phase
        // and the end of the frame.
        using var e = new TestEngine(frameStep: 0.02f);
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator R()
        {
            yield return WaitForFixedUpdate.Instance;
            log.Add($"fixed:{Time.InFixedStep}");
            yield return WaitForEndOfFrame.Instance;
            log.Add("end");
            yield return new WaitUntil(() => log.Count > 5);
        }
        var r = host.StartRoutine(R());
        e.Step();
        Assert.Equal(["fixed:True", "end"], log);
        Assert.True(r.IsRunning);
        // The log grows from two entries to six, which makes the WaitUntil condition true for the
        // next frame.
        log.AddRange(["x", "y", "z", "w"]);
        e.Step();
        Assert.False(r.IsRunning);
    }

    /// <summary>
    /// The action runs only on resuming after the wait; a routine stopped before that never calls
    /// it.
    /// </summary>
    private static IEnumerator WaitThen(object wait, Action action)
    {
        yield return wait;
        action();
    }
}
