using Raylib_cs;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// The ad facade on the simulator in a real window over the game (tests/AdWindowDriver): the banner, an
/// interstitial under the showing policy, a rewarded video to its end and one closed early. The driver's
/// script runs on the game's stepped clock, in the game's frame loop.
/// </summary>
public class AdWindowTests(DisplayFixture display, ITestOutputHelper output) : WindowTest(display, output)
{
    [WindowFact]
    public void Ads_AreDrawnOverTheGame_TakeItsTaps_AndCompleteTheirRequests() => Run(() =>
    {
        var shots = Shots;
        var (code, output) = GameProcess.Run(Display.StartInfo("AdWindowDriver.dll", [Path.Combine(Folder, "game"), shots]), TimeSpan.FromSeconds(240));
        Assert.True(code == 0, output);
        Assert.Contains("DRIVER tap under the interstitial lands on: Backdrop", output);
        Assert.Contains("DRIVER moves after that tap: 0", output);
        Assert.Contains("DRIVER interstitial completed, shown: True", output);
        Assert.Contains("DRIVER rewarded watched to its end, reward: True", output);
        Assert.Contains("DRIVER rewarded closed early, reward: False", output);

        // The banner: a white strip along the bottom edge, the game's bright scene above it.
        WithImage(Path.Combine(shots, "banner.png"), img =>
        {
            Assert.True(Brightness(Raylib.GetImageColor(img, 200, 950)) > 700, "banner strip");
            Assert.True(Brightness(Raylib.GetImageColor(img, 270, 500)) > 450, "the game above it");
        });
        // Full-window ads: a dark backdrop to every edge, the white creative card in the middle, the progress bar.
        foreach (var name in new[] { "interstitial.png", "rewarded.png", "rewarded-done.png" })
            WithImage(Path.Combine(shots, name), img =>
            {
                foreach (var (x, y) in new[] { (3, 200), (536, 800), (270, 956) })
                    Assert.True(Brightness(Raylib.GetImageColor(img, x, y)) < 200, $"{name} backdrop at {x},{y}");
                Assert.True(Brightness(Raylib.GetImageColor(img, 270, 600)) > 700, $"{name} card");
            });
        WithImage(Path.Combine(shots, "rewarded-done.png"), img =>
        {
            var bar = Raylib.GetImageColor(img, 480, 900);
            Assert.True(bar.R > 200 && bar.G > 150 && bar.B < 140, $"full progress bar {bar}");
        });
        Assert.True(File.Exists(Path.Combine(shots, "debugger.png")));
    });

    private static void WithImage(string path, Action<Image> check)
    {
        Assert.True(File.Exists(path), path);
        var img = Raylib.LoadImage(path);
        try
        {
            check(img);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static int Brightness(Color c) => c.R + c.G + c.B;
}
