using System.Numerics;

namespace Quilmere.Engine;

/// <summary>A picture: a rectangle of a texture with a pivot.</summary>
public sealed class Sprite
{
    public string Name { get; set; } = "";
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture in pixels.</summary>
    public RectF Rect { get; set; }

    /// <summary>Pivot in 0..1 of the rectangle.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
}
