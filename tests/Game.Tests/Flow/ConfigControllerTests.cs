using Data;
using Engine;
using TestSupport;
using Velmora3D;
using Xunit;

namespace Game.Tests.Flow;

public sealed class ConfigControllerTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public ConfigControllerTests()
    {
        GameSettings.LevelOrder = [0];
        GameSettings.LevelOrder_Level9_Above20 = [9];
        GameSettings.LevelOrder_Level17_Above30 = [17];
        GameSettings.LevelOrder_Level27_Above21 = [27];
    }

    public void Dispose() => _engine.Dispose();

    // progress, duration, won -> the level order after the level, and after a restart.
    [Theory]
    [InlineData(9, 20.5f, true, 9)]
    [InlineData(9, 20f, true, 0)]
    [InlineData(9, 25f, false, 0)]
    [InlineData(17, 30.5f, true, 17)]
    [InlineData(27, 21.5f, true, 27)]
    [InlineData(10, 99f, true, 0)]
    public void SlowLevels_SwitchTheOrder_AndTheSwitchIsKept(int progress, float duration, bool won, int order)
    {
        var controller = new ConfigController();
        GameManager.PlayedLevelCount.Value = progress;
        GameManager.LevelFinishDuration = duration;
        controller.OnLevelFinished(won);
        Assert.Equal([order], GameSettings.LevelOrder);

        GameSettings.LevelOrder = [0];
        _ = new ConfigController();
        Assert.Equal([order], GameSettings.LevelOrder);
    }

    [Fact]
    public void TheFirstFlag_WinsWhateverTheOthersSay()
    {
        PlayerPrefs.SetInt("ConfigController-IsLevel27Above21", 1);
        PlayerPrefs.SetInt("ConfigController-IsLevel9Above20Key", 1);
        _ = new ConfigController();
        Assert.Equal([9], GameSettings.LevelOrder);
    }
}
