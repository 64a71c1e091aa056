/*
 * Checks the pooled views that move or play over the board: flying letters, stars, hint effects,
 * lamp bulbs and wands, and the mask that lifts objects to the front. Each test builds its own
 * BoardKit, starts an effect, advances the headless clock and compares positions, scales and
 * callbacks with the expected times. Time moves only when the kit steps, so the moments checked
 * add up from call to call. Several tests also compare the pool's idle count before and after, to
 * show that a view went back.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Tests.Puzzle.Board;

public class FlightAndEffectTests
{
    [Fact]
    public void An_extra_word_letter_doubles_at_70_percent_and_vanishes_on_the_button()
    {
        using var kit = new BoardKit();
        var fly = LetterFlyView.Create(kit.Canvas.Transform)!;
        fly.SetLetter('K');
        // Glyphs are indexed from A as 0, so K is sprite 10.
        Assert.Same(GameRuntime.Instance!.spriteArray!.GetSprite(10), fly.letterValue!.Sprite);
        var from = new Vector3(100, 500, 0);
        var to = new Vector3(600, 200, 0);
        int done = 0;
        fly.FlyAndScaleTo(LetterFlyView.LINKED_LETTER_SCALE, 0, from, to, 1f, 0, () => done++);
        // The view jumps to its start as soon as the flight is requested, before any frame, and
        // its z becomes -1 although the given point has z 0.
        Assert.Equal(new Vector3(100, 500, -1), fly.Transform.Position);
        float peak = 0, peakAt = 0, t = 0;
        // Steps frame by frame so the largest scale and its time can be caught; the two-second cap
        // ends the loop if the completion does not come.
        while (done == 0 && t < 2)
        {
            kit.Host.Step();
            t += 1 / 60f;
            if (fly.Transform.LocalScale.X > peak) (peak, peakAt) = (fly.Transform.LocalScale.X, t);
        }
        Assert.Equal(1, done);
        // The two 0.7 values are different things: the largest scale here, and below it the time
        // in a flight of one second, with a few frames of slack either side.
        Assert.Equal(0.7f, peak, 2);
        Assert.InRange(peakAt, 0.66f, 0.74f);
        Assert.Equal(0f, fly.Transform.LocalScale.X, 3);
        Assert.Equal(to.X, fly.Transform.Position.X, 2);
        Assert.Equal(to.Y, fly.Transform.Position.Y, 2);

        int idle = kit.Idle(ReusableObjectType.LetterFly);
        fly.Recycle();
        Assert.Equal(idle + 1, kit.Idle(ReusableObjectType.LetterFly));
        // Recycling puts the scale back to the linked size, since the flight left it at 0 and the
        // next user would otherwise get an invisible letter.
        Assert.Equal(LetterFlyView.LINKED_LETTER_SCALE, fly.Transform.LocalScale.X);
    }

    [Fact]
    public void A_right_word_letter_waits_its_delay_and_lands_on_its_cell_at_the_cell_scale()
    {
        using var kit = new BoardKit();
        var fly = LetterFlyView.Create(kit.Canvas.Transform)!;
        var from = new Vector3(360, 700, 0);
        var to = new Vector3(200, 1000, 0);
        bool landed = false;
        fly.FlyOutBackTo(LetterFlyView.LINKED_LETTER_SCALE, 0.8f, from, to, 0.5f, 0.3f, () => landed = true);
        // A delay of 0.3 and a flight of 0.5 should land at 0.8 seconds. The checks fall at 0.25
        // (still at the start), 0.75 (not landed) and 0.85 (landed).
        kit.Seconds(0.25);
        Assert.Equal(new Vector3(360, 700, -1), fly.Transform.Position);
        kit.Seconds(0.5);
        Assert.False(landed);
        kit.Seconds(0.1);
        Assert.True(landed);
        Assert.Equal(0.8f, fly.Transform.LocalScale.X, 3);
        Assert.Equal(to.X, fly.Transform.Position.X, 2);
        Assert.Equal(to.Y, fly.Transform.Position.Y, 2);

        // Without a completion a flight ends silently; a new flight replaces the running one.
        fly.FlyTo(1, 0.5f, from, to, 0.3f, 0, null);
        // This flight starts before the first has moved a frame. Ending at scale 0.6 and y 700,
        // and not at 0.5 and 1000, shows that the first one no longer acts on the view.
        fly.FlyOutBackTo(1, 0.6f, to, from, 0.3f, 0, null);
        kit.Seconds(0.4);
        Assert.Equal(0.6f, fly.Transform.LocalScale.X, 3);
        Assert.Equal(from.Y, fly.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_letter_whose_flight_was_killed_from_outside_leaves_the_next_flight_in_its_pooled_tweens_alone()
    {
        using var kit = new BoardKit();
        var first = LetterFlyView.Create(kit.Canvas.Transform)!;
        var second = LetterFlyView.Create(kit.Canvas.Transform)!;
        var from = new Vector3(360, 700, 0);
        var to = new Vector3(200, 1000, 0);
        bool firstLanded = false, secondLanded = false;
        first.FlyOutBackTo(LetterFlyView.LINKED_LETTER_SCALE, 0.8f, from, to, 0.5f, 0, () => firstLanded = true);
        // Kept so that the second flight can be shown to run in the very same object.
        var stale = first.flyTween!;
        kit.Seconds(0.1);
        // KillAll ends the flight without going through its view, so the first view keeps a
        // reference to a tween it no longer owns. The two frames let the killed objects return to
        // their pool.
        Tweens.KillAll();
        kit.Host.Step(2);

        // The second flight runs in the objects the killed one gave back, while the first view still holds them.
        second.FlyOutBackTo(LetterFlyView.LINKED_LETTER_SCALE, 0.8f, from, to, 0.5f, 0, () => secondLanded = true);
        // This is the precondition of the test: without the reuse, recycling the first view could
        // not disturb the second flight and the checks below would prove nothing.
        Assert.Same(stale, second.flyTween);
        // Recycling has to drop the old reference without killing the tween, because the second
        // view is using it now.
        first.Recycle();
        Assert.Null(first.flyTween);
        kit.Seconds(0.6);
        Assert.True(secondLanded);
        Assert.False(firstLanded);
        Assert.Equal(to.X, second.Transform.Position.X, 2);
        Assert.Equal(to.Y, second.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_star_flies_explodes_and_is_back_in_its_pool_2_2_seconds_after_the_call()
    {
        using var kit = new BoardKit();
        var star = StarView.Create(kit.Canvas.Transform)!;
        Assert.False(star.flyPsGo!.ActiveSelf);
        Assert.False(star.explodePsGo!.ActiveSelf);
        // Read after the star was taken out, so its return shows as one more.
        int idle = kit.Idle(ReusableObjectType.StarView);
        bool done = false;
        float total = star.FlyToAndExplode(kit.Board, new Vector3(500, 900, 0), 0.2f, 0.5f, () => done = true);
        // The returned total is the sum of the two times passed in, 0.2 + 0.5.
        Assert.Equal(0.7f, total, 4);
        Assert.Same(kit.Board.Transform, star.Transform.Parent);
        kit.Seconds(0.3);
        Assert.True(star.flyPsGo.ActiveSelf);
        kit.Seconds(0.45);
        Assert.True(done);
        Assert.True(star.explodePsGo.ActiveSelf);
        Assert.Equal(500f, star.Transform.Position.X, 1);
        // The clock now stands at 0.3 + 0.45 + 1.35 = 2.1 seconds and the star is still out. The
        // next 0.15 brings it to 2.25, so the return is pinned between the two.
        kit.Seconds(1.35);
        Assert.Equal(idle, kit.Idle(ReusableObjectType.StarView));
        kit.Seconds(0.15);
        Assert.Equal(idle + 1, kit.Idle(ReusableObjectType.StarView));
    }

    [Fact]
    public void A_second_hint_effect_reports_after_its_clip_or_after_two_seconds_without_one()
    {
        using var kit = new BoardKit();
        var fx = Hint2View.Create(kit.Board, new Vector3(300, 800, 0), 0.6f)!;
        Assert.Equal(0.6f, fx.Transform.LocalScale.X);
        Assert.Equal(new Vector3(300, 800, 0), fx.Transform.Position);
        double reported = -1, t = 0;
        fx.PlayAnim(() => reported = t);
        // The time is advanced after the step, so a callback fired inside a step records the time
        // before that frame. The reading can be about 0.017 seconds low, which the lower bounds of
        // both ranges allow for.
        while (reported < 0 && t < 3) { kit.Host.Step(); t += 1 / 60.0; }
        Assert.InRange(reported, fx.anim!.DefaultClip!.Length - 0.02, fx.anim.DefaultClip.Length + 0.05);
        fx.Recycle();

        var bare = Hint2View.Create(kit.Board, Vector3.Zero, 1)!;
        var saved = bare.anim;
        // Taking the animation away forces the path without a clip, which reports after two
        // seconds.
        bare.anim = null;
        reported = -1;
        t = 0;
        bare.PlayAnim(() => reported = t);
        while (reported < 0 && t < 3) { kit.Host.Step(); t += 1 / 60.0; }
        Assert.InRange(reported, 1.98, 2.05);
        // The view goes back to a pool, so its animation must be restored first; otherwise a later
        // user of the same view would find none.
        bare.anim = saved;
        bare.Recycle();
    }

    [Fact]
    public void Lamp_bulbs_and_wands_play_their_clips_and_rewind_when_given_back()
    {
        using var kit = new BoardKit();
        var lamp = LampBulbView.Create(kit.Board, new Vector3(100, 100, 0))!;
        bool flown = false, lit = false;
        lamp.FlyTo(0.5f, 1.5f, new Vector3(100, 100, 0), new Vector3(400, 600, 0), 0.4f, 0.1f, () => flown = true);
        lamp.PlayAnim(() => lit = true);
        // The flight and the clip run side by side. The flight needs 0.4 + 0.1 = 0.5 seconds, so
        // both have reported by 0.7.
        kit.Seconds(0.7);
        Assert.True(flown && lit);
        Assert.Equal(1.5f, lamp.Transform.LocalScale.X, 3);
        Assert.Equal(400f, lamp.Transform.Position.X, 1);
        lamp.Recycle();
        Assert.Equal(0f, lamp.anim!.Time);

        var wand = MagicWandView.Create(kit.Board, new Vector3(200, 300, 0))!;
        Assert.Equal(3, wand.starRoots.Length);
        bool waved = false;
        wand.PlayAnim(() => waved = true);
        kit.Seconds(1.0);
        Assert.True(waved);
        wand.Recycle();
        Assert.Equal(0f, wand.anim!.Time);
    }

    [Fact]
    public void Hiding_the_mask_puts_every_raised_object_back_as_its_parents_last_child()
    {
        using var kit = new BoardKit();
        var mask = BoardTemplates.BuildAreaMask(kit.Canvas.Transform);
        // The row holds A then B, and the board holds the row, C and D in that order. A and C each
        // have a later sibling, so coming back as the last child visibly changes the order.
        var row = UIKit.Rect("Row", kit.Board, new Vector2(0, 50), new Vector2(400, 80));
        var a = UIKit.Rect("A", row, new Vector2(-100, 0), new Vector2(60, 60)).SceneObject;
        UIKit.Rect("B", row, new Vector2(0, 0), new Vector2(60, 60));
        var c = UIKit.Rect("C", kit.Board, new Vector2(100, -50), new Vector2(60, 60)).SceneObject;
        UIKit.Rect("D", kit.Board, new Vector2(200, -50), new Vector2(60, 60));
        var aWorld = a.Transform.Position;
        mask.Show();
        AreaMask.BringObjectToFront(a);
        AreaMask.BringObjectToFront(c);
        // Raising C again must not add a second record, or its remembered parent could become the
        // mask's own node. The count of two below checks this.
        AreaMask.BringObjectToFront(c);
        kit.Host.Step(2);
        Assert.Same(mask.highLightNode!.Transform, a.Transform.Parent);
        Assert.Equal(aWorld, a.Transform.Position);
        Assert.Equal(2, mask.oldParents.Count);

        AreaMask.RestoreObjectToBack(c, true);
        Assert.Same(kit.Board.Transform, c.Transform.Parent);
        Assert.Same(c.Transform, kit.Board.Transform.GetChild(kit.Board.Transform.ChildCount - 1));
        Assert.Single(mask.oldParents);
        // The board was not raised, so there is nothing to put back; the call has to pass without
        // throwing.
        AreaMask.RestoreObjectToBack(kit.Board.SceneObject, true);

        // C is already back, so hiding has just A left to return. It lands behind B at the same
        // world position, and the record of old parents is empty.
        mask.Hide();
        Assert.False(mask.SceneObject.ActiveSelf);
        Assert.Same(row.Transform, a.Transform.Parent);
        Assert.Equal("B A", string.Join(" ", row.Transform.Children.Select(t => t.SceneObject.Name)));
        Assert.Equal(aWorld, a.Transform.Position);
        Assert.Empty(mask.oldParents);
    }
}
