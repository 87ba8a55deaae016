using Brevant.PopupSystem.Samples;
using Engine;
using Game.Tests.Flow;
using TestSupport;
using Velmora3D;
using Xunit;
using Zarvo.UI.RateUS;

namespace Game.Tests;

/// <summary>The scenes the command line chooses from, built as the game starts them.</summary>
public class ScenesTests
{
    [Fact]
    public void TheGameScene_PlaysTheGame_WithoutThePopupSamples()
    {
        using var rig = new FlowRig(ids: []);
        Boot.Start(CommandLine.Parse([]));
        rig.Engine.Step(3);
        Assert.NotNull(EngineObject.FindObjectOfType<GameManager>());
        Assert.Null(EngineObject.FindObjectOfType<SampleUiController>(includeInactive: true));
    }

    /// <summary>
    /// Each sample opens and closes on its keys; a development run reads the rate-us panel's R and T in
    /// every scene, so none of the samples' keys may open or close that panel too.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Q, KeyCode.W, "SampleOptionsPopup")]
    [InlineData(KeyCode.A, KeyCode.S, "SamplePausePopup")]
    [InlineData(KeyCode.Z, KeyCode.X, "SampleWinPopup")]
    public void TheSamplesScene_OpensTheSamplesOnTheirKeys_ClearOfTheRateUsShortcuts_AndHoldsNoGame(KeyCode open, KeyCode close, string popup)
    {
        using var engine = new TestEngine();
        RateUsPanelMiddle.ShortcutsEnabled = true;
        Boot.Start(CommandLine.Parse(["--scene", "samples"]));
        engine.Step(3);
        Assert.Null(EngineObject.FindObjectOfType<GameManager>(includeInactive: true));
        Assert.Null(EngineObject.FindObjectOfType<LevelManager>(includeInactive: true));
        var panel = RateUsPanelMiddle.Instance!;

        // Each key with the panel closed, then with it open: the sample answers, the panel stays as it was.
        foreach (var panelOpen in new[] { false, true })
        {
            if (panelOpen) panel.Open(null);
            Press(engine, open);
            Assert.True(panelOpen == panel.IsOpen, $"{open} {(panelOpen ? "closed" : "opened")} the rate-us panel");
            Press(engine, close);
            Assert.True(panelOpen == panel.IsOpen, $"{close} {(panelOpen ? "closed" : "opened")} the rate-us panel");
        }
        Assert.Equal(2, engine.Log.Messages.Count(m => m == $"[{popup}] => OnOpened"));
        Assert.Equal(2, engine.Log.Messages.Count(m => m == $"[{popup}] => OnClosed"));
        engine.Log.AssertNoErrors();
    }

    private static void Press(TestEngine engine, KeyCode key)
    {
        Input.SimulateKey(key, true);
        engine.Step();
        Input.SimulateKey(key, false);
        engine.RunFor(1f);
    }

    [Fact]
    public void AnUnknownScene_IsRefusedWithTheNames()
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--scene", "menu"]));
        Assert.Contains("game, samples", e.Message);
    }
}
