/*
 * Compares the engine's glyph rasterising and atlas packing with what raylib makes from the same
 * font file, code points and size. LoadAtOnce gives the reference glyphs; one test sets
 * Font.Rasterize against them, another hands them to both Font.PackAtlas and raylib's atlas
 * generator. The glyphs and atlases live in native memory, so each test frees them in a finally
 * block.
 */
using Engine;
using Raylib_cs;
using Xunit;
using Font = Engine.UI.Font;

namespace Engine.Tests.UI;

/// <summary>The glyph atlas is the renderer's own layout, written as one channel of its coverage, cut to the rows the glyphs fill.</summary>
public unsafe class FontAtlasTests
{
    private static readonly byte[] Ttf = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "Quicksand-Bold.ttf"));

    /// <summary>
    /// Rasterises all code points in a single raylib call. The arrays are pinned only for that
    /// call; the caller owns the result and must release it with UnloadFontData.
    /// </summary>
    private static GlyphInfo* LoadAtOnce(int size)
    {
        fixed (byte* data = Ttf)
        fixed (int* cps = Font.Codepoints)
            return Raylib.LoadFontData(data, Ttf.Length, size, cps, Font.Codepoints.Length, FontType.Default);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(48)]
    [InlineData(200)]
    public void GlyphsRasterisedInRuns_AreTheOnesOneCallMakes(int size)
    {
        int count = Font.Codepoints.Length;
        var once = LoadAtOnce(size);
        var runs = Font.Rasterize(Ttf, size);
        try
        {
            Assert.True(once != null && runs != null);
            for (int i = 0; i < count; i++)
            {
                GlyphInfo a = once[i], b = runs[i];
                // Sizes are compared before pixels, so that the byte count below holds for both
                // images.
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX, a.Image.Width, a.Image.Height, a.Image.Format),
                    (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX, b.Image.Width, b.Image.Height, b.Image.Format));
                int bytes = a.Image.Width * a.Image.Height;
                // A glyph without pixel data, such as a blank, has nothing to compare.
                Assert.True(a.Image.Data == null || new ReadOnlySpan<byte>(a.Image.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(b.Image.Data, bytes)), $"glyph {a.Value}");
            }
        }
        finally
        {
            Raylib.UnloadFontData(once, count);
            Raylib.UnloadFontData(runs, count);
        }
    }

    [Fact]
    public void DataThatIsNoFont_RasterisesToNothing() => Assert.True(Font.Rasterize(new byte[4096], 20) == null);

    [Theory]
    [InlineData(9)]
    [InlineData(20)]
    [InlineData(48)]
    [InlineData(97)]
    public void TheAtlas_HoldsTheRenderersGlyphsWhereItPutsThem(int size)
    {
        int count = Font.Codepoints.Length;
        var glyphs = LoadAtOnce(size);
        Assert.True(glyphs != null);
        var packed = Font.PackAtlas(glyphs, count, size);
        Rectangle* recs = null;
        // The padding must match the one PackAtlas uses, or every rectangle would shift.
        var theirs = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, Font.GlyphPadding, 0);
        try
        {
            for (int i = 0; i < count; i++) Assert.Equal(recs[i], packed.Recs[i]);
            Assert.Equal(theirs.Width, packed.Width);
            // Down to the last row a glyph fills (the renderer's atlas goes on, empty but for a white corner for shapes).
            float filled = 0;
            for (int i = 0; i < count; i++) filled = Math.Max(filled, recs[i].Y + recs[i].Height + Font.GlyphPadding);
            Assert.Equal(Math.Min(theirs.Height, (int)MathF.Ceiling(filled)), packed.Height);
            var grayAlpha = (byte*)theirs.Data;
            int differ = 0;
            for (int y = 0; y < packed.Height; y++)
                for (int x = 0; x < packed.Width; x++)
                    if (grayAlpha[2 * (y * theirs.Width + x) + 1] != packed.Coverage[y * packed.Width + x]) differ++;
            Assert.Equal(0, differ);
        }
        finally
        {
            // Each block goes back to the allocator it came from: the coverage to NativeMemory,
            // the rectangles to raylib.
            System.Runtime.InteropServices.NativeMemory.Free(packed.Coverage);
            Raylib.MemFree(packed.Recs);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(theirs);
            Raylib.UnloadFontData(glyphs, count);
        }
    }
}
