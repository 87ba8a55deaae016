/*
 * Checks how a transform's world pose follows from its parent, what reparenting keeps, how Euler
 * angles convert and how siblings are ordered. Vectors are compared through Near, by distance,
 * because composed rotations leave rounding errors. The tests that create objects hold a
 * TestEngine; the Euler tests are plain maths and need none.
 */
using System.Numerics;
using Engine;
using TestSupport;
using Xunit;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPose_ComposesParentRotationScaleAndPosition_AndSettersInvertIt()
    {
        using var e = new TestEngine();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = Quat.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90° turns +Z into +X; the parent's scale doubles the offset.
        Near(new Vector3(3, 2, 3), child.Position);
        Near(Vector3.UnitX, child.Forward);

        // The setter has to undo the parent's pose. The offset from the parent is (0, 2, 0), which
        // yaw leaves alone, and dividing by scale 2 gives (0, 1, 0).
        child.Position = new Vector3(1, 4, 3);
        Near(new Vector3(0, 1, 0), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        Near(Vector3.UnitZ, child.Forward);
    }

    [Fact]
    public void SetParent_KeepsTheWorldPose_OrTheLocalOneWhenAsked()
    {
        using var e = new TestEngine();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.Rotation = Quat.Euler(0, 0, 90);
        var child = new GameObject("c").Transform;
        child.Position = new Vector3(1, 1, 1);

        child.SetParent(parent);
        Near(new Vector3(1, 1, 1), child.Position);
        Assert.Contains(child, parent.Children);
        Assert.DoesNotContain(child.GameObject, SceneManager.ActiveScene.RootObjects);

        // The local position under the parent was (1, 4, 1). It is kept, so the child jumps there
        // in world space and becomes a root object again.
        child.SetParent(null, worldPositionStays: false);
        Near(child.LocalPosition, child.Position);
        Assert.Contains(child.GameObject, SceneManager.ActiveScene.RootObjects);
        // A transform may not become its own parent, as that would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(20, 135, 300)]
    [InlineData(90, 10, 0)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var back = Quat.Euler(Quat.ToEuler(q));
        // The rotations are compared, not the angles. At 90° pitch, yaw and roll turn about the
        // same axis, so different angles can describe one rotation.
        Assert.True(Quat.Angle(q, back) < 0.05f, $"{Quat.ToEuler(q)}");
    }

    [Fact]
    public void EulerOrder_IsZThenXThenY()
    {
        // z first: +X goes to +Y under roll 90; then yaw 90 leaves +Y alone.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Quat.Euler(0, 90, 90)));
        // A 90° pitch tips forward (+Z) down to −Y.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Quat.Euler(90, 0, 0)));
    }

    [Fact]
    public void SiblingOrder_CanBeChanged()
    {
        using var e = new TestEngine();
        var p = new GameObject("p").Transform;
        var a = new GameObject("a", p).Transform;
        var b = new GameObject("b", p).Transform;
        // Moving b to the front pushes a from index 0 to 1.
        b.SetAsFirstSibling();
        Assert.Equal([b, a], p.Children);
        Assert.Equal(1, a.GetSiblingIndex());
    }
}
