/*
 * Checks two views on a PuzzleViewRig: the booster face, which shows a count or a price, and the
 * pooled cup, which drops in, hops and flies. The cup tests get their rig from WithPool, which
 * fills the shared pool that Create takes from and Recycle returns to. They then advance time by
 * hand with Seconds, so that clips, positions and landing callbacks can be read at chosen moments.
 */
using System.Globalization;
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Tests.Puzzle;

public class BoosterAndElementTests
{
    /// <summary>
    /// The 1500 row is the one that the culture matters to: formatted under de-DE it would read
    /// 1.500.
    /// </summary>
    [Theory]
    [InlineData(60, 3, "count", "3")]
    [InlineData(60, 0, "price", "60")]
    [InlineData(0, 0, "none", "")]
    [InlineData(0, 2, "count", "2")]
    [InlineData(1500, 0, "price", "1,500")]
    public void A_hint_face_shows_the_count_else_the_price_else_neither(int price, int count, string shows, string text)
    {
        using var r = new PuzzleViewRig();
        var face = BoosterViewTemplate.Build("Hint1", r.Screen.Transform, Vector2.Zero, "hint_1", BoosterType.Hint1);
        var previous = CultureInfo.CurrentCulture;
        // A culture that groups with another sign must not change the price.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        // The type passed here differs from the one given to Build, so the check of boosterType
        // below shows that a refresh replaces it.
        try { face.RefreshView(price, count, BoosterType.Hint2); }
        finally { CultureInfo.CurrentCulture = previous; }
        string shown = face.countRoot!.ActiveSelf ? "count" : face.priceRoot!.ActiveSelf ? "price" : "none";
        Assert.Equal(shows, shown);
        Assert.False(face.countRoot.ActiveSelf && face.priceRoot!.ActiveSelf);
        if (shows == "count") Assert.Equal(text, face.countText!.text);
        if (shows == "price") Assert.Equal(text, face.priceText!.text);
        Assert.Equal(BoosterType.Hint2, face.boosterType);
        Assert.Contains(r.Host.Logs.Lines, l => l.Message.Contains("booster count:" + count));

        // An unknown show type leaves the face as it is.
        face.SetShowType((BoosterView.ShowType)7);
        Assert.Equal(shows, face.countRoot.ActiveSelf ? "count" : face.priceRoot!.ActiveSelf ? "price" : "none");
    }

    /// <summary>
    /// Returns the rig undisposed, so the caller must dispose it. The pool starts with two cups,
    /// which the idle counts rest on: one taken leaves 1, and recycling it gives 2 again.
    /// </summary>
    private static (PuzzleViewRig Rig, RectTransform Board) WithPool()
    {
        var r = new PuzzleViewRig();
        var pools = ReusableObjectManager.Instance!;
        pools.reusablePool = [new ReusableObjectManager.Reusable { type = BoneElementView.PoolType, initCount = 2, template = BoneElementTemplate.Build(pools.Transform) }];
        bool filled = false;
        // Init reports through a callback, so the host is stepped until it has come; Create must
        // not be tried on an unfilled pool.
        pools.Init(() => filled = true);
        Assert.True(r.Host.StepUntil(() => filled));
        var board = UIKit.Rect("Board", r.Screen.Transform, new Vector2(0, -100), new Vector2(600, 600));
        return (r, board);
    }

    private static int IdleCups() => ReusableObjectManager.Instance!.IdleCount(ReusableObjectManager.Key(nameof(ReusableObjectType.CoffeeElement), 0));

    [Fact]
    public void A_cup_comes_from_the_pool_inactive_drops_in_and_goes_back_on_recycle()
    {
        var (r, board) = WithPool();
        using var _ = r;
        var cup = BoneElementView.Create(board, new Vector3(40, 50, 0))!;
        Assert.NotNull(cup);
        Assert.False(cup.SceneObject.ActiveSelf);
        Assert.Same(board, cup.Transform.Parent);
        Assert.Equal(new Vector3(40, 50, 0), cup.Transform.LocalPosition);
        Assert.Equal(1, IdleCups());

        // Create hands the cup over inactive, so it is activated before Enter plays the drop clip.
        cup.SceneObject.SetActive(true);
        cup.Enter();
        Assert.Equal(BoneElementView.DropClip, cup.elementAnim!.CurrentClipName);
        r.Seconds(BoneElementTemplate.DropLength + 0.05);
        Assert.Equal(BoneElementView.IdleClip, cup.elementAnim.CurrentClipName);
        Assert.True(cup.elementAnim.IsPlaying);

        cup.Recycle();
        Assert.False(cup.SceneObject.ActiveSelf);
        Assert.Equal(2, IdleCups());
    }

    [Fact]
    public void A_hop_jumps_at_once_and_lands_on_the_target_two_thirds_of_a_second_later()
    {
        var (r, board) = WithPool();
        using var _ = r;
        var cup = BoneElementView.Create(board, Vector3.Zero)!;
        cup.SceneObject.SetActive(true);
        // The hop takes a world position, so the board point goes through TransformPoint; the
        // local position should read 200 and -150 again after landing.
        var target = board.TransformPoint(new Vector3(200, -150, 0));
        int landed = 0;
        cup.JumpOutbackTo(target, 0, () => landed++);
        Assert.Equal(BoneElementView.JumpClip, cup.elementAnim!.CurrentClipName);
        r.Seconds(0.2);
        Assert.Equal(Vector3.Zero, cup.Transform.LocalPosition);   // still crouching
        r.Seconds(0.3);
        var mid = cup.Transform.LocalPosition;
        // x goes linearly, y eases out: y is further along its way than x.
        Assert.InRange(mid.X / 200, 0.4f, 0.9f);
        Assert.True(mid.Y / -150 > mid.X / 200);
        Assert.Equal(0, landed);
        // 0.5 s have passed since the call, so this steps over the remaining 0.1667 s with 0.02 s
        // to spare.
        r.Seconds(0.6667 - 0.5 + 0.02);
        Assert.Equal(1, landed);
        Assert.Equal(200, cup.Transform.LocalPosition.X, 1);
        Assert.Equal(-150, cup.Transform.LocalPosition.Y, 1);
        Assert.Null(cup.tween);
        r.Seconds(0.15);   // the landing squash, then the queued idle
        Assert.Equal(BoneElementView.IdleClip, cup.elementAnim.CurrentClipName);

        // A hop with a delay waits before it jumps; a flight started meanwhile drops it.
        cup.JumpOutbackTo(board.TransformPoint(Vector3.Zero), 0.3f, () => landed += 10);
        r.Seconds(0.2);
        Assert.Equal(BoneElementView.IdleClip, cup.elementAnim.CurrentClipName);
        var top = board.TransformPoint(new Vector3(0, 400, 0));
        cup.FlyTo(top, 0, () => landed += 100);
        r.Seconds(0.45);
        Assert.Equal(1, landed);
        r.Seconds(0.08);
        Assert.Equal(101, landed);
        Assert.Equal(400, cup.Transform.LocalPosition.Y, 1);
        // The dropped hop would have landed about 0.97 s after its call (0.3 s delay plus 0.67 s).
        // This wait goes well past that.
        r.Seconds(1);
        Assert.Equal(101, landed);
    }
}
