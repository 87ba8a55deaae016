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
    internal const int GlyphPadding = 4;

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
        var glyphs = Rasterize(ttf, MetricsSize);
        if (glyphs == null) throw new InvalidDataException($"font '{name}' could not be read");
        for (int i = 0; i < Codepoints.Length; i++) advance[i] = glyphs[i].AdvanceX / (float)MetricsSize;
        Raylib.UnloadFontData(glyphs, Codepoints.Length);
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
    /// What the renderer's own font loader does, with three savings that leave every glyph's pixels alike:
    /// the atlas is laid out as the renderer lays it out but cut down to the rows the glyphs fill (its
    /// power-of-two guess leaves up to half of it empty), it is written once as one channel of coverage (the
    /// renderer's is gray and alpha, and its gray is always white), and the loader's CPU copy of each glyph
    /// is not kept (drawing reads only the atlas, the glyph rectangles and the metrics).
    /// </summary>
    private static RlFont LoadAtlas(byte[] ttf, int pixelSize)
    {
        var glyphs = Rasterize(ttf, pixelSize);
        if (glyphs == null) return Raylib.GetFontDefault();
        var atlas = PackAtlas(glyphs, Codepoints.Length, pixelSize);
        try
        {
            for (int i = 0; i < Codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            return new RlFont
            {
                BaseSize = pixelSize,
                GlyphCount = Codepoints.Length,
                GlyphPadding = GlyphPadding,
                Glyphs = glyphs,
                Recs = atlas.Recs,
                Texture = LoadAlphaTexture(atlas.Coverage, atlas.Width, atlas.Height),
            };
        }
        finally
        {
            NativeMemory.Free(atlas.Coverage);
        }
    }

    // Runs of codepoints rasterised at once, the calling thread taking one.
    private const int RasterRuns = 4;

    /// <summary>
    /// Every codepoint's glyph at the pixel size, with its coverage, in the renderer's glyph table (its
    /// allocation, freed with the font), or null when the data is not a font. Each glyph is rasterised on
    /// its own over the read-only font data, so runs of them go to pool threads beside this one and the
    /// table is the one a single call makes.
    /// </summary>
    internal static GlyphInfo* Rasterize(byte[] ttf, int pixelSize)
    {
        int count = Codepoints.Length, run = (count + RasterRuns - 1) / RasterRuns;
        var runs = new nint[RasterRuns];
        Parallel.For(0, RasterRuns, r =>
        {
            int first = r * run;
            fixed (byte* data = ttf)
            fixed (int* cps = Codepoints)
                runs[r] = (nint)Raylib.LoadFontData(data, ttf.Length, pixelSize, cps + first, Math.Min(run, count - first), FontType.Default);
        });
        bool read = Array.IndexOf(runs, 0) < 0;
        var glyphs = read ? (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo))) : null;
        for (int r = 0; r < RasterRuns; r++)
        {
            var part = (GlyphInfo*)runs[r];
            if (part == null) continue;
            int first = r * run, n = Math.Min(run, count - first);
            if (glyphs == null)
            {
                Raylib.UnloadFontData(part, n);
                continue;
            }
            // The glyphs (and their images) move to the one table; the run's own table goes.
            Buffer.MemoryCopy(part, glyphs + first, (long)n * sizeof(GlyphInfo), (long)n * sizeof(GlyphInfo));
            Raylib.MemFree(part);
        }
        return glyphs;
    }

    /// <summary>A glyph atlas as one byte of coverage a texel, and each glyph's rectangle in it (the renderer's allocation).</summary>
    internal readonly struct AtlasPixels(byte* coverage, int width, int height, Rectangle* recs)
    {
        public byte* Coverage { get; } = coverage;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public Rectangle* Recs { get; } = recs;
    }

    /// <summary>
    /// Lays the glyphs out in rows as the renderer's atlas maker does (each with its padding, a row a padded
    /// font size high, a power-of-two width from their area) and copies their coverage in (CPU only).
    /// The rectangles are allocated by the renderer, which frees them with the font; the coverage is the caller's.
    /// </summary>
    internal static AtlasPixels PackAtlas(GlyphInfo* glyphs, int count, int pixelSize)
    {
        const int pad = GlyphPadding;
        long totalWidth = 0;
        for (int i = 0; i < count; i++) totalWidth += glyphs[i].Image.Width + 2 * pad;
        float area = totalWidth * (pixelSize + 2 * pad) * 1.2f;
        int width = (int)MathF.Pow(2, MathF.Ceiling(MathF.Log(MathF.Sqrt(area)) / MathF.Log(2)));

        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = pad, y = pad, height = 0;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (x >= width - image.Width - 2 * pad)
            {
                x = pad;
                y += pixelSize + 2 * pad;
            }
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
            height = Math.Max(height, y + image.Height + pad);
            x += image.Width + 2 * pad;
        }

        var coverage = (byte*)NativeMemory.AllocZeroed((nuint)width * (nuint)height);
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            // The loader's glyphs are one byte of coverage a pixel; one without pixels (a space) leaves its cell empty.
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale) continue;
            var source = (byte*)image.Data;
            var at = coverage + (int)recs[i].Y * width + (int)recs[i].X;
            for (int row = 0; row < image.Height; row++)
                Buffer.MemoryCopy(source + row * image.Width, at + row * width, image.Width, image.Width);
        }
        return new AtlasPixels(coverage, width, height, recs);
    }

    /// <summary>
    /// The atlas on the GPU as one channel of coverage read back as white with that alpha; where the driver
    /// cannot read it so, the renderer's own gray and alpha.
    /// </summary>
    private static Raylib_cs.Texture2D LoadAlphaTexture(byte* coverage, int width, int height)
    {
        var texture = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = coverage, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale });
        if (GlDriver.SwizzleToAlpha(texture.Id)) return texture;
        Raylib.UnloadTexture(texture);
        int texels = width * height;
        var grayAlpha = (byte*)NativeMemory.Alloc((nuint)texels * 2);
        try
        {
            for (int i = 0; i < texels; i++)
            {
                grayAlpha[2 * i] = 255;
                grayAlpha[2 * i + 1] = coverage[i];
            }
            return Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = grayAlpha, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        }
        finally
        {
            NativeMemory.Free(grayAlpha);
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
