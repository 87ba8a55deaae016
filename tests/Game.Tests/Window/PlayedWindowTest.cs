using System.Numerics;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// What the window tests that play the shipped levels share: the display, a data folder of their own,
/// the frames they keep in "window-shots", and the buttons they press.
/// </summary>
public abstract class PlayedWindowTest : IClassFixture<DisplayFixture>, IDisposable
{
    protected const int Width = StageView.Width, Height = StageView.Height;
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    // Buttons of the screens, in pixels of the 540 x 960 window.
    protected static readonly Vector2 PlaySpecial = new(270, 630);
    protected static readonly Vector2 NoThanks = new(270, 670);
    protected static readonly Vector2 Retry = new(270, 605);

    protected readonly DisplayFixture Display;
    protected readonly string Data = TempFolder.Create();
    protected readonly string Shots = Path.Combine(AppContext.BaseDirectory, "window-shots");
    private readonly ITestOutputHelper _output;
    private readonly string _prefix;

    protected PlayedWindowTest(DisplayFixture display, ITestOutputHelper output, string prefix)
    {
        Display = display;
        _output = output;
        _prefix = prefix;
        Directory.CreateDirectory(Shots);
    }

    public void Dispose()
    {
        TempFolder.Delete(Data);
        GC.SuppressFinalize(this);
    }

    /// <summary>The window as it is now, kept as "window-shots/&lt;prefix&gt;-&lt;name&gt;.png".</summary>
    private protected Shot Shoot(X11 x, nuint window, string name)
    {
        var shot = x.Grab(window, Width, Height, 0) ?? throw new InvalidOperationException("the window could not be read");
        var file = Path.Combine(Shots, _prefix + "-" + name + ".png");
        shot.SavePng(file);
        _output.WriteLine(file);
        return shot;
    }

    /// <summary>No error or exception of ours (the sound library's complaints on a machine without a sound card are not).</summary>
    private protected static void AssertNoErrors(RunningGame game)
    {
        var own = string.Join('\n', game.Output.Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)));
        // Error lines begin "error:"; an SDK warning may name a handler such as OnGetGameConfigError.
        Assert.DoesNotContain(own.Split('\n'), l => l.StartsWith("error:", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain("exception", own, StringComparison.OrdinalIgnoreCase);
    }
}
