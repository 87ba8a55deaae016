using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The few GL calls the renderer's wrapper does not offer, made through the function pointers the renderer
/// itself loaded for the open window's context (so they reach the same driver, whatever the platform).
/// </summary>
internal static unsafe class GlDriver
{
    private const int RendererName = 0x1F01, Samples = 0x80A9;
    private const int Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000, Nearest = 0x2600;

    /// <summary>The driver's GL_RENDERER text ("llvmpipe (LLVM 15.0.6, 256 bits)", say), or null when it cannot be read.</summary>
    public static string? Renderer()
    {
        if (Proc("glad_glGetString") is not { } get) return null;
        var text = ((delegate* unmanaged<int, byte*>)get)(RendererName);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>Samples a pixel of the framebuffer bound now (0 for one, as GL counts them), or null when it cannot be read.</summary>
    public static int? BoundSamples()
    {
        if (Proc("glad_glGetIntegerv") is not { } get) return null;
        int samples = 0;
        ((delegate* unmanaged<int, int*, void>)get)(Samples, &samples);
        return samples;
    }

    /// <summary>Whether the renderer draws on the CPU (Mesa's llvmpipe or softpipe), where every sample costs processor time.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Whether Mesa is told to render on the CPU (LIBGL_ALWAYS_SOFTWARE set true, or GALLIUM_DRIVER naming
    /// llvmpipe or softpipe): known before a window is made, where the driver's name is known only after.
    /// </summary>
    public static bool SoftwareRequested() => SoftwareRequested(Environment.GetEnvironmentVariable);

    internal static bool SoftwareRequested(Func<string, string?> environment)
    {
        var always = environment("LIBGL_ALWAYS_SOFTWARE")?.Trim().ToLowerInvariant();
        if (always is "1" or "true" or "y" or "yes") return true;
        var gallium = environment("GALLIUM_DRIVER")?.Trim().ToLowerInvariant();
        return gallium is "llvmpipe" or "softpipe";
    }

    /// <summary>Makes a one-channel texture read as white with that channel as alpha (a glyph atlas kept at half the size).</summary>
    public static bool SwizzleToAlpha(uint texture)
    {
        if (Proc("glad_glTexParameteri") is not { } set) return false;
        var parameter = (delegate* unmanaged<int, int, int, void>)set;
        Rlgl.EnableTexture(texture);
        parameter(Texture2D, SwizzleR, One);
        parameter(Texture2D, SwizzleG, One);
        parameter(Texture2D, SwizzleB, One);
        parameter(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>
    /// Copies the window's picture into a framebuffer of one sample a pixel, each pixel the mean of the
    /// window's samples (as the screen shows it); then that framebuffer is the one pixels are read from.
    /// </summary>
    public static bool ResolveWindowInto(uint framebuffer, int width, int height)
    {
        if (Proc("glad_glBlitFramebuffer") is not { } blit) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, framebuffer);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)blit)(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        Rlgl.BindFramebuffer(ReadFramebuffer, framebuffer);
        return true;
    }

    /// <summary>Pixels are read from the window again.</summary>
    public static void ReadFromWindow() => Rlgl.BindFramebuffer(ReadFramebuffer, 0);

    // The renderer keeps each GL entry point it loaded in an exported variable of that name.
    private static nint? Proc(string name)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return null;
        if (!NativeLibrary.TryGetExport(library, name, out var slot)) return null;
        var proc = *(nint*)slot;
        return proc == 0 ? null : proc;
    }
}
