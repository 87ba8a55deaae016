/*
 * Checks how a running tween is controlled and how it ends: kill, complete, restart, pause, target
 * destruction, throwing callbacks and engine reset. The tests tween a Box, whose float shows how
 * far a tween got, and count callbacks in captured locals. Time passes only through Step, at 0.1 s
 * a frame, so a linear tween from 0 to 10 over 1 s gains 1 per step. After a control call many
 * tests step again, to show that a dead or paused tween no longer writes to the box.
 */
using Engine.Tweening;
using TestSupport;
using Xunit;

namespace Engine.Tests.Tweening;

public class TweenControlTests
{
    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_StopsAtOnce_CompletingOnlyWhenAsked(bool complete, float expected, int completions)
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var box = new Box();
        int done = 0, killed = 0;
        var t = box.Linear(10f, 1f).OnComplete(() => done++).OnKill(() => killed++);
        e.Step(5);
        t.Kill(complete);
        Assert.Equal(expected, box.Value, 0.0001f);
        // These extra frames would move the value or repeat a callback if the tween were still
        // being updated.
        e.Step(3);
        Assert.Equal(expected, box.Value, 0.0001f);
        Assert.Equal((completions, 1), (done, killed));
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Complete_WithOrWithoutCallbacks_JumpsToTheEnd_EvenBeforeStarting()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var a = new Box { Value = 1f };
        var b = new Box();
        int done = 0;
        // After two frames this tween is still inside its 5 s delay, so Complete must work on a
        // tween that has not begun to move.
        var ta = a.Linear(10f, 1f).SetDelay(5f).OnComplete(() => done++);
        // Adding 10 instead of 1 tells the callbacks apart: done would be 11 if the silent
        // completion of this tween called back.
        var tb = b.Linear(10f, 1f).OnComplete(() => done += 10);
        e.Step(2);
        ta.Complete();
        tb.Complete(withCallbacks: false);
        Assert.Equal((10f, 10f), (a.Value, b.Value));
        Assert.Equal(1, done);
        // The handle still reports completion after the tween has been removed.
        Assert.True(ta.IsComplete && !ta.IsActive);
        Assert.True(tb.IsComplete && !tb.IsActive);
    }

    [Fact]
    public void AutoKillOff_KeepsTheTweenForRestart()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var box = new Box();
        int done = 0;
        // The delay of 0.2 s and the run of 0.5 s end together on frame 7. With auto-kill off the
        // tween is then complete and idle but still active, which is what lets Restart work.
        var t = box.Linear(10f, 0.5f).SetAutoKill(false).SetDelay(0.2f).OnComplete(() => done++);
        e.Step(7);
        Assert.True(t.IsComplete && t.IsActive && !t.IsPlaying);
        // Restart puts the start value back at once, before any step. With the delay skipped, two
        // frames give 0.2 / 0.5 of 10, which is 4.
        t.Restart(includeDelay: false);
        Assert.Equal(0f, box.Value);
        e.Step(2);
        Assert.Equal(4f, box.Value, 0.0001f);
        // Three more frames finish the second run, so OnComplete has fired once per run.
        e.Step(3);
        Assert.Equal(2, done);
        // A tween kept by SetAutoKill(false) stays active after completing, so it has to be killed
        // explicitly.
        t.Kill();
        Assert.False(t.IsActive);
    }

    [Fact]
    public void PauseAndPlay_HoldTheTweenWhereItIs()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var box = new Box();
        var t = box.Linear(10f, 1f);
        e.Step(3);
        t.Pause();
        // The five paused frames must not count: play resumes from 3 and two more steps give 5,
        // not 10.
        e.Step(5);
        Assert.Equal(3f, box.Value, 0.0001f);
        Assert.True(t.IsActive && !t.IsPlaying);
        t.Play();
        e.Step(2);
        Assert.Equal(5f, box.Value, 0.0001f);
    }

    [Fact]
    public void StaleHandle_DoesNothing()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var box = new Box();
        int done = 0;
        var t = box.Linear(10f, 0.2f).OnComplete(() => done++);
        // The 0.2 s tween completes and is killed within these three frames, which leaves t as a
        // handle to a dead tween.
        e.Step(3);
        // A value the tween would never produce, so a write by any of the calls below would show.
        box.Value = 42f;
        t.Restart();
        t.Complete();
        t.Kill(complete: true);
        t.Play();
        e.Step(3);
        Assert.Equal(42f, box.Value);
        Assert.Equal(1, done);
        Assert.False(t.IsActive);
        Assert.Equal(0, TweenManager.ActiveCount);
    }

    [Fact]
    public void KillByTarget_KillsOnlyThatTargetsTweens_IncludingThoseOnItsComponents()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var go = new GameObject("a");
        var other = new object();
        var box = new Box();
        // Bound to a component of go rather than to go itself, yet it must count as a tween of go.
        var onTransform = box.Linear(1f, 1f).SetTarget(go.Transform);
        var onObject = box.Linear(1f, 1f).SetTarget(go);
        var elsewhere = box.Linear(1f, 1f).SetTarget(other);
        Assert.True(Tween.IsTweening(go));
        // The return value is the number of tweens killed: the one on the transform and the one on
        // the object.
        Assert.Equal(2, Tween.Kill(go));
        Assert.False(onTransform.IsActive || onObject.IsActive);
        Assert.True(elsewhere.IsActive);
        Assert.False(Tween.IsTweening(go));
    }

    [Fact]
    public void BoundObject_Destroyed_KillsTheTweenWithoutCompleting()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var go = new GameObject("carpet");
        var box = new Box();
        int done = 0, killed = 0;
        var t = box.Linear(10f, 1f).SetTarget(go.Transform).OnComplete(() => done++).OnKill(() => killed++);
        e.Step(2);
        // Destruction takes effect at the end of a frame, so the tween bound to the object's
        // transform stays active until the next step.
        EngineObject.Destroy(go);
        Assert.True(t.IsActive); // the object lives until the end of the frame
        e.Step();
        Assert.False(go.IsAlive);
        Assert.False(t.IsActive);
        // Read after the destroying step, so the test does not depend on whether the tween still
        // moved in that frame.
        float at = box.Value;
        e.Step(20);
        Assert.Equal(at, box.Value);
        Assert.Equal((0, 1), (done, killed));
        // Asking a dead tween to complete must not move the value to 10.
        t.Kill(complete: true);
        Assert.Equal(at, box.Value);
    }

    [Fact]
    public void Callbacks_ThatStartAndKillTweens_AreSafe_AndNewTweensStartNextFrame()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var a = new Box();
        var b = new Box();
        var c = new Box();
        Tweener<float>? started = null;
        // Created before the tween on a, so it updates first in a frame. When that tween completes
        // in the second frame, this one has already moved twice, to 2.
        var victim = c.Linear(10f, 1f);
        a.Linear(1f, 0.2f).OnComplete(() =>
        {
            victim.Kill();
            started = b.Linear(10f, 1f);
        });
        e.Step(2);
        Assert.NotNull(started);
        // A tween started inside a callback waits for the next frame, so it has neither elapsed
        // time nor a written value yet.
        Assert.Equal(0f, started.Elapsed);
        Assert.Equal(0f, b.Value);
        Assert.False(victim.IsActive);
        e.Step();
        Assert.Equal(1f, b.Value, 0.0001f);
        Assert.Equal(2f, c.Value, 0.0001f); // the killed tween stopped before its second update ran
    }

    [Fact]
    public void Tweens_UpdateInCreationOrder()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var order = new List<int>();
        var box = new Box();
        for (int i = 0; i < 4; i++)
        {
            // A for loop shares one variable among its closures. Without this copy the callbacks
            // would all add 4, the value of i after the loop.
            int id = i;
            box.To(1f, 1f).OnUpdate(() => order.Add(id));
        }
        e.Step(2);
        Assert.Equal([0, 1, 2, 3, 0, 1, 2, 3], order);
    }

    [Fact]
    public void CallbackThatThrows_IsLogged_AndOtherTweensGoOn()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var a = new Box();
        var b = new Box();
        a.Linear(1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        b.Linear(10f, 1f);
        // The throwing callback costs its tween nothing: a still reaches 0.3, and the error is
        // logged once per frame, three times in all.
        e.Step(3);
        Assert.Equal(0.3f, a.Value, 0.0001f);
        Assert.Equal(3f, b.Value, 0.0001f);
        Assert.Equal(3, e.Log.Errors.Count(m => m.Contains("boom")));
    }

    [Fact]
    public void SetterThatThrows_IsLoggedOnce_AndKillsOnlyThatTween()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var b = new Box();
        // Unlike a throwing callback, a throwing setter ends its tween. The first update logs the
        // error, and the two later frames add no more.
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        b.Linear(10f, 1f);
        e.Step(3);
        Assert.False(bad.IsActive);
        Assert.Equal(3f, b.Value, 0.0001f);
        Assert.Single(e.Log.Errors, m => m.Contains("setter"));
    }

    [Fact]
    public void WaitForCompletion_EndsWhenTheTweenCompletesOrIsKilled()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var box = new Box();
        var done = box.Linear(1f, 0.3f).WaitForCompletion();
        var killed = box.Linear(1f, 5f);
        var killedTask = killed.WaitForCompletion();
        // The 0.3 s tween needs three frames, so after two its task must still be pending.
        e.Step(2);
        Assert.False(done.IsCompleted);
        e.Step();
        killed.Kill();
        Assert.True(done.IsCompletedSuccessfully);
        Assert.True(killedTask.IsCompletedSuccessfully);
        // Waiting on a tween that is already dead gives a finished task, so an await on it cannot
        // hang.
        Assert.True(killed.WaitForCompletion().IsCompleted);
    }

    [Fact]
    public void EngineReset_EndsTheOldTweens()
    {
        // Declared outside the using block so the handle can be examined after its engine has been
        // disposed.
        Tweener<float> t;
        var box = new Box();
        using (var e = new TestEngine(frameStep: 0.1f))
        {
            t = box.Linear(1f, 5f);
            e.Step();
        }
        using var fresh = new TestEngine(frameStep: 0.1f);
        fresh.Step(3);
        Assert.False(t.IsActive);
        // One frame of the first engine moved the box by 0.1 / 5 = 0.02. The three frames of the
        // second engine must add nothing.
        Assert.Equal(0.02f, box.Value, 0.0001f);
        Assert.Equal(0, TweenManager.ActiveCount);
    }
}
