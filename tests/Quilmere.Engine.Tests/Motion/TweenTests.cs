/*
 * Checks easing curves, single tweens and smooth damping. Most tests here open a HeadlessHost,
 * start tweens on fresh objects, advance 1/60 s frames with h.Step and compare the result with a
 * value worked out from elapsed time, duration and ease. The curves are first checked against
 * fixed numbers, so that later tests can use Easing.Evaluate itself for their expected values. The
 * pool behind Tweens outlives a single test, which is why the recycling tests measure changes in
 * it or search it instead of assuming that it is empty.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.Motion;

/// <summary>
/// Smallest object that the alpha and colour shortcuts accept, since they work through these two
/// interfaces. It starts opaque and white, so a tween to 0 or to red has to change something.
/// </summary>
internal sealed class FadeTarget : IAlphaTarget, IColorTarget
{
    public float Alpha { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
}

public class EasingTests
{
    /// <summary>
    /// In-out curves are sampled at 0.25 and 0.75 because their halves mirror each other and meet
    /// at 0.5, where a wrong power would go unnoticed. Example: InOutQuart at 0.25 is 8 * 0.25^4 =
    /// 0.03125. The back curves leave the range 0 to 1 on purpose, so results must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.292893f)]
    [InlineData(Ease.OutSine, 0.5f, 0.707107f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.146447f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.866025f)]
    [InlineData(Ease.InBack, 0.5f, -0.087698f)]
    [InlineData(Ease.OutBack, 0.5f, 1.087698f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InOutBack, 0.75f, 1.0996818f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)] // the documented default: out-quad
    public void Curves_match_reference_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_1()
    {
        // Goes through the enum itself, so a newly added ease is covered without touching this
        // test. Unset is included and has to behave as a curve too.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 5);
        }
    }
}

public class TweenTests
{
    /// <summary>
    /// The tests count on a new object standing at the origin: a linear move to 100 is expected at
    /// 50 half way.
    /// </summary>
    private static SceneObject Obj(string name = "o") => new(name);

    /// <summary>
    /// The expected position is built from Easing.Evaluate, so this checks the tween's clock and
    /// interpolation, not the shape of the curve. For Linear the first check is 10 + 100 * 0.25 =
    /// 35.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InQuint)]
    [InlineData(Ease.OutCirc)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.InOutBack)]
    public void Move_follows_its_ease_on_the_stepped_clock(Ease ease)
    {
        using var h = new HeadlessHost();
        var o = Obj();
        o.Transform.LocalPosition = new Vector3(10, 5, 0);
        o.Transform.TweenLocalPosition(new Vector3(110, 5, 0), 1.2f).SetEase(ease);
        h.Step(18); // 0.3 s = a quarter
        Assert.Equal(10 + 100 * Easing.Evaluate(ease, 0.25f), o.Transform.LocalPosition.X, 2);
        // 45 frames in total, and 0.75 / 1.2 = 0.625 of the way.
        h.Step(27); // 0.75 s
        Assert.Equal(10 + 100 * Easing.Evaluate(ease, 0.625f), o.Transform.LocalPosition.X, 2);
        // 75 frames are 1.25 s, past the end: even the eases that overshoot must rest exactly on
        // the target, and Y must not have drifted.
        h.Step(30);
        Assert.Equal(110f, o.Transform.LocalPosition.X, 3);
        Assert.Equal(5f, o.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Start_value_is_taken_when_the_delay_ends_and_start_runs_once()
    {
        using var h = new HeadlessHost();
        var o = Obj();
        int starts = 0, completes = 0;
        var tw = o.Transform.TweenLocalPositionX(100, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => starts++).OnComplete(() => completes++);
        // 0.25 s is half of the delay, so OnStart must not have run yet.
        h.Step(15);
        Assert.Equal(0, starts);
        o.Transform.LocalPosition = new Vector3(50, 7, 0); // moved during the delay: the tween starts from here
        h.Step(30); // 0.25 s into the move
        Assert.Equal(1, starts);
        // Half of the way from 50 to 100 is 75. A start value taken when the tween was created
        // would give 50 here.
        Assert.Equal(75f, o.Transform.LocalPosition.X, 1);
        // The X tween writes its own axis only and keeps the Y that was set during the delay.
        Assert.Equal(7f, o.Transform.LocalPosition.Y, 3);
        Assert.True(tw.IsPlaying);
        h.Step(20);
        Assert.Equal(100f, o.Transform.LocalPosition.X, 3);
        Assert.Equal((1, 1), (starts, completes));
        Assert.True(tw.IsKilled);
        Assert.False(tw.IsPlaying);
    }

    [Fact]
    public void Game_time_tweens_freeze_at_time_scale_0_and_unscaled_ones_go_on()
    {
        using var h = new HeadlessHost();
        var a = Obj("a"); var b = Obj("b");
        a.Transform.TweenLocalPositionX(60, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on unscaled time, while the one above follows
        // Time.TimeScale.
        b.Transform.TweenLocalPositionX(60, 1f).SetEase(Ease.Linear).SetUpdate(true);
        h.Step(30);
        Time.TimeScale = 0;
        h.Step(15);
        // The scaled tween stays where 30 frames brought it; the unscaled one has used all 45.
        Assert.Equal(30f, a.Transform.LocalPosition.X, 1);
        Assert.Equal(45f, b.Transform.LocalPosition.X, 1);
        // The scale is set through the static Time class and not on this host, so it is put back
        // to normal.
        Time.TimeScale = 1;
    }

    [Fact]
    public void Anchored_scale_size_alpha_colour_value_and_material_tweens_reach_their_ends()
    {
        using var h = new HeadlessHost();
        var ui = SceneObject.CreateUI("ui");
        var rt = ui.RectTransform!;
        var fade = new FadeTarget();
        var mat = new Material("UI/FadeWithBG");
        float value = 2;
        rt.TweenAnchoredPositionY(-123, 0.33f);
        rt.TweenSizeDelta(new Vector2(300, 40), 0.3f);
        ui.Transform.TweenScale(1.5f, 0.3f);
        fade.TweenAlpha(0f, 0.3f);
        fade.TweenColor(Color.Red, 0.3f);
        mat.TweenFloat("_Fade", 1f, 1f).SetEase(Ease.InQuint);
        TweenShortcuts.To(() => value, v => value = v, 10f, 0.5f).SetEase(Ease.Linear);
        h.Step(15);
        // Half of 0.5 s has passed, so the value is half way from 2 to 10.
        Assert.Equal(6f, value, 1);
        Assert.Equal(Easing.Evaluate(Ease.InQuint, 0.25f), mat.GetFloat("_Fade"), 3);
        h.StepSeconds(1.1);
        // The end values are compared without tolerance: a tween has to write its exact target in
        // its last update, not the nearest interpolated value.
        Assert.Equal(new Vector2(0, -123), rt.AnchoredPosition);
        Assert.Equal(new Vector2(300, 40), rt.SizeDelta);
        Assert.Equal(new Vector3(1.5f), ui.Transform.LocalScale);
        Assert.Equal(0f, fade.Alpha);
        Assert.Equal(Color.Red, fade.Color);
        Assert.Equal(1f, mat.GetFloat("_Fade"));
        Assert.Equal(10f, value);
    }

    [Fact]
    public void Per_axis_moves_with_their_own_eases_combine()
    {
        using var h = new HeadlessHost();
        var o = Obj();
        // Two tweens share one transform. Each must change its own axis and leave the other's as
        // it finds it, or the later one would undo the earlier.
        o.Transform.TweenLocalPositionX(100, 1f).SetEase(Ease.Linear);
        o.Transform.TweenLocalPositionY(100, 1f).SetEase(Ease.OutSine);
        h.Step(30);
        Assert.Equal(50f, o.Transform.LocalPosition.X, 1);
        Assert.Equal(100 * Easing.Evaluate(Ease.OutSine, 0.5f), o.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void Rotation_turns_past_360_about_the_view_axis_or_takes_the_shortest_way()
    {
        using var h = new HeadlessHost();
        var spin = Obj("spin");
        var shortWay = Obj("short");
        var vertical = Obj("vertical");
        int completes = 0;
        // TweenRotateBy keeps full turns: -1080 degrees are three turns, and a quarter of that is
        // -270, which reads as 90. TweenLocalRotation goes to 350 the short way, by -10, and a
        // quarter of that reads as 357.5.
        spin.Transform.TweenRotateBy(new Vector3(0, 0, -1080), 1.2f).SetEase(Ease.Linear).OnComplete(() => completes++);
        shortWay.Transform.TweenLocalRotation(new Vector3(0, 0, 350), 1.2f).SetEase(Ease.Linear);
        vertical.Transform.TweenRotateBy(new Vector3(0, 360, 0), 1.2f).SetEase(Ease.Linear);
        h.Step(18); // a quarter: -270 degrees, the shortest way -2.5, a quarter turn about Y
        Assert.Equal(90f, spin.Transform.LocalEulerAngles.Z, 1);
        Assert.Equal(357.5f, shortWay.Transform.LocalEulerAngles.Z, 1);
        // Turns the X axis by the rotation instead of reading Euler angles, which can split the
        // same rotation in several ways. After a quarter turn about Y it lies along Z, and the
        // sign is left open.
        var right = Vector3.Transform(Vector3.UnitX, vertical.Transform.LocalRotation);
        Assert.Equal(0f, right.X, 2);
        Assert.Equal(1f, MathF.Abs(right.Z), 2);
        h.Step(60);
        Assert.Equal(1, completes);
        // Three full turns end at 0, but rounding may leave 359.9999. The small offset pushes such
        // a value over the wrap, so it compares as 0.
        Assert.Equal(0f, MathX.Wrap360(spin.Transform.LocalEulerAngles.Z + 0.001f), 1);
    }

    [Fact]
    public void Kill_keeps_values_and_skips_completion_kill_with_complete_jumps_to_the_end()
    {
        using var h = new HeadlessHost();
        var a = Obj("a"); var b = Obj("b");
        var log = new List<string>();
        var ta = a.Transform.TweenLocalPositionX(100, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a done")).OnKill(() => log.Add("a killed"));
        var tb = b.Transform.TweenLocalPositionX(100, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("b done")).OnKill(() => log.Add("b killed"));
        h.Step(30);
        ta.Kill();
        // Kill(complete: true) writes the end value and runs OnComplete before OnKill; the plain
        // Kill above runs OnKill alone and leaves the value at 50.
        tb.Kill(complete: true);
        ta.Kill(); tb.Kill(true); // again: nothing
        h.Step(60);
        Assert.Equal(50f, a.Transform.LocalPosition.X, 1);
        Assert.Equal(100f, b.Transform.LocalPosition.X);
        Assert.Equal(new[] { "a killed", "b done", "b killed" }, log);
        Assert.False(ta.IsPlaying);
        Assert.True(ta.IsKilled && tb.IsKilled);
    }

    [Fact]
    public void Pause_play_rewind_restart_and_ids()
    {
        using var h = new HeadlessHost();
        var o = Obj();
        // SetAutoKill(false) lets the tween survive its end, which the second Restart below needs.
        var tw = o.Transform.TweenLocalPositionX(60, 1f).SetEase(Ease.Linear).SetId("walk").SetAutoKill(false);
        h.Step(30);
        // The calls by id return how many tweens they reached.
        Assert.Equal(1, Tweens.PauseById("walk"));
        Assert.False(tw.IsPlaying);
        h.Step(10);
        Assert.Equal(30f, o.Transform.LocalPosition.X, 1);
        // A paused tween does not count as tweening, although it still exists and can be resumed
        // by its id.
        Assert.False(Tweens.IsTweening("walk"));
        Tweens.PlayById("walk");
        h.Step(15);
        Assert.Equal(45f, o.Transform.LocalPosition.X, 1);
        // Rewind puts the start value back at once and leaves the tween paused, so the five frames
        // that follow must not move it. Restart is what sets it going again.
        tw.Rewind();
        Assert.Equal(0f, o.Transform.LocalPosition.X, 3);
        h.Step(5);
        Assert.Equal(0f, o.Transform.LocalPosition.X, 3);
        tw.Restart();
        h.Step(60);
        Assert.Equal(60f, o.Transform.LocalPosition.X, 3);
        Assert.True(tw.IsComplete);
        Assert.False(tw.IsKilled); // no auto-kill: it can play again
        tw.Restart();
        h.Step(30);
        Assert.Equal(30f, o.Transform.LocalPosition.X, 1);
        Assert.Equal(1, Tweens.KillById("walk"));
        // The id no longer finds the killed tween, so a second call reports 0.
        Assert.Equal(0, Tweens.KillById("walk"));
    }

    [Fact]
    public void Killing_all_tweens_of_a_target_leaves_other_targets_alone()
    {
        using var h = new HeadlessHost();
        var a = Obj("a"); var b = Obj("b");
        a.Transform.TweenLocalPositionX(100, 1f);
        a.Transform.TweenScale(2f, 1f);
        b.Transform.TweenLocalPositionX(100, 1f);
        h.Step();
        // Counts both tweens of the target, whatever property they change. IsTweening reflects the
        // kill at once, while ActiveCount is read only after another step.
        Assert.Equal(2, a.Transform.KillTweens());
        Assert.True(Tweens.IsTweening(b.Transform));
        Assert.False(Tweens.IsTweening(a.Transform));
        h.Step();
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tween_quietly()
    {
        using var h = new HeadlessHost();
        var o = Obj();
        bool completed = false;
        var tw = o.Transform.TweenLocalPositionX(100, 0.5f).OnComplete(() => completed = true);
        h.Step(5);
        // Destroys the target in mid-move. The 60 frames that follow would be enough to finish the
        // tween, so a completion that still fired would be caught.
        EngineObject.Destroy(o);
        h.Step(60);
        Assert.True(tw.IsKilled);
        Assert.False(completed);
        // Info and warning lines are allowed; any other kind, such as an error, fails the test.
        Assert.DoesNotContain(h.Logs.Lines, l => l.Kind != LogKind.Info && l.Kind != LogKind.Warning);
    }

    [Fact]
    public void Loops_restart_yoyo_incremental_and_forever_with_a_callback_per_loop()
    {
        using var h = new HeadlessHost();
        var r = Obj("r"); var y = Obj("y"); var inc = Obj("i"); var f = Obj("f");
        int rSteps = 0, rDone = 0, fSteps = 0;
        r.Transform.TweenLocalPositionX(10, 0.5f).SetEase(Ease.Linear).SetLoops(3).OnStepComplete(() => rSteps++).OnComplete(() => rDone++);
        y.Transform.TweenLocalPositionX(10, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        inc.Transform.TweenLocalPositionX(10, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        var forever = f.Transform.TweenLocalPositionX(10, 0.5f).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() => fSteps++);
        h.Step(45); // 0.75 s: second loop, half way
        // At 0.75 s the second loop is half done. Restart runs from 0 again and yoyo comes back
        // from 10, so both stand at 5, while incremental goes on from 10 to 15.
        Assert.Equal(5f, r.Transform.LocalPosition.X, 1);
        Assert.Equal(5f, y.Transform.LocalPosition.X, 1);
        Assert.Equal(15f, inc.Transform.LocalPosition.X, 1);
        Assert.Equal(1, rSteps);
        h.Step(60); // 1.75 s
        Assert.Equal(10f, r.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, y.Transform.LocalPosition.X, 3);
        Assert.Equal(30f, inc.Transform.LocalPosition.X, 3);
        // The last loop reports its step as well as the completion, so three loops give three
        // steps and one completion.
        Assert.Equal((3, 1), (rSteps, rDone));
        h.StepSeconds(10);
        Assert.Equal(23, fSteps); // 11.75 s of 0.5 s loops
        Assert.True(forever.IsPlaying);
        forever.Complete(); // endless: no effect
        Assert.True(forever.IsPlaying);
    }

    [Fact]
    public void Path_tweens_go_through_the_points_at_even_speed_and_face_their_travel()
    {
        using var h = new HeadlessHost();
        var lin = Obj("lin"); var smooth = Obj("smooth");
        // The object's own position is the first point of the path, so three points give three
        // segments of 100 units each, 300 in all.
        var pts = new[] { new Vector3(100, 0, 0), new Vector3(100, 100, 0), new Vector3(0, 100, 0) };
        lin.Transform.TweenPath(pts, 1.5f, PathType.Linear).SetEase(Ease.Linear).SetOrientToPath();
        var sm = smooth.Transform.TweenPath(pts, 1.5f, PathType.CatmullRom).SetEase(Ease.Linear);
        h.Step(30); // a third: 100 of 300 units, the first corner
        Assert.Equal(100f, lin.Transform.Position.X, 1);
        Assert.Equal(0f, lin.Transform.Position.Y, 1);
        h.Step(15); // half: on the way up, facing up
        Assert.Equal(new Vector2(100, 50), new Vector2(MathF.Round(lin.Transform.Position.X), MathF.Round(lin.Transform.Position.Y)));
        // Travel along +Y is the unrotated pose, so the angle is 0. The offset keeps a value just
        // below 360 from reading as a full turn.
        Assert.Equal(0f, MathX.Wrap360(lin.Transform.LocalEulerAngles.Z + 0.01f), 0);
        // 65 frames are 1.083 of 1.5 s, or about 217 of 300 units, which is past the second corner
        // at 200.
        h.Step(20); // on the top edge going left: the up axis faces -X
        Assert.Equal(90f, lin.Transform.LocalEulerAngles.Z, 0);
        // The smooth path passes every point (10 samples per segment) and ends on the last.
        var path = sm.PathPoints.ToArray();
        // Three segments of 10 samples plus the starting point make 31. Index 0 is the start, so
        // pts[0] is found at 10 and pts[1] at 20.
        Assert.Equal(31, path.Length);
        Assert.Equal(pts[0], path[10]);
        Assert.Equal(pts[1], path[20]);
        h.Step(60);
        Assert.Equal(pts[2], smooth.Transform.Position);
        Assert.Equal(pts[2], lin.Transform.Position);
    }

    [Fact]
    public void Recyclable_tweens_return_to_the_pool_and_are_reused()
    {
        using var h = new HeadlessHost();
        var o = Obj();
        // The pool may already hold tweens from other tests, so the count is compared with this
        // starting value.
        int pooled = Tweens.PooledCount;
        var first = o.Transform.TweenLocalPositionX(10, 0.1f).SetRecyclable();
        h.Step(10);
        Assert.Equal(pooled + 1, Tweens.PooledCount);
        var second = o.Transform.TweenLocalPositionY(10, 0.1f);
        // The shortcut hands out the object just given back, though it now drives another axis.
        // Its killed state has to be cleared, or the new move would never run.
        Assert.Same(first, second);
        Assert.False(second.IsKilled);
        h.Step(10);
        Assert.Equal(10f, o.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_recyclable_sequence_is_reused_only_after_it_ended_and_its_generation_tells_the_lives_apart()
    {
        using var h = new HeadlessHost();
        var o = Obj();
        var running = Tweens.Sequence().SetRecyclable();
        var child = o.Transform.TweenLocalPositionX(10, 0.2f).SetRecyclable();
        running.Insert(0, child);
        // Read while the sequence is alive. A caller that keeps a reference to a recyclable object
        // can compare this number later to tell whether it is still the same life.
        int life = running.Generation;
        h.Step(2);
        // While it plays, a new sequence is another object.
        var other = Tweens.Sequence().SetRecyclable();
        Assert.NotSame(running, other);
        other.Kill();
        // 32 frames in total outlast the 0.2 s child, so the sequence and its child have both
        // ended.
        h.Step(30);
        Assert.Equal(10f, o.Transform.LocalPosition.X, 3);
        // Back in the pool the object looks alive again: only its generation shows that its tween is over.
        Assert.NotEqual(life, running.Generation);

        // Ended and given back with its child (the pool may hold others from before): reused in a new life.
        var taken = new List<Sequence>();
        // Holds on to each sequence it takes, so the next call must hand out a different object
        // until the wanted one turns up. The bound stops the search if it never does.
        for (int i = 0; i <= Tweens.PooledCount && !taken.Contains(running); i++) taken.Add(Tweens.Sequence());
        Assert.Contains(running, taken);
        Assert.False(running.IsKilled);
        // A reused sequence must start empty; an item left from its earlier life would play again.
        Assert.Equal(0, running.ItemCount);
        foreach (var t in taken) t.Kill();
        var tweeners = new List<Tweener>();
        for (int i = 0; i <= Tweens.PooledCount && !tweeners.Contains(child); i++)
            tweeners.Add(o.Transform.TweenLocalPositionY(5, 0.1f));
        Assert.Contains(child, tweeners);
        h.Step(10);
        Assert.Equal(5f, o.Transform.LocalPosition.Y, 3);
        // The recycled child now drives Y, and X stays at 10, so nothing of its earlier move is
        // left.
        Assert.Equal(10f, o.Transform.LocalPosition.X, 3);
    }
}

public class SmoothingTests
{
    [Fact]
    public void Smooth_damp_closes_in_without_overshoot_within_a_few_smoothing_times()
    {
        // v carries the speed from one call to the next, so the same variable has to be passed
        // each time.
        float r = 300, v = 0;
        float last = r;
        for (int i = 0; i < 50; i++) // one second at 50 steps a second, smoothing time 0.25 s
        {
            r = Smoothing.SmoothDamp(r, 100, ref v, 0.25f, 0.02f);
            // The value may only fall and must not pass the target of 100, which rules out both
            // overshoot and swinging back.
            Assert.True(r <= last && r >= 100);
            last = r;
        }
        // After four smoothing times at most 2 of the 200 units may remain, which is 1 percent.
        Assert.InRange(r, 100, 102);
        // Already on its target, the value has to stay there, even with the small speed left over
        // in v.
        float same = Smoothing.SmoothDamp(5, 5, ref v, 0.25f, 0.02f);
        Assert.Equal(5f, same, 3);
    }
}
