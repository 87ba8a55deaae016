/*
 * Checks delayed actions and coroutines run through RoutineManager and RoutineController. Each
 * test starts a TestEngine, schedules callbacks that set a flag or add to a log, and advances time
 * to see which ran and in what order. The waits live on a carrier object in the scene, so time
 * scale, stopping by handle and a scene change each affect them. The last two tests set out how
 * the two classes differ on a missing action.
 */
using System.Collections;
using Brevant.RoutineSystem;
using Engine;
using Helper.RoutineSystem;
using TestSupport;
using Xunit;

namespace Framework.Tests.RoutineSystem;

public class RoutineManagerTests
{
    [Fact]
    public void Waits_RunInDeadlineOrder_NeverWithinTheCall()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var log = new List<string>();
        RoutineManager.DoAfterGivenTime(1.0f, () => log.Add("1.0"));
        RoutineManager.DoAfterGivenTime(0.5f, () => log.Add("0.5"));
        // Even a zero wait is put off to the next frame, which the empty log right after the call
        // confirms.
        RoutineManager.DoAfterGivenTime(0f, () => log.Add("0"));
        Assert.Empty(log);
        e.Step();
        Assert.Equal(["0"], log);
        e.RunFor(1.1f);
        Assert.Equal(["0", "0.5", "1.0"], log);
    }

    [Fact]
    public void TimeScaleZero_StallsScaledWaits_ButNotUnscaledOnes()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        bool scaled = false, unscaled = false, fixedStep = false;
        // Set before the waits are scheduled, so no scaled time passes for them at first. They
        // stay pending for the 2 s and finish once the scale returns to 1.
        Time.TimeScale = 0f;
        RoutineManager.DoAfterGivenTime(0.2f, () => scaled = true);
        RoutineManager.DoAfterGivenUnscaledTime(0.2f, () => unscaled = true);
        RoutineManager.DoAfterFixedUpdate(() => fixedStep = true);
        e.RunFor(2f);
        Assert.False(scaled);
        Assert.False(fixedStep);
        Assert.True(unscaled);
        Time.TimeScale = 1f;
        e.RunFor(0.3f);
        Assert.True(scaled && fixedStep);
    }

    [Fact]
    public void StoppedWait_NeverRuns_AndAMissingHandleIsIgnored()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        bool ran = false;
        var handle = RoutineManager.DoAfterGivenTime(0.2f, () => ran = true);
        RoutineManager.StopChildRoutine(handle);
        // The cast picks the overload that takes a Routine, since a bare null would not say which
        // one is meant.
        RoutineManager.StopChildRoutine((Routine?)null);
        e.RunFor(1f);
        Assert.False(ran);
    }

    [Fact]
    public void SceneChange_DestroysTheCarrierWithItsWaits_AndTheNextCallMakesAFreshOne()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        SceneManager.Register("Other", _ => { });
        bool ran = false;
        var first = RoutineManager.Instance;
        Assert.Equal("~RoutineManager", first.Name);
        RoutineManager.DoAfterGivenTime(0.5f, () => ran = true);
        SceneManager.LoadScene("Other");
        e.Step();
        Assert.False(first.IsAlive);
        e.RunFor(1f);
        Assert.False(ran);
        // Reading Instance after the old carrier is destroyed makes a new one, so callers should
        // not keep the old reference across scene changes. The pending wait is lost, not moved
        // over.
        Assert.NotSame(first, RoutineManager.Instance);
        Assert.True(RoutineManager.Instance.IsAlive);
    }

    [Fact]
    public void ProcessMultipleRoutines_RunsEachInTurn_ThenTheAction()
    {
        using var e = new TestEngine();
        var log = new List<string>();
        // Takes one frame between its two entries, so parts running side by side would mix their
        // entries in the log.
        IEnumerator Part(string name)
        {
            log.Add(name + ":start");
            yield return null;
            log.Add(name + ":end");
        }
        var m = RoutineManager.Instance;
        RoutineManager.StartChildRoutine(m.ProcessMultipleRoutines([Part("a"), Part("b")], () => log.Add("done")));
        e.Step(4);
        Assert.Equal(["a:start", "a:end", "b:start", "b:end", "done"], log);

        log.Clear();
        RoutineManager.StartChildRoutine(m.ProcessMultipleRoutines([], () => log.Add("empty")));
        // No frame has been stepped: with no parts to wait for, the action runs inside
        // StartChildRoutine.
        Assert.Equal(["empty"], log);
    }

    [Fact]
    public void Manager_RefusesAMissingAction_AtTheCall()
    {
        using var e = new TestEngine();
        // The exception must come from the call itself, where the caller can be found, and not
        // later when the wait ends.
        Assert.Throws<ArgumentNullException>(() => RoutineManager.DoAfterGivenTime(1f, null!));
        Assert.Throws<ArgumentNullException>(() => RoutineManager.DoAfterGivenUnscaledTime(1f, null!));
        Assert.Throws<ArgumentNullException>(() => RoutineManager.DoAfterFixedUpdate(null!));
    }

    [Fact]
    public void Controller_SkipsAMissingAction_AndStopsByHandle()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        // Unlike RoutineManager, the controller takes a null action without throwing or logging an
        // error.
        RoutineController.DoAfterGivenTime(0.1f, null);
        RoutineController.DoAfterFixedUpdate(null);
        bool ran = false;
        var h = RoutineController.DoAfterGivenUnscaledTime(0.1f, () => ran = true);
        RoutineController.End(h);
        RoutineController.End(null);
        e.RunFor(0.5f);
        Assert.False(ran);
        e.Log.AssertNoErrors();
    }
}
