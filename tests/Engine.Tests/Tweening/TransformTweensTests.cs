/*
 * Checks tweens that move, scale and rotate a transform, in world and in local space. A test
 * creates a TestEngine with 0.1 s frames, starts its tweens and calls Step, so a 1 s tween is half
 * way after five steps and done after ten. Linear easing makes the half-way values plain averages
 * of start and end.
 */
using System.Numerics;
using Engine.Tweening;
using TestSupport;
using Xunit;

namespace Engine.Tests.Tweening;

public class TransformTweensTests
{
    [Fact]
    public void MoveAndScale_ReachTheirTargets_WorldAndLocal()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new GameObject("child", parent.Transform);
        var other = new GameObject("other");
        child.Transform.MoveTo(new Vector3(12, 2, 0), 1f).SetEase(Ease.Linear);
        other.Transform.LocalMoveY(4f, 1f).SetEase(Ease.Linear);
        other.Transform.ScaleTo(3f, 1f).SetEase(Ease.Linear);
        // Half way, the child's world position is the mean of (10, 0, 0), inherited from its
        // parent, and (12, 2, 0).
        e.Step(5);
        Assert.Equal(new Vector3(11, 1, 0), child.Transform.Position);
        Assert.Equal(new Vector3(0, 2, 0), other.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), other.Transform.LocalScale);
        e.Step(5);
        // The world target (12, 2, 0) less the parent's (10, 0, 0) leaves this local position.
        Assert.Equal(new Vector3(2, 2, 0), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(3), other.Transform.LocalScale);
    }

    [Fact]
    public void RotateTo_TakesTheShortestWay()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var go = new GameObject("a");
        go.Transform.LocalRotateTo(new Vector3(0, 0, 270), 1f).SetEase(Ease.Linear);
        e.Step(5);
        // 270° one way is 90° the other: half way is -45°.
        Assert.Equal(315f, go.Transform.LocalEulerAngles.Z, 0.01f);
        e.Step(5);
        Assert.Equal(0f, Quat.Angle(Quat.Euler(0, 0, 270), go.Transform.Rotation), 0.01f);
    }

    [Fact]
    public void RotateBy_AddsTheAnglesAboutTheWorldAxes_AllTheWayRound()
    {
        using var e = new TestEngine(frameStep: 0.1f);
        var go = new GameObject("star");
        go.Transform.Rotation = Quat.Euler(90, 0, 0);
        var angles = new List<float>();
        // A full turn starts and ends at the same orientation, so blending between the two
        // orientations would show no motion. Recording each update proves the turn happens.
        go.Transform.RotateBy(new Vector3(0, 0, 360), 1f).SetEase(Ease.Linear)
            .OnUpdate(() => angles.Add(Quat.Angle(Quat.Euler(90, 0, 0), go.Transform.Rotation)));
        e.Step(10);
        Assert.Equal(180f, angles[4], 0.05f); // half way round
        Assert.Equal(0f, Quat.Angle(Quat.Euler(90, 0, 0), go.Transform.Rotation), 0.05f);
        // About the world z axis, not the local one (which points down after the 90° about x).
        go.Transform.RotateBy(new Vector3(0, 0, 90), 0.1f);
        e.Step();
        // The left factor is applied last, which makes it a turn about the world axis.
        var world = Quat.Euler(0, 0, 90) * Quat.Euler(90, 0, 0);
        Assert.Equal(0f, Quat.Angle(world, go.Transform.Rotation), 0.05f);
        // The two orders give different orientations, so the check above can tell world from
        // local.
        Assert.NotEqual(0f, Quat.Angle(Quat.Euler(90, 0, 0) * Quat.Euler(0, 0, 90), world), 0.05f);
    }
}
