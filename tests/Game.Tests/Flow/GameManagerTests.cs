using System.Numerics;
using Data;
using Engine;
using Game.Tests.Puzzle;
using TestSupport;
using UI;
using Velmora3D;
using Velmora3D.Levels;
using Xunit;
using static Game.Tests.Puzzle.Fixtures;

namespace Game.Tests.Flow;

/// <summary>
/// The game scene's flow on the headless host: a level manager and the game manager, with one-carpet
/// stages served under every id the lists name, each placed at its own spot so packages can be told apart.
/// </summary>
internal sealed class FlowRig : IDisposable
{
    public TestEngine Engine { get; private set; }
    public List<string> Events { get; } = new();

    private readonly bool _ui;
    private readonly Func<int, int> _moveAmount;
    private readonly Action _settings;

    /// <param name="ui">Also builds the game's UI (screen controller and screens), between the level manager and the game manager, as the scene does.</param>
    /// <param name="moveAmount">The move allowance of the stage with that id; 1 when not given.</param>
    /// <param name="settings">Sets the game's settings once the engine has started, before the first level, and again in a restarted one.</param>
    /// <param name="screen">The window's size in pixels, when not the portrait default.</param>
    public FlowRig(string? dataPath = null, IEnumerable<int>? ids = null, bool ui = false, Func<int, int>? moveAmount = null, Action? settings = null,
        (int Width, int Height)? screen = null)
    {
        _ui = ui;
        _moveAmount = moveAmount ?? (_ => 1);
        _settings = settings ?? (static () => { });
        Engine = new TestEngine(dataPath);
        if (screen is { } size) Screen.SetSize(size.Width, size.Height);
        Boot(ids);
    }

    private void Boot(IEnumerable<int>? ids)
    {
        _settings();
        StageLoader.Register();
        foreach (var id in ids ?? GameSettings.LevelOrder.Concat(GameSettings.SpecialLevels).Distinct())
        {
            var stage = Stage(_moveAmount(id), Rug("A" + id, 0, 0)) with
            {
                Board = new StageBox("Board", new Vector3(id, -0.15f, 0), Vector3.Zero, new Vector3(6, 0.3f, 8), "#C98F5B", "wood"),
            };
            Resources.Register(StageLoader.Folder + "/" + id, StageLoader.Build(stage, StageLoader.Folder + "/" + id));
        }
        GameManager.OnLevelLoaded += () => Events.Add("loaded " + string.Join(",", LoadedIds));
        GameManager.OnSpecialLevelLoaded += () => Events.Add("special loaded " + string.Join(",", LoadedIds));
        GameManager.OnLevelStarted += () => Events.Add("started");
        GameManager.OnSpecialLevelPassed += () => Events.Add("special passed");
        GameManager.OnLevelFinished += won => Events.Add("finished " + won);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 50f;
        new GameObject("LevelManager").AddComponent<LevelManager>();
        if (_ui) GameUi.Create();
        new GameObject("GameManager").AddComponent<GameManager>();
        Engine.Step(4);
    }

    public GameManager Game => GameManager.Instance!;

    /// <summary>The ids of the loaded stages, read back from where their boards stand.</summary>
    public IEnumerable<int> LoadedIds =>
        GameManager.currentStages.Select(s => (int)MathF.Round(s.GetComponentInChildren<WoodPlatform>()!.Transform.LocalPosition.X));

    /// <summary>Lays every carpet of the current stage, one after the other, until the level is decided.</summary>
    public void SolveLevel()
    {
        int stages = GameManager.currentStages.Count;
        for (int i = 0; i < stages; i++)
        {
            Engine.RunUntil(() => !LevelManager.IsStageFinished, 3f);
            var stage = GameManager.currentStages[i];
            foreach (var c in stage.GetComponentsInChildren<Carpet>()) c.Tap();
            Engine.RunFor(1.2f);
        }
        Engine.RunUntil(() => Events.Contains("finished True"), 3f);
    }

    /// <summary>As the win screen does when it has closed.</summary>
    public void CloseWinScreen()
    {
        WinScreen.RaiseClosed();
        Engine.Step(4);
    }

    /// <summary>A new process over the same data folder.</summary>
    public void Restart()
    {
        Events.Clear();
        Engine = Engine.Restart();
        Boot(null);
    }

    public void Dispose() => Engine.Dispose();
}

public class GameManagerTests
{
    [Theory]
    // progress, in order, order → the first stage's id and the package's
    [InlineData(0, false, null, "0,10")]
    [InlineData(103, false, null, "0,10")] // the order wraps round
    [InlineData(102, false, null, "100,0")]
    [InlineData(105, true, null, "2,3")] // in-order play takes the index itself
    [InlineData(0, false, "5,6,7", "5,6")]
    [InlineData(2, false, "5,6,7", "7,5")]
    public void LevelIds_ComeFromTheOrder_AndWrap(int progress, bool inOrder, string? order, string expected)
    {
        using var engine = new TestEngine();
        if (order != null) GameSettings.LevelOrder = order.Split(',').Select(int.Parse).ToList();
        GameSettings.ShouldPlayLevelsInOrder = inOrder;
        GameManager.PlayedLevelCount.Value = progress;
        Assert.Equal(expected, $"{GameManager.GetNextLevelId(0)},{GameManager.GetNextLevelId(1)}");
    }

    [Fact]
    public void FirstLevel_IsLoadedAndStartedOnWaking_WithThePackageStagesSetBackAndDown()
    {
        using var rig = new FlowRig();
        Assert.Equal(["loaded 0,10", "started"], rig.Events);
        Assert.Equal(0, GameManager.CurrentLevelId);
        var stages = GameManager.currentStages;
        Assert.Equal(Vector3.Zero, stages[0].Transform.Position);
        Assert.Equal(new Vector3(0, -1, -80), stages[1].Transform.Position);
    }

    [Theory]
    [InlineData(true, true, "started, collect started")]
    [InlineData(true, false, "collect started, collect started")] // the collection ended after the wait
    [InlineData(false, false, "collect started, collect started")]
    public void ALevelStart_AsksForAFullCollection_SaveTheFirstAfterTheLoadingScreensOwnInTime(bool collectedAhead, bool inTime, string expected)
    {
        var asked = new List<string>();
        using var engine = new TestEngine();
        if (collectedAhead)
        {
            GameManager.CollectAhead(() => inTime);
            engine.Step();
        }
        GameManager.CollectAtLevelStart = () => asked.Add("collect");
        GameManager.OnLevelStarted += () => asked.Add("started");
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        game.StartLevel();
        asked.Add(",");
        game.StartLevel();
        Assert.Equal(expected, string.Join(" ", asked).Replace(" ,", ","));
        Assert.False(GameManager.IsCollectedAhead);
    }

    [Fact]
    public void AWonPackage_AddsItsStages_AndTheNextLoadsWhenTheWinScreenCloses()
    {
        using var rig = new FlowRig();
        GameSettings.SpecialLevelAppearLevels = [];
        rig.SolveLevel();
        Assert.Equal(2, GameManager.PlayedLevelCount.Value);
        Assert.Equal(1, GameManager.CurrentLevelId); // the next package's first stage
        rig.Events.Clear();
        rig.CloseWinScreen();
        Assert.Equal(["loaded 1,2", "started"], rig.Events);
    }

    [Fact]
    public void InsideTheFinishedEvent_ListenersSeeTheNewSpecialFlag_AndTheRetryCountBeforeItIsCleared()
    {
        using var rig = new FlowRig();
        LevelManager.RetryCount = 3;
        (bool Special, int Retries, int Progress, float Duration)? seen = null;
        GameManager.OnLevelFinished += _ => seen = (GameManager.IsDuringSpecialLevel, LevelManager.RetryCount, GameManager.PlayedLevelCount.Value, GameManager.LevelFinishDuration);
        rig.SolveLevel();
        Assert.NotNull(seen);
        Assert.True(seen.Value.Special); // 2 is on the appear list: a special level is due
        Assert.Equal(3, seen.Value.Retries);
        Assert.Equal(2, seen.Value.Progress);
        Assert.True(seen.Value.Duration > 2f);
        Assert.Equal(0, LevelManager.RetryCount);
        Assert.False(GameManager.IsSpecialLevelShowed.Value);

        // With a special level due, the win screen's close loads nothing: the offer decides.
        rig.Events.Clear();
        rig.CloseWinScreen();
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void AWonSpecialLevel_MovesTheSpecialCounter_NotTheProgress()
    {
        using var rig = new FlowRig();
        GameManager.PlayedLevelCount.Value = 2;
        rig.Events.Clear();
        rig.Game.LoadLevel(true, true, rig.Game.StartLevel);
        Assert.Equal(["special loaded 1001", "started"], rig.Events);
        rig.SolveLevel();
        Assert.Equal(2, GameManager.PlayedLevelCount.Value);
        Assert.Equal(1, GameManager.ShowedSpecialLevelCount.Value);
        Assert.True(GameManager.IsSpecialLevelShowed.Value);
        Assert.False(GameManager.IsDuringSpecialLevel);
        Assert.Equal(["special loaded 1001", "started", "special passed", "finished True"], rig.Events);
        Assert.Equal(1002, GameManager.GetNextSpecialLevelId());
    }

    [Fact]
    public void SkippingASpecialLevel_CountsAsAWin_AndTheSkipFlagLastsUntilTheNextStart()
    {
        using var rig = new FlowRig();
        rig.Game.LoadLevel(true, true, rig.Game.StartLevel);
        rig.Events.Clear();
        GameManager.IsSpecialLevelSkipped = true;
        rig.Game.FinishLevel(true);
        Assert.Equal(["special passed", "finished True"], rig.Events);
        Assert.Equal(1, GameManager.ShowedSpecialLevelCount.Value);
        Assert.True(GameManager.IsSpecialLevelSkipped);
        rig.CloseWinScreen();
        Assert.False(GameManager.IsSpecialLevelSkipped);
    }

    [Fact]
    public void Retry_GoesBackToThePackageStart_AndReloadsBothStages()
    {
        using var rig = new FlowRig();
        GameManager.PlayedLevelCount.Value = 5;
        var old = GameManager.currentStages.ToList();
        rig.Events.Clear();
        rig.Game.RetryLevel();
        Assert.Equal(4, GameManager.PlayedLevelCount.Value);
        Assert.Equal(["loaded 22,53", "started"], rig.Events);
        rig.Engine.Step();
        Assert.All(old, s => Assert.False(s.IsAlive));
    }

    [Fact]
    public void Continue_RaisesItsEvent_AndKeepsTheBoard()
    {
        using var rig = new FlowRig();
        var stages = GameManager.currentStages.ToList();
        var continued = 0;
        GameManager.OnLevelContinued += () => continued++;
        rig.Game.ContinueLevel();
        Assert.Equal(1, continued);
        Assert.Equal(stages, GameManager.currentStages);
    }

    [Fact]
    public void Progress_SurvivesARestartOfTheProcess()
    {
        using var rig = new FlowRig();
        GameSettings.SpecialLevelAppearLevels = [];
        rig.SolveLevel();
        rig.Restart();
        Assert.Equal(2, GameManager.PlayedLevelCount.Value);
        Assert.Equal(["loaded 1,2", "started"], rig.Events);
    }

    [Fact]
    public void AMissingStage_IsAnErrorThatNamesTheId()
    {
        using var rig = new FlowRig();
        GameSettings.LevelOrder = [0, 5000];
        var e = Assert.ThrowsAny<Exception>(() => rig.Game.LoadLevel(false, false, null));
        Assert.Contains("5000", e.Message);
    }
}
