/*
 * Checks the InitTask loading queue frame by frame: weighted progress, one step per frame, and
 * going on after a task throws. Each test adds tasks, runs InitTask.Execute as a routine on a
 * scene object, then steps the HeadlessHost and reads the progress list and finish count filled by
 * the constructor's handlers. The queue is static, so it is reset before and after each test.
 */
using System.Collections;
using common.tools;
using Quilmere.Engine;

namespace Quilmere.Tests.core;

public sealed class InitTaskTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<float> _progress = new();
    private int _finished;

    public InitTaskTests()
    {
        InitTask.ResetForTests();
        InitTask.OnProgressEvent += _progress.Add;
        InitTask.OnFinishEvent += () => _finished++;
    }

    public void Dispose()
    {
        InitTask.ResetForTests();
        _host.Dispose();
    }

    private sealed class Runner : Behaviour
    {
        public Routine Run(IEnumerator e) => StartRoutine(e);
    }

    private static Routine Start() => new SceneObject("runner").AddComponent<Runner>().Run(InitTask.Execute());

    [Fact]
    public void Weights_1_1_10_report_twelfths_and_end_at_exactly_one()
    {
        InitTask? third = null;
        InitTask.AddTask(t => t.Done(), "a", 1);
        InitTask.AddTask(t => t.Done(), "b", 1);
        InitTask.AddTask(t => third = t, "c", 10);
        var r = Start();
        // The first step runs at once inside Start: 0 is reported, then task a adds its 1 of a
        // total weight of 12.
        Assert.Equal([0f, 1f / 12f], _progress);
        _host.Step();
        Assert.Equal(2f / 12f, _progress[^1]);
        _host.Step();
        third!.SetProgress(0.5f);
        // Two finished tasks plus half of 10 make 7 of 12.
        Assert.Equal(7f / 12f, _progress[^1]);
        // Values above 1 are cut to 1, giving (2 + 10) / 12.
        third.SetProgress(3f);
        Assert.Equal(1f, _progress[^1]);
        third.SetProgress(0.1f);
        Assert.True(_progress[^1] < 7f / 12f, "progress is not held back by the queue");
        third.Done();
        _host.Step();
        Assert.Equal(1f, _progress[^1]);
        // The finish event comes one step after the last task is taken off.
        Assert.Equal(0, _finished);
        _host.Step();
        Assert.Equal(1, _finished);
        Assert.True(r.IsDone);
        _host.Step(3);
        Assert.Equal(1, _finished);
    }

    [Fact]
    public void One_step_per_frame_and_a_callback_task_is_taken_off_at_the_next_step()
    {
        var started = new List<(string, int)>();
        InitTask? waiting = null;
        InitTask.AddTask(t => { started.Add(("a", Time.FrameCount)); t.Done(); }, "a", 1);
        InitTask.AddTask(t => { started.Add(("b", Time.FrameCount)); waiting = t; }, "b", 1);
        InitTask.AddTask(t => { started.Add(("c", Time.FrameCount)); t.Done(); }, "c", 1);
        int f0 = Time.FrameCount;
        Start();
        _host.Step(4);
        // Task b is never done during these four steps, so c must not start.
        Assert.Equal([("a", f0), ("b", f0 + 1)], started);
        waiting!.Done();
        _host.Step();
        Assert.Equal(2, started.Count);
        _host.Step();
        // Frame f0 + 5 only takes b off; c starts in the next one.
        Assert.Equal(("c", f0 + 6), started[^1]);
        Assert.Equal(3, _host.Logs.Count("cost time:"));
        Assert.True(_host.Logs.Contains("task a cost time: "));
    }

    [Fact]
    public void A_task_that_throws_is_logged_and_finished_so_loading_goes_on()
    {
        // This task never calls Done, so the queue has to finish it.
        InitTask.AddTask(_ => throw new InvalidOperationException("bad table"), "broken", 1);
        InitTask.AddTask(t => t.Done(), "next", 1);
        Start();
        _host.Step(3);
        Assert.Equal(1, _finished);
        Assert.Equal(1f, _progress[^1]);
        Assert.True(_host.Logs.Contains("task broken failed"));
    }
}
