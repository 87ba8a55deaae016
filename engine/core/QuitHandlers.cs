namespace Engine;

/// <summary>
/// Work that must finish when the application quits (closing channels, ending retries). Handlers start
/// on the pool as the quit hooks run, and <see cref="Runtime.Shutdown"/> waits for all of them, at most
/// <see cref="Limit"/>, so a backend that does not answer never keeps the process alive and an engine's
/// quit work is over, or cut off, before the next engine starts.
/// </summary>
public static class QuitHandlers
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(2);

    private static readonly List<(string Name, Task Task)> Running = new();
    private static readonly object Gate = new();

    /// <summary>Starts the handler on the pool, away from the main thread that is about to stop.</summary>
    public static void Run(string name, Func<Task> handler)
    {
        var task = Task.Run(handler);
        lock (Gate) Running.Add((name, task));
    }

    /// <summary>Waits for every started handler, up to the limit; true when all ended in time. Forgets them either way.</summary>
    public static bool WaitAll(TimeSpan? limit = null)
    {
        (string Name, Task Task)[] running;
        lock (Gate)
        {
            running = [.. Running];
            Running.Clear();
        }
        if (running.Length == 0) return true;
        bool done;
        try
        {
            done = Task.WaitAll([.. running.Select(r => r.Task)], limit ?? Limit);
        }
        catch (AggregateException)
        {
            done = true;
        }
        foreach (var (name, task) in running)
        {
            if (!task.IsCompleted) Debug.LogWarning($"Quit handler '{name}' did not end within {(limit ?? Limit).TotalSeconds:0.#} s; leaving it");
            else if (task.Exception is { } e) Debug.LogWarning($"Quit handler '{name}' failed: {e.GetBaseException().Message}");
        }
        return done;
    }
}
