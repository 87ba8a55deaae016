using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The main thread's synchronisation context: an await on the main thread resumes there,
/// and pool threads hand work back with <see cref="Post"/>. Drained once per frame.
/// </summary>
public static class MainThread
{
    private static MainThreadContext? _context;

    public static bool IsMainThread => _context != null && Environment.CurrentManagedThreadId == _context.ThreadId;
    public static SynchronizationContext? Context => _context;

    /// <summary>
    /// Queues an action for the next frame's main-thread step. Safe from any thread. Work that an earlier
    /// engine started is dropped here: it has no engine left to run on.
    /// </summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Runtime.IsStaleWork) return;
        var ctx = _context ?? throw new InvalidOperationException("the engine is not running");
        ctx.Post(_ => action(), null);
    }

    internal static void Install()
    {
        _context = new MainThreadContext(Environment.CurrentManagedThreadId);
        SynchronizationContext.SetSynchronizationContext(_context);
    }

    internal static void Uninstall()
    {
        if (_context != null && SynchronizationContext.Current == _context)
            SynchronizationContext.SetSynchronizationContext(null);
        _context = null;
    }

    internal static int Drain() => _context?.Drain() ?? 0;

    private sealed class MainThreadContext(int threadId) : SynchronizationContext
    {
        public readonly int ThreadId = threadId;
        private readonly ConcurrentQueue<(SendOrPostCallback, object?)> _queue = new();

        public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (Environment.CurrentManagedThreadId == ThreadId)
            {
                d(state);
                return;
            }
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            Post(_ =>
            {
                try { d(state); }
                catch (Exception e) { error = e; }
                finally { done.Set(); }
            }, null);
            done.Wait();
            if (error != null) throw new AggregateException(error);
        }

        public override SynchronizationContext CreateCopy() => this;

        public int Drain()
        {
            // Only what was queued before the drain began runs now; work posted meanwhile waits a frame.
            int count = _queue.Count, ran = 0;
            while (ran < count && _queue.TryDequeue(out var item))
            {
                ran++;
                try { item.Item1(item.Item2); }
                catch (Exception e) { Debug.LogException(e); }
            }
            return ran;
        }
    }
}
