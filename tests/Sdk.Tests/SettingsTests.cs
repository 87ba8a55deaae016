using System.Text.Json;
using Engine;
using Zarvo.Core;

namespace Sdk.Tests;

public class SettingsTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "shipped", "ZarvoSettings.json");

    [Fact]
    public void ShippedFile_IsRead_AndCarriesNoSigningSecrets()
    {
        using var world = new SdkWorld();
        Settings.Use(null);
        Resources.ContentRoot = Path.GetDirectoryName(Shipped)!;
        var settings = Settings.Instance;
        Assert.Same(settings, Settings.NullableInstance);
        Assert.Equal("velmora3d-carpet", settings.QUARNGameId);
        Assert.Equal("", settings.ConfigServiceAddress);
        world.Engine.Log.AssertNoErrors();

        using var file = JsonDocument.Parse(File.ReadAllText(Shipped), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        Assert.DoesNotContain(file.RootElement.EnumerateObject(), p => p.Name.Contains("Keystore") || p.Name.Contains("Keyalias") || p.Name.Contains("Pass"));
    }

    [Fact]
    public void WithoutTheResource_TheSameEmptySettingsStandIn_Silently()
    {
        using var world = new SdkWorld();
        Settings.Use(null);
        Resources.ContentRoot = world.Engine.DataPath;
        var settings = Settings.Instance;
        Assert.Same(settings, Settings.Instance);
        Assert.Equal((LogLevel.Error, AdjustEnvironment.Sandbox, ""), (settings.LogLevel, settings.AdjustEnvironment, settings.AdjustAndroidAppToken));
        Assert.Empty(world.Lines);
    }

    [Fact]
    public void AMisspeltKey_IsReported_AndTheEmptySettingsStandIn()
    {
        using var world = new SdkWorld();
        Settings.Use(null);
        Resources.ContentRoot = world.Engine.DataPath;
        File.WriteAllText(Path.Combine(world.Engine.DataPath, "ZarvoSettings.json"), """{ "QUARNGameId": "g", "KeystorePass": "secret" }""");
        Assert.Equal("", Settings.Instance.QUARNGameId);
        Assert.Contains(world.Engine.Log.Errors, e => e.Contains("KeystorePass"));
    }

    [Fact]
    public void CommandLineAddresses_WinOverTheFile()
    {
        using var world = new SdkWorld();
        Settings.Use(Settings.Parse("""{ "config-service": "config.example.com", "tracker": "tracker.example.com" }"""));
        Settings.UseCommandLine("http://127.0.0.1:5080", null, "segments.example.com");
        var settings = Settings.Instance;
        Assert.Equal(("http://127.0.0.1:5080", "tracker.example.com", "segments.example.com"),
            (settings.ConfigServiceAddress, settings.TrackerAddress, settings.SegmentServiceAddress));
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("config.example.com", "https://config.example.com/")]
    [InlineData("config.example.com:8443", "https://config.example.com:8443/")]
    [InlineData("https://config.example.com", "https://config.example.com/")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://localhost:5080", "http://localhost:5080/")]
    [InlineData("http://config.example.com", "refused")]
    [InlineData("ftp://config.example.com", "refused")]
    public void BackendAddress_TakesTlsByDefault_AndPlainHttpOnlyOnThisMachine(string text, string? expected)
    {
        if (expected == "refused") Assert.Throws<FormatException>(() => BackendAddress.Parse(text));
        else Assert.Equal(expected, BackendAddress.Parse(text)?.ToString());
    }

    [Fact]
    public void PreferenceStorage_SavesEveryWriteAtOnce_AndAnAbsentKeyGivesTheDefault()
    {
        using var world = new SdkWorld();
        var storage = PreferenceStorage.Instance;
        Assert.Equal("fallback", storage.GetString("absent", "fallback"));
        Assert.False(storage.HasKey("absent"));
        storage.SetString("Zarvo.Test", "kept");
        Assert.Contains("kept", File.ReadAllText(PlayerPrefs.Store.FilePath));
        storage.Delete("Zarvo.Test");
        Assert.DoesNotContain("kept", File.ReadAllText(PlayerPrefs.Store.FilePath));
    }
}
