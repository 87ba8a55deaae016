using Xunit;

namespace Game.Tests.Window;

/// <summary>
/// Whether window tests can run here: a display in $DISPLAY, or Xvfb on PATH for the fixture to start.
/// Without either they are skipped with the reason, unless VELMORA_REQUIRE_WINDOW_TESTS=1 (CI sets it),
/// where they run and fail instead, so a run that passes has really drawn its windows.
/// </summary>
internal static class WindowTests
{
    public const string RequireVariable = "VELMORA_REQUIRE_WINDOW_TESTS";
    public const string NoDisplay = "window tests need $DISPLAY or Xvfb on PATH (apt-get install xvfb)";

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    public static string? SkipReason
    {
        get
        {
            if (Required || HasDisplay()) return null;
            return NoDisplay + "; skipped (set " + RequireVariable + "=1 to fail instead)";
        }
    }

    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || TestSupport.Programs.OnPath("Xvfb");
}

/// <summary>A fact that needs a display; see <see cref="WindowTests"/>.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowTests.SkipReason is { } reason) Skip = reason;
    }

    /// <summary>The test plays or makes a video as well, so it needs ffmpeg (see <see cref="TestSupport.FfmpegTests"/>).</summary>
    public bool NeedsFfmpeg
    {
        get => false;
        set
        {
            if (value && Skip == null && TestSupport.FfmpegTests.SkipReason is { } reason) Skip = reason;
        }
    }
}
