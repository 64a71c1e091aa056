using Quilmere.Engine;

/// <summary>An ordered list of sprites made with the UI content (letter glyphs, avatars, icons), picked by index.</summary>
public class SpriteArray
{
    public Sprite?[] sprites = [];

    public SpriteArray() { }

    public SpriteArray(IEnumerable<Sprite?> list) => sprites = list.ToArray();

    public int Length => sprites?.Length ?? 0;

    /// <summary>The sprite at <paramref name="index"/>; nothing below 0, at or past the end, or without a list.</summary>
    public Sprite? GetSprite(int index)
    {
        if (index < 0 || sprites == null || index >= sprites.Length) return null;
        return sprites[index];
    }
}
