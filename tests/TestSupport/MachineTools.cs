using System.Diagnostics;
using Xunit;

namespace TestSupport;

/// <summary>
/// What some tests need of the machine beyond .NET: a display, or Xvfb on PATH to start one, for the window
/// tests, and ffmpeg with ffprobe for the tests that make and play video clips. Without them such a test is
/// skipped with the reason, unless VELMORA_REQUIRE_WINDOW_TESTS=1 (CI sets it, having installed them), where
/// it runs and fails instead, so a run that passes there has really drawn its windows and played its clips.
/// </summary>
public static class MachineTools
{
    public const string RequireVariable = "VELMORA_REQUIRE_WINDOW_TESTS";
    public const string NoDisplay = "window tests need $DISPLAY or Xvfb on PATH (apt-get install xvfb)";
    public const string NoFfmpeg = "this test needs ffmpeg and ffprobe on PATH (apt-get install ffmpeg)";

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>Why a test that needs these is skipped here, or null when it runs.</summary>
    public static string? SkipReason(bool display, bool ffmpeg)
    {
        if (Required) return null;
        string? missing = display && !HasDisplay() ? NoDisplay
            : ffmpeg && !(OnPath("ffmpeg") && OnPath("ffprobe")) ? NoFfmpeg
            : null;
        return missing == null ? null : missing + "; skipped (set " + RequireVariable + "=1 to fail instead)";
    }

    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || OnPath("Xvfb");

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, program)));

    /// <summary>A clip of ffmpeg's own test picture, in MPEG-4, for a test marked as needing ffmpeg.</summary>
    public static void MakeClip(string path, string size, int seconds, params string[] quality)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in (string[])["-y", "-v", "error", "-f", "lavfi", "-i", $"testsrc=size={size}:rate=30", "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-c:v", "mpeg4", .. quality, path])
            start.ArgumentList.Add(arg);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException(NoFfmpeg + ": a test that makes clips is an [FfmpegFact] or a [WindowFact(Ffmpeg = true)], which skip without it", e);
        }
        using (process)
        {
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, errors);
        }
    }
}

/// <summary>A fact that makes or plays video clips with ffmpeg: skipped with the reason where it is not installed.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute() => Skip = MachineTools.SkipReason(display: false, ffmpeg: true);
}
