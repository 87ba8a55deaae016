using System.Diagnostics;
using Xunit;

namespace TestSupport;

/// <summary>
/// Whether the tests that play or make videos can run here: ffmpeg and ffprobe on PATH. Without them they
/// are skipped with the reason, unless VELMORA_REQUIRE_FFMPEG_TESTS=1 (CI sets it), where they run and fail.
/// </summary>
public static class FfmpegTests
{
    public const string RequireVariable = "VELMORA_REQUIRE_FFMPEG_TESTS";

    public static string? SkipReason =>
        Environment.GetEnvironmentVariable(RequireVariable) == "1" || (Programs.OnPath("ffmpeg") && Programs.OnPath("ffprobe"))
            ? null
            : "video tests need ffmpeg and ffprobe on PATH (apt-get install ffmpeg); skipped (set " + RequireVariable + "=1 to fail instead)";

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
            throw new InvalidOperationException("ffmpeg is not on PATH: a test that makes clips is an [FfmpegFact] or a [WindowFact(NeedsFfmpeg = true)], which skip without it", e);
        }
        using (process)
        {
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, errors);
        }
    }
}

/// <summary>A fact that needs ffmpeg; see <see cref="FfmpegTests"/>.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (FfmpegTests.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A theory that needs ffmpeg; see <see cref="FfmpegTests"/>.</summary>
public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (FfmpegTests.SkipReason is { } reason) Skip = reason;
    }
}
