using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A label: TTF text at a size in canvas units, coloured, aligned in its rectangle, wrapped by
/// word, with an optional shadow and outline. Rich text: &lt;link="id"&gt;…&lt;/link&gt;, &lt;b&gt;…&lt;/b&gt;
/// and &lt;color=#RRGGBB[AA]&gt;…&lt;/color&gt;; <see cref="FindLinkAt"/> names the link under a point.
/// The text is laid out when it, its font, size, rectangle or wrapping change, not every frame, and only
/// the lines on screen are drawn.
/// </summary>
public sealed class Text : Graphic
{
    // Each shrinking step of a fitted text; few distinct sizes keep few glyph atlases.
    private const float ShrinkStep = 0.92f;
    // How far a fitted text with links may shrink, past its smallest size, to keep them all in view.
    private const float LinkFloorScale = 0.2f;

    private readonly TextLayout _layout = new();
    private string _text = "";
    private Font? _font;
    private int _lastPixelSize = -1;
    private bool _settled;
    private float _shownSize = -1f;
    private (int content, Font? font, float size, float width, float height, bool wrap, float spacing, float min) _fitKey;
    private int _fitPasses = -1;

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

    /// <summary>
    /// Keeps the text inside its rectangle: wrapped (when <see cref="Wrap"/>), then shrunk step by step down
    /// to <see cref="MinFontScale"/> of the font size, then cut with an ellipsis. A link is never cut off: a
    /// text with links shrinks further instead, as far as a fifth of its size.
    /// </summary>
    public bool Fit { get; set; }
    /// <summary>The smallest share of <see cref="FontSize"/> a fitted text shrinks to.</summary>
    public float MinFontScale { get; set; } = 0.5f;

    /// <summary>The size the text is drawn at: the font size, or less when it was shrunk to fit.</summary>
    public float ShownFontSize { get { Layout(); return _shownSize; } }
    /// <summary>Part of the text did not fit and is not shown.</summary>
    public bool IsCut
    {
        get
        {
            Layout();
            return _layout.Truncated || (_layout.LineCount > 0 && AnyCut());
        }
    }
    /// <summary>How many times this label has been laid out; unchanged text is laid out once.</summary>
    internal int LayoutPasses => _layout.Passes;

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

    /// <summary>What the laid-out lines take: the widest line (an ellipsis included) by the height of the lines.</summary>
    public Vector2 ContentSize
    {
        get
        {
            Layout();
            float width = 0f;
            for (int i = 0; i < _layout.LineCount; i++) width = MathF.Max(width, _layout.Lines[i].Width);
            return new Vector2(width, _layout.LineCount * LineHeight);
        }
    }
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

    private float LineHeight => Font.LineHeight(_shownSize) * LineSpacing;

    private void Prepare() => _layout.SetText(_text, RichText);

    private void Layout()
    {
        Prepare();
        var rect = RectTransform.Rect;
        float width = MathF.Max(0f, rect.Width);
        if (!Fit)
        {
            _shownSize = FontSize;
            _layout.Layout(Font, FontSize, Wrap ? width : float.PositiveInfinity, LineSpacing);
            return;
        }
        var key = (_layout.ContentVersion, Font, FontSize, width, rect.Height, Wrap, LineSpacing, MinFontScale);
        if (key == _fitKey && _fitPasses == _layout.Passes) return;
        _fitKey = key;
        FitInto(width, MathF.Max(0f, rect.Height));
        _fitPasses = _layout.Passes;
    }

    /// <summary>Wrap, then shrink, then cut: the largest step that fits, else the smallest with the rest cut off.</summary>
    private void FitInto(float width, float height)
    {
        float min = FontSize * Math.Clamp(MinFontScale, 0.05f, 1f);
        if (!(min > 0f) || !float.IsFinite(FontSize))
        {
            _shownSize = FontSize;
            _layout.Layout(Font, FontSize, Wrap ? width : float.PositiveInfinity, LineSpacing);
            return;
        }
        for (float size = FontSize; ; size = MathF.Max(min, size * ShrinkStep))
        {
            if (Fits(size, width, height)) return;
            if (size <= min) break;
        }
        // A link is never cut off (it may be the player's only way to a page): a text with links shrinks on.
        float floor = _layout.LinkIds.Count > 0 ? MathF.Min(min, FontSize * LinkFloorScale) : min;
        for (float size = min; ; size = MathF.Max(floor, size * ShrinkStep))
        {
            CutAt(size, width, height);
            if (size <= floor || !HidesLink()) return;
        }
    }

    private void CutAt(float size, float width, float height)
    {
        _shownSize = size;
        int lines = Math.Max(1, (int)((height + 1e-3f) / (Font.LineHeight(size) * LineSpacing)));
        _layout.Layout(Font, size, Wrap ? width : float.PositiveInfinity, LineSpacing, lines);
        if (_layout.Truncated) _layout.CutLine(_layout.LineCount - 1, Font, size, width);
        for (int i = 0; i < _layout.LineCount; i++)
            if (_layout.Lines[i].Width > width + 1e-3f && !_layout.Lines[i].Cut) _layout.CutLine(i, Font, size, width);
    }

    /// <summary>Whether a character of a link is among those the cut left out.</summary>
    private bool HidesLink()
    {
        for (int line = 0; line < _layout.LineCount; line++)
        {
            int from = _layout.Lines[line].End;
            int to = line + 1 < _layout.LineCount ? _layout.Lines[line + 1].Start : _layout.Count;
            for (int i = from; i < to; i++)
                if (_layout.LinkIndex[i] >= 0) return true;
        }
        return false;
    }

    private bool Fits(float size, float width, float height)
    {
        _shownSize = size;
        int lines = (int)((height + 1e-3f) / (Font.LineHeight(size) * LineSpacing));
        if (lines < 1) return false;
        _layout.Layout(Font, size, Wrap ? width : float.PositiveInfinity, LineSpacing, lines);
        if (_layout.Truncated || _layout.BrokeWord) return false;
        for (int i = 0; i < _layout.LineCount; i++)
            if (_layout.Lines[i].Width > width + 1e-3f) return false;
        return true;
    }

    private bool AnyCut()
    {
        for (int i = 0; i < _layout.LineCount; i++)
            if (_layout.Lines[i].Cut) return true;
        return false;
    }

    private float TopOffset(Rect rect) => (rect.Height - _layout.LineCount * LineHeight) * Anchors.Vertical(Alignment);
    private float LineOffset(Rect rect, float width) => (rect.Width - width) * Anchors.Horizontal(Alignment);

    internal override void Draw(IUiPainter painter, in DrawContext ctx)
    {
        var color = DrawColor(ctx.Alpha);
        if (color.A <= 0f || _text.Length == 0) return;
        Layout();
        int px = (int)MathF.Round(_shownSize * ctx.PixelsY);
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
        float lh = LineHeight, size = _shownSize;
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
            if (ctx.AxisAligned)
            {
                // Lines off the window are not drawn: a long text costs what shows of it.
                float y0 = ctx.Screen(0f, ly).Y, y1 = ctx.Screen(0f, ly - size).Y;
                if (MathF.Max(y0, y1) < 0f) continue;
                if (MathF.Min(y0, y1) > Screen.Height) break;
            }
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
                DrawGlyph(painter, ctx, atlas, c, lx + _layout.X[i], ly, _layout.Advance[i], _layout.Bold[i] ? boldPx : -1f, k, exact, gc);
            }
            if (l.Cut) DrawGlyph(painter, ctx, atlas, TextLayout.Ellipsis, lx + l.EllipsisX, ly, Font.Advance(TextLayout.Ellipsis, size), -1f, k, exact, color);
        }
    }

    /// <summary>One glyph with its pen at (gx, ly); a bold glyph (boldPx ≥ 0) is drawn twice, the second shifted.</summary>
    private void DrawGlyph(IUiPainter painter, in DrawContext ctx, in GlyphAtlas atlas, char c, float gx, float ly, float advance, float boldPx,
        float k, bool exact, Color gc)
    {
        float size = _shownSize;
        if (!atlas.IsValid)
        {
            // No atlas (no window): a box per glyph keeps the cost of the real path.
            Image.Quad(painter, ctx, null, gx, ly - size, gx + advance, ly, 0, 0, 1, 1, gc);
            return;
        }
        atlas.Glyph(c, out var g);
        int passes = boldPx >= 0f ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            float bx = pass * MathF.Max(0f, boldPx);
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
