using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Hands the C heap's free pages back to the system. The driver and the image decoder allocate and free
/// tens of megabytes in bursts (a level's textures, the shaders' compiling) across many threads' heaps,
/// and the C library keeps what they freed for reuse; after a burst most of it will not be reused soon.
/// </summary>
internal static partial class NativeHeap
{
    private static int _trimming;

    /// <summary>Trims on a pool thread (the C library locks each heap in turn); one trim at a time, and none where the call does not exist.</summary>
    public static void TrimSoon()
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
}
