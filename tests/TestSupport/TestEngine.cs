using System.Collections.Concurrent;
using Engine;

namespace TestSupport;

/// <summary>
/// A fresh engine on the headless host with a manual clock and a temporary data folder. The folder it made,
/// or one handed to it with <c>ownsFolder</c>, is removed when the last engine over it (see <see cref="Restart"/>)
/// is disposed; a folder handed to it otherwise stays the caller's.
/// </summary>
public sealed class TestEngine : IDisposable
{
    private bool _ownsFolder;
    public HeadlessHost Host { get; }
    public string DataPath { get; }
    public LogCapture Log { get; } = new();

    public TestEngine(string? dataPath = null, float frameStep = 1f / 60f, bool ownsFolder = false)
    {
        _ownsFolder = dataPath == null || ownsFolder;
        DataPath = dataPath ?? TempFolder.Create();
        Debug.WriteToConsole = false;
        Log.Attach();
        Host = new HeadlessHost(DataPath, frameStep, logToFile: false);
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(float seconds) => Host.RunFor(seconds);
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f) => Host.RunUntil(condition, maxSeconds);

    /// <summary>
    /// Ends this engine and starts a new one over the same data folder, as a restarted process would. The new
    /// engine takes the folder over, so disposing the last run removes it, whichever engines the test disposes.
    /// </summary>
    public TestEngine Restart()
    {
        Host.Dispose();
        Log.Detach();
        var next = new TestEngine(DataPath, Host.FrameStep, _ownsFolder);
        _ownsFolder = false;
        return next;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Detach();
        if (_ownsFolder) TempFolder.Delete(DataPath);
    }
}

/// <summary>Lines of the engine log, for asserting what was (or was not) said.</summary>
public sealed class LogCapture
{
    private readonly List<(LogType Type, string Message)> _lines = new();
    private readonly object _gate = new();

    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert).Select(l => l.Message);
    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }

    public void AssertNoErrors()
    {
        var errors = Errors.ToList();
        if (errors.Count > 0) throw new Xunit.Sdk.XunitException("errors were logged:\n" + string.Join("\n", errors));
    }

    internal void Attach() => Debug.LogMessageReceived += OnLine;
    internal void Detach() => Debug.LogMessageReceived -= OnLine;

    private void OnLine(string message, string stack, LogType type)
    {
        lock (_gate) _lines.Add((type, message));
    }
}

/// <summary>Folders of the tests' own under "velmora-tests" in the temporary folder; each test removes what it made.</summary>
public static class TempFolder
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "velmora-tests");
    // Work an ended engine left on the pool (an id file, a log line) may write a removed folder back: whatever
    // of the removed folders is back when the test process ends is removed then, and the root once it is empty.
    private static readonly ConcurrentDictionary<string, byte> Removed = new();

    static TempFolder() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        foreach (var path in Removed.Keys) Remove(path);
        Remove(Root, recursive: false);
    };

    public static string Create()
    {
        var path = Path.Combine(Root, Guid.NewGuid().ToString("N"));
        for (int attempt = 1; ; attempt++)
        {
            // Test assemblies run side by side: one that ends may remove the empty root as this one makes it.
            try
            {
                Directory.CreateDirectory(path);
                return path;
            }
            catch (DirectoryNotFoundException) when (attempt < 3) { }
        }
    }

    public static void Delete(string path)
    {
        Removed.TryAdd(path, 0);
        Remove(path);
    }

    private static void Remove(string path, bool recursive = true)
    {
        try { Directory.Delete(path, recursive); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
