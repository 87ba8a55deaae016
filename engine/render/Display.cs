using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Whether a window can be opened at all. The window library does not survive a failed start on a
/// missing X display (it crashes inside its first call), so the host asks here first.
/// </summary>
public static class Display
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>
    /// False, with the reason, when there is no X display to open a window on. When there is one, whether its
    /// server offers GL no way to a GPU (none of DRI3, DRI2 or NVIDIA's GLX), as Xvfb or a remote display does:
    /// Mesa then draws on the processor.
    /// </summary>
    public static bool IsAvailable(out string problem, out bool lacksDirectRendering)
    {
        lacksDirectRendering = false;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name))
        {
            problem = "DISPLAY is not set";
            return false;
        }
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
            {
                problem = $"the display \"{name}\" cannot be opened";
                return false;
            }
            lacksDirectRendering = !Offers(display, "DRI3") && !Offers(display, "DRI2") && !Offers(display, "NV-GLX");
            XCloseDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the X11 library is not installed";
            return false;
        }
        problem = "";
        return true;
    }

    private static bool Offers(IntPtr display, string extension) => XQueryExtension(display, extension, out _, out _, out _) != 0;

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, out int majorOpcode, out int firstEvent, out int firstError);

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(IntPtr display);
}

/// <summary>The window cannot be opened because there is no display; the message says why.</summary>
public sealed class DisplayUnavailableException(string problem)
    : Exception($"there is no display to open the window on ({problem}); run under a display or with --headless")
{
    /// <summary>What is missing, for a program that has no headless mode to suggest.</summary>
    public string Problem { get; } = problem;
}
