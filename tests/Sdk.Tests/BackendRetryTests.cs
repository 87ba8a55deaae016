using Grpc.Core;
using Zarvo.Core;

namespace Sdk.Tests;

/// <summary>The retry behind the circuit breaker, on a fake clock, with calls that fail or succeed as a script says.</summary>
public class BackendRetryTests
{
    private static readonly BackendRetryOptions Options = new() { BreakerTag = "Breaker" };

    /// <summary>
    /// Script: the answers of the calls that reach the backend, F failing and S succeeding; ! cancels the run at
    /// its last wait; | starts the next run through the same breaker. Trace: each attempt (F failed, R refused by
    /// the open circuit, S succeeded) with the breaker's state after it. Breaker: its own lines, in order.
    /// </summary>
    [Theory]
    [InlineData("S", "S:Closed", "")]
    [InlineData("FFS", "F:Closed F:Closed S:Closed", "")]
    [InlineData("FFFS", "F:Closed F:Closed F:Open R:Open S:Closed", "half-open closing")]
    [InlineData("FFFFS", "F:Closed F:Closed F:Open R:Open F:Open R:Open S:Closed", "half-open half-open closing")]
    [InlineData("S|FFFS", "S:Closed | F:Closed F:Closed F:Open R:Open S:Closed", "half-open closing")]
    [InlineData("FFS|FFS", "F:Closed F:Closed S:Closed | F:Closed F:Closed S:Closed", "")]
    [InlineData("FF!|FS", "F:Closed F:Closed | F:Open R:Open S:Closed", "half-open closing")]
    public void Failures_MoveTheBreaker_AndOnlyFailuresInARowOpenIt(string script, string trace, string breakerLines)
    {
        using var world = new SdkWorld();
        var clock = new TestClock();
        var retry = new BackendRetry(Options, clock);
        var traces = new List<string>();
        int timers = clock.Timers;

        foreach (var run in script.Split('|'))
        {
            var answers = run.TrimEnd('!');
            bool cancelAtLastWait = run.EndsWith('!');
            int calls = 0;
            bool? succeeded = null;
            using var cancellation = new CancellationTokenSource();
            var done = Task.Run(async () => succeeded = await retry.RunAsync(answers, (a, _) =>
                a[Interlocked.Increment(ref calls) - 1] == 'S'
                    ? Task.CompletedTask
                    : throw new RpcException(new Status(StatusCode.Unavailable, "busy")), "Test", cancellation));

            var steps = new List<string>();
            int answered = 0;
            while (true)
            {
                // A failed or refused attempt begins a retry wait; a successful one ends the run.
                int now = clock.WaitForTimerAfter(timers, done, "the next attempt");
                if (now < 0)
                {
                    steps.Add("S:" + retry.State);
                    break;
                }
                timers = now;
                int made = Volatile.Read(ref calls);
                steps.Add((made > answered ? "F:" : "R:") + retry.State);
                answered = made;
                if (cancelAtLastWait && answered == answers.Length)
                {
                    cancellation.Cancel();
                    break;
                }
                clock.Advance(Options.Delay);
            }
            Assert.True(((IAsyncResult)done).AsyncWaitHandle.WaitOne(SdkWorld.Guard), "the run ended");
            Assert.Equal(!cancelAtLastWait, succeeded);
            traces.Add(string.Join(" ", steps));
        }

        Assert.Equal(trace, string.Join(" | ", traces));
        var lines = breakerLines.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(w => w == "closing" ? "RPC: Closing the circuit" : "RPC: Half-open: Next call decides if we continue");
        Assert.Equal(lines, world.Sdk.Messages(LogKind.Warn, "Breaker"));
        // One warning before each wait, under the run's tag.
        Assert.Equal(trace.Count(c => c is 'F' or 'R'), world.Sdk.Messages(LogKind.Warn, "Test").Count());
    }
}
