using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Hands the C heap's free pages back to the system. The driver and the image decoder allocate and free
/// tens of megabytes in bursts (a level's textures, the shaders' compiling) across many threads' heaps,
/// and the C library keeps what they freed for reuse; after a burst most of it will not be reused soon.
/// </summary>
public static partial class NativeHeap
{
    // mallopt's parameters (malloc.h).
    private const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;
    private static int _trimming;

    /// <summary>
    /// Called once at the start of a window process, before its worker and driver threads start: every
    /// thread that meets a locked heap would otherwise make a heap of its own (dozens here), each keeping
    /// what was freed in it; and a block above 128 KiB (a decoded image, a texture's copy) is mapped on its
    /// own and unmapped when freed, where the C library would otherwise raise that bound after the first
    /// such free and leave later ones in holes of the heap. Fixing that bound also fixes the one above which
    /// a free at the heap's top shrinks it, at 128 KiB: the driver frees about a megabyte of a frame's
    /// buffers there, so the heap would shrink and grow a dozen times a frame, mapping fresh pages in each
    /// time (150 faults a frame). A few megabytes kept at the top end that; the trims after a burst still
    /// hand back the rest.
    /// </summary>
    public static void KeepCompact()
    {
        try
        {
            mallopt(ArenaMax, 2);
            mallopt(MmapThreshold, 128 * 1024);
            mallopt(TrimThreshold, 4 * 1024 * 1024);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not the GNU C library: its heap is its own business.
        }
    }

    /// <summary>Trims on a pool thread (the C library locks each heap in turn); one trim at a time, and none where the call does not exist.</summary>
    internal static void TrimSoon()
    {
        if (Interlocked.Exchange(ref _trimming, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                malloc_trim(0);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // Not the GNU C library: its heap is its own business.
            }
            finally
            {
                Volatile.Write(ref _trimming, 0);
            }
        }, null);
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);
}
