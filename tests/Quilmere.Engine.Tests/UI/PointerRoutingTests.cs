/*
 * Tests which object a pointer position reaches and which events follow. The first tests stack
 * boxes on canvases and ask the raycaster directly, so sorting, blocking and hit tests are checked
 * without any input. The others feed taps, touches and drags through the headless backend, where
 * events arrive on the next stepped frame, and read click counters or the event lists kept by
 * PointerProbe. Positions are canvas units with the origin at the bottom left.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// The centre of the 720x1280 canvas.
    /// </summary>
    private static readonly Vector2 P = new(360, 640);

    /// <summary>
    /// Names the object that would take the hit, or gives null where nothing is hit. It asks the
    /// event system directly, so no frame has to be stepped first.
    /// </summary>
    private static string? TopAt(Vector2 p) => EventSystem.Raycast(p)?.SceneObject.Name;

    [Fact]
    public void Topmost_hit_follows_sort_order_then_hierarchy()
    {
        using var host = new HeadlessHost();
        // The names do not follow the orders: "low" starts at 200 and "high" at 100, and the steps
        // below change them.
        var low = UiTestKit.Canvas("low", 200);
        var high = UiTestKit.Canvas("high", 100);
        UiTestKit.Box("a", low.Transform, P, new(200, 200));
        UiTestKit.Box("b", high.Transform, P, new(200, 200));
        Assert.Equal("a", TopAt(P)); // order 200 above order 100, although created first

        // No frame is stepped before the next check, so the raycast has to use the new order at
        // once.
        high.SortingOrder = 300;
        Assert.Equal("b", TopAt(P));

        // Same order: the later one in the hierarchy is on top; inside a canvas, later siblings too.
        high.SortingOrder = 200;
        Assert.Equal("b", TopAt(P));
        high.Transform.SetAsFirstSibling();
        Assert.Equal("a", TopAt(P));
        var child = UiTestKit.Box("a2", low.Transform, P, new(50, 50));
        Assert.Equal("a2", TopAt(P));
        child.Transform.SetAsFirstSibling();
        Assert.Equal("a", TopAt(P));

        // A sorting layer beats any order.
        int top = SortingLayer.Add("Overlay");
        var layered = UiTestKit.Canvas("layered", -1000);
        // The order of -1000 is far below that of the other canvases, so just the layer can put
        // "c" on top.
        layered.SortingLayerID = top;
        UiTestKit.Box("c", layered.Transform, P, new(20, 20));
        Assert.Equal("c", TopAt(P));
    }

    [Fact]
    public void Nested_canvas_sorts_on_its_own_only_when_it_overrides_sorting()
    {
        using var host = new HeadlessHost();
        var dialogA = UiTestKit.Canvas("A", 100);
        var dialogB = UiTestKit.Canvas("B", 200);
        UiTestKit.Box("bPanel", dialogB.Transform, P, new(300, 300));
        var nested = UIFactory.CreateCanvas("effect", 5, dialogA.Transform);
        // Without the override the canvas's own order of 5 is ignored and its box sorts with
        // dialog A at 100, below dialog B at 200.
        nested.OverrideSorting = false;
        UiTestKit.Box("aEffect", nested.Transform, P, new(100, 100));
        Assert.Equal("bPanel", TopAt(P)); // drawn with dialog A at 100

        nested.OverrideSorting = true;
        nested.SortingOrder = 205;
        Assert.Equal("aEffect", TopAt(P));

        // The draw order runs from back to front and has to agree with the raycast: what is drawn
        // last takes the hit.
        var order = UISystem.Instance.DrawOrder().Select(g => g.SceneObject.Name).ToList();
        Assert.Equal(["bPanel", "aEffect"], order);
    }

    [Fact]
    public void Raycaster_off_canvas_group_and_raycast_target_let_hits_through()
    {
        using var host = new HeadlessHost();
        var under = UiTestKit.Canvas("under", 100);
        var over = UiTestKit.Canvas("over", 200);
        UiTestKit.Box("back", under.Transform, P, new(300, 300));
        var front = UiTestKit.Box("front", over.Transform, P, new(300, 300));
        Assert.Equal("front", TopAt(P));

        // Each way of letting hits through is switched back on before the next is tried, so that
        // each result has a single cause.
        over.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Equal("back", TopAt(P));
        over.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = true;

        var group = over.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Equal("back", TopAt(P));
        group.BlocksRaycasts = true;

        front.RaycastTarget = false;
        Assert.Equal("back", TopAt(P));
        front.RaycastTarget = true;

        // Custom hit test: only the right half takes hits.
        front.HitTestHook = local => local.X > 0;
        Assert.Equal("back", TopAt(P - new Vector2(50, 0)));
        Assert.Equal("front", TopAt(P + new Vector2(50, 0)));

        front.SceneObject.SetActive(false);
        Assert.Equal("back", TopAt(P));
        Assert.Null(TopAt(new Vector2(10, 10)));
    }

    [Fact]
    public void Tap_clicks_the_topmost_button_and_nothing_below()
    {
        using var host = new HeadlessHost();
        var c1 = UiTestKit.Canvas("c1", 100);
        var c2 = UiTestKit.Canvas("c2", 200);
        int below = 0, above = 0;
        // CreateButton places the button relative to the canvas centre, so Vector2.Zero puts both
        // buttons under P, one above the other.
        var b1 = UIFactory.CreateButton("below", c1.Transform, Vector2.Zero, new(200, 100), Color.Red);
        var b2 = UIFactory.CreateButton("above", c2.Transform, Vector2.Zero, new(200, 100), Color.Blue);
        b1.OnClick.AddListener(() => below++);
        b2.OnClick.AddListener(() => above++);
        host.Tap(P);
        Assert.Equal((0, 1), (below, above));

        b2.Interactable = false; // still takes the hit, but does nothing
        host.Tap(P);
        Assert.Equal((0, 1), (below, above));

        // The button's own flag is back on, so the group alone now stops the click. The button
        // below must still get nothing.
        var group = c2.SceneObject.AddComponent<CanvasGroup>();
        b2.Interactable = true;
        group.Interactable = false;
        host.Tap(P);
        Assert.Equal((0, 1), (below, above));
    }

    [Fact]
    public void Two_fingers_press_two_buttons_independently()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        var left = UiTestKit.Box("left", c.Transform, new(200, 640), new(150, 150)).SceneObject.AddComponent<PointerProbe>();
        var right = UiTestKit.Box("right", c.Transform, new(520, 640), new(150, 150)).SceneObject.AddComponent<PointerProbe>();
        // Both touches go down before the step, so one frame has to handle two pointers and keep
        // their data apart by id.
        host.Backend.TouchDown(new(200, 640), 1);
        host.Backend.TouchDown(new(520, 640), 2);
        host.Step();
        Assert.Equal(["down:1"], left.Events);
        Assert.Equal(["down:2"], right.Events);
        Assert.Equal(new Vector2(520, 640), EventSystem.GetPointerData(2)!.PressPosition);
        // The finger that came second lifts first; the left button must stay pressed without a new
        // event.
        host.Backend.TouchUp(new(520, 640), 2);
        host.Step();
        Assert.Equal(["down:2", "up", "click"], right.Events);
        Assert.Equal(["down:1"], left.Events);
        host.Backend.TouchUp(new(200, 640), 1);
        host.Step();
        Assert.Equal(["down:1", "up", "click"], left.Events);
    }

    [Fact]
    public void Frozen_input_module_processes_nothing()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        var box = UiTestKit.Box("box", c.Transform, P, new(200, 200));
        var probe = box.SceneObject.AddComponent<PointerProbe>();
        var moduleObject = new SceneObject("EventSystem");
        var module = moduleObject.AddComponent<UIInputModule>();
        // The module is frozen before the tap, so neither events nor pointer data may come of it.
        module.IsResponsive = false;
        host.Tap(P);
        Assert.Empty(probe.Events);
        Assert.Null(module.GetPointerDataTouch0());

        module.IsResponsive = true;
        host.Backend.TouchDown(P, 3);
        host.Step();
        // The list holds just the new press, which shows that the tap made while frozen was
        // dropped and not held back for later.
        Assert.Equal(["down:3"], probe.Events);
        var data = module.GetPointerDataTouch0();
        Assert.NotNull(data);
        // The pointer id is 3, so GetPointerDataTouch0 returns the first active touch and not the
        // touch with id 0.
        Assert.Equal(3, data!.PointerId);
        Assert.Same(data, module.GetPointerData(3));
        host.Backend.TouchUp(P, 3);
        host.Step();
        Assert.Equal(["down:3", "up", "click"], probe.Events);
    }

    [Fact]
    public void Small_moves_still_click_and_a_drag_past_the_threshold_does_not()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        var scroll = UIFactory.CreateScrollView("scroll", c.Transform, Vector2.Zero, new(400, 400), Color.Gray);
        // The content is 1200 high in a 400 high view, which leaves 800 units to scroll.
        scroll.SetContentSize(new(400, 1200));
        int clicks = 0;
        var b = UIFactory.CreateButton("row", scroll.Content!, Vector2.Zero, new(300, 100), Color.Blue);
        // The row hangs from the top edge of the content with its centre 100 units below, so it is
        // in view before any scrolling.
        b.RectTransform.AnchorMin = b.RectTransform.AnchorMax = new(0.5f, 1);
        b.RectTransform.AnchoredPosition = new(0, -100);
        b.OnClick.AddListener(() => clicks++);
        host.Step();
        var at = b.RectTransform.LocalToScreen(Vector2.Zero);

        host.Drag(at, at + new Vector2(0, 6)); // under the 10 unit threshold
        Assert.Equal(1, clicks);

        var before = scroll.Content!.AnchoredPosition;
        host.Drag(at, at + new Vector2(0, 30), at + new Vector2(0, 60));
        Assert.Equal(1, clicks);
        // The finger travels 60 units, and the limit of 40 allows for the part used up by the drag
        // threshold.
        Assert.True(scroll.Content.AnchoredPosition.Y > before.Y + 40);
    }

    [Fact]
    public void Fast_drag_is_sampled_along_the_segment_and_sees_what_it_crossed()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        var pad = UiTestKit.Box("pad", c.Transform, P, new(700, 300));
        // The probe sits on the pad, so the drag keeps reporting to the pad while its hits name
        // whatever lies under each sample.
        var probe = pad.SceneObject.AddComponent<PointerProbe>();
        // A small target in the middle of the path, itself not handling drags.
        UiTestKit.Box("letter", pad.Transform, new Vector2(350, 150), new(30, 30));
        host.Backend.TouchDown(P - new Vector2(300, 0));
        host.Step();
        host.Backend.TouchMove(P + new Vector2(300, 0)); // one frame, 600 units
        host.Step();
        host.Backend.TouchUp(P + new Vector2(300, 0));
        host.Step();
        Assert.Contains("letter", probe.DragHits);
        // The jump of 600 units arrives in one frame, so this many positions can come only from
        // samples placed along the segment.
        Assert.True(probe.DragPositions.Count >= 600 / EventSystem.DragSampleStep);
        Assert.Equal(P + new Vector2(300, 0), probe.DragPositions[^1]);
        // Just the first two events are compared, as the number that follow depends on the
        // sampling step.
        Assert.Equal(["down:0", "begin"], probe.Events.Take(2));
        Assert.Equal(["up", "end"], probe.Events.Where(e => e is "up" or "end"));
    }
}
