namespace Quilmere.Engine;

/// <summary>
/// A picture's mipmap levels built on the CPU: level 0 followed by each half-size level down to 1x1, every level
/// a 2x2 box average of the one above (a level of odd size drops its last row or column, as the GPU's own levels
/// do). Building them here and uploading all levels at once costs about a tenth of asking a software GL driver to
/// generate them.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a full chain of a picture this size has (1 for 1x1).</summary>
    public static int LevelCount(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "size must be positive");
        int n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>The bytes of every RGBA8 level together.</summary>
    public static int ByteLength(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "size must be positive");
        long total = (long)width * height * 4;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            total += (long)width * height * 4;
        }
        return checked((int)total);
    }

    /// <summary>
    /// Writes the chain of <paramref name="level0"/> (RGBA8, top row first) into <paramref name="chain"/>, which
    /// holds at least <see cref="ByteLength"/> bytes; returns the level count.
    /// </summary>
    public static int Build(ReadOnlySpan<byte> level0, int width, int height, Span<byte> chain)
    {
        int levels = LevelCount(width, height);
        int bytes0 = width * height * 4;
        if (level0.Length < bytes0) throw new ArgumentException("pixels do not fill the size", nameof(level0));
        if (chain.Length < ByteLength(width, height)) throw new ArgumentException("chain buffer too small", nameof(chain));
        level0[..bytes0].CopyTo(chain);
        int src = 0, dst = bytes0, w = width, h = height;
        while (w > 1 || h > 1)
        {
            int dw = Math.Max(1, w / 2), dh = Math.Max(1, h / 2);
            Halve(chain.Slice(src, w * h * 4), w, h, chain.Slice(dst, dw * dh * 4), dw, dh);
            src = dst;
            dst += dw * dh * 4;
            w = dw;
            h = dh;
        }
        return levels;
    }

    // Two channels at a time in 16-bit lanes: four samples of 8 bits plus the rounding fit in 10 bits.
    private const uint Lanes = 0x00FF00FF;

    private static void Halve(ReadOnlySpan<byte> source, int w, int h, Span<byte> target, int dw, int dh)
    {
        var src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(source);
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(target);
        for (int y = 0; y < dh; y++)
        {
            int row0 = Math.Min(2 * y, h - 1) * w, row1 = Math.Min(2 * y + 1, h - 1) * w, o = y * dw;
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                uint a = src[row0 + x0], b = src[row0 + x1], c = src[row1 + x0], d = src[row1 + x1];
                uint lo = (a & Lanes) + (b & Lanes) + (c & Lanes) + (d & Lanes) + 0x00020002;
                uint hi = ((a >> 8) & Lanes) + ((b >> 8) & Lanes) + ((c >> 8) & Lanes) + ((d >> 8) & Lanes) + 0x00020002;
                dst[o + x] = ((lo >> 2) & Lanes) | (((hi >> 2) & Lanes) << 8);
            }
        }
    }
}

/// <summary>
/// A decoded picture ready to upload: RGBA8, top row first; with <see cref="Levels"/> above 1 the pixels are the
/// whole <see cref="MipChain"/>, level 0 first. Made by <see cref="WithLevels"/> its pixels live in the C heap and
/// are given back by <see cref="Dispose"/> (a texture does so once it has uploaded them), so that pictures
/// decoded ahead leave nothing behind in the managed heap; one never disposed is freed when collected.
/// </summary>
public sealed unsafe class DecodedPicture : IDisposable
{
    private readonly byte[]? _managed;
    private byte* _native;

    public DecodedPicture(int width, int height, byte[] pixels, int levels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "size must be positive");
        int need = levels > 1 ? MipChain.ByteLength(width, height) : width * height * 4;
        if (levels > 1 && levels != MipChain.LevelCount(width, height)) throw new ArgumentException("not a full chain", nameof(levels));
        if (pixels.Length != need) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        Width = width;
        Height = height;
        _managed = pixels;
        Length = pixels.Length;
        Levels = Math.Max(1, levels);
    }

    private DecodedPicture(int width, int height, byte* native, int length, int levels)
    {
        Width = width;
        Height = height;
        _native = native;
        Length = length;
        Levels = levels;
        GC.AddMemoryPressure(length);
    }

    /// <summary>The picture with its whole mip chain built from level 0 (the first width x height pixels), in a C-heap buffer.</summary>
    public static DecodedPicture WithLevels(ReadOnlySpan<byte> level0, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "size must be positive");
        int length = MipChain.ByteLength(width, height);
        byte* p = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)length);
        try
        {
            int levels = MipChain.Build(level0, width, height, new Span<byte>(p, length));
            return new DecodedPicture(width, height, p, length, levels);
        }
        catch
        {
            System.Runtime.InteropServices.NativeMemory.Free(p);
            throw;
        }
    }

    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }

    /// <summary>Bytes of the pixels (all levels).</summary>
    public int Length { get; }

    /// <summary>The pixels, all levels; throws once a C-heap picture was disposed.</summary>
    public ReadOnlySpan<byte> Span => _managed ?? (_native != null ? new ReadOnlySpan<byte>(_native, Length) : throw new ObjectDisposedException(nameof(DecodedPicture)));

    /// <summary>Level 0 as an array of its own (the caller's buffer itself when it was given one of a single level).</summary>
    public byte[] Level0() => _managed != null && Levels == 1 ? _managed : Span[..(Width * Height * 4)].ToArray();

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (_native == null) return;
        System.Runtime.InteropServices.NativeMemory.Free(_native);
        _native = null;
        GC.RemoveMemoryPressure(Length);
    }

    ~DecodedPicture() => Free();
}
