using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// One frame of a busy canvas (200 images of every kind, 50 labels with rich text) on the CPU:
/// layout, tree walk, fills, 9-slices and glyph quads, drawn into a painter that only counts.
/// Target: at most 2 ms per frame; laying out unchanged text allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private HeadlessHost _host = null!;
    private string _data = "";
    private readonly List<Text> _labels = new();

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "velmora-uibench-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(_data, logToFile: false);
        Resources.ContentRoot = FindContent();
        var canvas = Canvas.Create();
        var rounded = Sprite.RoundedRect(24);
        var circle = Sprite.Circle(64);
        for (int i = 0; i < 200; i++)
        {
            var rt = RectTransform.Create("Image" + i, canvas.Transform, new Vector2(120, 80));
            rt.AnchoredPosition = new Vector2(i % 10 * 100 - 450, i / 10 * 90 - 900);
            var img = rt.GameObject.AddComponent<Image>();
            switch (i % 4)
            {
                case 0: img.Sprite = rounded; img.Type = ImageType.Sliced; break;
                case 1: img.Sprite = circle; img.Type = ImageType.Filled; img.FillMethod = FillMethod.Radial360; img.FillAmount = 0.6f; break;
                case 2: img.Type = ImageType.Filled; img.FillAmount = 0.4f; break;
                default: img.Sprite = circle; break;
            }
        }
        for (int i = 0; i < 50; i++)
        {
            var rt = RectTransform.Create("Label" + i, canvas.Transform, new Vector2(400, 120));
            rt.AnchoredPosition = new Vector2(i % 2 * 420 - 210, i / 2 * 70 - 880);
            var text = rt.GameObject.AddComponent<Text>();
            text.FontSize = 36;
            text.Value = i % 3 == 0 ? $"Level <color=#FFCC00>{i}</color> — read the <link=\"p\">policy</link>" : $"Moves left: {i * 3}";
            _labels.Add(text);
        }
        _host.Step();
        UiDiagnostics.DrawFrameOffscreen();
    }

    [Benchmark]
    public int DrawFrame() => UiDiagnostics.DrawFrameOffscreen();

    [Benchmark]
    public float LayoutUnchangedText()
    {
        float h = 0f;
        foreach (var t in _labels) h += t.PreferredHeight;
        return h;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    internal static string FindContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmora3D.slnx"))) dir = dir.Parent;
        return dir == null ? Path.Combine(AppContext.BaseDirectory, "content") : Path.Combine(dir.FullName, "game", "content");
    }
}

/// <summary>
/// One frame of a canvas holding a 200,000-character text (a backend text with no bound) in the
/// cross-promotion headline's box, plain and fitted to the box. Only what shows may cost: a frame is laid
/// out once and draws the lines on screen. Target: well under 1 ms a frame.
/// </summary>
[MemoryDiagnoser]
public class LongTextBench
{
    private HeadlessHost _host = null!;
    private string _data = "";
    private Text _label = null!;

    [Params(false, true)]
    public bool Fit { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "velmora-longtext-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(_data, logToFile: false);
        Resources.ContentRoot = UiBench.FindContent();
        var canvas = Canvas.Create();
        var rt = RectTransform.Create("Headline", canvas.Transform, new Vector2(800, 170));
        _label = rt.GameObject.AddComponent<Text>();
        _label.FontSize = 58;
        _label.Alignment = TextAnchor.MiddleCenter;
        _label.Value = string.Concat(Enumerable.Repeat("Match tiles, grow a garden! ", 200_000 / 28));
        _label.Fit = Fit;
        _host.Step();
        UiDiagnostics.DrawFrameOffscreen();
    }

    [Benchmark]
    public int DrawFrame() => UiDiagnostics.DrawFrameOffscreen();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
