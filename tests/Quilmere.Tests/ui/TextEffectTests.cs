/*
 * Checks how curved labels, self-fitting labels and label backgrounds lay themselves out, by
 * reading back vertices, scales and sizes instead of drawing. Each test starts a HeadlessHost
 * before it builds a canvas, then changes a component and either steps a frame or reads the result
 * at once, depending on when that component reacts. UiKit turns the raw vertices into one quad per
 * visible character, and the curve tests compare the centres and top-edge angles of those quads
 * with values worked out from the radius and the font.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Tests.UI;

public class TextEffectTests
{
    /// <summary>
    /// Averages the top and bottom of a glyph, both measured with the font's ascent, to get how far
    /// its centre lies above the baseline. The curve places baselines while the quads give centres,
    /// so expected positions need this offset.
    /// </summary>
    private static float MidHeight(char ch)
    {
        var f = UiKit.Font;
        Assert.True(f.TryGetGlyph(ch, out var g));
        return (g.MaxY(f.Ascent) + g.MinY(f.Ascent)) / 2;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Curved_line_centres_its_middle_character_at_the_bottom_or_top_of_the_circle_upright(bool up)
    {
        using var h = new HeadlessHost();
        var canvas = UiKit.Canvas();
        // Five equal letters put quad 2 exactly on the vertical axis and make quads 0 and 4 mirror
        // images, which is why their angles must be opposite.
        var label = UiKit.Label<CurvedText>(canvas.Transform, "OOOOO", new Vector2(400, 80));
        label.curvedUp = up;
        label.curvedRadius = 200;
        h.Step();
        var q = UiKit.Quads(label);
        Assert.Equal(5, q.Count);
        float r = 200, mid = MidHeight('O');
        var c = UiKit.Centre(q[2]);
        // The middle of the baseline lands on (0, -R) or (0, R); the glyph's centre sits its mid-height above it.
        Assert.Equal(0, c.X, 2);
        Assert.Equal(up ? -r + mid : r + mid, c.Y, 2);
        Assert.Equal(0, UiKit.TopEdgeAngle(q[2]), 2);
        // Ends: raised and turned anticlockwise on the right when curving up; lowered and turned clockwise otherwise.
        float right = UiKit.TopEdgeAngle(q[4]), left = UiKit.TopEdgeAngle(q[0]);
        // Angles are in degrees and grow anticlockwise, so 5 is a margin that rules out a line
        // left nearly straight.
        Assert.True(up ? right > 5 : right < -5, $"right end turned {right}");
        Assert.Equal(-right, left, 2);
        Assert.True(up ? UiKit.Centre(q[4]).Y > c.Y + 1 : UiKit.Centre(q[4]).Y < c.Y - 1);
        Assert.True(UiKit.Centre(q[3]).X > 0 && UiKit.Centre(q[1]).X < 0);
        // Every character keeps its size: the curve only turns and moves it.
        for (int i = 0; i < 5; i++)
            Assert.Equal(Vector2.Distance(q[2].TL, q[2].TR), Vector2.Distance(q[i].TL, q[i].TR), 2);
    }

    [Fact]
    public void Later_lines_spread_over_smaller_angles_and_a_character_wider_than_the_circle_stays_finite()
    {
        using var h = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var label = UiKit.Label<CurvedText>(canvas.Transform, "OOO\nOOO\nOOO", new Vector2(400, 200));
        label.curvedRadius = 150;
        h.Step();
        var q = UiKit.Quads(label);
        Assert.Equal(9, q.Count);
        // Line breaks draw no quad, so the lines start at quads 0, 3 and 6 and have their middles
        // at 1, 4 and 7.
        float a0 = UiKit.TopEdgeAngle(q[0]), a1 = UiKit.TopEdgeAngle(q[3]), a2 = UiKit.TopEdgeAngle(q[6]);
        Assert.True(a0 < -3, $"first line's left character turned {a0}");
        // The first line turns 1.3 times as far as the second and 1.6 times as far as the third: a
        // first angle of -13 goes with -10 and about -8.1.
        Assert.Equal(1.3f, a0 / a1, 3);
        Assert.Equal(1.6f, a0 / a2, 3);
        // Every line is centred on the bottom of the circle.
        Assert.Equal(0, UiKit.Centre(q[4]).X, 2);
        Assert.Equal(0, UiKit.Centre(q[7]).X, 2);

        // A glyph wider than the diameter (radius 5 under 32-pixel letters): no NaN reaches the drawing.
        label.curvedRadius = 5;
        label.text = "WMW";
        h.Step();
        foreach (var v in label.GetVertices())
            Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y), "curved vertex is not a number");
        label.curvedRadius = 0;
        // The text stays the same here, so the vertices are marked dirty by hand to have them
        // rebuilt with radius 0.
        label.SetVerticesDirty();
        foreach (var v in label.GetVertices()) Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y));
    }

    [Fact]
    public void Curving_stops_while_the_label_is_disabled()
    {
        using var h = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var label = UiKit.Label<CurvedText>(canvas.Transform, "OOO", new Vector2(300, 80));
        h.Step();
        label.Enabled = false;
        // Forces a rebuild after disabling; without it the quads could still be the curved ones
        // from the last step.
        label.SetVerticesDirty();
        var q = UiKit.Quads(label);
        Assert.All(q, x => Assert.Equal(0, UiKit.TopEdgeAngle(x), 3));
    }

    [Fact]
    public void Self_fitting_label_scales_to_its_box_and_only_refreshes_on_a_real_change()
    {
        using var h = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var label = UiKit.Label<CustomFontText>(canvas.Transform, "", new Vector2(100, 200));
        label.text = "Hello world";
        float pw = label.PreferredWidth;
        // Twice as wide as the box, height fits: half size.
        label.RectTransform.SizeDelta = new Vector2(pw / 2, 200);
        // Resizing the box does not rescale the label, and setting an equal text is ignored, so a
        // different text is set first. With a preferred width of 160 the box is 80 wide, and the
        // scale becomes 80 / 160 = 0.5.
        label.text = "Hello world!";
        label.text = "Hello world";
        Assert.Equal(0.5f, label.Transform.LocalScale.X, 3);
        Assert.Equal(label.Transform.LocalScale.X, label.Transform.LocalScale.Y);

        // Fits both ways: 1.
        label.RectTransform.SizeDelta = new Vector2(pw * 2, 200);
        label.text = "Hi";
        Assert.Equal(1f, label.Transform.LocalScale.X);

        // The same text again does not even refresh.
        label.RectTransform.SizeDelta = new Vector2(10, 200);
        label.text = "Hi";
        Assert.Equal(1f, label.Transform.LocalScale.X);

        // Too tall: the height ratio wins.
        label.RectTransform.SizeDelta = new Vector2(pw * 4, label.PreferredHeight / 4);
        label.text = "Hello world";
        Assert.Equal(0.25f, label.Transform.LocalScale.X, 3);

        // Wrapping labels never shrink; an emptied label refreshes too.
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // The scale is still 0.25 from the step before, so reading 1 after this proves that an
        // empty text also refreshes.
        label.text = "";
        Assert.Equal("", label.text);
        Assert.Equal(1f, label.Transform.LocalScale.X);
        label.text = "Hello world, a much longer text";
        Assert.Equal(1f, label.Transform.LocalScale.X);

        // Switched off: always 1.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label._autoScaleFit = false;
        // Called directly because the text does not change. The box is still a quarter of the line
        // height, so with fitting on the scale could not be 1.
        label.RefreshScale();
        Assert.Equal(1f, label.Transform.LocalScale.X);
    }

    [Fact]
    public void Background_follows_the_label_width_or_height_with_margins_and_never_passes_its_limit()
    {
        using var h = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var label = UiKit.Label<Text>(canvas.Transform, "short", new Vector2(600, 60));
        var bg = UIFactory.Rect("Bg", canvas.Transform, Vector2.Zero, new Vector2(10, 33));
        var filter = bg.SceneObject.AddComponent<TextBackgroundFilter>();
        filter.target = label;
        filter.margin = 12;
        h.Step();
        // The margin counts on both sides, 2 * 12 = 24, and the height keeps its starting 33
        // because only one axis is driven.
        Assert.Equal(label.PreferredWidth + 24, bg.Size.X, 2);
        Assert.Equal(33, bg.Size.Y, 2);

        filter.limit = true;
        filter.limitValue = 200;
        label.text = "a very long line of text that runs on and on";
        h.Step();
        // Makes sure the unlimited width would pass 200; otherwise the next check would hold
        // without any limit.
        Assert.True(label.PreferredWidth + 24 > 200);
        Assert.Equal(200, bg.Size.X, 2);

        // Vertical mode moves the sizing to the height, again with 24 of margin. The limit is off
        // at first so that the full height can be seen.
        filter.vertical = true;
        filter.limit = false;
        label.text = "one\ntwo\nthree";
        h.Step();
        Assert.Equal(label.PreferredHeight + 24, bg.Size.Y, 2);
        filter.limit = true;
        filter.limitValue = 50;
        // The text is unchanged here, so this step shows that a new limit alone is picked up, and
        // that it bounds the height in vertical mode.
        h.Step();
        Assert.Equal(50, bg.Size.Y, 2);
    }
}
