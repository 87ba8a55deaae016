using Engine;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Zarvo.Config;
using Zarvo.Core;
using ReplyConfig = Quarn.Io.GameConfig.Proto.Config.V6.Resources.Config;

namespace Sdk.Tests;

/// <summary>
/// What a backend reply may store: every save rewrites the whole preference file, so a reply too large to
/// keep is refused with one warning and nothing is stored; what was stored before stays.
/// </summary>
public class ReplyStorageTests
{
    [Theory]
    [InlineData(PreferenceStorage.MaxReplyChars, true)]
    [InlineData(PreferenceStorage.MaxReplyChars + 1, false)]
    [InlineData(50_000_000, false)]
    public void AReplyText_IsStoredUpToTheBound_AndRefusedWithOneWarningBeyondIt(int length, bool stored)
    {
        using var world = new SdkWorld();
        var storage = PreferenceStorage.Instance;
        storage.SetString("Zarvo.Test", "before");
        var file = File.ReadAllText(PlayerPrefs.Store.FilePath);

        Assert.Equal(stored, storage.SetReplyString("Zarvo.Test", new string('x', length)));

        Assert.Equal(stored ? length : "before".Length, storage.GetString("Zarvo.Test", "").Length);
        var warnings = world.Engine.Log.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList();
        if (stored) Assert.Empty(warnings);
        else
        {
            Assert.Equal([$"[WARN]Zarvo/SetReplyString: Not storing the reply under \"Zarvo.Test\": {length} characters is more than the {PreferenceStorage.MaxReplyChars} a reply may store"], warnings);
            Assert.Equal(file, File.ReadAllText(PlayerPrefs.Store.FilePath));
        }
    }

    /// <summary>
    /// The bound never refuses what a reply may rightly carry: consent texts each as long as a screen may show
    /// (every one at the longest, in characters the JSON form escapes) are stored whole, without a warning.
    /// </summary>
    [Fact]
    public void ConsentTextsAtTheirLongest_AreStoredWhole()
    {
        using var world = new SdkWorld();
        ZarvoGameConfig.Instance.Init();
        var texts = new Localization();
        foreach (var property in typeof(Localization).GetProperties().Where(p => p.PropertyType == typeof(string) && p.CanWrite))
            property.SetValue(texts, new string('<', BackendText.MaxLength));
        var reply = new ReplyConfig { Gdpr = new ConsentResponse { NeedsConsent = true, Localization = texts } };
        ZarvoGameConfig.Instance.OnGetGameConfigSuccess(reply);
        // The reply has just set the level to Error, as every fetch that forces none does.
        Log.Instance.Level = LogLevel.Warning;
        GDPR.Instance.Start("", null);

        Assert.Equal(GDPRTexts.ToJson(texts), PlayerPrefs.GetString(Constants.GDPRPrefKey, ""));
        Assert.DoesNotContain(world.Engine.Log.Lines, l => l.Type == LogType.Warning);
    }
}
