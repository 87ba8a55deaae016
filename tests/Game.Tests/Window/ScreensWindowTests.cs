using System.Numerics;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// The game played level after level in the real window by clicks: a win, a loss by a wrong order and
/// its retry, the settings, the special-level offer and a skipped special level. Each screen is
/// photographed into the test's folder for a person to look at.
/// </summary>
public class ScreensWindowTests : WindowTest
{
    // The level opens with a camera flight of 2.5 s; taps work meanwhile, but the carpets are then where the view expects them.
    private const double Flight = 3;
    private static readonly (int X, int Y) FollowUsNoThanks = (270, 667);
    private static readonly (int X, int Y) Skip = (445, 883);
    private readonly StageView _view;

    public ScreensWindowTests(DisplayFixture display, ITestOutputHelper output) : base(display, output) =>
        _view = new StageView(StageView.Cross(), Folder);

    [WindowFact]
    public void LevelAfterLevel_WinLoseRetrySettingsAndSpecialLevel_ByClicks() => Run(() =>
    {
        using var window = Open("--data-dir", DisplayFixture.NoAds(Sub("play")), "--stage-file", _view.File, "--seconds", "240");
        var game = window.Game;
        int started = 1;
        game.WaitForLine("On Level Started", Patience, started);
        window.Settle(Flight);

        var hud = Shoot(window, "screens-1-in-game");
        // The blue disc of the settings button beside its white gear.
        var (br, bg, bb) = hud[SettingsButton.X - 24, SettingsButton.Y];
        Assert.True(bb > 200 && bb > br + 80, $"settings button {(br, bg, bb)}");

        // Settings over the level: switches as stored, then closed again.
        window.Click(SettingsButton);
        game.WaitForLine("typeof(T) UI.SettingsScreen", Patience);
        window.Settle(0.6);
        Shoot(window, "screens-2-settings");
        window.Click(SettingsClose);
        window.Settle(0.6);

        // The solving order: the lower carpet first.
        window.Click(_view.Roll("P"));
        window.Settle(1.1);
        window.Click(_view.Roll("Q"));
        game.WaitForLine("GameManager => FinishLevel True", Patience);
        // The win screen's backdrop fades in over the level.
        var win = window.GrabUntil(f => Dimmed(hud, f, 50), Patience);
        Save(win, "screens-3-win");
        AssertDimmed(hud, win, 50);
        // With one stage a package, the progress is now 1: the follow-us level. Its "No thanks" shows after 2 s.
        game.WaitForLine("On Level Started", Patience, ++started);
        window.Settle(Flight);
        Shoot(window, "screens-4-follow-us");
        window.Click(FollowUsNoThanks);
        window.Settle(0.5);
        Shoot(window, "screens-4-next-level");

        // The wrong order uses up the budget of three moves: upper carpet, lower carpet, upper rolled back.
        window.Click(_view.Roll("Q"));
        window.Settle(1.1);
        window.Click(_view.Roll("P"));
        window.Settle(1.1);
        window.Click(_view.Point("Q", new Vector3(0, 0, 0)));
        game.WaitForLine("GameManager => FinishLevel False", Patience);
        game.WaitForLine("typeof(T) UI.LoseScreen", Patience);
        window.Settle(3.4);
        Shoot(window, "screens-5-lose");
        window.Click(NoThanks);
        window.Settle(0.4);
        Shoot(window, "screens-6-lose-retry");
        window.Click(Retry);
        game.WaitForLine("On Level Started", Patience, ++started);
        window.Settle(Flight);

        // A second win brings the progress to 2: the special level is offered.
        window.Click(_view.Roll("P"));
        window.Settle(1.1);
        window.Click(_view.Roll("Q"));
        game.WaitForLine("typeof(T) UI.SpecialLevelScreen", Patience);
        window.Settle(2.6);
        Shoot(window, "screens-7-special-offer");
        window.Click(PlaySpecial);
        game.WaitForLine("On Level Started", Patience, ++started);
        window.Settle(Flight);
        Shoot(window, "screens-8-special-level");
        window.Click(Skip);
        game.WaitForLine("GameManager => FinishLevel True", Patience);
        game.WaitForLine("On Level Started", Patience, ++started);
        window.Settle(Flight);
        Shoot(window, "screens-9-after-special");

        AssertNoErrors(game);
        Assert.Equal(2, game.CountLines("GameManager => FinishLevel True") - 1);
    });

    [WindowFact]
    public void WideWindow_KeepsTheHudInTheCorners_AndTheSettingsScreenWhole() => Run(() =>
    {
        const int w = 1280, h = 720;
        using var window = Open(w, h, "--data-dir", DisplayFixture.NoAds(Sub("wide")), "--stage-file", _view.File, "--seconds", "120");
        var game = window.Game;
        game.WaitForLine("On Level Started", Patience, 1);
        window.Settle(Flight);
        var hud = Shoot(window, "screens-wide-1-in-game");
        // The canvas keeps its full height: 1920 units are 720 pixels, so the settings button sits 41 px in from the corner.
        var (r, g, b) = hud[41 - 18, 41];
        Assert.True(b > 200 && b > r + 80, $"settings button {(r, g, b)}");
        window.Click(41, 41);
        game.WaitForLine("typeof(T) UI.SettingsScreen", Patience);
        window.Settle(0.7);
        var settings = Shoot(window, "screens-wide-2-settings");
        // The whole card fits in the height: white face between the rows and the buttons and near its lower edge.
        foreach (var y in new[] { 320, 555 })
        {
            var (cr, cg, cb) = settings[w / 2 - 100, y];
            Assert.True(cr > 230 && cg > 230 && cb > 230, $"card at y {y}: {(cr, cg, cb)}");
        }
    });
}
