using System.Numerics;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// The game played level after level in the real window by clicks: a win, a loss by a wrong order and
/// its retry, the settings, the special-level offer and a skipped special level. Each screen is
/// photographed into the test output's "window-shots" folder for a person to look at.
/// </summary>
public class ScreensWindowTests : IClassFixture<DisplayFixture>, IDisposable
{
    private const int Width = StageView.Width, Height = StageView.Height;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    // The level opens with a camera flight of 2.5 s; taps work meanwhile, but the carpets are then where the view expects them.
    private const int FlightMs = 3000;

    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _output;
    private readonly string _data = TempFolder.Create();
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "window-shots");
    private readonly StageView _view;

    public ScreensWindowTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
        Directory.CreateDirectory(_shots);
        _view = new StageView(StageView.Cross(), _data);
    }

    public void Dispose() => TempFolder.Delete(_data);

    // Screen points of the screens' buttons: the canvas is 1080 x 1920 units at half scale.
    private static readonly (int X, int Y) SettingsButton = (55, 55);
    private static readonly (int X, int Y) SettingsClose = (465, 230);
    private static readonly (int X, int Y) NoThanks = (270, 670);
    private static readonly (int X, int Y) FollowUsNoThanks = (270, 667);
    private static readonly (int X, int Y) Retry = (270, 605);
    private static readonly (int X, int Y) PlaySpecial = (270, 630);
    private static readonly (int X, int Y) Skip = (445, 883);

    [WindowFact]
    public void LevelAfterLevel_WinLoseRetrySettingsAndSpecialLevel_ByClicks()
    {
        using var game = _display.StartGame("--data-dir", DisplayFixture.NoAds(Path.Combine(_data, "play")), "--stage-file", _view.File,
            "--window", $"{Width}x{Height}", "--seconds", "240");
        using var x = new X11(_display.Display);
        var window = x.WaitForGameWindow(game, Width, Height, Patience);
        int started = 1;
        game.WaitForLine("On Level Started", Patience, started);
        Thread.Sleep(FlightMs);

        var hud = Shoot(x, window, "1-in-game");
        // The blue disc of the settings button beside its white gear.
        var (br, bg, bb) = hud[SettingsButton.X - 24, SettingsButton.Y];
        Assert.True(bb > 200 && bb > br + 80, $"settings button {(br, bg, bb)}");

        // Settings over the level: switches as stored, then closed again.
        x.Click(window, SettingsButton.X, SettingsButton.Y);
        game.WaitForLine("typeof(T) UI.SettingsScreen", Patience);
        Thread.Sleep(600);
        Shoot(x, window, "2-settings");
        x.Click(window, SettingsClose.X, SettingsClose.Y);
        Thread.Sleep(600);

        // The solving order: the lower carpet first.
        x.Click(window, _view.Roll("P"));
        Thread.Sleep(1100);
        x.Click(window, _view.Roll("Q"));
        game.WaitForLine("GameManager => FinishLevel True", Patience);
        Thread.Sleep(500);
        var win = Shoot(x, window, "3-win");
        AssertDimmed(hud, win);
        // With one stage a package, the progress is now 1: the follow-us level. Its "No thanks" shows after 2 s.
        game.WaitForLine("On Level Started", Patience, ++started);
        Thread.Sleep(FlightMs);
        Shoot(x, window, "4-follow-us");
        x.Click(window, FollowUsNoThanks.X, FollowUsNoThanks.Y);
        Thread.Sleep(500);
        Shoot(x, window, "4-next-level");

        // The wrong order uses up the budget of three moves: upper carpet, lower carpet, upper rolled back.
        x.Click(window, _view.Roll("Q"));
        Thread.Sleep(1100);
        x.Click(window, _view.Roll("P"));
        Thread.Sleep(1100);
        x.Click(window, _view.Point("Q", new Vector3(0, 0, 0)));
        game.WaitForLine("GameManager => FinishLevel False", Patience);
        game.WaitForLine("typeof(T) UI.LoseScreen", Patience);
        Thread.Sleep(3400);
        Shoot(x, window, "5-lose");
        x.Click(window, NoThanks.X, NoThanks.Y);
        Thread.Sleep(400);
        Shoot(x, window, "6-lose-retry");
        x.Click(window, Retry.X, Retry.Y);
        game.WaitForLine("On Level Started", Patience, ++started);
        Thread.Sleep(FlightMs);

        // A second win brings the progress to 2: the special level is offered.
        x.Click(window, _view.Roll("P"));
        Thread.Sleep(1100);
        x.Click(window, _view.Roll("Q"));
        game.WaitForLine("typeof(T) UI.SpecialLevelScreen", Patience);
        Thread.Sleep(2600);
        Shoot(x, window, "7-special-offer");
        x.Click(window, PlaySpecial.X, PlaySpecial.Y);
        game.WaitForLine("On Level Started", Patience, ++started);
        Thread.Sleep(FlightMs);
        Shoot(x, window, "8-special-level");
        x.Click(window, Skip.X, Skip.Y);
        game.WaitForLine("GameManager => FinishLevel True", Patience);
        game.WaitForLine("On Level Started", Patience, ++started);
        Thread.Sleep(FlightMs);
        Shoot(x, window, "9-after-special");

        var own = string.Join('\n', game.Output.Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)));
        // Error lines begin "error:"; an SDK warning may name a handler such as OnGetGameConfigError.
        Assert.DoesNotContain(own.Split('\n'), l => l.StartsWith("error:", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain("exception", own, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(2, game.CountLines("GameManager => FinishLevel True") - 1);
    }

    [WindowFact]
    public void WideWindow_KeepsTheHudInTheCorners_AndTheSettingsScreenWhole()
    {
        const int w = 1280, h = 720;
        using var game = _display.StartGame("--data-dir", DisplayFixture.NoAds(Path.Combine(_data, "wide")), "--stage-file", _view.File,
            "--window", $"{w}x{h}", "--seconds", "120");
        using var x = new X11(_display.Display);
        var window = x.WaitForGameWindow(game, w, h, Patience);
        game.WaitForLine("On Level Started", Patience, 1);
        Thread.Sleep(FlightMs);
        var hud = Shoot(x, window, "wide-1-in-game", w, h);
        // The canvas keeps its full height: 1920 units are 720 pixels, so the settings button sits 41 px in from the corner.
        var (r, g, b) = hud[41 - 18, 41];
        Assert.True(b > 200 && b > r + 80, $"settings button {(r, g, b)}");
        x.Click(window, 41, 41);
        game.WaitForLine("typeof(T) UI.SettingsScreen", Patience);
        Thread.Sleep(700);
        var settings = Shoot(x, window, "wide-2-settings", w, h);
        // The whole card fits in the height: white face between the rows and the buttons and near its lower edge.
        foreach (var y in new[] { 320, 555 })
        {
            var (cr, cg, cb) = settings[w / 2 - 100, y];
            Assert.True(cr > 230 && cg > 230 && cb > 230, $"card at y {y}: {(cr, cg, cb)}");
        }
    }

    private Shot Shoot(X11 x, nuint window, string name, int width = Width, int height = Height)
    {
        var shot = x.Grab(window, width, height, 0) ?? throw new InvalidOperationException("the window could not be read");
        var file = Path.Combine(_shots, "screens-" + name + ".png");
        shot.SavePng(file);
        _output.WriteLine(file);
        return shot;
    }

    /// <summary>The win screen's backdrop dims the level behind it.</summary>
    private static void AssertDimmed(Shot before, Shot after)
    {
        var (r, g, b) = before[10, Height - 10];
        var (r2, g2, b2) = after[10, Height - 10];
        Assert.True(r2 + g2 + b2 < (r + g + b) / 2, $"corner {(r2, g2, b2)} not dimmed from {(r, g, b)}");
    }

}
