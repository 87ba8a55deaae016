using System.Numerics;

namespace Engine;

public enum KeyCode { None, Escape, Space, Enter, Backspace, F1, F2, F12, Left, Right, Up, Down, A, D, R, S, Q, W, E, T, Y, X, Z }

/// <summary>
/// Pointer (mouse or touch) and key state for the current frame. Hosts feed it;
/// tests inject presses with the Simulate calls, which take effect at the next frame.
/// Screen coordinates have their origin at the top left, y down, in pixels.
/// </summary>
public static class Input
{
    private static Vector2 _nextPosition;
    private static bool _nextHeld;
    private static bool _wasHeld;
    private static readonly HashSet<KeyCode> NextKeys = new();
    private static readonly HashSet<KeyCode> HeldKeys = new();
    private static readonly HashSet<KeyCode> DownKeys = new();
    private static readonly HashSet<KeyCode> UpKeys = new();

    private static readonly System.Text.StringBuilder NextText = new();

    /// <summary>The characters typed this frame, for text fields.</summary>
    public static string InputString { get; private set; } = "";

    public static Vector2 PointerPosition { get; private set; }
    public static bool PointerHeld { get; private set; }
    public static bool PointerDown { get; private set; }
    public static bool PointerUp { get; private set; }

    /// <summary>
    /// Set while a text field takes the typing: letters and the space bar then read as not pressed, so what is
    /// typed into the field does not also work as the game's key shortcuts. The other keys stay readable.
    /// </summary>
    public static bool TextCaptured { get; set; }

    public static bool GetKeyDown(KeyCode key) => Readable(key) && DownKeys.Contains(key);
    public static bool GetKey(KeyCode key) => Readable(key) && HeldKeys.Contains(key);
    public static bool GetKeyUp(KeyCode key) => Readable(key) && UpKeys.Contains(key);

    private static bool Readable(KeyCode key) =>
        !TextCaptured || key is not (KeyCode.Space or KeyCode.A or KeyCode.D or KeyCode.E or KeyCode.Q or KeyCode.R or KeyCode.S or KeyCode.T or KeyCode.W or KeyCode.X or KeyCode.Y or KeyCode.Z);

    /// <summary>Set by the host before each frame.</summary>
    public static void Feed(Vector2 position, bool held, IEnumerable<KeyCode> keysHeld)
    {
        _nextPosition = position;
        _nextHeld = held;
        NextKeys.Clear();
        // The window's own list each frame, walked without an enumerator object.
        if (keysHeld is List<KeyCode> list)
            foreach (var key in list) NextKeys.Add(key);
        else NextKeys.UnionWith(keysHeld);
    }

    /// <summary>Characters typed since the last frame; the host calls it as they arrive, tests to type.</summary>
    public static void FeedText(string text) => NextText.Append(text);

    public static void SimulatePointerMove(Vector2 position) => _nextPosition = position;

    public static void SimulatePointerDown(Vector2 position)
    {
        _nextPosition = position;
        _nextHeld = true;
    }

    public static void SimulatePointerUp() => _nextHeld = false;
    public static void SimulatePointerUp(Vector2 position)
    {
        _nextPosition = position;
        _nextHeld = false;
    }

    public static void SimulateKey(KeyCode key, bool held)
    {
        if (held) NextKeys.Add(key); else NextKeys.Remove(key);
    }

    internal static void BeginFrame()
    {
        PointerPosition = _nextPosition;
        PointerHeld = _nextHeld;
        PointerDown = _nextHeld && !_wasHeld;
        PointerUp = !_nextHeld && _wasHeld;
        _wasHeld = _nextHeld;

        InputString = NextText.Length == 0 ? "" : NextText.ToString();
        NextText.Clear();

        DownKeys.Clear();
        UpKeys.Clear();
        foreach (var k in NextKeys) if (!HeldKeys.Contains(k)) DownKeys.Add(k);
        foreach (var k in HeldKeys) if (!NextKeys.Contains(k)) UpKeys.Add(k);
        HeldKeys.Clear();
        HeldKeys.UnionWith(NextKeys);
    }

    internal static void Reset()
    {
        TextCaptured = false;
        NextText.Clear();
        InputString = "";
        _nextPosition = PointerPosition = Vector2.Zero;
        _nextHeld = _wasHeld = PointerHeld = PointerDown = PointerUp = false;
        NextKeys.Clear();
        HeldKeys.Clear();
        DownKeys.Clear();
        UpKeys.Clear();
    }
}

/// <summary>The window's size in pixels (the headless host keeps a size of its own).</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;
    public static float Aspect => Height == 0 ? 1f : (float)Width / Height;

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the screen needs a positive size");
        Width = width;
        Height = height;
    }
}
