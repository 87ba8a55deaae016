using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>Starts a program built beside the test assembly with the test's runtime, optionally as another user.</summary>
public static class ChildProcess
{
    // Not inlined, so the calling assembly is the test's, whose runtime files the child borrows.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static ProcessStartInfo StartInfo(string dllName, IEnumerable<string> args, int? asUser = null)
    {
        var testName = Assembly.GetCallingAssembly().GetName().Name;
        var psi = new ProcessStartInfo(asUser == null ? "dotnet" : "setpriv")
        {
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
                     Path.Combine(AppContext.BaseDirectory, dllName),
                 })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The other user has no home of its own to keep .NET's files in.
        if (asUser != null) psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        return psi;
    }
}
