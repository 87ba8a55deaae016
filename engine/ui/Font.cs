using System.Runtime.InteropServices;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Engine.UI;

/// <summary>
/// A TrueType font. Metrics for layout come from the font file on the CPU (no window needed);
/// drawing uses glyph atlases rasterised at the exact pixel size on screen, cached per size.
/// Loaded by resource path: "Fonts/x" reads content/Fonts/x.ttf.
/// </summary>
public sealed unsafe class Font
{
    /// <summary>The shipped default face.</summary>
    public const string DefaultPath = "Fonts/Quicksand-Bold";
    private const int MetricsSize = 200;
    private const int MaxAtlases = 16;
    // Empty texels round each glyph in an atlas, as the renderer's loader leaves them, so filtering never bleeds.
    private const int GlyphPadding = 4;

    /// <summary>Latin-1 and Latin Extended-A, and the punctuation and symbols the face carries.</summary>
    private static readonly Dictionary<int, int> ExtraIndex = new();
    internal static readonly int[] Codepoints = BuildCodepoints();
    private static Font? _fallback;

    private readonly byte[]? _ttf;
    // Advance per pixel of font size, by index into Codepoints.
    private readonly float[] _advance;
    private readonly Dictionary<int, RlFont> _atlases = new();
    // The sizes a screen draws are kept: the one drawn longest ago makes room, not the oldest made.
    private readonly RecentlyUsed<int> _atlasOrder = new(MaxAtlases);
    private int _epoch = -1;

    public string Name { get; }
    /// <summary>Without a font file: fixed metrics, drawn with the renderer's built-in face.</summary>
    public bool IsFallback => _ttf == null;

    private Font(string name, byte[]? ttf, float[] advance)
    {
        Name = name;
        _ttf = ttf;
        _advance = advance;
    }

    /// <summary>The shipped face, or a fallback with fixed metrics when the content is missing.</summary>
    public static Font Default => Resources.Load<Font>(DefaultPath) ?? Fallback;

    internal static Font Fallback => _fallback ??= new Font("Fallback", null, Enumerable.Repeat(0.5f, Codepoints.Length).ToArray());

    /// <summary>The largest font file read.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    public static Font FromFile(string path) =>
        FromBytes(Path.GetFileNameWithoutExtension(path), BoundedFile.ReadAllBytes(path, MaxFileBytes, out var why, emptyIsFault: true) ?? throw new InvalidDataException(why));

    /// <summary>Reads the glyph metrics of TTF data (CPU only).</summary>
    public static Font FromBytes(string name, byte[] ttf)
    {
        var advance = new float[Codepoints.Length];
        fixed (byte* data = ttf)
        fixed (int* cps = Codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, ttf.Length, MetricsSize, cps, Codepoints.Length, FontType.Default);
            if (glyphs == null) throw new InvalidDataException($"font '{name}' could not be read");
            for (int i = 0; i < Codepoints.Length; i++) advance[i] = glyphs[i].AdvanceX / (float)MetricsSize;
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
        }
        return new Font(name, ttf, advance);
    }

    internal static Font? Load(string path)
    {
        foreach (var ext in (ReadOnlySpan<string>)[".ttf", ".otf"])
        {
            var file = Resources.ContentPath(path + ext);
            if (!File.Exists(file)) continue;
            try { return FromFile(file); }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                Debug.LogError($"Font '{path}' couldn't be loaded from {file}: {e.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>Index into <see cref="Codepoints"/>, or -1 when the character is not in the set.</summary>
    internal static int IndexOf(int codepoint)
    {
        if (codepoint >= 32 && codepoint < 0x17F) return codepoint - 32;
        return ExtraIndex.TryGetValue(codepoint, out int i) ? i : -1;
    }

    /// <summary>The advance of a character at a font size; characters outside the set advance like '?'.</summary>
    public float Advance(char c, float size)
    {
        int i = IndexOf(c);
        if (i < 0) i = '?' - 32;
        return _advance[i] * size;
    }

    /// <summary>The line box height at a font size (ascent to descent).</summary>
    public static float LineHeight(float size) => size;

    /// <summary>
    /// A glyph atlas for drawing at a pixel size (window only). A size seen for the first time while
    /// it is still changing (a scale animation) borrows the nearest larger atlas, so only sizes that
    /// settle get their own.
    /// </summary>
    internal bool TryGetAtlas(int pixelSize, bool settled, out RlFont atlas)
    {
        if (_epoch != UiSystem.GpuEpoch)
        {
            // A new engine (and window): atlases of the old context are gone with it.
            _atlases.Clear();
            _atlasOrder.Clear();
            _epoch = UiSystem.GpuEpoch;
        }
        if (_ttf == null || !Raylib.IsWindowReady()) { atlas = default; return false; }
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        if (_atlases.TryGetValue(pixelSize, out atlas))
        {
            _atlasOrder.Use(pixelSize);
            return true;
        }
        if (!settled)
        {
            int best = int.MaxValue;
            var sizes = _atlasOrder.Keys;
            for (int i = 0; i < sizes.Count; i++)
                if (sizes[i] >= pixelSize && sizes[i] < best) best = sizes[i];
            if (best != int.MaxValue && best <= pixelSize * 2)
            {
                _atlasOrder.Use(best);
                atlas = _atlases[best];
                return true;
            }
            // Growing: round up so a running animation makes few atlases.
            pixelSize = (pixelSize + 7) / 8 * 8;
            if (_atlases.TryGetValue(pixelSize, out atlas))
            {
                _atlasOrder.Use(pixelSize);
                return true;
            }
        }
        atlas = LoadAtlas(_ttf, pixelSize);
        Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
        _atlases[pixelSize] = atlas;
        if (_atlasOrder.Add(pixelSize, out int old))
        {
            Raylib.UnloadFont(_atlases[old]);
            _atlases.Remove(old);
        }
        return true;
    }

    /// <summary>
    /// What the renderer's own font loader does, with two savings that leave every glyph's pixels alike:
    /// the atlas texture is cut down to the rows the glyphs fill (its power-of-two guess leaves up to half
    /// of it empty), and the loader's CPU copy of each glyph is not kept (drawing reads only the atlas,
    /// the glyph rectangles and the metrics).
    /// </summary>
    private static RlFont LoadAtlas(byte[] ttf, int pixelSize)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = Codepoints)
            glyphs = Raylib.LoadFontData(data, ttf.Length, pixelSize, cps, Codepoints.Length, FontType.Default);
        if (glyphs == null) return Raylib.GetFontDefault();

        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, pixelSize, GlyphPadding, 0);
        float used = 0;
        for (int i = 0; i < Codepoints.Length; i++)
        {
            used = Math.Max(used, recs[i].Y + recs[i].Height + GlyphPadding);
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (used < image.Height) Raylib.ImageCrop(ref image, new Rectangle(0, 0, image.Width, MathF.Ceiling(used)));
        var font = new RlFont
        {
            BaseSize = pixelSize,
            GlyphCount = Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = LoadAlphaTexture(image),
        };
        Raylib.UnloadImage(image);
        return font;
    }

    /// <summary>
    /// The atlas on the GPU as one channel of coverage read back as white with that alpha: the renderer's
    /// atlas is gray and alpha, and its gray is always white, so half of what the driver would keep says nothing.
    /// </summary>
    private static Raylib_cs.Texture2D LoadAlphaTexture(Raylib_cs.Image grayAlpha)
    {
        int texels = grayAlpha.Width * grayAlpha.Height;
        var alpha = (byte*)NativeMemory.Alloc((nuint)texels);
        try
        {
            var source = (byte*)grayAlpha.Data;
            for (int i = 0; i < texels; i++) alpha[i] = source[2 * i + 1];
            var texture = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = alpha, Width = grayAlpha.Width, Height = grayAlpha.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale });
            if (GlDriver.SwizzleToAlpha(texture.Id)) return texture;
            Raylib.UnloadTexture(texture);
            return Raylib.LoadTextureFromImage(grayAlpha);
        }
        finally
        {
            NativeMemory.Free(alpha);
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 0x17F; c++) list.Add(c);
        int[] extras = [0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2021, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2212, 0x2260, 0x2264, 0x2265, 0x221E];
        foreach (var e in extras)
        {
            ExtraIndex[e] = list.Count;
            list.Add(e);
        }
        return list.ToArray();
    }
}
