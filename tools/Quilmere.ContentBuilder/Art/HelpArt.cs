using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>
/// Pictures of the word helpers: the dictionary's two tab faces, its source mark and waiting sign, and the
/// how-to-play pictures of extra words and hints.
/// </summary>
internal static class HelpArt
{
    // Empty board cells, dark enough to read on the cream page.
    private static readonly SKColor Empty = new(0xEA, 0xD2, 0xAE);
    private static readonly SKColor EmptyLip = new(0xC9, 0xA8, 0x7E);

    public static IEnumerable<SpriteDef> All()
    {
        yield return new("dict_tab_on", "ui/dictionary", 128, 72, p => Tab(p, Teal, TealDeep), [32, 28, 32, 20]);
        yield return new("dict_tab_off", "ui/dictionary", 128, 72, p => Tab(p, Grey, GreyDeep), [32, 28, 32, 20]);
        yield return new("dict_source", "ui/dictionary", 44, 36, p =>
        {
            // An open book.
            p.RoundRect(2, 4, 19, 28, 4, TealDeep);
            p.RoundRect(23, 4, 19, 28, 4, TealDeep);
            p.RoundRect(4, 2, 17, 27, 3, White);
            p.RoundRect(23, 2, 17, 27, 3, White);
            for (int i = 0; i < 3; i++)
            {
                p.Line(7, 9 + i * 6, 18, 9 + i * 6, TealLight, 2);
                p.Line(26, 9 + i * 6, 37, 9 + i * 6, TealLight, 2);
            }
        });
        yield return new("dict_waiting", "ui/dictionary", 96, 96, p =>
        {
            // Eight dots fading round a circle; the game turns the picture.
            for (int i = 0; i < 8; i++)
            {
                double a = i * Math.PI / 4 - Math.PI / 2;
                byte alpha = (byte)(255 - i * 26);
                p.Circle(48 + (float)Math.Cos(a) * 34, 48 + (float)Math.Sin(a) * 34, 8 - i * 0.5f, Teal.WithAlpha(alpha));
            }
        });

        yield return new("htp_extra_words", "ui/howtoplay", 360, 240, ExtraWords);
        yield return new("htp_hints", "ui/howtoplay", 360, 240, Hints);
    }

    // A tab: rounded top corners, a flat foot that sits on the page below it.
    private static void Tab(Painter p, SKColor face, SKColor lip)
    {
        p.RoundRect(0, 4, 128, 68, 24, lip);
        using (var deep = Painter.Fill(lip)) p.Canvas.DrawRect(0, 40, 128, 32, deep);
        p.RoundRect(2, 0, 124, 66, 22, face);
        using (var fill = Painter.Fill(face)) p.Canvas.DrawRect(2, 40, 124, 32, fill);
        p.RoundRect(18, 8, 92, 10, 5, new SKColor(0xFF, 0xFF, 0xFF, 0x48));
    }

    private static void Cell(Painter p, float x, float y, float s, char? letter, SKColor face)
    {
        p.RoundRect(x, y + 3, s, s, s * 0.22f, face == Teal ? TealDeep : EmptyLip);
        p.RoundRect(x, y, s, s - 2, s * 0.22f, face);
        if (letter is { } c) p.CenteredText(c.ToString(), x + s / 2, y + s / 2 - 1, s * 0.62f, face == Teal ? White : Brown);
    }

    // A small board with its words and, beside it, a word that is not on it dropping into the extra-word box.
    private static void ExtraWords(Painter p)
    {
        const float s = 40;
        string[] rows = ["CAT", "ACT"];
        for (int r = 0; r < rows.Length; r++)
            for (int i = 0; i < rows[r].Length; i++)
                Cell(p, 24 + i * (s + 6), 30 + r * (s + 10), s, rows[r][i], Teal);
        for (int i = 0; i < 3; i++) Cell(p, 24 + i * (s + 6), 130, s, null, Empty);

        // The extra word in a bubble, with an arrow to the box.
        p.RoundRect(196, 24, 140, 56, 28, Gold);
        p.CenteredText("TAC", 266, 51, 32, White);
        p.Line(266, 92, 266, 130, GoldDeep, 6);
        p.SoftPolygon([new(252, 126), new(280, 126), new(266, 144)], GoldDeep, 2);

        // The box and a coin.
        p.RoundRect(214, 150, 104, 74, 14, TerracottaDeep);
        p.RoundRect(214, 146, 104, 70, 14, Terracotta);
        p.RoundRect(206, 140, 120, 22, 10, Peach);
        p.Circle(300, 200, 18, GoldDeep);
        p.Circle(300, 198, 17, Gold);
        p.CenteredText("$", 300, 198, 20, White);
    }

    // A board row with one letter shown by a hint, and the three hint buttons under it.
    private static void Hints(Painter p)
    {
        const float s = 48;
        string word = "HOME";
        for (int i = 0; i < word.Length; i++)
        {
            bool shown = i == 1;
            Cell(p, 70 + i * (s + 8), 28, s, shown ? word[i] : null, shown ? Teal : Empty);
        }
        // A sparkle over the revealed letter.
        p.SoftPolygon(Painter.StarPoints(70 + s + 8 + s - 4, 30, 14, 5, 4), Gold, 2);

        SKColor[] faces = [Sky, Peach, Gold];
        SKColor[] lips = [SkyDeep, PeachDeep, GoldDeep];
        for (int i = 0; i < 3; i++)
        {
            float cx = 90 + i * 90;
            p.Canvas.Save();
            p.Canvas.Translate(cx - 36, 130);
            UiKit.Badge(p, 72, faces[i], lips[i]);
            p.Canvas.Restore();
            p.CenteredText((i + 1).ToString(), cx, 164, 34, White);
        }
        // A finger tapping the first hint button.
        p.Ring(90, 166, 44, White.WithAlpha(0xC0), 5);
    }
}
