/*
 * Checks the timing and end states of the two snapshot transitions, Fade and Shift, and who
 * releases the snapshot textures. Each test starts a HeadlessHost, builds an effect with Make,
 * hands it render targets through SetRT1 and SetRT2, and then steps engine time to points just
 * before or after a phase ends. Counters raised by the callbacks show whether a transition has
 * completed, and how often.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Tests.UI;

public class TransitionEffectTests
{
    private static SpriteRenderer Renderer(Transform parent, string name)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, false);
        return so.AddComponent<SpriteRenderer>();
    }

    /// <summary>
    /// Without renderers the three sprite fields stay unset, which is the case the last test needs.
    /// </summary>
    private static TransitionEffect Make(bool withRenderers = true)
    {
        var so = new SceneObject("Transition");
        var t = so.AddComponent<TransitionEffect>();
        if (withRenderers)
        {
            t.themeColorSprite = Renderer(so.Transform, "Colour");
            t.snapshot1Sprite = Renderer(so.Transform, "Old");
            t.snapshot2Sprite = Renderer(so.Transform, "New");
        }
        return t;
    }

    [Fact]
    public void Fade_crosses_the_snapshots_over_two_seconds_and_snapshots_are_released_when_replaced()
    {
        using var h = new HeadlessHost();
        var t = Make();
        var rt1 = new RenderTarget(200, 100);
        var rt2 = new RenderTarget(200, 100);
        t.SetRT1(rt1);
        t.SetRT2(rt2);
        // Kept so that its texture can still be checked once the renderer holds another sprite.
        var first = t.snapshot1Sprite!.Sprite!;
        Assert.Equal(new RectF(0, 0, 200, 100), first.Rect);
        Assert.Equal(100f, first.PixelsPerUnit);
        Assert.Equal(new Vector2(0.5f, 0.5f), first.Pivot);
        // Setting the same target again still builds a new sprite with its own texture, and the
        // replaced texture is released at once.
        t.SetRT1(rt1);
        Assert.True(first.Texture.IsReleased);
        Assert.False(t.snapshot1Sprite.Sprite!.Texture.IsReleased);

        int done = 0;
        t.Fade(rt1, rt2, () => done++);
        Assert.False(t.themeColorSprite!.SceneObject.ActiveSelf);
        // Halfway through the two seconds both alphas are near 0.5; the range leaves room for
        // frame steps.
        h.StepSeconds(1.0);
        Assert.InRange(t.snapshot1Sprite.Color.A, 0.4f, 0.6f);
        Assert.InRange(t.snapshot2Sprite!.Color.A, 0.4f, 0.6f);
        // The clock stands at 1.9 s here and at 2.1 s after the next step, which brackets the end
        // of the fade.
        h.StepSeconds(0.9);
        Assert.Equal(0, done);
        h.StepSeconds(0.2);
        Assert.Equal(1, done);
        Assert.Equal(0f, t.snapshot1Sprite.Color.A);
        Assert.Equal(1f, t.snapshot2Sprite.Color.A);

        // Fetched before the object is destroyed, to show that destroying the effect also releases
        // the snapshot in use.
        var kept = t.snapshot2Sprite.Sprite!.Texture;
        EngineObject.DestroyImmediate(t.SceneObject);
        Assert.True(kept.IsReleased);
    }

    [Fact]
    public void Shift_shrinks_slides_and_grows_in_point_eight_one_point_eight_seconds()
    {
        using var h = new HeadlessHost();
        var t = Make();
        var rt1 = new RenderTarget(200, 120);
        t.SetRT1(rt1);
        t.SetRT2(new RenderTarget(200, 120));
        int done = 0;
        var from = new Color(1, 0, 0);
        var to = new Color(0, 0, 1);
        t.Shift(rt1, null, from, to, () => done++);
        Transform s1 = t.snapshot1Sprite!.Transform, s2 = t.snapshot2Sprite!.Transform;
        // The target is 2 units wide at 100 pixels per unit, and the offset is three quarters of
        // that: 200 * 0.0075 = 1.5.
        float offset = 200 * 0.0075f;
        Assert.Equal(new Vector3(offset, 0, 0), s2.LocalPosition);
        Assert.Equal(0.5f, s2.LocalScale.X);
        Assert.Equal(from, t.themeColorSprite!.Color);

        // Just past the 0.8 s shrink: the old picture is at half size and has slid for about 0.02
        // s, some 0.03 units to the left.
        h.StepSeconds(0.82);
        Assert.Equal(0.5f, s1.LocalScale.X, 3);
        Assert.InRange(s1.LocalPosition.X, -0.1f, 0f);
        // At 1.32 s the slide is about 0.52 done, so the old picture is near -0.78 and the new one
        // near 0.72.
        h.StepSeconds(0.5);
        Assert.InRange(s1.LocalPosition.X, -offset * 0.6f, -offset * 0.4f);   // linear: halfway
        Assert.InRange(s2.LocalPosition.X, offset * 0.4f, offset * 0.6f);
        // At 1.84 s the slide has ended and the new picture has begun to grow. The old one is
        // hidden, but the callback must wait for the growth to finish.
        h.StepSeconds(0.52);
        Assert.False(t.snapshot1Sprite.SceneObject.ActiveSelf);
        Assert.Equal(-offset, s1.LocalPosition.X, 3);
        Assert.Equal(0f, s2.LocalPosition.X, 3);
        Assert.Equal(to, t.themeColorSprite.Color);
        Assert.True(t.themeColorSprite.SceneObject.ActiveSelf);
        Assert.Equal(0, done);
        // 2.64 s is just past the full 0.8 + 1 + 0.8 = 2.6 s.
        h.StepSeconds(0.8);
        Assert.Equal(1, done);
        Assert.Equal(1f, s2.LocalScale.X, 3);
        Assert.False(t.themeColorSprite.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_renderers_both_transitions_still_complete_and_the_fade_blocks_do_not_call_back()
    {
        using var h = new HeadlessHost();
        var t = Make(withRenderers: false);
        var rt = new RenderTarget(64, 64);
        t.SetRT1(rt);
        int fade = 0, shift = 0, block = 0;
        // Fade and Shift run side by side on the same effect, so each needs its own counter.
        t.Fade(rt, rt, () => fade++);
        t.Shift(rt, rt, Color.Black, Color.White, () => shift++);
        t.FadeOut(null, 0.1f, () => block++);
        t.FadeIn(null, 0.1f, () => block++);
        // 2.2 s is past the fade's end but not the shift's; the next half second takes the clock
        // to 2.7 s, past 2.6 s. The two 0.1 s blocks are long over by then, so their count of 0 is
        // final.
        h.StepSeconds(2.2);
        Assert.Equal(1, fade);
        h.StepSeconds(0.5);
        Assert.Equal(1, shift);
        Assert.Equal(0, block);
    }
}
