using Engine;
using TestSupport;
using Xunit;

namespace Engine.Tests.Storage;

public class PreferenceStoreTests
{
    [Fact]
    public void Values_SurviveARestart_WithTheirKinds()
    {
        var e = new TestEngine();
        PlayerPrefs.SetInt("PlayerLevel", 12);
        PlayerPrefs.SetFloat("volume", 0.25f);
        PlayerPrefs.SetFloat("odd", float.NaN);
        PlayerPrefs.SetString("name", "çarpet ✓");
        PlayerPrefs.Save();
        e = e.Restart();
        using (e)
        {
            Assert.Equal(12, PlayerPrefs.GetInt("PlayerLevel"));
            Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
            Assert.True(float.IsNaN(PlayerPrefs.GetFloat("odd")));
            Assert.Equal("çarpet ✓", PlayerPrefs.GetString("name"));
            // Another kind under the key reads as the default.
            Assert.Equal(-1, PlayerPrefs.GetInt("name", -1));
            Assert.Equal("", PlayerPrefs.GetString("PlayerLevel"));
            e.Log.AssertNoErrors();
        }
    }

    [Fact]
    public void DeleteAndDeleteAll_AreKeptOnlyOnceSaved()
    {
        var folder = TempFolder.Create();
        var path = Path.Combine(folder, "p.json");
        try
        {
            var store = new PreferenceStore(path);
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            Assert.True(store.Save());
            store.DeleteKey("a");
            Assert.False(store.HasKey("a"));
            Assert.True(new PreferenceStore(path).HasKey("a"));
            store.Save();
            Assert.False(new PreferenceStore(path).HasKey("a"));
            store.DeleteAll();
            store.Save();
            Assert.Equal(0, new PreferenceStore(path).Count);
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\": 99, \"int\": {}}")]
    [InlineData("{\"version\": 1, \"int\": {\"a\": \"text\"}}")]
    [InlineData("[1,2,3]")]
    public void UnreadableFile_IsKeptAside_AndTheStoreStartsEmpty(string content)
    {
        var folder = TempFolder.Create();
        File.WriteAllText(Path.Combine(folder, "prefs.json"), content);
        using var e = new TestEngine(folder, ownsFolder: true);
        Assert.False(PlayerPrefs.HasKey("a"));
        var aside = Directory.GetFiles(folder, "prefs.json.unreadable-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(e.Log.Errors, m => m.Contains(aside[0]));
        PlayerPrefs.SetInt("a", 1);
        Assert.True(PlayerPrefs.Save());
    }

    [Fact]
    public void UnsavedWrites_ReachTheFileAtShutdown()
    {
        var e = new TestEngine();
        PlayerPrefs.SetInt("HintCount", 2);
        e = e.Restart();
        using (e) Assert.Equal(2, PlayerPrefs.GetInt("HintCount"));
    }
}
