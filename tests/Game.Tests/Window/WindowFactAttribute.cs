using TestSupport;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Game.Tests.Window;

/// <summary>The window tests' trait: <c>dotnet test --filter Category!=Window</c> leaves them out.</summary>
internal static class WindowTests
{
    public const string Trait = "Category", TraitValue = "Window";
}

/// <summary>
/// A fact that needs a display (and, with <see cref="Ffmpeg"/>, ffmpeg; see <see cref="MachineTools"/>):
/// skipped with the reason where there is none, and traited as a window test. Every test of a class that
/// takes the <see cref="DisplayFixture"/> is one of these or a <see cref="WindowTheoryAttribute"/>
/// (WindowSkipTests holds them to it).
/// </summary>
[TraitDiscoverer("Game.Tests.Window.WindowTraitDiscoverer", "Game.Tests")]
public sealed class WindowFactAttribute : FactAttribute, ITraitAttribute
{
    private bool _ffmpeg;

    public WindowFactAttribute() => Skip = MachineTools.SkipReason(display: true, ffmpeg: false);

    /// <summary>The test makes its video clips with ffmpeg, and the game decodes them with it.</summary>
    public bool Ffmpeg
    {
        get => _ffmpeg;
        set => Skip = MachineTools.SkipReason(display: true, ffmpeg: _ffmpeg = value);
    }
}

/// <summary>A theory that needs a display; see <see cref="WindowFactAttribute"/>.</summary>
[TraitDiscoverer("Game.Tests.Window.WindowTraitDiscoverer", "Game.Tests")]
public sealed class WindowTheoryAttribute : TheoryAttribute, ITraitAttribute
{
    public WindowTheoryAttribute() => Skip = MachineTools.SkipReason(display: true, ffmpeg: false);
}

/// <summary>Gives <see cref="WindowFactAttribute"/> and <see cref="WindowTheoryAttribute"/> tests the window trait.</summary>
public sealed class WindowTraitDiscoverer : ITraitDiscoverer
{
    public IEnumerable<KeyValuePair<string, string>> GetTraits(IAttributeInfo traitAttribute) =>
        [new(WindowTests.Trait, WindowTests.TraitValue)];
}
