using Raylib_cs;
using TestSupport;
using Xunit;

namespace Game.Tests.Window;

public class GameWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public GameWindowTests(DisplayFixture display) => _display = display;

    [Fact]
    public void Game_OpensAWindow_DrawsALitScene_AndSavesTheLastFrame()
    {
        var data = TempFolder.Create();
        var shot = Path.Combine(data, "shot.png");
        var (code, output) = _display.RunGame(TimeSpan.FromSeconds(90), "--data-dir", data, "--seconds", "1.5", "--screenshot", shot, "--window", "540x960");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), output);

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, img.Width);
            Assert.Equal(960, img.Height);
            var sky = Raylib.GetImageColor(img, 270, 20);
            var table = Raylib.GetImageColor(img, 270, 560);
            var front = Raylib.GetImageColor(img, 270, 816);
            // Sky above, a warm lit table in the middle, its darker front edge below it.
            Assert.True(sky.B > sky.R, $"sky {sky}");
            Assert.True(table.R > table.B + 40, $"table {table}");
            Assert.True(Brightness(front) < Brightness(table), $"front {front} vs top {table}");
        }
        finally
        {
            Raylib.UnloadImage(img);
            TempFolder.Delete(data);
        }
    }

    [Fact]
    public void BadOption_IsRefusedWithUsage()
    {
        var (code, output) = _display.RunGame(TimeSpan.FromSeconds(60), "--window", "huge");
        Assert.Equal(2, code);
        Assert.Contains("--window wants WIDTHxHEIGHT", output);
    }

    private static int Brightness(Color c) => c.R + c.G + c.B;
}
