using System.Numerics;
using Engine;
using TestSupport;
using Velmora3D;
using Velmora3D.Levels;
using Xunit;
using static Game.Tests.Puzzle.Fixtures;

namespace Game.Tests.Puzzle;

public class StageLoaderTests : IDisposable
{
    private readonly TestEngine _engine = new();
    // The shipped content, where a new engine looks.
    private readonly string _contentRoot = Resources.ContentRoot;
    private readonly string _levels;

    public StageLoaderTests()
    {
        Resources.ContentRoot = Path.Combine(_engine.DataPath, "content");
        _levels = Path.Combine(Resources.ContentRoot, "Levels");
        Directory.CreateDirectory(_levels);
        StageLoader.Register();
    }

    public void Dispose() => _engine.Dispose();

    private static StageTemplate Sample() => Stage(4, Rug("Runner", 0.5f, -0.2f, layer: 0, length: 4f), Rug("Rug", 0, 0.3f, layer: 1, yaw: 90, flipped: true))
        with { Decorations = [new StageBox("Frame", new Vector3(0, 0.05f, 4.1f), Vector3.Zero, new Vector3(6.4f, 0.4f, 0.2f), "#8A5A3B", "wood")] };

    [Fact]
    public void Instantiate_BuildsTheStageTree_FromTheFile()
    {
        File.WriteAllText(Path.Combine(_levels, "7.json"), Sample().ToJson());
        var root = EngineObject.Instantiate(StageLoader.Get(7));

        Assert.Equal(4, root.GetComponent<StageInfo>()!.MoveAmount);
        var camera = root.GetComponent<StageInfo>()!.CameraInfo!;
        Assert.Equal(new Vector3(0, 14, -8), camera.Transform.Position);
        Assert.Equal(60f, camera.Transform.EulerAngles.X, 2);
        Assert.NotNull(root.Transform.Find("Board")!.GameObject.GetComponent<WoodPlatform>());
        Assert.NotNull(root.Transform.Find("Board")!.GameObject.GetComponent<MeshRenderer>()!.Material.MainTexture);
        Assert.NotNull(root.Transform.Find("Frame"));

        var carpets = root.GetComponentsInChildren<Carpet>();
        Assert.Equal(["Runner", "Rug"], carpets.Select(c => c.Name));
        var runner = carpets[0];
        Assert.Equal(new Vector3(0.5f, 0.01f, -0.2f), runner.Transform.Position);
        Assert.Equal((0, 1), (runner.CarpetLayerIndex, runner.OpenOffset));
        Assert.Equal(new Vector3(0, 0, 2f), runner.BendSettings.GizmoPos);
        Assert.Equal((BendAxis.Z, true, -6f, 0f), (runner.BendSettings.axis, runner.BendSettings.DoRegion, runner.BendSettings.From, runner.BendSettings.To));
        // A sheet with a row of vertices every few centimetres along the roll.
        var mesh = runner.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(3 * (160 + 1), mesh.VertexCount);
        var texture = runner.GetComponent<MeshRenderer>()!.Material.MainTexture!;
        Assert.Equal(CarpetPatterns.TextureSize(new Vector2(1.2f, 4f)), (texture.Width, texture.Height));
        // The authoring set-up: the unrolled collider first, then the rolled one; a resting bend; a kinematic body.
        var colliders = runner.GameObject.GetComponents<MeshCollider>();
        Assert.Same(runner.UnrolledMeshCollider, colliders[0]);
        Assert.Same(runner.RolledmeshCollider, colliders[1]);
        Assert.Same(mesh, runner.RolledmeshCollider.SharedMesh);
        Assert.Equal(new Vector3(1, 0.7f, 1), runner.GetComponent<BendModifier>()!.GizmoScale);
        Assert.Equal([runner], runner.LocalOverlapCarpets);
        var box = runner.Transform.Find("Collector")!.GameObject.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector3(1.14f, 0.1f, 3.94f), box.Size);
        Assert.NotNull(box.GetComponent<CarpetCollector>());
        Assert.Equal(new Vector3(0, 0, -1.5f), carpets[1].BendSettings.GizmoPos);
    }

    [Fact]
    public void Instances_OfOneTemplate_ShareTheWeave_ButNotTheMesh()
    {
        File.WriteAllText(Path.Combine(_levels, "3.json"), Sample().ToJson());
        var a = EngineObject.Instantiate(StageLoader.Get(3)).GetComponentInChildren<Carpet>()!;
        var b = EngineObject.Instantiate(StageLoader.Get(3)).GetComponentInChildren<Carpet>()!;
        Assert.Same(a.GetComponent<MeshRenderer>()!.Material.MainTexture, b.GetComponent<MeshRenderer>()!.Material.MainTexture);
        Assert.NotSame(a.GetComponent<MeshFilter>()!.Mesh, b.GetComponent<MeshFilter>()!.Mesh);
    }

    [Fact]
    public void UnknownId_BadFile_AndBadPath_AreRefused_NamingWhatIsWrong()
    {
        var missing = Assert.Throws<StageFormatException>(() => StageLoader.Get(57));
        Assert.Contains("57", missing.Message);
        Assert.Contains(Path.Combine("Levels", "57.json"), missing.Message);

        File.WriteAllText(Path.Combine(_levels, "8.json"), Sample().ToJson().Replace("\"GizmoPos\": [\n          0,\n          0,\n          2", "\"GizmoPos\": [\n          0,\n          0,\n          0"));
        var zero = Assert.Throws<StageFormatException>(() => StageLoader.Get(8));
        Assert.EndsWith("8.json", zero.File);
        Assert.Equal("Carpets[0].BendSettings.GizmoPos", zero.Field);

        Assert.Throws<StageFormatException>(() => Resources.Load<Prefab>("Levels/../secrets"));
        Assert.Null(Resources.Load<Prefab>("Screens/Win"));
    }

    [Fact]
    public void ShippedStages_AllLoadAndBuild()
    {
        Resources.ContentRoot = _contentRoot;
        var files = Directory.GetFiles(Path.Combine(_contentRoot, "Levels"), "*.json");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var id = int.Parse(Path.GetFileNameWithoutExtension(file));
            var root = EngineObject.Instantiate(StageLoader.Get(id));
            Assert.NotEmpty(root.GetComponentsInChildren<Carpet>());
            Assert.NotNull(root.GetComponent<StageInfo>()!.CameraInfo);
            EngineObject.DestroyImmediate(root);
        }
    }
}

public class StageTemplateTests
{
    private static readonly string Good = Fixtures.Cross().ToJson();

    [Fact]
    public void Writer_AndReader_RoundTrip()
    {
        var back = StageTemplate.Parse(Good, "Levels/1.json");
        Assert.Equal(Good, back.ToJson());
        Assert.Equal(["P", "Q"], back.Carpets.Select(c => c.Name));
        Assert.Equal(StageAxis.Z, back.Carpets[0].BendSettings.Axis);
    }

    [Theory]
    [InlineData("\"Version\": 1", "\"Version\": 2", "Version")]
    [InlineData("\"MoveAmount\": 2", "\"MoveAmount\": \"two\"", "MoveAmount")]
    [InlineData("\"Pattern\": \"stripes\"", "\"Pattern\": \"paisley\"", "Carpets[0].Material.Pattern")]
    [InlineData("\"axis\": \"Z\"", "\"axis\": \"W\"", "Carpets[0].BendSettings.axis")]
    [InlineData("\"Color\": \"#E76F51\"", "\"Color\": \"red\"", "Carpets[0].Material.Color")]
    [InlineData("\"CarpetLayerIndex\": 0", "\"CarpetLayerIndex\": -1", "Carpets[0].CarpetLayerIndex")]
    [InlineData("\"Carpets\": [", "\"Rugs\": [", "Carpets")]
    [InlineData("{", "{{", "(file)")]
    // Bounds: a budget that would overflow, a negative one, and colours and axes the lenient parsers let through.
    [InlineData("\"MoveAmount\": 2", "\"MoveAmount\": 2147483647", "MoveAmount")]
    [InlineData("\"MoveAmount\": 2", "\"MoveAmount\": -3", "MoveAmount")]
    [InlineData("\"MoveAmount\": 2", "\"MoveAmount\": 1001", "MoveAmount")]
    [InlineData("\"Color\": \"#E76F51\"", "\"Color\": \"#1234567z\"", "Carpets[0].Material.Color")]
    [InlineData("\"Color\": \"#E76F51\"", "\"Color\": \"# 12345\"", "Carpets[0].Material.Color")]
    [InlineData("\"axis\": \"Z\"", "\"axis\": \"2\"", "Carpets[0].BendSettings.axis")]
    [InlineData("\"Color\": \"#C98F5B\"", "\"Color\": \"#C98F5Bzz\"", "Board.Color")]
    public void Faults_NameTheFileAndTheField(string from, string to, string field) =>
        AssertFault(ReplaceFirst(Good, from, to), field);

    /// <summary>Files too big to be a stage: refused before they are read, so they cannot stall the start.</summary>
    [Theory]
    [InlineData(StageTemplate.MaxCarpets + 1, 0, "Carpets")]
    [InlineData(1, StageTemplate.MaxFileBytes, "(file)")]
    public void Limits_NameTheFileAndTheField(int carpets, int padding, string field)
    {
        var one = Fixtures.Cross().Carpets[0];
        var stage = Fixtures.Stage(carpets, [.. Enumerable.Repeat(one, carpets)]);
        var text = stage.ToJson() + new string(' ', padding);
        AssertFault(text, field);
        var path = Path.Combine(TempFolder.Create(), "12.json");
        File.WriteAllText(path, text);
        var e = Assert.Throws<StageFormatException>(() => StageTemplate.Load(path));
        Assert.Equal((path, field), (e.File, e.Field));
        TempFolder.Delete(Path.GetDirectoryName(path)!);
        // At the limit a stage still loads.
        StageTemplate.Parse(Fixtures.Stage(1, [.. Enumerable.Repeat(one, StageTemplate.MaxCarpets)]).ToJson(), "Levels/12.json");
    }

    /// <summary>
    /// --stage-file handed something that is not a stage file: one fault naming the file, never a hang on a FIFO
    /// or the memory filled from /dev/zero (both read as empty, never opened).
    /// </summary>
    [Theory]
    [InlineData("fifo", "it is empty or not a regular file")]
    [InlineData("/dev/zero", "it is empty or not a regular file")]
    [InlineData("link to /dev/zero", "it is empty or not a regular file")]
    [InlineData("folder", "it is a folder")]
    [InlineData("missing", "it does not exist")]
    [InlineData("empty", "it is empty or not a regular file")]
    public void AStageFileThatIsNoFile_IsAFaultNamingIt_NeverAHang(string kind, string reason)
    {
        var folder = TempFolder.Create();
        var path = kind == "/dev/zero" ? "/dev/zero" : Path.Combine(folder, "stage.json");
        switch (kind)
        {
            case "fifo": System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit(); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "empty": File.WriteAllText(path, ""); break;
        }
        Exception? fault = null;
        var reader = new Thread(() =>
        {
            try { StageTemplate.Load(path); }
            catch (Exception e) { fault = e; }
        });
        reader.Start();
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)), "loading the stage file hung");
        var stage = Assert.IsType<StageFormatException>(fault);
        Assert.Equal((path, "(file)"), (stage.File, stage.Field));
        Assert.Equal($"{path}: (file): {reason}", stage.Message);
        TempFolder.Delete(folder);
    }

    private static void AssertFault(string text, string field)
    {
        var e = Assert.Throws<StageFormatException>(() => StageTemplate.Parse(text, "Levels/12.json"));
        Assert.Equal(("Levels/12.json", field), (e.File, e.Field));
        Assert.StartsWith($"Levels/12.json: {field}: ", e.Message);
    }

    private static string ReplaceFirst(string text, string from, string to)
    {
        int i = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(i >= 0, from);
        return text[..i] + to + text[(i + from.Length)..];
    }
}
