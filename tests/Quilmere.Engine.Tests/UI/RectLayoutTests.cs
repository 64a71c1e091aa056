/*
 * Tests the rectangle arithmetic of RectTransform against positions worked out by hand. Most tests
 * hang a child under a parent of known size and place, set its anchors, offsets, position or
 * rotation, and read back world corners or converted points without stepping a frame. The parent's
 * corner is deliberately not at the origin, so mixing up local and world coordinates gives wrong
 * numbers. The last test checks the root canvas and the safe area instead.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Makes a parent whose pivot is its bottom-left corner, placed at (100, 200). With a size of
    /// 400 by 600 it spans (100, 200) to (500, 800), and the expected numbers in the tests build on
    /// that.
    /// </summary>
    private static RectTransform Parent(Vector2 size)
    {
        var p = SceneObject.CreateUI("parent").RectTransform!;
        p.AnchorMin = p.AnchorMax = Vector2.Zero;
        p.Pivot = Vector2.Zero;
        p.SizeDelta = size;
        p.AnchoredPosition = new Vector2(100, 200);
        return p;
    }

    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the pivot is placed at anchoredPos from the
    /// anchor. In the first row the anchor is the parent's centre (300, 500), so 100x50 spans 250
    /// to 350 and 475 to 525. In the fourth the width is 400 - 20 = 380, from 110 to 490.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta -> world corner 0 (bottom-left) and 2 (top-right)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 250, 475, 350, 525)]
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 110, 220, 210, 270)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 100, 200, 500, 800)]           // stretched
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, 110, 220, 490, 780)]        // stretched with margins
    [InlineData(1, 1, 1, 1, 1, 1, -5, -5, 50, 50, 445, 745, 495, 795)]              // top-right corner
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 60, 100, 740, 500, 800)]              // top bar
    public void Anchors_pivot_and_size_give_the_world_corners(float aminX, float aminY, float amaxX, float amaxY, float pX, float pY,
        float posX, float posY, float sdX, float sdY, float blX, float blY, float trX, float trY)
    {
        using var host = new HeadlessHost();
        var parent = Parent(new Vector2(400, 600));
        var rt = SceneObject.CreateUI("child", parent).RectTransform!;
        rt.AnchorMin = new(aminX, aminY); rt.AnchorMax = new(amaxX, amaxY); rt.Pivot = new(pX, pY);
        rt.AnchoredPosition = new(posX, posY); rt.SizeDelta = new(sdX, sdY);
        // Corners run clockwise from the bottom left: bottom left, top left, top right, bottom
        // right.
        var c = rt.GetWorldCorners();
        Near(new Vector2(blX, blY), c[0]);
        Near(new Vector2(blX, trY), c[1]);
        Near(new Vector2(trX, trY), c[2]);
        Near(new Vector2(trX, blY), c[3]);
        Assert.Equal(trX - blX, rt.Width, 0.01f);
        Assert.Equal(trY - blY, rt.Height, 0.01f);
    }

    /// <summary>
    /// Compares x and y with a small tolerance for rounding and leaves z out.
    /// </summary>
    private static void Near(Vector2 want, Vector3 got)
    {
        Assert.True(Vector2.Distance(want, new Vector2(got.X, got.Y)) < 0.01f, $"want {want}, got {got}");
    }

    [Fact]
    public void Offsets_move_edges_and_parent_resizes_follow()
    {
        using var host = new HeadlessHost();
        var parent = Parent(new Vector2(400, 600));
        var rt = SceneObject.CreateUI("child", parent).RectTransform!;
        rt.StretchToParent();
        // OffsetMin counts from the parent's bottom-left corner and OffsetMax from its top right,
        // so a negative maximum pulls the edge inwards. The width is 400 - 10 - 30 = 360 and the
        // height 600 - 20 - 40 = 540.
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        Assert.Equal(new RectF(110, 220, 360, 540), rt.WorldRect);

        // The child's world rectangle follows when the parent grows.
        parent.SizeDelta = new Vector2(500, 700);
        Assert.Equal(new RectF(110, 220, 460, 640), rt.WorldRect);
    }

    [Theory]
    [InlineData(RectTransform.Edge.Top, 10, 80, 710, 790)]      // 800 - 10 - 80 .. 800 - 10
    [InlineData(RectTransform.Edge.Bottom, 10, 80, 210, 290)]
    [InlineData(RectTransform.Edge.Top, -80, 80, 800, 880)]     // negative inset: outside above the top edge
    public void Inset_and_size_from_a_parent_edge(RectTransform.Edge edge, float inset, float size, float y0, float y1)
    {
        using var host = new HeadlessHost();
        var parent = Parent(new Vector2(400, 600));
        var rt = SceneObject.CreateUI("child", parent).RectTransform!;
        // The pivot is off centre on purpose: the inset fixes the edges, so the pivot must not
        // shift the result.
        rt.Pivot = new Vector2(0.5f, 0.3f);
        rt.SetInsetAndSizeFromParentEdge(edge, inset, size);
        var r = rt.WorldRect;
        Assert.Equal(y0, r.Y, 0.01f);
        Assert.Equal(y1, r.YMax, 0.01f);
    }

    [Fact]
    public void Screen_points_map_to_local_points_through_rotation_and_scale()
    {
        using var host = new HeadlessHost();
        var parent = Parent(new Vector2(400, 600));
        var rt = SceneObject.CreateUI("child", parent).RectTransform!;
        rt.SizeDelta = new Vector2(100, 40);
        rt.LocalScale = new Vector3(2, 2, 1);
        rt.LocalEulerAngles = new Vector3(0, 0, 90);
        var centre = new Vector2(300, 500); // parent centre in world
        Assert.Equal(centre, rt.LocalToScreen(Vector2.Zero));
        // Local +x points up after a quarter turn, scaled by 2.
        Assert.Equal(new Vector2(300, 520), rt.LocalToScreen(new Vector2(10, 0)));
        // The way back undoes both steps: (0, 20) from the centre turns back to (20, 0) and is
        // halved to (10, 0).
        var back = rt.ScreenPointToLocal(new Vector2(300, 520));
        Assert.Equal(10, back.X, 0.01f);
        Assert.Equal(0, back.Y, 0.01f);
        Assert.True(rt.ContainsScreenPoint(new Vector2(300, 590)));   // 45 local units along x: inside the 100 wide rect
        Assert.False(rt.ContainsScreenPoint(new Vector2(360, 500)));  // 30 local units along -y: outside the 40 high rect
    }

    [Fact]
    public void Setting_the_world_or_local_position_of_a_rect_moves_its_anchored_position()
    {
        using var host = new HeadlessHost();
        var parent = Parent(new Vector2(400, 600));
        var rt = SceneObject.CreateUI("child", parent).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        rt.Position = new Vector3(150, 250, 0);
        Assert.Equal(new Vector3(150, 250, 0), rt.Position);
        // The anchor is the parent's top-right corner (500, 800), so the anchored position becomes
        // (-350, -550).
        Assert.Equal(new Vector2(150 - 500, 250 - 800), rt.AnchoredPosition);
        // The local position counts from the parent's pivot at (100, 200) and not from the anchor,
        // which gives the world position (110, 220).
        rt.LocalPosition = new Vector3(10, 20, 0);
        Assert.Equal(new Vector3(10, 20, 0), rt.LocalPosition);
        Assert.Equal(new Vector3(110, 220, 0), rt.Position);
        // Re-parenting keeps the world place.
        var other = Parent(new Vector2(100, 100));
        other.AnchoredPosition = new Vector2(300, 300);
        // The new parent's pivot is at (300, 300), so keeping the world place means a new local
        // position of (-190, -80).
        rt.SetParent(other, worldPositionStays: true);
        Assert.Equal(new Vector3(110, 220, 0), rt.Position);
    }

    [Fact]
    public void A_root_canvas_covers_the_reference_canvas_and_reports_the_safe_area()
    {
        using var host = new HeadlessHost();
        var canvas = UiTestKit.Canvas();
        // The canvas is measured after a frame has run.
        host.Step();
        Assert.Equal(new RectF(0, 0, 720, 1280), canvas.RectTransform().WorldRect);
        Assert.Equal(new Vector2(720, 1280), UIScreen.GetScreenSize());
        // The insets are static and would carry over into other tests, so the finally below sets
        // them back to zero. The safe area starts 34 above the bottom and is 1280 - 88 - 34 = 1158
        // high.
        Screen.SafeInsetTop = 88;
        Screen.SafeInsetBottom = 34;
        try { Assert.Equal(new RectF(0, 34, 720, 1280 - 88 - 34), UIScreen.SafeArea); }
        finally { Screen.SafeInsetTop = Screen.SafeInsetBottom = 0; }
        Assert.Equal(new RectF(0, 0, 720, 1280), UIScreen.SafeArea);
    }
}

internal static class CanvasTestExtensions
{
    /// <summary>
    /// The cast throws if the canvas sits on an object with a plain Transform.
    /// </summary>
    public static RectTransform RectTransform(this Canvas c) => (RectTransform)c.Transform;
}
