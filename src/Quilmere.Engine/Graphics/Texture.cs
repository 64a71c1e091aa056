namespace Quilmere.Engine;

/// <summary>
/// A picture: RGBA8 pixels kept on the CPU (for hit tests and read-back) and, with a window, uploaded to the GPU.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
        Handle = EngineLoop.Backend?.Graphics.CreateTexture(width, height, rgba);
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

    /// <summary>RGBA8, top row first.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>The backend's GPU handle, if any.</summary>
    public object? Handle { get; private set; }

    public bool IsReleased { get; private set; }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Pixels.Length) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Pixels = rgba;
        if (Handle != null) EngineLoop.Backend?.Graphics.UpdateTexture(Handle, Width, Height, rgba);
    }

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (Handle != null) EngineLoop.Backend?.Graphics.DestroyTexture(Handle);
        Handle = null;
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
