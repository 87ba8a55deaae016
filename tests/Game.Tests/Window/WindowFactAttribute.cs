using TestSupport;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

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

    /// <summary>The trait every window test carries: <c>dotnet test --filter Category!=Window</c> leaves them out.</summary>
    public const string Trait = "Category", TraitValue = "Window";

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
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || Programs.OnPath("Xvfb");
}

/// <summary>
/// A fact that needs a display: skipped with the reason where there is none (see <see cref="WindowTests"/>), and
/// traited as a window test. Every test of a class that takes the <see cref="DisplayFixture"/> is one of these or
/// a <see cref="WindowTheoryAttribute"/> (WindowSkipTests holds them to it).
/// </summary>
[TraitDiscoverer("Game.Tests.Window.WindowTraitDiscoverer", "Game.Tests")]
public sealed class WindowFactAttribute : FactAttribute, ITraitAttribute
{
    public WindowFactAttribute() => Skip = WindowTests.SkipReason;

    /// <summary>The test plays or makes a video as well, so it needs ffmpeg (see <see cref="FfmpegTests"/>).</summary>
    public bool NeedsFfmpeg
    {
        get => false;
        set
        {
            if (value && Skip == null && FfmpegTests.SkipReason is { } reason) Skip = reason;
        }
    }
}

/// <summary>A theory that needs a display; see <see cref="WindowFactAttribute"/>.</summary>
[TraitDiscoverer("Game.Tests.Window.WindowTraitDiscoverer", "Game.Tests")]
public sealed class WindowTheoryAttribute : TheoryAttribute, ITraitAttribute
{
    public WindowTheoryAttribute() => Skip = WindowTests.SkipReason;
}

/// <summary>Gives <see cref="WindowFactAttribute"/> and <see cref="WindowTheoryAttribute"/> tests the window trait.</summary>
public sealed class WindowTraitDiscoverer : ITraitDiscoverer
{
    public IEnumerable<KeyValuePair<string, string>> GetTraits(IAttributeInfo traitAttribute) =>
        [new(WindowTests.Trait, WindowTests.TraitValue)];
}
