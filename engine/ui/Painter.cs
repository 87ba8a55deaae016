/*
 * Turns UI shapes into textured quads, which are either sent to rlgl's batch or only counted.
 * Callers reach both painters through one interface; the drawing one resolves a texture object to
 * an id, then emits vertices, cutting fans and polygons into triangles around their first point.
 * For text, TryGetAtlas hands out a GlyphAtlas, whose boxes and texture coordinates can be drawn
 * with its TextureId through QuadId. The drawing painter holds no fields of its own but changes
 * global rlgl state, so its drawing belongs between Begin and End.
 */
using System.Numerics;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Engine.UI;

/// <summary>One glyph's box in atlas pixels (padding included) and its texture coordinates.</summary>
internal struct GlyphBox
{
    public float OffsetX, OffsetY, W, H;
    public Vector2 Uv0, Uv1;
}

/// <summary>A font atlas at one pixel size, as the painter draws it.</summary>
internal readonly unsafe struct GlyphAtlas
{
    private readonly RlFont _font;
    /// <summary>
    /// True when glyphs are stored in the order Font.IndexOf numbers them; false when raylib's own
    /// lookup must find the index.
    /// </summary>
    private readonly bool _ownOrder;
    public readonly uint TextureId;
    public readonly int BaseSize;
    /// <summary>
    /// A default atlas has BaseSize 0 and so reads as invalid; Glyph must not be called on it, as
    /// it has no glyph tables.
    /// </summary>
    public bool IsValid => BaseSize > 0;

    public GlyphAtlas(RlFont font, bool ownOrder)
    {
        _font = font;
        _ownOrder = ownOrder;
        TextureId = font.Texture.Id;
        BaseSize = font.BaseSize;
    }

    public void Glyph(char c, out GlyphBox box)
    {
        int i;
        if (_ownOrder)
        {
            i = Font.IndexOf(c);
            // A character without an index is drawn as '?': 63 - 32 = 31, which relies on the
            // table starting with ASCII from the space at 0.
            if (i < 0) i = '?' - 32;
        }
        else i = Raylib.GetGlyphIndex(_font, c);
        var rec = _font.Recs[i];
        var g = _font.Glyphs[i];
        float pad = _font.GlyphPadding, tw = _font.Texture.Width, th = _font.Texture.Height;
        // The offset moves back by the padding while the size grows by it on both sides, so the
        // glyph itself stays in place. With padding 4, an offset of 2 and a width of 10 become -2
        // and 18.
        box.OffsetX = g.OffsetX - pad;
        box.OffsetY = g.OffsetY - pad;
        box.W = rec.Width + 2 * pad;
        box.H = rec.Height + 2 * pad;
        // The texture window grows by the same padding as the box, so the glyph isn't stretched.
        // For X 20, width 10, padding 4 and a 256 wide atlas, U runs from 16/256 to 34/256.
        box.Uv0 = new Vector2((rec.X - pad) / tw, (rec.Y - pad) / th);
        box.Uv1 = new Vector2((rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th);
    }
}

/// <summary>Screen-space drawing primitives the canvases are drawn with.</summary>
internal interface IUiPainter
{
    /// <summary>A textured quad by its corners on screen: top left, bottom left, bottom right, top right.</summary>
    void Quad(Texture2D? texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uvTopLeft, Vector2 uvBottomRight, Color color);
    void QuadId(uint textureId, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uvTopLeft, Vector2 uvBottomRight, Color color);
    /// <summary>A fan: the first point is the hub, each following pair of neighbours makes a triangle.</summary>
    void Fan(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color color);
    /// <summary>A convex polygon with a colour per corner.</summary>
    void Polygon(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors);
    bool TryGetAtlas(Font font, int pixelSize, bool settled, out GlyphAtlas atlas);
    void SetAdditive(bool additive);
}

/// <summary>Counts what would be drawn; used without a window (benchmarks, tests).</summary>
internal sealed class CountingPainter : IUiPainter
{
    public int Quads, Fans, Polygons;

    public void Quad(Texture2D? texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uv0, Vector2 uv1, Color color) => Quads++;
    public void QuadId(uint textureId, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uv0, Vector2 uv1, Color color) => Quads++;
    public void Fan(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color color) => Fans++;
    public void Polygon(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors) => Polygons++;
    /// <summary>
    /// Leaves the atlas at its default, so IsValid agrees with the false result.
    /// </summary>
    public bool TryGetAtlas(Font font, int pixelSize, bool settled, out GlyphAtlas atlas) { atlas = default; return false; }
    public void SetAdditive(bool additive) { }
}

/// <summary>Draws through rlgl's batch (window only).</summary>
internal sealed class RaylibPainter : IUiPainter
{
    public static readonly RaylibPainter Instance = new();

    private static uint Id(Texture2D? texture)
    {
        // Rlgl's default texture is a white pixel, so an untextured shape shows its plain vertex
        // colour.
        if (texture == null) return Rlgl.GetTextureIdDefault();
        var backend = RaylibBackend.Current;
        return backend == null ? Rlgl.GetTextureIdDefault() : backend.TextureOf(texture).Id;
    }

    public void Quad(Texture2D? texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uv0, Vector2 uv1, Color color) =>
        QuadId(Id(texture), tl, bl, br, tr, uv0, uv1, color);

    public void QuadId(uint textureId, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uv0, Vector2 uv1, Color color)
    {
        var c = RaylibBackend.ToRl(color);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uv0.X, uv1.Y); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uv1.X, uv0.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Fan(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color color)
    {
        // Two points span no triangle, so rlgl's state is left untouched. The uvs must be at least
        // as long as the points, since both are read with the same index.
        if (points.Length < 3) return;
        var c = RaylibBackend.ToRl(color);
        Rlgl.SetTexture(Id(texture));
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Makes two triangles fewer than there are points: five points give (0,1,2), (0,2,3) and
        // (0,3,4).
        for (int i = 1; i < points.Length - 1; i++)
        {
            // A triangle as a quad with its last corner repeated, to stay in one batch with the rest.
            Rlgl.TexCoord2f(uvs[0].X, uvs[0].Y); Rlgl.Vertex2f(points[0].X, points[0].Y);
            Rlgl.TexCoord2f(uvs[i].X, uvs[i].Y); Rlgl.Vertex2f(points[i].X, points[i].Y);
            Rlgl.TexCoord2f(uvs[i + 1].X, uvs[i + 1].Y); Rlgl.Vertex2f(points[i + 1].X, points[i + 1].Y);
            Rlgl.TexCoord2f(uvs[i + 1].X, uvs[i + 1].Y); Rlgl.Vertex2f(points[i + 1].X, points[i + 1].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Polygon(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors)
    {
        if (points.Length < 3) return;
        Rlgl.SetTexture(Id(texture));
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 1; i < points.Length - 1; i++)
        {
            Vertex(points[0], uvs[0], colors[0]);
            Vertex(points[i], uvs[i], colors[i]);
            Vertex(points[i + 1], uvs[i + 1], colors[i + 1]);
            // Repeating the corner fills the quad's fourth vertex without adding area.
            Vertex(points[i + 1], uvs[i + 1], colors[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Colour and texture coordinate go first because rlgl stores the current ones with a vertex
    /// when its position arrives.
    /// </summary>
    private static void Vertex(Vector2 p, Vector2 uv, Color color)
    {
        var c = RaylibBackend.ToRl(color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public bool TryGetAtlas(Font font, int pixelSize, bool settled, out GlyphAtlas atlas)
    {
        if (font.IsFallback)
        {
            // Raylib loads its default font with the window, so before that the result is an
            // invalid atlas and false. The requested size is ignored here; BaseSize tells the
            // actual one.
            atlas = Raylib.IsWindowReady() ? new GlyphAtlas(Raylib.GetFontDefault(), false) : default;
            return atlas.IsValid;
        }
        if (font.TryGetAtlas(pixelSize, settled, out var rl))
        {
            atlas = new GlyphAtlas(rl, true);
            return true;
        }
        atlas = default;
        return false;
    }

    public void SetAdditive(bool additive)
    {
        // Calls don't nest: a single false returns to raylib's normal alpha blending.
        if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
        else Raylib.EndBlendMode();
    }

    /// <summary>Frames the UI pass: triangles of either winding (mirrored or clockwise fills) must show.</summary>
    public static void Begin()
    {
        // Queued geometry is drawn with the state in force when the batch is flushed, so earlier
        // drawing must go out before culling and depth testing change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    public static void End()
    {
        // Flushes the UI while culling is still off; otherwise its clockwise triangles could
        // vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }
}
