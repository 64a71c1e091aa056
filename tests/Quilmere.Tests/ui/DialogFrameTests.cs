/*
 * Checks the frame that dialogs share: where the title band and close button sit, how a long title
 * fits, and which button gets a tap on the close button. The tests push dialogs on a headless
 * engine, step simulated time so that opening can finish, then measure the nodes that Parts finds
 * by path.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Tests.UI;

public class DialogFrameTests
{
    private const string Framed = "Test_Framed";

    private static Vector2 Screen(RectTransform rt) => rt.LocalToScreen(Vector2.Zero);

    /// <summary>
    /// The lookups use fixed paths and the null-forgiving operator, so a renamed or moved node
    /// fails here with a null reference rather than in an assertion.
    /// </summary>
    private static (Vector2 PanelSize, RectTransform Panel, Button Close, Text Title) Parts(GameDialogBase d)
    {
        var panel = (RectTransform)d.Transform.Find(DialogFrame.PanelPath)!;
        var close = panel.Find("CloseButton")!.SceneObject.GetComponent<Button>()!;
        var title = panel.Find("TitleBand/Title")!.SceneObject.GetComponent<Text>()!;
        return (panel.SizeDelta, panel, close, title);
    }

    [Fact]
    public void The_message_and_rule_boxes_put_band_and_close_button_the_same_way_in_from_the_corner()
    {
        using var k = new SystemDialogKit();
        var boxes = new GameDialogBase[]
        {
            k.UI.PushDialog<CommonMessageDialog>(CommonMessageDialog.ResName)!,
            k.UI.PushDialog<CommonRuleDialog>(CommonRuleDialog.ResName)!,
        };
        k.Host.StepSeconds(0.5);
        var corners = new List<Vector2>();
        foreach (var d in boxes)
        {
            var (size, panel, close, _) = Parts(d);
            var closeRt = close.RectTransform;
            // Half the panel size minus the centre offset gives the inset from the top right
            // corner. On a 500 by 600 panel a button at (230, 280) would give (20, 20), which lets
            // boxes of different sizes be compared.
            corners.Add(size / 2 - closeRt.AnchoredPosition);
            // The button's centre lies on the panel: it may overhang the corner, never float off it.
            Assert.InRange(closeRt.AnchoredPosition.X, 0, size.X / 2);
            Assert.InRange(closeRt.AnchoredPosition.Y, 0, size.Y / 2);
            var band = (RectTransform)panel.Find("TitleBand")!;
            Assert.Equal(0, band.AnchoredPosition.X);
            // This range means the band's centre is at or below the panel's top edge while the
            // band's own top reaches or passes that edge.
            Assert.InRange(size.Y / 2 - band.AnchoredPosition.Y, 0, band.SizeDelta.Y / 2);
            var view = d.SceneObject.GetComponent<DialogViewBase>()!;
            Assert.Equal((DialogFrame.OpenClip, DialogFrame.CloseClip), (view.openAnimName, view.closeAnimName));
            Assert.True(view.openAnimLength > 0 && view.closeAnimLength > 0);
        }
        Assert.Equal(corners[0], corners[1]);
    }

    [Fact]
    public void A_long_title_shrinks_to_fit_its_band()
    {
        using var k = new SystemDialogKit();
        var box = k.UI.PushDialog<CommonMessageDialog>(CommonMessageDialog.ResName)!;
        box.Init("A very long title that would never fit the band at its full size, not even on two lines", "C", CommonMessageDialog.CONFIRM, "OK", null, "", null, null);
        k.Host.StepSeconds(0.5);
        var title = Parts(box).Title;
        // Being strictly below the maximum proves that shrinking happened; the character count
        // below rules out a title that fits because it was cut.
        Assert.True(title.AppliedFontSize < DialogFrame.TitleMaxSize);
        Assert.True(title.AppliedFontSize >= DialogFrame.TitleMinSize);
        Assert.Equal(title.text.Length, title.VisibleCharacterCount);
    }

    [Fact]
    public void Content_filling_the_body_never_takes_the_close_buttons_tap()
    {
        using var k = new DialogTestKit();
        int contentTaps = 0;
        TemplateRegistry.Register("Dialogs/" + Framed, parent =>
        {
            var view = DialogTemplate.Create<DialogViewBase>(Framed, parent);
            var frame = DialogFrame.Build(view, new Vector2(500, 600), 300);
            var cover = UIFactory.CreateImage("Cover", frame.Body, Vector2.Zero, Vector2.Zero, Color.White);
            cover.RectTransform.StretchToParent();
            // This button covers the whole body and competes for the tap, so the counter rises if
            // the content is hit in place of the close button.
            var b = cover.SceneObject.AddComponent<Button>();
            b.OnClick.AddListener(() => contentTaps++);
            return view.SceneObject;
        });
        var d = k.Push<TestDialog>(Framed);
        var close = Parts(d).Close;
        close.OnClick.AddListener(d.CloseDialog);
        k.Seconds(0.5);
        k.Host.Tap(Screen(close.RectTransform));
        k.Seconds(0.5);
        Assert.Equal(0, contentTaps);
        Assert.Empty(k.UI.Dialogs);
    }
}
