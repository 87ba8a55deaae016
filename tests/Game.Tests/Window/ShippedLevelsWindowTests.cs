using Velmora3D;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// A new player's first levels of the shipped content in the real window, played by clicks on the
/// rolls: the first package, the special level offered after it, and the second package lost once by
/// spending the moves on one carpet, then won after the retry. Screens go to the test's folder.
/// </summary>
public class ShippedLevelsWindowTests(DisplayFixture display, ITestOutputHelper output) : WindowTest(display, output)
{
    // The first stage's camera flight takes 2.5 s; a later stage opens 1 s after the last one is solved and flies 1 s.
    private const double Flight = 3, NextStage = 3;
    // A popup's backdrop leaves the corner less than three quarters of its light.
    private const int DimmedTo = 75;

    [WindowFact]
    public void FirstPackages_SpecialLevel_AndALostPackageRetried_ArePlayedByClicks() => Run(() =>
    {
        using var window = Open("--data-dir", DisplayFixture.NoAds(Sub("play")), "--seconds", "300");
        var game = window.Game;
        int started = 1, won = 0;
        game.WaitForLine("On Level Started", Patience, started);
        window.Settle(Flight);

        var hud = Shoot(window, "shipped-1-in-game");
        var (br, bg, bb) = hud[SettingsButton.X - 24, SettingsButton.Y];
        Assert.True(bb > 200 && bb > br + 80, $"settings button {(br, bg, bb)}");
        AssertTargetPicture(hud);

        window.Click(SettingsButton);
        game.WaitForLine("typeof(T) UI.SettingsScreen", Patience);
        window.Settle(0.7);
        AssertDimmed(hud, Shoot(window, "shipped-2-settings"), DimmedTo);
        window.Click(SettingsClose);
        window.Settle(0.7);

        // The first package; its win makes the special level due.
        Solve(window, StageView.Shipped(0, 0));
        window.Settle(NextStage);
        Solve(window, StageView.Shipped(10, 1));
        game.WaitForLine("GameManager => FinishLevel True", Patience, ++won);
        // The win screen's backdrop fades in over the level.
        AssertDimmed(hud, Save(window.GrabUntil(f => Dimmed(hud, f, DimmedTo), Patience), "shipped-3-win"), DimmedTo);

        game.WaitForLine("typeof(T) UI.SpecialLevelScreen", Patience);
        window.Settle(2.6);
        AssertDimmed(hud, Shoot(window, "shipped-4-special-offer"), DimmedTo);
        window.Click(PlaySpecial);
        game.WaitForLine("On Level Started", Patience, ++started);
        window.Settle(Flight);
        AssertTargetPicture(Shoot(window, "shipped-5-special-level"));
        Solve(window, StageView.Shipped(1001));
        game.WaitForLine("GameManager => FinishLevel True", Patience, ++won);

        // The second package: a bottom-layer carpet of its first stage unrolled and rolled back until the moves run out.
        // Its roll is the one nearest the camera, so the laid carpet still lies under the roll's point.
        game.WaitForLine("On Level Started", Patience, ++started);
        window.Settle(Flight);
        var first = StageView.Shipped(1, 0);
        var second = StageView.Shipped(2, 1);
        int budget = LevelManager.StageBudget(first.Stage.MoveAmount, 60) + LevelManager.StageBudget(second.Stage.MoveAmount, 60);
        int bottom = first.Stage.Carpets.Min(c => c.CarpetLayerIndex);
        var roll = first.Stage.Carpets.Where(c => c.CarpetLayerIndex == bottom).Select(c => first.Roll(c.Name)).MaxBy(p => p.Y);
        for (int move = 1; move <= budget; move++)
        {
            Assert.False(game.HasLine("GameManager => FinishLevel False"), $"lost before move {move} of {budget}");
            window.Click(roll);
            window.Settle(UnrollSeconds);
        }
        game.WaitForLine("GameManager => FinishLevel False", Patience);
        game.WaitForLine("typeof(T) UI.LoseScreen", Patience);
        window.Settle(3.4);
        AssertDimmed(hud, Shoot(window, "shipped-6-lose"), DimmedTo);
        window.Click(NoThanks);
        window.Settle(0.5);
        window.Click(Retry);
        game.WaitForLine("On Level Started", Patience, ++started);
        window.Settle(Flight);
        Shoot(window, "shipped-7-retried");

        Solve(window, first);
        window.Settle(NextStage);
        Solve(window, second);
        game.WaitForLine("GameManager => FinishLevel True", Patience, ++won);
        // Four stages played: the next special level is offered.
        game.WaitForLine("typeof(T) UI.SpecialLevelScreen", Patience, 2);
        window.Settle(2.6);
        Shoot(window, "shipped-8-next-offer");

        AssertNoErrors(game);
        Assert.Equal(1, game.CountLines("GameManager => FinishLevel False"));
    });

    /// <summary>The book at the top left shows the solved stage: its wooden board framed by the white page.</summary>
    private static void AssertTargetPicture(Shot shot)
    {
        var (pr, pg, pb) = shot[62, 180];
        Assert.True(pr > 230 && pg > 230 && pb > 220, $"page {(pr, pg, pb)}");
        var (r, g, b) = shot[112, 140];
        Assert.True(r > 140 && g > 90 && b < g && r > b + 50, $"board in the picture {(r, g, b)}");
    }
}
