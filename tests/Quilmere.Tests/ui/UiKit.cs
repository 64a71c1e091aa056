using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Tests.UI;

/// <summary>Shared pieces of the UI component tests: the game's own font and a canvas to put things on.</summary>
internal static class UiKit
{
    private static Font? _font;

    public static string FontPath => Path.Combine(Paths.BuiltInPath, "fonts", "Quicksand-Bold.ttf");

    /// <summary>The built-in Latin font at base size 32 (the labels below use size 32 too).</summary>
    public static Font Font => _font ??= Font.Load(FontPath, 32, Font.AsciiRange(), "quicksand");

    public static Canvas Canvas(string name = "Canvas", int order = 0) => UIFactory.CreateCanvas(name, order);

    public static T Label<T>(Transform parent, string text, Vector2 size, Vector2 pos = default) where T : Text, new()
    {
        var so = SceneObject.CreateUI("Label", parent);
        var rt = so.RectTransform!;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        var t = so.AddComponent<T>();
        t.Font = Font;
        t.FontSize = 32;
        t.Alignment = TextAnchor.MiddleCenter;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        t.text = text;
        return t;
    }

    /// <summary>The drawn quads of a label, corners relative to the label's origin: (bl, tl, tr, br) per visible character.</summary>
    public static List<(Vector2 BL, Vector2 TL, Vector2 TR, Vector2 BR)> Quads(Graphic g)
    {
        var v = g.GetVertices();
        var o = new Vector2(g.Transform.Position.X, g.Transform.Position.Y);
        var list = new List<(Vector2, Vector2, Vector2, Vector2)>();
        for (int i = 0; i + 5 < v.Length; i += 6)
            list.Add((v[i].Position - o, v[i + 1].Position - o, v[i + 2].Position - o, v[i + 5].Position - o));
        return list;
    }

    public static float TopEdgeAngle((Vector2 BL, Vector2 TL, Vector2 TR, Vector2 BR) q) =>
        MathF.Atan2(q.TR.Y - q.TL.Y, q.TR.X - q.TL.X) * 57.29578f;

    public static Vector2 Centre((Vector2 BL, Vector2 TL, Vector2 TR, Vector2 BR) q) => (q.TL + q.BR) / 2;
}
