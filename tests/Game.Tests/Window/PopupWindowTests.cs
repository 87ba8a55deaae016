using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// The sample popups in the real game window, in their own scene, opened and closed on their keys. The
/// frames the test judges are kept in the test's folder when it fails, for a person to look at too.
/// </summary>
public class PopupWindowTests(DisplayFixture display, ITestOutputHelper output) : WindowTest(display, output)
{
    /// <summary>Dimmed: the last frame before the popup's own animation began (its background has faded in).</summary>
    private sealed record Opening(Shot Before, Shot Dimmed, Shot Mid, Shot Open, Shot Closed);

    [WindowFact]
    public void SamplePopups_OpenOnTheirKeys_AnimateAndLookRight() => Run(() =>
    {
        using var window = Open("--data-dir", Sub("data"), "--seconds", "180", "--scene", "samples");
        var game = window.Game;
        window.Settle(1);
        Assert.False(game.HasLine("On Level Started"), "the samples scene plays no game:\n" + game.Output);

        // Points in window pixels; the canvas is 1080x1920 units at half scale, its centre at (270, 480).
        var options = Watch(window, 'q', 'w', "SampleOptionsPopup");
        LooksOpen(options, ribbon: (140, 287, "#4F8CF7"), face: (72, 630), titleY: 267);
        AssertColor(options.Open, 415, 412, "#4CD964"); // sound: on
        AssertColor(options.Open, 365, 507, "#FF5B5B"); // music: off
        AssertColor(options.Open, 415, 602, "#4CD964"); // vibration: on

        var pause = Watch(window, 'a', 's', "SamplePausePopup");
        LooksOpen(pause, ribbon: (140, 297, "#8E6CF0"), face: (85, 660), titleY: 277);
        AssertColor(pause.Open, 175, 620, "#4CD964"); // the resume button

        var win = Watch(window, 'z', 'x', "SampleWinPopup");
        LooksOpen(win, ribbon: (140, 267, "#FFB52E"), face: (80, 690), titleY: 247);
        AssertColor(win.Open, 280, 390, "#FFD23F"); // the middle star, popped in

        Assert.True(game.HasLine("[SampleOptionsPopup] => OnCloseBegan"), game.Output);
        Assert.True(game.HasLine("[SampleUiController] => PopupManager_OnOpened: Brevant.PopupSystem.Samples.SampleOptionsPopup"), game.Output);
        Assert.True(game.HasLine("[SampleUiController] => PopupManager_OnOpened: Brevant.PopupSystem.Samples.SampleWinPopup"), game.Output);
        Assert.True(game.HasLine("[SampleUiController] => PopupManager_OnClosed: Brevant.PopupSystem.Samples.SampleWinPopup"), game.Output);
        var own = game.OwnOutput;
        Assert.DoesNotContain("error:", own);
        Assert.DoesNotContain("exception:", own);
    });

    /// <summary>
    /// Fully open: the scene behind is dimmed by the background's 0.75 black, the ribbon and the panel's
    /// face have their colours, the title is drawn in solid white (sharp glyphs reach full white), and
    /// the mid-animation frame shows the popup part-way, unlike both the dimmed scene and the open popup.
    /// Closed: the scene is back as it was.
    /// </summary>
    private static void LooksOpen(Opening o, (int X, int Y, string Hex) ribbon, (int X, int Y) face, int titleY)
    {
        foreach (var (cx, cy) in Corners)
        {
            var (r, g, b) = o.Before[cx, cy];
            AssertColor(o.Open, cx, cy, (r / 4, g / 4, b / 4), tolerance: 4);
            AssertColor(o.Closed, cx, cy, (r, g, b), tolerance: 3);
        }
        AssertColor(o.Open, ribbon.X, ribbon.Y, ribbon.Hex);
        AssertColor(o.Open, face.X, face.Y, "#FFF8EE");

        int white = 0;
        for (int y = titleY - 14; y < titleY + 14; y++)
            for (int px = 200; px < 340; px++)
                if (o.Open[px, y] is { R: >= 250, G: >= 250, B: >= 250 }) white++;
        Assert.True(white > 300, $"title: {white} white pixels");

        var (x0, y0, x1, y1) = (40, 120, Width - 40, Height - 120);
        double toDimmed = o.Mid.Difference(o.Dimmed, x0, y0, x1, y1), toOpen = o.Mid.Difference(o.Open, x0, y0, x1, y1);
        Assert.True(toDimmed > 10 && toOpen > 10, $"mid-animation frame: {toDimmed:F1} from the dimmed scene, {toOpen:F1} from open");
    }

    private static void AssertColor(Shot shot, int x, int y, string hex, int tolerance = 6)
    {
        var c = Engine.Color.FromHex(hex);
        AssertColor(shot, x, y, ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255)), tolerance);
    }

    private static void AssertColor(Shot shot, int x, int y, (int R, int G, int B) want, int tolerance) =>
        Assert.True(Near(shot[x, y], want, tolerance), $"pixel ({x}, {y}) is {shot[x, y]}, expected {want}");

    private static bool Near((int R, int G, int B) got, (int R, int G, int B) want, int tolerance) =>
        Math.Abs(got.R - want.R) <= tolerance && Math.Abs(got.G - want.G) <= tolerance && Math.Abs(got.B - want.B) <= tolerance;

    // Two corners of the scene, clear of every popup's panel: dimmed while one is open.
    private static readonly (int X, int Y)[] Corners = [(8, Height - 8), (Width - 8, Height - 8)];

    /// <summary>Opens a popup on its key, copying frames until it reports open; then closes it on its other key.</summary>
    private Opening Watch(GameWindow window, char openKey, char closeKey, string popup)
    {
        var game = window.Game;
        var before = window.Grab();
        // Frames copied after the popup reported the start of its own animation (its background has faded in by then).
        var frames = new List<Shot>();
        var animating = new List<Shot>();
        var clock = Stopwatch.StartNew();
        // Held until the game's frames have seen it: a press and release within one slow frame would go unseen.
        window.Key(openKey, true);
        window.WaitFrames(2);
        window.Key(openKey, false);
        while (!game.HasLine($"[{popup}] => OnOpened"))
        {
            if (clock.Elapsed > Patience) throw new TimeoutException($"{popup} did not open:\n{game.Output}");
            bool began = game.HasLine($"[{popup}] => OnOpenBegan");
            (began ? animating : frames).Add(window.Grab());
            window.WaitFrames(1);
        }
        // Settled; the pulse and the shine are somewhere in their beat.
        window.Wait(0.6);
        var open = window.Grab();

        // The frame of the popup's own animation most unlike both its ends (on a machine too slow to
        // show one, of the background's fade).
        var (x0, y0, x1, y1) = (40, 120, Width - 40, Height - 120);
        var dimmed = frames.Count > 0 && animating.Count > 0 ? frames[^1] : before;
        var candidates = animating.Count > 0 ? animating : frames;
        var mid = candidates.MaxBy(f => Math.Min(f.Difference(dimmed, x0, y0, x1, y1), f.Difference(open, x0, y0, x1, y1)))!;

        window.Press(closeKey);
        game.WaitForLine($"[{popup}] => OnClosed", Patience);
        // The first frame drawn without the popup (the corners back as they were); a popup left behind keeps them dim.
        var closed = window.GrabUntil(f => Corners.All(c => Near(f[c.X, c.Y], before[c.X, c.Y], 3)));

        var name = popup.Replace("Sample", "").Replace("Popup", "").ToLowerInvariant();
        Save(before, $"{name}-0-before");
        Save(mid, $"{name}-1-mid");
        Save(open, $"{name}-2-open");
        Save(closed, $"{name}-3-closed");
        return new Opening(before, dimmed, mid, open, closed);
    }
}
