/*
 * Pins down how UIManager keeps its dialog stack, black mask, touch blocker, overlays and shades
 * in step through pushes, pops and clears. Each test builds a DialogTestKit, drives simulated time
 * or input through its host, and reads the sorting orders, the mask colour and the static HookLog,
 * which collects hook calls and events in one sequence. The kit empties that log when it is built,
 * and some tests empty it again to look at a single operation. Because the log, the templates and
 * the engine settings are shared, a kit has to be disposed before another test starts.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Tests.UI;

/// <summary>
/// The override is in force while PushDialog runs. Setting ignoreMask on a TestDialog after Push
/// has returned would come too late for the mask placement made during the push.
/// </summary>
public class IgnoringDialog : TestDialog
{
    public override bool IsIgnoreBlackBG => true;
}

/// <summary>
/// The expected orders follow one scheme: normal dialogs sit at 100, 200, 300 from the bottom, and
/// the mask lies 50 below the dialog it backs. The blocker is 1 below the top dialog at rest and 1
/// above it during opening or closing, so a second dialog at 200 gives 150 for the mask and 199 or
/// 201 for the blocker.
/// </summary>
public class DialogStackTests
{
    [Fact]
    public void First_push_gets_order_100_no_mask_and_the_blocker_at_99()
    {
        using var kit = new DialogTestKit();
        var a = kit.Push<TestDialog>(DialogTestKit.Plain);
        Assert.Equal(100, a.SortingOrder);
        Assert.Equal(99, kit.UI.TouchBlockerOrder);
        // Without an open clip the opening ends inside the push call, so this holds before any
        // time is stepped.
        Assert.False(a.IsOpening);
        Assert.Equal(0f, kit.Mask.Color.A);
        kit.Seconds(0.6);
        Assert.False(kit.MaskActive);
        Assert.False(kit.UI.BlackMaskVisible);
        // The whole log is compared, so an extra or repeated hook fails too. The finish event
        // comes after the dialog's own appeared hook.
        Assert.Equal(["WillPush Test_Plain", "push Test_Plain", "appeared Test_Plain", "PushFinish Test_Plain"], HookLog.Entries);
        Assert.Equal(["open"], kit.Sounds);
        Assert.Same(a, kit.UI.GetTop(0));
        Assert.Equal(0, kit.UI.FindDialogIndex(a));
    }

    [Fact]
    public void Second_push_puts_the_mask_at_150_fading_to_its_opacity_and_holds_the_blocker_for_at_most_half_a_second()
    {
        using var kit = new DialogTestKit();
        var a = kit.Push<TestDialog>(DialogTestKit.Plain);
        kit.Seconds(0.6);
        var b = kit.Push<TestDialog>(DialogTestKit.LongOpen);
        Assert.Equal(100, a.SortingOrder);
        Assert.Equal(200, b.SortingOrder);
        Assert.True(kit.MaskActive);
        Assert.Equal(150, kit.MaskOrder);
        Assert.Equal(201, kit.UI.TouchBlockerOrder);
        Assert.True(b.IsOpening);
        Assert.Equal("panel_open", b.OpenAnimationName);

        // The steps add up to 0.25, 0.40 and 0.55 s. The first catches the mask partway through
        // its fade, the second is still inside the 0.5 s opening limit and the third is just past
        // it.
        kit.Seconds(0.25);
        Assert.InRange(kit.Mask.Color.A, 0.05f, 0.79f);
        kit.Seconds(0.15);
        Assert.Equal(201, kit.UI.TouchBlockerOrder);
        Assert.Equal(0, b.appearFinished);

        // The open clip is 1.2 s long; the open phase ends after 0.5 s and the clip plays on.
        kit.Seconds(0.15);
        Assert.Equal(1, b.appearFinished);
        Assert.False(b.IsOpening);
        Assert.Equal(199, kit.UI.TouchBlockerOrder);
        Assert.Equal(0.8f, kit.Mask.Color.A, 3);
        // At 0.55 s the 1.2 s clip is still running, which shows that the end of the opening phase
        // does not stop the animation.
        Assert.True(b.SceneObject.GetComponent<KeyframeAnimation>()!.IsPlayingClip("panel_open"));
        Assert.Equal("PushFinish Test_LongOpen", HookLog.Entries[^1]);
    }

    [Fact]
    public void Mask_skips_dialogs_that_ignore_it()
    {
        using var kit = new DialogTestKit();
        kit.Push<TestDialog>(DialogTestKit.Plain);
        kit.Push<TestDialog>(DialogTestKit.Plain);
        var c = kit.Push<IgnoringDialog>(DialogTestKit.Small);
        Assert.Equal(300, c.SortingOrder);
        // The mask stays at 150, behind the second dialog, instead of moving to 250 behind the
        // third, because the third ignores it.
        Assert.Equal(150, kit.MaskOrder);
        kit.Seconds(0.6);
        Assert.True(kit.MaskActive);

        // Only the bottom dialog is left under the ignoring one: no mask at all.
        kit.UI.ClearAllDialogs();
        kit.Push<TestDialog>(DialogTestKit.Plain);
        kit.Push<IgnoringDialog>(DialogTestKit.Small);
        kit.Seconds(0.6);
        Assert.False(kit.MaskActive);
    }

    [Fact]
    public void Pop_to_a_single_dialog_fades_the_mask_out_over_the_close_clip()
    {
        using var kit = new DialogTestKit();
        var a = kit.Push<TestDialog>(DialogTestKit.Plain);
        var b = kit.Push<TestDialog>(DialogTestKit.Animated);
        // The open clip lasts 0.3 s, so after 0.6 s the dialog is at rest and the pop starts from
        // a fully shown mask.
        kit.Seconds(0.6);
        bool done = false;
        kit.UI.PopDialog(b, () => done = true);
        Assert.True(b.IsClosing);
        Assert.Equal(201, kit.UI.TouchBlockerOrder);
        Assert.Equal("panel_disappear", b.CloseAnimationName);
        // The target drops to zero within the pop call, while the visible alpha follows over the
        // 0.4 s close clip.
        Assert.Equal(0f, kit.UI.BlackMaskOpacityTarget);
        kit.Seconds(0.2);
        Assert.InRange(kit.Mask.Color.A, 0.01f, 0.79f);
        Assert.False(done);
        // This brings the close to 0.45 s, just past the clip's 0.4 s, so the callback, the hook
        // and the blocker's return to 99 can be checked together.
        kit.Seconds(0.25);
        Assert.True(done);
        Assert.Equal(1, b.disappearFinished);
        Assert.InRange(kit.Mask.Color.A, 0f, 0.05f);
        Assert.Equal(99, kit.UI.TouchBlockerOrder);
        kit.Seconds(0.5);
        // A scene object converts to false once it has been destroyed, so this tests the life of
        // the object and not a null reference.
        Assert.False(b);
        Assert.True(a);
        Assert.False(kit.MaskActive);
    }

    [Fact]
    public void Pop_without_a_close_clip_calls_back_inside_the_call_and_a_second_pop_only_calls_back()
    {
        using var kit = new DialogTestKit();
        kit.Push<TestDialog>(DialogTestKit.Plain);
        var b = kit.Push<TestDialog>(DialogTestKit.Plain);
        kit.Seconds(0.6);
        Assert.Equal(0.8f, kit.Mask.Color.A, 3);
        HookLog.Entries.Clear();
        kit.Sounds.Clear();
        // One counter serves all three pops below: a normal one, a repeated one and one with null.
        // Each must call back exactly once, so a caller waiting on the callback is not left
        // hanging.
        int calls = 0;
        kit.UI.PopDialog(b, () => calls++);
        Assert.Equal(1, calls);
        // The dialog below becomes top before the WillPop event goes out, so a listener to that
        // event already sees the new top's hook done.
        Assert.Equal(["pop Test_Plain", "top Test_Plain", "WillPop Test_Plain", "disappeared Test_Plain", "PopFinish Test_Plain"], HookLog.Entries);
        Assert.Equal(["close"], kit.Sounds);

        kit.UI.PopDialog(b, () => calls++);
        Assert.Equal(2, calls);
        // The count is still the five entries of the first pop: the repeated pop ran no hook and
        // sent no event.
        Assert.Equal(5, HookLog.Entries.Count);
        Assert.Single(kit.UI.Dialogs);
        Assert.True(b); // destroyed on the next frame
        kit.Host.Step();
        Assert.False(b);

        // Without a close clip the mask fades out over 0.5 s.
        kit.Seconds(0.25);
        Assert.InRange(kit.Mask.Color.A, 0.05f, 0.75f);
        kit.Seconds(0.35);
        Assert.False(kit.MaskActive);

        kit.UI.PopDialog(null, () => calls++);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Hooks_and_events_run_in_order_with_the_dialog_names()
    {
        using var kit = new DialogTestKit();
        kit.Push<TestDialog>(DialogTestKit.Plain);
        var b = kit.Push<OtherDialog>(DialogTestKit.Small);
        // Neither template has clips, so the push and the pop both complete inside their calls and
        // the full sequence can be compared without stepping time.
        kit.UI.PopDialog(b);
        Assert.Equal(new[]
        {
            "WillPush Test_Plain", "push Test_Plain", "appeared Test_Plain", "PushFinish Test_Plain",
            "WillPush Test_Small", "lose Test_Plain", "push Test_Small", "appeared Test_Small", "PushFinish Test_Small",
            "pop Test_Small", "top Test_Plain", "WillPop Test_Small", "disappeared Test_Small", "PopFinish Test_Small",
        }, HookLog.Entries);
        Assert.Same(kit.UI.Dialogs[0], kit.UI.FindDialog<TestDialog>());
        Assert.Null(kit.UI.FindDialog<OtherDialog>());
    }

    [Fact]
    public void Back_key_is_ignored_while_opening_closing_or_touch_disabled()
    {
        using var kit = new DialogTestKit();
        var a = kit.Push<TestDialog>(DialogTestKit.Plain);
        var b = kit.Push<TestDialog>(DialogTestKit.LongOpen);
        // The key press takes effect in the following Step, so every check of backKeys needs both
        // calls.
        kit.Host.Backend.PressKey(Key.Escape);
        kit.Host.Step();
        Assert.Equal(0, b.backKeys);

        // The opening limit of 0.5 s has passed here, so the next refusal comes from the disabled
        // touch alone.
        kit.Seconds(0.6);
        b.SetTouchEnabled(false);
        Assert.False(b.IsTouchEnabled());
        kit.Host.Backend.PressKey(Key.Escape);
        kit.Host.Step();
        Assert.Equal(0, b.backKeys);

        b.SetTouchEnabled(true);
        kit.Host.Backend.PressKey(Key.Escape);
        kit.Host.Step();
        // TestDialog counts the key and then closes itself, because closeOnBack is true by
        // default.
        Assert.Equal(1, b.backKeys);
        Assert.True(b.IsClosing);

        // The close of b has no clip but its object goes at the end of the frame; the press in the frame of a
        // close still animating (a dialog with a clip) reaches nobody.
        var c = kit.Push<TestDialog>(DialogTestKit.Animated);
        kit.Seconds(0.6);
        kit.UI.PopDialog(c);
        kit.Host.Backend.PressKey(Key.Escape);
        kit.Host.Step();
        Assert.Equal(0, a.backKeys);
        // The close clip lasts 0.4 s. After it has run out, the next press reaches the bottom
        // dialog, which shows that the earlier one was dropped and not held back.
        kit.Seconds(0.5);
        kit.Host.Backend.PressKey(Key.Escape);
        kit.Host.Step();
        Assert.Equal(1, a.backKeys);
    }

    [Fact]
    public void A_tap_outside_closes_only_a_dialog_that_closes_by_the_mask_and_not_while_it_opens()
    {
        using var kit = new DialogTestKit();
        kit.Push<TestDialog>(DialogTestKit.Plain);
        var b = kit.Push<TestDialog>(DialogTestKit.Small);
        // The small panel is 400 by 300 in the middle of a 720 by 1280 screen, so it spans x 160
        // to 560 and y 490 to 790. This point is clear of it, and (360, 640) is its centre.
        var outside = new Vector2(60, 60);
        kit.Host.Tap(outside);
        Assert.Equal(0, b.backKeys);

        b.closeByMask = true;
        kit.Host.Tap(new Vector2(360, 640)); // on the panel: not the blocker
        Assert.Equal(0, b.backKeys);
        kit.Host.Tap(outside);
        // A tap on the blocker arrives through OnBackKey, so the same counter serves taps and
        // keys.
        Assert.Equal(1, b.backKeys);
        Assert.Single(kit.UI.Dialogs);

        var c = kit.Push<TestDialog>(DialogTestKit.LongOpen);
        c.closeByMask = true;
        // While it opens the blocker lies above it, so even a tap on its panel is a tap on the blocker.
        Assert.Equal(201, kit.UI.TouchBlockerOrder);
        kit.Host.Tap(new Vector2(360, 640));
        kit.Host.Tap(outside);
        Assert.Equal(0, c.backKeys);
        // Once opening is over the blocker drops below the dialog. The 560 wide panel starts at x
        // 80, so the tap at x 60 still misses it.
        kit.Seconds(0.6);
        kit.Host.Tap(outside);
        Assert.Equal(1, c.backKeys);
    }

    [Fact]
    public void Clearing_destroys_at_once_without_events_or_sounds()
    {
        using var kit = new DialogTestKit();
        var a = kit.Push<TestDialog>(DialogTestKit.Plain);
        var b = kit.Push<TestDialog>(DialogTestKit.Plain);
        var c = kit.Push<TestDialog>(DialogTestKit.LongOpen);
        HookLog.Entries.Clear();
        kit.Sounds.Clear();
        // The level is the number of dialogs to keep: with 1, the bottom one stays and the two
        // above it go.
        kit.UI.ClearDialogsTillLevel(1);
        // No frame is stepped before these checks, unlike after a pop, where the object lives
        // until the next frame.
        Assert.False(b);
        Assert.False(c);
        Assert.Equal(["top Test_Plain"], HookLog.Entries);
        Assert.Single(kit.UI.Dialogs);
        Assert.Equal(99, kit.UI.TouchBlockerOrder);
        kit.UI.ClearAllDialogs();
        Assert.False(a);
        Assert.Empty(kit.UI.Dialogs);
        Assert.Null(kit.UI.GetTop(0));
        // Waiting past the 0.5 s opening limit gives the cleared dialog's pending finish a chance
        // to fire; appearFinished must stay 0.
        kit.Seconds(0.6);
        Assert.Equal(["top Test_Plain"], HookLog.Entries);
        Assert.Empty(kit.Sounds);
        Assert.Equal(0, c.appearFinished);
    }

    [Fact]
    public void Overlays_draw_above_normal_dialogs_and_the_busy_layer_and_below_story_and_prompt()
    {
        using var kit = new DialogTestKit();
        // The layers get one image each, named after the layer, so that their places in the draw
        // order can be looked up by name below.
        foreach (var (name, layerOrder) in new[] { ("Busy", UIManager.FLOAT_ORDER_DIALOG_TOP), ("Story", UIManager.FLOAT_ORDER_PLOT_TOP), ("Prompt", UIManager.FLOAT_ORDER_PROMPT_TOP) })
        {
            TemplateRegistry.Register("Dialogs/Layer_" + name, parent =>
            {
                var go = SceneObject.CreateUI("Layer_" + name, parent);
                go.RectTransform!.StretchToParent();
                go.AddComponent<FloatLayerBase>();
                UIFactory.CreateImage(name + "Image", go.Transform, Vector2.Zero, new Vector2(100, 100), Color.White);
                return go;
            });
            Assert.NotNull(kit.UI.LoadFloatLayer("Dialogs/Layer_" + name, layerOrder));
        }
        Assert.Null(kit.UI.LoadFloatLayer("Dialogs/Layer_Missing", 5));
        Assert.Contains(kit.Host.Logs.Messages, m => m == "Load Dialogs/Layer_Missing failed");

        kit.Push<TestDialog>(DialogTestKit.Plain);
        var overlay = kit.UI.PushOverlayDialog<TestDialog>(DialogTestKit.Small, 0)!;
        // This normal dialog is pushed after the overlay, so the order check shows that the
        // overlay stays above later pushes too.
        kit.Push<TestDialog>(DialogTestKit.Plain);
        Assert.Equal(10000, overlay.SortingOrder);
        Assert.Same(overlay, kit.UI.GetOverlayTop());
        var order = Quilmere.Engine.UISystem.Instance.DrawOrder();
        var names = order.Select(g => g.SceneObject.Name).ToList();
        int busy = names.IndexOf("BusyImage"), story = names.IndexOf("StoryImage"), prompt = names.IndexOf("PromptImage");
        // Comparing the overlay's first graphic with the last graphic of the top normal dialog
        // takes the tightest pair. A later index is drawn above an earlier one.
        int ov = order.FindIndex(g => g.Transform.Parent == overlay.Transform);
        int top = order.FindLastIndex(g => g.Transform.Parent == kit.UI.GetTop(0)!.Transform);
        Assert.True(top < busy && busy < ov && ov < story && story < prompt, $"{top} {busy} {ov} {story} {prompt}: " + string.Join(",", names));

        // Back goes to the overlay first; its pop leaves the normal stack alone and sends no will-pop.
        HookLog.Entries.Clear();
        kit.Host.Backend.PressKey(Key.Escape);
        kit.Host.Step();
        Assert.Equal(1, overlay.backKeys);
        Assert.Null(kit.UI.GetOverlayTop());
        Assert.Equal(2, kit.UI.Dialogs.Count);
        Assert.DoesNotContain(HookLog.Entries, e => e.StartsWith("WillPop"));
        Assert.Contains("PopFinish Test_Small", HookLog.Entries);
        // The two normal dialogs remain, so the blocker rests just under the second one at 200.
        Assert.Equal(199, kit.UI.TouchBlockerOrder);
    }

    [Fact]
    public void A_missing_template_warns_and_changes_nothing()
    {
        using var kit = new DialogTestKit();
        kit.Push<TestDialog>(DialogTestKit.Plain);
        Assert.Null(kit.UI.PushDialog<TestDialog>("Nope", true));
        Assert.Null(kit.UI.PushOverlayDialog<TestDialog>("Nope", 0));
        Assert.Contains(kit.Host.Logs.Messages, m => m == "LoadNopefailed");
        // A failed load must leave no trace: the stack, the blocker and the log stay as the first
        // push left them, without even a WillPush for the missing name.
        Assert.Single(kit.UI.Dialogs);
        Assert.Equal(99, kit.UI.TouchBlockerOrder);
        Assert.DoesNotContain(HookLog.Entries, e => e.Contains("Nope"));
    }

    [Fact]
    public void A_throwing_push_or_pop_hook_is_logged_and_the_stack_mask_and_blocker_stay_consistent()
    {
        using var kit = new DialogTestKit();
        kit.Push<TestDialog>(DialogTestKit.Plain);
        TemplateRegistry.Register("Dialogs/Throwing", parent =>
        {
            var view = DialogTemplate.Create<DialogViewBase>("Throwing", parent);
            // The component sits on the template itself, so its Awake has run and set the switches
            // by the time the push hook is called.
            view.SceneObject.AddComponent<ThrowingDialog>();
            return view.SceneObject;
        });
        var b = kit.UI.PushDialog<ThrowingDialog>("Throwing", true)!;
        Assert.Equal(2, kit.UI.Dialogs.Count);
        // The hook throws in the middle of the push, yet the blocker, the mask and the finish
        // event must end up as after a normal push.
        Assert.Equal(199, kit.UI.TouchBlockerOrder);
        Assert.Equal(150, kit.MaskOrder);
        Assert.Contains("PushFinish Throwing", HookLog.Entries);
        Assert.Contains(kit.Host.Logs.Messages, m => m.Contains("push hook fails"));

        bool done = false;
        kit.UI.PopDialog(b, () => done = true);
        // The callback has to run although OnPop threw; otherwise a caller waiting for the close
        // would never continue.
        Assert.True(done);
        Assert.Single(kit.UI.Dialogs);
        Assert.Equal(99, kit.UI.TouchBlockerOrder);
        Assert.Contains(kit.Host.Logs.Messages, m => m.Contains("pop hook fails"));
        kit.Seconds(0.6);
        Assert.False(kit.MaskActive);
        Assert.False(b);
    }

    /// <summary>
    /// Both switches are set in Awake because OnPush runs inside PushDialog, before the test holds
    /// a reference through which it could set them.
    /// </summary>
    public class ThrowingDialog : TestDialog
    {
        protected override void Awake()
        {
            base.Awake();
            throwInPush = throwInPop = true;
        }
    }

    [Fact]
    public void SetTouchEnabled_true_is_refused_on_a_closing_dialog_and_switches_the_other_hit_testers()
    {
        using var kit = new DialogTestKit();
        kit.Push<TestDialog>(DialogTestKit.Plain);
        var b = kit.Push<TestDialog>(DialogTestKit.Animated);
        var nested = UIFactory.CreateCanvas("Nested", 5, b.Transform, true).SceneObject.GetComponent<GraphicRaycaster>()!;
        // The null entry checks that the switching passes over empty slots in the list.
        b.View!.otherRaycasters = [nested, null];
        kit.Seconds(0.6);
        b.SetTouchEnabled(false);
        Assert.False(nested.Enabled);
        // The 0.4 s close clip keeps the dialog in its closing state, so the request to enable
        // touch arrives while it must be refused.
        kit.UI.PopDialog(b);
        b.SetTouchEnabled(true);
        Assert.False(b.IsTouchEnabled());
        Assert.False(nested.Enabled);
    }

    [Fact]
    public void UIOrder_keeps_a_nested_canvas_at_its_template_distance_above_the_dialog()
    {
        using var kit = new DialogTestKit();
        TemplateRegistry.Register("Dialogs/WithEffect", parent =>
        {
            var view = DialogTemplate.Create<DialogViewBase>("WithEffect", parent);
            // The 5 is a distance above the dialog, not a final order: at 200 the canvas becomes
            // 205, and at 100 it becomes 105.
            var fx = UIFactory.CreateCanvas("Effect", 5, view.Transform, true);
            fx.SceneObject.AddComponent<UIOrder>();
            var hidden = SceneObject.CreateUI("Hidden", view.Transform);
            var deep = UIFactory.CreateCanvas("DeepEffect", 7, hidden.Transform, true);
            deep.SceneObject.AddComponent<UIOrder>();
            hidden.SetActive(false);
            return view.SceneObject;
        });
        var a = kit.Push<TestDialog>(DialogTestKit.Plain);
        var d = kit.UI.PushDialog<TestDialog>("WithEffect", true)!;
        var fx = d.Transform.Find("Effect")!.SceneObject.GetComponent<Canvas>()!;
        var deep = d.Transform.Find("Hidden/DeepEffect")!.SceneObject.GetComponent<Canvas>()!;
        kit.Host.Step();
        Assert.Equal(200, d.SortingOrder);
        Assert.Equal(205, fx.SortingOrder);
        Assert.Equal(7, deep.SortingOrder); // inactive branch: untouched

        // Popping the lower dialog moves this one from 200 to 100. The effect follows inside the
        // call, counted again from its distance of 5 and not from its last order.
        kit.UI.PopDialog(a);
        Assert.Equal(100, d.SortingOrder);
        Assert.Equal(105, fx.SortingOrder);
        d.Transform.Find("Hidden")!.SceneObject.SetActive(true);
        kit.Host.Step();
        Assert.Equal(107, deep.SortingOrder); // refreshed when it first starts
    }

    [Fact]
    public void Shades_play_the_shutter_sound_and_their_clips_and_block_touches_while_they_run()
    {
        using var kit = new DialogTestKit();
        kit.Sounds.Clear();
        bool closed = false, opened = false;
        kit.UI.CloseShades(() => closed = true);
        Assert.Equal(["e_shutter"], kit.Sounds);
        Assert.True(kit.UI.shadesCloseGo!.ActiveSelf);
        Assert.True(kit.UI.shadesCloseGo.GetComponent<KeyframeAnimation>()!.IsPlayingClip("anim_Shades_close"));
        Assert.True(kit.UI.ShadesCatchTouches);
        kit.Seconds(0.55);
        Assert.True(closed);
        // The shades go on catching touches after the close clip ends, so the covered screen stays
        // blocked until OpenShades has finished.
        Assert.True(kit.UI.ShadesCatchTouches);

        kit.UI.OpenShades(() => opened = true);
        Assert.False(kit.UI.shadesCloseGo.ActiveSelf);
        Assert.True(kit.UI.shadesOpenGo!.GetComponent<KeyframeAnimation>()!.IsPlayingClip("anim_Shades_open"));
        kit.Seconds(0.55);
        Assert.True(opened);
        Assert.False(kit.UI.shadesOpenGo.ActiveSelf);
        Assert.False(kit.UI.ShadesCatchTouches);

        // The curtain pair runs on its own two objects and accepts null in place of a callback.
        kit.UI.CloseCurtain(null);
        Assert.True(kit.UI.shadesCloseGo2!.GetComponent<KeyframeAnimation>()!.IsPlayingClip("anim_window-shades_close"));
        kit.UI.OpenCurtain(null);
        Assert.True(kit.UI.shadesOpenGo2!.GetComponent<KeyframeAnimation>()!.IsPlayingClip("anim_window-shades_open"));
        // Two closes and two opens make four runs, each with one shutter sound.
        Assert.Equal(4, kit.Sounds.Count(s => s == "e_shutter"));
    }

    [Fact]
    public void Freezing_the_event_system_stops_all_UI_input()
    {
        using var kit = new DialogTestKit();
        var d = kit.Push<TestDialog>(DialogTestKit.Plain);
        int clicks = 0;
        var button = UIFactory.CreateButton("Ok", d.Transform, new Vector2(0, -300), new Vector2(200, 80), Color.Green);
        button.OnClick.AddListener(() => clicks++);
        // The button's centre is 300 below the middle of a 720 by 1280 screen, so it lies at x 360
        // and y 640 - 300 = 340.
        var at = new Vector2(360, 340);
        kit.Host.Tap(at);
        Assert.Equal(1, clicks);
        kit.UI.SetEventSystemState(false);
        kit.Host.Tap(at);
        Assert.Equal(1, clicks);
        kit.UI.SetEventSystemState(true);
        kit.Host.Tap(at);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Safe_area_insets_the_content_and_the_canvas_size()
    {
        // The insets are static and are set before the kit builds the UI root. The finally block
        // puts them back to zero, or later tests would run with a smaller canvas.
        Screen.SafeInsetTop = 44;
        Screen.SafeInsetBottom = 20;
        try
        {
            using var kit = new DialogTestKit();
            Assert.Equal(44, kit.UI.DeviceTopSafeAreaHeight);
            Assert.Equal(20, kit.UI.DeviceBottomSafeAreaHeight);
            Assert.Equal(new Vector2(720, 1280), kit.UI.GetScreenSize());
            // The height is 1280 - 44 - 20 = 1216. The content starts at y 20 and ends at 1280 -
            // 44 = 1236.
            Assert.Equal(new Vector2(720, 1216), kit.UI.GetCanvasSize());
            var r = ((RectTransform)kit.UI.contentTrans!).WorldRect;
            Assert.True(r.Y > 19, r.ToString());
            Assert.Equal(20, r.Y, 2);
            Assert.Equal(1236, r.YMax, 2);
            Assert.Contains(kit.Host.Logs.Messages, m => m == "SafeArea: 0, 720, 20, 1236");
        }
        finally
        {
            Screen.SafeInsetTop = 0;
            Screen.SafeInsetBottom = 0;
        }
    }

    [Fact]
    public void Light_show_hide_and_a_dialog_destroyed_while_quitting()
    {
        // There is no using here because Dispose must come after SendQuit and before the last
        // assertion.
        var kit = new DialogTestKit();
        kit.UI.SetLightIntensity(0.6f);
        Assert.Equal(0.6f, kit.UI.light!.Intensity);
        var a = kit.Push<TestDialog>(DialogTestKit.Plain);
        kit.UI.Hide();
        Assert.False(a.SceneObject.ActiveInHierarchy);
        kit.UI.Show();
        Assert.True(a.SceneObject.ActiveInHierarchy);
        var b = kit.Push<TestDialog>(DialogTestKit.Plain);
        kit.UI.PopDialog(b);
        kit.Host.Step();
        Assert.Equal(1, b.destroyed);
        EngineLoop.SendQuit();
        kit.Dispose();
        // The popped dialog got its destroy hook once, but one torn down after the quit signal
        // must not get it.
        Assert.Equal(0, a.destroyed);
    }
}
