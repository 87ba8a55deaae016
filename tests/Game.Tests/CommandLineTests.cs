using Velmora3D;
using Xunit;

namespace Game.Tests;

public class CommandLineTests
{
    [Fact]
    public void Parse_ReadsEveryOption()
    {
        var c = CommandLine.Parse(["--data-dir", "/tmp/x", "--seconds", "2.5", "--window", "800x600", "--screenshot", "a.png"]);
        Assert.Equal("/tmp/x", c.DataDir);
        Assert.Equal(2.5f, c.Seconds);
        Assert.Equal((800, 600), (c.Width, c.Height));
        Assert.Equal("a.png", c.Screenshot);
        Assert.False(c.Headless);
    }

    [Theory]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "soon")]
    [InlineData("--window", "800")]
    [InlineData("--window", "0x600")]
    [InlineData("--bogus")]
    [InlineData("--data-dir")]
    [InlineData("--headless", "--screenshot", "a.png")]
    public void Parse_RefusesBadInput(params string[] args) =>
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
}
