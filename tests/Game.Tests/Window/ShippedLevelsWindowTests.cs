extern alias leveltool;

using Velmora3D;
using Xunit;
using Xunit.Abstractions;
using Tool = leveltool::Velmora3D.Levels;

namespace Game.Tests.Window;

/// <summary>
/// A new player's first levels of the shipped content in the real window, played by clicks on the
/// rolls: the first package, the special level offered after it, and the second package lost once by
/// spending the moves on one carpet, then won after the retry. Screens go to "window-shots".
/// </summary>
public class ShippedLevelsWindowTests(DisplayFixture display, ITestOutputHelper output) : PlayedWindowTest(display, output, "shipped")
{
    // The first stage's camera flight takes 2.5 s; a later stage opens 1 s after the last one is solved and flies 1 s.
    private const int FlightMs = 3000, NextStageMs = 3000;
    // An unroll takes about a second; the next tap waits for it.
    private const int BetweenTapsMs = 1300;

    private static readonly (int X, int Y) SettingsButton = (55, 55);
    private static readonly (int X, int Y) SettingsClose = (465, 230);

    [WindowFact]
    public void FirstPackages_SpecialLevel_AndALostPackageRetried_ArePlayedByClicks()
    {
        using var game = Display.StartGame("--data-dir", DisplayFixture.NoAds(Path.Combine(Data, "play")),
            "--window", $"{Width}x{Height}", "--seconds", "300");
        using var x = new X11(Display.Display);
        var window = x.WaitForGameWindow(game, Width, Height, Patience);
        int started = 1, won = 0;
        game.WaitForLine("On Level Started", Patience, started);
        Thread.Sleep(FlightMs);

        var hud = Shoot(x, window, "1-in-game");
        var (br, bg, bb) = hud[SettingsButton.X - 24, SettingsButton.Y];
        Assert.True(bb > 200 && bb > br + 80, $"settings button {(br, bg, bb)}");
        AssertTargetPicture(hud);

        x.Click(window, SettingsButton.X, SettingsButton.Y);
        game.WaitForLine("typeof(T) UI.SettingsScreen", Patience);
        Thread.Sleep(700);
        AssertDimmed(hud, Shoot(x, window, "2-settings"));
        x.Click(window, SettingsClose.X, SettingsClose.Y);
        Thread.Sleep(700);

        // The first package; its win makes the special level due.
        Solve(x, window, StageView.Shipped(0, 0));
        Thread.Sleep(NextStageMs);
        Solve(x, window, StageView.Shipped(10, 1));
        game.WaitForLine("GameManager => FinishLevel True", Patience, ++won);
        Thread.Sleep(500);
        AssertDimmed(hud, Shoot(x, window, "3-win"));

        game.WaitForLine("typeof(T) UI.SpecialLevelScreen", Patience);
        Thread.Sleep(2600);
        AssertDimmed(hud, Shoot(x, window, "4-special-offer"));
        x.Click(window, PlaySpecial);
        game.WaitForLine("On Level Started", Patience, ++started);
        Thread.Sleep(FlightMs);
        AssertTargetPicture(Shoot(x, window, "5-special-level"));
        Solve(x, window, StageView.Shipped(1001));
        game.WaitForLine("GameManager => FinishLevel True", Patience, ++won);

        // The second package: a bottom-layer carpet of its first stage unrolled and rolled back until the moves run out.
        // Its roll is the one nearest the camera, so the laid carpet still lies under the roll's point.
        game.WaitForLine("On Level Started", Patience, ++started);
        Thread.Sleep(FlightMs);
        var first = StageView.Shipped(1, 0);
        var second = StageView.Shipped(2, 1);
        int budget = LevelManager.StageBudget(first.Stage.MoveAmount, 60) + LevelManager.StageBudget(second.Stage.MoveAmount, 60);
        int bottom = first.Stage.Carpets.Min(c => c.CarpetLayerIndex);
        var roll = first.Stage.Carpets.Where(c => c.CarpetLayerIndex == bottom).Select(c => first.Roll(c.Name)).MaxBy(p => p.Y);
        for (int move = 1; move <= budget; move++)
        {
            Assert.False(game.HasLine("GameManager => FinishLevel False"), $"lost before move {move} of {budget}");
            x.Click(window, roll);
            Thread.Sleep(BetweenTapsMs);
        }
        game.WaitForLine("GameManager => FinishLevel False", Patience);
        game.WaitForLine("typeof(T) UI.LoseScreen", Patience);
        Thread.Sleep(3400);
        AssertDimmed(hud, Shoot(x, window, "6-lose"));
        x.Click(window, NoThanks);
        Thread.Sleep(500);
        x.Click(window, Retry);
        game.WaitForLine("On Level Started", Patience, ++started);
        Thread.Sleep(FlightMs);
        Shoot(x, window, "7-retried");

        Solve(x, window, first);
        Thread.Sleep(NextStageMs);
        Solve(x, window, second);
        game.WaitForLine("GameManager => FinishLevel True", Patience, ++won);
        // Four stages played: the next special level is offered.
        game.WaitForLine("typeof(T) UI.SpecialLevelScreen", Patience, 2);
        Thread.Sleep(2600);
        Shoot(x, window, "8-next-offer");

        AssertNoErrors(game);
        Assert.Equal(1, game.CountLines("GameManager => FinishLevel False"));
    }

    /// <summary>Taps the stage's rolls in the order the level tool proves solves it.</summary>
    private static void Solve(X11 x, nuint window, StageView stage)
    {
        int id = int.Parse(Path.GetFileNameWithoutExtension(stage.File), System.Globalization.CultureInfo.InvariantCulture);
        foreach (var index in Tool.LevelTool.SolvingOrder(id, StageView.ContentDir))
        {
            x.Click(window, stage.Roll(stage.Stage.Carpets[index].Name));
            Thread.Sleep(BetweenTapsMs);
        }
    }

    /// <summary>A popup's backdrop dims the level behind it.</summary>
    private static void AssertDimmed(Shot before, Shot after)
    {
        var (r, g, b) = before[10, Height - 10];
        var (r2, g2, b2) = after[10, Height - 10];
        Assert.True(r2 + g2 + b2 < (r + g + b) * 3 / 4, $"corner {(r2, g2, b2)} not dimmed from {(r, g, b)}");
    }

    /// <summary>The book at the top left shows the solved stage: its wooden board framed by the white page.</summary>
    private static void AssertTargetPicture(Shot shot)
    {
        var (pr, pg, pb) = shot[62, 180];
        Assert.True(pr > 230 && pg > 230 && pb > 220, $"page {(pr, pg, pb)}");
        var (r, g, b) = shot[112, 140];
        Assert.True(r > 140 && g > 90 && b < g && r > b + 50, $"board in the picture {(r, g, b)}");
    }

}
