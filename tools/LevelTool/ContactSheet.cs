using System.Numerics;
using Raylib_cs;

namespace Velmora3D.Levels;

/// <summary>Many target pictures on one page, each with a caption, for looking over a run of stages at once.</summary>
public static class ContactSheet
{
    private static readonly Vector4 Paper = new(0.96f, 0.93f, 0.88f, 1);
    private static readonly Vector4 Ink = new(0.27f, 0.2f, 0.15f, 1);
    private static readonly Vector4 Faint = new(0.5f, 0.43f, 0.36f, 1);

    public sealed record Entry(Picture Picture, string Title, string Caption);

    public static Picture Draw(IReadOnlyList<Entry> entries, int columns, int cell, string? fontPath)
    {
        columns = Math.Max(1, Math.Min(columns, entries.Count));
        var rows = (entries.Count + columns - 1) / columns;
        const int pad = 14;
        var captionHeight = fontPath != null ? 44 : 0;
        var sheet = new Picture(pad + columns * (cell + pad), pad + rows * (cell + captionHeight + pad), Paper);
        var font = fontPath != null ? GlyphFont.Load(fontPath) : null;
        for (var i = 0; i < entries.Count; i++)
        {
            var x = pad + i % columns * (cell + pad);
            var y = pad + i / columns * (cell + captionHeight + pad);
            sheet.Draw(entries[i].Picture.Scaled(cell, cell), x, y);
            font?.Write(sheet, entries[i].Title, x + 4, y + cell + 2, 22, Ink);
            font?.Write(sheet, entries[i].Caption, x + 4, y + cell + 24, 15, Faint);
        }
        return sheet;
    }

    /// <summary>Glyphs rasterised from a TrueType file on the CPU, drawn with their coverage as alpha.</summary>
    private sealed unsafe class GlyphFont
    {
        private readonly byte[] _ttf;
        private readonly Dictionary<int, (int OffsetX, int OffsetY, int Advance, int W, int H, byte[] Alpha)[]> _sizes = new();

        private GlyphFont(byte[] ttf) => _ttf = ttf;

        public static GlyphFont Load(string path) => new(File.ReadAllBytes(path));

        private (int OffsetX, int OffsetY, int Advance, int W, int H, byte[] Alpha)[] Glyphs(int size)
        {
            if (_sizes.TryGetValue(size, out var cached)) return cached;
            var codepoints = Enumerable.Range(32, 95).ToArray();
            var result = new (int, int, int, int, int, byte[])[codepoints.Length];
            fixed (byte* data = _ttf)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(data, _ttf.Length, size, cps, codepoints.Length, FontType.Default);
                if (glyphs == null) throw new InvalidDataException("the caption font could not be read");
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var g = glyphs[i];
                    var n = g.Image.Width * g.Image.Height;
                    var alpha = n > 0 && g.Image.Data != null ? new ReadOnlySpan<byte>(g.Image.Data, n).ToArray() : [];
                    result[i] = (g.OffsetX, g.OffsetY, g.AdvanceX, g.Image.Width, g.Image.Height, alpha);
                }
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
            _sizes[size] = result;
            return result;
        }

        public void Write(Picture target, string text, int x, int y, int size, Vector4 color)
        {
            var glyphs = Glyphs(size);
            foreach (var ch in text)
            {
                var index = ch - 32;
                if (index < 0 || index >= glyphs.Length) index = '?' - 32;
                var g = glyphs[index];
                for (var j = 0; j < g.H; j++)
                for (var i = 0; i < g.W; i++)
                    target.Blend(x + g.OffsetX + i, y + g.OffsetY + j, color, g.Alpha[j * g.W + i] / 255f);
                x += g.Advance;
            }
        }
    }
}
