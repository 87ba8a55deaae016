extern alias leveltool;

using TestSupport;
using Xunit;
using Xunit.Abstractions;
using Tool = leveltool::Velmora3D.Levels;

namespace Game.Tests.Window;

/// <summary>
/// What every window test shares: the display, a folder of the test's own for the games' data folders and
/// the frames it keeps, and the buttons of the game's screens. A test that passes leaves nothing behind; one
/// that fails inside <see cref="Run"/> keeps its folder and says where.
/// </summary>
public abstract class WindowTest : IClassFixture<DisplayFixture>, IDisposable
{
    protected const int Width = StageView.Width, Height = StageView.Height;
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    /// <summary>An unroll takes about a second: the next tap waits for it.</summary>
    protected const double UnrollSeconds = 1.3;

    // Buttons of the screens, in pixels of the 540 x 960 window (the canvas is 1080 x 1920 units at half scale).
    protected static readonly (int X, int Y) PlaySpecial = (270, 630), NoThanks = (270, 670), Retry = (270, 605);
    protected static readonly (int X, int Y) SettingsButton = (55, 55), SettingsClose = (465, 230);

    private protected readonly DisplayFixture Display;
    private readonly ITestOutputHelper _output;
    private bool _kept;

    protected WindowTest(DisplayFixture display, ITestOutputHelper output)
    {
        Display = display;
        _output = output;
    }

    /// <summary>This test's own folder.</summary>
    protected string Folder { get; } = TempFolder.Create();

    /// <summary>A folder inside this test's own, made.</summary>
    protected string Sub(string name) => Directory.CreateDirectory(Path.Combine(Folder, name)).FullName;

    /// <summary>Where the test keeps the frames it judges, for a person to look at when it fails.</summary>
    protected string Shots => Path.Combine(Folder, "shots");

    /// <summary>Runs the test; when it fails, its folder stays and the failure names it.</summary>
    protected void Run(Action test)
    {
        try
        {
            test();
        }
        catch (Exception e)
        {
            _kept = true;
            throw new KeptFolderException(Folder, e);
        }
    }

    private protected GameWindow Open(params string[] args) => Open(Width, Height, args);

    private protected GameWindow Open(int width, int height, params string[] args) => GameWindow.Start(Display, width, height, Patience, args);

    /// <summary>The window as it is now, kept as "shots/&lt;name&gt;.png".</summary>
    private protected Shot Shoot(GameWindow window, string name) => Save(window.Grab(), name);

    /// <summary>A frame already copied, kept like <see cref="Shoot"/>'s.</summary>
    private protected Shot Save(Shot shot, string name)
    {
        var file = Path.Combine(Shots, name + ".png");
        shot.SavePng(file);
        _output.WriteLine(file);
        return shot;
    }

    /// <summary>Clicks the stage's rolls in the order the level tool proves solves it, each unroll done before the next click.</summary>
    private protected static void Solve(GameWindow window, StageView stage)
    {
        int id = int.Parse(Path.GetFileNameWithoutExtension(stage.File), System.Globalization.CultureInfo.InvariantCulture);
        foreach (var index in Tool.LevelTool.SolvingOrder(id, StageView.ContentDir))
        {
            window.Click(stage.Roll(stage.Stage.Carpets[index].Name));
            window.Settle(UnrollSeconds);
        }
    }

    protected void Note(string line) => _output.WriteLine(line);

    /// <summary>No error or exception of ours.</summary>
    private protected static void AssertNoErrors(RunningGame game)
    {
        var own = game.OwnOutput;
        // Error lines begin "error:"; an SDK warning may name a handler such as OnGetGameConfigError.
        Assert.DoesNotContain(own.Split('\n'), l => l.StartsWith("error:", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain("exception", own, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A popup's backdrop dims the level behind it: the bottom left corner keeps less than that percentage of its light.</summary>
    private protected static bool Dimmed(Shot before, Shot after, int percentKept)
    {
        var (r, g, b) = before[10, Height - 10];
        var (r2, g2, b2) = after[10, Height - 10];
        return r2 + g2 + b2 < (r + g + b) * percentKept / 100;
    }

    private protected static void AssertDimmed(Shot before, Shot after, int percentKept) =>
        Assert.True(Dimmed(before, after, percentKept), $"corner {after[10, Height - 10]} not dimmed from {before[10, Height - 10]}");

    private protected static int Brightness((int R, int G, int B) c) => c.R + c.G + c.B;

    public void Dispose()
    {
        if (!_kept) TempFolder.Delete(Folder);
        GC.SuppressFinalize(this);
    }
}

/// <summary>A window test's failure, with the folder it kept.</summary>
public sealed class KeptFolderException(string folder, Exception failure)
    : Exception($"{failure.Message}\n(the test's frames and data folders are kept in {folder})", failure);
