using System.Globalization;
using System.Numerics;

namespace Velmora3D.Levels;

/// <summary>
/// Weaves a carpet's texture from its look. Pure pixels, no engine types: the game uploads the
/// result as a texture and the level tool paints the same pixels into the target pictures.
/// </summary>
public static class CarpetPatterns
{
    /// <summary>Texels per world unit of carpet.</summary>
    public const int TexelsPerUnit = 96;

    /// <summary>RGBA bytes, row 0 at the carpet's local −Z end; x runs across the carpet (local X).</summary>
    public static byte[] Weave(CarpetLook look, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var ground = ParseColor(look.Color);
        var accent = ParseColor(look.Accent);
        var edge = Vector3.Lerp(ground, accent, 0.55f) * 0.92f;
        var pixels = new byte[width * height * 4];
        var minSide = Math.Min(width, height);
        var border = Math.Max(2, minSide / 9);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var inset = Math.Min(Math.Min(x, width - 1 - x), Math.Min(y, height - 1 - y));
                Vector3 c;
                if (inset < border / 3) c = edge;
                else if (inset < border && look.Pattern != "plain") c = inset < border * 2 / 3 ? accent : ground * 0.9f;
                else c = Field(look.Pattern, x - border, y - border, width - 2 * border, height - 2 * border, ground, accent);
                // A fine weave: alternate threads a touch lighter and darker, plus a little grain.
                var thread = ((x + y) & 1) == 0 ? 1.025f : 0.975f;
                var grain = 0.96f + 0.08f * Hash(x, y);
                c *= thread * grain;
                var i = (y * width + x) * 4;
                pixels[i] = ToByte(c.X);
                pixels[i + 1] = ToByte(c.Y);
                pixels[i + 2] = ToByte(c.Z);
                pixels[i + 3] = 255;
            }
        }
        return pixels;
    }

    /// <summary>Texture size for a carpet of the given world size (across, along).</summary>
    public static (int Width, int Height) TextureSize(Vector2 size) =>
        (Math.Clamp((int)MathF.Round(size.X * TexelsPerUnit), 8, 1024), Math.Clamp((int)MathF.Round(size.Y * TexelsPerUnit), 8, 1024));

    private static Vector3 Field(string pattern, int x, int y, int w, int h, Vector3 ground, Vector3 accent)
    {
        var cell = Math.Max(6, Math.Min(w, h) / 4);
        switch (pattern)
        {
            case "stripes":
                return (y / Math.Max(4, cell / 2)) % 2 == 0 ? ground : Vector3.Lerp(ground, accent, 0.85f);
            case "checker":
                return ((x / cell) + (y / cell)) % 2 == 0 ? ground : Vector3.Lerp(ground, accent, 0.7f);
            case "diamond":
            {
                var cx = Mod(x, cell) - cell / 2f;
                var cy = Mod(y, cell) - cell / 2f;
                var d = MathF.Abs(cx) + MathF.Abs(cy);
                return d < cell * 0.3f ? accent : d < cell * 0.38f ? ground * 0.85f : ground;
            }
            case "dots":
            {
                var cx = Mod(x, cell) - cell / 2f;
                var cy = Mod(y, cell) - cell / 2f;
                return cx * cx + cy * cy < cell * cell * 0.06f ? accent : ground;
            }
            case "border":
            {
                // A second, inner frame and a medallion in the middle.
                var inset = Math.Min(Math.Min(x, w - 1 - x), Math.Min(y, h - 1 - y));
                var band = Math.Max(2, Math.Min(w, h) / 10);
                if (inset >= band && inset < band * 2) return Vector3.Lerp(ground, accent, 0.6f);
                var mx = (x - w / 2f) / (w / 2f);
                var my = (y - h / 2f) / (h / 2f);
                return MathF.Abs(mx) + MathF.Abs(my) < 0.35f ? accent : ground;
            }
            default:
                return ground;
        }
    }

    public static Vector3 ParseColor(string text)
    {
        var hex = text.StartsWith('#') ? text[1..] : text;
        var v = int.Parse(hex[..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Vector3(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    private static float Hash(int x, int y)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
