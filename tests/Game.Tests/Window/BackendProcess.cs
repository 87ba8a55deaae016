using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Game.Tests.Window;

/// <summary>tools/LocalBackend on a free loopback port, as a process of its own; killed when disposed.</summary>
public sealed partial class BackendProcess : IDisposable
{
    private readonly Process _process;

    private BackendProcess(Process process) => _process = process;

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10000);
        _process.Dispose();
    }

    /// <summary>Starts it recording tracked events to <paramref name="events"/>; more options (an answers file) may follow.</summary>
    public static BackendProcess Start(string events, out string address, params string[] options)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Velmora3D.LocalBackend"))
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in new[] { "--port", "0", "--events", events, "--no-call-log" }.Concat(options)) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < until)
        {
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the local backend ended: " + process.StandardError.ReadToEnd());
            var found = Listening().Match(line);
            if (!found.Success) continue;
            address = found.Groups[1].Value;
            // Keep reading its output, so a full pipe never stops it.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            return new BackendProcess(process);
        }
        process.Kill();
        throw new TimeoutException("the local backend did not say where it listens");
    }

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}
