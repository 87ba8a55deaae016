using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A label: TTF text at a size in canvas units, coloured, aligned in its rectangle, wrapped by
/// word, with an optional shadow and outline. Rich text: &lt;link="id"&gt;…&lt;/link&gt;, &lt;b&gt;…&lt;/b&gt;
/// and &lt;color=#RRGGBB[AA]&gt;…&lt;/color&gt;; <see cref="FindLinkAt"/> names the link under a point.
/// </summary>
public sealed class Text : Graphic
{
    private readonly TextLayout _layout = new();
    private string _text = "";
    private Font? _font;
    private int _lastPixelSize = -1;
    private bool _settled;

    /// <summary>A label on a rectangle of its own under <paramref name="parent"/>.</summary>
    public static Text Create(Transform parent, string name, string value, Vector2 size, Vector2 position, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = RectTransform.Create(name, parent, size);
        rt.AnchoredPosition = position;
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    public string Value { get => _text; set => _text = value ?? ""; }
    public Font Font { get => _font ??= Font.Default; set => _font = value; }
    public float FontSize { get; set; } = 40f;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Wrap { get; set; } = true;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1f;
    public bool RichText { get; set; } = true;

    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.35f);
    /// <summary>Canvas units; y up, so (0, -4) drops the shadow below.</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, -4f);
    /// <summary>Canvas units; 0 for none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    public Text() => RaycastTarget = false;

    /// <summary>The widest line without wrapping, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            Prepare();
            return _layout.PreferredWidth(Font, FontSize);
        }
    }

    /// <summary>The height of all lines at the current width (wrapped when wrapping).</summary>
    public float PreferredHeight
    {
        get
        {
            Layout();
            return _layout.LineCount * LineHeight;
        }
    }

    public int LineCount { get { Layout(); return _layout.LineCount; } }
    public int LinkCount { get { Prepare(); return _layout.LinkIds.Count; } }
    public string GetLinkId(int index) { Prepare(); return _layout.LinkIds[index]; }

    /// <summary>The index of the link under a screen point, or -1.</summary>
    public int FindLinkAt(Vector2 screenPoint)
    {
        if (!RectTransform.ScreenPointToLocal(screenPoint, out var local)) return -1;
        Layout();
        var rect = RectTransform.Rect;
        float lh = LineHeight;
        float top = TopOffset(rect);
        // Text space: down from the rectangle's top.
        float ty = rect.YMax - local.Y - top;
        if (ty < 0f) return -1;
        int line = (int)(ty / lh);
        if (line >= _layout.LineCount) return -1;
        var l = _layout.Lines[line];
        float tx = local.X - rect.X - LineOffset(rect, l.Width);
        for (int i = l.Start; i < l.End; i++)
            if (tx >= _layout.X[i] && tx < _layout.X[i] + _layout.Advance[i]) return _layout.LinkIndex[i];
        return -1;
    }

    /// <summary>The id of the link under a screen point, or null.</summary>
    public string? FindLinkIdAt(Vector2 screenPoint)
    {
        int i = FindLinkAt(screenPoint);
        return i < 0 ? null : _layout.LinkIds[i];
    }

    private float LineHeight => Font.LineHeight(FontSize) * LineSpacing;

    private void Prepare() => _layout.SetText(_text, RichText);

    private void Layout()
    {
        Prepare();
        _layout.Layout(Font, FontSize, Wrap ? MathF.Max(0f, RectTransform.Rect.Width) : float.PositiveInfinity, LineSpacing);
    }

    private float TopOffset(Rect rect) => (rect.Height - _layout.LineCount * LineHeight) * Anchors.Vertical(Alignment);
    private float LineOffset(Rect rect, float width) => (rect.Width - width) * Anchors.Horizontal(Alignment);

    internal override void Draw(IUiPainter painter, in DrawContext ctx)
    {
        var color = DrawColor(ctx.Alpha);
        if (color.A <= 0f || _text.Length == 0) return;
        Layout();
        int px = (int)MathF.Round(FontSize * ctx.PixelsY);
        if (px <= 0) return;
        _settled = px == _lastPixelSize;
        _lastPixelSize = px;
        if (!painter.TryGetAtlas(Font, px, _settled, out var atlas)) atlas = default;

        if (Shadow && ShadowColor.A > 0f)
            DrawGlyphs(painter, ctx, atlas, px, ShadowOffset, ShadowColor with { A = ShadowColor.A * color.A }, true);
        if (OutlineWidth > 0f && OutlineColor.A > 0f)
        {
            var oc = OutlineColor with { A = OutlineColor.A * color.A };
            float w = OutlineWidth, d = OutlineWidth * 0.7071f;
            DrawGlyphs(painter, ctx, atlas, px, new Vector2(w, 0), oc, true);
            DrawGlyphs(painter, ctx, atlas, px, new Vector2(-w, 0), oc, true);
            DrawGlyphs(painter, ctx, atlas, px, new Vector2(0, w), oc, true);
            DrawGlyphs(painter, ctx, atlas, px, new Vector2(0, -w), oc, true);
            DrawGlyphs(painter, ctx, atlas, px, new Vector2(d, d), oc, true);
            DrawGlyphs(painter, ctx, atlas, px, new Vector2(-d, d), oc, true);
            DrawGlyphs(painter, ctx, atlas, px, new Vector2(d, -d), oc, true);
            DrawGlyphs(painter, ctx, atlas, px, new Vector2(-d, -d), oc, true);
        }
        DrawGlyphs(painter, ctx, atlas, px, Vector2.Zero, color, false);
    }

    private void DrawGlyphs(IUiPainter painter, in DrawContext ctx, in GlyphAtlas atlas, int px, Vector2 offset, Color color, bool flat)
    {
        var rect = ctx.Rect;
        float lh = LineHeight, size = FontSize;
        float top = TopOffset(rect);
        // Glyph boxes are one font size tall; extra line spacing is shared above and below.
        float boxInset = (lh - size) * 0.5f;
        float k = atlas.IsValid ? size / atlas.BaseSize : 0f;
        bool exact = atlas.IsValid && atlas.BaseSize == px && ctx.AxisAligned;
        float boldPx = MathF.Round(TextLayout.BoldExtra(px));
        for (int line = 0; line < _layout.LineCount; line++)
        {
            var l = _layout.Lines[line];
            float lx = rect.X + LineOffset(rect, l.Width) + offset.X;
            float ly = rect.YMax - top - line * lh - boxInset + offset.Y;
            for (int i = l.Start; i < l.End; i++)
            {
                char c = _layout.Chars[i];
                if (c is ' ' or '\n') continue;
                var gc = color;
                if (!flat)
                {
                    short ci = _layout.ColorIndex[i];
                    if (ci >= 0) gc = _layout.Colors[ci] with { A = _layout.Colors[ci].A * color.A };
                }
                float gx = lx + _layout.X[i];
                if (!atlas.IsValid)
                {
                    // No atlas (no window): a box per glyph keeps the cost of the real path.
                    Image.Quad(painter, ctx, null, gx, ly - size, gx + _layout.Advance[i], ly, 0, 0, 1, 1, gc);
                    continue;
                }
                atlas.Glyph(c, out var g);
                int passes = _layout.Bold[i] ? 2 : 1;
                for (int pass = 0; pass < passes; pass++)
                {
                    float bx = pass * boldPx;
                    if (exact)
                    {
                        // Whole pixels at the atlas's own size: the sharpest text there is.
                        var pen = ctx.Snapped(gx, ly);
                        float x0 = pen.X + g.OffsetX + bx, y0 = pen.Y + g.OffsetY;
                        painter.QuadId(atlas.TextureId, new(x0, y0), new(x0, y0 + g.H), new(x0 + g.W, y0 + g.H), new(x0 + g.W, y0), g.Uv0, g.Uv1, gc);
                    }
                    else
                    {
                        float x0 = gx + (g.OffsetX + bx) * k, y0 = ly - g.OffsetY * k;
                        float x1 = x0 + g.W * k, y1 = y0 - g.H * k;
                        painter.QuadId(atlas.TextureId, ctx.Screen(x0, y0), ctx.Screen(x0, y1), ctx.Screen(x1, y1), ctx.Screen(x1, y0), g.Uv0, g.Uv1, gc);
                    }
                }
            }
        }
    }
}

/// <summary>Raises the id of a link clicked in the label on the same object.</summary>
public sealed class TextLinkHandler : MonoBehaviour, IPointerClickHandler
{
    public event Action<string>? OnLinkClicked;

    protected internal override void Awake()
    {
        if (GetComponent<Text>() is { } text) text.RaycastTarget = true;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var text = GetComponent<Text>();
        var id = text?.FindLinkIdAt(eventData.Position);
        if (id != null) OnLinkClicked?.Invoke(id);
    }
}
