/*
 * Checks what a guide step looks like and how it reacts to touches: the full-screen, circle and
 * box masks, the click areas, arrows, speech bubbles and the confirm button. Most tests go through
 * ShowHomeStep, which saves the step before the wanted one, opens the home screen and requests the
 * step, so the guide dialog is built the normal way. They then advance time with the kit and
 * compare the view with the real buttons on the home screen. The bubble anchor tests need no guide
 * and place a bubble on a bare canvas.
 */
using System.Numerics;
using GameGuide;
using Quilmere.Engine;

namespace Quilmere.Tests.UI;

public class GuideDialogTests
{
    /// <summary>
    /// Shows one step of the home guide. That guide starts only the step right after the saved one,
    /// so asking for step 3 first saves 2. The dialog exists as soon as the request returns;
    /// passing stepFrame false leaves it before its first frame, so starting values can be read.
    /// </summary>
    private static GuideTestKit ShowHomeStep(int step, bool stepFrame = true)
    {
        var k = new GuideTestKit();
        k.User.WhichGameGuideDone = step - 1;
        k.PushHome();
        k.Host.Step();
        k.Request("", step);
        if (stepFrame) k.Host.Step();
        Assert.Equal(step, k.Guide!.guideInfo!.guideStep);
        return k;
    }

    /// <summary>
    /// Finds the real button on the home screen, not its click area in the guide dialog. First
    /// throws when the home screen is not open.
    /// </summary>
    private static Button HomeButton(GuideTestKit k, string name) =>
        k.UI.Dialogs.First(d => d.DialogName == GuideTestKit.HomeScreen).Transform.Find(name)!.SceneObject.GetComponent<Button>()!;

    [Fact]
    public void FullScreenStepFinishesOnThePointerGoingDownAnywhere()
    {
        using var k = ShowHomeStep(3);
        var g = k.Guide!;
        var v = g.View!;
        Assert.True(v.fullScreenMaskBg!.SceneObject.ActiveSelf);
        Assert.False(v.circleMaskBg!.SceneObject.ActiveSelf);
        Assert.False(v.RectMaskBg!.SceneObject.ActiveSelf);
        Assert.False(v.tureButton!.SceneObject.ActiveSelf);
        Assert.Same(v.fullScreenMaskBg.SceneObject.GetComponent<Image>(), g.mask);
        // One second is enough for the mask to fade in to its resting alpha.
        k.Seconds(1);
        Assert.Equal(0.5f, g.mask!.Alpha, 3);

        k.Host.Backend.TouchDown(new Vector2(650, 1200));
        k.Host.Step();
        // Only the press has happened so far: the step finishes and is saved without waiting for
        // the release.
        Assert.True(g.IsFinishing);
        Assert.Equal(3, k.User.WhichGameGuideDone);
        k.Host.Backend.TouchUp(new Vector2(650, 1200));
        k.Seconds(1.2);
        // Empty also means that step 3 does not chain to another step.
        Assert.Empty(k.GuideDialogs);
    }

    [Fact]
    public void CircleStepIgnoresTouchesOutsideItsAreaAndForwardsTheOneOnIt()
    {
        using var k = ShowHomeStep(1);
        var g = k.Guide!;
        k.Seconds(1);
        // Both points are well away from the slot button, so the mask must swallow them without
        // finishing or saving the step.
        k.Tap(new Vector2(600, 1150));
        k.Tap(new Vector2(80, 80));
        Assert.False(g.IsFinishing);
        Assert.Equal(0, k.User.WhichGameGuideDone);

        var slot = HomeButton(k, "SlotButton");
        k.Tap(GuideTestKit.Middle(slot));
        // The click reached the slot once, through the area (the mask keeps the real button from a second one).
        Assert.Equal(1, k.Clicks["SlotButton"]);
        Assert.True(g.IsFinishing);
        Assert.Equal(1, k.User.WhichGameGuideDone);
    }

    /// <summary>
    /// Step 2 has two click areas of different kinds. The one over PanelButton forwards the press
    /// and leaves the step open, while the one over OkButton forwards its click and finishes the
    /// step. The confirm button finishes it too, but then OkButton is never clicked, hence the
    /// expected count of 0 or 1.
    /// </summary>
    [Theory]
    [InlineData("confirm")]
    [InlineData("ok area")]
    public void BoxStepFinishesByConfirmOrANextAreaAndAnAreaWithoutNextForwardsOnPointerDown(string how)
    {
        using var k = ShowHomeStep(2);
        var g = k.Guide!;
        var v = g.View!;
        k.Seconds(1);
        Assert.True(v.RectMaskBg!.SceneObject.ActiveSelf);
        Assert.True(v.mutleMaskButtonManager!.SceneObject.ActiveSelf);

        // Pointer down only: the real button's click runs at once, the step keeps showing.
        var panel = HomeButton(k, "PanelButton");
        k.Host.Backend.TouchDown(GuideTestKit.Middle(panel));
        k.Host.Step();
        Assert.Equal(1, k.Clicks["PanelButton"]);
        Assert.False(g.IsFinishing);
        k.Host.Backend.TouchUp(GuideTestKit.Middle(panel));
        k.Host.Step();
        // Still one click after the release, so press and release together do not run the button
        // twice.
        Assert.Equal(1, k.Clicks["PanelButton"]);
        Assert.False(g.IsFinishing);
        // The saved step stays at 1 until step 2 is finished.
        Assert.Equal(1, k.User.WhichGameGuideDone);

        if (how == "confirm") k.Tap(GuideTestKit.Middle(v.tureButton!));
        else k.Tap(GuideTestKit.Middle(HomeButton(k, "OkButton")));
        Assert.True(g.IsFinishing);
        Assert.Equal(how == "confirm" ? 0 : 1, k.Clicks["OkButton"]);
        Assert.Equal(2, k.User.WhichGameGuideDone);
        // Areas and arrows go with the finishing touch.
        k.Host.Step();
        Assert.Equal(0, v.mutleMaskButtonManager.Transform.ChildCount);
        // Step 2 chains to 3 in a new dialog.
        Assert.Equal(3, k.Guide!.guideInfo!.guideStep);
    }

    /// <summary>
    /// Step 2 gives the button a place and a caption, while step 4 leaves it at the template's
    /// position. A separate kit is used for each, so nothing set by step 2 can carry over to step
    /// 4.
    /// </summary>
    [Fact]
    public void ConfirmButtonTakesItsHolderPlaceAndCaptionOrStaysWhereTheTemplatePutIt()
    {
        using (var k = ShowHomeStep(2))
        {
            var b = k.GuideView.tureButton!;
            Assert.True(b.SceneObject.ActiveSelf);
            Assert.Equal(new Vector2(190, -520), b.RectTransform.AnchoredPosition);
            Assert.Equal("Collect", b.SceneObject.GetComponentInChildren<Text>()!.text);
            // The button starts at scale zero and has popped in to full size within 0.8 seconds.
            Assert.Equal(0f, b.Transform.LocalScale.X);
            k.Seconds(0.8);
            Assert.Equal(1f, b.Transform.LocalScale.X, 3);
        }
        using (var k = ShowHomeStep(4))
        {
            var b = k.GuideView.tureButton!;
            Assert.True(b.SceneObject.ActiveSelf);
            Assert.Equal(new Vector2(0, -470), b.RectTransform.AnchoredPosition);
        }
    }

    [Fact]
    public void ArrowsStandBesideOrOnTheirTargetsAndTheCatArrowMirrorsOnTheLeft()
    {
        using var k = ShowHomeStep(2);
        k.Host.Step(2);
        var areas = k.GuideView.mutleMaskButtonManager!;
        var cat = areas.SceneObject.GetComponentInChildren<ArrowControllerView>()!;
        var point = areas.SceneObject.GetComponentInChildren<PointArrowController>()!;
        var ok = HomeButton(k, "OkButton");
        var panel = HomeButton(k, "PanelButton");
        var parent = (RectTransform)areas.Transform;

        var p = GuideLayout.ToLocal(parent, ok.Transform.Position);
        float w = ((RectTransform)cat.Transform).Width;
        // A negative x scale mirrors the arrow for the left side. It stands one and a half of its
        // widths left of the target: an arrow 100 wide would be at x - 150.
        Assert.Equal(new Vector3(-1, 1, 1), cat.Transform.LocalScale);
        Assert.Equal(p + new Vector2(-1.5f * w, 0), ((RectTransform)cat.Transform).AnchoredPosition);
        // The pointing arrow sits on the middle of its target instead of beside it.
        Assert.Equal(GuideLayout.ToLocal(parent, new Vector3(GuideTestKit.Middle(panel), 0)), ((RectTransform)point.Transform).AnchoredPosition);
        Assert.True(point.anim!.IsPlayingClip(PointArrowController.OpenClip));

        // Two click areas, each over its button and following it.
        var boxes = areas.SceneObject.GetComponentsInChildren<MaskButtonControllerView>().ToList();
        Assert.Equal(2, boxes.Count);
        // The boxes come in the order of the step's areas, the panel first and then the OK button.
        Assert.Equal(panel.RectTransform.WorldRect, boxes[0].rectTransform.WorldRect);
        // Only the panel moves; one frame later its box has followed while the other still matches
        // its own button.
        panel.RectTransform.AnchoredPosition += new Vector2(30, 40);
        k.Host.Step();
        Assert.Equal(panel.RectTransform.WorldRect, boxes[0].rectTransform.WorldRect);
        Assert.Equal(ok.RectTransform.WorldRect, boxes[1].rectTransform.WorldRect);
    }

    /// <summary>
    /// On the right side the arrow keeps its normal scale and stands one full width away, unlike
    /// the mirrored one, which stands one and a half widths away.
    /// </summary>
    [Fact]
    public void RightCatArrowStandsOneWidthToTheRightAndRocksWithARingAfterEachSwing()
    {
        using var k = ShowHomeStep(1);
        k.Host.Step();
        var areas = k.GuideView.mutleMaskButtonManager!;
        var cat = areas.SceneObject.GetComponentInChildren<ArrowControllerView>()!;
        var slot = HomeButton(k, "SlotButton");
        var p = GuideLayout.ToLocal((RectTransform)areas.Transform, slot.Transform.Position);
        Assert.Equal(Vector3.One, cat.Transform.LocalScale);
        Assert.Equal(p + new Vector2(((RectTransform)cat.Transform).Width, 0), ((RectTransform)cat.Transform).AnchoredPosition);
        Assert.True(cat.IsSwinging);

        k.Seconds(1.0);
        float z = cat.arrow!.Transform.LocalEulerAngles.Z;
        // After about a second the arrow is near the far end of its swing, and after two it is
        // almost back. Ranges are used because the sampled frame need not fall exactly on a
        // turning point.
        Assert.InRange(z, 17f, 20.5f);
        Assert.False(cat.ring!.IsPlaying);
        k.Seconds(1.05);
        // The ring may already have stopped emitting while its particles are still alive, so
        // either sign counts.
        Assert.True(cat.ring.IsPlaying || cat.ring.ParticleCount > 0);
        Assert.InRange(cat.arrow.Transform.LocalEulerAngles.Z, 0f, 6f);

        // A hidden arrow neither shows nor rocks.
        cat.SetInfo(new ArrowInfo { arrowType = ArrowType.Cat, target = slot.RectTransform, arrowState = ArrowState.None });
        Assert.False(cat.arrow.SceneObject.ActiveSelf);
        Assert.False(cat.IsSwinging);
    }

    /// <summary>
    /// Follows the circular hole from its start to its steady pulse. The first frame is held back
    /// so that the opening radius can be read before the shrinking begins.
    /// </summary>
    [Fact]
    public void CircleHoleStartsOverTheWholeScreenShrinksToHalfTheDiagonalAndBreathesByTen()
    {
        using var k = ShowHomeStep(1, stepFrame: false);
        var circle = k.GuideView.circleMaskBg!;
        var slot = HomeButton(k, "SlotButton");
        // Half the diagonal of a 180 by 120 target: the square root of 46800 is about 216.3, so
        // the radius is about 108.2 and the circle passes through the target's corners.
        float half = MathF.Sqrt(180 * 180 + 120 * 120) / 2f;
        Assert.Equal(half, circle.TargetRadius, 2);
        var parent = (RectTransform)circle.Transform.Parent!;
        float far = 0;
        // The distance from the target to the farthest corner of the mask's parent. A hole at
        // least this large leaves the whole screen uncovered at the start.
        foreach (var c in parent.GetWorldCorners()) far = MathF.Max(far, Vector2.Distance(new Vector2(c.X, c.Y), GuideTestKit.Middle(slot)));
        var material = circle.Image!.Material!;
        Assert.Equal(Shaders.HoleMaskCircle, material.Shader);
        Assert.True(material.GetFloat("_Slider") >= far - 0.5f, $"the hole starts at {material.GetFloat("_Slider")}, the far corner is {far} away");
        var center = material.GetVector("_Center");
        Assert.Equal(GuideTestKit.Middle(slot), new Vector2(center.X, center.Y));

        k.Seconds(1.5);
        Assert.True(circle.isFinishShrink);
        float lo = float.MaxValue, hi = float.MinValue;
        // Samples 300 frames to find the smallest and largest radius. The shader value must equal
        // CurrentRadius on every one, so the drawn hole and the reported one cannot drift apart.
        for (int i = 0; i < 300; i++)
        {
            k.Host.Step();
            float r = material.GetFloat("_Slider");
            Assert.Equal(circle.CurrentRadius, r);
            lo = MathF.Min(lo, r);
            hi = MathF.Max(hi, r);
        }
        // The radius moves between half and half + 10, here about 108 and 118. The margins allow
        // for frames that miss the exact ends of the pulse.
        Assert.InRange(lo, half - 0.5f, half + 3.5f);
        Assert.InRange(hi, half + 6.5f, half + 10.5f);

        // The hole follows a moving target.
        slot.RectTransform.AnchoredPosition += new Vector2(50, 0);
        // A few frames pass before the new centre is read, so the test does not demand an update
        // within one frame.
        k.Host.Step(4);
        center = material.GetVector("_Center");
        Assert.Equal(GuideTestKit.Middle(slot), new Vector2(center.X, center.Y));
    }

    [Fact]
    public void RectHoleShrinksToTheTargetsHalfExtents()
    {
        using var k = ShowHomeStep(2);
        var rect = k.GuideView.RectMaskBg!;
        var material = rect.Image!.Material!;
        Assert.Equal(Shaders.HoleMaskRect, material.Shader);
        // Both half extents begin above 360, half of the 720 wide canvas.
        Assert.True(material.GetFloat("_SliderX") > 360 && material.GetFloat("_SliderY") > 360);
        k.Seconds(2);
        // Half of a 220 by 100 target. Each axis has its own shader value, and a precision of zero
        // compares them rounded to whole units.
        Assert.Equal(110f, material.GetFloat("_SliderX"), 0);
        Assert.Equal(50f, material.GetFloat("_SliderY"), 0);
        Assert.Equal(new Vector2(110, 50), rect.TargetHalfSize);
        var center = material.GetVector("_Center");
        Assert.Equal(GuideTestKit.Middle(HomeButton(k, "PanelButton")), new Vector2(center.X, center.Y));
        // The two masks never share a material.
        Assert.NotSame(k.GuideView.circleMaskBg!.Image!.Material, material);
    }

    /// <summary>
    /// Follows the bubble in and out. It stays at scale zero for the first 0.2 seconds while the
    /// mask comes in, and is full size at 0.8 seconds. On finishing, the order is reversed: the
    /// bubble is gone at 0.3 seconds and the mask has faded by 0.9.
    /// </summary>
    [Fact]
    public void BubbleShowsItsTextPopsInAfterTheMaskAndGoesBeforeTheMaskFades()
    {
        using var k = ShowHomeStep(2);
        var g = k.Guide!;
        var v = g.View!;
        Assert.False(v.roleDialoge!.SceneObject.ActiveSelf);
        Assert.True(v.normalDialoge!.SceneObject.ActiveSelf);
        // The dialog animates whichever bubble the step uses through this one field, so it must
        // point to the plain bubble here.
        Assert.Same(v.normalDialoge.Transform, g.dialoge);
        Assert.Equal("Choose the style you like best.", v.normalDialoge.text!.text);
        // Placed at its target holder's anchored position.
        Assert.Equal(new Vector2(0, 420), ((RectTransform)v.normalDialoge.Transform).AnchoredPosition);
        Assert.Equal(0f, g.dialoge!.LocalScale.X);
        k.Seconds(0.2);
        Assert.Equal(0f, g.dialoge.LocalScale.X);
        k.Seconds(0.6);
        Assert.Equal(1f, g.dialoge.LocalScale.X, 3);
        Assert.Equal(0.5f, g.mask!.Alpha, 3);

        g.OnClick();
        k.Seconds(0.3);
        Assert.Equal(0f, g.dialoge.LocalScale.X, 3);
        k.Seconds(0.6);
        Assert.Equal(0f, g.mask.Alpha, 3);
        // The list is not checked for being empty, because finishing step 2 opens step 3 in
        // another dialog.
        Assert.DoesNotContain(g, k.GuideDialogs);
    }

    /// <summary>
    /// Step 1 uses the bubble with the character, so exactly the opposite one of the two is active
    /// compared with step 2.
    /// </summary>
    [Fact]
    public void RoleBubbleShowsForAStepWithTheCharacter()
    {
        using var k = ShowHomeStep(1);
        var v = k.GuideView;
        Assert.True(v.roleDialoge!.SceneObject.ActiveSelf);
        Assert.False(v.normalDialoge!.SceneObject.ActiveSelf);
        Assert.Equal("Tap the task to spend your star and start decorating!", v.roleDialoge.text!.text);
    }

    /// <summary>
    /// Each row holds the text anchor, the expected anchor point and the expected pivot. The pivot
    /// equals the point except for MiddleCenter, where it is the middle of the bottom edge (0.5,
    /// 0), so that a centred bubble grows upwards from its position.
    /// </summary>
    public static TheoryData<TextAnchor, Vector2, Vector2> Anchors => new()
    {
        { TextAnchor.UpperLeft, new(0, 1), new(0, 1) },
        { TextAnchor.UpperCenter, new(0.5f, 1), new(0.5f, 1) },
        { TextAnchor.UpperRight, new(1, 1), new(1, 1) },
        { TextAnchor.MiddleLeft, new(0, 0.5f), new(0, 0.5f) },
        { TextAnchor.MiddleCenter, new(0.5f, 0.5f), new(0.5f, 0) },
        { TextAnchor.MiddleRight, new(1, 0.5f), new(1, 0.5f) },
        { TextAnchor.LowerLeft, new(0, 0), new(0, 0) },
        { TextAnchor.LowerCenter, new(0.5f, 0), new(0.5f, 0) },
        { TextAnchor.LowerRight, new(1, 0), new(1, 0) },
    };

    /// <summary>
    /// The anchored position is an offset from the anchor point, so keeping (12, -7) while the
    /// anchors change moves the bubble to the matching place of its parent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Anchors))]
    public void BubbleAnchorsSetAnchorsAndPivotButKeepTheAnchoredPosition(TextAnchor anchor, Vector2 point, Vector2 pivot)
    {
        using var host = new HeadlessHost();
        var parent = UIFactory.CreateCanvas("c");
        var rt = UIFactory.Rect("bubble", parent.Transform, new Vector2(12, -7), new Vector2(200, 100));
        var bubble = rt.SceneObject.AddComponent<DialogeContontView>();
        bubble.SetDialogPosition(anchor);
        Assert.Equal(point, rt.AnchorMin);
        Assert.Equal(point, rt.AnchorMax);
        Assert.Equal(pivot, rt.Pivot);
        Assert.Equal(new Vector2(12, -7), rt.AnchoredPosition);
    }

    [Fact]
    public void ACentredBubbleAtZeroStandsOnTheMiddleOfItsBottomEdge()
    {
        using var host = new HeadlessHost();
        var parent = UIFactory.CreateCanvas("c");
        var rt = UIFactory.Rect("bubble", parent.Transform, Vector2.Zero, new Vector2(300, 120));
        rt.SceneObject.AddComponent<DialogeContontView>().SetDialogPosition(TextAnchor.MiddleCenter);
        var c = rt.GetWorldCorners();
        // Corners 0 and 3 are the bottom left and bottom right, so their mean x with the bottom y
        // gives the middle of the bottom edge. On the 720 by 1280 canvas that is (360, 640), and
        // the bubble spans y 640 to 760.
        Assert.Equal(new Vector2(360, 640), new Vector2((c[0].X + c[3].X) / 2, c[0].Y));
    }
}
