using Engine;
using TestSupport;
using Xunit;

namespace Engine.Tests.Core;

public class MainThreadTests
{
    // These tests block instead of awaiting: an await here would resume through the engine's
    // own context, which only the frame loop drains.
    [Fact]
    public void Post_FromAPoolThread_RunsOnTheMainThreadInTheNextFrame()
    {
        using var e = new TestEngine();
        int mainId = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        using var posted = new ManualResetEventSlim();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId);
            posted.Set();
        });
        Assert.True(posted.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(-1, ranOn);
        e.Step();
        Assert.Equal(mainId, ranOn);
    }

    [Fact]
    public void Await_OnTheMainThread_ResumesThereWhenTheFrameLoopDrains()
    {
        using var e = new TestEngine();
        int mainId = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        async Task Work()
        {
            await Task.Run(() => gate.Task.Wait(TimeSpan.FromSeconds(5)));
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var work = Work();
        gate.SetResult();
        Assert.True(e.RunUntil(() => work.IsCompleted, 5f) || SpinUntil(e, () => work.IsCompleted));
        Assert.Equal(mainId, resumedOn);
    }

    // The pool thread may finish a moment after the frames ran; keep pumping briefly.
    private static bool SpinUntil(TestEngine e, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done() && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            e.Step();
        }
        return done();
    }
}
