/*
 * Drives the scroll view and the recycling list on a headless engine: touches, drags and wheel
 * turns are fed to the backend, then positions, recorded draw calls and raycast hits are checked.
 * The Scroll and List helpers build a 400x400 view and step the host once, so that a frame has run
 * before a test reads anything. Each test opens its own host and disposes it at the end. Screen y
 * grows upwards and the view is centred at (360, 640), so it covers x 160..560 and y 440..840.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.UI;

public class ScrollAndListTests
{
    /// <summary>
    /// Content 1200 high in a 400 high view leaves 800 to scroll, the divisor the first test uses.
    /// With 600 it leaves 200.
    /// </summary>
    private static ScrollRect Scroll(HeadlessHost host, float contentHeight = 1200)
    {
        var c = UiTestKit.Canvas();
        var s = UIFactory.CreateScrollView("scroll", c.Transform, Vector2.Zero, new(400, 400), Color.Gray);
        s.SetContentSize(new(400, contentHeight));
        host.Step();
        return s;
    }

    [Fact]
    public void Normalised_position_goes_past_one_when_pulled_down_and_springs_back()
    {
        using var host = new HeadlessHost();
        var s = Scroll(host);
        Assert.Equal(1, s.VerticalNormalizedPosition, 3);
        var values = new List<Vector2>();
        s.OnValueChanged.AddListener(values.Add);
        // Inside the viewport, so the touch lands on the scroll view. The moves below then lower y
        // by 20 a frame, 200 in all.
        var start = new Vector2(360, 600);
        host.Backend.TouchDown(start);
        host.Step();
        // Pull down past the top: rubber band, less than the finger moved.
        for (int i = 1; i <= 10; i++) { host.Backend.TouchMove(start - new Vector2(0, 20 * i)); host.Step(); }
        float pulled = s.VerticalNormalizedPosition;
        Assert.True(pulled > 1, $"pulled {pulled}");
        // Content rests at y = 0 at the top and goes negative when pulled down, so the sign is
        // flipped to get a positive pull distance.
        float offset = -s.Content!.AnchoredPosition.Y;
        // The upper bound of 189 is below the finger's 200, so content that followed the finger
        // one to one would fail. The lower bound rules out content that hardly moved.
        Assert.InRange(offset, 20, 200 - 11);
        // Beyond the top by the pulled distance, in units of the scrollable length (1200 - 400).
        Assert.Equal(1 + offset / 800, pulled, 3);
        // Released where the last move ended, so the release adds no travel; the 1.5 seconds after
        // it give the content time to spring back to 1.
        host.Backend.TouchUp(start - new Vector2(0, 200));
        host.Step();
        host.StepSeconds(1.5);
        Assert.Equal(1, s.VerticalNormalizedPosition, 2);
        Assert.Contains(values, v => v.Y > 1);

        // Pulled up past the bottom: below 0.
        s.VerticalNormalizedPosition = 0;
        host.Step();
        // At the bottom a finger moving up asks for content that is not there, so the 120 of
        // travel pushes the position under 0 before it springs back.
        host.Drag(start, start + new Vector2(0, 60), start + new Vector2(0, 120));
        Assert.Contains(values, v => v.Y < 0);
        host.StepSeconds(1.5);
        Assert.Equal(0, s.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void Wheel_scrolls_what_is_under_the_mouse_and_set_to_top_returns()
    {
        using var host = new HeadlessHost();
        var s = Scroll(host);
        host.Backend.MoveMouse(new Vector2(360, 640));
        host.Backend.Scroll(-3); // wheel down shows what is below
        host.Step();
        // Scrolling down raises the content, hence a positive y: three wheel notches of
        // ScrollSensitivity each.
        Assert.Equal(3 * s.ScrollSensitivity, s.Content!.AnchoredPosition.Y, 1);
        host.Backend.MoveMouse(new Vector2(10, 10)); // outside: nothing moves
        host.Backend.Scroll(-3);
        host.Step();
        // The same value as before shows that the second turn of the wheel was ignored, and also
        // that the first one left no motion running on.
        Assert.Equal(3 * s.ScrollSensitivity, s.Content.AnchoredPosition.Y, 1);
        s.SetToTop();
        // Read without a step in between, so SetToTop has to act at once.
        Assert.Equal(0, s.Content.AnchoredPosition.Y, 2);
        Assert.Equal(1, s.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Drawing_is_clipped_to_the_viewport_and_hits_outside_it_miss()
    {
        using var host = new HeadlessHost();
        var s = Scroll(host, 600);
        var row = UiTestKit.Box("row", s.Content!, Vector2.Zero, new(300, 100));
        // Anchored to the top centre of the content, so the row's y counts down from the content's
        // top edge, which is at screen y 840 while unscrolled. Its centre is then at 840 - 450 =
        // 390, under the viewport's lower edge of 440.
        row.RectTransform.AnchorMin = row.RectTransform.AnchorMax = new(0.5f, 1);
        row.RectTransform.AnchoredPosition = new(0, -450); // below the 400 high viewport
        host.Step();
        var frame = host.Backend.LastFrame;
        int clip = frame.ToList().FindIndex(d => d.Kind == "clip");
        // A draw starting below 440 can only belong to the row, since the viewport ends there.
        // FindIndex gives -1 when nothing matches, so the next check also fails if either entry is
        // missing.
        int draw = frame.ToList().FindIndex(d => d.Kind == "triangles" && d.BL.Y < 440);
        Assert.True(clip >= 0 && clip < draw);
        Assert.Equal(new Vector2(160, 440), frame[clip].BL);
        var rowCentre = row.RectTransform.LocalToScreen(Vector2.Zero);
        Assert.NotEqual("row", EventSystem.Raycast(rowCentre)?.SceneObject.Name);
        // Scrolling to the bottom lifts the content by 600 - 400 = 200 and the row's centre from
        // 390 to 590, inside the viewport. The screen point is therefore worked out again instead
        // of reusing rowCentre.
        s.VerticalNormalizedPosition = 0;
        Assert.Equal("row", EventSystem.Raycast(row.RectTransform.LocalToScreen(Vector2.Zero))?.SceneObject.Name);
    }

    [Fact]
    public void Nested_clips_intersect_for_drawing_and_hits_and_drag_events_reach_listeners()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        // The outer mask covers x 260..460 and y 540..740.
        var outer = UiTestKit.Box("outer", c.Transform, new(360, 640), new(200, 200));
        outer.SceneObject.AddComponent<RectMask2D>();
        var inner = UIFactory.CreateImage("inner", outer.Transform, new(100, 0), new(200, 100), Color.Red);
        inner.SceneObject.AddComponent<RectMask2D>();
        // The dot covers 260..660 by 440..840, so it lies under all three points probed below and
        // only the masks can make a raycast miss it.
        var dot = UIFactory.CreateImage("dot", inner.Transform, Vector2.Zero, new(400, 400), Color.Blue);
        host.Step();
        var clips = host.Backend.LastFrame.Where(d => d.Kind == "clip").ToList();
        Assert.Equal(2, clips.Count);
        Assert.Equal(new Vector2(460, 690), clips[1].TR); // inner 360..560 cut at the outer's right edge 460
        Assert.Equal(new Vector2(360, 590), clips[1].BL);
        Assert.Equal("dot", EventSystem.Raycast(new(400, 640))?.SceneObject.Name);
        Assert.NotEqual("dot", EventSystem.Raycast(new(500, 640))?.SceneObject.Name); // inside inner, outside outer
        Assert.NotEqual("dot", EventSystem.Raycast(new(400, 720))?.SceneObject.Name); // inside outer, outside inner

        var s = Scroll(host);
        var seen = new List<string>();
        s.BeginDragged.AddListener(_ => seen.Add("begin"));
        s.Dragged.AddListener(_ => seen.Add("drag"));
        s.EndDragged.AddListener(_ => seen.Add("end"));
        host.Drag(new(360, 600), new(360, 640), new(360, 700));
        // The first and last entries fix the order: begin comes before any drag, and nothing
        // follows end.
        Assert.Equal("begin", seen[0]);
        Assert.Equal("end", seen[^1]);
        Assert.Contains("drag", seen);
    }

    /// <summary>
    /// Put on the template so that live views can be found by type and counted; the builder's cast
    /// relies on the list handing back this component.
    /// </summary>
    private sealed class Row : LoopListItem { public int Builds; }

    /// <summary>
    /// Builds a list whose items are itemSize long with 10 between them. Built maps an item index
    /// to the number of times the builder ran for it, so its keys tell which items were ever in
    /// sight. Scroll view, template and padding are all set before InitListView, whose builder asks
    /// for the template by the name "Row".
    /// </summary>
    private static (LoopListView List, ScrollRect Scroll, Dictionary<int, int> Built) List(HeadlessHost host, int count, bool horizontal = false, float itemSize = 100)
    {
        var c = UiTestKit.Canvas();
        var s = UIFactory.CreateScrollView("list", c.Transform, Vector2.Zero, new(400, 400), Color.Gray, vertical: !horizontal);
        var list = s.SceneObject.AddComponent<LoopListView>();
        list.IsVertical = !horizontal;
        list.ScrollRect = s;
        var template = SceneObject.CreateUI("RowTemplate", c.Transform);
        template.RectTransform!.SizeDelta = new(itemSize, itemSize);
        template.AddComponent<Image>();
        template.AddComponent<Row>();
        list.AddTemplate("Row", template);
        var built = new Dictionary<int, int>();
        list.ItemPadding = 10;
        list.InitListView(count, (l, i) =>
        {
            var item = l.NewListViewItem("Row");
            built[i] = built.GetValueOrDefault(i) + 1;
            ((Row)item!).Builds++;
            return item;
        });
        host.Step();
        return (list, s, built);
    }

    [Fact]
    public void Recycling_list_shows_only_items_in_sight_and_reuses_views()
    {
        using var host = new HeadlessHost();
        var (list, s, built) = List(host, 1000);
        // Items are 110 apart, so a 400 high view needs at least 4 of them (400 / 110 = 3.6); up
        // to 6 allows for items kept at the edges.
        Assert.InRange(list.ShownItemCount, 4, 6);
        Assert.NotNull(list.GetShownItemByItemIndex(0));
        Assert.Null(list.GetShownItemByItemIndex(50));
        var start = new Vector2(360, 500);
        // Ten drags of 300 make about 3000 of travel, or some 27 items at 110 each, which is why
        // an index over 20 must have been built.
        for (int k = 0; k < 10; k++) host.Drag(start, start + new Vector2(0, 150), start + new Vector2(0, 300));
        host.StepSeconds(2);
        // Inactive objects are counted too, so views that are hidden for reuse cannot slip under
        // the limit.
        int views = SceneObject.FindObjectsOfType<Row>(includeInactive: true).Count;
        Assert.True(views <= 8, $"{views} views for 1000 items");
        Assert.True(built.Keys.Max() > 20);
        var shown = list.ShownItems.Select(i => i.ItemIndex).ToList();
        // The shown indexes must run on without a gap or a repeat from the first one.
        Assert.Equal(Enumerable.Range(shown[0], shown.Count), shown);
        // Items sit 110 apart (100 high, 10 padding), in order from the top.
        var a = list.ShownItems[0].RectTransform.WorldRect;
        var b = list.ShownItems[1].RectTransform.WorldRect;
        Assert.Equal(110, a.Y - b.Y, 0.5f);

        // A new count keeping the scroll keeps the first shown item; without, the list is back at 0.
        int firstBefore = shown[0];
        list.SetListItemCount(900, resetPos: false);
        Assert.Equal(firstBefore, list.ShownItems[0].ItemIndex);
        list.SetListItemCount(900, resetPos: true);
        Assert.Equal(0, list.ShownItems[0].ItemIndex);
    }

    [Fact]
    public void Item_size_change_moves_the_following_items_and_padding_per_item()
    {
        using var host = new HeadlessHost();
        var (list, _, _) = List(host, 20);
        var first = list.GetShownItemByItemIndex(0)!;
        float before = list.GetShownItemByItemIndex(1)!.RectTransform.WorldRect.YMax;
        first.RectTransform.SizeDelta = new(100, 160);
        // The list is told of the new size here. Item 0 grows from 100 to 160, so the top of item
        // 1 drops by 60.
        list.OnItemSizeChanged(0);
        float after = list.GetShownItemByItemIndex(1)!.RectTransform.WorldRect.YMax;
        Assert.Equal(60, before - after, 0.5f);
        // Taking away item 0's own padding of 10 moves item 1 back up, leaving 60 - 10 = 50.
        first.Padding = 0;
        list.OnItemSizeChanged(0);
        Assert.Equal(50, before - list.GetShownItemByItemIndex(1)!.RectTransform.WorldRect.YMax, 0.5f);
    }

    [Fact]
    public void Snapping_list_settles_centred_and_reports_the_nearest_index()
    {
        using var host = new HeadlessHost();
        var (list, s, _) = List(host, 20, horizontal: true, itemSize: 200);
        list.ItemSnapEnable = true;
        list.SmoothDumpRate = 0.1f;
        var nearest = new List<int>();
        list.OnSnapNearestChanged.AddListener(nearest.Add);
        // Snapping was switched on after the list was set up, so the count is set again with a
        // reset to start from item 0.
        list.SetListItemCount(20, true);
        host.Step(5);
        Assert.Equal(0, list.CurSnapNearestItemIndex);
        Assert.Equal(0, list.GetShownItemByItemIndex(0)!.DistanceWithViewPortSnapCenter, 0.5f);

        // Without inertia, a drag of a bit more than one card settles on the next card, centred.
        s.Inertia = false;
        var p = new Vector2(360, 640);
        // Cards are 210 apart. A drag of 260 leaves card 1 about 50 from the centre and card 0
        // about 260, so card 1 is the nearest.
        host.Drag(p, p - new Vector2(120, 0), p - new Vector2(260, 0));
        host.StepSeconds(2);
        int idx = list.CurSnapNearestItemIndex;
        Assert.Equal(1, idx);
        Assert.Equal(0, list.GetShownItemByItemIndex(idx)!.DistanceWithViewPortSnapCenter, 0.5f);
        Assert.Contains(idx, nearest);
        var others = list.ShownItems.Where(i => i.ItemIndex != idx).Select(i => MathF.Abs(i.DistanceWithViewPortSnapCenter));
        // Neighbours of a centred card are one pitch of 210 away, so no second card may be nearer
        // than 200.
        Assert.All(others, d => Assert.True(d >= 200));

        // A fling travels further, then still settles on a card.
        s.Inertia = true;
        // From card 1 a drag of 300 alone reaches 210 + 300 = 510, still nearest to card 2 at 420.
        // An index above 2 therefore needs the fling's extra travel.
        host.Drag(p, p - new Vector2(150, 0), p - new Vector2(300, 0));
        host.StepSeconds(3);
        Assert.True(list.CurSnapNearestItemIndex > 2);
        Assert.Equal(0, list.GetShownItemByItemIndex(list.CurSnapNearestItemIndex)!.DistanceWithViewPortSnapCenter, 0.5f);

        // Snap to an index without animation: at once; with: over some frames.
        list.SetSnapTargetItemIndex(7, animate: false);
        Assert.Equal(7, list.CurSnapNearestItemIndex);
        Assert.Equal(0, list.GetShownItemByItemIndex(7)!.DistanceWithViewPortSnapCenter, 0.5f);
        list.SetSnapTargetItemIndex(12, animate: true);
        host.Step();
        // After a single frame the animation must still be under way, so the nearest card is off
        // centre.
        Assert.NotEqual(0, list.GetShownItemByItemIndex(list.CurSnapNearestItemIndex)!.DistanceWithViewPortSnapCenter);
        host.StepSeconds(2);
        Assert.Equal(12, list.CurSnapNearestItemIndex);
        Assert.Equal(0, list.GetShownItemByItemIndex(12)!.DistanceWithViewPortSnapCenter, 0.5f);

        // The last card can reach the centre too.
        list.SetSnapTargetItemIndex(19, animate: false);
        // Centring the last 200 wide card needs 100 of empty space behind it in the 400 wide view.
        // The extra second shows that the list stays there and is not pulled back.
        host.StepSeconds(1);
        Assert.Equal(19, list.CurSnapNearestItemIndex);
        Assert.Equal(0, list.GetShownItemByItemIndex(19)!.DistanceWithViewPortSnapCenter, 0.5f);
    }

    [Fact]
    public void Builder_asking_for_an_unknown_template_gets_nothing_and_a_warning()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        var s = UIFactory.CreateScrollView("list", c.Transform, Vector2.Zero, new(400, 400), Color.Gray);
        var list = s.SceneObject.AddComponent<LoopListView>();
        // No template is registered, so the builder returns what the failed lookup gave it. The
        // list must cope with that and show no items, and the logged message must carry the
        // requested name.
        list.InitListView(5, (l, i) => l.NewListViewItem("NoSuchRow"));
        Assert.Equal(0, list.ShownItemCount);
        Assert.Contains(host.Logs.Lines, e => e.Message.Contains("NoSuchRow"));
    }
}
