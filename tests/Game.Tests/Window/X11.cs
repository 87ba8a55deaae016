using System.Runtime.InteropServices;
using Raylib_cs;

namespace Game.Tests.Window;

/// <summary>
/// A client connection to the test display: finds a window by its title, types keys into it through
/// the XTEST extension, counts the frames it draws (DAMAGE) and copies what it shows. Only for the window tests.
/// </summary>
internal sealed partial class X11 : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXtst = "libXtst.so.6";
    private const string LibXdamage = "libXdamage.so.1";
    private const int DamageReportNonEmpty = 3;
    private const int ZPixmap = 2;
    private const int IsViewable = 2;

    private delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);
    // Kept alive for the process: Xlib calls it for protocol errors, which would otherwise end the test run.
    private static readonly ErrorHandler IgnoreErrors = (_, _) => 0;

    private readonly IntPtr _display;
    // The DAMAGE extension's first event number, or -1 where it cannot be had (then frames are waited for by time).
    private readonly int _damageEvent = -1;
    private readonly Dictionary<nuint, nuint> _damage = new();
    private readonly IntPtr _event = Marshal.AllocHGlobal(256);

    public X11(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"cannot connect to display {display}");
        XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(IgnoreErrors));
        try
        {
            if (XDamageQueryExtension(_display, out int eventBase, out _) != 0) _damageEvent = eventBase;
        }
        catch (DllNotFoundException) { }
    }

    /// <summary>
    /// Waits until the window has drawn <paramref name="count"/> more frames, so that what was sent before
    /// has been seen by the game's frame loop (it reads input once a frame), however slow each frame is;
    /// fails when no frame comes for <paramref name="patience"/> (30 s).
    /// </summary>
    public void WaitFrames(nuint window, int count = 2, TimeSpan? patience = null)
    {
        if (_damageEvent < 0 || window == 0)
        {
            Thread.Sleep(150 * count);
            return;
        }
        if (!_damage.TryGetValue(window, out var damage)) _damage[window] = damage = XDamageCreate(_display, window, DamageReportNonEmpty);
        // What was drawn before everything sent so far reached the server does not count.
        XSync(_display, false);
        while (XPending(_display) > 0) XNextEvent(_display, _event);
        XDamageSubtract(_display, damage, 0, 0);
        XSync(_display, false);
        while (XPending(_display) > 0) XNextEvent(_display, _event);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var limit = patience ?? TimeSpan.FromSeconds(30);
        int seen = 0;
        while (seen < count)
        {
            if (XPending(_display) == 0)
            {
                if (clock.Elapsed > limit) throw new TimeoutException($"the window drew no frame for {limit} ({seen} of {count} seen)");
                Thread.Sleep(2);
                continue;
            }
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != _damageEvent) continue;
            seen++;
            clock.Restart();
            // Re-armed: the next frame reports again.
            XDamageSubtract(_display, damage, 0, 0);
            XFlush(_display);
        }
    }

    /// <summary>The viewable window with this title, searched through the whole tree; 0 when there is none.</summary>
    public nuint FindWindow(string title) => Find(XDefaultRootWindow(_display), title);

    private nuint Find(nuint window, string title)
    {
        if (XFetchName(_display, window, out var name) != 0 && name != IntPtr.Zero)
        {
            string? s = Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (s == title && Viewable(window)) return window;
        }
        if (XQueryTree(_display, window, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var found = Find((nuint)(ulong)Marshal.ReadInt64(children, i * 8), title);
                if (found != 0) return found;
            }
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
        return 0;
    }

    private bool Viewable(nuint window)
    {
        // XWindowAttributes: map_state is the int at byte 92 on 64-bit Linux.
        var attributes = Marshal.AllocHGlobal(512);
        try
        {
            return XGetWindowAttributes(_display, window, attributes) != 0 && Marshal.ReadInt32(attributes, 92) == IsViewable;
        }
        finally { Marshal.FreeHGlobal(attributes); }
    }

    /// <summary>Presses or releases the key of a keysym (for letters: the lower-case character).</summary>
    public void Key(char key, bool down)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, key), down, 0);
        XFlush(_display);
    }

    /// <summary>Presses a key, holds it until the game's frames have seen it down, and releases it.</summary>
    public void Press(nuint window, char key)
    {
        Key(key, true);
        WaitFrames(window);
        Key(key, false);
        WaitFrames(window);
    }

    /// <summary>Moves the pointer to a point of the window (pixels from its top left) and clicks the left button there.</summary>
    public void Click(nuint window, int x, int y)
    {
        var root = XDefaultRootWindow(_display);
        XTranslateCoordinates(_display, window, root, x, y, out int rx, out int ry, out _);
        XTestFakeMotionEvent(_display, -1, rx, ry, 0);
        XFlush(_display);
        // The game reads the pointer once per frame: frames see it in place before the press, pressed
        // before the release and released before whatever comes next, on a slow machine as on a fast one.
        WaitFrames(window);
        XTestFakeButtonEvent(_display, 1, true, 0);
        XFlush(_display);
        WaitFrames(window);
        XTestFakeButtonEvent(_display, 1, false, 0);
        XFlush(_display);
        WaitFrames(window);
    }

    public void Click(nuint window, System.Numerics.Vector2 p) => Click(window, (int)MathF.Round(p.X), (int)MathF.Round(p.Y));

    /// <summary>The game's window, once it has drawn its first frame (the sky at its top edge).</summary>
    public nuint WaitForGameWindow(RunningGame game, int width, int height, TimeSpan patience)
    {
        game.WaitForLine("starting", patience);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < patience)
        {
            var window = FindWindow("Velmora3D");
            if (window != 0 && Grab(window, width, height, 0) is { } shot && shot[width / 2, 10].B > 100) return window;
            Thread.Sleep(50);
        }
        throw new TimeoutException("the game window did not show:\n" + game.Output);
    }

    /// <summary>
    /// The first frame that has reached a state, copied frame after frame; after the patience the last one
    /// copied, for the caller's assertions to say what it shows instead.
    /// </summary>
    public Shot GrabUntil(nuint window, int width, int height, Func<Shot, bool> reached, TimeSpan? patience = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var limit = patience ?? TimeSpan.FromSeconds(30);
        while (true)
        {
            var shot = Grab(window, width, height, clock.Elapsed.TotalSeconds) ?? throw new InvalidOperationException("the window could not be read");
            if (reached(shot) || clock.Elapsed > limit) return shot;
            WaitFrames(window, 1);
        }
    }

    /// <summary>
    /// Waits at least <paramref name="minimumFrames"/> frames, then until what the window shows holds still
    /// (a camera flight, an unroll or a screen's entrance done, however slowly the frames come), at most
    /// <paramref name="patience"/> more. Small idle motions (a pulsing button) count as still.
    /// </summary>
    public Shot WaitStill(nuint window, int width, int height, int minimumFrames, TimeSpan? patience = null)
    {
        if (minimumFrames > 0) WaitFrames(window, minimumFrames);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var limit = patience ?? TimeSpan.FromSeconds(15);
        var last = Grab(window, width, height, 0) ?? throw new InvalidOperationException("the window could not be read");
        while (true)
        {
            WaitFrames(window, 3);
            var shot = Grab(window, width, height, 0) ?? throw new InvalidOperationException("the window could not be read");
            if (shot.Difference(last, 0, 0, width, height) < 0.5 || clock.Elapsed > limit) return shot;
            last = shot;
        }
    }

    /// <summary>What the window shows now, or null when it cannot be read.</summary>
    public Shot? Grab(nuint window, int width, int height, double time)
    {
        var image = XGetImage(_display, window, 0, 0, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
        if (image == IntPtr.Zero) return null;
        try
        {
            // XImage: data pointer at 16, bytes_per_line at 44, bits_per_pixel at 48 (64-bit Linux).
            var data = Marshal.ReadIntPtr(image, 16);
            int stride = Marshal.ReadInt32(image, 44);
            int bpp = Marshal.ReadInt32(image, 48);
            if (bpp != 32) throw new NotSupportedException($"display depth of {bpp} bits per pixel");
            var rgba = new byte[width * height * 4];
            var row = new byte[stride];
            for (int y = 0; y < height; y++)
            {
                Marshal.Copy(data + y * stride, row, 0, stride);
                for (int x = 0; x < width; x++)
                {
                    // 24-bit true colour, least significant byte first: blue, green, red, pad.
                    int s = x * 4, d = (y * width + x) * 4;
                    rgba[d] = row[s + 2];
                    rgba[d + 1] = row[s + 1];
                    rgba[d + 2] = row[s];
                    rgba[d + 3] = 255;
                }
            }
            return new Shot(width, height, rgba, time);
        }
        finally
        {
            XFree(Marshal.ReadIntPtr(image, 16));
            XFree(image);
        }
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(LibX11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XFetchName(IntPtr display, nuint window, out IntPtr name);
    [LibraryImport(LibX11)] private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [LibraryImport(LibX11)] private static partial int XGetWindowAttributes(IntPtr display, nuint window, IntPtr attributes);
    [LibraryImport(LibX11)] private static partial IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [LibraryImport(LibX11)] private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [LibraryImport(LibX11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XFree(IntPtr data);
    [LibraryImport(LibX11)] private static partial IntPtr XSetErrorHandler(IntPtr handler);
    [LibraryImport(LibX11)] private static partial int XTranslateCoordinates(IntPtr display, nuint src, nuint dest, int x, int y, out int destX, out int destY, out nuint child);
    [LibraryImport(LibX11)] private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [LibraryImport(LibX11)] private static partial int XPending(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XNextEvent(IntPtr display, IntPtr xevent);
    [LibraryImport(LibXdamage)] private static partial int XDamageQueryExtension(IntPtr display, out int eventBase, out int errorBase);
    [LibraryImport(LibXdamage)] private static partial nuint XDamageCreate(IntPtr display, nuint drawable, int level);
    [LibraryImport(LibXdamage)] private static partial void XDamageSubtract(IntPtr display, nuint damage, nuint repair, nuint parts);
    [LibraryImport(LibXtst)] private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [LibraryImport(LibXtst)] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, nuint delay);
    [LibraryImport(LibXtst)] private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool isPress, nuint delay);
}

/// <summary>One copied frame of the window, RGBA, top row first.</summary>
internal sealed class Shot(int width, int height, byte[] rgba, double time)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>Seconds since the test pressed the key that started what it watches.</summary>
    public double Time { get; } = time;

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>Mean absolute channel difference to another frame over a region.</summary>
    public double Difference(Shot other, int x0, int y0, int x1, int y1)
    {
        long sum = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b) = this[x, y];
                var (r2, g2, b2) = other[x, y];
                sum += Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(b - b2);
            }
        return sum / (3.0 * ((y1 - y0 + 1) / 2) * ((x1 - x0 + 1) / 2));
    }

    public unsafe void SavePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, path)) throw new IOException($"could not write {path}");
        }
    }
}
