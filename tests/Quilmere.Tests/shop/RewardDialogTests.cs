/*
 * Tests how rewards are shown: the reward dialog with and without its flying box, the mail
 * attachment row, the gift preview and the spinning icon. The dialog tests open it by event in a
 * RewardWorld, which also records the sounds and events they assert on, while the row, gift and
 * spin tests build small scenes by hand on a HeadlessHost. Time advances only when a test steps
 * frames or seconds, so the order of steps and taps is part of what is checked.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Tests.Shop;

public class RewardDialogTests
{
    /// <summary>
    /// Amounts must hold five entries in the order coin, diamond, hint1, hint2, hint3. The start
    /// pose and duration are not arguments of Create, so they are set on the event before it is
    /// sent; the box tests depend on start X 100 and scale 0.3.
    /// </summary>
    private static RewardDialog Open(RewardWorld w, int[] amounts, bool box, float duration = 0.5f, bool useTips = true, Action? done = null)
    {
        var e = SceneEvents.OpenRewardDialog.Create(amounts[0], amounts[1], amounts[2], amounts[3], amounts[4], useTips, done, box);
        e.startPos = new Vector3(100, 200, 0);
        e.startEuler = new Vector3(0, 0, -10);
        e.startScale = new Vector3(0.3f);
        e.duration = duration;
        w.Send(e);
        return w.Top<RewardDialog>()!;
    }

    /// <summary>
    /// Slot t of rewardIcons belongs to the enum value t, so the list comes out in type order
    /// whatever the positions on screen.
    /// </summary>
    private static List<(ERewardType Type, Vector2 Pos)> ShownIcons(RewardDialog d) =>
        Enumerable.Range(0, 5).Where(t => d.View!.rewardIcons[t]!.ActiveSelf)
            .Select(t => ((ERewardType)t, Flat(d.View!.rewardIcons[t]!.Transform.LocalPosition))).ToList();

    /// <summary>
    /// Inactive children are skipped, which keeps the label template out. The order is child order,
    /// and the layout test pairs it with the icons by index.
    /// </summary>
    private static List<(string Text, Vector2 Pos, float Width, float Preferred)> Labels(RewardDialog d) =>
        d.View!.textTf!.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf).Select(o => o.GetComponent<Text>()!)
            .Select(t => (t.text, Flat(t.Transform.LocalPosition), t.RectTransform.SizeDelta.X, t.PreferredWidth)).ToList();

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Only amounts above zero count towards the layout. In the third row, -4 diamonds and 0 of
    /// hint2 drop out, leaving three icons at x -200, 0 and 200. Four icons make two rows of two,
    /// five make two above three, and both move the tips to -130.
    /// </summary>
    public static TheoryData<int[], string, float> Layouts => new()
    {
        // amounts (coin, diamond, hint1, hint2, hint3) -> shown "type@x,y" in order, tips height
        { [0, 7, 0, 0, 0], "EDiamond@0,80", 0 },
        { [50, 0, 0, 3, 0], "ECoin@-120,80 EHint2@120,80", 0 },
        { [50, -4, 2, 0, 1], "ECoin@-200,80 EHint1@0,80 EHint3@200,80", 0 },
        { [1, 2, 3, 4, -1], "ECoin@-110,160 EDiamond@110,160 EHint1@-110,-50 EHint2@110,-50", -130 },
        { [1, 2, 3, 4, 5], "ECoin@-110,160 EDiamond@110,160 EHint1@-200,-40 EHint2@0,-40 EHint3@200,-40", -130 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Shown_amounts_take_the_layout_of_their_count_in_type_order_with_labels_70_below(int[] amounts, string expected, float tipsY)
    {
        using var w = new RewardWorld();
        var d = Open(w, amounts, box: false);
        Assert.Equal(tipsY, d.View!.textTips!.Transform.LocalPosition.Y);
        // Without a box the reveal comes within these three frames, and icons and labels are read
        // only after it.
        w.Host.Step(3);
        Assert.True(d.isBoxOpened);
        var icons = ShownIcons(d);
        // Invariant formatting keeps the coordinates comparable with the expected text under any
        // system culture.
        Assert.Equal(expected, string.Join(" ", icons.Select(i => FormattableString.Invariant($"{i.Type}@{i.Pos.X},{i.Pos.Y}"))));
        var labels = Labels(d);
        Assert.Equal(icons.Count, labels.Count);
        for (int k = 0; k < icons.Count; k++)
        {
            Assert.Equal("+" + amounts[(int)icons[k].Type], labels[k].Text);
            // An icon at 0,80 must have its label at 0,10.
            Assert.Equal(icons[k].Pos - new Vector2(0, 70), labels[k].Pos);
            Assert.True(labels[k].Width > 0);
            // The label is as wide as its own text needs, compared to two decimals.
            Assert.Equal(labels[k].Preferred, labels[k].Width, 2);
        }
        Assert.False(d.View.textTemplate!.SceneObject.ActiveSelf);   // the template is kept, only copies show
    }

    /// <summary>
    /// Follows one uninterrupted opening. The waits add up, so changing one shifts all later
    /// checks: flight until about 0.5 s, bounce until about 1.0 s, then a pause, the opening
    /// animation and the reveal by about 4.5 s.
    /// </summary>
    [Fact]
    public void Box_flies_bounces_opens_and_reveals_on_the_clock_then_a_tap_closes_once()
    {
        using var w = new RewardWorld();
        int completed = 0;
        var d = Open(w, [120, 0, 0, 0, 0], box: true, done: () => completed++);
        var box = d.View!.tfBox!;
        w.Host.Step();
        w.Host.Step();
        Assert.True(box.SceneObject.ActiveSelf);
        // The flight ends at the parent's origin, so its world X is the target. The ranges below
        // are fractions of the way from 100 to there: at most a tenth after two frames, and 40 to
        // 60 percent after another 0.25 s.
        float centre = box.Parent!.TransformPoint(System.Numerics.Vector3.Zero).X;
        Assert.InRange(box.Position.X, 100, 100 + (centre - 100) * 0.1f);   // flight starts at the sender's place
        Assert.Equal("Ani-Section-open", d.SceneObject.GetComponent<KeyframeAnimation>()!.CurrentClipName);
        w.Seconds(0.25);
        Assert.InRange(box.LocalScale.X, 0.29f, 0.31f);         // start scale 0.3 and end scale 0.3
        Assert.InRange(box.Position.X, 100 + (centre - 100) * 0.4f, 100 + (centre - 100) * 0.6f);   // half way in
        w.Seconds(0.45);                                        // flight 0.5 s done, bounce 0.4 s under way
        Assert.True(box.LocalPosition.Y > 0);
        w.Seconds(0.3);                                         // ~1.0 s: bounce done
        Assert.Equal(new Vector3(0, 100, 0), box.LocalPosition);
        Assert.Equal(1f, box.LocalScale.X, 3);
        Assert.True(d.View.particleHalo!.SceneObject.ActiveSelf);
        Assert.True(d.View.particleFloor!.SceneObject.ActiveSelf);
        // The bounce is over but the lid has not started; the opening animation begins only after
        // a further pause.
        Assert.Null(d.View.skeletonBox!.CurrentAnimation);
        w.Seconds(1.1);                                         // ~2.1 s: box is opening
        Assert.Equal(RewardDialog.BoxOpenAnimation, d.View.skeletonBox.CurrentAnimation);
        w.Seconds(2.2);                                         // ~4.3 s: still opening
        Assert.False(d.isBoxOpened);
        Assert.Empty(ShownIcons(d));
        w.Seconds(0.2);                                         // ~4.5 s: burst and reveal
        Assert.True(d.isBoxOpened);
        Assert.False(d.View.skeletonBox.SceneObject.ActiveSelf);
        Assert.False(d.View.particleHalo.SceneObject.ActiveSelf);
        Assert.True(d.View.particleExplode!.SceneObject.ActiveSelf);
        Assert.Single(ShownIcons(d));
        Assert.Contains("e_ui_box_open", w.Sounds);
        // The event is sent when there is something to show; the test without any positive amount
        // expects it to be absent.
        Assert.Contains("UpdateUIImmediately", w.Sent);

        d.OnTap();                                              // within the first second: a click only
        w.Seconds(0.5);
        Assert.Same(d, w.Top<RewardDialog>());
        Assert.Equal(0, completed);
        Assert.Equal(1, w.Sounds.Count(s => s == "click"));
        // With the 0.5 s above this makes 1.1 s since the first tap, so the next tap is past the
        // one-second lock and may close.
        w.Seconds(0.6);
        d.OnTap();
        d.OnTap();                                              // a tap during the close is no second close
        w.Seconds(0.2);
        // The callback waits for the close to finish: it has not run 0.2 s after the tap, but has
        // run once by 0.7 s.
        Assert.Equal(0, completed);
        w.Seconds(0.5);
        Assert.Equal(1, completed);
        Assert.Null(w.Top<RewardDialog>());
        // Exactly one matching entry is allowed, so a second close from the double tap would fail
        // here.
        Assert.Single(w.Sent, "WillPop " + RewardDialog.ResName);
    }

    [Fact]
    public void A_tap_in_the_flight_reveals_at_once_and_the_next_second_only_clicks()
    {
        using var w = new RewardWorld();
        int completed = 0;
        var d = Open(w, [0, 3, 0, 0, 0], box: true, done: () => completed++);
        // 0.2 s is inside the 0.5 s flight, so this tap skips the rest of the flight, the bounce
        // and the opening animation.
        w.Seconds(0.2);
        d.OnTap();
        Assert.True(d.isBoxOpened);
        Assert.False(d.View!.skeletonBox!.SceneObject.ActiveSelf);
        w.Host.Step();
        Assert.Equal([ERewardType.EDiamond], ShownIcons(d).Select(i => i.Type));
        // The box position is kept to prove that no leftover movement runs on after the early
        // reveal.
        var boxAt = d.View.tfBox!.LocalPosition;
        w.Seconds(0.5);
        Assert.Equal(boxAt, d.View.tfBox.LocalPosition);       // the flight was killed
        d.OnTap();
        // The tap before this came 0.5 s after the reveal, so it must not close the dialog. This
        // wait shows that it did not and also carries the clock to about 1.1 s, past the lock.
        w.Seconds(0.6);
        Assert.Equal(0, completed);
        d.OnTap();
        w.Seconds(0.4);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// A negative amount counts as nothing, so -5 diamonds give zero reward types. The dialog still
    /// reveals, locks for a second and runs its callback on closing.
    /// </summary>
    [Fact]
    public void Nothing_to_show_without_box_reveals_on_the_second_frame_and_closes_after_a_second()
    {
        using var w = new RewardWorld();
        int completed = 0;
        var d = Open(w, [0, -5, 0, 0, 0], box: false, useTips: false, done: () => completed++);
        Assert.False(d.View!.textTips!.SceneObject.ActiveSelf);
        Assert.Equal(0, d.rewardTypeCount);
        w.Host.Step();
        Assert.False(d.isBoxOpened);
        w.Host.Step();
        Assert.True(d.isBoxOpened);
        Assert.Equal(1f, d.View.tipsCanvasGroup!.Alpha);
        w.Seconds(0.5);
        Assert.Empty(ShownIcons(d));
        Assert.Empty(Labels(d));
        Assert.Equal(Vector3.One, d.View.canvasGroup!.Transform.LocalScale);
        Assert.DoesNotContain("UpdateUIImmediately", w.Sent);
        // This tap falls about 0.5 s after the reveal and is checked 0.4 s later; the one that
        // closes comes at about 1.1 s.
        d.OnTap();
        w.Seconds(0.4);
        Assert.Equal(0, completed);
        w.Seconds(0.2);
        d.OnTap();
        w.Seconds(0.4);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Zero_duration_bounces_from_the_centre_and_create_keeps_the_last_box_pose()
    {
        using var w = new RewardWorld();
        var d = Open(w, [5, 0, 0, 0, 0], box: true, duration: 0);
        w.Host.Step(2);
        var box = d.View!.tfBox!;
        Assert.True(box.SceneObject.ActiveSelf);
        // With no flight, the bounce starts right away. After two frames the box is still near the
        // bottom of its rise to y 100 and near the start of its growth from 0.3 to 1.
        Assert.InRange(box.LocalPosition.Y, 0, 40);
        Assert.InRange(box.LocalScale.X, 0.3f, 0.45f);

        // Create replaces the amounts, but the start pose and duration stay as the previous sender
        // left them. A sender that needs another pose has to set it again.
        var again = SceneEvents.OpenRewardDialog.Create(1, 0, 0, 0, 0, false, null, true);
        Assert.Equal(new Vector3(100, 200, 0), again.startPos);
        Assert.Equal(new Vector3(0, 0, -10), again.startEuler);
        Assert.Equal(0f, again.duration);
    }
}

/// <summary>
/// The row is filled by reusing one template, so these tests check which icons are active, the
/// count text, and the copies' spacing and removal.
/// </summary>
public class RewardRowTests
{
    /// <summary>
    /// The position and width matter to the row test: from x -100, copies one width of 120 apart
    /// stand at 20 and 140.
    /// </summary>
    private static RewardItem Item(Transform parent, string name)
    {
        var rt = UIKit.Rect(name, parent, new Vector2(-100, 20), new Vector2(120, 100));
        var item = rt.SceneObject.AddComponent<RewardItem>();
        Image Icon(string n) => UIFactory.CreateImage(n, rt, Vector2.Zero, new Vector2(40, 40), Color.White);
        item.coinIcon = Icon("Coin");
        item.diamondIcon = Icon("Diamond");
        item.hint1Icon = Icon("Hint1");
        item.hint2Icon = Icon("Hint2");
        item.hint3Icon = Icon("Hint3");
        item.count = UIFactory.CreateText("Count", rt, Vector2.Zero, new Vector2(100, 30), "", 20, TextAnchor.MiddleCenter, null, Color.White);
        return item;
    }

    /// <summary>
    /// Joins the names of the active icons, a space and the count text. With an empty count the
    /// result therefore ends in a space.
    /// </summary>
    private static string Shown(RewardItem i) =>
        string.Join(",", new[] { i.coinIcon, i.diamondIcon, i.hint1Icon, i.hint2Icon, i.hint3Icon }
            .Where(x => x!.SceneObject.ActiveSelf).Select(x => x!.SceneObject.Name)) + " " + i.count!.text;

    private static MailContent_System.MailAttach A(string item, int amount) => new() { item = item, amount = amount };

    [Fact]
    public void Row_copies_the_template_one_width_apart_and_a_refill_keeps_only_the_template()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("C", 0);
        var list = UIKit.Rect("List", canvas.Transform, Vector2.Zero, new Vector2(600, 100)).SceneObject.AddComponent<RewardListView>();
        var template = Item(list.Transform, "Template");
        list.items.Add(template);

        list.Init([]);
        Assert.Equal("Coin,Diamond,Hint1,Hint2,Hint3 ", Shown(template));   // no attachments: template untouched

        list.Init([A("coin", 50), A("hint2", 3), A("diamond", 7)]);
        Assert.Equal(3, list.items.Count);
        Assert.Equal(["Coin x50", "Hint2 x3", "Diamond x7"], list.items.Select(Shown));
        Assert.Equal([-100f, 20f, 140f], list.items.Select(i => i.Transform.LocalPosition.X));
        Assert.All(list.items, i => Assert.Equal(20f, i.Transform.LocalPosition.Y));

        // Going from three attachments to one must drop both copies and reuse the template object
        // itself. The children are counted after a frame has been stepped.
        list.Init([A("hint3", 1)]);
        host.Step();
        Assert.Same(template, Assert.Single(list.items));
        Assert.Equal(1, list.Transform.ChildCount);
        Assert.Equal("Hint3 x1", Shown(template));

        // A kind outside the known ones changes only the count, so the icon from the previous fill
        // remains.
        template.SetItem((MailRewardItemType)9, 4);                        // unknown kind: icons stay
        Assert.Equal("Hint3 x4", Shown(template));
    }

    /// <summary>
    /// -1 means the reward is not part of the gift and hides its item, while 0 is a real amount and
    /// is shown as "0". Here diamond and hint3 are hidden.
    /// </summary>
    [Fact]
    public void Gift_preview_hides_minus_one_and_shows_zero()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("C", 0);
        var view = canvas.SceneObject.AddComponent<GiftControllerView>();
        Text T(string n) => UIFactory.CreateText(n, canvas.Transform, Vector2.Zero, new Vector2(50, 20), "", 20, TextAnchor.MiddleCenter, null, Color.White);
        view.mCoinItem = new SceneObject("c"); view.mCoinText = T("ct");
        view.mDiamondItem = new SceneObject("d"); view.mDiamondText = T("dt");
        view.mHint1Item = new SceneObject("h1"); view.mHint1Text = T("h1t");
        view.mHint2tem = new SceneObject("h2"); view.mHint2Text = T("h2t");
        view.mHint3tem = new SceneObject("h3"); view.mhint3Text = T("h3t");
        var gift = new GiftController(view);
        gift.Init(300, -1, 0, 2, -1);
        Assert.Same(view, gift.View);
        Assert.Equal([true, false, true, true, false],
            new[] { view.mCoinItem, view.mDiamondItem, view.mHint1Item, view.mHint2tem, view.mHint3tem }.Select(o => o.ActiveSelf));
        Assert.Equal(["300", "0", "2"], new[] { view.mCoinText, view.mHint1Text, view.mHint2Text }.Select(t => t.text));
    }

    [Fact]
    public void Spin_turns_by_its_speed_every_frame_about_a_world_axis_until_stopped()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        // The parent is tilted by 90 degrees so that its Z axis differs from the world's; a spin
        // about the local axis would give another result.
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var go = new SceneObject("Coin");
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var spin = go.AddComponent<AutoSpin>();
        Assert.Equal(10, spin.spinSpeed);
        Assert.Equal(Vector3.Zero, spin.spinVector);
        host.Step(2);
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);      // reset when enabled, still while the axis is zero
        var start = go.Transform.Rotation;
        // The speed is in degrees per frame, so three frames at 10 make 30 degrees. The turn is
        // multiplied on the left of the start rotation, which applies it about the world axis.
        spin.StartSpin(Vector3.UnitZ, 10);
        host.Step(3);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30 * MathF.PI / 180) * start;
        Assert.True(Quaternion.Dot(expected, go.Transform.Rotation) > 0.9999f);
        // Stopping sets the speed to 0 and leaves the rotation where it is; it does not return to
        // the start.
        spin.Stop();
        var stopped = go.Transform.Rotation;
        host.Step(3);
        Assert.Equal(stopped, go.Transform.Rotation);
        Assert.Equal(0, spin.spinSpeed);
    }
}
