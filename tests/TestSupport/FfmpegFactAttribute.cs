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
