using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// The game in real windows of three sizes with the ad simulator's banner (tests/LayoutWindowDriver, on a
/// stepped clock): no control of the game lies under the banner (the HUD, a special level's Skip, the
/// carpets), the lamps fly to the hint button where it is, the debug console's pages fit above the banner
/// with their values in their boxes, and the HUD takes the room back once No Ads is bought. The driver's
/// other phases (the cross-promotion panel, every consent screen) are for a person's look; the headless
/// tests measure those.
/// </summary>
public class LayoutWindowTests(DisplayFixture display, ITestOutputHelper output) : WindowTest(display, output)
{
    private static readonly string[] Sizes = ["540x960", "1280x720", "360x640"];

    [WindowFact]
    public void AtEveryWindowSize_NoControlLiesUnderTheBanner_AndPanelsFitAboveIt() => Run(() =>
    {
        // One process a size, one after the other, each on its own stepped clock.
        foreach (var size in Sizes)
        {
            var (code, output) = GameProcess.Run(Display.StartInfo("LayoutWindowDriver.dll", [Path.Combine(Folder, size, "data"), Path.Combine(Folder, size, "shots"),
                "hud,console,special,noads", "none", "--window", size]), TimeSpan.FromSeconds(900));
            var lines = output.Split('\n').Where(l => l.StartsWith("DRIVER ", StringComparison.Ordinal)).Select(l => l["DRIVER ".Length..].TrimEnd()).ToList();
            string Value(string what) => lines.LastOrDefault(l => l.StartsWith(what + ": ", StringComparison.Ordinal))?[(what.Length + 2)..]
                ?? throw new Xunit.Sdk.XunitException($"{size}: no line '{what}' in\n{output}");
            Assert.True(code == 0, $"{size}: the driver ended with {code}\n{output}");
            Assert.Equal(size, Value("done"));

            // Nothing of the game's under the banner, with the banner as high as a real one at this size.
            int width = int.Parse(size.Split('x')[0]), height = int.Parse(size.Split('x')[1]);
            int banner = 50 * Math.Min(width, height) / 360;
            Assert.Equal($"0,{height - banner} {width}x{banner}", Value("banner"));
            Assert.Equal("none", Value("hud under the banner"));
            Assert.Equal("True", Value("skip shown"));
            Assert.Equal("none", Value("special under the banner"));
            Assert.True(float.Parse(Value("lamp target from the hint button"), System.Globalization.CultureInfo.InvariantCulture) < 1f, size);
            Assert.Equal("0", Value("hint panel lift without the banner"));

            Assert.Equal("True", Value("console last field shown"));
            Assert.Equal("none", Value("console rows outside the window or under the banner"));
            Assert.Equal("none", Value("console value out of its box"));
            Assert.Equal("False", Value("console value over its label"));
        }
    });
}
