/*
 * Drives small UI and scene components through a HeadlessHost and checks what they leave behind:
 * hit results, scales, playing clips, colours, sizes and mesh vertices. Each test creates its own
 * host before it builds a scene, then steps frames and reads the result. Input goes through the
 * host as well, as taps, drags or backend touches. Where a check follows a change with no step
 * between them, the component has to react at once and not in the next frame.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Tests.UI;

public class SmallComponentTests
{
    /// <summary>40x40 texture, opaque only in the middle 20x20 square; ppu 1 so sprite units are pixels.</summary>
    private static Sprite SquareInTheMiddle()
    {
        // A new array is all zero, so pixels the loop doesn't touch keep alpha 0 and stay
        // transparent.
        var px = new byte[40 * 40 * 4];
        for (int y = 10; y < 30; y++)
            for (int x = 10; x < 30; x++)
            {
                // Four bytes per pixel, row by row: x 10, y 10 gives (10 * 40 + 10) * 4 = 1640, so
                // red goes to byte 1640 and alpha to 1643.
                int i = (y * 40 + x) * 4;
                px[i] = 255; px[i + 3] = 255;
            }
        var tex = new Texture("square", 40, 40, px);
        // The sprite rectangle takes in the transparent border too. With the pivot in the middle
        // and one pixel per unit, the opaque square runs from -10 to 10 on both axes, and the hit
        // points in the click test rely on that.
        return new Sprite(tex, new RectF(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 1f);
    }

    [Fact]
    public void Sprite_click_area_hits_on_the_mesh_edges_and_misses_transparent_corners()
    {
        using var h = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var rt = UIFactory.Rect("Area", canvas.Transform, Vector2.Zero, new Vector2(40, 40));
        rt.SceneObject.AddComponent<SpriteRenderer>().Sprite = SquareInTheMiddle();
        var area = rt.SceneObject.AddComponent<UISpriteClickArea>();
        var clicks = 0;
        rt.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        h.Step();
        Assert.Equal(0, area.GetVertices().Length);   // draws nothing
        var o = new Vector2(rt.Position.X, rt.Position.Y);
        Assert.True(area.HitTest(o + new Vector2(10, 4)));    // on the outer edge
        Assert.True(area.HitTest(o + new Vector2(3, 3)));     // on the diagonal between the two triangles
        Assert.True(area.HitTest(o + new Vector2(-10, -10))); // a corner of the mesh
        Assert.False(area.HitTest(o + new Vector2(-18, 18))); // transparent corner, inside the rectangle
        // Half a unit past the edge at 10 misses, so the edge itself counts as a hit but has no
        // margin.
        Assert.False(area.HitTest(o + new Vector2(10.5f, 0)));

        // Through the real touch pipeline.
        h.Tap(o + new Vector2(17, -17));
        // (17, -17) is inside the 40x40 rectangle, which reaches 20 from its centre, but outside
        // the mesh, which ends at 10. The Button on the same object must not get this click.
        Assert.Equal(0, clicks);
        h.Tap(o + new Vector2(5, -5));
        Assert.Equal(1, clicks);

        // Scaled by its object: the mesh follows.
        rt.LocalScale = new Vector3(2, 2, 1);
        // Twice the scale moves the mesh edge from 10 to 20, so 19 now hits. No frame is stepped
        // after the scale change, so the hit test has to use the current scale, not one kept from
        // the last frame.
        Assert.True(area.HitTest(o + new Vector2(19, 0)));

        // Without a sprite renderer nothing hits.
        var bare = UIFactory.Rect("Bare", canvas.Transform, Vector2.Zero, new Vector2(40, 40)).SceneObject.AddComponent<UISpriteClickArea>();
        Assert.False(bare.HitTest(o));
    }

    [Fact]
    public void Polygon_edge_hits_inside_its_collider_only()
    {
        using var h = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var rt = UIFactory.Rect("Poly", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var col = rt.SceneObject.AddComponent<PolygonCollider2D>();
        // A triangle with its base along y = -50 and its tip at (0, 50). At y = 45 it is only 2.5
        // units wide on either side of the middle, which is why (-45, 45) must miss although the
        // 100x100 rectangle contains it.
        col.Points = [new(-50, -50), new(50, -50), new(0, 50)];
        var edge = rt.SceneObject.AddComponent<UIPolygonEdge>();
        h.Step();
        var o = new Vector2(rt.Position.X, rt.Position.Y);
        Assert.True(edge.HitTest(o));
        Assert.True(edge.HitTest(o + new Vector2(0, -50)));   // on an edge
        Assert.False(edge.HitTest(o + new Vector2(-45, 45))); // inside the rectangle, outside the triangle
        Assert.Equal(0, edge.GetVertices().Length);
        // With no collider on the object there is no shape to be inside of, so even its centre
        // misses.
        Assert.False(UIFactory.Rect("None", canvas.Transform, Vector2.Zero, new Vector2(9, 9)).SceneObject.AddComponent<UIPolygonEdge>().HitTest(o));
    }

    /// <summary>
    /// The rows fit a straight fall from 1.1 at the centre to 0.8 at a distance of 300, and no
    /// further: 150 gives 1.1 - 0.3 * 150 / 300 = 0.95, and -900 stays at 0.8. The sign of x makes
    /// no difference.
    /// </summary>
    [Theory]
    [InlineData(150f, 0.95f)]
    [InlineData(-150f, 0.95f)]
    [InlineData(0f, 1.1f)]
    [InlineData(300f, 0.8f)]
    [InlineData(-900f, 0.8f)]
    public void Auto_scale_filter_shrinks_items_away_from_the_centre(float x, float expected)
    {
        using var h = new HeadlessHost();
        var origin = new SceneObject("Origin");
        // The origin is away from the world's zero point, so a filter that measured world x
        // instead of the offset from the origin would fail: the item at 150 has world x 510.
        origin.Transform.Position = new Vector3(360, 640, 0);
        var item = new SceneObject("Item");
        item.Transform.SetParent(origin.Transform, false);
        // The y offset of 77 must not count as distance, or the row with x = 0 could not reach the
        // full 1.1.
        item.Transform.LocalPosition = new Vector3(x, 77, 0);
        var f = origin.AddComponent<AutoScaleFilter>();
        f.originTrans = origin.Transform;
        f.scaleTrans = item.Transform;
        h.Step();
        Assert.Equal(expected, item.Transform.LocalScale.X, 4);
        Assert.Equal(expected, item.Transform.LocalScale.Y, 4);
    }

    /// <summary>
    /// A size of 6.4 is half the visible height, so at 9:16 half the width is 6.4 * 720 / 1280 =
    /// 3.6. At 3:4 the same half width needs 3.6 / 0.75 = 4.8. A narrower window keeps 6.4 and
    /// simply shows less width.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 6.4f)]   // 9:16 keeps the authored size
    [InlineData(600, 1280, 6.4f)]   // narrower too
    [InlineData(960, 1280, 4.8f)]   // 3:4
    public void Camera_scaler_keeps_the_visible_width_on_wide_screens(int w, int hgt, float expected)
    {
        using var h = new HeadlessHost();
        // The window size is set before the scaler is added, and the result is read without a
        // step, so a later assignment here would come too late.
        h.Backend.WindowWidth = w;
        h.Backend.WindowHeight = hgt;
        var so = new SceneObject("Cam");
        so.AddComponent<Camera>().OrthographicSize = 6.4f;
        so.AddComponent<CameraScaler>();
        Assert.Equal(expected, so.GetComponent<Camera>()!.OrthographicSize, 4);
    }

    /// <summary>
    /// Adds the clips under the names that TouchAnimTrigger has by default. Automatic play is off
    /// so that CurrentClipName stays null until the trigger starts something; the tests use that
    /// null to show that a press was ignored.
    /// </summary>
    private static KeyframeAnimation ButtonWithClips(SceneObject so)
    {
        var anim = so.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        anim.AddClip(new KeyframeClip("btn_down").Scale("", (0f, 1f), (0.1f, 0.9f)));
        anim.AddClip(new KeyframeClip("btn_up").Scale("", (0f, 0.9f), (0.1f, 1f)));
        return anim;
    }

    [Fact]
    public void Touch_trigger_plays_down_and_up_clips_only_on_an_interactable_button()
    {
        using var h = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var b = UIFactory.CreateButton("B", canvas.Transform, Vector2.Zero, new Vector2(200, 100), Color.White);
        var anim = ButtonWithClips(b.SceneObject);
        var trig = b.SceneObject.AddComponent<TouchAnimTrigger>();
        h.Step();
        Assert.Equal("btn_up", trig.touchUpAnimName);
        Assert.Equal("btn_down", trig.touchDownAnimName);
        var p = new Vector2(b.Transform.Position.X, b.Transform.Position.Y);

        b.Interactable = false;
        h.Backend.TouchDown(p);
        h.Step();
        Assert.False(trig.isPressed);
        Assert.Null(anim.CurrentClipName);
        // The release of a press that was ignored must be ignored as well, or the button would
        // play its up clip without having gone down.
        h.Backend.TouchUp(p);
        h.Step();
        Assert.Null(anim.CurrentClipName);

        b.Interactable = true;
        h.Backend.TouchDown(p);
        h.Step();
        Assert.True(trig.isPressed);
        Assert.Equal("btn_down", anim.CurrentClipName);
        h.Backend.TouchUp(p);
        h.Step();
        Assert.False(trig.isPressed);
        Assert.Equal("btn_up", anim.CurrentClipName);
        // A second release without a press plays nothing new.
        h.Step(30);
        // Thirty frames are enough for the 0.1 second up clip to end, so a clip playing after this
        // call could only have been started by it.
        trig.OnRelease();
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void Touch_trigger_without_an_animation_warns_and_anim_trigger_plays_once_per_request()
    {
        using var h = new HeadlessHost();
        var so = new SceneObject("NoAnim");
        so.AddComponent<TouchAnimTrigger>();
        h.Step();
        // The warning has to carry the object's name, so that the object lacking an animation can
        // be found from the log.
        Assert.Contains(h.Logs.Messages, m => m.Contains("NoAnim"));

        var a = new SceneObject("Pulse");
        var anim = a.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        anim.AddClip(new KeyframeClip("pulse").Scale("", (0f, 1f), (0.5f, 2f)), makeDefault: true);
        var trig = a.AddComponent<AnimTrigger>();
        // Two idle frames show that having a default clip starts nothing until play is set.
        h.Step(2);
        Assert.False(anim.IsPlaying);
        trig.play = true;
        h.Step();
        // The trigger clears the flag itself when it takes the request. If it stayed true, the
        // clip would be asked for again in the next frame.
        Assert.False(trig.play);
        Assert.Equal("pulse", anim.CurrentClipName);
    }

    /// <summary>
    /// An empty drag handler that shares the object with the relay, so the object takes part in
    /// drags while the relay alone is under test.
    /// </summary>
    private sealed class DragSink : Behaviour, IDragHandler
    {
        public void OnDrag(PointerEventData e) { }
    }

    [Fact]
    public void Begin_drag_relay_calls_its_action_once_per_drag()
    {
        using var h = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var img = UIFactory.CreateImage("Drag", canvas.Transform, Vector2.Zero, new Vector2(300, 300), Color.White);
        img.SceneObject.AddComponent<DragSink>();
        var relay = img.SceneObject.AddComponent<OnBeginDragHandler>();
        var got = new List<PointerEventData>();
        h.Step();
        var p = new Vector2(img.Transform.Position.X, img.Transform.Position.Y);
        h.Drag(p, p + new Vector2(0, 20), p + new Vector2(0, 60));   // no action set: nothing to call, no error
        relay.onBeginDragAction = got.Add;
        // The pointer moves three times after the press, to 20, 60 and 90, yet the list must hold
        // one event: the relay answers the start of the drag, not its moves.
        h.Drag(p, p + new Vector2(0, 20), p + new Vector2(0, 60), p + new Vector2(0, 90));
        Assert.Single(got);
    }

    [Fact]
    public void Background_adapt_covers_the_screen_in_canvas_units()
    {
        using var h = new HeadlessHost();
        // A window twice the canvas: sizes must stay in canvas units.
        h.Backend.WindowWidth = 1440;
        h.Backend.WindowHeight = 2560;
        var canvas = UiKit.Canvas();
        // Builds a background that is off centre, with its anchors in the lower left corner, so
        // the checks can tell that the component moved both. The default delay of -1 means the
        // size is adapted by the first step.
        RectTransform Bg(Vector2 size, bool keep, float delay = -1)
        {
            var rt = UIFactory.Rect("Bg", canvas.Transform, new Vector2(30, 40), size);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            var a = rt.SceneObject.AddComponent<BackgroundAdapt>();
            a.keepAspectRatio = keep;
            a.delay = delay;
            return rt;
        }
        var tall = Bg(new Vector2(400, 2000), true);
        var wide = Bg(new Vector2(720, 640), true);
        var stretch = Bg(new Vector2(100, 100), false);
        var later = Bg(new Vector2(360, 640), true, 0.5f);
        h.Step();
        Assert.Equal(new Vector2(400, 2000), tall.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 0.5f), tall.AnchorMin);
        // With the ratio kept, the height sets the scale: 640 needs a factor of 2 to reach 1280,
        // which takes 720 to 1440. The tall one is already 2000 high and is not shrunk.
        Assert.Equal(new Vector2(1440, 1280), wide.SizeDelta);
        Assert.Equal(new Vector2(720, 1280), stretch.SizeDelta);
        Assert.Equal(Vector3.Zero, stretch.LocalPosition);
        // One step is well short of the 0.5 second delay, so the authored size must still be
        // there; the 0.6 seconds below pass it.
        Assert.Equal(new Vector2(360, 640), later.SizeDelta);
        h.StepSeconds(0.6);
        Assert.Equal(new Vector2(720, 1280), later.SizeDelta);
    }

    [Fact]
    public void Back_blur_sets_its_shader_size_and_colour_group_passes_its_colour_down()
    {
        using var h = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var img = UIFactory.CreateImage("Blur", canvas.Transform, Vector2.Zero, new Vector2(100, 100), Color.White);
        img.Material = Shaders.Create(Shaders.Blur);
        // The object is switched off while the component is added, so size is already 3 when
        // switching on runs the component for the first time. The material is then checked without
        // a step.
        img.SceneObject.SetActive(false);
        var blur = img.SceneObject.AddComponent<BackBlur>();
        blur.size = 3;
        img.SceneObject.SetActive(true);
        Assert.Equal(3, img.Material.GetFloat("_Size"));
        // A change while the object is active is picked up by the next frame.
        blur.size = 7;
        h.Step();
        Assert.Equal(7, img.Material.GetFloat("_Size"));

        var root = UIFactory.CreateImage("Root", canvas.Transform, Vector2.Zero, new Vector2(10, 10), Color.White);
        var child = UIFactory.CreateImage("Child", root.Transform, Vector2.Zero, new Vector2(10, 10), Color.White);
        var hidden = UIFactory.CreateImage("Hidden", child.Transform, Vector2.Zero, new Vector2(10, 10), Color.White);
        // Hidden is both inactive and two levels below the root, so the colour has to reach
        // through the whole subtree and not just active direct children.
        hidden.SceneObject.SetActive(false);
        root.SceneObject.AddComponent<RendererColorGroup>();
        h.Step();
        var red = new Color(1, 0, 0, 0.5f);
        root.Color = red;
        h.Step();
        Assert.Equal(red, child.Color);
        Assert.Equal(red, hidden.Color);
    }

    [Fact]
    public void Copy_mesh_bakes_the_skeleton_pose_into_a_first_child_each_frame()
    {
        using var h = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var holder = UIFactory.Rect("Holder", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        var skelSo = new SceneObject("Skeleton");
        skelSo.Transform.LocalScale = new Vector3(100, 100, 1);
        var skel = skelSo.AddComponent<SkeletonAnimation>();
        var tex = Texture.Solid("parts", 8, 8, Color.White);
        var body = skel.AddPart("body", new Sprite(tex, new RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8f), Vector3.Zero);
        skel.AddPart("hat", new Sprite(tex, new RectF(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 8f), new Vector3(0, 1, 0), sortingOrder: 1);
        // This child exists before the copy component does, so the baked child has to be put in
        // front of it to be found at index 0.
        UIFactory.Rect("Other", holder, Vector2.Zero, new Vector2(5, 5));
        var copy = holder.SceneObject.AddComponent<CopyMeshToUI>();
        copy.skinnedMesh = skel;
        h.Step();
        var render = holder.GetChild(0);
        Assert.Equal("Render3D", render.Name);
        Assert.IsType<RectTransform>(render);
        Assert.Equal(100f, render.LocalScale.X, 3);   // skeleton world scale over the holder's
        var ui = render.SceneObject.GetComponent<CanvasMeshRenderer>()!;
        Assert.Equal(12, ui.Mesh!.Vertices.Count);
        // The body is 8 pixels at 8 per unit, one unit wide, and spans y from -0.5 to 0.5. The hat
        // is half a unit high around y = 1 and so ends at 1.25, which makes the height 1.75. These
        // are skeleton units, before the scale of 100.
        Assert.Equal(new RectF(-0.5f, -0.5f, 1f, 1.75f), ui.Mesh.Bounds);
        // Lowest vertex as the canvas would draw it, with the object's scale and position applied,
        // unlike the mesh bounds above.
        float Bottom() { float m = float.MaxValue; foreach (var v in ui.GetVertices()) m = MathF.Min(m, v.Position.Y); return m; }
        float before = Bottom();
        Assert.Equal(holder.Position.Y - 50, before, 2);   // half a unit below, 100 canvas units per unit

        // A new pose shows in the next frame.
        body.Transform.LocalPosition = new Vector3(0, -1, 0);
        h.Step();
        // Moving the body down one skeleton unit lowers the bottom edge by 100 canvas units.
        Assert.Equal(before - 100, Bottom(), 2);
    }
}
