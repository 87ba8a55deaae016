/*
 * Covers how a run's SDK settings are put together from ZarvoSettings.json and the command line.
 * One test calls Boot.SdkSettings directly; the other goes through Boot.Start and looks at the
 * object the running game holds.
 */
using Engine;
using TestSupport;
using Velmora3D;
using Xunit;

namespace Game.Tests;

/// <summary>The one settings object a run hands the SDK: the build's file, the command line's addresses over it.</summary>
public class SdkSettingsTests
{
    [Fact]
    public void TheCommandLine_WinsOverTheFile_AddressByAddress()
    {
        using var engine = new TestEngine();
        // The content root has to point at this folder before SdkSettings runs, so that the file
        // written below is the one found.
        Resources.ContentRoot = engine.DataPath;
        File.WriteAllText(Path.Combine(engine.DataPath, "ZarvoSettings.json"),
            """{ "QUARNGameId": "g", "config-service": "config.example.com", "tracker": "tracker.example.com", "privacy-site": "https://privacy.example/" }""");

        // The config service is in both sources and shows which wins; the other addresses are in
        // one source alone and must survive the merge.
        var settings = Boot.SdkSettings(CommandLine.Parse(
            ["--config-service", "http://127.0.0.1:5080", "--segment-service", "segments.example.com", "--social-page", "https://social.example/"]));

        Assert.Equal(("g", "http://127.0.0.1:5080", "tracker.example.com", "segments.example.com", "https://privacy.example/", "https://social.example/"),
            (settings.QUARNGameId, settings.ConfigServiceAddress, settings.TrackerAddress, settings.SegmentServiceAddress, settings.PrivacySiteAddress, settings.SocialPageAddress));
        engine.Log.AssertNoErrors();
    }

    [Fact]
    public void TheStart_HandsThatObjectToTheMainObject_AndEveryPartReadsIt()
    {
        using var rig = new Flow.FlowRig(ids: []);
        Boot.Start(CommandLine.Parse(["--privacy-site", "https://privacy.example/"]));
        rig.Engine.Step(3);

        var main = Zarvo.Core.Zarvo.Instance!;
        Assert.Equal("https://privacy.example/", main.Settings.PrivacySiteAddress);
        // Same compares references, so an equal copy would fail.
        Assert.Same(main.Settings, Zarvo.Core.Settings.Instance);
        Assert.Equal("velmora3d-carpet", main.Settings.QUARNGameId);
    }
}
