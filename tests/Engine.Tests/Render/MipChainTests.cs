using Engine;
using Xunit;

namespace Engine.Tests.Render;

public class MipChainTests
{
    private static byte[] Solid(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> at)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = at(x, y);
                int i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, a);
            }
        return px;
    }

    [Theory]
    [InlineData(4, 4, 3, 4 * 4 + 2 * 2 + 1)]
    [InlineData(134, 96, 8, 134 * 96 + 67 * 48 + 33 * 24 + 16 * 12 + 8 * 6 + 4 * 3 + 2 * 1 + 1 * 1)]
    [InlineData(1, 5, 3, 5 + 2 + 1)]
    [InlineData(1, 1, 1, 1)]
    public void LevelsRunDownToOneTexelOneAfterTheOther(int w, int h, int levels, int texels)
    {
        var data = MipChain.Build(Solid(w, h, (_, _) => (10, 20, 30, 255)), w, h, out int made);
        Assert.Equal(levels, made);
        Assert.Equal(texels * 4, data.Length);
        // A flat colour stays exactly that colour at every level.
        for (int i = 0; i < data.Length; i += 4) Assert.Equal((10, 20, 30, 255), (data[i], data[i + 1], data[i + 2], data[i + 3]));
    }

    [Fact]
    public void AnEvenSideAveragesTwoByTwo()
    {
        // A 2x2 checker of 0 and 255, and a 4x2 ramp: level 1 is the rounded mean of each 2x2 block.
        var checker = MipChain.Build(Solid(2, 2, (x, y) => (x + y) % 2 == 0 ? ((byte)0, (byte)0, (byte)0, (byte)255) : ((byte)255, (byte)255, (byte)255, (byte)255)), 2, 2, out _);
        Assert.Equal(128, checker[16]);
        var ramp = MipChain.Build(Solid(4, 2, (x, _) => ((byte)(x * 10), 0, 0, 0)), 4, 2, out _);
        Assert.Equal(new byte[] { 5, 25 }, new[] { ramp[32], ramp[36] });
    }

    [Fact]
    public void AnOddSideSamplesAtTheTexelCentreWithoutReadingPastTheEdge()
    {
        // 3 -> 1: the centre texel alone; 5 -> 2: between texels 0,1 and 3,4 (weights 0.75 / 0.25).
        var three = MipChain.Build(Solid(3, 1, (x, _) => ((byte)(x * 100), 0, 0, 0)), 3, 1, out _);
        Assert.Equal(100, three[12]);
        var five = MipChain.Build(Solid(5, 1, (x, _) => ((byte)(x * 40), 0, 0, 0)), 5, 1, out _);
        Assert.Equal(new byte[] { 30, 130 }, new[] { five[20], five[24] });
    }

    [Fact]
    public void TooFewPixelsIsRefused() =>
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2, out _));
}
