using Varnhold.Desktop.Graphics;

namespace Varnhold.Tests.Desktop;

public class MipmapTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(64, 64, 7)]
    [InlineData(8, 2, 4)]    // 8x2, 4x1, 2x1, 1x1: the short side stops at one pixel
    [InlineData(1, 4, 3)]
    public void Chain_runs_down_to_one_pixel(int width, int height, int levels)
    {
        var all = TextureCache.WithMipmaps(new byte[width * height * 4], width, height, out int n);
        Assert.Equal(levels, n);
        int expected = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += w * h * 4;
        Assert.Equal(expected, all.Length);
    }

    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_one_above()
    {
        // 4x2: left half a checker of 0 and 255 alpha, right half 10/11/12/13 in red.
        byte[] px = new byte[4 * 2 * 4];
        void Set(int x, int y, byte r, byte a) { px[(y * 4 + x) * 4] = r; px[(y * 4 + x) * 4 + 3] = a; }
        Set(0, 0, 0, 255); Set(1, 0, 0, 0); Set(0, 1, 0, 0); Set(1, 1, 0, 255);
        Set(2, 0, 10, 0); Set(3, 0, 11, 0); Set(2, 1, 12, 0); Set(3, 1, 13, 0);
        var all = TextureCache.WithMipmaps(px, 4, 2, out int levels);
        Assert.Equal(3, levels);
        int level1 = 4 * 2 * 4, level2 = level1 + 2 * 1 * 4;
        Assert.Equal(128, all[level1 + 3]);          // (255 + 0 + 0 + 255 + 2) / 4
        Assert.Equal(12, all[level1 + 4]);           // (10 + 11 + 12 + 13 + 2) / 4 = 12
        Assert.Equal((128 + 0 + 1) / 2, all[level2 + 3]); // a one-pixel-high row halves along x only
        Assert.Equal((0 + 12 + 1) / 2, all[level2]);
        Assert.Equal(px, all[..level1]);             // the picture itself comes first, unchanged
    }
}
