using System.Text.Json.Nodes;
using Engine;
using Helper.Variables;
using TestSupport;
using Xunit;

namespace Framework.Tests;

public class SavedIntTests
{
    private static int? IntOnDisk(TestEngine e, string key)
    {
        string path = Path.Combine(e.DataPath, "prefs.json");
        if (!File.Exists(path)) return null;
        var ints = JsonNode.Parse(File.ReadAllText(path))?["int"] as JsonObject;
        return ints != null && ints.TryGetPropertyValue(key, out var v) ? v!.GetValue<int>() : null;
    }

    [Fact]
    public void FreshReadLeavesDefaultUnsavedAndDecrementSavesAtOnce()
    {
        using var e = new TestEngine();
        var hints = new SavedInt("HintCount", 3);

        Assert.Equal(3, hints.Value);
        Assert.True(PlayerPrefs.HasKey("HintCount"));
        Assert.Equal(3, PlayerPrefs.GetInt("HintCount"));
        Assert.Null(IntOnDisk(e, "HintCount"));

        hints--;
        Assert.Equal(2, IntOnDisk(e, "HintCount"));

        using var e2 = e.Restart();
        Assert.Equal(2, new SavedInt("HintCount", 3).Value);
    }

    [Fact]
    public void OperatorsWriteThroughAndKeepTheBinding()
    {
        using var e = new TestEngine();
        var coins = new SavedInt("Currency-CoinAmountSaveKey", 0);

        coins += 10;
        coins -= 3;
        coins++;
        Assert.Equal(8, IntOnDisk(e, "Currency-CoinAmountSaveKey"));

        // A second binding to the same key sees the same number: nothing is cached.
        var other = new SavedInt("Currency-CoinAmountSaveKey", 99);
        Assert.Equal(8, (int)other);
        other.Value = 20;
        Assert.Equal(20, coins.Value);
        Assert.Equal("20", coins.ToString());
        Assert.Equal(20, IntOnDisk(e, "Currency-CoinAmountSaveKey"));
    }

    [Fact]
    public void DeleteRemovesTheKeySoTheDefaultReturns()
    {
        using var e = new TestEngine();
        var level = new SavedInt("PlayerLevel", 0);
        level.Value = 5;

        level.Delete();
        Assert.False(PlayerPrefs.HasKey("PlayerLevel"));
        Assert.Equal(5, IntOnDisk(e, "PlayerLevel")); // deleting does not save
        Assert.Equal(0, level.Value);
    }
}
