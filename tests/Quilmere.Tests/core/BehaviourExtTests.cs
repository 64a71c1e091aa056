/*
 * Checks when callbacks started through a component fire and what cancels them: timed delays,
 * waits on a condition, waits with a timeout and end-of-frame routines. Each test creates a
 * HeadlessHost first, then an owner, and moves time on by stepping frames by hand. Callbacks note
 * a count or Time.FrameCount, and the test compares that with the frame it expects. Time is
 * static, so a changed TimeScale applies to the steps that follow.
 */
using Quilmere.Engine;
using Quilmere.Tests.Core.Samples;

namespace Quilmere.Tests.Core;

public class BehaviourExtTests
{
    /// <summary>
    /// Each call makes its own scene object, so a test can destroy one owner and keep another
    /// running.
    /// </summary>
    private static Probe NewOwner(string name = "owner") => new SceneObject(name).AddComponent<Probe>();

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void DelayOfZeroOrLessFiresOnTheNextFrameNeverInsideTheCall(float time)
    {
        using var h = new HeadlessHost();
        var owner = NewOwner();
        var frames = new List<int>();
        var handle = owner.Delay(time, () => frames.Add(Time.FrameCount));
        Assert.NotNull(handle);
        Assert.Empty(frames);
        h.Step(3);
        // The first step is frame 1; the two further steps show that the callback does not repeat.
        Assert.Equal([1], frames);
    }

    [Fact]
    public void DelayStartedInsideAFrameFiresOnTheFollowingFrame()
    {
        using var h = new HeadlessHost();
        var owner = NewOwner();
        var fired = new List<(int Started, int Fired)>();
        owner.OnUpdate = () =>
        {
            int started = Time.FrameCount;
            // Delays start in frames 1 and 2 alone. Firing in the same frame would record (1, 1)
            // instead of (1, 2).
            if (started <= 2) owner.Delay(0, () => fired.Add((started, Time.FrameCount)));
        };
        h.Step(5);
        Assert.Equal([(1, 2), (2, 3)], fired);
    }

    [Fact]
    public void DelayCountsGameTime()
    {
        using var h = new HeadlessHost();
        var owner = NewOwner();
        int fastFrame = -1, frozenFrame = -1;

        Time.TimeScale = 2;
        owner.Delay(2, () => fastFrame = Time.FrameCount);
        // At double speed 58 frames make 58 / 60 * 2 = 1.93 seconds of game time, just short of
        // the 2 asked for.
        h.Step(58);
        Assert.Equal(-1, fastFrame);
        h.Step(4);
        Assert.InRange(fastFrame, 59, 62); // about one second of real time

        Time.TimeScale = 0;
        int start = Time.FrameCount;
        owner.Delay(2, () => frozenFrame = Time.FrameCount);
        // Frozen frames add nothing to the delay, however many pass.
        h.Step(300);
        Assert.Equal(-1, frozenFrame);
        Time.TimeScale = 1;
        h.Step(125);
        // 300 frozen frames plus 2 seconds at 60 frames a second give about 420; the range leaves
        // room for rounding.
        Assert.InRange(frozenFrame - start, 300 + 119, 300 + 122);
    }

    [Fact]
    public void AnOwnerDestroyedOrDeactivatedBeforeTheTimeCancelsTheDelay()
    {
        using var h = new HeadlessHost();
        int calls = 0;
        var doomed = NewOwner("doomed");
        doomed.Delay(0.5f, () => calls++);
        // One step gets the delay under way, so the destruction below cuts off a running one. It
        // would have fired after about 30 frames, well within the 60 stepped afterwards.
        h.Step();
        EngineObject.Destroy(doomed.SceneObject);
        h.Step(60);

        var sleeper = NewOwner("sleeper");
        sleeper.Delay(0, () => calls++);
        sleeper.SceneObject.SetActive(false);
        h.Step();
        // Switching the owner back on before the next steps shows that deactivation drops the
        // delay for good and does not just pause it.
        sleeper.SceneObject.SetActive(true);
        h.Step(3);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void DelayWithoutCallbackOrLiveOwnerStartsNothing()
    {
        using var h = new HeadlessHost();
        var owner = NewOwner();
        int before = World.Current.RoutineCount;
        Assert.Null(owner.Delay(1, null));
        // The null result alone could hide a routine that was started anyway, so the world's count
        // is compared too.
        Assert.Equal(before, World.Current.RoutineCount);

        int calls = 0;
        EngineObject.DestroyImmediate(owner.SceneObject);
        // The C# reference is still there after DestroyImmediate, so this tests a destroyed owner,
        // while the next line tests a null one.
        Assert.Null(owner.Delay(0, () => calls++));
        // Written as a static call because a null literal cannot be the receiver of an extension
        // method.
        Assert.Null(BehaviourExt.Delay(null, 0, () => calls++));
        h.Step(2);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(true, 5f)]   // already true
    [InlineData(false, 0f)]  // no time to wait
    [InlineData(false, -1f)]
    [InlineData(true, 0f)]
    public void WaitUntilOrTimeoutCallsBackInsideTheCall(bool condition, float timeout)
    {
        using var h = new HeadlessHost();
        var owner = NewOwner();
        int tests = 0, calls = 0;
        owner.WaitUntilOrTimeout(() => { tests++; return condition; }, timeout, () => calls++);
        // The condition is tested once even when there is no time to wait, and the steps below
        // show that no routine is left testing it.
        Assert.Equal(1, tests);
        Assert.Equal(1, calls);
        h.Step(3);
        Assert.Equal(1, tests);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void WaitUntilOrTimeoutTestsTwiceInTheFirstFrameThenOncePerFrameAndTimesOutOnce()
    {
        using var h = new HeadlessHost();
        var owner = NewOwner();
        int tests = 0, calls = 0, calledAt = -1;
        bool lateRan = false, lateRanBeforeCallback = false;
        owner.OnLateUpdate = () => lateRan = true;
        owner.OnUpdate = () => lateRan = false;

        owner.OnUpdate = () =>
        {
            // Cleared in update and set in late update, so a true value inside the callback means
            // that this frame's late update has already run.
            lateRan = false;
            if (Time.FrameCount != 1) return;
            // Started from inside frame 1, so that the end of that same frame gives the second
            // test of the condition.
            owner.WaitUntilOrTimeout(() => { tests++; return false; }, 10, () =>
            {
                calls++;
                calledAt = Time.FrameCount;
                lateRanBeforeCallback = lateRan;
            });
        };
        h.Step();
        Assert.Equal(2, tests); // inside the call and at the end of that frame
        h.Step();
        Assert.Equal(3, tests);

        // Two frames are done, so this runs to frame 622, past the 600 that ten seconds take. The
        // spare frames show that the callback comes once.
        h.Step(620);
        Assert.Equal(1, calls);
        Assert.InRange(calledAt, 599, 602); // ten seconds of game time at 60 frames a second
        Assert.True(lateRanBeforeCallback, "the callback runs at the end of the frame");
    }

    [Fact]
    public void WaitUntilOrTimeoutStandsStillWhileTimeIsFrozenAndSucceedsLater()
    {
        using var h = new HeadlessHost();
        var owner = NewOwner();
        bool ready = false;
        int calls = 0;
        Time.TimeScale = 0;
        owner.WaitUntilOrTimeout(() => ready, 0.5f, () => calls++);
        // 120 frames would be two seconds at normal speed, four times the timeout.
        h.Step(120);
        Assert.Equal(0, calls);
        // Only the timeout stands still: the condition is still tested while time is frozen, so
        // the wait succeeds with TimeScale at 0.
        ready = true;
        h.Step();
        Assert.Equal(1, calls);
        // Without a callback the wait still runs and ends.
        var r = owner.WaitUntilOrTimeout(() => false, 0.1f, null);
        Time.TimeScale = 1;
        // 0.1 seconds is about 6 frames, so 10 are enough for the wait to time out.
        h.Step(10);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void WaitUntilFiresInTheFirstFrameTheConditionHolds()
    {
        using var h = new HeadlessHost();
        var owner = NewOwner();
        bool ready = false;
        int firedAt = -1, tests = 0;
        owner.WaitUntil(() => { tests++; return ready; }, () => firedAt = Time.FrameCount);
        h.Step(4);
        Assert.Equal(-1, firedAt);
        Assert.Equal(5, tests); // inside the call, then once per frame
        ready = true;
        h.Step(3);
        // Frames 1 to 4 saw false, so frame 5 is the first that can succeed. A second call in
        // frame 6 or 7 would overwrite this number.
        Assert.Equal(5, firedAt);

        owner.WaitUntil(() => true, null); // nothing to call: nothing starts
        int now = 0;
        owner.WaitUntil(() => true, () => now++);
        // A condition that already holds calls back inside the call, with no step in between.
        Assert.Equal(1, now);
    }

    [Fact]
    public void AThrowingConditionEndsTheWaitWithoutCallingBack()
    {
        using var h = new HeadlessHost();
        var owner = NewOwner();
        int calls = 0, frame = 0;
        // The counter rises with each test: once inside the call, once in frame 1, and the third
        // test, in frame 2, throws. The exception ends up in the log and does not come out of
        // Step.
        owner.WaitUntil(() => ++frame > 2 ? throw new InvalidOperationException("bad check") : false, () => calls++);
        h.Step(5);
        Assert.Equal(0, calls);
        Assert.True(h.Logs.Contains("bad check"));
        Assert.Equal(3, frame); // not tested again after it threw
    }

    [Fact]
    public void DelayFrameDoesNothingUntilStartedThenCallsBackAfterDrawing()
    {
        using var h = new HeadlessHost();
        var owner = NewOwner();
        var runner = NewOwner("runner");
        int calls = 0;
        bool lateRan = false, afterLate = false;
        owner.OnUpdate = () => lateRan = false;
        owner.OnLateUpdate = () => lateRan = true;

        // DelayFrame just builds the routine; nothing runs until it is handed to StartRoutine.
        owner.DelayFrame(() => calls++); // never started
        h.Step(2);
        Assert.Equal(0, calls);

        runner.OnUpdate = () =>
        {
            if (Time.FrameCount != 3) return;
            // The routine belongs to owner but runs on runner. The flag comes from owner's late
            // update, so it shows that the callback waited for that.
            runner.StartRoutine(owner.DelayFrame(() => { calls++; afterLate = lateRan; }));
        };
        h.Step();
        Assert.Equal(1, calls);
        Assert.True(afterLate);
    }

    [Fact]
    public void DelayFrameSkipsAnOwnerDestroyedInThatFrame()
    {
        using var h = new HeadlessHost();
        var runner = NewOwner("runner");
        var gone = NewOwner("gone");
        var dropped = NewOwner("dropped");
        int calls = 0;
        // The runner stays alive throughout, so the routine itself has to notice that its owner is
        // gone.
        runner.StartRoutine(gone.DelayFrame(() => calls++));
        runner.StartRoutine(dropped.DelayFrame(() => calls++));
        EngineObject.DestroyImmediate(gone.SceneObject);
        EngineObject.Destroy(dropped.SceneObject); // goes at the end of this frame
        h.Step(2);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void SafeKillRoutineStopsThePendingCallbackAndClearsTheHandle()
    {
        using var h = new HeadlessHost();
        var owner = NewOwner();
        int calls = 0;
        Routine? handle = null;
        // A null handle is accepted, so callers need not check whether anything was started.
        owner.SafeKillRoutine(ref handle);
        Assert.Null(handle);

        handle = owner.Delay(0.2f, () => calls++);
        owner.SafeKillRoutine(ref handle);
        Assert.Null(handle);
        // 30 frames are half a second, well past the 0.2 seconds of the stopped delay.
        h.Step(30);
        Assert.Equal(0, calls);
    }
}
