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

    /// <summary>
    /// A packager's slip in one value costs that value alone: one error line naming the file and the key, the
    /// key's default, and every other value as written.
    /// </summary>
    [Theory]
    [InlineData("\"social-page\": null", "\"social-page\" is null; its default \"\" is used")]
    [InlineData("\"social-page\": \"javascript:alert(1)\"", "\"social-page\" is not an http or https address: \"javascript:alert(1)\"; its default \"\" is used")]
    [InlineData("\"privacy-site\": 42", "\"privacy-site\" is not text: 42; its default \"\" is used")]
    [InlineData("\"QUARNGameId\": null", "\"QUARNGameId\" is null; its default \"\" is used")]
    [InlineData("\"LogLevel\": 7", "\"LogLevel\" is not one of Error, Warning, Info, Debug: 7; its default Error is used")]
    [InlineData("\"LogLevel\": \"Verbose\"", "\"LogLevel\" is not one of Error, Warning, Info, Debug: \"Verbose\"; its default Error is used")]
    [InlineData("\"AdjustEnvironment\": 5", "\"AdjustEnvironment\" is not one of Sandbox, Production: 5; its default Sandbox is used")]
    [InlineData("\"UsePushNotifications\": \"yes\"", "\"UsePushNotifications\" is not true or false: \"yes\"; its default false is used")]
    [InlineData("\"privacy-link-hosts\": [\"a.example\", null]", "\"privacy-link-hosts\" holds a null; its default [] is used")]
    [InlineData("\"privacy-link-hosts\": null", "\"privacy-link-hosts\" is null; its default [] is used")]
    public void ABadValue_IsOneLineNamingFileAndKey_AndItsDefault_TheRestIsRead(string member, string line)
    {
        using var world = new SdkWorld();
        Settings.Use(null);
        Resources.ContentRoot = world.Engine.DataPath;
        var file = Path.Combine(world.Engine.DataPath, "ZarvoSettings.json");
        File.WriteAllText(file, $$"""{ "QUARNGameId": "g", "LogLevel": "Info", "AdjustEnvironment": "Production", "social-page": "https://social.example/", {{member}} }""");
        var settings = Settings.Instance;

        Assert.Equal([$"The SDK settings in {file}: {line}"], world.Engine.Log.Errors);
        var defaults = new Settings();
        string key = member[1..member.IndexOf('"', 1)];
        foreach (var (name, value, kept) in new (string, object, object)[]
        {
            ("QUARNGameId", settings.QUARNGameId, "g"), ("LogLevel", settings.LogLevel, LogLevel.Info),
            ("AdjustEnvironment", settings.AdjustEnvironment, AdjustEnvironment.Production), ("social-page", settings.SocialPageAddress, "https://social.example/"),
            ("privacy-site", settings.PrivacySiteAddress, ""), ("UsePushNotifications", settings.UsePushNotifications, false),
        })
            Assert.Equal(name == key ? Default(name, defaults) : kept, value);
        Assert.Empty(settings.PrivacyLinkHosts);
    }

    private static object Default(string key, Settings d) => key switch
    {
        "QUARNGameId" => d.QUARNGameId,
        "LogLevel" => d.LogLevel,
        "AdjustEnvironment" => d.AdjustEnvironment,
        "social-page" => d.SocialPageAddress,
        "privacy-site" => d.PrivacySiteAddress,
        _ => d.UsePushNotifications,
    };

    /// <summary>A file that is no settings file at all: one line naming it, and the empty settings.</summary>
    [Theory]
    [InlineData("truncated", "couldn't be read (")]
    [InlineData("empty", "couldn't be read (it is empty or not a regular file)")]
    [InlineData("array", "couldn't be read (the file does not hold an object)")]
    [InlineData("too large", "couldn't be read (it is larger than 262144 bytes")]
    [InlineData("fifo", "couldn't be read (it is empty or not a regular file)")]
    public void AFileThatIsNoSettingsFile_IsOneLine_AndTheEmptySettings(string kind, string reason)
    {
        using var world = new SdkWorld();
        Settings.Use(null);
        Resources.ContentRoot = world.Engine.DataPath;
        var file = Path.Combine(world.Engine.DataPath, "ZarvoSettings.json");
        switch (kind)
        {
            case "truncated": File.WriteAllText(file, """{ "QUARNGameId": "g", "LogLev"""); break;
            case "empty": File.WriteAllText(file, ""); break;
            case "array": File.WriteAllText(file, """[{ "QUARNGameId": "g" }]"""); break;
            case "too large": File.WriteAllText(file, "{ \"QUARNGameId\": \"" + new string('x', 300_000) + "\" }"); break;
            case "fifo": System.Diagnostics.Process.Start("mkfifo", file)!.WaitForExit(); break;
        }
        // A FIFO read would block for good: a thread with a time limit shows a hang as a failure.
        Settings? settings = null;
        var reader = new Thread(() => settings = Settings.Instance);
        reader.Start();
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)), "reading the settings hung");
        Assert.NotNull(settings);
        Assert.Equal("", settings.QUARNGameId);
        var error = Assert.Single(world.Engine.Log.Errors);
        Assert.StartsWith($"The SDK settings in {file} {reason}", error);
        Assert.EndsWith("; the SDK runs with empty settings", error);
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
