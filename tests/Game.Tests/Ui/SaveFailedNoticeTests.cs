using Engine;
using Game.Tests.Flow;
using UI;
using Velmora3D;
using Xunit;

namespace Game.Tests.Ui;

public class SaveFailedNoticeTests
{
    /// <summary>
    /// Something takes the preference file's place during play: the stage's progress cannot be saved,
    /// the player is told once, the level still ends, and later failed saves say nothing more on screen.
    /// </summary>
    [Fact]
    public void FailedSaves_ShowTheNoticeOnce_AndTheGameGoesOn()
    {
        using var rig = new FlowRig(ui: true);
        var notice = SaveFailedNotice.Build();
        rig.Engine.RunFor(0.5f);
        Assert.Equal(0, notice.TimesShown);
        Assert.False(notice.Group.GameObject.ActiveSelf);

        File.Delete(PlayerPrefs.Store.FilePath);
        Directory.CreateDirectory(PlayerPrefs.Store.FilePath);
        rig.SolveLevel();
        Assert.Contains("finished True", rig.Events);
        Assert.Equal(1, notice.TimesShown);
        Assert.Contains(rig.Engine.Log.Errors, e => e.StartsWith("Preferences couldn't be saved to " + PlayerPrefs.Store.FilePath));
        // Presses go through it to the game.
        Assert.False(notice.Group.BlocksRaycasts);

        Assert.False(PlayerPrefs.Save());
        rig.Engine.RunFor(SaveFailedNotice.ShowSeconds + 1f);
        Assert.Equal(1, notice.TimesShown);
        Assert.False(notice.Group.GameObject.ActiveSelf);

        // Once saving works again, a later failure is news again.
        Directory.Delete(PlayerPrefs.Store.FilePath);
        Assert.True(PlayerPrefs.Save());
        File.Delete(PlayerPrefs.Store.FilePath);
        Directory.CreateDirectory(PlayerPrefs.Store.FilePath);
        PlayerPrefs.SetInt("PlayerLevel", 99);
        Assert.False(PlayerPrefs.Save());
        rig.Engine.Step();
        Assert.Equal(2, notice.TimesShown);
        Directory.Delete(PlayerPrefs.Store.FilePath);
    }
}
