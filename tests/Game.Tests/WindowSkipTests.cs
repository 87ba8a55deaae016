using Game.Tests.Window;
using TestSupport;
using Xunit;

namespace Game.Tests;

public class WindowSkipTests
{
    [Theory]
    [InlineData(":7", false, null, false)]
    [InlineData(null, true, null, false)]
    [InlineData(null, false, null, true)]
    [InlineData("", false, "0", true)]
    // CI: no way to draw is a failure, never a skip.
    [InlineData(null, false, "1", false)]
    public void WindowTests_SkipWithTheReason_OnlyWithoutADisplayAndWhenNotRequired(string? display, bool xvfbOnPath, string? require, bool skipped)
    {
        var folder = TempFolder.Create();
        var saved = (Display: Environment.GetEnvironmentVariable("DISPLAY"), Path: Environment.GetEnvironmentVariable("PATH"),
            Require: Environment.GetEnvironmentVariable(WindowTests.RequireVariable));
        try
        {
            if (xvfbOnPath) File.WriteAllText(Path.Combine(folder, "Xvfb"), "");
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("PATH", folder);
            Environment.SetEnvironmentVariable(WindowTests.RequireVariable, require);

            var reason = new WindowFactAttribute().Skip;
            if (skipped) Assert.StartsWith("window tests need $DISPLAY or Xvfb on PATH", reason);
            else Assert.Null(reason);
        }
        finally
        {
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
            File.WriteAllText(Path.Combine(folder, "Xvfb"), "");
            if (ffmpegOnPath) foreach (var program in new[] { "ffmpeg", "ffprobe" }) File.WriteAllText(Path.Combine(folder, program), "");
            Environment.SetEnvironmentVariable("PATH", folder);
            Environment.SetEnvironmentVariable(FfmpegTests.RequireVariable, require);

            foreach (var reason in new[] { new FfmpegFactAttribute().Skip, new WindowFactAttribute { NeedsFfmpeg = true }.Skip })
            {
                if (skipped) Assert.StartsWith("video tests need ffmpeg and ffprobe on PATH", reason);
                else Assert.Null(reason);
            }
            Assert.Null(new WindowFactAttribute().Skip);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", saved.Path);
            Environment.SetEnvironmentVariable(FfmpegTests.RequireVariable, saved.Require);
            TempFolder.Delete(folder);
        }
    }
}
