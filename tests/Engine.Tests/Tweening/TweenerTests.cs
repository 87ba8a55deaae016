/*
 * Checks the values a tween produces over time: easing, delay, loops, time scale, changed end
 * points and the value types it can interpolate. Most tests start a tween on a Box and hand
 * AssertRows a table of frame numbers and expected values; it steps the engine to each frame and
 * compares. Frames last 0.1 s, so frame n of an undelayed tween of duration d sits at n × 0.1 / d
 * of its run. Where the final value must be exact, a separate Assert.Equal without tolerance
 * follows the table.
 */
using System.Numerics;
using Engine.Tweening;
using TestSupport;
using Xunit;

namespace Engine.Tests.Tweening;

/// <summary>Value tweens as tables of (frames of 0.1 s, value) rows on the manual clock.</summary>
public class TweenerTests
{
    /// <summary>
    /// Steps the engine to each listed frame and compares the value read there. Frame numbers count
    /// from this call, not from the engine's start, and must not decrease, because only the
    /// difference to the previous row is stepped.
    /// </summary>
    private static void AssertRows(TestEngine e, Func<float> read, params (int frame, float value)[] rows)
    {
        int at = 0;
        foreach (var (frame, value) in rows)
        {
            e.Step(frame - at);
            at = frame;
            Assert.True(Math.Abs(value - read()) < 1e-4f, $"frame {frame}: expected {value}, got {read()}");
        }
    }

    [Fact]
    public void To_Linear_FollowsTimeAndLandsExactlyOnTheEnd()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var box = new Box { Value = 0.1f };
        var t = box.Linear(0.7f, 1f);
        // The range is 0.6 wide, so frame 1 expects 0.1 + 0.06 = 0.16.
        AssertRows(e, () => box.Value, (1, 0.16f), (5, 0.4f), (9, 0.64f));
        e.Step();
        // Compared without tolerance: the last update must write the end value itself, not a
        // rounded interpolation.
        Assert.Equal(0.7f, box.Value);
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive);
        e.Step(3);
        Assert.Equal(0.7f, box.Value);
    }

    [Fact]
    public void DefaultEase_IsOutQuad_ReadAtCreation_AndResetWithTheEngine()
    {
        using (var e = new TestEngine(frameStep: 0.1f))
        {
            Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
            var box = new Box();
            box.To(10f, 1f);
            // OutQuad at half time is 1 - 0.5² = 0.75, hence 7.5. InQuad below gives 0.5² = 0.25,
            // hence 2.5, and Linear would give 5, so the three eases cannot be confused.
            AssertRows(e, () => box.Value, (5, 7.5f), (10, 10f));

            Tween.DefaultEase = Ease.InQuad;
            var other = new Box();
            other.To(10f, 1f);
            Tween.DefaultEase = Ease.Linear; // later changes do not reach a tween already made
            AssertRows(e, () => other.Value, (5, 2.5f));
        }
        // The static default was left at Linear above, so finding OutQuad here proves that the
        // engine's lifecycle resets it.
        using var fresh = new TestEngine();
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
    }

    [Fact]
    public void SetEase_Curve_IsUsedAsAuthored()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var box = new Box();
        // A shake that goes out and comes back: the tween ends where the curve ends.
        box.To(10f, 1f).SetEase(p => MathF.Sin(p * MathF.PI));
        // The curve returns 1 at half time and about 0 at the end, so the box goes to 10 and back.
        // The end value must not be forced on a custom curve.
        AssertRows(e, () => box.Value, (5, 10f), (10, 0f));
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 5f)]
    public void TimeScaleZero_StopsGameTimeTweens_NotRealTimeOnes(bool unscaled, float expected)
    {
        using var e = new TestEngine(frameStep: 0.1f);
        Time.TimeScale = 0f;
        var box = new Box();
        // With true the tween runs on real time, so five frames bring it to 5 even though game
        // time stands still.
        box.Linear(10f, 1f).SetUpdate(unscaled);
        e.Step(5);
        Assert.Equal(expected, box.Value, 0.0001f);
    }

    [Fact]
    public void Delay_WaitsThenCarriesTheRestOfTheFrame_AndReadsTheStartLate()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var box = new Box();
        var started = 0;
        var t = box.Linear(10f, 1f).SetDelay(0.25f).OnStart(() => started++);
        Assert.Equal(0.25f, t.Delay);
        e.Step(2);
        box.Value = 2f; // the start value is read when the delay has run out
        // The delay runs out 0.05 s into this third frame. The remaining 0.05 s is played at once,
        // giving 2 + 8 × 0.05 = 2.4.
        e.Step();
        Assert.Equal(1, started);
        Assert.Equal(2f + 8f * 0.05f, box.Value, 0.0001f);
        Assert.Equal(0.05f, t.Elapsed, 0.0001f);
        e.Step(10);
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, started);
    }

    /// <summary>
    /// Supplies loop type, loop count and expected rows. A frame on a loop boundary shows the end
    /// of the loop just played: frame 4 reads 10 under Restart, not 0. Yoyo runs even loops
    /// backwards, so three loops end at 10 and two at 0. Incremental starts each loop where the
    /// last ended, so three loops reach 30. The rows at frame 20 lie past the end and check that
    /// the value holds.
    /// </summary>
    public static TheoryData<LoopType, int, (int frame, float value)[]> LoopRows() => new()
    {
        // 0 -> 10 in 0.4 s, linear, 3 loops.
        { LoopType.Restart, 3, [(2, 5f), (4, 10f), (5, 2.5f), (8, 10f), (11, 7.5f), (12, 10f), (20, 10f)] },
        { LoopType.Yoyo, 3, [(2, 5f), (4, 10f), (5, 7.5f), (8, 0f), (9, 2.5f), (12, 10f), (20, 10f)] },
        { LoopType.Yoyo, 2, [(4, 10f), (6, 5f), (8, 0f), (20, 0f)] },
        { LoopType.Incremental, 3, [(2, 5f), (4, 10f), (6, 15f), (8, 20f), (10, 25f), (12, 30f), (20, 30f)] },
    };

    [Theory]
    [MemberData(nameof(LoopRows))]
    public void Loops_PlayEachLoopType_AndEndExactly(LoopType type, int loops, (int frame, float value)[] rows)
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var box = new Box();
        var t = box.Linear(10f, 0.4f).SetLoops(loops, type);
        Assert.Equal(0.4f * loops, t.Duration(), 0.0001f);
        Assert.Equal(0.4f, t.Duration(includeLoops: false), 0.0001f);
        AssertRows(e, () => box.Value, rows);
        // AssertRows allows an error of 1e-4, so the exact landing is checked separately.
        Assert.Equal(rows[^1].value, box.Value); // exact
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void EndlessLoops_CarryTheExcessTime_AndNeverComplete()
    {
        // 0.25 s loops on 0.1 s frames: boundaries fall inside frames, so the excess must move on.
        using var e = new TestEngine(frameStep: 0.1f);
        var box = new Box();
        var completed = false;
        var t = box.Linear(10f, 0.25f).SetLoops(-1).OnComplete(() => completed = true);
        Assert.True(float.IsPositiveInfinity(t.Duration()));
        // Frame 3 is 0.3 s, 0.05 s into the second loop, so 0.05 / 0.25 of 10 gives 2. Frame 103
        // is 10.3 s, 41 loops plus 0.05 s, and must read 2 again; time dropped at the boundaries
        // would show up here.
        AssertRows(e, () => box.Value, (2, 8f), (3, 2f), (5, 10f), (6, 4f), (103, 2f));
        // Elapsed counts across loops and does not start again with each one.
        Assert.Equal(10.3f, t.Elapsed, 0.001f);
        Assert.True(t.IsPlaying);
        Assert.False(completed);
    }

    [Fact]
    public void ZeroDuration_CompletesOnItsFirstUpdate()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var box = new Box();
        var done = 0;
        box.To(3f, 0f).OnComplete(() => done++);
        // Creating the tween writes nothing, even with no duration; the jump to 3 waits for the
        // first update.
        Assert.Equal(0f, box.Value);
        e.Step();
        Assert.Equal(3f, box.Value);
        Assert.Equal(1, done);
    }

    [Fact]
    public void FromAndRelative_ChangeTheEnds()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var a = new Box { Value = 4f };
        a.Linear(10f, 1f).From(); // jumps to 10 now, back to 4
        Assert.Equal(10f, a.Value);
        var b = new Box { Value = 4f };
        // An explicit start replaces the current 4, so the tween runs from 8 to 0 and passes 4
        // half way.
        b.Linear(0f, 1f).From(8f);
        Assert.Equal(8f, b.Value);
        var c = new Box { Value = 4f };
        // The end is taken relative to the start: 4 + 3 = 7, with 5.5 half way.
        c.Linear(3f, 1f).SetRelative();
        e.Step(5);
        Assert.Equal(7f, a.Value, 0.0001f);
        Assert.Equal(4f, b.Value, 0.0001f);
        Assert.Equal(5.5f, c.Value, 0.0001f);
        e.Step(5);
        Assert.Equal((4f, 0f, 7f), (a.Value, b.Value, c.Value));
    }

    [Fact]
    public void OtherValueTypes_Interpolate()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        int n = 0;
        var v3 = Vector3.Zero;
        var col = Color.Black;
        var q = Quaternion.Identity;
        var ints = new List<int>();
        Tween.To(() => n, x => n = x, 10, 1f).SetEase(Ease.Linear);
        // Grows by 0.3 per frame, and the callback gets the rounded value: 0.3 gives 0, 0.6 gives
        // 1, 1.5 gives 2 and 2.7 gives 3.
        Tween.Value(0, 3, 1f, ints.Add).SetEase(Ease.Linear);
        Tween.To(() => v3, x => v3 = x, new Vector3(2, 4, 6), 1f).SetEase(Ease.Linear);
        Tween.To(() => col, x => col = x, Color.White.WithAlpha(0f), 1f).SetEase(Ease.Linear);
        Tween.To(() => q, x => q = x, Quat.Euler(0, 90, 0), 1f).SetEase(Ease.Linear);
        e.Step(5);
        Assert.Equal(5, n);
        Assert.Equal(new Vector3(1, 2, 3), v3);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), col);
        Assert.Equal(45f, Quat.Angle(Quaternion.Identity, q), 0.01f);
        e.Step(5);
        Assert.Equal(10, n);
        Assert.Equal([0, 1, 1, 1, 2, 2, 2, 2, 3, 3], ints); // rounded half away from zero
        Assert.Equal(Quat.Euler(0, 90, 0), q);
    }
}
