using System.Numerics;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// A stage played in the real window by taps at screen points, photographed rolled, mid-roll and flat.
/// The game's clock steps a 60th of a second a frame, so the taps and the pictures fall on the same frames
/// of the animations however loaded the machine is.
/// </summary>
public class StageWindowTests : WindowTest
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly StageView _view;

    public StageWindowTests(DisplayFixture display, ITestOutputHelper output) : base(display, output) =>
        _view = new StageView(StageView.Cross(), Folder);

    /// <summary>Runs the game on the stage with the taps and returns its last frame, and what it printed.</summary>
    private (PngShot PngShot, string Output) Play(string name, float seconds, params (float At, Vector2 Point)[] taps)
    {
        // Seconds and taps count from the first frame; the loading scene opens the game scene about 1.7 s in (later on a busy machine).
        const float loading = 3f;
        seconds += loading;
        taps = [.. taps.Select(t => (t.At + loading, t.Point))];
        var file = Path.Combine(Shots, name + ".png");
        var args = new List<string> { "--data-dir", DisplayFixture.NoAds(Path.Combine(Folder, name)), "--stage-file", _view.File, "--window", "540x960",
            "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", file };
        foreach (var (at, p) in taps) args.AddRange(["--tap", StageView.Tap(at, p)]);
        var (code, output) = Display.RunGame(Timeout, [.. args]);
        Assert.True(code == 0, output);
        // The loading scene's allowance held: the level had started before the first tap (and the picture).
        int started = output.IndexOf("On Level Started", StringComparison.Ordinal);
        int tapped = output.IndexOf("TapScript => tap at", StringComparison.Ordinal);
        Assert.True(started >= 0 && (tapped < 0 || started < tapped), "the level started too late:\n" + output);
        Note($"{name}: {file}");
        return (new PngShot(file), output);
    }

    private Vector2 P(float z) => _view.Point("P", new Vector3(0, 0, z));

    [WindowFact]
    public void Rolled_MidRoll_AndFlat_ReadAsACarpetRollingOutOverTheBoard() => Run(() =>
    {
        var (rolled, _) = Play("rolled", 1.2f);
        using (rolled)
        {
            // Two rolls at their ends; the board shows where the sheets will lie.
            Assert.Contains(rolled.Around(_view.Roll("P")), PngShot.IsCrimson);
            Assert.Contains(rolled.Around(_view.Roll("Q")), PngShot.IsBlue);
            foreach (var z in new[] { -1.8f, -0.8f, 1.2f })
                Assert.All(rolled.Around(P(z)), c => Assert.True(PngShot.IsWood(c), $"{c} at z {z}"));
        }

        // A fifth of a second into the unroll the fold is on its way: laid behind it, bare board ahead.
        var (mid, _) = Play("mid-roll", 1.2f, (1.0f, _view.Roll("P")));
        using (mid)
        {
            Assert.All(mid.Around(P(1.6f)), c => Assert.True(PngShot.IsCrimson(c), $"laid part {c}"));
            Assert.All(mid.Around(P(-1.9f)), c => Assert.True(PngShot.IsWood(c), $"ahead of the fold {c}"));
            Assert.Contains(Enumerable.Range(0, 40).Select(i => mid[P(1.5f - i * 0.09f)]), PngShot.IsWood);
        }

        var (flat, _) = Play("flat", 2.4f, (1.0f, _view.Roll("P")));
        using (flat)
        {
            foreach (var z in new[] { -1.9f, -0.8f, 1.2f, 1.9f })
                Assert.All(flat.Around(P(z)), c => Assert.True(PngShot.IsCrimson(c), $"{c} at z {z}"));
            // The roll is gone from the far end: board again beyond the sheet.
            Assert.All(flat.Around(P(2.45f), 1), c => Assert.True(PngShot.IsWood(c), $"beyond the end {c}"));
        }
    });

    [WindowFact]
    public void SolvingOrder_LaysTheUpperLayerOnTop_AndWins_WrongOrderDoesNot() => Run(() =>
    {
        var crossing = _view.Point("P", new Vector3(0, 0, 0.4f));
        // Photographed as the win screen's backdrop begins to dim the board.
        var (solved, solvedOutput) = Play("solved", 3.2f, (1.0f, _view.Roll("P")), (2.1f, _view.Roll("Q")));
        using (solved)
        {
            // Where they cross, only the upper carpet shows: no speckles of the one beneath.
            Assert.All(solved.Around(crossing, 6), c => Assert.True(PngShot.IsBlue(c), $"crossing {c}"));
            Assert.All(solved.Around(P(-1.6f)), c => Assert.True(PngShot.IsCrimson(c), $"{c}"));
        }
        Assert.Contains("GameManager => FinishLevel True", solvedOutput);

        // The wrong order leaves the level open, so the board stays in view without a screen over it.
        var (wrong, wrongOutput) = Play("wrong-order", 3.2f, (1.0f, _view.Roll("Q")), (2.1f, _view.Roll("P")));
        var (again, _) = Play("wrong-order-later", 3.5f, (1.0f, _view.Roll("Q")), (2.1f, _view.Roll("P")));
        using (wrong)
        using (again)
        {
            Assert.All(wrong.Around(crossing, 6), c => Assert.True(PngShot.IsCrimson(c), $"crossing {c}"));
            // Nothing moves once both lie flat: the same picture a moment later, so nothing flickers.
            foreach (var z in new[] { -1.6f, 0.4f, 1.6f })
                Assert.Equal(wrong[P(z)], again[P(z)]);
        }
        Assert.DoesNotContain("FinishLevel", wrongOutput);
    });
}
