using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Game.Tests.Window;

/// <summary>
/// Whether window tests can run here: a display in $DISPLAY, or Xvfb on PATH for the fixture to start, and
/// for the tests that make video clips ffmpeg as well. Without them they are skipped with the reason, unless
/// VELMORA_REQUIRE_WINDOW_TESTS=1 (CI sets it), where they run and fail instead, so a run that passes has
/// really drawn its windows.
/// </summary>
internal static class WindowTests
{
    public const string RequireVariable = "VELMORA_REQUIRE_WINDOW_TESTS";
    public const string NoDisplay = "window tests need $DISPLAY or Xvfb on PATH (apt-get install xvfb)";
    public const string NoFfmpeg = "this window test needs ffmpeg and ffprobe on PATH (apt-get install ffmpeg)";

    /// <summary>The trait every window test carries: <c>dotnet test --filter Category!=Window</c> leaves them out.</summary>
    public const string Trait = "Category", TraitValue = "Window";

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>Why a window test is skipped here, or null when it runs.</summary>
    public static string? SkipReason(bool ffmpeg)
    {
        if (Required) return null;
        string? missing = !HasDisplay() ? NoDisplay : ffmpeg && !(OnPath("ffmpeg") && OnPath("ffprobe")) ? NoFfmpeg : null;
        return missing == null ? null : missing + "; skipped (set " + RequireVariable + "=1 to fail instead)";
    }

    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || OnPath("Xvfb");

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, program)));
}

/// <summary>
/// A fact that needs a display (and, with <see cref="Ffmpeg"/>, ffmpeg): skipped with the reason where there
/// is none, and traited as a window test. Every test of a class that takes the <see cref="DisplayFixture"/>
/// is one of these or a <see cref="WindowTheoryAttribute"/> (WindowSkipTests holds them to it).
/// </summary>
[TraitDiscoverer("Game.Tests.Window.WindowTraitDiscoverer", "Game.Tests")]
public sealed class WindowFactAttribute : FactAttribute, ITraitAttribute
{
    private bool _ffmpeg;

    public WindowFactAttribute() => Skip = WindowTests.SkipReason(ffmpeg: false);

    /// <summary>The test makes its video clips with ffmpeg, and the game decodes them with it.</summary>
    public bool Ffmpeg
    {
        get => _ffmpeg;
        set => Skip = WindowTests.SkipReason(_ffmpeg = value);
    }
}

/// <summary>A theory that needs a display; see <see cref="WindowFactAttribute"/>.</summary>
[TraitDiscoverer("Game.Tests.Window.WindowTraitDiscoverer", "Game.Tests")]
public sealed class WindowTheoryAttribute : TheoryAttribute, ITraitAttribute
{
    public WindowTheoryAttribute() => Skip = WindowTests.SkipReason(ffmpeg: false);
}

/// <summary>Gives <see cref="WindowFactAttribute"/> and <see cref="WindowTheoryAttribute"/> tests the window trait.</summary>
public sealed class WindowTraitDiscoverer : ITraitDiscoverer
{
    public IEnumerable<KeyValuePair<string, string>> GetTraits(IAttributeInfo traitAttribute) =>
        [new(WindowTests.Trait, WindowTests.TraitValue)];
}
