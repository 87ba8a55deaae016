extern alias leveltool;

using System.Globalization;
using System.Numerics;
using Velmora3D;
using Xunit;
using Xunit.Abstractions;
using Tool = leveltool::Velmora3D.Levels;

namespace Game.Tests.Window;

/// <summary>
/// A new player's first levels played by the game's own scripted taps (--tap), with no pointer from
/// outside: the first package to its win screen, the special level offered after it, the second
/// package lost by spending its moves on one carpet, Retry on the lose screen, and the retried package
/// won. The taps are planned ahead in seconds of the game's stepped clock from the first level's start
/// (--taps-from); frames are read from the window on the game's log lines and kept in the test's folder.
/// </summary>
public class ScriptedPlayWindowTests(DisplayFixture display, ITestOutputHelper output) : WindowTest(display, output)
{
    /// <summary>The taps, in seconds of the game's clock from the first level's start; each phase waits for what the game does before it.</summary>
    private sealed class Plan
    {
        // The first stage's camera flight takes 2.5 s; a later stage opens 1 s after the last one is solved and flies 1 s.
        public const float Flight = 3.5f, NextStage = 3f, BetweenTaps = 1.5f;
        // A level ends 1 s after its decision; the win screen closes 1.4 s later, the special offer then opens.
        public const float WinToOffer = 4f, WinToNextLevel = 4f;
        // The lose screen opens 1 s after the last move and shows No thanks after 3 s more.
        public const float LossToNoThanks = 5f, NoThanksToRetry = 1.5f;

        // The taps count from the first level's start, however long the loading scene took.
        public const string From = "On Level Started";

        public readonly List<(float At, Vector2 Point)> Taps = new();
        public float Time;

        public void Wait(float seconds) => Time += seconds;

        public void Tap((int X, int Y) button) => Tap(new Vector2(button.X, button.Y));

        public void Tap(Vector2 point)
        {
            Taps.Add((Time, point));
            Time += BetweenTaps;
        }

        /// <summary>The stage's rolls in the order the level tool proves solves it.</summary>
        public void Solve(StageView stage)
        {
            int id = int.Parse(Path.GetFileNameWithoutExtension(stage.File), CultureInfo.InvariantCulture);
            foreach (var index in Tool.LevelTool.SolvingOrder(id, StageView.ContentDir)) Tap(stage.Roll(stage.Stage.Carpets[index].Name));
        }

        public string[] Arguments() => ["--taps-from", From, .. Taps.SelectMany(t => new[] { "--tap", StageView.Tap(t.At, t.Point) })];
    }

    /// <summary>The whole run's taps: see the class summary.</summary>
    private static Plan FirstLevels(out int budget)
    {
        var plan = new Plan();
        // A second more before the first tap than the flight needs.
        plan.Wait(Plan.Flight + 1f);
        plan.Solve(StageView.Shipped(0, 0));
        plan.Wait(Plan.NextStage);
        plan.Solve(StageView.Shipped(10, 1));
        plan.Wait(Plan.WinToOffer);
        plan.Tap(PlaySpecial);
        plan.Wait(Plan.Flight - Plan.BetweenTaps);
        plan.Solve(StageView.Shipped(1001));
        plan.Wait(Plan.WinToNextLevel + Plan.Flight);

        // The second package: a bottom-layer carpet of its first stage unrolled and rolled back until the
        // moves run out. Its roll is the one nearest the camera, so the laid carpet still lies under the roll's point.
        var first = StageView.Shipped(1, 0);
        var second = StageView.Shipped(2, 1);
        budget = LevelManager.StageBudget(first.Stage.MoveAmount, 60) + LevelManager.StageBudget(second.Stage.MoveAmount, 60);
        int bottom = first.Stage.Carpets.Min(c => c.CarpetLayerIndex);
        var roll = first.Stage.Carpets.Where(c => c.CarpetLayerIndex == bottom).Select(c => first.Roll(c.Name)).MaxBy(p => p.Y);
        for (int move = 0; move < budget; move++) plan.Tap(roll);
        plan.Wait(Plan.LossToNoThanks - Plan.BetweenTaps);
        plan.Tap(NoThanks);
        plan.Wait(Plan.NoThanksToRetry - Plan.BetweenTaps);
        plan.Tap(Retry);
        plan.Wait(Plan.Flight - Plan.BetweenTaps);
        plan.Solve(first);
        plan.Wait(Plan.NextStage);
        plan.Solve(second);
        return plan;
    }

    [WindowFact]
    public void FirstLevels_ALoss_Retry_AndASpecialLevel_ArePlayedByScriptedTapsAlone() => Run(() =>
    {
        var plan = FirstLevels(out int budget);
        // --seconds counts from the first frame: room for the loading scene as well.
        var seconds = (plan.Time + 30f).ToString("0", CultureInfo.InvariantCulture);
        // The taps as a command line, for playing the same run by hand.
        File.WriteAllText(Path.Combine(Folder, "scripted-taps.txt"), string.Join(' ', plan.Arguments()) + "\n");
        using var window = Open(["--data-dir", DisplayFixture.NoAds(Sub("play")), "--seconds", seconds, .. plan.Arguments()]);
        var game = window.Game;

        game.WaitForLine("GameManager => FinishLevel True", Patience);
        game.WaitForLine("typeof(T) UI.WinScreen", Patience);
        window.Wait(0.8);
        var win = Shoot(window, "scripted-1-win");
        game.WaitForLine("typeof(T) UI.SpecialLevelScreen", Patience);
        window.Wait(0.8);
        Shoot(window, "scripted-2-special-offer");

        game.WaitForLine("On Level Started", Patience, 2);
        window.Wait(3);
        var special = Shoot(window, "scripted-3-special-level");
        game.WaitForLine("GameManager => FinishLevel True", Patience, 2);

        game.WaitForLine("GameManager => FinishLevel False", Patience);
        game.WaitForLine("typeof(T) UI.LoseScreen", Patience);
        window.Wait(3.6);
        var lose = Shoot(window, "scripted-4-lose");
        game.WaitForLine("On Level Started", Patience, 4);
        window.Wait(3.2);
        Shoot(window, "scripted-5-retried");
        game.WaitForLine("GameManager => FinishLevel True", Patience, 3);
        game.WaitForLine("typeof(T) UI.WinScreen", Patience, 3);
        window.Wait(0.8);
        Shoot(window, "scripted-6-retried-won");

        // Each scripted tap found its target: the rolls, Play, No thanks and Retry.
        Assert.Equal(plan.Taps.Count, game.CountLines("TapScript => tap at"));
        Assert.Equal(0, game.CountLines(" on nothing"));
        foreach (var button in new[] { "PlayFreeButton", "NoThanksButton", "RetryButton" })
            Assert.Equal(1, game.CountLines("on " + button));
        Assert.Equal(1, game.CountLines("GameManager => FinishLevel False"));
        // A popup's backdrop dims the sky behind it.
        Assert.True(Brightness(win[10, Height - 10]) < Brightness(special[10, Height - 10]), "the win screen dims the board");
        Assert.True(Brightness(lose[10, Height - 10]) < Brightness(special[10, Height - 10]), "the lose screen dims the board");
        AssertNoErrors(game);
    });
}
