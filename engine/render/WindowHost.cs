using Raylib_cs;

namespace Engine;

/// <summary>
/// Opens a Raylib window (portrait by default, resizable) and runs the frame loop at the display rate
/// on a real clock, feeding mouse and keys to <see cref="Input"/>. Given a step, the clock advances by
/// that much each frame instead, so a run shows the same frames however slow the machine is.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static readonly (KeyboardKey rl, KeyCode key)[] KeyMap =
    [
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Enter),
        (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.F1, KeyCode.F1), (KeyboardKey.F2, KeyCode.F2),
        (KeyboardKey.F12, KeyCode.F12), (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right),
        (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down), (KeyboardKey.A, KeyCode.A),
        (KeyboardKey.D, KeyCode.D), (KeyboardKey.R, KeyCode.R), (KeyboardKey.S, KeyCode.S),
        (KeyboardKey.Q, KeyCode.Q), (KeyboardKey.W, KeyCode.W), (KeyboardKey.E, KeyCode.E),
        (KeyboardKey.T, KeyCode.T), (KeyboardKey.Y, KeyCode.Y), (KeyboardKey.X, KeyCode.X), (KeyboardKey.Z, KeyCode.Z),
    ];

    /// <summary>The window's flags; the window benchmark opens its empty window with the same.</summary>
    public const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint;

    private readonly RaylibBackend _backend;
    // The drawing step made once, so a frame allocates no closure for it.
    private readonly Action _draw;
    private string? _screenshotPath;
    private readonly List<KeyCode> _held = new();
    private readonly ManualClock? _stepped;
    private readonly double _step;
    private bool _disposed;
    private bool _paused;
    private bool _hadFocus;

    public WindowHost(string dataPath, int width = 540, int height = 960, string title = "Velmora3D", bool logToFile = true, float? step = null,
        AntiAliasing antiAliasing = AntiAliasing.Auto)
    {
        if (!Display.IsAvailable(out var problem, out bool noDirectRendering)) throw new DisplayUnavailableException(problem);
        if (step is { } s) (_stepped, _step) = (new ManualClock(), s);
        Runtime.Reset(_stepped ?? (IClock)new StopwatchClock(), dataPath, logToFile);
        // The window's samples are chosen before its driver can be asked its name: the edge filter's window has
        // one a pixel, since every sample of every 2D and full-window pass would cost a software renderer time.
        if (antiAliasing == AntiAliasing.Auto && (GlDriver.SoftwareRequested() || noDirectRendering)) antiAliasing = AntiAliasing.Fxaa;
        Raylib.SetConfigFlags(antiAliasing == AntiAliasing.Fxaa ? WindowFlags & ~ConfigFlags.Msaa4xHint : WindowFlags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        Raylib.SetExitKey(KeyboardKey.Null);
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(hz is > 0 and <= 240 ? hz : 60);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _backend = new RaylibBackend(antiAliasing);
        _draw = Draw;
        Audio.Open();
    }

    /// <summary>Runs until the window closes, the game quits or the given seconds of the clock have passed; then saves a screenshot when asked.</summary>
    public void Run(float? seconds = null, string? screenshotPath = null)
    {
        var clock = Time.Clock;
        double start = clock?.Now ?? 0;
        while (!Raylib.WindowShouldClose() && !Application.IsQuitRequested)
        {
            bool last = seconds is { } s && (clock?.Now ?? 0) - start >= s;
            Frame(last ? screenshotPath : null);
            if (last) return;
        }
        // Closed by the player: one more frame for the picture.
        if (screenshotPath != null) Frame(screenshotPath);
    }

    private void Frame(string? screenshotPath)
    {
        if (Raylib.IsWindowResized()) Screen.SetSize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        FollowFocus();
        _held.Clear();
        foreach (var (rl, key) in KeyMap)
            if (Raylib.IsKeyDown(rl)) _held.Add(key);
        bool pointer = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;
        Input.Feed(Raylib.GetMousePosition(), pointer, _held);
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c < 0x10000 && !char.IsControl((char)c)) Input.FeedText(((char)c).ToString());
        _stepped?.Advance(_step);
        _screenshotPath = screenshotPath;
        Runtime.Tick(_draw);
    }

    private void Draw()
    {
        Raylib.BeginDrawing();
        _backend.Render();
        if (_screenshotPath is { } path)
        {
            if (RaylibBackend.SaveScreenshot(path)) Debug.LogNotice($"Screenshot saved to {Path.GetFullPath(path)}");
            else Debug.LogError($"Screenshot couldn't be saved to {path}");
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// A minimised window, or one that lost the focus it had, pauses the application as a phone app in the
    /// background would; getting it back resumes. A window that never had focus (no window manager) runs on.
    /// </summary>
    private void FollowFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        _hadFocus |= focused;
        bool paused = Raylib.IsWindowMinimized() || (_hadFocus && !focused);
        if (paused == _paused) return;
        _paused = paused;
        Runtime.SetPaused(paused);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.Shutdown();
        Audio.Close();
        _backend.Dispose();
        Raylib.CloseWindow();
    }
}
