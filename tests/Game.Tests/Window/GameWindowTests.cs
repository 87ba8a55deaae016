using System.Numerics;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

public class GameWindowTests(DisplayFixture display, ITestOutputHelper output) : WindowTest(display, output)
{
    [WindowFact]
    // The loading scene comes first: the game scene opens about 1.7 s after start.
    public void Game_OpensAWindow_DrawsALitScene_AndSavesTheLastFrame() => Run(() =>
    {
        var data = Sub("data");
        var shot = Path.Combine(Folder, "shot.png");
        var view = new StageView(StageView.Cross(), Folder);
        // The clock steps a 60th of a second a frame: the picture is taken as far into the game scene on a busy machine as on an idle one.
        var (code, output) = Display.RunGame(TimeSpan.FromSeconds(90), "--data-dir", data, "--stage-file", view.File, "--seconds", "3.2", "--screenshot", shot, "--window", "540x960");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), output);
        // Without a sound card the game's own line is all that is said about it.
        Assert.DoesNotContain("ALSA lib", output);
        if (!Directory.Exists("/dev/snd"))
            Assert.Single(output.Split('\n'), l => l.Contains("Audio: no audio device, sounds are silent", StringComparison.Ordinal));

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, img.Width);
            Assert.Equal(960, img.Height);
            var sky = Raylib.GetImageColor(img, 270, 20);
            var top = view.Point(null, new Vector3(1.5f, 0, -2.6f));
            var edge = view.Point(null, new Vector3(1.5f, -0.2f, -3.1f));
            var board = Raylib.GetImageColor(img, (int)top.X, (int)top.Y);
            var front = Raylib.GetImageColor(img, (int)edge.X, (int)edge.Y);
            // Sky behind, the warm lit board in front of it, the board's front edge darker than its top.
            Assert.True(sky.B > sky.R, $"sky {sky}");
            Assert.True(board.R > board.B + 40, $"board {board}");
            Assert.True(Brightness(front) < Brightness(board), $"front {front} vs top {board}");

            // The HUD's "Level 1": white glyphs on the blue-grey panel, each glyph only where its strokes are
            // (a glyph atlas read wrong shows white boxes, or nothing).
            int white = 0, panel = 0, all = 0;
            for (int y = 45; y < 90; y++)
                for (int x = 185; x < 355; x++, all++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (Math.Min(c.R, Math.Min(c.G, c.B)) > 235) white++;
                    else if (c.B > c.R + 20 && Math.Max(c.R, Math.Max(c.G, c.B)) < 200) panel++;
                }
            Assert.InRange(white / (double)all, 0.02, 0.15);
            Assert.InRange(panel / (double)all, 0.7, 1.0);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    });

    [WindowFact]
    public void BadOption_IsRefusedWithUsage()
    {
        var (code, output) = Display.RunGame(TimeSpan.FromSeconds(60), "--window", "huge");
        Assert.Equal(2, code);
        Assert.Contains("--window wants WIDTHxHEIGHT", output);
    }

    private static int Brightness(Color c) => c.R + c.G + c.B;
}
