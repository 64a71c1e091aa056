/*
 * Drives the UI widgets without a window and checks values, drawn colours and geometry. Each test
 * creates its own HeadlessHost and canvas, builds a widget, then sends input through the host or
 * sets properties directly. Touches, moves and keys given to host.Backend are followed by
 * host.Step before the result is read, while host.Tap is used on its own. Rendering is judged from
 * host.Backend.LastFrame or from the vertices an image returns, so no pixels are compared.
 * CloneTests applies the same setup to copies made with SceneObject.Instantiate and checks that
 * copy and source share no state.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Screen point where a widget with anchored position zero is hit. UiTestKit.Box takes the same
    /// value as a canvas point, so the tests rely on screen and canvas units matching one to one
    /// here. An offset such as Centre + (-100, 0) therefore hits a widget placed at (-100, 0).
    /// </summary>
    private static readonly Vector2 Centre = new(360, 640);

    [Fact]
    public void Button_listeners_add_remove_replace_and_survive_a_throwing_one()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        var b = UIFactory.CreateButton("b", c.Transform, Vector2.Zero, new(200, 100), Color.Blue);
        var calls = new List<string>();
        // Kept in a variable because RemoveListener below must be given the delegate that was
        // added.
        Action a = () => calls.Add("a");
        b.OnClick.AddListener(a);
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => calls.Add("c"));
        // Listeners run in the order they were added. The one in the middle throws, yet "c" still
        // arrives and the exception ends up in the host's log instead of leaving Tap.
        host.Tap(Centre);
        Assert.Equal(["a", "c"], calls);
        Assert.Contains(host.Logs.Lines, l => l.Message.Contains("boom") || l.Stack.Contains("boom"));
        b.OnClick.RemoveListener(a);
        // Invoke runs the listeners without a pointer. With a gone, the throwing one and "c"
        // remain, so the list grows by a single "c".
        b.OnClick.Invoke();
        Assert.Equal(["a", "c", "c"], calls);
        // SetListener drops what was there before adding its own, which is why the count below is
        // 1 and not 3.
        b.OnClick.SetListener(() => calls.Add("only"));
        host.Tap(Centre);
        Assert.Equal("only", calls[^1]);
        Assert.Equal(1, b.OnClick.ListenerCount);
        b.OnClick.RemoveAllListeners();
        // With no listeners the tap adds nothing: the four entries are still a, c, c and only.
        host.Tap(Centre);
        Assert.Equal(4, calls.Count);

        // A clone gets its own listeners.
        b.OnClick.AddListener(() => calls.Add("original"));
        // The source has one listener at the moment of copying, so a count of zero shows the copy
        // starts with none and does not share the source's list.
        var copy = SceneObject.Instantiate(b.SceneObject, c.Transform).GetComponent<Button>()!;
        Assert.Equal(0, copy.OnClick.ListenerCount);
    }

    [Fact]
    public void Pressed_and_disabled_tints_apply_to_the_target_graphic()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        // Red is 0.5 so that a tint multiplied into the colour can be told from one that replaces
        // it. With plain white both would give the same result.
        var b = UIFactory.CreateButton("b", c.Transform, Vector2.Zero, new(200, 100), new Color(0.5f, 1, 1));
        var img = (Image)b.TargetGraphic!;
        host.Backend.TouchDown(Centre);
        host.Step();
        Assert.Equal(new Color(0.5f, 1, 1) * ColorBlock.Default.Pressed, img.DrawnColor);
        host.Backend.TouchUp(Centre);
        host.Step();
        // The pointer is still over it: highlighted. The graphic's own colour is never rewritten.
        Assert.Equal(new Color(0.5f, 1, 1) * ColorBlock.Default.Highlighted, img.DrawnColor);
        // Color stays as it was set while DrawnColor carries the tint. If the tint were written
        // into Color, repeated presses would darken the button for good.
        Assert.Equal(new Color(0.5f, 1, 1), img.Color);
        // Turning the button off changes the drawn tint at once; no step runs before the check.
        b.Interactable = false;
        Assert.Equal(new Color(0.5f, 1, 1) * ColorBlock.Default.Disabled, img.DrawnColor);
    }

    [Fact]
    public void Toggle_flips_on_tap_and_a_group_keeps_one_on()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        // The group exists from the start, but the toggles join it only further down, so the taps
        // in between test toggles that can be switched off freely.
        var group = c.SceneObject.AddComponent<ToggleGroup>();
        var t1 = UIFactory.CreateToggle("t1", c.Transform, new(-100, 0), 60, Color.White, Color.Green);
        var t2 = UIFactory.CreateToggle("t2", c.Transform, new(100, 0), 60, Color.White, Color.Green);
        var changes = new List<bool>();
        t1.OnValueChanged.AddListener(changes.Add);
        host.Tap(Centre + new Vector2(-100, 0));
        Assert.True(t1.IsOn);
        Assert.True(t1.Graphic!.Enabled);
        // Outside a group a second tap switches the toggle off again and hides its Graphic. Both
        // changes are reported, as true and then false.
        host.Tap(Centre + new Vector2(-100, 0));
        Assert.False(t1.IsOn);
        Assert.False(t1.Graphic.Enabled);
        Assert.Equal([true, false], changes);

        // Both toggles are off when they join. Turning t2 on then has to turn t1 off, because the
        // group allows one at a time.
        t1.Group = group; t2.Group = group;
        t1.IsOn = true;
        t2.IsOn = true;
        Assert.False(t1.IsOn);
        t2.IsOn = false; // the last one on stays on
        Assert.True(t2.IsOn);
    }

    [Fact]
    public void Slider_follows_press_and_drag_within_its_range()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        var s = UIFactory.CreateSlider("s", c.Transform, Vector2.Zero, new(400, 40), Color.Gray, Color.Green, Color.White);
        // The range does not start at zero, so the value must be MinValue plus the fraction times
        // the span: 10 + 0.25 * 10 = 12.5 for the first touch.
        s.MinValue = 10; s.MaxValue = 20;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        host.Backend.TouchDown(Centre + new Vector2(-100, 0)); // a quarter in
        host.Step();
        Assert.Equal(12.5f, s.Value, 2);
        // The track is 400 wide and centred, so +100 is 300 of 400, or 0.75, giving 17.5. The 5
        // units of vertical drift have no effect.
        host.Backend.TouchMove(Centre + new Vector2(100, 5));
        host.Step();
        Assert.Equal(17.5f, s.Value, 2);
        // The finger is now far outside the slider's rectangle, whose right edge is at +200, and
        // the drag still belongs to the slider.
        host.Backend.TouchMove(Centre + new Vector2(600, 0)); // past the end: clamped
        host.Step();
        host.Backend.TouchUp(Centre + new Vector2(600, 0));
        host.Step();
        Assert.Equal(20, s.Value);
        Assert.Equal(20, values[^1]);
        // The fill's right anchor and the handle's left anchor both follow the normalized value,
        // which is 1 at the maximum.
        Assert.Equal(1, s.FillRect!.AnchorMax.X, 3);
        Assert.Equal(1, s.HandleRect!.AnchorMin.X, 3);
        s.WholeNumbers = true;
        // With WholeNumbers set, 13.6 is rounded to 14, and the listener receives the rounded
        // value.
        s.Value = 13.6f;
        Assert.Equal(14, s.Value);
        // The value moves to 11 but the last reported one stays 14. The normalized value is (11 -
        // 10) / 10 = 0.1.
        s.SetValueWithoutNotify(11);
        Assert.Equal(14, values[^1]);
        Assert.Equal(0.1f, s.NormalizedValue, 3);
    }

    [Fact]
    public void Input_field_takes_typed_text_in_any_script_and_reports_the_end_of_editing()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        var field = UIFactory.CreateInputField("name", c.Transform, Vector2.Zero, new(400, 80), UiTestKit.Mixed, "Your name");
        field.CharacterLimit = 8;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        // Nothing has focus yet, so the typed text is dropped and the placeholder stays visible.
        host.Backend.Type("ignored");
        host.Step();
        Assert.Equal("", field.text);
        Assert.True(field.Placeholder!.Enabled);

        // The tap gives the field focus, and from here on typed text reaches it.
        host.Tap(Centre);
        Assert.True(field.IsFocused);
        host.Backend.Type("Ann 金币");
        host.Step();
        Assert.Equal("Ann 金币", field.text);
        Assert.Equal("Ann 金币", field.TextComponent!.text);
        // The caret stands just after the last character.
        var lastChar = field.TextComponent.Characters[^1];
        var caretX = field.Caret!.Transform.Position.X;
        Assert.True(field.Caret.Enabled);
        // The glyph corner is local to the text component, so it is converted to screen space
        // before being compared with the caret. The caret may stand up to 6 units to its right,
        // never to its left.
        Assert.InRange(caretX - field.TextComponent.RectTransform.LocalToScreen(lastChar.TR).X, 0, 6);
        host.Backend.PressKey(Key.Backspace);
        host.Step();
        Assert.Equal("Ann 金", field.text);
        // "Ann 金" is five characters and the limit is 8, so only 1, 2 and 3 fit. The rest is cut
        // off and the typed text is not refused as a whole.
        host.Backend.Type("123456789");
        host.Step();
        Assert.Equal(8, field.text.EnumerateRunes().Count());
        host.Backend.PressKey(Key.Enter);
        host.Step();
        Assert.False(field.IsFocused);
        Assert.False(field.Caret.Enabled);
        // One report for the whole edit, holding the final text; keystrokes in between raise no
        // end event.
        Assert.Equal(["Ann 金123"], ended);

        // A tap elsewhere also ends editing.
        host.Tap(Centre);
        // The field covers x 160 to 560 and y 600 to 680, so this point is well outside it. Losing
        // focus reports the end of editing even though the text did not change.
        host.Tap(new Vector2(20, 20));
        Assert.False(field.IsFocused);
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_into_what_is_drawn()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        var panel = UiTestKit.Box("panel", c.Transform, Centre, new(100, 100), new Color(1, 1, 1, 0.8f));
        // The group sits on the canvas object, above the panel, so its alpha has to reach the
        // panel through the hierarchy: 0.8 * 0.5 = 0.4.
        var group = c.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        host.Step();
        Assert.Equal(0.4f, host.Backend.LastFrame.Single(d => d.Kind == "triangles").Color.A, 3);
        // At zero alpha the panel is left out of the frame altogether; it is not drawn as a
        // transparent quad.
        group.Alpha = 0;
        host.Step();
        Assert.DoesNotContain(host.Backend.LastFrame, d => d.Kind == "triangles");
    }

    /// <summary>
    /// Sums the areas of a triangle list as half the absolute cross product of two edges, so
    /// winding does not matter. (0,0), (200,0), (0,200) gives 40000 / 2 = 20000. Overlapping
    /// triangles count twice, which exposes a fill that covers a spot more than once. One or two
    /// leftover vertices are ignored.
    /// </summary>
    private static float Area(ReadOnlySpan<Vertex> v)
    {
        float a = 0;
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            var p = v[i].Position; var q = v[i + 1].Position; var r = v[i + 2].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    /// <summary>
    /// The image is 200 by 200, so the expected area is 40000 times the amount. A radial eighth is
    /// a triangle from the centre to an edge middle and a corner: 100 * 100 / 2 = 5000, which is
    /// 40000 * 0.125.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethods.Horizontal, 0.3f)]
    [InlineData(Image.FillMethods.Vertical, 0.75f)]
    [InlineData(Image.FillMethods.Radial360, 0.25f)]
    [InlineData(Image.FillMethods.Radial360, 0.125f)]   // sweeps at corner angles cover exactly their share
    [InlineData(Image.FillMethods.Radial360, 0.875f)]
    [InlineData(Image.FillMethods.Radial360, 1f)]
    public void Filled_images_cover_the_filled_fraction(Image.FillMethods method, float amount)
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        var img = UiTestKit.Box("fill", c.Transform, Centre, new(200, 200));
        img.Type = Image.ImageType.Filled;
        img.FillMethod = method;
        img.FillAmount = amount;
        Assert.Equal(200 * 200 * amount, Area(img.GetVertices()), 1);
    }

    [Fact]
    public void Radial_fill_from_the_top_clockwise_covers_the_right_side_first()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        var img = UiTestKit.Box("fill", c.Transform, Centre, new(200, 200));
        img.Type = Image.ImageType.Filled;
        // Only the type, origin and amount are set, so the test also depends on the image's
        // default fill method and direction.
        img.FillOrigin = Image.Origin.RadialTop;
        img.FillAmount = 0.5f;
        var v = img.GetVertices().ToArray();
        // A half turn from the top covers the right half. The 0.01 leaves room for rounding in
        // vertices on the centre line.
        Assert.All(v, x => Assert.True(x.Position.X >= Centre.X - 0.01f));
    }

    [Fact]
    public void Sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        var tex = Texture.Solid("panel", 30, 30, Color.White);
        // Borders of 10 on a 30 texel texture leave a middle of 10, so the three columns are
        // equally wide in the texture but not on screen.
        var sprite = new Sprite(tex, border: new Vector4(10, 10, 10, 10));
        var img = UiTestKit.Box("panel", c.Transform, Centre, new(300, 100));
        img.Sprite = sprite;
        img.Type = Image.ImageType.Sliced;
        var v = img.GetVertices().ToArray();
        // Nine cells of two triangles each, 54 vertices in all.
        Assert.Equal(9 * 6, v.Length);
        // Measured from the image's left edge at 360 - 150 = 210. The borders stay 10 wide and the
        // middle column takes the remaining 280.
        var xs = v.Select(x => MathF.Round(x.Position.X - (Centre.X - 150))).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal([0f, 10f, 290f, 300f], xs);
        // Texture coordinates times 30 give texels, showing that each column samples its own
        // third.
        var us = v.Select(x => MathF.Round(x.Uv.X * 30)).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal([0f, 10f, 20f, 30f], us);
    }

    [Fact]
    public void Polyline_samples_Bezier_segments_through_every_point()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        var line = SceneObject.CreateUI("line", c.Transform).AddComponent<UIPolyline>();
        Vector2 a = new(0, 0), b = new(100, 0), d = new(100, 100);
        // Points alternate as end, control, control, end, and neighbouring segments share their
        // end. Seven points thus make two segments that meet at b.
        line.SetBezierControlPoints([a, new(30, 0), new(70, 0), b, new(130, 0), new(100, 60), d]);
        // The shared point b is stored once: one start point plus SamplesPerSegment for each of
        // the two segments. That places b at index SamplesPerSegment.
        Assert.Equal(1 + 2 * line.SamplesPerSegment, line.Points.Count);
        Assert.Equal(a, line.Points[0]);
        Assert.Equal(b, line.Points[line.SamplesPerSegment]);
        Assert.Equal(d, line.Points[^1]);
        // Two points are too few for a cubic segment, so they are kept as a plain straight line.
        line.SetBezierControlPoints([a, b]);
        Assert.Equal([a, b], line.Points);
        host.Step();
        Assert.Contains(host.Backend.LastFrame, r => r.Kind == "triangles" && r.VertexCount > 6);
        Assert.Null(EventSystem.Raycast(Centre)); // lines take no touches
    }

    [Fact]
    public void Custom_mesh_draws_its_triangles_in_ui_order_and_space()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        // Created before the mesh and so drawn first, which makes the mesh draws[1] below.
        var under = UiTestKit.Box("under", c.Transform, Centre, new(300, 300));
        var mesh = UIFactory.Rect("mesh", c.Transform, Vector2.Zero, new(100, 100)).SceneObject.AddComponent<UICustomMesh>();
        mesh.Color = new Color(1, 1, 1, 0.5f);
        // Vertices are relative to the middle of the mesh's rectangle, so local (0, 0) lands on
        // Centre. The red vertex colour is multiplied by the mesh colour, giving red at half
        // alpha.
        mesh.SetTriangles([new Vertex(new(0, 0), default, Color.Red), new Vertex(new(50, 0), default, Color.Red), new Vertex(new(0, 50), default, Color.Red)]);
        host.Step();
        var draws = host.Backend.LastFrame.Where(d => d.Kind == "triangles").ToList();
        Assert.Equal(2, draws.Count);
        Assert.Equal(3, draws[1].VertexCount);
        Assert.Equal(Centre, draws[1].BL);
        Assert.Equal(new Color(1, 0, 0, 0.5f), draws[1].Color);
        // (10, 10) lies inside both the triangle and the box, and the box is returned, so the mesh
        // on top lets touches through.
        Assert.Equal("under", EventSystem.Raycast(Centre + new Vector2(10, 10))?.SceneObject.Name);
    }

    [Fact]
    public void Template_registry_builds_by_name_and_warns_on_a_missing_one()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        // The builder runs at each Instantiate with the requested parent and returns the root. It
        // wires the view's title itself, since the field has no other source here.
        TemplateRegistry.Register("Dialogs/Test_Panel", parent =>
        {
            var root = SceneObject.CreateUI("Test_Panel", parent);
            var title = UIFactory.CreateText("Title", root.Transform, Vector2.Zero, new(300, 60), "Hi", font: UiTestKit.Mixed);
            root.AddComponent<TestPanelView>().title = title;
            return root;
        });
        try
        {
            var view = TemplateRegistry.Instantiate<TestPanelView>("Dialogs/Test_Panel", c.Transform);
            Assert.NotNull(view);
            Assert.Equal("Hi", view!.title!.text);
            Assert.Same(c.Transform, view.Transform.Parent);
            // Outer spaces and the backslash are normalised before the lookup, so this finds the
            // same template and builds a separate panel.
            var second = TemplateRegistry.Instantiate<TestPanelView>(" Dialogs\\Test_Panel ", c.Transform);
            Assert.NotSame(view, second);
            // An unknown name yields null and a warning that contains the name, not an exception.
            Assert.Null(TemplateRegistry.Instantiate("Dialogs/Nope", c.Transform));
            Assert.Contains(host.Logs.Lines, l => l.Kind == LogKind.Warning && l.Message.Contains("Dialogs/Nope"));
        }
        finally { TemplateRegistry.Unregister("Dialogs/Test_Panel"); }
    }

    private sealed class TestPanelView : Behaviour { public Text? title; }
}

/// <summary>
/// Each test changes a copy and then reads the source again, because a list or template shared by
/// reference would show up only there.
/// </summary>
public class CloneTests
{
    [Fact]
    public void Cloned_labels_and_lines_keep_their_own_state()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        var t = UIFactory.CreateText("t", c.Transform, Vector2.Zero, new(300, 60), "abc", font: UiTestKit.Mixed);
        Assert.Equal(3, t.Characters.Count);
        var copy = SceneObject.Instantiate(t.SceneObject, c.Transform).GetComponent<Text>()!;
        copy.text = "longer text";
        // The copy lays out its 11 characters while the source keeps its 3, so the two labels do
        // not share a character list.
        Assert.Equal(11, copy.Characters.Count);
        Assert.Equal(3, t.Characters.Count);
        Assert.Equal("abc", t.DisplayedText);

        var line = SceneObject.CreateUI("line", c.Transform).AddComponent<UIPolyline>();
        line.SetPoints([Vector2.Zero, Vector2.One]);
        var line2 = SceneObject.Instantiate(line.SceneObject, c.Transform).GetComponent<UIPolyline>()!;
        line2.Clear();
        Assert.Equal(2, line.Points.Count);
    }

    [Fact]
    public void A_copied_list_view_starts_empty_with_its_own_templates()
    {
        using var host = new HeadlessHost();
        var c = UiTestKit.Canvas();
        var s = UIFactory.CreateScrollView("list", c.Transform, Vector2.Zero, new(400, 400), Color.Gray);
        var list = s.SceneObject.AddComponent<LoopListView>();
        // The template is a child of the scroll view, so copying the scroll view copies the
        // template with it.
        var template = UIFactory.CreateImage("RowT", s.Transform, Vector2.Zero, new(300, 100), Color.White).SceneObject;
        list.AddTemplate("Row", template);
        list.InitListView(10, (l, i) => l.NewListViewItem("Row"));
        host.Step();
        Assert.True(list.ShownItemCount > 2);
        // The source already shows rows at this point, so they are in the hierarchy being copied.
        var copyRoot = SceneObject.Instantiate(s.SceneObject, c.Transform);
        var copy = copyRoot.GetComponent<LoopListView>()!;
        // No AddTemplate call on the copy: "Row" must already resolve to the copied template.
        copy.InitListView(3, (l, i) => l.NewListViewItem("Row"));
        host.Step();
        Assert.Equal(3, copy.ShownItemCount);
        Assert.All(copy.ShownItems, it => Assert.True(it.Transform.IsChildOf(copyRoot.Transform)));
        // Exactly three children means that rows copied from the source were cleared away and did
        // not stay beneath the new ones.
        Assert.Equal(3, copy.GetComponent<ScrollRect>()!.Content!.ChildCount);
        Assert.True(list.ShownItemCount > 2);
        Assert.All(list.ShownItems, it => Assert.False(it.Transform.IsChildOf(copyRoot.Transform)));
    }
}
