using System.Globalization;
using System.Numerics;
using Brevant.Extensions;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Helper.Extensions;
using TestSupport;
using Xunit;

namespace Framework.Tests;

public class TweenHelperTests
{
    [Fact]
    public void SafeKillAndSafeComplete_LeaveEndedOrMissingTweensAlone()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        float x = 0f;
        int completions = 0;
        var t = Tween.To(() => x, v => x = v, 1f, 1f).OnComplete(() => completions++);
        ((Tween?)null).SafeKill(true);
        ((Tween?)null).SafeComplete(true);
        t.SafeKill(complete: true);
        Assert.Equal(1f, x);
        Assert.Equal(1, completions);
        t.SafeKill(complete: true);
        t.SafeComplete(true);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void NumberIncrease_WritesDottedValues_AndEndsOnTheTarget()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        try
        {
            using var e = new TestEngine(frameStep: 0.1f);
            var label = RectTransform.Create("label", null, new Vector2(100, 40)).GameObject.AddComponent<Text>();
            label.NumberIncrease(0, 12000, 1f).SetEase(Ease.Linear);
            e.Step(5);
            Assert.Equal("6,000", label.Value);
            e.Step(6);
            Assert.Equal("12,000", label.Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void PathWithSpeed_TakesLengthOverSpeed_AndFollowsTheSegments()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var t = new GameObject("mover").Transform;
        var tween = t.PathWithSpeed([Vector3.Zero, new Vector3(2, 0, 0), new Vector3(2, 0, 2)], speed: 2f);
        Assert.Equal(2f, tween.Duration(), 4);
        e.Step(15);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 1), t.Position) < 1e-3f, $"{t.Position}");
        e.Step(10);
        Assert.Equal(new Vector3(2, 0, 2), t.Position);
    }

    [Fact]
    public void Locate_MovesAndTurnsToTheTargetPose()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var t = new GameObject("a").Transform;
        var target = new GameObject("b").Transform;
        target.Position = new Vector3(1, 2, 3);
        target.Rotation = Quat.Euler(0, 90, 0);
        t.Locate(target, 0.5f);
        e.Step(6);
        Assert.Equal(target.Position, t.Position);
        Assert.True(Quat.Angle(target.Rotation, t.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(1f, 0, 0.5f, 1500)]
    [InlineData(0.25f, 3, 0f, 750)]
    [InlineData(0.3333f, 1, 0.0001f, 333)]
    public void AwaitingATween_WaitsItsFullLengthAndDelay(float duration, int loops, float delay, int expectedMs)
    {
        using var e = new TestEngine();
        float x = 0f;
        var t = Tween.To(() => x, v => x = v, 1f, duration).SetDelay(delay);
        if (loops > 0) t.SetLoops(loops);
        Assert.Equal(expectedMs, AwaitExtensionMethods.WaitMilliseconds(t));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void AnchorPresets_SetBothCornersAndThePivot(TextAnchor anchor, float x, float y)
    {
        using var e = new TestEngine();
        var r = RectTransform.Create("r", null, new Vector2(10, 10));
        r.SetAnchor(anchor);
        r.SetPivot(anchor);
        r.SetAnchoredPosY(42f);
        Assert.Equal(new Vector2(x, y), r.AnchorMin);
        Assert.Equal(new Vector2(x, y), r.AnchorMax);
        Assert.Equal(new Vector2(x, y), r.Pivot);
        Assert.Equal(42f, r.AnchoredPosition.Y);
    }
}
