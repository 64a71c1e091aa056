namespace Quilmere.Engine;

/// <summary>
/// The mipmap levels of an RGBA8 picture built on the CPU: level 0 followed by each half-size level down to 1x1,
/// every level a 2x2 box average of the one above (odd edges repeat their last row or column). A software GPU
/// builds these many times slower, and on the frame thread.
/// </summary>
public static class MipChain
{
    public static int LevelCount(int width, int height)
    {
        int levels = 1, size = Math.Max(width, height);
        while (size > 1) { size >>= 1; levels++; }
        return levels;
    }

    /// <summary>Bytes of all levels together.</summary>
    public static int ByteCount(int width, int height)
    {
        int total = 0;
        for (int i = 0, n = LevelCount(width, height); i < n; i++) total += Math.Max(1, width >> i) * Math.Max(1, height >> i) * 4;
        return total;
    }

    /// <summary>Writes every level into <paramref name="dest"/> (at least <see cref="ByteCount"/> bytes); returns the level count.</summary>
    public static int Build(int width, int height, ReadOnlySpan<byte> rgba, Span<byte> dest)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        if (dest.Length < ByteCount(width, height)) throw new ArgumentException("destination too small", nameof(dest));
        rgba.CopyTo(dest);
        int levels = LevelCount(width, height);
        int offset = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w >> 1), nh = Math.Max(1, h >> 1);
            var src = dest.Slice(offset, w * h * 4);
            offset += w * h * 4;
            var dst = dest.Slice(offset, nw * nh * 4);
            for (int y = 0; y < nh; y++)
            {
                int r0 = Math.Min(2 * y, h - 1) * w * 4, r1 = Math.Min(2 * y + 1, h - 1) * w * 4;
                int o = y * nw * 4;
                for (int x = 0; x < nw; x++)
                {
                    int c0 = Math.Min(2 * x, w - 1) * 4, c1 = Math.Min(2 * x + 1, w - 1) * 4;
                    for (int c = 0; c < 4; c++)
                        dst[o + 4 * x + c] = (byte)((src[r0 + c0 + c] + src[r0 + c1 + c] + src[r1 + c0 + c] + src[r1 + c1 + c] + 2) >> 2);
                }
            }
            w = nw;
            h = nh;
        }
        return levels;
    }
}
