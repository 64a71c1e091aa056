using Quilmere.Engine;

namespace Quilmere.Engine.Tests.Core;

/// <summary>State that starts afresh with each engine run, and settings that last one run.</summary>
public sealed class SessionStateTests
{
    [Fact]
    public void A_per_run_value_is_made_once_per_run_and_again_after_a_restart()
    {
        int made = 0;
        var state = new PerSession<List<int>>(() => { made++; return new List<int>(); });
        List<int> first;
        using (new HeadlessHost())
        {
            Assert.Null(state.Peek);
            first = state.Value;
            first.Add(1);
            Assert.Same(first, state.Value);
            Assert.Same(first, state.Peek);
        }
        // The torn-down scene's state is gone before the next run starts, and stays gone in it.
        Assert.Null(state.Peek);
        using (new HeadlessHost())
        {
            Assert.NotSame(first, state.Value);
            Assert.Empty(state.Value);
        }
        Assert.Equal(2, made);
    }

    [Fact]
    public void A_setting_lasts_its_run_and_one_made_before_a_run_lasts_that_run()
    {
        var setting = new SessionSetting<string>("default");
        using (new HeadlessHost())
        {
            setting.Value = "in run";
            Assert.Equal("in run", setting.Value);
        }
        using (new HeadlessHost()) Assert.Equal("default", setting.Value);

        // A start-up option set before the engine starts.
        setting.Value = "option";
        Assert.Equal("option", setting.Value);
        using (new HeadlessHost()) Assert.Equal("option", setting.Value);
        using (new HeadlessHost()) Assert.Equal("default", setting.Value);

        using (new HeadlessHost())
        {
            setting.Value = "x";
            setting.Reset();
            Assert.Equal("default", setting.Value);
        }
    }
}
