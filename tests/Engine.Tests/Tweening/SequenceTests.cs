using Engine.Tweening;
using TestSupport;
using Xunit;

namespace Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void AppendJoinInsertIntervalCallback_PlaceItemsOnTheTimeline()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var d = new Box();
        var log = new List<string>();
        var s = Tween.Sequence()
            .AppendCallback(() => log.Add($"start {Time.FrameCount}"))
            .Append(a.Linear(10f, 0.4f))                       // 0.0 - 0.4
            .Join(b.Linear(10f, 0.2f))                         // 0.0 - 0.2
            .AppendInterval(0.2f)                              // 0.4 - 0.6
            .AppendCallback(() => log.Add($"mid {Time.FrameCount}"))
            .Append(c.Linear(10f, 0.2f).SetDelay(0.1f))        // 0.7 - 0.9
            .Insert(0.2f, d.Linear(10f, 0.2f))                 // 0.2 - 0.4
            .InsertCallback(0.35f, () => log.Add($"insert {Time.FrameCount}"));
        Assert.Equal(0.9f, s.Duration(), 0.0001f);
        Assert.Equal(0f, a.Value); // nested tweens do not run on their own, nor before the sequence

        var rows = new (int frame, float a, float b, float c, float d)[]
        {
            (1, 2.5f, 5f, 0f, 0f),
            (2, 5f, 10f, 0f, 0f),
            (3, 7.5f, 10f, 0f, 5f),
            (4, 10f, 10f, 0f, 10f),
            (6, 10f, 10f, 0f, 10f),
            (7, 10f, 10f, 0f, 10f),
            (8, 10f, 10f, 5f, 10f),
            (9, 10f, 10f, 10f, 10f),
        };
        int at = 0;
        foreach (var r in rows)
        {
            e.Step(r.frame - at);
            at = r.frame;
            Assert.Equal((r.a, r.b, r.c, r.d), (R(a.Value), R(b.Value), R(c.Value), R(d.Value)));
        }
        Assert.False(s.IsActive);
        Assert.Equal(["start 1", "insert 4", "mid 6"], log);
    }

    private static float R(float v) => MathF.Round(v, 3);

    [Fact]
    public void BigStep_PlaysEveryItemInOrder()
    {
        using var e = new TestEngine(frameStep: 1f);
        var box = new Box();
        var log = new List<string>();
        Tween.Sequence()
            .Append(box.Linear(5f, 0.1f).OnComplete(() => log.Add($"first {box.Value}")))
            .AppendCallback(() => log.Add($"call {box.Value}"))
            .Append(box.Linear(7f, 0.1f).OnStart(() => log.Add($"second starts {box.Value}")))
            .OnComplete(() => log.Add("done"));
        e.Step();
        Assert.Equal(7f, box.Value);
        Assert.Equal(["first 5", "call 5", "second starts 5", "done"], log);
    }

    [Fact]
    public void PrependInterval_ShiftsEverything()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var box = new Box();
        int calls = 0;
        var s = Tween.Sequence().Append(box.Linear(10f, 0.2f)).AppendCallback(() => calls++).PrependInterval(0.3f);
        Assert.Equal(0.5f, s.Duration(), 0.0001f);
        e.Step(3);
        Assert.Equal(0f, box.Value);
        e.Step();
        Assert.Equal(5f, box.Value, 0.0001f);
        e.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void RestartLoops_RewindTheTweens_AndFireCallbacksOncePerLoop()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var box = new Box();
        int starts = 0, ends = 0, completes = 0;
        var s = Tween.Sequence()
            .AppendCallback(() => starts++)
            .Append(box.Linear(10f, 0.3f))
            .AppendCallback(() => ends++)
            .SetLoops(3)
            .OnComplete(() => completes++);
        var rows = new (int frame, float value, int starts, int ends)[]
        {
            (1, 3.333f, 1, 0), (3, 10f, 1, 1), (4, 3.333f, 2, 1), (6, 10f, 2, 2), (8, 6.667f, 3, 2), (9, 10f, 3, 3), (12, 10f, 3, 3),
        };
        int at = 0;
        foreach (var r in rows)
        {
            e.Step(r.frame - at);
            at = r.frame;
            Assert.Equal((r.value, r.starts, r.ends), (R(box.Value), starts, ends));
        }
        Assert.Equal(1, completes);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void EndlessYoyo_GoesBackAndForthThroughThePause()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var box = new Box();
        // 0.4 s: a 0.2 s move, then a 0.2 s pause.
        Tween.Sequence().Append(box.Linear(10f, 0.2f)).AppendInterval(0.2f).SetLoops(-1, LoopType.Yoyo);
        var rows = new (int frame, float value)[] { (1, 5f), (2, 10f), (4, 10f), (6, 10f), (7, 5f), (8, 0f), (9, 5f), (10, 10f), (16, 0f) };
        int at = 0;
        foreach (var (frame, value) in rows)
        {
            e.Step(frame - at);
            at = frame;
            Assert.Equal(value, R(box.Value));
        }
    }

    [Fact]
    public void NestedSequence_PlaysBackwardsInsideAYoyo()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var box = new Box();
        var inner = Tween.Sequence().Append(box.Linear(10f, 0.2f)).SetLoops(2);
        var outer = Tween.Sequence().Append(inner).SetLoops(2, LoopType.Yoyo);
        var rows = new (int frame, float value)[] { (1, 5f), (2, 10f), (3, 5f), (4, 10f), (5, 5f), (6, 0f), (7, 5f), (8, 0f) };
        int at = 0;
        foreach (var (frame, value) in rows)
        {
            e.Step(frame - at);
            at = frame;
            Assert.Equal(value, R(box.Value));
        }
        Assert.True(outer.IsComplete && !outer.IsActive && !inner.IsActive);
    }

    [Fact]
    public void Ease_BendsTheSequencesOwnTime()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var box = new Box();
        Tween.Sequence().Append(box.Linear(10f, 1f)).SetEase(Ease.InQuad);
        e.Step(5);
        Assert.Equal(2.5f, box.Value, 0.0001f);
    }

    [Fact]
    public void KillAndComplete_ActOnTheWholeSequence()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var a = new Box();
        var b = new Box();
        int calls = 0;
        var inner = b.Linear(10f, 1f);
        var killed = Tween.Sequence().Append(a.Linear(10f, 1f)).AppendCallback(() => calls++);
        var completed = Tween.Sequence().Append(inner).AppendCallback(() => calls += 10);
        e.Step(2);
        killed.Kill();
        completed.Complete();
        Assert.Equal(2f, a.Value, 0.0001f);
        Assert.Equal(10f, b.Value);
        Assert.Equal(10, calls);
        Assert.False(inner.IsActive || completed.IsActive);
        e.Step(10);
        Assert.Equal(2f, a.Value, 0.0001f);
        Assert.Equal(10, calls);
    }

    [Fact]
    public void CallbackThatKillsItsOwnSequence_StopsItThere()
    {
        using var e = new TestEngine(frameStep: 1f);
        var box = new Box();
        Sequence? s = null;
        s = Tween.Sequence().AppendCallback(() => s!.Kill()).Append(box.Linear(10f, 0.5f));
        e.Step();
        Assert.Equal(0f, box.Value);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void NestedTweensObjectDestroyed_KillsTheSequence()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var go = new GameObject("emoji");
        int calls = 0;
        var s = Tween.Sequence().Append(go.Transform.LocalMoveX(1f, 0.5f)).AppendCallback(() => calls++);
        e.Step();
        EngineObject.Destroy(go);
        e.Step(10);
        Assert.False(s.IsActive);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Nesting_AStartedOrNestedTween_IsRefused()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var box = new Box();
        var t = box.Linear(1f, 1f);
        var s = Tween.Sequence().Append(t);
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Append(t));
        Assert.Throws<ArgumentException>(() => s.Append(s));
        e.Step();
        Assert.Throws<InvalidOperationException>(() => s.AppendInterval(1f));
    }

    [Theory]
    [InlineData(true, 0f, 10)]
    [InlineData(false, 0f, 0)]
    [InlineData(false, 1f, 10)]
    public void DelayedCall_RunsInRealTimeByDefault(bool realTime, float timeScale, int framesUntilCall)
    {
        using var e = new TestEngine(frameStep: 0.1f);
        Time.TimeScale = timeScale;
        int calls = 0;
        var t = realTime ? Tween.DelayedCall(1f, () => calls++) : Tween.DelayedCall(1f, () => calls++, unscaled: false);
        Assert.Equal(1f, t.Delay);
        Assert.Equal(0f, t.Duration());
        e.Step(9);
        Assert.Equal(0, calls);
        e.Step(1);
        Assert.Equal(framesUntilCall == 10 ? 1 : 0, calls);
        e.Step(20);
        Assert.Equal(framesUntilCall == 10 ? 1 : 0, calls);
    }
}
