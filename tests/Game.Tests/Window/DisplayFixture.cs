using System.Diagnostics;

namespace Game.Tests.Window;

/// <summary>
/// The display for window tests: the one in $DISPLAY, else an Xvfb started on first use. Games run
/// headless through the fixture need neither, so they run where no display can be had.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Lazy<string> _display;
    private Process? _xvfb;

    public DisplayFixture() => _display = new Lazy<string>(Open);

    /// <summary>The display's name; throws, saying what is missing, where there is none.</summary>
    public string Display => _display.Value;

    private string Open()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return existing;
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        try
        {
            _xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException(WindowTests.NoDisplay, e);
        }
        var line = _xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line)) throw new InvalidOperationException("Xvfb gave no display number");
        return ":" + line.Trim();
    }

    /// <summary>
    /// A data folder whose ad simulator fills no ad, so no banner covers what a screen test looks at.
    /// </summary>
    public static string NoAds(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "ad-simulator.json"), """{ "fillRate": 0 }""");
        return dataDir;
    }

    /// <summary>Runs the game executable with the given arguments on this display; returns exit code and output.</summary>
    public (int ExitCode, string Output) RunGame(TimeSpan timeout, params string[] args)
    {
        using var p = Process.Start(GameStartInfo(args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeout}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Starts the game on this display and keeps it running; its output can be watched line by line.</summary>
    public RunningGame StartGame(params string[] args) => new(Process.Start(GameStartInfo(args))!);

    internal ProcessStartInfo GameStartInfo(string[] args)
    {
        var dir = AppContext.BaseDirectory;
        var testName = typeof(DisplayFixture).Assembly.GetName().Name;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        foreach (var a in new[] { "exec", "--runtimeconfig", Path.Combine(dir, testName + ".runtimeconfig.json"), "--depsfile", Path.Combine(dir, testName + ".deps.json"), Path.Combine(dir, "Velmora3D.dll") })
            psi.ArgumentList.Add(a);
        // The tests wait on the game's info lines, which the console shows only when asked.
        foreach (var a in new[] { "--console-log", "info" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Without a way to draw the game gets no display (a window test is skipped or, where required, fails on it).
        if (WindowTests.HasDisplay() || WindowTests.Required) psi.Environment["DISPLAY"] = Display;
        else psi.Environment.Remove("DISPLAY");
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return psi;
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb?.Dispose();
    }
}

/// <summary>A game process started by a window test; ended when disposed.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    private bool _outputEnded;

    internal RunningGame(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Add(e.Data, endsOutput: true);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (_gate) return string.Join("\n", _lines); }
    }

    /// <summary>Whether a line containing the text has been written.</summary>
    public bool HasLine(string text)
    {
        lock (_gate) return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>How many lines containing the text have been written.</summary>
    public int CountLines(string text)
    {
        lock (_gate) return _lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Waits for <paramref name="count"/> lines containing the text; fails with the output so far after the timeout.</summary>
    public void WaitForLine(string text, TimeSpan timeout, int count = 1)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_lines.Count(l => l.Contains(text, StringComparison.Ordinal)) < count)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _outputEnded)
                    throw new TimeoutException($"not {count} lines with '{text}' within {timeout} (game ended: {_outputEnded}); output:\n{string.Join("\n", _lines)}");
                Monitor.Wait(_gate, left);
            }
        }
    }

    private void Add(string? line, bool endsOutput = false)
    {
        lock (_gate)
        {
            // Standard output closing (a null line) means the game has ended.
            if (line != null) _lines.Add(line);
            else if (endsOutput) _outputEnded = true;
            else return;
            Monitor.PulseAll(_gate);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10000);
        }
        _process.Dispose();
    }
}
