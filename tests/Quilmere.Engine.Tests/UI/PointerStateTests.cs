using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.UI;

/// <summary>Button tints over the graphic's own colour, and pointer enter/exit with hover states.</summary>
public class PointerStateTests
{
    private sealed class HoverLog : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public static readonly List<string> Events = new();
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter " + SceneObject.Name);
        public void OnPointerExit(PointerEventData e) => Events.Add("exit " + SceneObject.Name);
    }

    private static Button NewButton(Canvas canvas, Vector2 centre, Color color)
    {
        var b = UIFactory.CreateButton("button", canvas.Transform, Vector2.Zero, new Vector2(200, 100), color);
        var rt = b.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = centre;
        return b;
    }

    [Fact]
    public void A_press_tints_over_a_fade_and_letting_go_keeps_the_fade()
    {
        using var host = new HeadlessHost();
        var canvas = UiTestKit.Canvas();
        var b = NewButton(canvas, new Vector2(300, 300), new Color(1, 0.5f, 0.5f, 1));
        var g = b.TargetGraphic!;
        host.Step();
        host.Backend.TouchDown(new Vector2(300, 300));
        host.Step();
        Assert.True(b.IsPressed);
        g.Alpha = 0.5f; // a fade running on the graphic while the finger is down
        host.Step();
        var pressed = b.Colors.Pressed;
        Assert.Equal(new Color(1 * pressed.R, 0.5f * pressed.G, 0.5f * pressed.B, 0.5f * pressed.A), g.DrawnColor);
        Assert.Equal(0.5f, host.Backend.LastFrame.Single(d => d.Kind == "triangles").Color.A, 3);
        host.Backend.TouchUp(new Vector2(300, 300));
        host.Step();
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), g.Color);
        // A colour change made after the button took the graphic is not undone either.
        g.Color = Color.Green;
        b.Interactable = false;
        b.Interactable = true;
        Assert.Equal(Color.Green, g.Color);
    }

    [Fact]
    public void The_pointer_entering_and_leaving_sends_enter_and_exit_once_and_lights_the_button()
    {
        using var host = new HeadlessHost();
        HoverLog.Events.Clear();
        var canvas = UiTestKit.Canvas();
        var panel = UiTestKit.Box("panel", canvas.Transform, new Vector2(360, 640), new Vector2(600, 600), Color.Gray);
        panel.SceneObject.AddComponent<HoverLog>();
        var b = NewButton(canvas, new Vector2(300, 600), Color.White);
        b.SetParentKeepingPlace(panel.Transform);
        b.SceneObject.AddComponent<HoverLog>();
        host.Step();

        host.Backend.MoveMouse(new Vector2(360, 900)); // over the panel only
        host.Step();
        host.Backend.MoveMouse(new Vector2(300, 600)); // onto the button inside it
        host.Step();
        Assert.True(b.IsHovered);
        Assert.Equal(b.Colors.Highlighted, b.TargetGraphic!.TintColor);
        host.Step(3); // a still pointer sends nothing more
        host.Backend.MoveMouse(new Vector2(310, 610));
        host.Step();
        host.Backend.MoveMouse(new Vector2(700, 100)); // off everything
        host.Step();
        Assert.False(b.IsHovered);
        Assert.Equal(b.Colors.Normal, b.TargetGraphic.TintColor);
        Assert.Equal(["enter panel", "enter button", "exit button", "exit panel"], HoverLog.Events);
    }
}

internal static class TransformMoves
{
    /// <summary>Moves a widget under another parent without changing where it is on the canvas.</summary>
    public static void SetParentKeepingPlace(this Component c, Transform parent) => c.Transform.SetParent(parent, true);
}
