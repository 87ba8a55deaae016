using System.Numerics;
using Xunit;

namespace Velmora3D.Levels.Tests;

public class StageCameraTests
{
    [Fact]
    public void A_wider_window_than_0_56_moves_the_camera_forward_by_its_height_over_7()
    {
        var pose = new StagePose(new Vector3(0, 14, -8), new Vector3(60, 0, 0));
        var forward = StageCamera.Forward(pose);
        Assert.Equal(pose.Position, StageCamera.Position(pose, 0.5f));
        Assert.Equal(pose.Position + forward * 2, StageCamera.Position(pose, 9f / 16f));
        // The second stage of a package sits one unit lower, so its camera moves a little less.
        Assert.Equal(pose.Position + forward * (13f / 7f), StageCamera.Position(pose, 16f / 9f, packageIndex: 1));
    }

    [Fact]
    public void A_framed_pose_fills_the_target_area_in_portrait()
    {
        var stage = Stages.Cross();
        var points = StageCamera.PlayArea(stage).ToArray();
        var pose = StageCamera.Frame(points, 60, new Vector2(-0.9f, -0.8f), new Vector2(0.9f, 0.56f));
        var aspect = 9f / 16f;
        var (min, max) = StageCamera.ScreenBounds(StageCamera.Position(pose, aspect), pose.Rotation, aspect, points)!.Value;
        // Rounding the pose to centimetres moves the bounds a hair.
        Assert.InRange(Math.Max(-min.X, max.X), 0.86f, 0.91f);
        Assert.InRange(min.Y, -0.81f, 0.6f);
        Assert.InRange(max.Y, -0.8f, 0.57f);
        // The board's near edge is at the bottom: the camera looks towards +Z.
        var near = StageCamera.ScreenBounds(StageCamera.Position(pose, aspect), pose.Rotation, aspect, [new Vector3(0, 0, -3.5f)])!.Value.Min;
        Assert.True(near.Y < (min.Y + max.Y) / 2);
    }
}
