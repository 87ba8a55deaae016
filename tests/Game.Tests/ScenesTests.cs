using Brevant.PopupSystem.Samples;
using Engine;
using Game.Tests.Flow;
using TestSupport;
using Velmora3D;
using Xunit;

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

    [Fact]
    public void TheSamplesScene_OpensTheSamplesOnTheirKeys_AndHoldsNoGame()
    {
        using var engine = new TestEngine();
        Boot.Start(CommandLine.Parse(["--scene", "samples"]));
        engine.Step(3);
        Assert.Null(EngineObject.FindObjectOfType<GameManager>(includeInactive: true));
        Assert.Null(EngineObject.FindObjectOfType<LevelManager>(includeInactive: true));

        Input.SimulateKey(KeyCode.Q, true);
        engine.Step();
        Input.SimulateKey(KeyCode.Q, false);
        engine.RunFor(1f);
        Assert.Contains("[SampleOptionsPopup] => OnOpened", engine.Log.Messages);
        Input.SimulateKey(KeyCode.W, true);
        engine.Step();
        Input.SimulateKey(KeyCode.W, false);
        engine.RunFor(1f);
        Assert.Contains("[SampleOptionsPopup] => OnClosed", engine.Log.Messages);
        engine.Log.AssertNoErrors();
    }

    [Fact]
    public void AnUnknownScene_IsRefusedWithTheNames()
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--scene", "menu"]));
        Assert.Contains("game, samples", e.Message);
    }
}
