using System.Numerics;

namespace Quilmere.Engine;

/// <summary>
/// A rectangle of a texture with a pivot and a pixels-per-unit scale. The rectangle is in texture pixels,
/// X, Y its top-left corner; the pivot is a fraction of the rectangle from its bottom-left corner.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 0.001f || rect.YMax > texture.Height + 0.001f)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} is not inside the {texture.Width}x{texture.Height} texture");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name ?? texture.Name;
    }

    /// <summary>A rectangle of the texture (the whole texture when none), pivot in the middle, with nine-slice borders.</summary>
    public Sprite(Texture texture, RectF? rect = null, Vector4 border = default, string? name = null)
        : this(texture, rect ?? new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, border, name)
    {
    }

    /// <summary>The rectangle's size in texture pixels.</summary>
    public Vector2 PixelSize => new(Rect.Width, Rect.Height);

    /// <summary>The whole texture, pivot in the middle.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f, string? name = null) =>
        new(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, default, name);

    public string Name { get; }
    public Texture Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>Texture coordinates of the rectangle (v down, as the renderer takes them).</summary>
    public RectF Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    public override string ToString() => $"{Name} {Rect.Width}x{Rect.Height}";
}

/// <summary>An ordered list of sprites picked by index (letter glyphs, number faces, frames).</summary>
public sealed class SpriteArray : Component
{
    public List<Sprite?> Sprites { get; set; } = new();

    public int Count => Sprites.Count;

    /// <summary>The sprite at <paramref name="index"/>, or null outside the list.</summary>
    public Sprite? Get(int index) => index >= 0 && index < Sprites.Count ? Sprites[index] : null;

    public Sprite? this[int index] => Get(index);

    public Sprite? Find(string name)
    {
        foreach (var s in Sprites) if (s != null && s.Name == name) return s;
        return null;
    }

    /// <summary>Cuts a texture into a grid of equal cells, row by row from the top-left.</summary>
    public static List<Sprite?> Slice(Texture texture, int columns, int rows, float pixelsPerUnit = 100f, int count = -1)
    {
        var list = new List<Sprite?>();
        float w = texture.Width / (float)columns, h = texture.Height / (float)rows;
        int n = count < 0 ? columns * rows : Math.Min(count, columns * rows);
        for (int i = 0; i < n; i++)
        {
            int c = i % columns, r = i / columns;
            list.Add(new Sprite(texture, new RectF(c * w, r * h, w, h), new Vector2(0.5f, 0.5f), pixelsPerUnit, default, $"{texture.Name}_{i}"));
        }
        return list;
    }
}
