/*
 * Checks how a dialog view picks its opening and closing clips, how a dialog is tied to its view,
 * and how the UI manager acts in corner cases. The tests build their scene from code, either on a
 * bare HeadlessHost or through DialogTestKit, which also registers the dialog templates. Time
 * moves only when a test steps frames, so whatever is asserted straight after a call must have
 * happened inside that call.
 */
using Quilmere.Engine;

namespace Quilmere.Tests.UI;

public class DialogViewTests
{
    /// <summary>
    /// A name ending in "disappear" also ends in "appear", so the closing suffixes have to be tried
    /// first; otherwise "panel_disappear" in the first row would replace "panel_open" as the
    /// opening clip. The second row finds nothing because its suffixes are capitalised.
    /// </summary>
    [Theory]
    [InlineData("panel_open,panel_disappear", "panel_open", "panel_disappear")]
    [InlineData("Ani-Transitions-Close,Ani-Transitions-Open", "", "")]
    [InlineData("a_appear,b_close", "a_appear", "b_close")]
    [InlineData("first_open,second_open,x_disappear", "second_open", "x_disappear")]
    [InlineData("idle", "", "")]
    public void Clips_are_chosen_by_case_sensitive_suffix_close_first_later_wins(string clips, string open, string close)
    {
        using var host = new HeadlessHost();
        var go = SceneObject.CreateUI("View");
        var anim = go.AddComponent<KeyframeAnimation>();
        float len = 0.25f;
        // Each clip gets its own length (0.25, 0.5, 0.75), so the length checks also prove which
        // clip was read: in the fourth row "second_open" gives 0.5, not the 0.25 of "first_open".
        foreach (var name in clips.Split(','))
        {
            anim.AddClip(new KeyframeClip(name, len));
            len += 0.25f;
        }
        var view = go.AddComponent<DialogViewBase>();
        view.InitAnimation();
        Assert.Equal(open, view.openAnimName);
        Assert.Equal(close, view.closeAnimName);
        Assert.Equal(open == "" ? 0 : anim.GetLength(open), view.openAnimLength);
        Assert.Equal(close == "" ? 0 : anim.GetLength(close), view.closeAnimLength);
    }

    [Fact]
    public void A_view_without_an_animation_warns_and_a_dialog_that_is_no_view_controller_reads_no_clips()
    {
        using var kit = new DialogTestKit();
        var go = SceneObject.CreateUI("Lonely");
        var view = go.AddComponent<DialogViewBase>();
        view.InitAnimation();
        Assert.Contains("[DialogView]Lonely 不存在Animation组件", kit.Host.Logs.Messages);

        // The animated template has clips, but a plain dialog class leaves them unread: it opens and closes at once.
        var bare = kit.UI.PushDialog<BareDialog>(DialogTestKit.Animated, true)!;
        // Read with no frame stepped since the push, so the dialog must have finished opening
        // inside PushDialog.
        Assert.False(bare.IsOpening);
        Assert.Equal("", bare.OpenAnimationName);
        Assert.NotNull(bare.View);
        Assert.NotNull(bare.Canvas);
        Assert.True(bare.IsTouchEnabled());
        bool done = false;
        kit.UI.PopDialog(bare, () => done = true);
        // The callback has to run inside PopDialog, as there is no closing clip to wait for.
        Assert.True(done);
    }

    [Fact]
    public void Typed_view_binding_and_Make()
    {
        using var kit = new DialogTestKit();
        var d = kit.Push<TestDialog>(DialogTestKit.Animated);
        Assert.IsType<DialogViewBase>(d.View);
        Assert.Same(((GameDialogBase)d).View, d.View);
        Assert.Equal(0.3f, d.View!.openAnimLength, 3);
        Assert.Equal(0.4f, d.View.closeAnimLength, 3);

        var go = SceneObject.CreateUI("Made");
        var v = go.AddComponent<DialogViewBase>();
        var made = GameDialogBase.Make<OtherDialog>(v);
        Assert.Same(v, made!.View);
        Assert.Null(GameDialogBase.Make<OtherDialog>(null));
    }
}

public class UIManagerMiscTests
{
    [Fact]
    public void A_manager_made_by_first_use_builds_its_own_tree_and_works()
    {
        using var host = new HeadlessHost();
        GameSettings.Instance!.Init();
        // The registry is static, so it is emptied before and after to keep templates from leaking
        // between tests.
        TemplateRegistry.Clear();
        DialogTestKit.RegisterDialog(DialogTestKit.Plain, 0, 0, DialogTestKit.PlainColor, System.Numerics.Vector2.Zero);
        var ui = UIManager.Instance!;
        Assert.NotNull(ui.contentTrans);
        Assert.NotNull(ui.rootCanvas);
        Assert.True(ui.rootCanvas!.IsRootCanvas);
        var a = ui.PushDialog<TestDialog>(DialogTestKit.Plain, true)!;
        var b = ui.PushDialog<TestDialog>(DialogTestKit.Plain, true)!;
        host.Step();
        Assert.Equal(200, b.SortingOrder);
        Assert.Same(a.Transform.Parent, ui.contentTrans);
        // The canvas is held in a local because the manager that owned it is destroyed next; the
        // check a frame later shows that the canvas went with it.
        var root = ui.rootCanvas.SceneObject;
        EngineObject.Destroy(ui.SceneObject);
        host.Step();
        Assert.False(root);
        TemplateRegistry.Clear();
    }

    [Fact]
    public void Popping_a_dialog_of_no_stack_calls_back_at_once_and_the_mask_fades_on_request()
    {
        using var kit = new DialogTestKit();
        // Made directly and never pushed, so no stack of the manager holds it.
        var stray = GameDialogBase.Make<TestDialog>(DialogTemplate.Create<DialogViewBase>("Stray", kit.UI.contentTrans));
        bool done = false;
        kit.UI.PopDialog(stray, () => done = true);
        Assert.True(done);
        Assert.False(stray!.IsClosing);

        kit.UI.DoMaskFade(0, 0.5f, 0.2f); // mask not shown: nothing
        Assert.False(kit.MaskActive);
        kit.Push<TestDialog>(DialogTestKit.Plain);
        // With a second dialog on the stack the mask shows, and 0.6 seconds let its own fade end
        // before the requested one starts.
        kit.Push<TestDialog>(DialogTestKit.Plain);
        kit.Seconds(0.6);
        kit.UI.DoMaskFade(0.1f, 0.5f, 0.2f);
        // The start alpha applies at once; 0.3 seconds outlast the 0.2 second fade, so the end
        // alpha is reached exactly.
        Assert.Equal(0.1f, kit.Mask.Color.A, 3);
        kit.Seconds(0.3);
        Assert.Equal(0.5f, kit.Mask.Color.A, 3);
    }
}
