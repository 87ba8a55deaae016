using System.Globalization;
using Data;
using TestSupport;
using Xunit;

namespace Game.Tests.Flow;

public class GameSettingsTests : IDisposable
{
    // A new engine puts every setting back to its default.
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static readonly Dictionary<string, Func<object>> Fields = new()
    {
        ["UseMoveCount"] = () => GameSettings.UseMoveCount,
        ["MoveCountPercent"] = () => GameSettings.MoveCountPercent,
        ["CarpetRerollTime"] = () => GameSettings.CarpetRerollTime,
        ["FalseCarpetRerollTime"] = () => GameSettings.FalseCarpetRerollTime,
        ["FollowUsCancelDelay"] = () => GameSettings.FollowUsCancelDelay,
        ["Level_Order"] = () => string.Join(",", GameSettings.LevelOrder),
        ["Special_Level_Order"] = () => string.Join(",", GameSettings.SpecialLevels),
        ["Special_Level_Appear_Levels"] = () => string.Join(",", GameSettings.SpecialLevelAppearLevels),
        ["PackageSize"] = () => GameSettings.PackageSize,
        ["IsSoundsEnabled"] = () => GameSettings.IsSoundsEnabled,
    };

    [Fact]
    public void Defaults_AreTheShippedTable()
    {
        var order = GameSettings.LevelOrder;
        Assert.Equal(103, order.Count);
        Assert.Equal([0, 10, 1, 2, 22], order.Take(5));
        Assert.Equal(Enumerable.Range(70, 31), order.Skip(72));
        Assert.DoesNotContain(11, order);
        Assert.Equal([40, 60, 70], order.GroupBy(i => i).Where(g => g.Count() == 2).Select(g => g.Key).Order());
        Assert.NotSame(order, GameSettings.LevelOrder_Level9_Above20);
        Assert.Equal(order, GameSettings.LevelOrder_Level27_Above21);
        Assert.Equal(Enumerable.Range(1001, 10), GameSettings.SpecialLevels);
        Assert.Equal([2, 4, 6, 8, 10, 12, 14, 16, 18, 20, 22, 24], GameSettings.SpecialLevelAppearLevels);
        Assert.Equal((60, 2, 2.0f, 1.0f), (GameSettings.MoveCountPercent, GameSettings.PackageSize, GameSettings.CarpetRerollTime, GameSettings.FalseCarpetRerollTime));
        Assert.True(GameSettings.UseMoveCount && GameSettings.UseMoveCountForSpecialLevel && GameSettings.DontShowRewardedForSpecialLevel);
        Assert.False(GameSettings.UseCarpetReroll || GameSettings.UseFalseCarpetReroll || GameSettings.DontShowInterAfterRewarded);
    }

    // Expected null: the value does not parse and the field keeps its default.
    [Theory]
    [InlineData("UseMoveCount", "1", true)]
    [InlineData("UseMoveCount", "2", false)]
    [InlineData("UseMoveCount", "0", false)]
    [InlineData("UseMoveCount", "true", null)]
    [InlineData("MoveCountPercent", "75", 75)]
    [InlineData("MoveCountPercent", "7.5", null)]
    [InlineData("MoveCountPercent", "1000", 1000)]
    [InlineData("MoveCountPercent", "1001", null)]
    [InlineData("MoveCountPercent", "2147483647", null)]
    [InlineData("MoveCountPercent", "-1", null)]
    [InlineData("CarpetRerollTime", "3", 3f)]
    [InlineData("CarpetRerollTime", "2.5", null)]
    [InlineData("FalseCarpetRerollTime", "2.5", 2.5f)]
    [InlineData("FalseCarpetRerollTime", "2,5", null)]
    [InlineData("FalseCarpetRerollTime", "NaN", null)]
    [InlineData("FollowUsCancelDelay", "1e1", 10f)]
    [InlineData("Level_Order", "[5, 6, 7]", "5,6,7")]
    [InlineData("Level_Order", "[5,", null)]
    [InlineData("Level_Order", "[]", null)]
    [InlineData("Special_Level_Order", "[1003]", "1003")]
    [InlineData("Special_Level_Appear_Levels", "[]", "")]
    [InlineData("PackageSize", "1", 1)]
    [InlineData("PackageSize", "0", null)]
    [InlineData("IsSoundsEnabled", "", null)]
    public void Apply_ParsesByTheKeysRule(string key, string value, object? expected)
    {
        var before = Fields[key]();
        if (expected == null)
        {
            Assert.Throws<FormatException>(() => GameSettings.Apply(key, value));
            Assert.Equal(before, Fields[key]());
        }
        else
        {
            GameSettings.Apply(key, value);
            Assert.Equal(expected, Fields[key]());
        }
    }

    [Fact]
    public void Apply_ReadsAPointWhateverTheDevicesCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            GameSettings.Apply("FalseCarpetRerollTime", "2.5");
            Assert.Equal(2.5f, GameSettings.FalseCarpetRerollTime);
            Assert.Throws<FormatException>(() => GameSettings.Apply("FalseCarpetRerollTime", "2,5"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Apply_RefusesAnUnknownKey() =>
        Assert.Throws<ArgumentException>(() => GameSettings.Apply("sb", "1"));
}
