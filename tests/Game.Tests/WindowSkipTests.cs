using System.Reflection;
using Game.Tests.Window;
using TestSupport;
using Xunit;

namespace Game.Tests;

public class WindowSkipTests
{
    [Theory]
    [InlineData(":7", false, false, null, null)]
    [InlineData(null, true, false, null, null)]
    [InlineData(null, false, false, null, "window tests need $DISPLAY or Xvfb on PATH")]
    [InlineData("", false, false, "0", "window tests need $DISPLAY or Xvfb on PATH")]
    [InlineData(":7", false, true, null, "this test needs ffmpeg and ffprobe on PATH")]
    [InlineData(null, false, true, null, "window tests need $DISPLAY or Xvfb on PATH")]
    // CI: no way to draw, or no decoder, is a failure, never a skip.
    [InlineData(null, false, false, "1", null)]
    [InlineData(":7", false, true, "1", null)]
    public void WindowTests_SkipWithTheReason_OnlyWithoutWhatTheyNeedAndWhenNotRequired(string? display, bool xvfbOnPath, bool needsFfmpeg, string? require, string? reason)
    {
        var folder = TempFolder.Create();
        var saved = (Display: Environment.GetEnvironmentVariable("DISPLAY"), Path: Environment.GetEnvironmentVariable("PATH"),
            Require: Environment.GetEnvironmentVariable(MachineTools.RequireVariable));
        try
        {
            if (xvfbOnPath) File.WriteAllText(Path.Combine(folder, "Xvfb"), "");
            // One of the two video tools is not enough.
            File.WriteAllText(Path.Combine(folder, "ffmpeg"), "");
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("PATH", folder);
            Environment.SetEnvironmentVariable(MachineTools.RequireVariable, require);

            string? skip = needsFfmpeg ? new WindowFactAttribute { Ffmpeg = true }.Skip : new WindowFactAttribute().Skip;
            if (reason != null) Assert.StartsWith(reason, skip);
            else Assert.Null(skip);
            if (!needsFfmpeg) Assert.Equal(skip, new WindowTheoryAttribute().Skip);

            // A headless test that plays clips needs no display, only the two tools.
            var headless = new FfmpegFactAttribute().Skip;
            if (require == "1") Assert.Null(headless);
            else Assert.StartsWith("this test needs ffmpeg and ffprobe on PATH", headless);

            File.WriteAllText(Path.Combine(folder, "ffprobe"), "");
            Assert.Null(new FfmpegFactAttribute().Skip);
            if (display == ":7") Assert.Null(new WindowFactAttribute { Ffmpeg = true }.Skip);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Display);
            Environment.SetEnvironmentVariable("PATH", saved.Path);
            Environment.SetEnvironmentVariable(MachineTools.RequireVariable, saved.Require);
            TempFolder.Delete(folder);
        }
    }

    /// <summary>
    /// A class that takes the display fixture runs the game in a window: a plain fact or theory there would
    /// fail, not skip, on a machine without a display, and would run in the fast command that leaves window
    /// tests out.
    /// </summary>
    [Fact]
    public void EveryTestOfAClassThatTakesTheDisplay_IsAWindowTest()
    {
        var classes = typeof(WindowSkipTests).Assembly.GetTypes().Where(TakesTheDisplay).ToList();
        // Seen through the fixture, a base class that holds it, or the constructor alone.
        Assert.Contains(typeof(ServicesWindowTests), classes);
        Assert.Contains(typeof(ScriptedPlayWindowTests), classes);
        var plain = classes
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
            .Where(m => m.GetCustomAttribute<FactAttribute>() is { } fact && fact is not (WindowFactAttribute or WindowTheoryAttribute))
            .Select(m => m.ReflectedType!.Name + "." + m.Name).ToList();
        Assert.True(plain.Count == 0, "a plain [Fact] or [Theory] where [WindowFact] or [WindowTheory] is due: " + string.Join(", ", plain));
    }

    private static bool TakesTheDisplay(Type type) =>
        !type.IsAbstract && (typeof(IClassFixture<DisplayFixture>).IsAssignableFrom(type)
            || type.GetConstructors().Any(c => c.GetParameters().Any(p => p.ParameterType == typeof(DisplayFixture))));
}
