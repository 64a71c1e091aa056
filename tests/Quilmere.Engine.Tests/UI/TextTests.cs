/*
 * Checks how a label turns a string into lines and coloured character quads: glyph lookup along a
 * font chain, wrapping in English and Chinese, best fit, truncation, alignment and colour tags.
 * Label creates a text on a new canvas with a shared font holding both scripts, and LineTexts cuts
 * the shown string back into its lines for comparison. Most checks read Lines or Characters
 * straight after setting a property, with no frame in between, so layout has to be up to date on
 * reading. Only checks that look at drawing or on-demand glyphs step the host.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.UI;

public class TextTests
{
    private static Text Label(string text, Vector2 size, int fontSize = 32, TextAnchor align = TextAnchor.UpperLeft)
    {
        var canvas = UiTestKit.Canvas();
        var t = UIFactory.CreateText("label", canvas.Transform, Vector2.Zero, size, text, fontSize, align, UiTestKit.Mixed, Color.Black);
        return t;
    }

    /// <summary>
    /// Gives the visible text of each line, without the blanks at its end. Line starts count
    /// codepoints, not UTF-16 units, so the string is first split into runes; otherwise one
    /// character outside the basic plane would shift the cuts after it.
    /// </summary>
    private static List<string> LineTexts(Text t)
    {
        var shown = t.DisplayedText;
        var runes = shown.EnumerateRunes().Select(r => r.ToString()).ToArray();
        var lines = new List<string>();
        for (int i = 0; i < t.Lines.Count; i++)
        {
            // A line ends where the next one starts. The last ends at the visible count, so text
            // cut off by the box is left out.
            int s = t.Lines[i].StartCharIdx, e = i + 1 < t.Lines.Count ? t.Lines[i + 1].StartCharIdx : t.VisibleCharacterCount;
            lines.Add(string.Concat(runes[s..e]).TrimEnd());
        }
        return lines;
    }

    [Fact]
    public void Any_codepoint_a_face_has_is_drawn_on_demand_and_one_none_has_is_reported()
    {
        var font = UiTestKit.Mixed;
        Assert.True(font.HasGlyph('A'));
        Assert.True(font.HasGlyph('金'));
        Assert.NotNull(font.Atlas);
        // One codepoint written as two UTF-16 units, so the checks below look for the number
        // 0x17000 and not for a char.
        const string tangut = "\U00017000"; // in neither file

        using var host = new HeadlessHost();
        var missing = new List<int>();
        // Subscribed before the label is made, so a report raised during its creation is caught as
        // well. The event is static, so it is detached in the finally block to keep this handler
        // out of other tests.
        Font.GlyphMissing += OnMissing;
        try
        {
            // 龍 was never loaded up front: the fallback face has it, so it is rasterised when the label needs it.
            var t = Label("Dragon 龍" + tangut, new Vector2(400, 100));
            host.Step();
            Assert.True(t.Characters.Single(q => q.Codepoint == '龍').Visible);
            Assert.True(t.HasMissingGlyphs);
            // The whole list is compared: the missing codepoint is reported exactly once, and 龍
            // not at all.
            Assert.Equal([0x17000], missing);
            Assert.Contains(0x17000, font.MissingCodepoints);
            // Nothing is drawn in its place: the quad is not visible.
            Assert.False(t.Characters.Single(q => q.Codepoint == 0x17000).Visible);
        }
        finally { Font.GlyphMissing -= OnMissing; }

        // A named function, so that the removal above detaches the same handler that was added.
        void OnMissing(Font f, int cp) => missing.Add(cp);
    }

    [Fact]
    public void A_codepoint_absent_from_every_font_file_is_missing_at_load()
    {
        var font = Font.Load(UiTestKit.LatinFont, 24, Font.CodepointsOf("ab金"));
        Assert.True(font.HasGlyph('a'));
        Assert.False(font.HasGlyph('金'));
        // The cast makes the char an int, the type the list of codepoints holds.
        Assert.Contains((int)'金', font.MissingCodepoints);
    }

    [Fact]
    public void English_wraps_at_spaces_and_a_long_word_breaks_inside()
    {
        using var host = new HeadlessHost();
        var t = Label("The quick brown fox jumps over the lazy dog", new Vector2(260, 400));
        // The space at a break is trimmed from its line, so joining the lines with one space gives
        // back the sentence. A word broken in two would show up as an extra word.
        var lines = LineTexts(t);
        Assert.True(lines.Count >= 3);
        // Every line ends at a word boundary: all words survive whole.
        Assert.Equal("The quick brown fox jumps over the lazy dog".Split(' '), string.Join(" ", lines).Split(' '));
        foreach (var l in lines) Assert.DoesNotContain("  ", l);
        // Lines fit the box.
        foreach (var q in t.Characters.Where(q => q.Visible)) Assert.True(q.TR.X <= t.RectTransform.Rect.XMax + 0.5f);

        // With no space to break at, the word has to be split between letters. Joining the parts
        // with nothing between them shows that no letter was lost and no hyphen added.
        var longWord = Label("Supercalifragilisticexpialidocious", new Vector2(200, 400));
        var parts = LineTexts(longWord);
        Assert.True(parts.Count >= 2);
        Assert.Equal("Supercalifragilisticexpialidocious", string.Concat(parts));
    }

    [Fact]
    public void Chinese_wraps_between_any_two_characters()
    {
        using var host = new HeadlessHost();
        var t = Label(UiTestKit.ChineseSample, new Vector2(330, 600));
        var lines = LineTexts(t);
        Assert.True(lines.Count >= 3, $"{lines.Count} lines");
        Assert.Equal(UiTestKit.ChineseSample, string.Concat(lines));
        // Full lines are filled to within one character of the width.
        float charW = t.Characters[0].TR.X - t.Characters[0].TL.X;
        // Stops before the last line, which may be short.
        for (int i = 0; i + 1 < t.Lines.Count; i++)
        {
            // The last character of line i is the one before the start of line i + 1.
            int last = t.Lines[i + 1].StartCharIdx - 1;
            // The margin of 2.2 character widths leaves room for a line that gives up a character
            // so that punctuation does not start the next one.
            Assert.True(t.Characters[last].TR.X > t.RectTransform.Rect.XMax - charW * 2.2f);
        }
        Assert.False(t.HasMissingGlyphs);
    }

    /// <summary>
    /// Several widths move the breaks to different places in the same text, so that punctuation
    /// meets the line end in more than one spot.
    /// </summary>
    [Theory]
    [InlineData(150)]
    [InlineData(190)]
    [InlineData(230)]
    [InlineData(270)]
    public void Chinese_punctuation_never_starts_a_line(float width)
    {
        using var host = new HeadlessHost();
        var t = Label(UiTestKit.ChineseSample, new Vector2(width, 900));
        var lines = LineTexts(t);
        Assert.Equal(UiTestKit.ChineseSample, string.Concat(lines));
        // The first line is skipped because its start is the start of the text and not the result
        // of a break.
        foreach (var l in lines.Skip(1)) Assert.DoesNotContain(l[0], "，。！：");
    }

    [Fact]
    public void Mixed_English_and_Chinese_keeps_English_words_whole()
    {
        using var host = new HeadlessHost();
        var t = Label("金币 coins 奖励 reward 设置 settings 语言 language", new Vector2(220, 600), 32);
        // The bar does not occur in the text, so splitting on it gives the lines back. A word
        // found inside a single piece was not broken.
        var joined = string.Join("|", LineTexts(t));
        Assert.True(joined.Split('|').Length >= 3, joined);
        foreach (var w in new[] { "coins", "reward", "settings", "language" })
            Assert.True(joined.Split('|').Any(l => l.Contains(w)), $"{w} was split: {joined}");
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits_and_truncation_drops_lines()
    {
        using var host = new HeadlessHost();
        var t = Label("Tap the letters to make words and fill the board", new Vector2(300, 80), 40);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 10;
        t.ResizeTextMaxSize = 40;
        int fit = t.AppliedFontSize;
        // The upper limit of 39 is one below the allowed maximum, so the text must really have
        // shrunk.
        Assert.InRange(fit, 10, 39);
        // Shrinking has to make room for the whole text; a smaller size that still dropped lines
        // would fail here.
        Assert.Equal(t.DisplayedText.EnumerateRunes().Count(), t.VisibleCharacterCount);
        float lineH = t.Lines[0].Height;
        Assert.True(t.Lines.Count * lineH <= 80.01f);

        // One size up does not fit: best fit picks the largest.
        var bigger = Label(t.text, new Vector2(300, 80), fit + 1);
        // The same text in the same box, one size larger and without best fit, must need more than
        // the box's height of 80.
        Assert.True(bigger.PreferredHeight > 80 || bigger.PreferredWidth > 300 * 10);

        // Without best fit the box keeps only the lines it can hold.
        var cut = Label(t.text, new Vector2(300, 80), 40);
        // Length counts UTF-16 units and the other side counts characters; they can be compared
        // because this text is plain ASCII.
        Assert.True(cut.VisibleCharacterCount < cut.DisplayedText.Length);
        // With overflow allowed the box height no longer limits the lines, so the dropped ones
        // must come back.
        cut.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(cut.DisplayedText.Length, cut.VisibleCharacterCount);
    }

    [Fact]
    public void Preferred_size_and_alignment()
    {
        using var host = new HeadlessHost();
        var t = Label("Hello", new Vector2(400, 100), 32, TextAnchor.MiddleCenter);
        float w = t.PreferredWidth;
        Assert.InRange(w, 60, 120);
        var vis = t.Characters.Where(q => q.Visible).ToList();
        float left = vis.Min(q => q.TL.X), right = vis.Max(q => q.TR.X);
        // Quad positions are relative to the middle of the box, so centred text has its own middle
        // near 0.
        Assert.True(MathF.Abs((left + right) / 2) < 6, $"centred: {left}..{right}");
        t.Alignment = TextAnchor.MiddleRight;
        // The box is 400 wide and its right edge is at 200, so right-aligned text must end just
        // short of that.
        Assert.True(t.Characters.Where(q => q.Visible).Max(q => q.TR.X) > 190);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.text = "Hello\nWorld";
        Assert.Equal(2, t.Lines.Count);
        // The line break takes an index of its own: "Hello" is 0 to 4, the break is 5 and "World"
        // starts at 6.
        Assert.Equal(6, t.Lines[1].StartCharIdx);
        Assert.Equal(2 * t.Lines[0].Height, t.PreferredHeight, 0.01f);
    }

    [Fact]
    public void Colour_tags_colour_their_characters_and_are_not_shown()
    {
        using var host = new HeadlessHost();
        var t = Label("Get <color=#FF0000FF>100</color> coins <color=#00ff0080>now</color>", new Vector2(600, 100));
        t.Color = Color.Black;
        Assert.Equal("Get 100 coins now", t.DisplayedText);
        var q = t.Characters;
        Assert.Equal(Color.Black, q[0].Color);
        // Indexes refer to the shown string, without tags: in "Get 100 coins now" the 1 is at 4
        // and the n at 14. The second tag's alpha of 80 in hexadecimal is 128.
        Assert.Equal(new Color(1, 0, 0, 1), q[4].Color);
        Assert.Equal(Color.FromBytes(0, 255, 0, 128), q[14].Color);

        // A broken tag is text.
        t.text = "<color=nope>x";
        Assert.Equal("<color=nope>x", t.DisplayedText);
        t.SupportRichText = false;
        t.text = "<color=#FF0000FF>a</color>";
        Assert.Equal("<color=#FF0000FF>a</color>", t.DisplayedText);
    }

    [Fact]
    public void Each_character_has_a_quad_and_label_draws_with_the_atlas()
    {
        using var host = new HeadlessHost();
        var t = Label("ab c", new Vector2(400, 100));
        host.Step();
        Assert.Equal(4, t.Characters.Count);
        Assert.False(t.Characters[2].Visible); // the space
        // The space still has a quad with width, since the next character must start after it, but
        // it is marked as not visible.
        Assert.True(t.Characters[2].TR.X > t.Characters[2].TL.X);
        var draw = host.Backend.LastFrame.Single(d => d.Texture == UiTestKit.Mixed.Atlas!.Name);
        // Three visible characters, each made of two triangles with three vertices. Single in the
        // line above also requires that the label goes out in one draw.
        Assert.Equal(3 * 6, draw.VertexCount);
    }
}
