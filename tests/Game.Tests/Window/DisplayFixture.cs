using System.Diagnostics;

namespace Game.Tests.Window;

/// <summary>
/// The display for window tests: the one in $DISPLAY, else an Xvfb started on first use. Only window tests
/// take it (<see cref="WindowFactAttribute"/>); a game run headless is a <see cref="GameProcess"/> of its own.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    /// <summary>
    /// The seconds the game's clock advances each frame in every window run: what the game does falls on the
    /// same frames however slow or loaded the machine is, and the tests wait on frames, not on the clock.
    /// </summary>
    public const string Step = "0.0166667";
    public static readonly double StepSeconds = double.Parse(Step, System.Globalization.CultureInfo.InvariantCulture);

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

    /// <summary>Runs the game on this display with the given arguments; returns exit code and output.</summary>
    public (int ExitCode, string Output) RunGame(TimeSpan timeout, params string[] args) => GameProcess.Run(StartInfo(GameProcess.Game, args), timeout);

    /// <summary>Starts the game on this display and keeps it running; its output can be watched line by line.</summary>
    public RunningGame StartGame(params string[] args) => GameProcess.StartGame(StartInfo(GameProcess.Game, args));

    /// <summary>
    /// A program of the tests' build output that takes the game's options (the game, a window driver), on this
    /// display, its clock stepped by <see cref="Step"/> each frame.
    /// </summary>
    internal ProcessStartInfo StartInfo(string program, string[] args)
    {
        var psi = GameProcess.StartInfo(program, [.. args, "--step", Step]);
        psi.Environment["DISPLAY"] = Display;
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

/// <summary>The game, or another program of the tests' build output, run as a process of its own.</summary>
internal static class GameProcess
{
    public const string Game = "Velmora3D.dll";

    /// <summary>
    /// Runs the program with the tests' runtime files, from the build output folder (where a relative path would
    /// land), on software GL; the display is the caller's to give.
    /// </summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> args)
    {
        // The tests wait on the game's info lines, which its console shows only when asked.
        var psi = TestSupport.ChildProcess.StartInfo(typeof(GameProcess).Assembly, program, [.. args, "--console-log", "info"]);
        psi.WorkingDirectory = AppContext.BaseDirectory;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return psi;
    }

    /// <summary>Runs it to its end; returns its exit code and output (standard output, then standard error).</summary>
    public static (int ExitCode, string Output) Run(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Start(psi);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not exit within {timeout}");
        }
        // Both pipes read to their ends.
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static RunningGame StartGame(ProcessStartInfo psi) => new(Start(psi));

    // Nothing is typed into a game.
    private static Process Start(ProcessStartInfo psi)
    {
        var p = Process.Start(psi)!;
        if (psi.RedirectStandardInput) p.StandardInput.Close();
        return p;
    }
}

/// <summary>A game process started by a test; ended when disposed.</summary>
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

    /// <summary>
    /// What the game printed without the sound library's complaints about a machine without a sound card,
    /// which are not the game's.
    /// </summary>
    public string OwnOutput => string.Join('\n', Output.Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)));

    /// <summary>Waits for <paramref name="count"/> lines containing the text; fails with the output so far after the timeout.</summary>
    public void WaitForLine(string text, TimeSpan timeout, int count = 1) =>
        WaitFor(l => l.Contains(text, StringComparison.Ordinal), $"'{text}'", timeout, count);

    /// <summary>Waits for <paramref name="count"/> lines that match; fails with the output so far after the timeout.</summary>
    public void WaitFor(Func<string, bool> match, string what, TimeSpan timeout, int count = 1)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_lines.Count(match) < count)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _outputEnded)
                    throw new TimeoutException($"not {count} lines with {what} within {timeout} (game ended: {_outputEnded}); output:\n{string.Join("\n", _lines)}");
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
