namespace Velmor.Desktop.Tests;

/// <summary>A picture worked on in bands of rows on several cores comes out exactly as from one pass, seams and odd sizes included.</summary>
public class MipLevelsTests
{
    static byte[] Picture(int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        new Random(seed).NextBytes(px);
        return px;
    }

    // Sizes that make several bands with rows left over, odd sides that repeat their last row or column, and
    // pictures one pixel high or wide.
    [Theory]
    [InlineData(1500, 901)]
    [InlineData(1031, 517)]
    [InlineData(4097, 33)]
    [InlineData(1, 300_000)]
    [InlineData(7, 5)]
    public void BandsOnManyCoresGiveTheSinglePassPicture(int w, int h)
    {
        var px = Picture(w, h, w ^ h);
        // Opaque but for one pixel in the last row: the band that holds it must still tell.
        for (int i = 3; i < px.Length; i += 4) px[i] = (byte)(250 + i % 6);
        px[px.Length - 1] = 10;
        var one = new byte[px.Length];
        var many = new byte[px.Length];
        Assert.True(MipLevels.Premultiply(px, one, w, h, cores: 1));
        Assert.True(MipLevels.Premultiply(px, many, w, h, cores: 16));
        Assert.Equal(one, many);

        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        var halfOne = new byte[nw * nh * 4];
        var halfMany = new byte[nw * nh * 4];
        MipLevels.Halve(one, w, h, halfOne, cores: 1);
        MipLevels.Halve(one, w, h, halfMany, cores: 16);
        Assert.Equal(halfOne, halfMany);
    }

    [Fact]
    public void PremultipliedPixelsAndHalvedLevelsHoldTheirValues()
    {
        // Two by two: white opaque, red half see-through, a clear pixel, a grey opaque.
        byte[] px = { 255, 255, 255, 255, 255, 0, 0, 128, 200, 100, 50, 0, 100, 100, 100, 255 };
        var level = new byte[16];
        Assert.True(MipLevels.Premultiply(px, level, 2, 2, cores: 4));
        Assert.Equal(new byte[] { 255, 255, 255, 255, 128, 0, 0, 128, 0, 0, 0, 0, 100, 100, 100, 255 }, level);
        var half = new byte[4];
        MipLevels.Halve(level, 2, 2, half, cores: 4);
        // Rounded averages of the four premultiplied pixels.
        Assert.Equal(new byte[] { 121, 89, 89, 160 }, half);

        var opaque = new byte[] { 1, 2, 3, 250, 4, 5, 6, 255 };
        Assert.False(MipLevels.Premultiply(opaque, new byte[8], 2, 1, cores: 1));
    }

    // The pixel at a time reference: four pixels at once must give the same bytes, with the rows' tails and
    // one-pixel-wide levels (which repeat their column) worked the plain way.
    static byte[] ReferencePremultiply(byte[] px)
    {
        var r = new byte[px.Length];
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            for (int c = 0; c < 3; c++) r[i + c] = (byte)((px[i + c] * a + 127) / 255);
            r[i + 3] = (byte)a;
        }
        return r;
    }

    static byte[] ReferenceHalve(byte[] level, int w, int h)
    {
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        var r = new byte[nw * nh * 4];
        int At(int x, int y, int c) => level[(Math.Min(y, h - 1) * w + Math.Min(x, w - 1)) * 4 + c];
        for (int y = 0; y < nh; y++)
            for (int x = 0; x < nw; x++)
                for (int c = 0; c < 4; c++)
                    r[(y * nw + x) * 4 + c] = (byte)((At(2 * x, 2 * y, c) + At(2 * x + 1, 2 * y, c) + At(2 * x, 2 * y + 1, c) + At(2 * x + 1, 2 * y + 1, c) + 2) / 4);
        return r;
    }

    [Theory]
    [InlineData(1, 9)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(5, 3)]
    [InlineData(8, 8)]
    [InlineData(9, 7)]
    [InlineData(17, 2)]
    [InlineData(130, 5)]
    public void FourPixelsAtOnceGiveThePixelAtATimeResult(int w, int h)
    {
        var px = Picture(w, h, w * 31 + h);
        var level = new byte[px.Length];
        bool seeThrough = MipLevels.Premultiply(px, level, w, h, cores: 1);
        Assert.Equal(ReferencePremultiply(px), level);
        Assert.True(seeThrough);
        var half = new byte[Math.Max(1, w / 2) * Math.Max(1, h / 2) * 4];
        MipLevels.Halve(level, w, h, half, cores: 1);
        Assert.Equal(ReferenceHalve(level, w, h), half);

        // Opaque enough everywhere but one pixel, in whichever group of four it falls.
        for (int i = 3; i < px.Length; i += 4) px[i] = 250;
        Assert.False(MipLevels.Premultiply(px, level, w, h, cores: 1));
        px[(w * h - 1) / 2 * 4 + 3] = 249;
        Assert.True(MipLevels.Premultiply(px, level, w, h, cores: 1));
    }
}
