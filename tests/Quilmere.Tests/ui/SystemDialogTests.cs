/*
 * Runs the loading, waiting, cover, message and rule dialogs on a headless dialog stack and checks
 * when their callbacks fire and when they leave the stack. SystemDialogKit wraps DialogTestKit,
 * registers the templates the dialogs are pushed from and collects callback names in Calls, so a
 * test can compare the exact order. Time moves only when a test steps the host, which lets it look
 * just before and just after a limit. The waiting layer keeps its depth and stale time in static
 * members, so the kit clears them around each test.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Tests.UI;

/// <summary>The dialog stack with the real system-dialog templates.</summary>
public sealed class SystemDialogKit : IDisposable
{
    public readonly DialogTestKit Kit = new();
    /// <summary>
    /// Names in the order their callbacks ran. Tests clear it between phases, so a comparison
    /// covers one phase only.
    /// </summary>
    public readonly List<string> Calls = new();

    public SystemDialogKit()
    {
        // Field initialisers run before this body, so the dialog kit already exists when the
        // templates are registered.
        SystemDialogTemplates.Register();
        // The waiting depth is static and could still be above zero from an earlier test; a forced
        // hide ends all levels.
        MainWaitingDialog.HideWaiting(true);
    }

    public HeadlessHost Host => Kit.Host;
    public UIManager UI => Kit.UI;

    /// <summary>
    /// Returns an action that adds the name when it is called; Record itself adds nothing.
    /// </summary>
    public Action Record(string name) => () => Calls.Add(name);

    public void Back()
    {
        // The key press only reaches the dialogs in the frame stepped after it.
        Host.Backend.PressKey(Key.Escape);
        Host.Step();
    }

    public void Dispose()
    {
        // The layer is hidden while the host still exists, and Kit goes last. StaleSeconds is
        // static too, so a test that shortened it would otherwise change the tests after it.
        MainWaitingDialog.HideWaiting(true);
        MainWaitingDialog.StaleSeconds = 20f;
        Kit.Dispose();
    }
}

public class LoadingDialogTests
{
    /// <summary>
    /// Pushes the loading dialog and steps the one frame it needs to become Inited. Entered gets a
    /// frame number for every call of enterGame, so its length is the number of entries. The caller
    /// owns K and has to dispose it.
    /// </summary>
    private static (SystemDialogKit K, MainLoadingDialog D, List<int> Entered) Open()
    {
        var k = new SystemDialogKit();
        var d = k.UI.PushDialog<MainLoadingDialog>(MainLoadingDialog.ResName)!;
        var entered = new List<int>();
        d.enterGame = () => entered.Add(Time.FrameCount);
        k.Host.Step();
        Assert.True(d.Inited);
        return (k, d, entered);
    }

    private static string Shown(MainLoadingDialog d) => d.LoadingView!.progressText!.text;

    [Fact]
    public void Bar_follows_only_larger_reports_and_cuts_percent_toward_zero()
    {
        var (k, d, entered) = Open();
        using var _ = k;
        Assert.Equal("0%", Shown(d));
        Assert.Equal(0f, d.LoadingView!.progressBar!.FillAmount);
        // 0.2 after 0.3 must leave 30% standing, and 0.999 shows 99% because the fraction is cut,
        // not rounded. 0.58f is stored slightly below 0.58, so a cut at full precision would give
        // 57%.
        foreach (var (report, text) in new[] { (0.3f, "30%"), (0.2f, "30%"), (0.5f, "50%"), (0.58f, "58%"), (0.999f, "99%") })
        {
            d.SetLoadingProgress(report);
            k.Host.Step();
            Assert.Equal(text, Shown(d));
        }
        Assert.Equal(0.999f, d.LoadingView.progressBar.FillAmount, 4);
        // The finish event alone is not enough: with the bar at 0.999 the dialog waits in WaitAnim
        // for as long as no larger report comes.
        d.OnLoadComplete();
        k.Host.Step(5);
        Assert.Empty(entered);
        Assert.Equal(MainLoadingDialog.State.WaitAnim, d.CurrentState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Game_is_entered_once_after_both_the_finish_event_and_a_full_bar_in_either_order(bool finishFirst)
    {
        var (k, d, entered) = Open();
        using var _ = k;
        d.SetLoadingProgress(0.4f);
        k.Host.Step();
        // Gives one of the two conditions first and checks that three frames pass without
        // entering; the other one follows below.
        if (finishFirst) d.OnLoadComplete(); else d.SetLoadingProgress(1f);
        k.Host.Step(3);
        Assert.Empty(entered);
        if (finishFirst) d.SetLoadingProgress(1f); else d.OnLoadComplete();
        k.Host.Step();
        Assert.Single(entered);
        Assert.Equal("100%", Shown(d));
        Assert.Equal(MainLoadingDialog.State.Finish, d.CurrentState);
        // Both signals again, after Finish: neither may enter the game a second time.
        d.SetLoadingProgress(1f);
        d.OnLoadComplete();
        k.Host.Step(10);
        Assert.Single(entered);
    }

    [Fact]
    public void A_sum_of_shares_just_short_of_one_still_fills_the_bar_and_enters()
    {
        var (k, d, entered) = Open();
        using var _ = k;
        float nearlyOne = 0.1f + 0.2f + 0.3f + 0.4f - 1e-7f;
        // Guards the premise. If rounding had brought the sum back to 1, the rest would pass
        // without testing anything.
        Assert.True(nearlyOne < 1f);
        d.SetLoadingProgress(nearlyOne);
        d.OnLoadComplete();
        k.Host.Step();
        Assert.Equal("100%", Shown(d));
        Assert.Single(entered);
    }

    [Fact]
    public void A_report_before_the_first_frame_is_not_lost()
    {
        using var k = new SystemDialogKit();
        var d = k.UI.PushDialog<MainLoadingDialog>(MainLoadingDialog.ResName)!;
        int entered = 0;
        d.enterGame = () => entered++;
        d.SetLoadingProgress(1f);
        d.OnLoadComplete();
        // Both signals came before the dialog was set up, so it has to keep them and act on them
        // in the frames that follow.
        Assert.False(d.Inited);
        k.Host.Step(3);
        Assert.Equal(1, entered);
        Assert.Equal("100%", Shown(d));
    }

    [Fact]
    public void Background_covers_the_canvas_and_the_bar_can_be_hidden()
    {
        var (k, d, _) = Open();
        using var __ = k;
        var bg = d.LoadingView!.bgImg!.RectTransform;
        var r = bg.WorldRect;
        Assert.Equal(360, r.X + r.Width / 2, 1);
        Assert.Equal(640, r.Y + r.Height / 2, 1);
        // The canvas is 720x1280, so the centre is (360, 640). One unit of slack allows for
        // rounding in the size.
        Assert.True(r.Width >= 719 && r.Height >= 1279);
        d.HideProgressControl();
        Assert.False(d.LoadingView.objLoading!.ActiveSelf);
    }
}

public class BusyLayerTests
{
    [Fact]
    public void Shows_nest_and_a_forced_hide_ends_them_all()
    {
        using var k = new SystemDialogKit();
        var layer = MainWaitingDialog.ShowWaiting(true, "", false)!;
        Assert.NotNull(layer);
        Assert.Equal(UIManager.FLOAT_ORDER_DIALOG_TOP, layer.SortingOrder);
        // A second show returns the same layer and only raises the depth, so it takes two plain
        // hides to end it.
        Assert.Same(layer, MainWaitingDialog.ShowWaiting(true, "", false));
        Assert.Equal(2, MainWaitingDialog.WaitingDepth);
        Assert.True(layer.anim!.ActiveSelf);
        Assert.False(layer.message!.SceneObject.ActiveSelf);
        Assert.False(layer.closeBtn!.SceneObject.ActiveSelf);

        MainWaitingDialog.HideWaiting(false);
        // The first hide takes the depth from 2 to 1, and the layer must stay up for the show that
        // is still open.
        Assert.True(MainWaitingDialog.IsShowing);
        MainWaitingDialog.HideWaiting(false);
        Assert.False(MainWaitingDialog.IsShowing);

        for (int i = 0; i < 3; i++) MainWaitingDialog.ShowWaiting();
        MainWaitingDialog.HideWaiting(true);
        Assert.False(MainWaitingDialog.IsShowing);
        Assert.Equal(0, MainWaitingDialog.WaitingDepth);

        // A hide without a show keeps the count at zero, and the next show is a single level again.
        MainWaitingDialog.HideWaiting(false);
        Assert.Equal(0, MainWaitingDialog.WaitingDepth);
        // Hiding keeps the layer object, and a later show brings the same one back.
        Assert.Same(layer, MainWaitingDialog.ShowWaiting());
        Assert.Equal(1, MainWaitingDialog.WaitingDepth);
    }

    [Fact]
    public void The_layer_takes_the_touches_of_the_dialogs_below_and_its_close_button_ends_every_level()
    {
        using var k = new SystemDialogKit();
        var box = k.UI.PushDialog<CommonMessageDialog>(CommonMessageDialog.ResName)!;
        box.Init("T", "C", CommonMessageDialog.CONFIRM, "OK", k.Record("confirm"), "", null, null);
        k.Host.StepSeconds(0.5);
        // The point is read once and tapped twice, with the layer up and after it has gone, so
        // only the layer can account for the different outcome.
        var confirmAt = box.MessageView!.confirmButton!.RectTransform.LocalToScreen(Vector2.Zero);

        var layer = MainWaitingDialog.ShowWaiting(true, "", true)!;
        MainWaitingDialog.ShowWaiting(true, "", true);
        k.Host.Tap(confirmAt);
        k.Host.StepSeconds(0.5);
        Assert.Empty(k.Calls);

        Assert.True(layer.closeBtn!.SceneObject.ActiveSelf);
        // Two shows are open here. The button must end both, or the box below would stay blocked.
        k.Host.Tap(layer.closeBtn.RectTransform.LocalToScreen(Vector2.Zero));
        Assert.False(MainWaitingDialog.IsShowing);
        Assert.Equal(0, MainWaitingDialog.WaitingDepth);
        k.Host.Tap(confirmAt);
        k.Host.StepSeconds(0.5);
        Assert.Equal(["confirm"], k.Calls);
    }

    [Fact]
    public void A_busy_layer_left_shown_offers_its_close_button_and_a_time_out_hides_it()
    {
        using var k = new SystemDialogKit();
        MainWaitingDialog.StaleSeconds = 2f;
        var layer = MainWaitingDialog.ShowWaiting()!;
        k.Host.StepSeconds(1.5);
        Assert.False(layer.closeBtn!.SceneObject.ActiveSelf);
        // 1.5 + 0.7 = 2.2 seconds passes the limit of 2. Only the button appears; the layer stays
        // until someone closes it.
        k.Host.StepSeconds(0.7);
        Assert.True(layer.closeBtn.SceneObject.ActiveSelf);
        Assert.True(MainWaitingDialog.IsShowing);

        // A new show starts the watch again and hides the button.
        MainWaitingDialog.ShowWaiting();
        Assert.False(layer.closeBtn.SceneObject.ActiveSelf);

        int timedOut = 0;
        // 1.1 seconds passes the time-out but not the stale limit of 2. The time-out ends both
        // shows made so far, so the depth drops straight to 0.
        layer.SetTimeout(1f, () => timedOut++);
        k.Host.StepSeconds(1.1);
        Assert.Equal(1, timedOut);
        Assert.False(MainWaitingDialog.IsShowing);
        Assert.Equal(0, MainWaitingDialog.WaitingDepth);

        // Any later show cancels a pending time-out.
        MainWaitingDialog.ShowWaiting()!.SetTimeout(0.5f, () => timedOut++);
        MainWaitingDialog.ShowWaiting();
        // One second is twice the cancelled time-out, so an unchanged count shows that it is
        // really gone.
        k.Host.StepSeconds(1);
        Assert.Equal(1, timedOut);
        Assert.True(MainWaitingDialog.IsShowing);
    }
}

public class CoverTests
{
    [Fact]
    public void Open_covers_in_one_point_one_seconds_a_second_open_answers_at_once_and_close_pops_after_its_clip()
    {
        using var k = new SystemDialogKit();
        // The first callback runs inside the call, the second only when the cover is complete: not
        // yet at 1.0 seconds, but by 1.15.
        WaitingDialog.RequestOpen(k.Record("open"), k.Record("opened"));
        Assert.Equal(["open"], k.Calls);
        var cover = k.UI.FindDialog<WaitingDialog>()!;
        Assert.Equal(30001, cover.SortingOrder);
        k.Host.StepSeconds(1.0);
        Assert.Equal(["open"], k.Calls);
        k.Host.StepSeconds(0.15);
        Assert.Equal(["open", "opened"], k.Calls);

        k.Calls.Clear();
        // With the cover already up there is nothing to wait for, so both callbacks run inside the
        // call and no second cover is pushed.
        WaitingDialog.RequestOpen(k.Record("open2"), k.Record("opened2"));
        Assert.Equal(["open2", "opened2"], k.Calls);
        Assert.Single(k.UI.OverlayDialogs);

        k.Calls.Clear();
        // The cover must ignore the back key, or a player could uncover a change of screen
        // halfway.
        k.Back();
        Assert.Same(cover, k.UI.FindDialog<WaitingDialog>());

        var pops = new List<string>();
        // The listener has to be in place before the close request, or the pop could go unnoticed.
        common.events.EventManager.Instance!.Listen<UIEvents.DialogPopFinish>(e => pops.Add(e.dialogName ?? ""));
        WaitingDialog.RequestClose(k.Record("close"), k.Record("closed"));
        Assert.Equal(["close"], k.Calls);
        // Stops 0.1 seconds short of the clip's end; the next 0.2 seconds cross it.
        k.Host.StepSeconds(SystemDialogTemplates.CoverClipLength - 0.1);
        Assert.Equal(["close"], k.Calls);
        k.Host.StepSeconds(0.2);
        Assert.Equal(["close", "closed"], k.Calls);
        k.Host.Step(3);
        Assert.Null(k.UI.FindDialog<WaitingDialog>());
        Assert.Equal([WaitingDialog.ResName], pops);

        k.Calls.Clear();
        // With no cover left, both callbacks still run at once, so a caller waiting for them is
        // never stuck.
        WaitingDialog.RequestClose(k.Record("close3"), k.Record("closed3"));
        Assert.Equal(["close3", "closed3"], k.Calls);
    }
}

public class MessageBoxTests
{
    /// <summary>
    /// Opens a box whose three callbacks record their names, whichever buttons the state shows,
    /// then waits 0.4 seconds.
    /// </summary>
    private static CommonMessageDialog Open(SystemDialogKit k, int state, Action? extra = null)
    {
        var box = k.UI.PushDialog<CommonMessageDialog>(CommonMessageDialog.ResName)!;
        box.Init("Title", "Content", state, "Yes", k.Record("confirm"), "No", k.Record("cancel"), k.Record("close"));
        k.Host.StepSeconds(0.4);
        return box;
    }

    /// <summary>
    /// The state is a set of bits, one for each button, so values can be combined with |. The last
    /// row adds the two icon bits and still expects nothing but the close button.
    /// </summary>
    [Theory]
    [InlineData(CommonMessageDialog.CONFIRM_CANCEL, true, true, false)]
    [InlineData(CommonMessageDialog.CONFIRM_CLOSE, true, false, true)]
    [InlineData(CommonMessageDialog.CONFIRM_CANCEL_CLOSE, true, true, true)]
    [InlineData(CommonMessageDialog.CLOSE | CommonMessageDialog.FBICON | CommonMessageDialog.APPLEICON, false, false, true)]
    public void Button_bits_choose_the_buttons(int state, bool confirm, bool cancel, bool close)
    {
        using var k = new SystemDialogKit();
        var v = Open(k, state).MessageView!;
        Assert.Equal(confirm, v.confirmButton!.SceneObject.ActiveSelf);
        Assert.Equal(cancel, v.cancelButton!.SceneObject.ActiveSelf);
        Assert.Equal(close, v.closeButon!.SceneObject.ActiveSelf);
        // The labels are filled in even when their button is hidden, as with the cancel text in
        // the CONFIRM_CLOSE row.
        Assert.Equal("Yes", v.confirmText!.text);
        Assert.Equal("No", v.cancelText!.text);
        Assert.Equal("Title", v.titleText!.text);
    }

    [Theory]
    [InlineData(CommonMessageDialog.CONFIRM_CANCEL, "cancel")]
    [InlineData(CommonMessageDialog.CONFIRM_CLOSE, "close")]
    public void Back_key_runs_cancel_or_without_a_cancel_button_close_after_the_box_has_left(int state, string expected)
    {
        using var k = new SystemDialogKit();
        var box = Open(k, state);
        HookLog.Entries.Clear();
        bool offStackAtCall = false;
        k.Calls.Clear();
        // A second Init replaces the callbacks with ones that note, at the moment they run,
        // whether the box has already left the stack.
        box.Init("T", "C", state, "Y", k.Record("confirm"), "N",
            () => { offStackAtCall = !k.UI.Dialogs.Contains(box); HookLog.Add("cb cancel"); k.Calls.Add("cancel"); }, 
            () => { offStackAtCall = !k.UI.Dialogs.Contains(box); HookLog.Add("cb close"); k.Calls.Add("close"); });
        k.Back();
        // Back steps one frame. The box is still leaving then, so no callback may have run.
        Assert.Empty(k.Calls);
        k.Host.StepSeconds(0.4);
        Assert.Equal([expected], k.Calls);
        Assert.True(offStackAtCall);
        int pop = HookLog.Entries.IndexOf("PopFinish " + CommonMessageDialog.ResName);
        // IndexOf gives -1 for a missing entry, which would be smaller than any position, so the
        // pop has to be found before the order means anything.
        Assert.True(pop >= 0 && pop < HookLog.Entries.IndexOf("cb " + expected), string.Join(", ", HookLog.Entries));
        Assert.False(box.CloseByMask);
    }

    [Fact]
    public void A_double_tap_runs_the_callback_once_and_a_callback_may_open_the_next_dialog()
    {
        using var k = new SystemDialogKit();
        var box = Open(k, CommonMessageDialog.CONFIRM_CANCEL);
        CommonMessageDialog? next = null;
        box.Init("T", "C", CommonMessageDialog.CONFIRM_CANCEL, "Y", () =>
        {
            k.Calls.Add("confirm");
            next = k.UI.PushDialog<CommonMessageDialog>(CommonMessageDialog.ResName);
        }, "N", k.Record("cancel"), null);
        var at = box.MessageView!.confirmButton!.RectTransform.LocalToScreen(Vector2.Zero);
        k.Host.Tap(at);
        // Stands for the second tap, sent directly while the box is still closing; the callback
        // must run only once.
        box.OnConfirmClick();
        k.Host.StepSeconds(0.5);
        Assert.Equal(["confirm"], k.Calls);
        Assert.NotNull(next);
        Assert.Same(next, k.UI.GetTop());
        // The callback runs after the first box has left, so the dialog it pushes is the only one
        // on the stack.
        Assert.Single(k.UI.Dialogs);
    }
}

public class RuleDialogTests
{
    [Theory]
    [InlineData("mask")]
    [InlineData("back")]
    [InlineData("button")]
    public void Rule_dialog_closes_by_mask_back_and_button(string how)
    {
        using var k = new SystemDialogKit();
        var d = k.UI.PushDialog<CommonRuleDialog>(CommonRuleDialog.ResName)!;
        string longText = string.Join("\n", Enumerable.Range(1, 40).Select(i => $"Rule {i}: link letters to spell words."));
        d.Init("How to play", longText);
        k.Host.StepSeconds(0.5);
        var scroll = d.RuleView!.contentText!.SceneObject.GetComponentInParent<ScrollRect>()!;
        // Forty lines make the text taller than its viewport, without which the scroll position
        // below would say little.
        Assert.True(scroll.Content!.Rect.Height > scroll.Viewport!.Rect.Height);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 2);
        switch (how)
        {
            // (30, 30) lies near the canvas corner, outside the panel; the next test taps (100,
            // 240), which is on it.
            case "mask": k.Host.Tap(new Vector2(30, 30)); break;
            case "back": k.Back(); break;
            default: k.Host.Tap(d.RuleView.closeButton!.RectTransform.LocalToScreen(Vector2.Zero)); break;
        }
        k.Host.StepSeconds(0.5);
        Assert.Empty(k.UI.Dialogs);
    }

    [Fact]
    public void A_tap_on_the_panel_itself_does_not_close_it()
    {
        using var k = new SystemDialogKit();
        var d = k.UI.PushDialog<CommonRuleDialog>(CommonRuleDialog.ResName)!;
        d.Init("T", "Short text");
        k.Host.StepSeconds(0.5);
        k.Host.Tap(new Vector2(100, 240));
        k.Host.StepSeconds(0.5);
        Assert.Single(k.UI.Dialogs);
    }
}
