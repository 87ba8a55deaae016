using Velmora3D;
using Xunit;

namespace Game.Tests;

public class CommandLineTests
{
    [Fact]
    public void Parse_ReadsEveryOption()
    {
        var c = CommandLine.Parse(["--data-dir", "/tmp/x", "--seconds", "2.5", "--window", "800x600", "--screenshot", "a.png", "--step", "0.02"]);
        Assert.Equal("/tmp/x", c.DataDir);
        Assert.Equal(2.5f, c.Seconds);
        Assert.Equal((800, 600), (c.Width, c.Height));
        Assert.Equal("a.png", c.Screenshot);
        Assert.Equal(0.02f, c.Step);
        Assert.False(c.Headless);
        Assert.Null(CommandLine.Parse([]).Step);
        Assert.Equal(Engine.ConsoleLevel.Warning, CommandLine.Parse([]).ConsoleLog);
        Assert.Equal(Engine.ConsoleLevel.Info, CommandLine.Parse(["--console-log", "info"]).ConsoleLog);
        Assert.Equal(Engine.ConsoleLevel.Warning, CommandLine.Parse(["--console-log", "info", "--console-log", "warning"]).ConsoleLog);
    }

    [Fact]
    public void Parse_ReadsTheSdkOptions()
    {
        var c = CommandLine.Parse(["--config-service", "http://127.0.0.1:5080", "--tracker", "t.example.com", "--segment-service", "", "--remote-config", "rc.json"]);
        Assert.Equal(("http://127.0.0.1:5080", "t.example.com", "", "rc.json"), (c.ConfigService, c.Tracker, c.SegmentService, c.RemoteConfig));
    }

    [Fact]
    public void Parse_ReadsTheStagesAndTheScriptedTaps()
    {
        var c = CommandLine.Parse(["--stage", "3,4", "--tap", "1.5:270,330", "--tap", "2:10.5,20", "--taps-from", "On Level Started"]);
        Assert.Equal([3, 4], c.Stages);
        Assert.Equal("On Level Started", c.TapsFrom);
        Assert.Null(CommandLine.Parse([]).TapsFrom);
        Assert.Equal([(1.5f, new System.Numerics.Vector2(270, 330)), (2f, new System.Numerics.Vector2(10.5f, 20))], c.Taps);
        Assert.Empty(CommandLine.Parse([]).Stages);
        Assert.Equal("a.json", CommandLine.Parse(["--stage-file", "a.json"]).StageFile);
    }

    [Theory]
    [InlineData(new string[0], Engine.AntiAliasing.Auto, true)]
    [InlineData(new[] { "--anti-aliasing", "msaa" }, Engine.AntiAliasing.Msaa, true)]
    [InlineData(new[] { "--anti-aliasing", "FXAA", "--no-warm-up" }, Engine.AntiAliasing.Fxaa, false)]
    public void Parse_ReadsTheAntiAliasingAndTheWarmUp(string[] args, Engine.AntiAliasing antiAliasing, bool warmUp)
    {
        var c = CommandLine.Parse(args);
        Assert.Equal((antiAliasing, warmUp), (c.AntiAliasing, c.WarmUp));
    }

    [Theory]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "soon")]
    [InlineData("--window", "800")]
    [InlineData("--window", "0x600")]
    [InlineData("--bogus")]
    [InlineData("--data-dir")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--step", "0")]
    [InlineData("--step", "2")]
    [InlineData("--headless", "--step", "0.02")]
    [InlineData("--stage", "3,x")]
    [InlineData("--stage", "-1")]
    [InlineData("--tap", "1.5:270")]
    [InlineData("--tap", "soon:1,2")]
    [InlineData("--taps-from", "")]
    [InlineData("--anti-aliasing", "ssaa")]
    [InlineData("--anti-aliasing", "auto")]
    [InlineData("--headless", "--anti-aliasing", "fxaa")]
    [InlineData("--console-log", "debug")]
    [InlineData("--console-log", "Info")]
    [InlineData("--console-log")]
    public void Parse_RefusesBadInput(params string[] args) =>
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
}
