/*
 * Checks tween sequences, the reuse of pooled tweens, and routines that wait for a tween, on a
 * simulated clock. A test opens a HeadlessHost, builds tweens through Tweens.Sequence and the
 * transform shortcuts, then advances frames with h.Step and compares positions, counters or a
 * callback log. The default frame lasts 1/60 s, so 30 frames make half a second and expected
 * values can be worked out by hand. Calls such as Rewind take effect at once, without a step.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.Motion;

public class SequenceTests
{
    [Fact]
    public void Append_join_insert_interval_and_callbacks_run_in_timeline_order_once_each()
    {
        using var h = new HeadlessHost();
        var a = new SceneObject("a"); var b = new SceneObject("b"); var c = new SceneObject("c");
        var log = new List<string>();
        // Tags an event with the frame it ran in, so the log proves time as well as order: 0.1 s
        // must show up as frame 6 and 1.0 s as frame 60.
        void Mark(string what) => log.Add($"{what}@{Time.FrameCount}");
        var seq = Tweens.Sequence()
            .Append(a.Transform.TweenLocalPositionX(100, 0.5f).SetEase(Ease.Linear).OnStart(() => Mark("a start")).OnComplete(() => Mark("a end")))
            .Join(b.Transform.TweenLocalPositionX(100, 0.25f).SetEase(Ease.Linear).OnComplete(() => Mark("b end")))
            .AppendInterval(0.5f)
            .AppendCallback(() => Mark("cb"))
            .Append(c.Transform.TweenLocalPositionX(100, 0.5f).SetEase(Ease.Linear).OnStart(() => Mark("c start")))
            .Insert(0.25f, c.Transform.TweenLocalPositionY(50, 0.25f).SetEase(Ease.Linear))
            .InsertCallback(0.1f, () => Mark("insert"));
        seq.OnStart(() => Mark("seq start")).OnComplete(() => Mark("seq end")).OnKill(() => Mark("seq killed"));
        // Move a with b joined beside it, the interval and move c take 0.5 s each, which gives 1.5
        // s. The inserted Y move ends at 0.25 + 0.25 = 0.5 s and so adds no length.
        Assert.Equal(1.5f, seq.Duration, 4);

        h.Step(15); // 0.25 s
        Assert.Equal(50f, a.Transform.LocalPosition.X, 1);
        Assert.Equal(100f, b.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, c.Transform.LocalPosition.X, 3);
        h.Step(15); // 0.5 s: a done, c's y done
        Assert.Equal(100f, a.Transform.LocalPosition.X, 3);
        Assert.Equal(50f, c.Transform.LocalPosition.Y, 3);
        h.Step(30); // 1.0 s: the interval is over, c not moved yet
        Assert.Equal(0f, c.Transform.LocalPosition.X, 1);
        h.Step(30); // 1.5 s
        Assert.Equal(100f, c.Transform.LocalPosition.X, 3);
        // Runs 30 frames past the end, so that a callback firing a second time would show up in
        // the log.
        h.Step(30);
        // Ties within one frame have a fixed order too: the sequence starts before its first
        // child, the callback appended at 1.0 s runs before c starts, and completion comes before
        // the kill.
        Assert.Equal(new[] { "seq start@1", "a start@1", "insert@6", "b end@15", "a end@30", "cb@60", "c start@60", "seq end@90", "seq killed@90" }, log);
        Assert.True(seq.IsKilled);
    }

    [Fact]
    public void A_step_that_jumps_past_several_items_still_runs_them_in_order()
    {
        using var h = new HeadlessHost();
        h.Backend.FrameDelta = 0.3f; // game delta is capped at 1/3 s
        var o = new SceneObject("o");
        var log = new List<string>();
        Tweens.Sequence()
            .Append(o.Transform.TweenLocalPositionX(10, 0.1f).OnComplete(() => log.Add($"x={o.Transform.LocalPosition.X}")))
            .Append(o.Transform.TweenLocalPositionX(20, 0.1f).OnStart(() => log.Add($"second starts at {o.Transform.LocalPosition.X}")))
            .AppendCallback(() => log.Add("end"));
        // A single 0.3 s step outruns both 0.1 s moves and the callback at 0.2 s, so one update
        // has to work through all three.
        h.Step();
        // The second move takes its start value only after the first has written its end value,
        // hence 10 and not 0.
        Assert.Equal(new[] { "x=10", "second starts at 10", "end" }, log);
        Assert.Equal(20f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void Delay_holds_the_whole_sequence_and_on_start_runs_before_children_take_their_start()
    {
        using var h = new HeadlessHost();
        var ui = SceneObject.CreateUI("tip");
        var rt = ui.RectTransform!;
        rt.AnchoredPosition = new Vector2(7, 300);
        var seq = Tweens.Sequence()
            .Append(rt.TweenAnchoredPositionY(-123, 0.33f).SetEase(Ease.Linear))
            .SetDelay(0.5f)
            .OnStart(() => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -40));
        // 20 frames are 0.33 s, still inside the 0.5 s delay: the position is untouched, yet the
        // waiting sequence counts as playing.
        h.Step(20);
        Assert.Equal(300f, rt.AnchoredPosition.Y);
        Assert.True(seq.IsPlaying);
        // Delay and move last 0.83 s together and 50 frames reach 0.833 s, just enough for the end
        // value.
        h.StepSeconds(0.5);
        Assert.Equal(new Vector2(7, -123), rt.AnchoredPosition);
    }

    [Fact]
    public void Endless_restart_loop_replays_from_the_start_and_reports_each_pass()
    {
        using var h = new HeadlessHost();
        var arrow = new SceneObject("arrow");
        int passes = 0, completes = 0;
        // One pass lasts 2 s, one second up to 20 degrees and one back to 0, and -1 repeats it
        // without end.
        var seq = Tweens.Sequence()
            .Append(arrow.Transform.TweenLocalRotation(new Vector3(0, 0, 20), 1f).SetEase(Ease.Linear))
            .Append(arrow.Transform.TweenLocalRotation(Vector3.Zero, 1f).SetEase(Ease.Linear))
            .SetLoops(-1)
            .OnStepComplete(() => passes++)
            .OnComplete(() => completes++);
        h.Step(30);
        Assert.Equal(10f, arrow.Transform.LocalEulerAngles.Z, 1);
        h.Step(60); // 1.5 s: half way back
        Assert.Equal(10f, arrow.Transform.LocalEulerAngles.Z, 1);
        h.Step(60); // 2.5 s: second pass, half way up again
        Assert.Equal(10f, arrow.Transform.LocalEulerAngles.Z, 1);
        Assert.Equal(1, passes);
        // The total of 6.5 s holds three full passes, ending at 2, 4 and 6 s. OnComplete stays
        // silent because no pass is the last.
        h.StepSeconds(4);
        Assert.Equal(3, passes);
        Assert.Equal(0, completes);
        Assert.True(seq.IsPlaying);
        seq.Kill();
        // Killing the sequence frees the target of its children at once, before another step.
        Assert.False(Tweens.IsTweening(arrow.Transform));
    }

    [Fact]
    public void Looping_sequence_runs_its_callbacks_once_per_pass_and_yoyo_plays_back()
    {
        using var h = new HeadlessHost();
        var o = new SceneObject("o");
        int atStart = 0, atMiddle = 0;
        Tweens.Sequence()
            .AppendCallback(() => atStart++)
            .Append(o.Transform.TweenLocalPositionX(10, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => atMiddle++)
            .Append(o.Transform.TweenLocalPositionX(20, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3);
        var y = new SceneObject("y");
        Tweens.Sequence().Append(y.Transform.TweenLocalPositionX(10, 0.5f).SetEase(Ease.Linear)).SetLoops(2, LoopType.Yoyo);
        // At 0.75 s the yoyo sequence is half way through its second 0.5 s pass, coming back from
        // 10, so it stands at 5.
        h.Step(45);
        Assert.Equal(5f, y.Transform.LocalPosition.X, 1);
        h.StepSeconds(4);
        // Both callbacks fire once in each of the three passes, including the one at time 0. The
        // plain loop keeps its end value of 20, while two yoyo passes finish where they began.
        Assert.Equal((3, 3), (atStart, atMiddle));
        Assert.Equal(20f, o.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, y.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_children_and_complete_runs_everything_left()
    {
        using var h = new HeadlessHost();
        var a = new SceneObject("a"); var b = new SceneObject("b");
        int cb = 0;
        // Kept in a variable so that the child's own state can be checked after its parent is
        // killed.
        var first = a.Transform.TweenLocalPositionX(10, 1f);
        var s1 = Tweens.Sequence().Append(first).AppendCallback(() => cb++);
        var s2 = Tweens.Sequence().Append(b.Transform.TweenLocalPositionX(10, 1f)).AppendCallback(() => cb += 10);
        h.Step(10);
        s1.Kill();
        s2.Kill(complete: true);
        // 100 frames exceed the 1 s moves, so a child that outlived its sequence would reach 10
        // here.
        h.Step(100);
        Assert.True(first.IsKilled);
        Assert.True(a.Transform.LocalPosition.X < 10);
        Assert.Equal(10f, b.Transform.LocalPosition.X);
        // Only the completed sequence may run its callback, which adds 10. A total of 11 would
        // mean the plainly killed one ran its callback as well.
        Assert.Equal(10, cb);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Restart_and_rewind_bring_children_back_to_their_start_values()
    {
        using var h = new HeadlessHost();
        var o = new SceneObject("o");
        int cb = 0;
        var seq = Tweens.Sequence()
            .Append(o.Transform.TweenLocalPositionX(10, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => cb++)
            .Append(o.Transform.TweenScale(2f, 0.5f).SetEase(Ease.Linear))
            .SetAutoKill(false);
        // 90 frames go past the 1 s length. SetAutoKill(false) keeps the finished sequence usable
        // for the Rewind and Restart below.
        h.Step(90);
        Assert.True(seq.IsComplete);
        seq.Rewind();
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        seq.Restart();
        // 0.75 s into the replay the move is done and the scale is half way from 1 to 2.
        h.Step(45);
        Assert.Equal(10f, o.Transform.LocalPosition.X, 3);
        Assert.Equal(1.5f, o.Transform.LocalScale.X, 1);
        // One callback for each of the two plays; rewinding over it adds none.
        Assert.Equal(2, cb);
    }

    [Fact]
    public void Items_cannot_be_added_once_the_sequence_started()
    {
        using var h = new HeadlessHost();
        var o = new SceneObject("o");
        var seq = Tweens.Sequence().Append(o.Transform.TweenLocalPositionX(10, 1f));
        // One step is enough to start the sequence, and from then on Append leaves it unchanged.
        h.Step();
        var late = o.Transform.TweenLocalPositionY(10, 0.1f);
        seq.Append(late);
        Assert.Equal(1, seq.ItemCount);
        h.Step(10);
        Assert.Equal(10f, o.Transform.LocalPosition.Y, 3); // it ran on its own
    }
}

public class TweenPoolTests
{
    [Fact]
    public void Sequences_killed_in_the_frame_they_were_built_never_leave_a_pooled_tween_running_twice()
    {
        using var h = new HeadlessHost();
        var o = new SceneObject("o");
        var s = Tweens.Sequence().SetRecyclable()
            .Append(o.Transform.TweenLocalPositionX(10, 0.5f).SetRecyclable())
            .Append(o.Transform.TweenLocalPositionY(10, 0.5f).SetRecyclable());
        // Kills the sequence before its first update, while its children have only just been
        // created.
        s.Kill();
        h.Step();
        Assert.Equal(0, Tweens.ActiveCount);
        // Reuse whatever the pool holds and check each tween runs at its own pace only.
        var a = o.Transform.TweenLocalPositionX(60, 1f).SetEase(Ease.Linear).SetRecyclable();
        var b = o.Transform.TweenLocalPositionY(60, 1f).SetEase(Ease.Linear).SetRecyclable();
        var seq = Tweens.Sequence().SetRecyclable().Append(o.Transform.TweenScale(2f, 1f).SetEase(Ease.Linear).SetRecyclable());
        h.Step(30);
        // 60 units in 1 s make 30 after 30 frames. A tween updated twice per frame would already
        // stand at 60.
        Assert.Equal(30f, o.Transform.LocalPosition.X, 1);
        Assert.Equal(30f, o.Transform.LocalPosition.Y, 1);
        Assert.Equal(1.5f, o.Transform.LocalScale.X, 2);
        h.Step(40);
        Assert.Equal(0, Tweens.ActiveCount);
        // The two moves, the scale and its sequence are four objects to give back; others may be
        // in the pool from before.
        Assert.True(Tweens.PooledCount >= 4);
    }
}

public class TweenRoutineTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();

        public System.Collections.IEnumerator Run()
        {
            // StartRoutine runs the routine up to its first yield at once, before any step, so
            // this logs frame 0.
            Log.Add($"start {Time.FrameCount}");
            yield return Transform.TweenLocalPositionX(10, 0.5f).WaitForCompletion();
            Log.Add($"moved {Time.FrameCount} x={Transform.LocalPosition.X}");
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        using var h = new HeadlessHost();
        var r = new SceneObject("r").AddComponent<Runner>();
        r.StartRoutine(r.Run());
        h.Step(40);
        Assert.Equal("start 0", r.Log[0]);
        Assert.StartsWith("moved 31 ", r.Log[1]); // done in frame 30 after the routines ran, seen in the next
        Assert.EndsWith("x=10", r.Log[1]);
    }
}
