using System.Numerics;

namespace Game.Tests.Window;

/// <summary>
/// A game a test started in a window, and what the test does to it from outside: clicks and keys, waits on
/// its frames and copies of what it shows. Its clock steps <see cref="DisplayFixture.Step"/> a frame, so
/// a wait for some seconds of the game is a wait for that many frames, on a loaded machine as on an idle one.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly X11 _x;

    private GameWindow(RunningGame game, X11 x, nuint handle, int width, int height)
    {
        Game = game;
        _x = x;
        Handle = handle;
        Width = width;
        Height = height;
    }

    public RunningGame Game { get; }
    public nuint Handle { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Starts the game in a window of that size and waits for its first frame.</summary>
    public static GameWindow Start(DisplayFixture display, int width, int height, TimeSpan patience, string[] args)
    {
        var game = display.StartGame([.. args, "--window", $"{width}x{height}"]);
        X11? x = null;
        try
        {
            x = new X11(display.Display);
            return new GameWindow(game, x, x.WaitForGameWindow(game, width, height, patience), width, height);
        }
        catch
        {
            x?.Dispose();
            game.Dispose();
            throw;
        }
    }

    /// <summary>The frames the game draws in that many seconds of its clock.</summary>
    public static int Frames(double seconds) => (int)Math.Ceiling(seconds / DisplayFixture.StepSeconds - 1e-6);

    /// <summary>Waits until the game's clock has gone on by at least that many seconds: that many frames drawn.</summary>
    public void Wait(double seconds) => _x.WaitFrames(Handle, Math.Max(1, Frames(seconds)));

    /// <summary>
    /// Waits at least <paramref name="minimumSeconds"/> of the game's clock, then until the picture holds still
    /// (a camera flight, an unroll or a screen's entrance done); see <see cref="X11.WaitStill"/>.
    /// </summary>
    public Shot Settle(double minimumSeconds) => _x.WaitStill(Handle, Width, Height, Frames(minimumSeconds));

    /// <summary>What the window shows now.</summary>
    public Shot Grab() => _x.Grab(Handle, Width, Height, 0) ?? throw new InvalidOperationException("the window could not be read");

    /// <summary>The first frame that has reached a state, or after the patience the last one copied; see <see cref="X11.GrabUntil"/>.</summary>
    public Shot GrabUntil(Func<Shot, bool> reached, TimeSpan? patience = null) => _x.GrabUntil(Handle, Width, Height, reached, patience);

    public void Click(int x, int y) => _x.Click(Handle, x, y);

    public void Click((int X, int Y) p) => _x.Click(Handle, p.X, p.Y);

    public void Click(Vector2 p) => _x.Click(Handle, p);

    /// <summary>Presses a key and holds it until the game's frames have seen it down, then releases it.</summary>
    public void Press(char key) => _x.Press(Handle, key);

    /// <summary>Presses or releases a key, without waiting.</summary>
    public void Key(char key, bool down) => _x.Key(key, down);

    /// <summary>Waits until the window has drawn that many more frames.</summary>
    public void WaitFrames(int count) => _x.WaitFrames(Handle, count);

    public void Dispose()
    {
        Game.Dispose();
        _x.Dispose();
    }
}
