/*
 * Tests how fonts rasterise glyphs into atlases as labels need them. Most tests put a label on a
 * headless canvas, step frames, and then compare the label's characters, atlas and texture with
 * what the backend drew. An atlas object outlives its textures: growth replaces the texture, and
 * an idle sweep releases it and empties the atlas, which fills again when the label returns. The
 * label's state is therefore read after a step, once the frame has brought layout and atlas up to
 * date.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.UI;

/// <summary>On-demand glyphs: the shipped fonts' coverage, size buckets, atlas growth, restarts and sweeping.</summary>
public class GlyphAtlasTests
{
    private static string Shipped(string file) => Path.Combine(AppContext.BaseDirectory, "shipped-fonts", file);

    private static Font ShippedChain(string name) =>
        Font.LoadChain([Shipped("Quicksand-Bold.ttf"), Shipped("NotoSansCJKsc-Regular.ttf")], 44, Font.AsciiRange(), name);

    /// <summary>
    /// Each call makes a canvas of its own, so two labels in one test do not share a parent.
    /// </summary>
    private static Text Label(Font font, string text, int size, Vector2? box = null)
    {
        var canvas = UiTestKit.Canvas();
        return UIFactory.CreateText("label", canvas.Transform, Vector2.Zero, box ?? new Vector2(700, 400), text, size, TextAnchor.UpperLeft, font, Color.Black);
    }

    [Theory]
    [InlineData("Crème brûlée, Straße, Ça va, 你好")]
    [InlineData("Łukasz Wójcik, Dvořák, Őrs, Ærø, Šťastný, İlkay")]
    [InlineData("€9.99 ™ © ® « » „quotes“ – — … • ¡¿ ½ °")]
    [InlineData("今天的每日挑战，领取你的金币奖励吧！")]
    public void The_shipped_fonts_draw_names_players_type(string name)
    {
        using var host = new HeadlessHost();
        // String hash codes differ from one process to the next, which does no harm here: the name
        // just has to tell the cases of one run apart.
        var font = ShippedChain("shipped-" + name.GetHashCode());
        var t = Label(font, name, 32);
        host.Step();
        Assert.False(t.HasMissingGlyphs, "missing: " + string.Join(" ", font.MissingCodepoints.Select(c => $"U+{c:X4}")));
        Assert.Empty(font.MissingCodepoints);
        // A space has no image to draw, so it is exempt from the visibility check.
        foreach (var q in t.Characters.Where(q => q.Codepoint != ' '))
            Assert.True(q.Visible, $"'{char.ConvertFromUtf32(q.Codepoint)}' not drawn");
        // The filter looks at the name and not at c: a name with a '?' of its own would empty the
        // sequence. No case has one, so a '?' in the displayed text could only be a substitute for
        // a missing glyph.
        Assert.DoesNotContain('?', t.DisplayedText.Where(c => !name.Contains('?')));
        // A visible glyph is a quad of two triangles, six vertices. One draw with the full count
        // shows that Latin and Chinese glyphs came from the same atlas texture.
        Assert.Contains(host.Backend.LastFrame, d => d.Texture == t.DrawAtlas!.TextureName && d.VertexCount == 6 * t.Characters.Count(q => q.Visible));
    }

    /// <summary>
    /// The size wanted is fontSize * pixelScale, taken up to the next bucket and held within the
    /// smallest and largest: 120 * 1.5 = 180 gives 192, 24 * 0.2 = 4.8 gives 12, and 300 * 1.5 =
    /// 450 gives 256.
    /// </summary>
    [Theory]
    [InlineData(44, 1f, 44)]
    [InlineData(44, 1.5f, 72)]    // a 1080x1920 window shows 44 at 66 device pixels
    [InlineData(44, 0.75f, 36)]   // a 540x960 one at 33
    [InlineData(120, 1.5f, 192)]
    [InlineData(24, 0.2f, 12)]    // never below the smallest bucket
    [InlineData(300, 1.5f, 256)]  // nor above the largest
    public void A_label_rasterises_at_the_size_it_is_shown(int fontSize, float pixelScale, int bucket)
    {
        using var host = new HeadlessHost();
        host.Backend.Renderer.PixelScale = pixelScale;
        var t = Label(UiTestKit.Mixed, "Hg金", fontSize, new Vector2(700, 600));
        host.Step();
        Assert.Equal(bucket, t.DrawAtlas!.PixelSize);
        // The layout does not depend on the device: the same advances whatever the bucket.
        float width = t.Characters[^1].TR.X - t.Characters[0].TL.X;
        // Nothing on the label itself changes here, so the next frame has to notice the new pixel
        // scale and pick the bucket again.
        host.Backend.Renderer.PixelScale = 1;
        host.Step();
        float width1 = t.Characters[^1].TR.X - t.Characters[0].TL.X;
        // Glyph edges shift slightly between buckets, so the widths may differ by 8% of the font
        // size: 3.52 units at size 44.
        Assert.InRange(width, width1 - fontSize * 0.08f, width1 + fontSize * 0.08f);
        Assert.Equal(Font.SizeBuckets[Font.BucketIndex(fontSize)], t.DrawAtlas!.PixelSize);
    }

    [Fact]
    public void A_scaled_label_picks_a_larger_bucket()
    {
        using var host = new HeadlessHost();
        var t = Label(UiTestKit.Mixed, "Big", 40);
        t.Transform.LocalScale = new Vector3(2, 2, 1);
        host.Step();
        // The transform's scale counts like the pixel scale: 40 * 2 = 80, which is a bucket
        // itself.
        Assert.Equal(80, t.DrawAtlas!.PixelSize);
    }

    /// <summary>
    /// 20901 consecutive code points, U+4E00 to U+9FA4. The tests take slices from the start, so
    /// each frame brings characters not used before.
    /// </summary>
    private static readonly int[] Hanzi = Enumerable.Range(0x4E00, 0x9FA5 - 0x4E00).ToArray();

    [Fact]
    public void A_thousand_new_glyphs_grow_the_atlas_in_place_without_overlaps_and_free_what_it_replaced()
    {
        using var host = new HeadlessHost();
        var font = Font.LoadChain([UiTestKit.LatinFont, UiTestKit.ChineseFont], 32, Font.AsciiRange(), "growth");
        var t = Label(font, "", 40);
        var atlas = font.AtlasFor(40);
        var seen = new List<Texture>();
        int shown = 0;
        for (int frame = 0; frame < 100; frame++)
        {
            t.text = string.Concat(Hanzi.Skip(frame * 10).Take(10).Select(char.ConvertFromUtf32));
            host.Step();
            shown += 10;
            var tex = t.MainTexture!;
            // Textures are listed in the order they first appear, so every entry but the last is
            // one that growth has replaced.
            if (!seen.Contains(tex)) seen.Add(tex);
            Assert.Equal(atlas, t.DrawAtlas);
            // Texture coordinates always fit the texture drawn with.
            foreach (var q in t.Characters) Assert.True(q.Uv.X >= 0 && q.Uv.XMax <= 1.0001f && q.Uv.Y >= 0 && q.Uv.YMax <= 1.0001f);
        }
        // The 100 frames bring 10 new characters each. A count of at least 1000 shows that growing
        // kept the earlier glyphs.
        Assert.True(atlas.GlyphCount >= 1000);
        Assert.True(atlas.Width > FontAtlas.StartSize, $"atlas still {atlas.Width}");
        Assert.True(seen.Count > 1);
        // Each replaced texture is freed (a frame later, once nothing draws with it); only the current one lives.
        Assert.All(seen.Take(seen.Count - 1), x => Assert.True(x.IsReleased));
        Assert.False(seen[^1].IsReleased);
        AssertNoOverlaps(atlas, font);
    }

    /// <summary>
    /// Compares glyph rectangles pairwise after sorting them by top edge. The inner loop can stop
    /// at the first one that starts at or below the current bottom, since later ones start no
    /// higher. Rectangles that merely touch pass.
    /// </summary>
    private static void AssertNoOverlaps(FontAtlas atlas, Font font)
    {
        var rects = new List<RectF>();
        // The test filled the atlas from the start of Hanzi, so this many entries cover what it
        // added; code points not in the atlas or without an image are skipped.
        foreach (var cp in Hanzi.Take(atlas.GlyphCount))
            if (atlas.TryGet(cp, out var g) && g.HasImage) rects.Add(g.Rect);
        rects.Sort((a, b) => a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.X.CompareTo(b.X));
        for (int i = 0; i < rects.Count; i++)
        {
            Assert.True(rects[i].XMax <= atlas.Width && rects[i].YMax <= atlas.Height);
            for (int j = i + 1; j < rects.Count && rects[j].Y < rects[i].YMax; j++)
                Assert.False(rects[i].X < rects[j].XMax && rects[j].X < rects[i].XMax && rects[i].Y < rects[j].YMax && rects[j].Y < rects[i].YMax, $"{rects[i]} overlaps {rects[j]}");
        }
    }

    [Fact]
    public void A_full_largest_atlas_starts_again_and_its_labels_lay_out_anew()
    {
        using var host = new HeadlessHost();
        var font = Font.LoadChain([UiTestKit.LatinFont, UiTestKit.ChineseFont], 32, Font.AsciiRange(), "restart");
        var t = Label(font, "", 256, new Vector2(700, 1200));
        var atlas = font.AtlasFor(256);
        int frame = 0;
        // Eight new glyphs a frame at the largest bucket fill the atlas quickly. The limit of 40
        // frames ends the loop if no restart comes, and the next assertion then fails.
        while (atlas.Restarts == 0 && frame < 40)
        {
            t.text = string.Concat(Hanzi.Skip(frame * 8).Take(8).Select(char.ConvertFromUtf32));
            host.Step();
            frame++;
        }
        Assert.True(atlas.Restarts > 0);
        // The cast makes the product a long, so a large atlas size cannot overflow int; the 4 is
        // bytes per pixel.
        Assert.True(atlas.Bytes <= (long)FontAtlas.MaxSize * FontAtlas.MaxSize * 4);
        host.Step();
        // Whatever the label shows now is in the atlas it draws with.
        foreach (var q in t.Characters.Where(q => q.Visible))
            Assert.True(atlas.TryGet(q.Codepoint, out var g) && g.HasImage);
        Assert.False(t.MainTexture!.IsReleased);
    }

    [Fact]
    public void An_idle_atlas_is_released_and_a_label_shown_again_draws_from_a_live_one()
    {
        using var host = new HeadlessHost();
        var font = Font.LoadChain([UiTestKit.LatinFont], 32, Font.AsciiRange(), "sweep");
        var t = Label(font, "Idle text", 28);
        host.Step();
        var atlas = t.DrawAtlas!;
        var first = t.MainTexture!;
        t.SceneObject.SetActive(false);
        // The extra 70 frames take the hidden label's atlas well past the idle limit.
        host.Step(FontAtlas.IdleFrames + 70);
        // Another label makes the sweep run; the hidden one's atlas goes.
        Label(font, "other", 64);
        host.Step();
        Assert.Equal(0, atlas.GlyphCount);
        Assert.True(first.IsReleased);

        // Shown again from its cached mesh: the atlas comes back with its glyphs instead of white boxes.
        t.SceneObject.SetActive(true);
        host.Step();
        var draw = host.Backend.LastFrame.Single(d => d.Texture == atlas.TextureName);
        // "Idle text" has eight visible letters at six vertices each. The atlas holds six glyphs,
        // because e and t occur twice and share theirs.
        Assert.Equal(6 * 8, draw.VertexCount);
        Assert.False(t.MainTexture!.IsReleased);
        Assert.Equal(6, atlas.GlyphCount); // I d l e t x
        // A label drawn every frame keeps its atlas however long it stays.
        var kept = t.MainTexture;
        host.Step(FontAtlas.IdleFrames + 70);
        Assert.Same(kept, t.MainTexture);
        Assert.False(kept.IsReleased);
    }
}
