using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A texture's RGBA8 mip chain as <see cref="MipChain.Build"/> lays it out, made from the texture at a version.
/// Its pixels are held off the managed heap and freed once uploaded: a stage's chains (tens of megabytes)
/// pass through at its start, and on the managed heap they would stay committed until a collection that a
/// game at rest, allocating nothing, does not make. One dropped unfreed is freed by its finalizer.
/// </summary>
internal sealed unsafe class DecodedImage : IDisposable
{
    private nint _data;

    public DecodedImage(int width, int height, int version)
    {
        Length = checked((int)MipChain.Size(width, height, out int levels));
        _data = (nint)NativeMemory.Alloc((nuint)Length);
        (Width, Height, Levels, Version) = (width, height, levels, version);
    }

    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    public int Version { get; }
    public int Length { get; }

    /// <summary>The chain's bytes; empty once freed.</summary>
    public Span<byte> Data => _data == 0 ? Span<byte>.Empty : new Span<byte>((void*)_data, Length);

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~DecodedImage() => Free();

    private void Free()
    {
        var data = Interlocked.Exchange(ref _data, 0);
        if (data != 0) NativeMemory.Free((void*)data);
    }
}

/// <summary>
/// A texture's whole mip chain, filtered on the CPU. The driver's own mipmap generation builds a
/// blit pipeline the first time it runs, which in a software renderer stalls a frame by a tenth of a second.
/// </summary>
internal static class MipChain
{
    /// <summary>RGBA8 levels one after the other, each half the last (at least 1 texel), down to 1 x 1.</summary>
    public static byte[] Build(ReadOnlySpan<byte> rgba, int width, int height, out int levels)
    {
        var data = new byte[Size(width, height, out levels)];
        Build(rgba, width, height, data);
        return data;
    }

    /// <summary>The bytes of a whole chain of the size, and its number of levels.</summary>
    public static long Size(int width, int height, out int levels)
    {
        if (width < 1 || height < 1) throw new ArgumentException("the pixels do not fill the size");
        levels = 1 + BitOperations.Log2((uint)Math.Max(width, height));
        long total = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * 4;
        return total;
    }

    /// <summary>The chain into <paramref name="data"/>, which holds <see cref="Size"/> bytes.</summary>
    public static void Build(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> data)
    {
        if (width < 1 || height < 1 || rgba.Length < width * height * 4 || data.Length < Size(width, height, out int levels))
            throw new ArgumentException("the pixels do not fill the size");
        rgba[..(width * height * 4)].CopyTo(data);

        int src = 0, dst = width * height * 4, sw = width, sh = height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            if (sw == 2 * dw && sh == 2 * dh)
            {
                HalveExactly(data, src, sw, dst, dw, dh);
                src = dst;
                dst += dw * dh * 4;
                sw = dw;
                sh = dh;
                continue;
            }
            float sx = (float)sw / dw, sy = (float)sh / dh;
            for (int y = 0; y < dh; y++)
            {
                // As a GPU's mipmap blit does: one bilinear sample at the texel's centre (two by two when the side halves exactly).
                float v = (y + 0.5f) * sy - 0.5f;
                int y0 = Math.Clamp((int)MathF.Floor(v), 0, sh - 1), y1 = Math.Min(y0 + 1, sh - 1);
                float fy = Math.Clamp(v - y0, 0f, 1f);
                for (int x = 0; x < dw; x++)
                {
                    float u = (x + 0.5f) * sx - 0.5f;
                    int x0 = Math.Clamp((int)MathF.Floor(u), 0, sw - 1), x1 = Math.Min(x0 + 1, sw - 1);
                    float fx = Math.Clamp(u - x0, 0f, 1f);
                    int p00 = src + (y0 * sw + x0) * 4, p01 = src + (y0 * sw + x1) * 4, p10 = src + (y1 * sw + x0) * 4, p11 = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int c = 0; c < 4; c++)
                    {
                        float top = data[p00 + c] + (data[p01 + c] - data[p00 + c]) * fx;
                        float bottom = data[p10 + c] + (data[p11 + c] - data[p10 + c]) * fx;
                        data[o + c] = (byte)(top + (bottom - top) * fy + 0.5f);
                    }
                }
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
    }

    /// <summary>Both sides halve: the sample at each centre is the rounded mean of a 2 x 2 block, in integers.</summary>
    private static void HalveExactly(Span<byte> data, int src, int sw, int dst, int dw, int dh)
    {
        int stride = sw * 4;
        for (int y = 0; y < dh; y++)
        {
            int row = src + 2 * y * stride, o = dst + y * dw * 4;
            for (int x = 0; x < dw; x++, row += 8, o += 4)
                for (int c = 0; c < 4; c++)
                    data[o + c] = (byte)((data[row + c] + data[row + 4 + c] + data[row + stride + c] + data[row + stride + 4 + c] + 2) >> 2);
        }
    }
}
