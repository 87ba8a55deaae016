using Platform;
using TestSupport;
using Velmora3D;
using Xunit;

namespace Game.Tests.Services;

public class WebBrowserTests
{
    [Theory]
    [InlineData("https://privacy.zarvo.example/", true)]
    [InlineData("http://127.0.0.1:8080/page?q=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://files.example/", false)]
    [InlineData("--help", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("privacy.zarvo.example", false)]
    [InlineData("", false)]
    public void OnlyAbsoluteHttpAndHttpsAddressesAreWebAddresses(string url, bool web) =>
        Assert.Equal(web, WebBrowser.IsWebAddress(url, out _));

    [Fact]
    public void ARefusedAddress_StartsNothing_AndIsLoggedAsRefused()
    {
        using var engine = new TestEngine();
        Assert.False(new WebBrowser().Open("file:///etc/passwd"));
        var log = File.ReadAllText(Path.Combine(engine.DataPath, "logs", "web.jsonl"));
        Assert.Contains("\"result\":\"refused\"", log);
        Assert.Contains(engine.Log.Lines, l => l.Message.Contains("refused to open 'file:///etc/passwd'"));
    }

    [Fact]
    public void WebPageOptions_TakeWebAddressesOnly()
    {
        var c = CommandLine.Parse(["--privacy-site", "https://p.example/", "--social-page", "http://s.example/us"]);
        Assert.Equal(("https://p.example/", "http://s.example/us"), (c.PrivacySite, c.SocialPage));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--privacy-site", "file:///tmp/x"]));
    }
}
