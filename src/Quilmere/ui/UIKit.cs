using System.Numerics;
using System.Text.Json;
using Quilmere.Engine;

/// <summary>
/// The built-in UI art for templates made in code: sprites of the UI atlas index by name (with their nine-slice
/// borders), the shared label font (the Latin face with the Chinese face behind it), the warm palette, and small
/// builders of panels, labels and buttons in that style.
/// </summary>
public static class UIKit
{
    public const string LatinFontFile = "fonts/Quicksand-Bold.ttf";
    public const string ChineseFontFile = "fonts/NotoSansCJKsc-Regular.ttf";
    public const int FontBaseSize = 44;

    // Flat, warm palette taken from the loading picture.
    public static readonly Color Ink = new(0.36f, 0.22f, 0.14f, 1f);          // dark brown body text
    public static readonly Color InkSoft = new(0.52f, 0.36f, 0.26f, 1f);
    public static readonly Color Cream = new(1f, 0.97f, 0.9f, 1f);
    public static readonly Color Sand = new(0.99f, 0.86f, 0.74f, 1f);
    public static readonly Color Terracotta = new(0.85f, 0.41f, 0.29f, 1f);
    public static readonly Color Teal = new(0.13f, 0.45f, 0.42f, 1f);
    public static readonly Color White = Color.White;

    private sealed record SpriteDef(string File, int Width, int Height, int[]? Slice);

    private static Dictionary<string, SpriteDef>? _index;
    // The built-in folder the index was read from: another folder has another index (and other sprites).
    private static string? _indexRoot;
    private static readonly Dictionary<string, string[]> Arrays = new(StringComparer.Ordinal);
    // Sprites and the font hold textures of one engine run.
    private static readonly PerSession<Dictionary<string, Sprite?>> SpritesOfRun = new(() => new Dictionary<string, Sprite?>(StringComparer.Ordinal));
    private static Dictionary<string, Sprite?> Sprites => SpritesOfRun.Value;

    // The font holds textures of one engine run.
    private static readonly PerSession<FontState> FontOfRun = new(() => new FontState());

    private sealed class FontState
    {
        public Font? Font;
    }

    /// <summary>The sprite of that name in the UI atlas index (nine-slice borders set), or nothing when unknown or unreadable.</summary>
    public static Sprite? GetSprite(string name)
    {
        var index = Index();
        if (Sprites.TryGetValue(name, out var known)) return known;
        Sprite? sprite = null;
        if (index.TryGetValue(name, out var def) && TextureLibrary.Acquire(def.File) is { } tex)
        {
            // The index lists borders as left, top, right, bottom; sprites keep left, bottom, right, top.
            var border = def.Slice is { Length: 4 } s ? new Vector4(s[0], s[3], s[2], s[1]) : Vector4.Zero;
            sprite = new Sprite(tex, new RectF(0, 0, tex.Width, tex.Height), border, name);
        }
        else Log.Warning($"UI sprite \"{name}\" not found");
        Sprites[name] = sprite;
        return sprite;
    }

    /// <summary>A part of a sprite's picture (pixels, y down from the picture's top), without borders.</summary>
    public static Sprite? SubSprite(string name, RectF pixels, string suffix)
    {
        Index();
        string key = name + "#" + suffix;
        if (Sprites.TryGetValue(key, out var known)) return known;
        var whole = GetSprite(name);
        var part = whole == null ? null : new Sprite(whole.Texture, pixels, Vector4.Zero, key);
        Sprites[key] = part;
        return part;
    }

    /// <summary>
    /// A sprite list of the atlas index by name (the 26-glyph sets in a..z order), each entry as <see cref="GetSprite"/>
    /// gives it; nothing when the index has no such list.
    /// </summary>
    public static SpriteArray? GetSpriteArray(string name)
    {
        Index();
        if (!Arrays.TryGetValue(name, out var names))
        {
            Log.Warning($"UI sprite list \"{name}\" not found");
            return null;
        }
        return new SpriteArray(names.Select(GetSprite));
    }

    private static Dictionary<string, SpriteDef> Index()
    {
        string root = Paths.BuiltInPath;
        if (_index != null && string.Equals(_indexRoot, root, StringComparison.Ordinal)) return _index;
        // First read, or the built-in folder was switched: what was read or looked up under the old one is void.
        Arrays.Clear();
        Sprites.Clear();
        _indexRoot = root;
        var map = new Dictionary<string, SpriteDef>(StringComparer.Ordinal);
        var path = Paths.SafeCombine(root, TextureManager.AtlasIndexPath);
        try
        {
            if (path != null && File.Exists(path))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                if (doc.RootElement.TryGetProperty("sprites", out var sprites) && sprites.ValueKind == JsonValueKind.Object)
                    foreach (var p in sprites.EnumerateObject())
                    {
                        var v = p.Value;
                        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("file", out var f) || f.GetString() is not { } file) continue;
                        int[]? slice = null;
                        if (v.TryGetProperty("slice", out var sl) && sl.ValueKind == JsonValueKind.Array)
                            slice = sl.EnumerateArray().Select(e => e.TryGetInt32(out int n) ? n : 0).ToArray();
                        int w = v.TryGetProperty("width", out var wv) && wv.TryGetInt32(out int wi) ? wi : 0;
                        int h = v.TryGetProperty("height", out var hv) && hv.TryGetInt32(out int hi) ? hi : 0;
                        map[p.Name] = new SpriteDef(file, w, h, slice);
                    }
                if (doc.RootElement.TryGetProperty("arrays", out var arrays) && arrays.ValueKind == JsonValueKind.Object)
                    foreach (var a in arrays.EnumerateObject())
                        if (a.Value.ValueKind == JsonValueKind.Array)
                            Arrays[a.Name] = a.Value.EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
            }
            else Log.Warning($"UI atlas index missing: {path}");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{TextureManager.AtlasIndexPath}: {e.Message}");
        }
        return _index = map;
    }

    // ---- the label font ----

    /// <summary>
    /// The shared label font: the Latin face with the Chinese face behind it. Glyphs are rasterised when a label first
    /// shows them, so the font is made once per engine run and never rebuilt as texts arrive.
    /// </summary>
    public static Font Font => FontFor();

    /// <summary>The shared font (it covers any text the faces have a glyph for).</summary>
    public static Font FontFor(params string?[] texts)
    {
        var state = FontOfRun.Value;
        state.Font ??= LoadFont(Font.AsciiRange());
        return state.Font;
    }

    private static Font LoadFont(IEnumerable<int> codepoints)
    {
        var files = new[] { LatinFontFile, ChineseFontFile }
            .Select(f => Paths.SafeCombine(Paths.BuiltInPath, f))
            .Where(p => p != null && File.Exists(p)).Select(p => p!).ToList();
        if (files.Count == 0)
        {
            Log.Warning("UI fonts missing from the built-in folder; labels use the default font");
            return Text.DefaultFont ?? throw new InvalidOperationException("no UI font: built-in fonts missing and no default font");
        }
        return Font.LoadChain(files, FontBaseSize, codepoints.ToArray(), "ui");
    }

    // ---- builders ----

    /// <summary>A centre-anchored rectangle under a parent.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size) =>
        UIFactory.Rect(name, parent, position, size);

    /// <summary>An image of a UI sprite (sliced when the sprite has borders), touch-transparent.</summary>
    public static Image NewImage(string name, Transform parent, string sprite, Vector2 position, Vector2 size, Color? color = null)
    {
        var s = GetSprite(sprite);
        var img = UIFactory.CreateImage(name, parent, position, size, color ?? Color.White, s);
        if (s != null && s.Border != Vector4.Zero) img.Type = Image.ImageType.Sliced;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A label in the shared font, covering its first text.</summary>
    public static Text NewLabel(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize,
        Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = UIFactory.CreateText(name, parent, position, size, "", fontSize, alignment, FontFor(text), color);
        t.text = text;
        return t;
    }

    /// <summary>Sets a label's text, switching it to a font that has every glyph of the text.</summary>
    public static void SetText(Text? label, string? text)
    {
        if (label == null) return;
        text ??= "";
        label.Font = FontFor(text);
        label.text = text;
    }

    /// <summary>Lets the label shrink its text between the two sizes to fit its box.</summary>
    public static Text BestFit(this Text label, int minSize, int maxSize)
    {
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = minSize;
        label.ResizeTextMaxSize = maxSize;
        return label;
    }

    /// <summary>A button on a UI sprite with a white label (the label is given back through <paramref name="label"/>).</summary>
    public static Button NewButton(string name, Transform parent, string sprite, Vector2 position, Vector2 size, string text, int fontSize, out Text label)
    {
        var img = NewImage(name, parent, sprite, position, size);
        img.RaycastTarget = true;
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        label = NewLabel("Text", img.Transform, new Vector2(0, 3), Vector2.Zero, text, fontSize, White);
        label.RectTransform.StretchToParent();
        label.RectTransform.OffsetMin = new Vector2(16, 6);
        label.RectTransform.OffsetMax = new Vector2(-16, 0);
        label.BestFit(Math.Max(12, fontSize / 2), fontSize);
        return b;
    }

    /// <summary>A button that is only an icon sprite at its native size.</summary>
    public static Button IconButton(string name, Transform parent, string sprite, Vector2 position, Vector2 size)
    {
        var img = NewImage(name, parent, sprite, position, size);
        img.RaycastTarget = true;
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }
}
