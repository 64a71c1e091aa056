using Quilmere.Engine;

/// <summary>The shop's pictures that the catalogue names: "IAPIcon/" + a row's icon index, from the built-in folder.</summary>
public static class ShopArt
{
    public const string IconFolder = "IAPIcon/";

    /// <summary>The built-in sprite "IAPIcon/" + index, or nothing when the index is unsafe or there is no such picture.</summary>
    public static Sprite? IapIcon(string? index)
    {
        // A table cell picks the file: it never leaves the icon folder.
        if (string.IsNullOrEmpty(index) || index.Contains('/') || index.Contains('\\') || index.Contains("..")) return null;
        string rel = IconFolder + index + ".png";
        if (Paths.SafeCombine(Paths.BuiltInPath, rel) is not { } path || !File.Exists(path)) return null;
        var tex = TextureLibrary.Acquire(rel);
        return tex == null ? null : new Sprite(tex, new RectF(0, 0, tex.Width, tex.Height), System.Numerics.Vector4.Zero, IconFolder + index);
    }
}
