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

    [Theory]
    [InlineData(2048, 1000f, 1024)]   // glyphs in the top half: the empty half goes
    [InlineData(2048, 1020f, 1024)]   // with the padding still inside
    [InlineData(2048, 1021f, 2048)]   // the padding would not fit: kept whole
    [InlineData(2048, 2044f, 2048)]
    [InlineData(2048, 100f, 128)]
    [InlineData(1024, 508.5f, 1024)]  // a fraction of a row counts as a row
    [InlineData(256, 0f, 4)]          // no glyphs: the padding alone
    public void Atlas_keeps_the_power_of_two_rows_that_hold_every_glyph(int height, float bottom, int kept)
    {
        Assert.Equal(kept, TextRenderer.RasterFont.UsedHeight(height, bottom));
    }

    [Fact]
    public void Cut_atlas_mip_levels_are_the_top_rows_of_the_whole_atlas_levels()
    {
        // content only in the top 10 rows of a 16 x 32 atlas: cut to 16 rows, every level must hold the same texels
        const int w = 16, h = 32, cut = 16;
        var rng = new Random(7);
        var whole = new byte[TextRenderer.RasterFont.ChainBytes(w, h, 1, out int wholeLevels)];
        for (int i = 0; i < w * 10; i++) whole[i] = (byte)rng.Next(256);
        var part = new byte[TextRenderer.RasterFont.ChainBytes(w, cut, 1, out int partLevels)];
        Array.Copy(whole, part, w * cut);
        TextRenderer.RasterFont.FillMipChain(whole, w, h, 1);
        TextRenderer.RasterFont.FillMipChain(part, w, cut, 1);

        int wo = 0, po = 0;
        for (int l = 0, lw = w, lh = h, ph = cut; l < partLevels; l++)
        {
            for (int y = 0; y < ph; y++)
                for (int x = 0; x < lw; x++)
                    Assert.Equal(whole[wo + y * lw + x], part[po + y * lw + x]);
            wo += lw * lh; po += lw * ph;
            lw = Math.Max(1, lw / 2); lh = Math.Max(1, lh / 2); ph = Math.Max(1, ph / 2);
        }
        Assert.True(wholeLevels > partLevels);
    }
}
