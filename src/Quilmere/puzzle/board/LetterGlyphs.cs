using Quilmere.Engine;

/// <summary>
/// The glyph rule every letter of the board follows: the sprite at the letter's place in the alphabet, "a" to "z"
/// and "A" to "Z" alike; any other character takes the first glyph, and a missing list gives none.
/// </summary>
public static class LetterGlyphs
{
    public static int IndexOf(char c) => c is >= 'a' and <= 'z' ? c - 'a' : c is >= 'A' and <= 'Z' ? c - 'A' : 0;

    public static Sprite? GetSprite(SpriteArray? array, char c) => array?.GetSprite(IndexOf(c));
}

/// <summary>Small tween handle helpers shared by the board views.</summary>
internal static class TweenHandle
{
    /// <summary>Kills a running tween (a finished or missing one is left alone) and forgets the handle.</summary>
    public static void Drop(ref Tween? handle)
    {
        if (handle != null && !handle.IsKilled) handle.Kill();
        handle = null;
    }

    /// <summary>
    /// As <see cref="Drop(ref Tween?)"/> for a recyclable tween noted at <paramref name="generation"/>: once its
    /// object went back to the pool and carries another tween, that one is left alone.
    /// </summary>
    public static void Drop(ref Tween? handle, int generation)
    {
        if (handle != null && handle.Generation == generation && !handle.IsKilled) handle.Kill();
        handle = null;
    }
}
