namespace Quilmere.Engine;

/// <summary>
/// A picture: RGBA8 pixels uploaded to the GPU when a backend has one. Once uploaded, the CPU copy is dropped
/// (unless asked to keep it) and read back from the GPU the first time something needs it (a hit test).
/// Pictures are sampled with mipmaps, so they stay smooth when drawn smaller than their size. A picture made from a
/// PNG file with <see cref="Deferred"/> keeps only the file and decodes it the first time it is drawn or read, so
/// pictures that are loaded but never shown (the furniture choices nobody picked) cost no texture memory.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;

    public Texture(string name, int width, int height, byte[] rgba) : this(name, width, height, rgba, mipmaps: true, keepPixels: false) { }

    public Texture(string name, int width, int height, byte[] rgba, bool mipmaps, bool keepPixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Mipmaps = mipmaps;
        _pixels = rgba;
        var backend = EngineLoop.Backend;
        Handle = backend?.Graphics.CreateTexture(width, height, rgba, mipmaps);
        if (Handle != null && backend is { IsHeadless: false } && !keepPixels) _pixels = null;
        if (Handle != null) Counted(+1);
    }

    /// <summary>
    /// A picture uploaded straight from decoded pixels the caller keeps: no copy is made when the backend keeps its
    /// own (a window); otherwise (headless, no backend) the pixels are copied, as they are the only copy.
    /// </summary>
    public static Texture FromPixels(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        if (EngineLoop.Backend is not { IsHeadless: false } backend) return new Texture(name, width, height, rgba.ToArray());
        return new Texture(name, width, height, backend.Graphics.CreateTexture(width, height, rgba, mipmaps: true));
    }

    private Texture(string name, int width, int height, object? handle)
    {
        Name = name;
        Width = width;
        Height = height;
        Mipmaps = true;
        _handle = handle;
        if (handle != null) Counted(+1);
    }

    private byte[]? _encoded;

    private Texture(byte[] encoded, string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        Mipmaps = true;
        _encoded = encoded;
        _pendingUpload = true;
    }

    // Deferred and not uploaded yet (its pixels may already be decoded for a read).
    private bool _pendingUpload;

    /// <summary>
    /// A picture of a PNG file whose size is read from its header; decoding and upload wait for the first draw or
    /// pixel read. Null when the bytes are no whole PNG file (no header or no end).
    /// </summary>
    public static Texture? Deferred(string name, byte[] png)
    {
        if (!ImageLoader.TryReadPngSize(png, out int w, out int h)) return null;
        return new Texture(png, name, w, h);
    }

    /// <summary>True while the picture is still only its file (not decoded yet).</summary>
    public bool IsDeferred => _pendingUpload;

    // The decoded pixels of a deferred picture; transparent (with a warning) when its body turns out unreadable.
    private byte[] DecodeEncoded()
    {
        using var px = DecodeNativeEncoded();
        return px != null ? px.Span.ToArray() : new byte[Width * Height * 4];
    }

    private NativePixels? DecodeNativeEncoded()
    {
        var px = ImageLoader.DecodeNative(_encoded!, Name);
        _encoded = null;
        if (px != null && (px.Width != Width || px.Height != Height))
        {
            Log.Warning($"image {Name}: its size differs from its header");
            px.Dispose();
            px = null;
        }
        return px;
    }

    private void Materialize()
    {
        var backend = EngineLoop.Backend;
        if (_pixels == null && backend is { IsHeadless: false })
        {
            // Uploaded from the decoder's own buffer: the pixels never pass through the managed heap.
            using var px = DecodeNativeEncoded();
            _handle = px != null
                ? backend.Graphics.CreateTexture(Width, Height, px.Span, Mipmaps)
                : backend.Graphics.CreateTexture(Width, Height, new byte[Width * Height * 4], Mipmaps);
        }
        else
        {
            var rgba = _pixels ?? DecodeEncoded();
            _handle = backend?.Graphics.CreateTexture(Width, Height, rgba, Mipmaps);
            _pixels = _handle != null && backend is { IsHeadless: false } ? null : rgba;
        }
        if (_handle != null) Counted(+1);
    }

    private static long _uploaded, _uploadedBytes;

    /// <summary>Textures on the GPU now (created by this class and not released).</summary>
    public static long UploadedCount => Interlocked.Read(ref _uploaded);

    /// <summary>Their texel bytes (mip levels not counted).</summary>
    public static long UploadedBytes => Interlocked.Read(ref _uploadedBytes);

    private void Counted(int sign)
    {
        Interlocked.Add(ref _uploaded, sign);
        Interlocked.Add(ref _uploadedBytes, sign * (long)Width * Height * (_alpha != null ? 2 : 4));
    }

    /// <summary>
    /// A picture decoded ahead (<see cref="ImageLoader.DecodePicture"/>): its levels are uploaded as they are. The
    /// CPU copy of level 0 is kept only where a plain texture would keep it. With <paramref name="uploadOnFirstUse"/>
    /// a window uploads it when it is first drawn (or its handle first asked for), so that of a set of pictures
    /// only those on show cost an upload. The texture owns the picture: it is disposed once uploaded or released.
    /// </summary>
    public Texture(string name, DecodedPicture picture, bool keepPixels = false, bool uploadOnFirstUse = false)
    {
        Name = name;
        Width = picture.Width;
        Height = picture.Height;
        Mipmaps = true;
        var backend = EngineLoop.Backend;
        if (uploadOnFirstUse && backend is { IsHeadless: false } && !keepPixels)
        {
            _pending = picture;
            return;
        }
        Handle = backend?.Graphics.CreateTexture(Width, Height, picture.Span, picture.Levels);
        if (Handle != null) Counted(+1);
        bool keep = Handle == null || backend is not { IsHeadless: false } || keepPixels;
        if (keep) _pixels = picture.Level0();
        picture.Dispose();
    }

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
        if (Handle != null) Counted(+1);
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
    public bool HasCpuCopy => _pixels != null || _alpha != null || _pending != null;

    /// <summary>Bytes held on the CPU for this picture: its pixels, coverage or (deferred) file.</summary>
    public long CpuBytes => (_pixels?.Length ?? 0) + (_alpha?.Length ?? 0) + (_encoded?.Length ?? 0) + (_pending?.Length ?? 0);

    /// <summary>RGBA8, top row first. Read back from the GPU (once, then kept) when the CPU copy was dropped.</summary>
    public byte[] Pixels
    {
        get
        {
            if (_pixels != null) return _pixels;
            // A deferred picture decodes here and keeps the pixels, as a read-back would; the upload still waits.
            if (_encoded != null) return _pixels = DecodeEncoded();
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

    private DecodedPicture? _pending;
    private object? _handle;

    /// <summary>
    /// The backend's GPU handle, if any. A picture waiting for its first use (deferred or decoded ahead) is
    /// uploaded on the first ask.
    /// </summary>
    public object? Handle
    {
        get
        {
            if (_pending is { } picture && !IsReleased)
            {
                _pending = null;
                _handle = EngineLoop.Backend?.Graphics.CreateTexture(Width, Height, picture.Span, picture.Levels);
                if (_handle != null) Counted(+1);
                picture.Dispose();
            }
            if (_pendingUpload && !IsReleased)
            {
                _pendingUpload = false;
                Materialize();
            }
            return _handle;
        }
        private set => _handle = value;
    }

    /// <summary>True while a picture decoded ahead waits for its first use to be uploaded.</summary>
    public bool IsUploadPending => _pending != null;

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
        _pending?.Dispose();
        _pending = null;
        if (_handle != null)
        {
            EngineLoop.Backend?.Graphics.DestroyTexture(_handle);
            Counted(-1);
        }
        _handle = null;
        _pixels = null;
        _encoded = null;
        _pendingUpload = false;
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
