namespace Quilmere.Engine;

/// <summary>
/// A picture: RGBA8 pixels uploaded to the GPU when a backend has one. Once uploaded, the CPU copy is dropped
/// (unless asked to keep it) and read back from the GPU the first time something needs it (a hit test).
/// Pictures are sampled with mipmaps, so they stay smooth when drawn smaller than their size.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;

    public Texture(string name, int width, int height, byte[] rgba) : this(name, width, height, rgba, mipmaps: true, keepPixels: false) { }

    public Texture(string name, int width, int height, byte[] rgba, bool mipmaps, bool keepPixels)
        : this(name, width, height, rgba, mipmaps, keepPixels, withLevels: false) { }

    private Texture(string name, int width, int height, byte[] rgba, bool mipmaps, bool keepPixels, bool withLevels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        int size = width * height * 4;
        if (withLevels ? rgba.Length != MipChain.ByteLength(width, height) : rgba.Length != size)
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Mipmaps = mipmaps;
        var backend = EngineLoop.Backend;
        Handle = backend?.Graphics.CreateTexture(width, height, rgba, mipmaps);
        if (Handle != null && backend is { IsHeadless: false } && !keepPixels) _pixels = null;
        else _pixels = withLevels ? rgba[..size] : rgba;
    }

    /// <summary>A mipmapped picture from all its levels, as <see cref="MipChain.Build"/> lays them out (built off the frame thread).</summary>
    public static Texture FromLevels(string name, int width, int height, byte[] levels) =>
        new(name, width, height, levels, mipmaps: true, keepPixels: false, withLevels: true);

    private readonly byte[]? _alpha;

    /// <summary>A white texture shaped by one byte of coverage a pixel (glyph atlases); the caller keeps the buffer and uploads rows.</summary>
    internal Texture(string name, int width, int height, byte[] alpha, bool alphaOnly)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (alpha.Length != width * height) throw new ArgumentException("coverage buffer does not match the size", nameof(alpha));
        Name = name;
        Width = width;
        Height = height;
        _alpha = alpha;
        Handle = EngineLoop.Backend?.Graphics.CreateAlphaTexture(width, height);
    }

    /// <summary>A texture of one colour (placeholders, plain panels).</summary>
    public static Texture Solid(string name, int width, int height, Color color)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = color.R8; px[i + 1] = color.G8; px[i + 2] = color.B8; px[i + 3] = color.A8;
        }
        return new Texture(name, width, height, px);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public bool Mipmaps { get; }

    /// <summary>True while the RGBA copy is held on the CPU.</summary>
    public bool HasCpuCopy => _pixels != null || _alpha != null;

    /// <summary>RGBA8, top row first. Read back from the GPU (once, then kept) when the CPU copy was dropped.</summary>
    public byte[] Pixels
    {
        get
        {
            if (_pixels != null) return _pixels;
            if (_alpha != null)
            {
                // Only tools ask an atlas for its pixels: made from the coverage each time, never kept.
                var rgba = new byte[Width * Height * 4];
                for (int i = 0; i < _alpha.Length; i++) { rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = 255; rgba[4 * i + 3] = _alpha[i]; }
                return rgba;
            }
            byte[]? back = null;
            if (Handle != null && EngineLoop.Backend is { } b) back = b.Graphics.ReadTexture(Handle, Width, Height);
            return _pixels = back ?? new byte[Width * Height * 4];
        }
    }

    /// <summary>The backend's GPU handle, if any.</summary>
    public object? Handle { get; private set; }

    public bool IsReleased { get; private set; }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var px = Pixels;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        if (Handle != null && EngineLoop.Backend is { } b)
        {
            b.Graphics.UpdateTexture(Handle, Width, Height, rgba);
            _pixels = b.IsHeadless || _pixels != null ? rgba : null;
        }
        else _pixels = rgba;
    }

    /// <summary>Uploads coverage rows <paramref name="y0"/>..<paramref name="y1"/> (exclusive) of an alpha texture.</summary>
    internal void UploadAlphaRows(int y0, int y1)
    {
        if (Handle == null || _alpha == null || y1 <= y0) return;
        EngineLoop.Backend?.Graphics.UpdateAlphaRows(Handle, Width, y0, y1 - y0, _alpha.AsSpan(y0 * Width, (y1 - y0) * Width));
    }

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (Handle != null) EngineLoop.Backend?.Graphics.DestroyTexture(Handle);
        Handle = null;
        _pixels = null;
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}

/// <summary>An off-screen surface to draw into and read back.</summary>
public sealed class RenderTarget
{
    public RenderTarget(int width, int height)
    {
        Width = width;
        Height = height;
        Handle = EngineLoop.Backend?.Graphics.CreateRenderTarget(width, height);
    }

    public int Width { get; }
    public int Height { get; }
    public object? Handle { get; private set; }

    /// <summary>The pixels as RGBA8, top row first.</summary>
    public byte[] ReadPixels() => EngineLoop.Backend?.Graphics.ReadRenderTarget(this) ?? new byte[Width * Height * 4];

    /// <summary>A texture holding a copy of what was drawn.</summary>
    public Texture ToTexture(string name) => new(name, Width, Height, ReadPixels());

    public void Release()
    {
        if (Handle != null) EngineLoop.Backend?.Graphics.DestroyRenderTarget(Handle);
        Handle = null;
    }
}

/// <summary>A shader by name with per-instance parameters (floats, vectors, textures).</summary>
public sealed class Material(string shader)
{
    public string Shader { get; } = shader;
    public Dictionary<string, float> Floats { get; } = new();
    public Dictionary<string, System.Numerics.Vector4> Vectors { get; } = new();
    public Dictionary<string, Texture?> Textures { get; } = new();

    public void SetFloat(string name, float v) => Floats[name] = v;
    public float GetFloat(string name) => Floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetVector(string name, System.Numerics.Vector4 v) => Vectors[name] = v;
    public System.Numerics.Vector4 GetVector(string name) => Vectors.TryGetValue(name, out var v) ? v : default;
    public void SetTexture(string name, Texture? t) => Textures[name] = t;
    public Texture? GetTexture(string name) => Textures.TryGetValue(name, out var t) ? t : null;

    public Material Clone()
    {
        var m = new Material(Shader);
        foreach (var kv in Floats) m.Floats[kv.Key] = kv.Value;
        foreach (var kv in Vectors) m.Vectors[kv.Key] = kv.Value;
        foreach (var kv in Textures) m.Textures[kv.Key] = kv.Value;
        return m;
    }
}
