/*
 * Checks small core helpers: tagged stopwatches on game time, the tagged logger, the debug calls,
 * a colour constant and a component that removes itself. The stopwatch tests step a HeadlessHost
 * to move game time, while the logger test needs only a CaptureLogSink to read back what was
 * written.
 */
using Quilmere.Engine;

namespace Quilmere.Tests.Core;

public class TimeTrackerTests
{
    [Fact]
    public void StopwatchesRunOnGameTime()
    {
        using var host = new HeadlessHost();
        // The tracker is used through static calls, so starts left by earlier code are dropped
        // first. Ending a tag that was not started gives 0.
        TimeTracker.Clear();
        Assert.Equal(0f, TimeTracker.TimeEnd("never"));
        host.Step(3);
        TimeTracker.TimeStart(TimeTag.APP_DURATION);
        host.StepSeconds(1);
        float a = TimeTracker.TimeGet(TimeTag.APP_DURATION);
        // No frame runs between the two reads, and reading neither stops nor resets the watch, so
        // the values are equal.
        Assert.Equal(a, TimeTracker.TimeGet(TimeTag.APP_DURATION));
        Assert.InRange(a, 0.95f, 1.05f);

        // Frozen game time stops the watch.
        Time.TimeScale = 0;
        host.StepSeconds(2);
        Assert.Equal(a, TimeTracker.TimeGet(TimeTag.APP_DURATION), 3);
        Time.TimeScale = 1;

        Assert.Equal(a, TimeTracker.TimeEnd(TimeTag.APP_DURATION), 3);
        // The first TimeEnd removed the tag, so a second one answers 0, just as for a tag that was
        // not started.
        Assert.Equal(0f, TimeTracker.TimeEnd(TimeTag.APP_DURATION));
        Assert.Equal((float)Time.GameTime, TimeTracker.TimeGetFromAppStart());
    }

    [Fact]
    public void ARestartKeepsOnlyTheLaterStart()
    {
        using var host = new HeadlessHost();
        TimeTracker.TimeStart(TimeTag.LEVEL_DURATION);
        host.StepSeconds(1);
        TimeTracker.TimeStart(TimeTag.LEVEL_DURATION);
        host.StepSeconds(0.5);
        // Counted from the first start this would be about 1.5 s; the second start replaces it,
        // which leaves about 0.5 s.
        Assert.InRange(TimeTracker.TimeEnd(TimeTag.LEVEL_DURATION), 0.45f, 0.55f);
    }

    [Fact]
    public void GameLoggerWritesTaggedLinesOnlyWhenAsked()
    {
        using var logs = new CaptureLogSink();
        // The JSON braces arrive as an argument, not in the format, so they are not read as
        // placeholders.
        GameLogger.Log(GameLogger.Enable, "HttpRequest", "\nURL: {0} \nParams: {1}", "http://x/", "{\"a\":1}");
        Assert.Equal("[HttpRequest] \nURL: http://x/ \nParams: {\"a\":1}", logs.Lines.Last().Message);
        Assert.Equal(LogKind.Info, logs.Lines.Last().Kind);
        GameLogger.LogError(true, "AccountLogic", "code {0}", 7);
        Assert.Equal((LogKind.Error, "[AccountLogic] code 7"), (logs.Lines.Last().Kind, logs.Lines.Last().Message));
        int count = logs.Lines.Count;
        GameLogger.Log(false, "HttpRequest", "x {0}", 1);
        GameLogger.LogError(false, "HttpRequest", "x {0}", 1);
        Assert.Equal(count, logs.Lines.Count);
        // A broken format still gives a line instead of an exception.
        GameLogger.Log(true, "T", "{0} {1}", "only one");
        // The format wants two arguments and gets one, so the raw format is written after the tag.
        Assert.Equal("[T] {0} {1}", logs.Lines.Last().Message);
    }

    [Fact]
    public void DebugCallsAndTransparentColour()
    {
        // These calls have no result to compare; the test passes them as long as they do not
        // throw.
        DEBUG.INFO("fps", "60", true);
        DEBUG.CLEAR("fps");
        DEBUG.ERROR("oops");
        Assert.Equal(new Color(1, 1, 1, 0), ColorDefine.Transparent);
    }

    [Fact]
    public void CrashComponentRemovesItselfFromAReleaseBuild()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("c").AddComponent<crash>();
        host.Step(3);
        // A destroyed engine object converts to false, so this shows that the component is gone
        // within three frames.
        Assert.False(c);
        Assert.False(host.Logs.Contains("test exception please ignore"));
        Assert.True(host.Logs.Contains("crash is a debug-only component"));
    }
}
