using System.Diagnostics;
using TestSupport;
using Xunit;

namespace Game.Tests.Window;

/// <summary>
/// The cross-promotion panel opened from an answer file in the real window: its video plays (frames change),
/// the banner shows at the bottom with its backdrop following it. The frames are kept in
/// velmora-screens under the temp folder.
/// </summary>
public class CrossPromotionWindowTests : IClassFixture<DisplayFixture>
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "velmora-screens");

    private readonly DisplayFixture _display;

    public CrossPromotionWindowTests(DisplayFixture display) => _display = display;

    [WindowFact(NeedsFfmpeg = true)]
    public void Panel_PlaysTheCachedClip_OverTheGame_WithTheBannerBelow()
    {
        var data = TempFolder.Create();
        try
        {
            string answer = Answer(data);
            using var game = _display.StartGame("--data-dir", Path.Combine(data, "game"), "--window", $"{Width}x{Height}", "--seconds", "120", "--cross-promo", answer);
            using var x = new X11(_display.Display);
            game.WaitForLine("VideoPlayer => playing tile-garden.mp4", Patience);
            var window = x.FindWindow("Velmora3D");
            Thread.Sleep(1500);
            var first = x.Grab(window, Width, Height, 0)!;
            Thread.Sleep(700);
            var later = x.Grab(window, Width, Height, 0.7)!;
            Directory.CreateDirectory(ShotFolder);
            first.SavePng(Path.Combine(ShotFolder, "cross-promo.png"));
            later.SavePng(Path.Combine(ShotFolder, "cross-promo-later.png"));

            // The card is white around the video, the play button green, the scene behind it dimmed.
            var card = first[60, 680];
            Assert.True(card.R > 230 && card.G > 230 && card.B > 230, $"card {card}");
            // The card rides above the banner once it shows: a point inside the play button either way.
            var button = first[270, 636];
            Assert.True(button.G > button.R + 60 && button.G > button.B + 40, $"play button {button}");
            var dim = first[10, 120];
            Assert.True(dim.R + dim.G + dim.B < 200, $"dimmed scene {dim}");
            // The video moves: its picture is not the same 0.7 s later.
            Assert.True(first.Difference(later, 80, 260, 460, 480) > 2.0, "the video did not change");

            // The banner came up under the panel, and the backdrop followed it.
            var until = DateTime.UtcNow + Patience;
            while (!game.Output.Split('\n').Contains("show") && DateTime.UtcNow < until) Thread.Sleep(100);
            Assert.True(game.Output.Split('\n').Contains("show"), game.Output);
            var banner = x.Grab(window, Width, Height, 5)!;
            banner.SavePng(Path.Combine(ShotFolder, "cross-promo-banner.png"));
            var strip = banner[200, 950];
            Assert.True(strip.R + strip.G + strip.B > 700, $"banner strip {strip}");
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    /// <summary>A clip from the decoder's own test source and an answer file naming it.</summary>
    private static string Answer(string folder)
    {
        string clip = Path.Combine(folder, "clip.mp4");
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in new[] { "-y", "-v", "error", "-f", "lavfi", "-i", "testsrc=size=480x270:rate=30", "-t", "4", "-c:v", "mpeg4", "-q:v", "4", clip })
            start.ArgumentList.Add(arg);
        using (var process = Process.Start(start)!)
        {
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, errors);
        }
        string answer = Path.Combine(folder, "cross-promo.json");
        File.WriteAllText(answer, """
            { "games": [ { "GameId": "tile-garden", "GameName": "Tile Garden", "AndroidBundleId": "com.velmora.tilegarden",
                           "Text": "Match tiles, grow a garden!", "ButtonText": "PLAY FREE",
                           "Url": "https://cdn.example.com/videos/tile-garden.mp4", "Creative": "garden_v1" } ],
              "video": "clip.mp4" }
            """);
        return answer;
    }
}
