using System.Diagnostics;

namespace Game.Tests.Window;

/// <summary>
/// The display for window tests: the one in $DISPLAY, else an Xvfb started for the test run.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _xvfb;
    public string Display { get; }

    public DisplayFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        try
        {
            _xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("window tests need $DISPLAY or Xvfb on PATH (apt-get install xvfb)", e);
        }
        var line = _xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line)) throw new InvalidOperationException("Xvfb gave no display number");
        Display = ":" + line.Trim();
    }

    /// <summary>Runs the game executable with the given arguments on this display; returns exit code and output.</summary>
    public (int ExitCode, string Output) RunGame(TimeSpan timeout, params string[] args)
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
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeout}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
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
