using System.Numerics;
using Xunit;

namespace Velmora3D.Levels.Tests;

public class TargetPictureTests
{
    private static Vector3 Rgb(Picture p, Vector2 at) => new(p[(int)at.X, (int)at.Y].X, p[(int)at.X, (int)at.Y].Y, p[(int)at.X, (int)at.Y].Z);

    private static float Distance(Vector3 a, string hex) => Vector3.Distance(a, CarpetPatterns.ParseColor(hex));

    /// <summary>Pixel of a board point: the board (5 × 7) fills the picture's height, far side up, the camera's right (−X) to the right.</summary>
    private static Vector2 Pixel(float x, float z, int size = TargetPicture.DefaultSize)
    {
        var scale = size * 0.9f / 7;
        return new Vector2(size / 2f - x * scale, size / 2f - z * scale);
    }

    [Fact]
    public void The_picture_shows_the_solved_stage_from_above_as_the_camera_faces_it()
    {
        // A runner at −X, and over it a carpet whose end reaches +X.
        var stage = Stages.Stage(Stages.Carpet(-1, 0, true, 1.2f, 5, 0), Stages.Carpet(0.3f, -0.5f, false, 1.2f, 4, 1));
        var picture = TargetPicture.Draw(stage);
        var runner = stage.Carpets[0].Material;
        var over = stage.Carpets[1].Material;

        // Where both lie, the upper one is seen; the camera's right is −X, so the runner is on the right.
        var crossing = Rgb(picture, Pixel(-1, -0.5f));
        Assert.True(Distance(crossing, over.Color) < Distance(crossing, runner.Color));
        Assert.True(Pixel(-1, 0).X > TargetPicture.DefaultSize / 2);
        var runnerOnly = Rgb(picture, Pixel(-1, 2));
        Assert.True(Distance(runnerOnly, runner.Color) < Distance(runnerOnly, over.Color));
        // Bare board shows its wood, and beyond the board the picture is clear.
        Assert.True(Distance(Rgb(picture, Pixel(1.8f, 2.5f)), stage.Board.Color) < 0.15f);
        Assert.Equal(0, picture[2, 2].W);
        Assert.Equal(1, picture[(int)Pixel(1.8f, 2.5f).X, (int)Pixel(1.8f, 2.5f).Y].W);
    }

    [Fact]
    public void Pictures_survive_a_round_trip_through_a_png_file()
    {
        var picture = TargetPicture.Draw(Stages.Cross(), 96);
        var path = Path.Combine(Path.GetTempPath(), $"target-{Guid.NewGuid():N}.png");
        try
        {
            picture.SavePng(path);
            Assert.Equal(0, Picture.LoadPng(path).DifferenceTo(picture));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
