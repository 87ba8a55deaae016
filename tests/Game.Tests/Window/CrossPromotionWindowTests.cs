using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// The cross-promotion panel opened from an answer file in the real window: its video plays (frames change),
/// the banner shows at the bottom with its backdrop following it. The frames are kept in the test's folder.
/// </summary>
public class CrossPromotionWindowTests(DisplayFixture display, ITestOutputHelper output) : WindowTest(display, output)
{
    [WindowFact(NeedsFfmpeg = true)]
    public void Panel_PlaysTheCachedClip_OverTheGame_WithTheBannerBelow() => Run(() =>
    {
        string answer = Answer(Folder);
        // The backdrop starts hidden and follows the banner's next showing: a banner that refreshes every 2 s
        // shows again soon after the panel, however the start-up fell.
        var data = Sub("game");
        File.WriteAllText(Path.Combine(data, "ad-simulator.json"), """{ "bannerRefreshSeconds": 2 }""");
        using var window = Open("--data-dir", data, "--seconds", "120", "--cross-promo", answer);
        var game = window.Game;
        game.WaitForLine("VideoPlayer => playing tile-garden.mp4", Patience);
        window.Wait(1.5);
        var first = Save(window.Grab(), "cross-promo");
        window.Wait(0.7);
        var later = Save(window.Grab(), "cross-promo-later");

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
        game.WaitFor(l => l == "show", "\"show\"", Patience);
        var banner = Save(window.GrabUntil(f => Brightness(f[200, 950]) > 700, Patience), "cross-promo-banner");
        var strip = banner[200, 950];
        Assert.True(strip.R + strip.G + strip.B > 700, $"banner strip {strip}");
    });

    /// <summary>A clip from the decoder's own test source and an answer file naming it.</summary>
    private static string Answer(string folder)
    {
        FfmpegTests.MakeClip(Path.Combine(folder, "clip.mp4"), "480x270", 4, "-q:v", "4");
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
