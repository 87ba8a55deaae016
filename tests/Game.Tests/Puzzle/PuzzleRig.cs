using System.Numerics;
using Data;
using Engine;
using Platform;
using TestSupport;
using Velmora3D;
using Velmora3D.Levels;

namespace Game.Tests.Puzzle;

/// <summary>Stage files made in code: carpets on a 6 × 8 board under a camera that sees it all.</summary>
internal static class Fixtures
{
    public const float Radius = 0.15f;

    /// <summary>A carpet of the given size lying along world Z (yaw 0) or X (yaw 90), rolled at its +Z end (or −Z when flipped).</summary>
    public static StageCarpet Rug(string name, float x, float z, int layer = 0, float yaw = 0f, float width = 1.2f, float length = 3f, bool flipped = false)
    {
        float r = (flipped ? -1f : 1f) * length / 2f;
        var bend = new StageBend(length / Radius * Mathf.Rad2Deg, true, r > 0 ? -(length + 2f) : 0f, r > 0 ? 0f : length + 2f, 0f, StageAxis.Z,
            new Vector3(0, 0, r), Vector3.Zero, Vector3.One);
        return new StageCarpet(name, new Vector3(x, 0.01f, z), new Vector3(0, yaw, 0), new Vector2(width, length),
            new CarpetLook("stripes", "#E76F51", "#F4D6A0"), layer, 1, bend, new Vector3(0, 0.05f, 0), new Vector3(width - 0.06f, 0.1f, length - 0.06f));
    }

    public static StageTemplate Stage(int moveAmount, params StageCarpet[] carpets) =>
        new(1, moveAmount, new StagePose(new Vector3(0, 14f, -8f), new Vector3(60, 0, 0)),
            new StageBox("Board", new Vector3(0, -0.15f, 0), Vector3.Zero, new Vector3(6, 0.3f, 8), "#C98F5B", "wood"), [], carpets);

    /// <summary>A carpet in a corner, away from the others; left rolled, it keeps a stage unsolved.</summary>
    public static StageCarpet Spare => Rug("Spare", -2.3f, 2.5f, length: 2f);

    /// <summary>P (layer 0) along Z and Q (layer 1) across it: P must go first.</summary>
    public static StageTemplate Cross(int moveAmount = 2, bool spare = false) =>
        spare
            ? Stage(moveAmount, Rug("P", 0, 0, layer: 0), Rug("Q", 0, 0.3f, layer: 1, yaw: 90), Spare)
            : Stage(moveAmount, Rug("P", 0, 0, layer: 0), Rug("Q", 0, 0.3f, layer: 1, yaw: 90));
}

/// <summary>
/// A game scene on the headless host: camera, level manager and the stand-in game manager playing
/// the given package. Its new engine starts the process-wide state afresh.
/// </summary>
internal sealed class PuzzleRig : IDisposable
{
    public TestEngine Engine { get; }
    public Camera Camera { get; }
    public LevelManager Levels { get; }
    public GameManager Game { get; }
    public HapticsRecorder Haptic { get; } = new();
    public List<string> Moves { get; } = new();
    public List<bool> Completed { get; } = new();

    public PuzzleRig(params StageTemplate[] package)
        : this(static () => { }, package)
    {
    }

    /// <param name="settings">Sets the game's settings for the level, once the rig's engine has started.</param>
    public PuzzleRig(Action settings, params StageTemplate[] package)
    {
        Engine = new TestEngine();
        settings();
        Haptics.Device = Haptic;
        StageLoader.Register();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera = cam.AddComponent<Camera>();
        Camera.FieldOfView = 50f;
        Levels = new GameObject("LevelManager").AddComponent<LevelManager>();
        Carpet.OnOpenStarted += Opened;
        Carpet.OnCloseStarted += Closed;
        LevelManager.OnStageCompleted += Completed.Add;

        // The package is the whole level order, served under ids of its own.
        var ids = new List<int>();
        for (int i = 0; i < package.Length; i++)
        {
            ids.Add(FirstId + i);
            Resources.Register(StageLoader.Folder + "/" + (FirstId + i), StageLoader.Build(package[i], StageLoader.Folder + "/" + (FirstId + i)));
        }
        GameSettings.LevelOrder = ids;
        GameSettings.PackageSize = package.Length;
        Game = new GameObject("GameManager").AddComponent<GameManager>();
        Settle();
    }

    /// <summary>The stage id of the package's first stage.</summary>
    public const int FirstId = 900;

    public IReadOnlyList<StageInfo> Stages => GameManager.currentStages;

    /// <summary>The carpet of that name on the given stage (1-based).</summary>
    public Carpet this[string name, int stage = 1] =>
        Stages[stage - 1].GetComponentsInChildren<Carpet>().Single(c => c.Name == name);

    /// <summary>Frames for the rolled shapes to be baked and the overlap lists to fill.</summary>
    public void Settle() => Engine.Step(4);

    public void Step(int frames = 1) => Engine.Step(frames);
    public void RunFor(float seconds) => Engine.RunFor(seconds);

    /// <summary>Taps a carpet and lets it move to its end.</summary>
    public void Play(params string[] names)
    {
        foreach (var n in names)
        {
            this[n].Tap();
            Engine.RunFor(1.1f);
        }
    }

    public float Gizmo(Carpet c) => c.bend.GizmoPosition.Z;

    private void Opened(Carpet c) => Moves.Add("open " + c.Name);
    private void Closed(Carpet c) => Moves.Add("close " + c.Name);

    public void Dispose()
    {
        Engine.Dispose();
    }
}
