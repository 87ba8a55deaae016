using System.Globalization;
using System.Numerics;
using Engine;
using Game.Tests.Puzzle;
using Raylib_cs;
using TestSupport;
using Velmora3D;
using Velmora3D.Levels;
using Color = Raylib_cs.Color;

namespace Game.Tests.Window;

/// <summary>
/// A stage file for window tests and where its parts appear on a 540 × 960 screen, seen as the game's
/// camera sees it once it has settled on the stage.
/// </summary>
internal sealed class StageView
{
    public const int Width = 540, Height = 960;

    public StageTemplate Stage { get; }
    public string File { get; }
    private readonly Dictionary<string, Vector2> _points = new();
    // Where the stage root stands: the game places later stages of a package further back and lower.
    private readonly Vector3 _offset;

    public StageView(StageTemplate stage, string folder)
    {
        Stage = stage;
        File = Path.Combine(folder, "stage.json");
        System.IO.File.WriteAllText(File, stage.ToJson());
    }

    private StageView(string file, Vector3 offset)
    {
        File = file;
        Stage = StageTemplate.Load(file);
        _offset = offset;
    }

    /// <summary>A shipped stage as the <paramref name="index"/>-th stage of its package (0 for a special level).</summary>
    public static StageView Shipped(int id, int index = 0) =>
        new(Path.Combine(ContentDir, "Levels", id.ToString(CultureInfo.InvariantCulture) + ".json"), new Vector3(0, -index, -80f * index));

    /// <summary>The content the game ships, copied beside the tests.</summary>
    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>P (crimson, layer 0) along Z, rolled at its far end; Q (blue, layer 1) across it, rolled at its +X end.</summary>
    public static StageTemplate Cross()
    {
        var p = Fixtures.Rug("P", 0, 0, layer: 0, width: 1.4f, length: 4.4f) with { Material = new CarpetLook("plain", "#C8102E", "#E8C9A0") };
        var q = Fixtures.Rug("Q", 0, 0.4f, layer: 1, yaw: 90, width: 1.4f, length: 3.4f) with { Material = new CarpetLook("plain", "#1F5FBF", "#E8C9A0") };
        return new StageTemplate(1, 2, new StagePose(new Vector3(0, 12f, -6.93f), new Vector3(60, 0, 0)),
            new StageBox("Board", new Vector3(0, -0.15f, 0), Vector3.Zero, new Vector3(4.4f, 0.3f, 6.2f), "#D9A46C", "wood"), [], [p, q]);
    }

    /// <summary>The screen point of a point in a carpet's own space (or the stage's, for null).</summary>
    public Vector2 Point(string? carpet, Vector3 local)
    {
        var key = $"{carpet}:{local}";
        if (_points.TryGetValue(key, out var known)) return known;
        using var engine = new TestEngine();
        var go = new GameObject("Camera");
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        var pose = Stage.CameraInfo;
        var rotation = Quat.Euler(pose.Rotation);
        go.Transform.Rotation = rotation;
        go.Transform.Position = StageInfo.CameraTarget(pose.Position + _offset, go.Transform.Forward, (float)Width / Height);
        var world = local;
        if (carpet != null)
        {
            var c = Stage.Carpets.Single(x => x.Name == carpet);
            world = c.Position + Vector3.Transform(local, Quat.Euler(c.Rotation));
        }
        var s = camera.WorldToScreenPoint(world + _offset);
        return _points[key] = new Vector2(s.X, s.Y);
    }

    /// <summary>Where to tap a rolled carpet: the roll at its +Z end (its −Z end when R &lt; 0).</summary>
    public Vector2 Roll(string carpet)
    {
        var r = Stage.Carpets.Single(x => x.Name == carpet).BendSettings.GizmoPos.Z;
        return Point(carpet, new Vector3(0, Fixtures.Radius, r));
    }

    /// <summary>The --tap argument for a press at that time.</summary>
    public static string Tap(float seconds, Vector2 p) =>
        string.Create(CultureInfo.InvariantCulture, $"{seconds:0.###}:{p.X:0},{p.Y:0}");
}

/// <summary>A screenshot read back for pixel checks.</summary>
internal sealed class PngShot : IDisposable
{
    private readonly Image _image;
    public string Path { get; }

    public PngShot(string path)
    {
        Path = path;
        _image = Raylib.LoadImage(path);
    }

    public int Width => _image.Width;
    public int Height => _image.Height;

    public Color this[Vector2 p] => Raylib.GetImageColor(_image, (int)MathF.Round(p.X), (int)MathF.Round(p.Y));

    /// <summary>The pixels of a small square around the point.</summary>
    public IEnumerable<Color> Around(Vector2 p, int half = 3)
    {
        for (int dy = -half; dy <= half; dy++)
            for (int dx = -half; dx <= half; dx++)
                yield return this[p + new Vector2(dx, dy)];
    }

    public static bool IsCrimson(Color c) => c.R > 110 && c.G < 90 && c.B < 110;
    public static bool IsBlue(Color c) => c.B > c.R + 50 && c.B > 90 && c.G < c.B;
    public static bool IsWood(Color c) => c.R > 140 && c.G > 90 && c.B < c.G && c.R > c.B + 50;

    public void Dispose() => Raylib.UnloadImage(_image);
}
