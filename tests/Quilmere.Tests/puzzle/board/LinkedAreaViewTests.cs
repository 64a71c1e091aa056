/*
 * Checks the two forms of the bar that shows the linked letters, one made of pooled tiles and one
 * of text, and the fades, shake and pulse they share. The layout tests hand in characters and read
 * positions, sprites and background widths at once. The animation tests step the kit's clock and
 * read alpha, offset or scale at chosen moments. Timing adds up within a test, so inserting a step
 * shifts the checks after it.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Tests.Puzzle.Board;

public class LinkedAreaViewTests
{
    private static float Alpha(LinkedAreaView bar) => bar.canvasGroup!.Alpha;

    [Fact]
    public void The_tile_bar_centres_its_row_and_fits_the_background_around_it()
    {
        using var kit = new BoardKit();
        // Tiles 100 wide make the row easy to read.
        var wide = BoardTemplates.BuildBarTile(kit.Pools.Transform);
        ((RectTransform)wide.Transform).SizeDelta = new Vector2(100, 100);
        // The normal tile template is swapped for the wide one under the same type and key. This
        // has to happen before the bar fetches its first tiles, or it would lay out the normal
        // ones.
        kit.Pools.UnRegisterReusable(ReusableObjectType.LinkedAreaLetterView, 0, null);
        kit.Pools.RegisterReusable(ReusableObjectType.LinkedAreaLetterView, 0, wide.SceneObject);

        var bar = (LinkedAreaWithTemplate)kit.Bar;
        bar.SetChars("word".ToCharArray());
        // Four tiles of 100 make a row of 400 centred on 0, so the first centre is at -200 + 50 =
        // -150. The background adds 20 to the row: 420.
        Assert.Equal(new float[] { -150, -50, 50, 150 }, bar.letterViews.Select(v => v.Transform.LocalPosition.X));
        Assert.Equal(420f, bar.linkedAreaBoard!.SizeDelta.X);
        var glyphs = UIKit.GetSpriteArray("glyph_bar")!;
        // Lower-case input finds its glyph by its place in the alphabet from 0: w 22, o 14, r 17,
        // d 3.
        Assert.Equal(new[] { glyphs.GetSprite(22), glyphs.GetSprite(14), glyphs.GetSprite(17), glyphs.GetSprite(3) },
            bar.letterViews.Select(v => v.letterValue!.Sprite));
        var world = bar.GetLetterPositions();
        Assert.Equal(bar.letterViews.Select(v => v.Transform.Position), world);

        // Fewer letters give the surplus tiles back from the end.
        int idle = kit.Idle(ReusableObjectType.LinkedAreaLetterView);
        var first = bar.letterViews[0];
        // ToList takes a copy, because the bar changes its own list in the next call and a lazy
        // query would then look at the shortened one.
        var dropped = bar.letterViews.Skip(2).ToList();
        bar.SetChars("wo".ToCharArray());
        Assert.Equal(idle + 2, kit.Idle(ReusableObjectType.LinkedAreaLetterView));
        Assert.All(dropped, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.Same(first, bar.letterViews[0]);
        Assert.Equal(new float[] { -50, 50 }, bar.letterViews.Select(v => v.Transform.LocalPosition.X));
        Assert.Equal(220f, bar.linkedAreaBoard.SizeDelta.X);
        // An empty word is allowed: no tiles and no positions, and the background shrinks to its
        // 20 units of padding.
        bar.SetChars([]);
        Assert.Empty(bar.GetLetterPositions());
        Assert.Equal(20f, bar.linkedAreaBoard.SizeDelta.X);

        // Tiles destroyed with their bar leave the pool whole: the next bar gets fresh ones.
        bar.SetChars("abc".ToCharArray());
        // Destroying the bar takes its tiles along, as they are its children. The next bar must
        // get three live tiles and not references to the destroyed ones.
        EngineObject.Destroy(bar.SceneObject);
        kit.Host.Step();
        Assert.Empty(bar.letterViews);
        var next = (LinkedAreaWithTemplate)BoardTemplates.BuildBar(kit.Canvas.Transform, Vector2.Zero, false);
        next.SetChars("abc".ToCharArray());
        Assert.Equal(3, next.letterViews.Count(v => EngineObject.IsAlive(v)));
    }

    [Fact]
    public void The_text_bar_shows_the_word_in_capitals_and_gives_a_point_per_letter()
    {
        using var kit = new BoardKit();
        var bar = (LinkedAreaWithText)kit.TextBar;
        bar.SetChars("abc".ToCharArray());
        Assert.Equal("ABC", bar.linkedText!.text);
        // The width follows the measured text, with the same 20 units of padding as the tile bar.
        Assert.Equal(bar.linkedText.PreferredWidth + 20, bar.linkedAreaBoard!.SizeDelta.X, 3);
        var points = bar.GetLetterPositions();
        Assert.Equal(3, points.Count);
        Assert.True(points[0].X < points[1].X && points[1].X < points[2].X);
        float centreY = bar.linkedText.Transform.Position.Y;
        Assert.All(points, p => Assert.Equal(centreY, p.Y, 2));
    }

    [Fact]
    public void Show_and_hide_fade_and_interrupt_each_other()
    {
        using var kit = new BoardKit();
        var bar = kit.Bar;
        bar.Init();
        Assert.Equal(0f, Alpha(bar));
        bar.Show();
        Assert.True(bar.SceneObject.ActiveSelf);
        kit.Seconds(0.1);
        float half = Alpha(bar);
        Assert.InRange(half, 0.2f, 0.95f);
        // Calling Show during its own fade must not hold it up: full alpha is reached by 0.25
        // seconds in all.
        bar.Show();
        kit.Seconds(0.15);
        Assert.Equal(1f, Alpha(bar));
        bar.Hide();
        kit.Seconds(0.2);
        Assert.InRange(Alpha(bar), 0.05f, 0.95f);
        // Shown again mid-fade: it comes back from where it was and stays active.
        bar.Show();
        // 0.6 seconds is longer than a whole fade-out, which the last part of this test finds
        // finished after 0.55. If the interrupted Hide were still pending, it would have switched
        // the bar off by now.
        kit.Seconds(0.6);
        Assert.Equal(1f, Alpha(bar));
        Assert.True(bar.SceneObject.ActiveSelf);
        bar.Hide();
        // A second Hide in a row must not keep the bar from ending transparent and inactive.
        bar.Hide();
        kit.Seconds(0.55);
        Assert.Equal(0f, Alpha(bar));
        Assert.False(bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_error_shake_steps_through_its_offsets_while_the_bar_fades_out()
    {
        using var kit = new BoardKit();
        var bar = kit.Bar;
        bar.Show();
        kit.Seconds(0.3);
        bar.DoErrorAnim();
        var xs = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            kit.Seconds(0.1);
            xs.Add(bar.Transform.LocalPosition.X);
        }
        // A sample taken on a frame may fall slightly short of its offset, so values are rounded
        // to the nearest multiple of 4: -19.3 / 4 is about -4.8, which rounds to -5 and gives -20.
        Assert.Equal(new float[] { -20, 20, -20, 20, 0 }, xs.Select(x => MathF.Round(x / 4) * 4));
        Assert.Equal(0f, bar.Transform.LocalPosition.X);
        // The fade outlasts the shake a little: after 0.55 seconds in all the bar is transparent
        // and inactive.
        kit.Seconds(0.05);
        Assert.Equal(0f, Alpha(bar));
        Assert.False(bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_right_word_pulse_peaks_at_1_3_and_settles_at_1()
    {
        using var kit = new BoardKit();
        var bar = kit.Bar;
        bar.Show();
        // The odd starting scale shows that the pulse ends at 1 whatever scale it found, and not
        // at the one it began with.
        bar.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        bar.DoSpelledAnim();
        float peak = 0;
        // Twenty frames are a third of a second. The scale is read on each, because the peak lies
        // somewhere inside the pulse.
        for (int i = 0; i < 20; i++)
        {
            kit.Host.Step();
            peak = MathF.Max(peak, bar.Transform.LocalScale.X);
        }
        Assert.Equal(1.3f, peak, 2);
        Assert.Equal(1f, bar.Transform.LocalScale.X);
    }
}
