extern alias game;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using game::Data;
using game::Velmora3D;
using game::Velmora3D.Levels;

namespace Bench;

/// <summary>
/// A twelve-carpet stage in play: ten carpets laid and two still rolled, so the stage check walks ten
/// carpets and their overlaps before it finds the stage unsolved; and the frame in which a tap arrives
/// (the last carpet, unrolled and rolled back by turns; the stage stays unsolved throughout).
/// </summary>
[MemoryDiagnoser]
public class PuzzleBench
{
    private HeadlessHost _host = null!;
    private string _data = null!;
    private LevelManager _levels = null!;
    private Carpet _tapped = null!;
    private Vector2 _rollPoint, _sheetPoint;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        Debug.WriteToConsole = false;
        _host = new HeadlessHost(_data, logToFile: false);
        GameSettings.UseMoveCount = false;
        StageLoader.Register();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 50f;
        _levels = new GameObject("LevelManager").AddComponent<LevelManager>();
        // The bench stage is the whole level order.
        Resources.Register("Levels/900", StageLoader.Build(Stage(), "Levels/900"));
        GameSettings.LevelOrder = [900];
        GameSettings.PackageSize = 1;
        new GameObject("GameManager").AddComponent<GameManager>();
        _host.RunFor(2.6f);

        var carpets = GameManager.currentStages[0].GetComponentsInChildren<Carpet>();
        for (int i = 0; i < carpets.Count - 2; i++) carpets[i].Open();
        _host.RunFor(1.1f);
        _levels.ControlStageEnd();
        _tapped = carpets[^1];
        _rollPoint = ScreenPoint(new Vector3(0, 0.15f, 1.5f));
        // Away from the middle, where the next carpet's roll lies over this one.
        _sheetPoint = ScreenPoint(new Vector3(0, 0, -1f));
        // Every tap must land: unrolling, rolling back, unrolling again from where the fold is.
        int moves = LevelManager.MoveCount;
        for (int i = 0; i < 200; i++) TapFrame();
        if (LevelManager.MoveCount != moves + 200 || LevelManager.IsStageFinished) throw new InvalidOperationException("a tap missed the carpet");
    }

    private Vector2 ScreenPoint(Vector3 local)
    {
        var p = Camera.Main!.WorldToScreenPoint(_tapped.Transform.TransformPoint(local));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Twelve 1.2 × 3 carpets in four rows of three, each row across the one before.</summary>
    private static StageTemplate Stage()
    {
        var carpets = new List<StageCarpet>();
        for (int i = 0; i < 12; i++)
        {
            int row = i / 3, col = i % 3;
            bool across = row % 2 == 1;
            var bend = new StageBend(1146f, true, -5f, 0f, 0f, StageAxis.Z, new Vector3(0, 0, 1.5f), Vector3.Zero, Vector3.One);
            carpets.Add(new StageCarpet($"Carpet {i}", new Vector3((col - 1) * 1.6f, 0.01f, (row - 1.5f) * 1.4f), new Vector3(0, across ? 90 : 0, 0),
                new Vector2(1.2f, 3f), new CarpetLook("stripes", "#E76F51", "#F4D6A0"), row, 1, bend, new Vector3(0, 0.05f, 0), new Vector3(1.14f, 0.1f, 2.94f)));
        }
        return new StageTemplate(1, 12, new StagePose(new Vector3(0, 14f, -8f), new Vector3(60, 0, 0)),
            new StageBox("Board", new Vector3(0, -0.15f, 0), Vector3.Zero, new Vector3(6, 0.3f, 8), "#C98F5B", "wood"), [], carpets);
    }

    /// <summary>Runs inside every move; on a stage in play it must not allocate.</summary>
    [Benchmark]
    public void StageCheck() => _levels.ControlStageEnd();

    /// <summary>The frame a press arrives in (the carpet starts to move in it), then the release frame.</summary>
    [Benchmark]
    public void TapFrame()
    {
        // The same stamp each time: endless stamps would lift the carpet toward the camera.
        LevelManager.carpetOrder = 10;
        // Whichever shape is the tap target now: the roll while rolled, else the sheet.
        Input.SimulatePointerDown(_tapped.UnrolledMeshCollider.Enabled ? _sheetPoint : _rollPoint);
        _host.Step();
        Input.SimulatePointerUp();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_data, true);
    }
}
