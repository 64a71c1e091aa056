/*
 * Drives UI widgets without a display and checks their text, positions, visibility and callbacks.
 * Except for the top-bar state test, which works on static state alone, the tests create a host
 * first, build a small object tree through UIFactory, assign the component's fields and then step
 * the host so that its frames run. The order matters: fields are set before the first step or
 * Init, and results are read after it. Countdown tests also move DeviceClock by hand, so wall time
 * and stepped frame time advance separately.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Tests.UI;

/// <summary>
/// Covers ExpirationTimer: its two text formats, the moment of the callback, stopping, localised
/// text and the choice between device and server clock.
/// </summary>
public class ExpirationTimerTests
{
    /// <summary>
    /// Builds a label with the timer on the same object and links the two. The caller must already
    /// have a host, and should set DeviceClock before calling Init, since the remaining time is
    /// measured against that clock.
    /// </summary>
    private static ExpirationTimer NewTimer()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var label = UIFactory.CreateText("Time", canvas.Transform, Vector2.Zero, new Vector2(300, 60), "");
        var timer = label.SceneObject.AddComponent<ExpirationTimer>();
        timer.timeText = label;
        return timer;
    }

    [Theory]
    [InlineData(true, "25:01:01")]
    [InlineData(false, "1501:01")]
    public void One_day_one_hour_one_minute_one_second(bool showHour, string expected)
    {
        using var host = new HeadlessHost();
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        DeviceClock.Set(now);
        var timer = NewTimer();
        timer.Init(now + new TimeSpan(1, 1, 1, 1), null, showHour, false, null);
        Assert.Equal(expected, timer.timeText!.text);
        // The label and the static Format must agree, so both are held to the same expected text.
        Assert.Equal(expected, ExpirationTimer.Format(new TimeSpan(1, 1, 1, 1), showHour));
    }

    [Fact]
    public void A_countdown_past_its_end_shows_zero_and_calls_back_inside_Init_once()
    {
        using var host = new HeadlessHost();
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        DeviceClock.Set(now);
        var timer = NewTimer();
        int calls = 0;
        // The end lies five seconds in the past, so the callback has to run before Init returns;
        // no frame is stepped before the count is checked.
        timer.Init(now.AddSeconds(-5), () => calls++, true, false, null);
        Assert.Equal(1, calls);
        Assert.Equal("00:00:00", timer.timeText!.text);
        Assert.False(timer.runFlag);
        // A further second of frames must not fire the callback again, because an expired Init
        // leaves runFlag false.
        host.StepSeconds(1);
        Assert.Equal(1, calls);

        // The second expired Init checks the zero text without hours. It also raises calls, which
        // is no longer checked by then.
        timer.Init(now.AddSeconds(-5), () => calls++, false, false, null);
        Assert.Equal("00:00", timer.timeText.text);
    }

    [Fact]
    public void Ticks_down_calls_back_once_at_zero_and_StopTiming_keeps_the_text()
    {
        using var host = new HeadlessHost();
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        DeviceClock.Set(now);
        var timer = NewTimer();
        int calls = 0;
        timer.Init(now.AddSeconds(2), () => calls++, false, false, null);
        Assert.Equal("00:02", timer.timeText!.text);
        // Moving the clock alone does not refresh the label; the frames stepped afterwards do. The
        // clock jumps 1 s while only 0.2 s of frames pass, so the expected 00:01 follows the clock
        // and not the frame time.
        DeviceClock.Set(now.AddSeconds(1));
        host.StepSeconds(0.2);
        Assert.Equal("00:01", timer.timeText.text);
        // The clock is now 1 s past the end. The text must stop at 00:00 rather than go negative,
        // and the callback must run once over the 0.5 s of frames.
        DeviceClock.Set(now.AddSeconds(3));
        host.StepSeconds(0.5);
        Assert.Equal(1, calls);
        Assert.Equal("00:00", timer.timeText.text);

        // The clock stands at 3 s, so 100 - 3 = 97 s remain, which reads 01:37. That text must
        // survive StopTiming, and calls must stay at 1 even though the clock then passes the new
        // end.
        timer.Init(now.AddSeconds(100), () => calls++, false, false, null);
        timer.StopTiming();
        DeviceClock.Set(now.AddSeconds(200));
        host.StepSeconds(0.5);
        Assert.Equal(1, calls);
        Assert.Equal("01:37", timer.timeText.text);
    }

    [Fact]
    public void A_text_id_wraps_the_countdown_and_the_zero_text_in_the_current_language()
    {
        using var t = new Quilmere.Tests.Data.TablesHost();
        t.LoadBuiltIn();
        bool ready = false;
        LocalizationManager.Instance!.Init(() => ready = true);
        // Localisation reports completion through a callback, so frames are stepped until it
        // arrives; looking up a text id before that would be too early.
        Assert.True(t.Host.StepUntil(() => ready));
        LocalizationManager.Instance.CurrentLang = "EN";
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        DeviceClock.Set(now);
        var timer = NewTimer();
        timer.Init(now + new TimeSpan(1, 1, 1, 1), null, true, false, "TID_CODE_TIMING");
        Assert.Equal("Ends in 25:01:01", timer.timeText!.text);
        LocalizationManager.Instance.CurrentLang = "CHS";
        // Init runs again after the language change so that the text is built in the new language.
        // The end is already past and the callback is null, which must be accepted.
        timer.Init(now.AddSeconds(-1), null, true, false, "TID_CODE_TIMING");
        Assert.Equal("剩余 00:00:00", timer.timeText.text);
        // The value is discarded: the read is made for its effect on the label before
        // HasMissingGlyphs is checked.
        _ = timer.timeText.Characters;
        Assert.False(timer.timeText.HasMissingGlyphs);
    }

    [Fact]
    public void Server_time_is_used_when_asked()
    {
        using var host = new HeadlessHost();
        var device = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        DeviceClock.Set(device);
        var server = device.AddHours(-2);
        // The server clock is passed as whole seconds since the Unix epoch. DateTime subtraction
        // ignores Kind, so both values have to be in UTC for the result to be right.
        GameRuntime.Instance!.SyncServerTime((long)(server - DateTime.UnixEpoch).TotalSeconds, true);
        var timer = NewTimer();
        timer.Init(device.AddMinutes(1), null, true, true, null);
        // The end is 12:01 device time and the server says 10:00, leaving 2 h 1 min. Device time
        // would give only one minute. The last digit is left open so that a few seconds of drift
        // do not matter.
        Assert.StartsWith("02:01:0", timer.timeText!.text);
    }
}

public class ProgressDotTests
{
    [Fact]
    public void Three_dots_sit_centred_are_scaled_to_fit_and_a_second_Init_replaces_them()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var panel = UIFactory.Rect("Dots", canvas.Transform, Vector2.Zero, new Vector2(100, 40));
        var view = panel.SceneObject.AddComponent<ProgressDotPanelView>();
        var item = UIFactory.Rect("Dot", panel, Vector2.Zero, new Vector2(40, 40));
        var dot = item.SceneObject.AddComponent<ProgressDotItem>();
        dot.empty = UIFactory.CreateImage("Empty", item, Vector2.Zero, new Vector2(40, 40), Color.Gray);
        dot.full = UIFactory.CreateImage("Full", item, Vector2.Zero, new Vector2(40, 40), Color.White);
        // The template is kept inactive, so the count of active children further down covers only
        // the dots that Init produced.
        item.SceneObject.SetActive(false);
        view.item = dot;
        view.space = 10;

        view.Init(3);
        // Dots 40 wide with a gap of 10 sit 50 apart, and three of them centred on zero land at
        // -50, 0 and 50.
        Assert.Equal([-50f, 0f, 50f], view.itemList.Select(d => d.SceneObject.RectTransform!.AnchoredPosition.X));
        Assert.All(view.itemList, d => Assert.True(d.SceneObject.ActiveSelf && !d.full!.SceneObject.ActiveSelf));
        // The row is 3 * 40 + 2 * 10 = 140 wide and has 100 to fit in, so the whole panel is
        // scaled by 100 / 140. Dot positions stay unscaled.
        Assert.Equal(100f / 140f, panel.LocalScale.X, 4);

        view.Init(3);
        Assert.Equal(3, view.itemList.Count);
        // Counting active children of the panel, and not just itemList, catches dots of the first
        // Init that are still on screen.
        int shown = Enumerable.Range(0, panel.ChildCount).Count(i => panel.GetChild(i).SceneObject.ActiveSelf);
        Assert.Equal(3, shown);

        view.width = 400;
        view.Init(2);
        Assert.Equal(2, view.itemList.Count);
        // Two dots need 2 * 40 + 10 = 90, which fits in 400. The scale must return to 1 from the
        // earlier shrink and must not grow beyond it.
        Assert.Equal(1f, panel.LocalScale.X);
        Assert.Equal([-25f, 25f], view.itemList.Select(d => d.SceneObject.RectTransform!.AnchoredPosition.X));
    }
}

public class PagerTests
{
    /// <summary>
    /// Sits beside PageView on each page and counts the calls it receives, so a test can tell that
    /// a page was shown exactly once.
    /// </summary>
    private sealed class Listener : BasePageListener
    {
        public int resets, shows;
        public override void OnReset() => resets++;
        public override void OnShow() => shows++;
    }

    /// <summary>
    /// Builds a pager with everything PageSwitchView refers to. The caller steps the host once
    /// before reading the layout.
    /// </summary>
    private static PageSwitchView Build(int pageCount)
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var root = UIFactory.CreateImage("Pager", canvas.Transform, Vector2.Zero, new Vector2(600, 500), new Color(1, 1, 1, 0.01f));
        // The mask starts at 10 by 10, and the pages all start at x = 0, so the sizes and
        // positions checked later can only come from the view.
        var mask = UIFactory.Rect("Mask", root.Transform, Vector2.Zero, new Vector2(10, 10));
        mask.SceneObject.AddComponent<RectMask2D>();
        var content = UIFactory.Rect("Content", mask, Vector2.Zero, new Vector2(400, 300));
        var pages = new List<PageView>();
        for (int i = 0; i < pageCount; i++)
        {
            var page = UIFactory.Rect("Page" + i, content, new Vector2(0, 5), new Vector2(400, 300));
            page.SceneObject.AddComponent<Listener>();
            pages.Add(page.SceneObject.AddComponent<PageView>());
        }
        var dots = UIFactory.Rect("Dots", root.Transform, new Vector2(0, -220), new Vector2(200, 30));
        var temp = UIFactory.Rect("Item", dots, Vector2.Zero, new Vector2(20, 20));
        var item = temp.SceneObject.AddComponent<PageSwitchItem>();
        item.onGo = UIFactory.Rect("On", temp, Vector2.Zero, new Vector2(20, 20)).SceneObject;
        item.offGo = UIFactory.Rect("Off", temp, Vector2.Zero, new Vector2(20, 20)).SceneObject;
        temp.SceneObject.SetActive(false);
        var view = root.SceneObject.AddComponent<PageSwitchView>();
        view.maskTrans = mask;
        view.content = content;
        view.pageSize = new Vector2(400, 300);
        view.pagePending = new Vector2(10, 10);
        view.pageSpace = new Vector2(20, 0);
        view.pages = pages.ToArray();
        view.itemTemp = item;
        view.leftBtn = UIFactory.CreateButton("Left", root.Transform, new Vector2(-260, 0), new Vector2(60, 60), Color.White);
        view.rightBtn = UIFactory.CreateButton("Right", root.Transform, new Vector2(260, 0), new Vector2(60, 60), Color.White);
        return view;
    }

    private static readonly Vector2 Centre = new(360, 640);

    /// <summary>
    /// Drags horizontally by dx in three equal moves from the centre; a negative dx goes left,
    /// towards the next page.
    /// </summary>
    private static void Swipe(HeadlessHost host, float dx) =>
        host.Drag(Centre, Centre + new Vector2(dx / 3, 0), Centre + new Vector2(dx * 2 / 3, 0), Centre + new Vector2(dx, 0));

    [Fact]
    public void Set_up_lays_out_pages_dots_and_buttons()
    {
        using var host = new HeadlessHost();
        var v = Build(3);
        host.Step();
        // The mask is the page size plus the padding on both sides: 400 + 2 * 10 by 300 + 2 * 10.
        Assert.Equal(new Vector2(420, 320), v.maskTrans!.SizeDelta);
        // Neighbouring pages are one page width plus the space apart, 400 + 20 = 420. The y of 5
        // given in Build must be left alone.
        Assert.Equal([0f, 420f, 840f], v.pages.Select(p => p.SceneObject.RectTransform!.AnchoredPosition.X));
        Assert.All(v.pages, p => Assert.Equal(5f, p.SceneObject.RectTransform!.AnchoredPosition.Y));
        Assert.Equal([-40f, 0f, 40f], v.Items.Select(i => i.SceneObject.RectTransform!.AnchoredPosition.X));
        Assert.Equal([PageSwitchItem.State.On, PageSwitchItem.State.Off, PageSwitchItem.State.Off], v.Items.Select(i => i.GetState()));
        Assert.False(v.leftBtn!.SceneObject.ActiveSelf);
        Assert.True(v.rightBtn!.SceneObject.ActiveSelf);
        Assert.Equal(1, v.pages[0].SceneObject.GetComponent<Listener>()!.shows);
    }

    [Fact]
    public void A_swipe_of_150_turns_one_page_in_0_3_s_and_input_is_ignored_while_moving()
    {
        using var host = new HeadlessHost();
        var v = Build(3);
        host.Step();
        Swipe(host, -150);
        Assert.Equal(1, v.CurIndex);
        Assert.True(v.IsTweening);
        // During the move: the right button and another swipe change nothing.
        v.rightBtn!.OnClick.Invoke();
        Swipe(host, -150);
        Assert.Equal(1, v.CurIndex);
        // Slightly longer than the 0.3 s move, so that it has ended when the resting position is
        // checked.
        host.StepSeconds(0.35);
        Assert.False(v.IsTweening);
        // Page 1 is in view when the content has moved left by one page step, 420.
        Assert.Equal(-420f, v.content!.AnchoredPosition.X, 2);
        Assert.Equal(1, v.pages[1].SceneObject.GetComponent<Listener>()!.shows);
        Assert.True(v.leftBtn!.SceneObject.ActiveSelf && v.rightBtn.SceneObject.ActiveSelf);

        // A small swipe does nothing; a long one still turns a single page.
        Swipe(host, -80);
        Assert.Equal(1, v.CurIndex);
        // This swipe follows the short one with no wait. Had the short one started a move, this
        // one would be ignored and the index would stay at 1.
        Swipe(host, -450);
        host.StepSeconds(0.35);
        Assert.Equal(2, v.CurIndex);
        Assert.False(v.rightBtn.SceneObject.ActiveSelf);

        // On the last page a left swipe changes nothing; a right swipe goes back.
        Swipe(host, -150);
        Assert.Equal(2, v.CurIndex);
        Assert.False(v.IsTweening);
        Swipe(host, 150);
        host.StepSeconds(0.35);
        Assert.Equal(1, v.CurIndex);
        Assert.Equal(-420f, v.content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void A_single_page_shows_the_right_button_and_it_does_nothing()
    {
        using var host = new HeadlessHost();
        var v = Build(1);
        host.Step();
        Assert.True(v.rightBtn!.SceneObject.ActiveSelf);
        // The button stays visible with one page, so a click has to be harmless: no index change
        // and no move started.
        v.rightBtn.OnClick.Invoke();
        host.Step();
        Assert.Equal(0, v.CurIndex);
        Assert.False(v.IsTweening);
    }
}

public class CarouselTests
{
    [Fact]
    public void Three_slides_take_turns_0_1_2_0()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var root = UIFactory.Rect("Carousel", canvas.Transform, Vector2.Zero, new Vector2(300, 200));
        // Slides start at x = 1000, far from the resting place, so one found at zero was put there
        // by the carousel.
        var slides = Enumerable.Range(0, 3).Select(i => UIFactory.Rect("Slide" + i, root, new Vector2(1000, 0), new Vector2(300, 200)).SceneObject).ToList();
        var c = root.SceneObject.AddComponent<CarouselView>();
        c.objs = slides;
        c.Xdirection = 1;
        c.Xoffset = 300;
        c.duration = 1f;
        var resting = new List<int>();
        host.Step();
        for (int k = 0; k < 4; k++)
        {
            // Samples fall at about 0.5, 1.5, 2.5 and 3.5 s. With a duration of 1 s this reads
            // each turn away from the changeover.
            host.StepSeconds(k == 0 ? 0.5 : 1.0);
            // FindIndex gives -1 when no slide is within one unit of the centre, so a slide caught
            // in mid-move fails the comparison below.
            int at = slides.FindIndex(s => Vector2.Distance(s.RectTransform!.AnchoredPosition, Vector2.Zero) < 1f);
            resting.Add(at);
        }
        Assert.Equal([0, 1, 2, 0], resting);
        // A slide that has left waits on the far side.
        Assert.Equal(300f, slides[2].RectTransform!.AnchoredPosition.X, 1);
    }
}

public class RedPointTests
{
    [Fact]
    public void Zero_hides_the_badge_twelve_shows_it_and_a_task_badge_follows_its_message()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var holder = UIFactory.Rect("Badge", canvas.Transform, Vector2.Zero, new Vector2(40, 40));
        var dot = UIFactory.CreateImage("Dot", holder, Vector2.Zero, new Vector2(36, 36), Color.White);
        var badge = holder.SceneObject.AddComponent<RedPointView>();
        badge.redPointGo = dot.SceneObject;
        badge.numText = UIFactory.CreateText("Num", dot.Transform, Vector2.Zero, new Vector2(36, 36), "");
        badge.redPointType = RedPointView.RedPointType.Task;
        host.Step();

        badge.UpdateRedPoint(0);
        Assert.False(dot.SceneObject.ActiveSelf);
        badge.UpdateRedPoint(12);
        Assert.True(dot.SceneObject.ActiveSelf);
        Assert.Equal("12", badge.numText.text);
        // Negative counts hide the badge just as zero does.
        badge.UpdateRedPoint(-3);
        Assert.False(dot.SceneObject.ActiveSelf);

        // The badge is hidden and its text still dates from 12, so the message must both show the
        // dot again and replace the number. Only the Task type is set up to follow this event.
        common.events.EventManager.Instance!.Send(PropertyEvents.TaskRedPointEvent.Create(5));
        host.Step();
        Assert.True(dot.SceneObject.ActiveSelf);
        Assert.Equal("5", badge.numText.text);
    }
}

public class OrnamentalScrollTests
{
    private static (OrnamentalScrollView V, RectTransform Top, RectTransform Bottom) Build(float contentHeight)
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var bg = UIFactory.CreateImage("List", canvas.Transform, Vector2.Zero, new Vector2(500, 600), Color.White);
        var v = bg.SceneObject.AddComponent<OrnamentalScrollView>();
        var viewport = UIFactory.Rect("Viewport", bg.Transform, Vector2.Zero, Vector2.Zero);
        viewport.StretchToParent();
        var content = UIFactory.Rect("Content", viewport, Vector2.Zero, Vector2.Zero);
        // Anchored across the top edge with its pivot there: a width delta of 0 means the
        // viewport's full width, and position 0 means scrolled to the top.
        content.AnchorMin = new(0, 1); content.AnchorMax = new(1, 1); content.Pivot = new(0.5f, 1);
        content.SizeDelta = new(0, contentHeight);
        content.AnchoredPosition = Vector2.Zero;
        v.Viewport = viewport;
        v.Content = content;
        v.MovementType = ScrollRect.MovementTypes.Unrestricted;   // the pull stays where the test puts it
        var top = UIFactory.Rect("TopOrnament", bg.Transform, Vector2.Zero, new Vector2(500, 80));
        var bottom = UIFactory.Rect("BottomOrnament", bg.Transform, Vector2.Zero, new Vector2(500, 60));
        var data = bg.SceneObject.AddComponent<OrnamentalScrollViewData>();
        data.topOrnamentTrans = top;
        data.bottomOrnamentTrans = bottom;
        return (v, top, bottom);
    }

    // Distance from the parent's top edge down to the ornament's top edge.
    private static float TopInset(RectTransform top) => ((RectTransform)top.Parent!).WorldRect.YMax - top.WorldRect.YMax;

    [Theory]
    [InlineData(2000f)]   // longer than the screen: the pull range is content minus screen height
    [InlineData(900f)]    // longer than the list but shorter than the screen
    public void Pulling_past_the_top_slides_the_ornament_in_and_letting_go_hides_it(float contentHeight)
    {
        using var host = new HeadlessHost();
        var (v, top, bottom) = Build(contentHeight);
        host.Step();
        Assert.False(top.SceneObject.ActiveSelf);
        Assert.False(bottom.SceneObject.ActiveSelf);
        // PullRange takes an ornament height and gives the pull, in normalised scroll units, that
        // brings it fully into view. The 80 matches the top ornament's height.
        var a = v.PullRange(80)!.Value;
        Assert.True(float.IsFinite(a) && a > 0);

        // Pull down past the top by half the full-view pull.
        v.VerticalNormalizedPosition = 1 + a / 2;
        host.Step();
        Assert.True(v.IsTopOrnamentShowing);
        Assert.True(top.SceneObject.ActiveSelf);
        Assert.True(float.IsFinite(top.AnchoredPosition.Y));
        Assert.Equal(-40f, TopInset(top), 1);

        v.VerticalNormalizedPosition = 1;
        host.Step();
        Assert.False(top.SceneObject.ActiveSelf);
        Assert.False(v.IsTopOrnamentShowing);

        // Pulled up past the bottom by half its range, the bottom ornament is half in view.
        var b = v.PullRange(60)!.Value;
        // Position 0 is the bottom and negative values pull past it. Half the range shows 30 of
        // the 60.
        v.VerticalNormalizedPosition = -b / 2;
        host.Step();
        Assert.True(bottom.SceneObject.ActiveSelf);
        Assert.Equal(-30f, bottom.WorldRect.Y - ((RectTransform)bottom.Parent!).WorldRect.Y, 1);
        // Five times the full pull must still stop the ornament flush with the edge, at 0, instead
        // of carrying it further in.
        v.VerticalNormalizedPosition = -5 * b;
        host.Step();
        Assert.Equal(0f, bottom.WorldRect.Y - ((RectTransform)bottom.Parent!).WorldRect.Y, 1);
        v.VerticalNormalizedPosition = 0;
        host.Step();
        Assert.False(bottom.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_list_too_short_to_scroll_never_divides_by_zero()
    {
        using var host = new HeadlessHost();
        // The content is exactly as tall as the 600 list, so there is no scroll distance to
        // normalise by and PullRange returns null.
        var (v, top, bottom) = Build(600f);
        host.Step();
        Assert.Null(v.PullRange(80));
        // The normalised position is of no use here, so the content is moved directly, first down
        // past the top and then up past the bottom. Both ornaments must stay hidden with finite
        // positions.
        v.Content!.AnchoredPosition = new Vector2(0, -120);
        host.Step();
        v.Content.AnchoredPosition = new Vector2(0, 150);
        host.Step();
        Assert.True(float.IsFinite(top.AnchoredPosition.Y) && float.IsFinite(bottom.AnchoredPosition.Y));
        Assert.False(top.SceneObject.ActiveSelf);
        Assert.False(bottom.SceneObject.ActiveSelf);
    }
}

public class TopBarStateTests
{
    [Fact]
    public void State_stack_pushes_switches_and_pops_with_zero_when_empty()
    {
        // The stack is static and outlives a single test, so it is emptied before use and again at
        // the end.
        CommonTopView.ClearState();
        Assert.Equal(0, CommonTopView.PopState());
        Assert.Equal(0, CommonTopView.CurrentState);
        CommonTopView.Init(CommonTopView.STATE_MAIN);
        CommonTopView.PushState(CommonTopView.STATE_SHOP);
        Assert.Equal(CommonTopView.BACK_SHOW | CommonTopView.SPIRIT_SHOW | CommonTopView.MONEY_SHOW, CommonTopView.CurrentState);
        // SwitchState replaces the top entry instead of adding one. The pops below show it: after
        // the level state comes 26, the main state from Init, and the shop state is gone.
        CommonTopView.SwitchState(CommonTopView.STATE_LEVEL_GAME);
        Assert.Equal(15, CommonTopView.CurrentState);
        Assert.Equal(CommonTopView.STATE_LEVEL_GAME, CommonTopView.PopState());
        Assert.Equal(26, CommonTopView.PopState());
        // Popping an empty stack returns 0 and does not throw.
        Assert.Equal(0, CommonTopView.PopState());
        CommonTopView.PushState(CommonTopView.STATE_JIGSAW);
        CommonTopView.ClearState();
        Assert.Equal(0, CommonTopView.CurrentState);
    }
}
