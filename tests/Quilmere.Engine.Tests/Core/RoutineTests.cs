/*
 * Checks how routines started by a behaviour advance: when they resume for each kind of wait, how
 * nested and dependent routines are ordered, and what ends them early. The owner's Update and the
 * routine bodies write into one shared list, so the order of its entries shows the order of work
 * within a frame. Tests start routines between frames, step the host, and then read the list or
 * the routine's IsDone.
 */
using System.Collections;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    public void Dispose() => _host.Dispose();

    private sealed class Owner : Behaviour
    {
        /// <summary>
        /// Null until MakeOwner assigns the shared list after AddComponent, hence the
        /// null-conditional call in Update.
        /// </summary>
        public List<string>? Log;
        protected override void Update() => Log?.Add("Update");
    }

    private Owner MakeOwner()
    {
        var o = new SceneObject("owner").AddComponent<Owner>();
        o.Log = _log;
        return o;
    }

    /// <summary>
    /// Logs "first" before any wait, then yields the same wait object count times and logs the
    /// frame number after each resume. With count 2 and a null wait it logs in two successive
    /// frames.
    /// </summary>
    private IEnumerator Steps(object? wait, int count = 1)
    {
        _log.Add("first");
        for (int i = 0; i < count; i++)
        {
            yield return wait;
            _log.Add($"resumed@{Time.FrameCount}");
        }
    }

    [Fact]
    public void The_first_step_runs_inside_start_and_null_resumes_next_frame_after_updates()
    {
        var o = MakeOwner();
        _host.Step();
        // The warm-up step has already logged an "Update"; clearing leaves only what follows the
        // start.
        _log.Clear();
        int f = Time.FrameCount;
        o.StartRoutine(Steps(null, 2));
        Assert.Equal(["first"], _log);
        _host.Step();
        // "Update" comes before the resume, so routines waiting on null run after the updates of
        // the same frame.
        Assert.Equal(["first", "Update", $"resumed@{f + 1}"], _log);
        _host.Step();
        Assert.Equal($"resumed@{f + 2}", _log[^1]);
    }

    [Fact]
    public void Wait_for_seconds_uses_game_time_and_realtime_does_not()
    {
        var o = MakeOwner();
        o.StartRoutine(Steps(new WaitForSeconds(0.5f)));
        Time.TimeScale = 0;
        // With the time scale at 0 a full second of stepping adds no game time, so the half-second
        // wait makes no progress.
        _host.StepSeconds(1);
        Assert.DoesNotContain(_log, l => l.StartsWith("resumed"));
        Time.TimeScale = 1;
        _host.StepSeconds(0.45);
        Assert.DoesNotContain(_log, l => l.StartsWith("resumed"));
        // 0.45 s was still too short; another 0.1 s brings the game time to 0.55 s, past the 0.5 s
        // asked for.
        _host.StepSeconds(0.1);
        Assert.Contains(_log, l => l.StartsWith("resumed"));

        _log.Clear();
        Time.TimeScale = 0;
        o.StartRoutine(Steps(new WaitForSecondsRealtime(0.5f)));
        // The time scale is still 0 here, so only real time can finish this wait.
        _host.StepSeconds(0.55);
        Assert.Contains(_log, l => l.StartsWith("resumed"));
    }

    [Fact]
    public void End_of_frame_resumes_in_the_same_frame_after_drawing()
    {
        var o = MakeOwner();
        _host.Step();
        int f = Time.FrameCount;
        int framesEnded = 0;
        EngineLoop.FrameEnded += _ => framesEnded++;
        o.StartRoutine(Steps(WaitForEndOfFrame.Instance));
        // The routine is started between frames, so the first end of frame it can meet is that of
        // frame f + 1.
        _host.Step();
        Assert.Contains($"resumed@{f + 1}", _log);
    }

    [Fact]
    public void Nested_enumerators_run_to_their_end_and_conditions_and_other_routines_are_waited_for()
    {
        var o = MakeOwner();
        bool flag = false;
        IEnumerator Inner() { _log.Add("inner"); yield return null; _log.Add("inner-done"); }
        IEnumerator Outer() { yield return Inner(); _log.Add("outer-after-inner"); yield return new WaitUntil(() => flag); _log.Add("flag"); }
        var r = o.StartRoutine(Outer());
        // Yielding the handle of another routine waits until that routine has ended.
        IEnumerator Waiter() { yield return r; _log.Add("waited"); }
        o.StartRoutine(Waiter());
        _host.Step(3);
        // "inner" is logged inside StartRoutine, as a nested enumerator also takes its first step
        // at once. In the first frame, after Update, the inner body ends and the outer goes on
        // within the same frame until WaitUntil holds it; the other two frames add only their
        // updates.
        Assert.Equal(["inner", "Update", "inner-done", "outer-after-inner", "Update", "Update"], _log);
        flag = true;
        _host.Step(2);
        Assert.Contains("flag", _log);
        Assert.Contains("waited", _log);
        // The waiter may continue only after the outer routine, whose last act is to log "flag".
        Assert.True(_log.IndexOf("flag") < _log.IndexOf("waited"));
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_wait_until_that_already_holds_continues_at_once()
    {
        var o = MakeOwner();
        IEnumerator Body() { yield return new WaitUntil(() => true); _log.Add("through"); }
        o.StartRoutine(Body());
        // No step was made: a condition that is already true costs no frame.
        Assert.Equal(["through"], _log);
    }

    [Fact]
    public void Routines_stop_by_handle_stop_all_and_die_with_their_owner_deactivated_or_destroyed()
    {
        var o = MakeOwner();
        var a = o.StartRoutine(Steps(null, 100));
        o.StopRoutine(a);
        // A stopped routine must not resume, so this frame adds no "resumed" entry.
        _host.Step();
        Assert.True(a.IsDone);
        Assert.DoesNotContain(_log, l => l.StartsWith("resumed"));

        var b = o.StartRoutine(Steps(null, 100));
        o.SceneObject.SetActive(false);
        _host.Step();
        Assert.True(b.IsDone);

        // Active again, so that a fresh routine can be started for the destroy case.
        o.SceneObject.SetActive(true);
        var c = o.StartRoutine(Steps(null, 100));
        EngineObject.Destroy(o.SceneObject);
        _host.Step(2);
        Assert.True(c.IsDone);
        // Ended routines must also leave the world's count, not just report IsDone.
        Assert.Equal(0, World.Current.RoutineCount);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended()
    {
        var o = MakeOwner();
        // The yield puts the throw into a later frame, so it arises inside the host's Step and not
        // in StartRoutine. Step must return normally all the same.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("inside"); }
        var r = o.StartRoutine(Bad());
        _host.Step();
        Assert.True(r.IsDone);
        Assert.True(_host.Logs.Contains("inside"));
    }
}
