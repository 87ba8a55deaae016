using System.Reflection;
using Game.Tests.Window;
using TestSupport;
using Xunit;

namespace Game.Tests;

public class WindowSkipTests
{
    /// <summary>
    /// An empty DISPLAY counts as unset, and only "1" makes the tests required: the row ("", false,
    /// "0") finds no display, no Xvfb and no requirement, so it expects a skip.
    /// </summary>
    [Theory]
    [InlineData(":7", false, null, false)]
    [InlineData(null, true, null, false)]
    [InlineData(null, false, null, true)]
    [InlineData("", false, "0", true)]
    // CI: no way to draw is a failure, never a skip.
    [InlineData(null, false, "1", false)]
    public void WindowTests_SkipWithTheReason_OnlyWithoutADisplayAndWhenNotRequired(string? display, bool xvfbOnPath, string? require, bool skipped)
    {
        // This folder becomes the whole PATH, so an Xvfb installed on the machine cannot change
        // the result.
        var folder = TempFolder.Create();
        var saved = (Display: Environment.GetEnvironmentVariable("DISPLAY"), Path: Environment.GetEnvironmentVariable("PATH"),
            Require: Environment.GetEnvironmentVariable(WindowTests.RequireVariable));
        try
        {
            if (xvfbOnPath) File.WriteAllText(Path.Combine(folder, "Xvfb"), "");
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("PATH", folder);
            Environment.SetEnvironmentVariable(WindowTests.RequireVariable, require);

            // The attributes read the environment in their constructors, so they must be built
            // after the variables are set.
            foreach (var reason in new[] { new WindowFactAttribute().Skip, new WindowTheoryAttribute().Skip })
                if (skipped) Assert.StartsWith("window tests need $DISPLAY or Xvfb on PATH", reason);
                else Assert.Null(reason);
        }
        finally
        {
            // A saved null removes the variable again, so one that was unset before the test ends
            // up unset.
            Environment.SetEnvironmentVariable("DISPLAY", saved.Display);
            Environment.SetEnvironmentVariable("PATH", saved.Path);
            Environment.SetEnvironmentVariable(WindowTests.RequireVariable, saved.Require);
            TempFolder.Delete(folder);
        }
    }

    [Theory]
    [InlineData(true, null, false)]
    [InlineData(false, null, true)]
    [InlineData(false, "0", true)]
    // CI installs ffmpeg: a video test without it fails there.
    [InlineData(false, "1", false)]
    public void VideoTests_SkipWithTheReason_OnlyWithoutFfmpegAndWhenNotRequired(bool ffmpegOnPath, string? require, bool skipped)
    {
        var folder = TempFolder.Create();
        var saved = (Path: Environment.GetEnvironmentVariable("PATH"), Require: Environment.GetEnvironmentVariable(FfmpegTests.RequireVariable));
        try
        {
            // With Xvfb found, the display check gives no reason whatever DISPLAY holds. That
            // matters because NeedsFfmpeg sets its reason only while Skip is still null.
            File.WriteAllText(Path.Combine(folder, "Xvfb"), "");
            if (ffmpegOnPath) foreach (var program in new[] { "ffmpeg", "ffprobe" }) File.WriteAllText(Path.Combine(folder, program), "");
            Environment.SetEnvironmentVariable("PATH", folder);
            Environment.SetEnvironmentVariable(FfmpegTests.RequireVariable, require);

            foreach (var reason in new[] { new FfmpegFactAttribute().Skip, new WindowFactAttribute { NeedsFfmpeg = true }.Skip })
            {
                if (skipped) Assert.StartsWith("video tests need ffmpeg and ffprobe on PATH", reason);
                else Assert.Null(reason);
            }
            // Without NeedsFfmpeg, missing ffmpeg must not skip a window test.
            Assert.Null(new WindowFactAttribute().Skip);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", saved.Path);
            Environment.SetEnvironmentVariable(FfmpegTests.RequireVariable, saved.Require);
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
        // TheoryAttribute derives from FactAttribute, so one lookup finds both kinds. Inherited
        // public instance methods are listed too, and ReflectedType names the concrete class
        // inspected, not the base that declares the method.
        var plain = classes
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
            .Where(m => m.GetCustomAttribute<FactAttribute>() is { } fact && fact is not (WindowFactAttribute or WindowTheoryAttribute))
            .Select(m => m.ReflectedType!.Name + "." + m.Name).ToList();
        Assert.True(plain.Count == 0, "a plain [Fact] or [Theory] where [WindowFact] or [WindowTheory] is due: " + string.Join(", ", plain));
    }

    /// <summary>
    /// Abstract classes are left out because their tests run through concrete subclasses, which
    /// match by the inherited interface or by a public constructor taking the fixture.
    /// </summary>
    private static bool TakesTheDisplay(Type type) =>
        !type.IsAbstract && (typeof(IClassFixture<DisplayFixture>).IsAssignableFrom(type)
            || type.GetConstructors().Any(c => c.GetParameters().Any(p => p.ParameterType == typeof(DisplayFixture))));
}
