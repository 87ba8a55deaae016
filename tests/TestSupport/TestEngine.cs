using Engine;

namespace TestSupport;

/// <summary>A fresh engine on the headless host with a manual clock and a temporary data folder.</summary>
public sealed class TestEngine : IDisposable
{
    private readonly bool _ownsFolder;
    public HeadlessHost Host { get; }
    public string DataPath { get; }
    public LogCapture Log { get; } = new();

    public TestEngine(string? dataPath = null, float frameStep = 1f / 60f)
    {
        _ownsFolder = dataPath == null;
        DataPath = dataPath ?? TempFolder.Create();
        Debug.WriteToConsole = false;
        Log.Attach();
        Host = new HeadlessHost(DataPath, frameStep, logToFile: false);
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(float seconds) => Host.RunFor(seconds);
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f) => Host.RunUntil(condition, maxSeconds);

    /// <summary>Ends this engine and starts a new one over the same data folder, as a restarted process would.</summary>
    public TestEngine Restart()
    {
        Host.Dispose();
        Log.Detach();
        return new TestEngine(DataPath, Host.FrameStep);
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

public static class TempFolder
{
    public static string Create()
    {
        var path = Path.Combine(Path.GetTempPath(), "velmora-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public static void Delete(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
