using Quilmere.Engine;

namespace Quilmere.Tests.UI;

public class DialogViewTests
{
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
        Assert.False(bare.IsOpening);
        Assert.Equal("", bare.OpenAnimationName);
        Assert.NotNull(bare.View);
        Assert.NotNull(bare.Canvas);
        Assert.True(bare.IsTouchEnabled());
        bool done = false;
        kit.UI.PopDialog(bare, () => done = true);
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
