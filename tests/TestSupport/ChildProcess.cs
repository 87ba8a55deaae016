using System.Diagnostics;
using System.Reflection;
using Xunit;

namespace TestSupport;

/// <summary>
/// Starts a child program built beside a test assembly (a project it references) with that assembly's runtime,
/// optionally as another user: as root, as on the test machine, file modes stop nothing, so faults that need
/// them run in a child as the user "nobody".
/// </summary>
public static class ChildProcess
{
    public const int Nobody = 65534;

    public static ProcessStartInfo StartInfo(Assembly tests, string childDll, IEnumerable<string> args, int? asUser = null)
    {
        var testName = tests.GetName().Name;
        var psi = new ProcessStartInfo(asUser == null ? "dotnet" : "setpriv")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asUser is { } uid)
            foreach (var a in new[] { $"--reuid={uid}", $"--regid={uid}", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in new[]
                 {
                     "exec", "--runtimeconfig", Path.Combine(AppContext.BaseDirectory, testName + ".runtimeconfig.json"),
                     "--depsfile", Path.Combine(AppContext.BaseDirectory, testName + ".deps.json"),
                     Path.Combine(AppContext.BaseDirectory, childDll),
                 })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The other user has no home of its own to keep .NET's files in.
        if (asUser != null) psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        return psi;
    }

    /// <summary>Runs the child to its end; its output, or a failure with what it wrote to stderr.</summary>
    public static string Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the child did not finish");
        Assert.True(p.ExitCode == 0, $"the child exited {p.ExitCode}: {stderr.Result}");
        return stdout.Result;
    }

    /// <summary>Hands the path and what is inside it to the user, so that its file modes apply to that user.</summary>
    public static void GiveTo(string path, int uid)
    {
        foreach (var entry in Directory.GetFileSystemEntries(path, "*", SearchOption.AllDirectories).Append(path))
        {
            using var chown = Process.Start("chown", ["-h", $"{uid}:{uid}", entry]);
            chown.WaitForExit();
            Assert.Equal(0, chown.ExitCode);
        }
    }
}
