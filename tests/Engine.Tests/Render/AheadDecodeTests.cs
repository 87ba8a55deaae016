/*
 * Pins down who decodes a texture when a pool thread and the drawing frame both may. Each test
 * drives RunOnPool and TakeOrWait on one AheadDecode: the first to come claims the work, and a
 * null from TakeOrWait tells the frame to decode for itself.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Render;

/// <summary>A texture's file is decoded once, by the pool or by the frame that draws it first, whichever gets there first.</summary>
public class AheadDecodeTests
{
    /// <summary>
    /// Raised through Interlocked, because the decode may run on a pool thread.
    /// </summary>
    private int _decodes;

    private DecodedImage? Decode()
    {
        Interlocked.Increment(ref _decodes);
        return new DecodedImage(1, 1, 0);
    }

    [Fact]
    public void TheFrameTakesAQueuedDecode_AndThePoolThenSkipsIt()
    {
        var ahead = new AheadDecode(Decode);
        Assert.Null(ahead.TakeOrWait());
        ahead.RunOnPool();
        // The frame's claim came first, so RunOnPool left the delegate uncalled.
        Assert.Equal(0, _decodes);
    }

    [Fact]
    public async Task TheFrameGetsThePoolsImage_WhetherItIsDoneOrStillRunning()
    {
        var done = new AheadDecode(Decode);
        done.RunOnPool();
        using (var image = done.TakeOrWait()) Assert.NotNull(image);

        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var running = new AheadDecode(() =>
        {
            started.Set();
            release.Wait();
            return Decode();
        });
        var pool = Task.Run(running.RunOnPool);
        // Without this wait the frame could claim the decode before the pool began, and get null.
        started.Wait();
        // The pool's decode goes on only once this thread is waiting for it.
        var frame = Thread.CurrentThread;
        var releaser = Task.Run(() =>
        {
            SpinWait.SpinUntil(() => (frame.ThreadState & ThreadState.WaitSleepJoin) != 0);
            release.Set();
        });
        try
        {
            using var image = running.TakeOrWait();
            Assert.NotNull(image);
        }
        finally
        {
            // Lets the pool thread finish even when the take throws.
            release.Set();
        }
        await pool;
        await releaser;
        // One decode for each of the two AheadDecode objects.
        Assert.Equal(2, _decodes);
    }

    [Fact]
    public void AFailedDecodeOnThePool_LeavesItToTheFrame()
    {
        var ahead = new AheadDecode(() => throw new InvalidDataException("bad file"));
        ahead.RunOnPool();
        Assert.Null(ahead.TakeOrWait());
    }
}
