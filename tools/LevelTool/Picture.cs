using System.Numerics;
using Raylib_cs;

namespace Velmora3D.Levels;

/// <summary>
/// A straight-alpha RGBA picture in floats, with the few operations the target pictures and the
/// contact sheet need. PNG files go through Raylib's image functions, which need no window.
/// </summary>
public sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    private readonly Vector4[] _pixels;

    public Picture(int width, int height, Vector4 fill = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _pixels = new Vector4[width * height];
        Array.Fill(_pixels, fill);
    }

    public Vector4 this[int x, int y]
    {
        get => _pixels[y * Width + x];
        set => _pixels[y * Width + x] = value;
    }

    /// <summary>Lays a colour over the pixel with the given coverage (0 … 1), alpha compositing "over".</summary>
    public void Blend(int x, int y, Vector4 color, float coverage)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        var a = color.W * Math.Clamp(coverage, 0, 1);
        if (a <= 0) return;
        var d = _pixels[y * Width + x];
        var outA = a + d.W * (1 - a);
        if (outA <= 1e-6f)
        {
            _pixels[y * Width + x] = Vector4.Zero;
            return;
        }
        var rgb = (new Vector3(color.X, color.Y, color.Z) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - a)) / outA;
        _pixels[y * Width + x] = new Vector4(rgb, outA);
    }

    /// <summary>Draws another picture with its top-left corner at (x, y).</summary>
    public void Draw(Picture other, int x, int y)
    {
        for (var j = 0; j < other.Height; j++)
        for (var i = 0; i < other.Width; i++)
        {
            var c = other[i, j];
            Blend(x + i, y + j, c with { W = 1 }, c.W);
        }
    }

    /// <summary>Box-filtered copy at a smaller size.</summary>
    public Picture Scaled(int width, int height)
    {
        var result = new Picture(width, height);
        var sx = (float)Width / width;
        var sy = (float)Height / height;
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            int x0 = (int)(x * sx), x1 = Math.Max(x0 + 1, (int)((x + 1) * sx));
            int y0 = (int)(y * sy), y1 = Math.Max(y0 + 1, (int)((y + 1) * sy));
            // Average premultiplied, so transparent pixels lend no colour to the edges.
            var sum = Vector4.Zero;
            for (var j = y0; j < Math.Min(y1, Height); j++)
            for (var i = x0; i < Math.Min(x1, Width); i++)
            {
                sum += Premultiplied(this[i, j]);
            }
            var n = (x1 - x0) * (y1 - y0);
            var avg = sum / n;
            result[x, y] = avg.W > 1e-6f ? new Vector4(avg.X / avg.W, avg.Y / avg.W, avg.Z / avg.W, avg.W) : Vector4.Zero;
        }
        return result;
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[_pixels.Length * 4];
        for (var i = 0; i < _pixels.Length; i++)
        {
            var p = _pixels[i];
            bytes[i * 4] = ToByte(p.X);
            bytes[i * 4 + 1] = ToByte(p.Y);
            bytes[i * 4 + 2] = ToByte(p.Z);
            bytes[i * 4 + 3] = ToByte(p.W);
        }
        return bytes;
    }

    public static Picture FromRgba(byte[] rgba, int width, int height)
    {
        var p = new Picture(width, height);
        for (var i = 0; i < width * height; i++)
            p._pixels[i] = new Vector4(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) / 255f;
        return p;
    }

    public void SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        // Write beside and rename, so a reader never sees half a picture.
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, PngEncoder.Encode(ToRgba(), Width, Height));
        File.Move(temporary, path, overwrite: true);
    }

    public static unsafe Picture LoadPng(string path)
    {
        Quiet();
        if (!File.Exists(path)) throw new FileNotFoundException($"{path}: no such picture", path);
        var image = Raylib.LoadImage(path);
        if (image.Data == null) throw new InvalidDataException($"{path}: not a readable picture");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return FromRgba(bytes, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Share of pixels whose channels differ by more than a small tolerance.</summary>
    public float DifferenceTo(Picture other)
    {
        if (other.Width != Width || other.Height != Height) return 1;
        var differing = 0;
        for (var i = 0; i < _pixels.Length; i++)
        {
            var d = Vector4.Abs(Premultiplied(_pixels[i]) - Premultiplied(other._pixels[i]));
            if (MathF.Max(MathF.Max(d.X, d.Y), MathF.Max(d.Z, d.W)) > 6 / 255f) differing++;
        }
        return (float)differing / _pixels.Length;
    }

    private static Vector4 Premultiplied(Vector4 c) => new(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);

    private static bool _quiet;

    private static void Quiet()
    {
        if (_quiet) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _quiet = true;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
