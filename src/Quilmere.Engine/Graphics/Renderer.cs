using System.Numerics;

namespace Quilmere.Engine;

/// <summary>A vertex for coloured, optionally textured triangles. Position in canvas pixels (y up), UV in 0..1 (v down).</summary>
public struct Vertex(Vector2 position, Vector2 uv, Color color)
{
    public Vector2 Position = position;
    public Vector2 Uv = uv;
    public Color Color = color;
}

/// <summary>
/// The drawing surface of a frame: the portrait reference canvas (720x1280), origin bottom-left, y up.
/// Backends implement it for a real window or record the calls (headless).
/// </summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }

    /// <summary>Device pixels per canvas unit of what is drawn now (text picks its raster size from it).</summary>
    float PixelScale => 1f;

    void Clear(Color color);

    /// <summary>A quad given by its corners in order bottom-left, top-left, top-right, bottom-right.</summary>
    void DrawQuad(Texture? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, RectF uv, Color color);

    /// <summary>Triangles as vertex triples.</summary>
    void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices);

    /// <summary>Clips further drawing to the rectangle intersected with the current clip. Clips nest.</summary>
    void PushClip(RectF rect);
    void PopClip();

    /// <summary>Draws into a render target until the matching <see cref="EndTarget"/>; canvas units 1:1 onto its pixels.</summary>
    void BeginTarget(RenderTarget target, Color clear);

    /// <summary>Like <see cref="BeginTarget(RenderTarget, Color)"/>, with the canvas rectangle <paramref name="view"/> filling the target.</summary>
    void BeginTarget(RenderTarget target, Color clear, RectF view) => BeginTarget(target, clear);
    void EndTarget();

    /// <summary>Material (shader and parameters) for the draws that follow; null for the default.</summary>
    void SetMaterial(Material? material);
}

/// <summary>Creates and frees GPU-side resources. Headless backends keep only the CPU copy.</summary>
public interface IGraphicsDevice
{
    /// <summary>Uploads RGBA8 pixels (top row first) and returns a backend handle; with mipmaps for pictures.</summary>
    object? CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool mipmaps);
    void UpdateTexture(object handle, int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>An empty white texture whose coverage (alpha) is set by <see cref="UpdateAlphaRows"/> (glyph atlases).</summary>
    object? CreateAlphaTexture(int width, int height);

    /// <summary>Sets <paramref name="rows"/> full rows from <paramref name="y"/> down of an alpha texture from one byte a pixel.</summary>
    void UpdateAlphaRows(object handle, int width, int y, int rows, ReadOnlySpan<byte> alpha);

    /// <summary>Reads a texture back as RGBA8, top row first; null when the backend keeps no GPU copy.</summary>
    byte[]? ReadTexture(object handle, int width, int height);
    void DestroyTexture(object handle);

    object? CreateRenderTarget(int width, int height);
    void DestroyRenderTarget(object handle);

    /// <summary>Reads a render target back as RGBA8, top row first (already flipped the right way up).</summary>
    byte[] ReadRenderTarget(RenderTarget target);
}

/// <summary>One call seen by the headless backend.</summary>
public readonly record struct DrawRecord(string Kind, string? Texture, Vector2 BL, Vector2 TR, Color Color, int VertexCount, string? Material);
