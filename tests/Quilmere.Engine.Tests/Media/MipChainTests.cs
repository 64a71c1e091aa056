/*
 * Checks the mip chain builder: level counts, total byte size, averaged pixels and refused input.
 * The sizing methods are called first, since Build writes all levels one after another into a
 * buffer the caller must have sized with ByteLength.
 */
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.Media;

public class MipChainTests
{
    /// <summary>
    /// Sides are halved rounding down but never below 1: 5x3 goes to 2x1 and 1x1, which at 4 bytes
    /// a pixel is 60 + 8 + 4. A byte count of −1 skips the size check.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(2, 2, 2, 16 + 4)]
    [InlineData(4, 1, 3, 16 + 8 + 4)]
    [InlineData(5, 3, 3, 60 + 8 + 4)]
    [InlineData(270, 360, 9, -1)]
    public void Levels_halve_down_to_one_pixel_with_floored_sizes(int w, int h, int levels, int bytes)
    {
        Assert.Equal(levels, MipChain.LevelCount(w, h));
        if (bytes >= 0) Assert.Equal(bytes, MipChain.ByteLength(w, h));
        var chain = new byte[MipChain.ByteLength(w, h)];
        Assert.Equal(levels, MipChain.Build(new byte[w * h * 4], w, h, chain));
    }

    [Fact]
    public void Each_level_is_the_rounded_box_average_and_odd_edges_are_dropped()
    {
        // 3x2: the first 2x2 block averages; the third column has no partner at level 1.
        byte[] level0 =
        [
            10, 0, 255, 255,   20, 0, 255, 255,   200, 200, 200, 200,
            30, 1, 0, 0,       41, 2, 0, 0,       200, 200, 200, 200,
        ];
        var chain = new byte[MipChain.ByteLength(3, 2)];
        Assert.Equal(2, MipChain.Build(level0, 3, 2, chain));
        // Level 0 is copied unchanged and takes 3 × 2 × 4 = 24 bytes; level 1 follows directly.
        Assert.Equal(level0, chain[..24]);
        // (10+20+30+41+2)/4 = 25, (0+0+1+2+2)/4 = 1, (255+255+0+0+2)/4 = 128 for blue and alpha.
        Assert.Equal(new byte[] { 25, 1, 128, 128 }, chain[24..28]);
    }

    [Fact]
    public void Wrong_sizes_and_short_buffers_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => MipChain.LevelCount(0, 4));
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[8], 2, 2, new byte[20]));
        // A 2x2 picture needs 16 + 4 = 20 bytes, so 19 is one short; the line above gives too few
        // source bytes instead.
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[16], 2, 2, new byte[19]));
    }
}
