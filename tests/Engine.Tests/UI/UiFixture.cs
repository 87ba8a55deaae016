using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small builders for UI tests: a canvas on a 1080×1920 reference in a 540×960 window (half scale).</summary>
internal static class Ui
{
    public static string ShippedContent
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmora3D.slnx"))) dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("repository root"), "game", "content");
        }
    }

    public static Canvas Canvas(int sortOrder = 0)
    {
        Resources.ContentRoot = ShippedContent;
        Engine.Screen.SetSize(540, 960);
        return Engine.UI.Canvas.Create("Canvas", sortOrder);
    }

    public static RectTransform Rect(Transform parent, Vector2 size, Vector2? position = null, string name = "Rect")
    {
        var rt = RectTransform.Create(name, parent, size);
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    public static Image Image(Transform parent, Vector2 size, Vector2? position = null, string name = "Image") =>
        Rect(parent, size, position, name).GameObject.AddComponent<Image>();

    public static Button Button(Transform parent, Vector2 size, Vector2? position = null, string name = "Button")
    {
        var img = Image(parent, size, position, name);
        return img.GameObject.AddComponent<Button>();
    }

    /// <summary>A canvas point (lower left origin, y up, reference units) as a screen pixel at half scale.</summary>
    public static Vector2 Screen(float x, float y) => new(x * 0.5f, 960f - y * 0.5f);

    public static void Click(TestSupport.TestEngine e, Vector2 down, Vector2? up = null)
    {
        Input.SimulatePointerDown(down);
        e.Step();
        Input.SimulatePointerUp(up ?? down);
        e.Step();
    }
}

/// <summary>Keeps what the canvases would draw.</summary>
internal sealed class RecordingPainter : IUiPainter
{
    public readonly List<(Vector2 Tl, Vector2 Br, Vector2 Uv0, Vector2 Uv1, Color Color)> Quads = new();
    public readonly List<Vector2[]> Fans = new();
    public int Polygons;

    public void Quad(Texture2D? texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uv0, Vector2 uv1, Color color) => Quads.Add((tl, br, uv0, uv1, color));
    public void QuadId(uint textureId, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uv0, Vector2 uv1, Color color) => Quads.Add((tl, br, uv0, uv1, color));
    public void Fan(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color color) => Fans.Add(points.ToArray());
    public void Polygon(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors) => Polygons++;
    public bool TryGetAtlas(Engine.UI.Font font, int pixelSize, bool settled, out GlyphAtlas atlas) { atlas = default; return false; }
    public void SetAdditive(bool additive) { }
}
