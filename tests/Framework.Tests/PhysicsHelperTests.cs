using System.Numerics;
using System.Text.Json;
using Brevant.DataStructures;
using Brevant.Extensions;
using Brevant.Utilities;
using Engine;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Framework.Tests;

public class PhysicsHelperTests
{
    [Fact]
    public void BoxCorners_AreInWorldSpace_InTheStudiosOrder()
    {
        using var e = new TestEngine();
        var go = new GameObject("box");
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1, 0);
        box.Size = new Vector3(1, 2, 4);

        Assert.Equal(
        [
            new(9, 0, -2), new(11, 0, -2), new(11, 0, 2), new(9, 0, 2),
            new(9, 2, -2), new(11, 2, -2), new(11, 2, 2), new(9, 2, 2),
        ], PhysicsHelper.GetBoxColliderVertexPoints(box));
    }

    [Fact]
    public void Trajectory_FallsWithTheEnginesGravity()
    {
        using (new TestEngine())
        {
            Engine.Physics.Gravity = new Vector3(0, -20f, 0);
        }
        using var e = new TestEngine();
        // A fresh engine starts with Earth's pull again.
        Assert.Equal(new Vector3(0, -9.81f, 0), Engine.Physics.Gravity);

        var points = PhysicsHelper.GetTrajectoryPoints(new Vector2(1, 2), new Vector2(3, 4), 3, 0.5f);
        Assert.Equal(3, points.Count);
        Assert.Equal(new Vector2(1, 2), points[0]);
        Assert.Equal(2.5f, points[1].X, 4);
        Assert.Equal(2f + 2f - 0.5f * 9.81f * 0.25f, points[1].Y, 4);
        Assert.Equal(2f + 4f - 0.5f * 9.81f, points[2].Y, 4);
    }

    [Theory]
    [InlineData(3f, 4f, 45f)]
    [InlineData(-6f, 2f, 30f)]
    [InlineData(0f, 5f, 60f)]
    public void TravelVelocity_LandsAtTheEnd(float x, float z, float degree)
    {
        using var e = new TestEngine();
        var start = new Vector3(1, 0.5f, -1);
        var end = start + new Vector3(x, 0, z);
        var v = PhysicsHelper.GetTravelVelocity(start, end, degree);

        var flat = new Vector2(v.X, v.Z);
        float t = new Vector2(x, z).Length() / flat.Length();
        var landing = start + v * t + 0.5f * Engine.Physics.Gravity * t * t;
        Assert.Equal(end.X, landing.X, 3);
        Assert.Equal(end.Y, landing.Y, 3);
        Assert.Equal(end.Z, landing.Z, 3);
        Assert.Equal(MathF.Tan(degree * Mathf.Deg2Rad), v.Y / flat.Length(), 3);
    }

    [Fact]
    public void RandomPointInBounds_StaysInTheWorldBox_AndSpreadsOverIt()
    {
        using var e = new TestEngine();
        var go = new GameObject("box");
        go.Transform.Position = new Vector3(5, 0, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 4, 6);
        var bounds = box.WorldBounds;
        var points = Enumerable.Range(0, 400).Select(_ => box.GetRandomPointInBounds()).ToList();

        Assert.All(points, p => Assert.True(bounds.Contains(p), p.ToString()));
        for (int axis = 0; axis < 3; axis++)
        {
            Assert.Contains(points, p => p[axis] < bounds.Center[axis] - bounds.Extents[axis] * 0.8f);
            Assert.Contains(points, p => p[axis] > bounds.Center[axis] + bounds.Extents[axis] * 0.8f);
        }
    }

    [Fact]
    public void CurveAndValuePair_ReadsBackFromJson_AndTheCurveDrawsBetweenItsBounds()
    {
        var pair = new MinMaxCurveFloatPair { MinMaxCurve = new MinMaxCurve(2f, 6f), FloatValue = 0.5f };
        var back = JsonSerializer.Deserialize<MinMaxCurveFloatPair>(JsonSerializer.Serialize(pair));
        Assert.Equal(pair, back);
        Assert.Equal(4f, pair.MinMaxCurve.Evaluate(0.5f));
        Assert.Equal(3f, new MinMaxCurve(3f).Evaluate(0.9f));

        var burst = new ParticleBurst { StartSpeed = new MinMaxCurve(100f, 200f), StartLifetime = new MinMaxCurve(1f) };
        Assert.Equal((100f, 200f, 1f, 1f), (burst.SpeedMin, burst.SpeedMax, burst.LifetimeMin, burst.LifetimeMax));
        Assert.Equal(new MinMaxCurve(100f, 200f), burst.StartSpeed);
    }
}
