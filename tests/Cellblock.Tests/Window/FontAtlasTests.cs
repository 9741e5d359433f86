using Cellblock.Platform.Window;

namespace Cellblock.Tests.Window;

/// <summary>
/// The font atlas is kept as one coverage byte a pixel: its mipmap chain must hold, level by level, the alpha of
/// the grey-alpha chain it replaces, so text looks the same.
/// </summary>
public class FontAtlasTests
{
    [Theory]
    [InlineData(16, 8)]
    [InlineData(5, 3)]   // odd sizes: the last row and column are repeated into the next level
    [InlineData(1, 7)]
    [InlineData(64, 64)]
    public void Coverage_chain_is_the_alpha_of_the_grey_alpha_chain(int w, int h)
    {
        var rng = new Random(w * 31 + h);
        long gaBytes = TextRenderer.RasterFont.ChainBytes(w, h, 2, out int levels);
        long covBytes = TextRenderer.RasterFont.ChainBytes(w, h, 1, out int covLevels);
        Assert.Equal(levels, covLevels);
        Assert.Equal(gaBytes, 2 * covBytes);

        var ga = new byte[gaBytes];
        for (int i = 0; i < w * h; i++) { ga[2 * i] = 255; ga[2 * i + 1] = (byte)rng.Next(256); }
        var cov = new byte[covBytes];
        TextRenderer.RasterFont.TakeAlpha(ga, cov.AsSpan(0, w * h));

        TextRenderer.RasterFont.FillMipChain(ga, w, h, 2);
        TextRenderer.RasterFont.FillMipChain(cov, w, h, 1);
        for (int i = 0; i < cov.Length; i++)
        {
            Assert.Equal(255, ga[2 * i]);
            Assert.Equal(ga[2 * i + 1], cov[i]);
        }
    }

    [Fact]
    public void Each_level_is_the_rounded_average_of_two_by_two_above()
    {
        // 4 x 2 -> 2 x 1 -> 1 x 1
        var chain = new byte[TextRenderer.RasterFont.ChainBytes(4, 2, 1, out int levels)];
        Assert.Equal(3, levels);
        new byte[] { 0, 10, 100, 255, 1, 2, 200, 255 }.CopyTo(chain, 0);
        TextRenderer.RasterFont.FillMipChain(chain, 4, 2, 1);
        Assert.Equal(new byte[] { 0, 10, 100, 255, 1, 2, 200, 255, 3, 203, 103 }, chain);
    }
}
