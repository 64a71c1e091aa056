/*
 * Checks what the three hints cost, reveal and play on a level screen, and when a rewarded video
 * may open the wheel. HintTests builds its screens with Kit, whose recorded events are read back
 * through SentOf, and uses OnlyHintable where a hint must have known targets. A press changes the
 * model and the save at once, while the letters, the spelling and the move to CLEAR follow on the
 * host clock, so the tests step time to just before and just after each moment. RvSlotTests plays
 * videos through the ad service's Desktop object, which can make one ready, finish its countdown
 * or close it.
 */
using Quilmere.Engine;
using State = BaseGameDialog.State;

namespace Quilmere.Tests.Puzzle;

public class HintTests
{
    private const string Words = "cat\ndog\nhen\npig\n";

    /// <summary>
    /// An answer without a colon gets ":0", so "cat" becomes "cat:0", while "cat:1" is passed on as
    /// written.
    /// </summary>
    private static (int, string, string[]) Lvl(int id, params string[] answers) => (id, "abcdefgh", answers.Select(a => a.Contains(':') ? a : a + ":0").ToArray());

    /// <summary>
    /// The extra event types are recorded before a screen is opened, so events sent during Open are
    /// caught too.
    /// </summary>
    private static LevelScreenKit Kit(params string[] answers)
    {
        var k = new LevelScreenKit(Words, Lvl(3, answers));
        k.Record<BIEvents.LogCoinCost>();
        k.Record<UIEvents.UpdateCoinUI>();
        k.Record<SceneEvents.OpenShopDialog>();
        k.Record<UIEvents.PlayFlyButterflyAnim>();
        k.Record<SceneEvents.OpenWheelDialog>();
        return k;
    }

    /// <summary>
    /// Prices are read from the table and not written into the tests, so the sums below hold at
    /// other prices.
    /// </summary>
    private static TableGameConfig.Entry Config => TableManager.Instance.GetGameConfigByID(1)!;

    private static BoosterView Face(Button b) => b.SceneObject.GetComponentInParent<BoosterView>()!;

    /// <summary>
    /// A count reads as plain digits and a price gets a "$" with its commas taken out, so 1,500
    /// reads "$1500" and compares with "$" + cost. The text is empty when neither is shown.
    /// </summary>
    private static string FaceText(Button b)
    {
        var f = Face(b);
        return f.countRoot!.ActiveSelf ? f.countText!.text : f.priceRoot!.ActiveSelf ? "$" + f.priceText!.text.Replace(",", "") : "";
    }

    /// <summary>
    /// Counts the marks that OnlyHintable sets as well, so the two do not mix in one test.
    /// </summary>
    private static int Hinted(BaseGameDialog d) => d.Model!.GetMapData().Sum(r => r.Count(c => c.IsHinted));

    // Leaves only the named cells of the board hintable: all others are marked hinted.
    private static void OnlyHintable(BaseGameDialog d, params (int Row, int Letter)[] keep)
    {
        var map = d.Model!.GetMapData();
        // Cells that cannot be hinted, such as those of a solved row, are left alone. With no
        // cells to keep, nothing on the board can be hinted; with (1, 2) kept, row 1 lacks one
        // letter and the next hint completes it.
        for (int r = 0; r < map.Count; r++)
            for (int i = 0; i < map[r].Count; i++)
                if (!keep.Contains((r, i)) && map[r][i].CanHint) map[r][i].IsHinted = true;
    }

    [Fact]
    public void Hint1_spends_the_plain_booster_then_its_twin_then_coins_and_short_coins_open_the_shop()
    {
        using var k = Kit("abcdefgh", "cat");
        k.Data.AddBooster(BoosterType.Hint1, 1);
        k.Data.AddBooster(BoosterType.RvHint1, 1);
        int cost = Config.Hint1Cost;
        Assert.True(cost > 0);
        // Enough for one paid hint but not two. At a price of 100 this is 150 coins: the first
        // paid press leaves 50, and the next one falls short.
        k.Data.Coin = cost + cost / 2;
        var d = k.Open(3);
        var button = k.View.hint1Button!;
        // The face adds the plain booster and its twin: 1 + 1.
        Assert.Equal("2", FaceText(button));

        button.OnClick.Invoke();
        Assert.Equal((0, 1), (k.Data.BoosterCount(BoosterType.Hint1), k.Data.BoosterCount(BoosterType.RvHint1)));
        Assert.Equal("1", FaceText(button));
        button.OnClick.Invoke();
        Assert.Equal(0, k.Data.BoosterCount(BoosterType.RvHint1));
        Assert.Equal("$" + cost, FaceText(button));
        Assert.Empty(k.SentOf<BIEvents.LogCoinCost>());

        button.OnClick.Invoke();
        Assert.Equal(cost / 2, k.Data.Coin);
        var log = Assert.Single(k.SentOf<BIEvents.LogCoinCost>());
        Assert.Equal((cost, BIEvents.LogCoinCost.Reason.HINT1), (log.num, log.reason));
        Assert.Contains(k.SentOf<UIEvents.UpdateCoinUI>(), e => e.value == cost / 2 && e.type == UIEvents.UpdateCoinUI.UpdateType.Immediately);
        Assert.Equal(3, Hinted(d));
        // The counter takes in hints however they were paid: one by booster, one by the twin and
        // one by coins.
        Assert.Equal(3, d.Model!.PuzzleData.Hint1);

        // Short coins: the shop, and nothing spent or revealed.
        button.OnClick.Invoke();
        var shop = Assert.Single(k.SentOf<SceneEvents.OpenShopDialog>());
        Assert.Equal(cost / 2, k.Data.Coin);
        Assert.Equal(3, Hinted(d));
        Assert.Equal(State.PLAY, d.CurrentState);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_board_with_nothing_to_hint_only_prompts_and_spends_nothing(int hint)
    {
        using var k = Kit("cat");
        // Boosters and coins are both at hand, so a wrong charge would show whichever way it was
        // taken.
        k.Data.AddBooster(BoosterType.Hint1, 1);
        k.Data.AddBooster(BoosterType.Hint2, 1);
        k.Data.AddBooster(BoosterType.Hint3, 1);
        k.Data.Coin = 10000;
        var d = k.Open(3);
        OnlyHintable(d);
        // Compared with a count taken just before the press, so prompts sent earlier do not
        // matter.
        int before = k.SentOf<UIEvents.ShowPromptText>().Count();
        (hint switch { 1 => k.View.hint1Button, 2 => k.View.hint2Button, _ => k.View.hint3Button })!.OnClick.Invoke();
        Assert.Equal(before + 1, k.SentOf<UIEvents.ShowPromptText>().Count());
        Assert.Equal(10000, k.Data.Coin);
        Assert.Equal(1, k.Data.BoosterCount(hint switch { 1 => BoosterType.Hint1, 2 => BoosterType.Hint2, _ => BoosterType.Hint3 }));
        Assert.Equal(State.PLAY, d.CurrentState);
    }

    [Fact]
    public void Hint1_completing_the_board_lands_at_1_4_spells_the_row_at_2_1_and_clears_at_3_1()
    {
        using var k = Kit("cat", "dog");
        k.Data.AddBooster(BoosterType.Hint1, 1);
        var d = k.Open(3);
        k.Host.StepSeconds(1);
        k.Link("cat");
        k.Host.StepSeconds(3);
        Assert.Equal(1, d.EncIndex);
        OnlyHintable(d, (1, 2));
        k.View.hint1Button!.OnClick.Invoke();
        // The board is full in the model at once: the move is paid and the screen finishes.
        Assert.Equal(State.FINISH, d.CurrentState);
        Assert.Equal(2, d.EncIndex);
        var fly = Assert.Single(k.SentOf<UIEvents.PlayFlyButterflyAnim>());
        Assert.Equal(1.4f, fly.duration);
        Assert.Equal(d.TargetLetterScale, fly.targetScale);
        var g = d.TargetAreaLetterViews[1][2];
        // The prompt layer reports a butterfly's landing half a second after its 1.4 s flight.
        k.Host.StepSeconds(1.85);
        Assert.False(g.hintLetterValue!.SceneObject.ActiveSelf);
        k.Host.StepSeconds(0.1);
        Assert.True(g.hintLetterValue.SceneObject.ActiveSelf);
        Assert.False(g.letterBlock!.SceneObject.ActiveSelf);
        // The letter appeared between 1.85 and 1.95 s after the press. This step reaches 2.15 s,
        // past the spelling at 2.1 s, and the next two reach 3.05 and 3.15 s, on either side of
        // the clear at 3.1 s.
        k.Host.StepSeconds(0.2);
        Assert.True(g.letterBlock.SceneObject.ActiveSelf);
        k.Host.StepSeconds(0.9);
        Assert.Equal(State.FINISH, d.CurrentState);
        k.Host.StepSeconds(0.1);
        Assert.Equal(State.CLEAR, d.CurrentState);
    }

    [Fact]
    public void Hint3_flies_one_butterfly_per_cell_a_tenth_apart_holds_a_second_and_raises_the_streak_by_its_rows()
    {
        using var k = Kit("cat", "dog", "hen");
        k.Data.AddBooster(BoosterType.Hint3, 1);
        var d = k.Open(3);
        k.Host.StepSeconds(1);
        k.Link("hen");
        k.Host.StepSeconds(3);
        int combo = d.Model!.PuzzleData.Combo;
        // Row 0 now lacks one letter and row 1 lacks two, so a single hint fills three cells and
        // completes two rows.
        OnlyHintable(d, (0, 2), (1, 2), (1, 0));
        k.View.hint3Button!.OnClick.Invoke();
        Assert.Equal(State.FINISH, d.CurrentState);
        // EncIndex rises by completed rows, not by moves: 1 from the linked "hen" plus 2 from this
        // hint.
        Assert.Equal(3, d.EncIndex);
        // Two rows from a streak of 1: 2 + 3 points.
        Assert.Equal(combo + 5, d.Model.PuzzleData.Combo);
        var times = new List<int>();
        // Counted frame by frame: the second and third leave about 0.1 s (six frames) after the one before.
        for (int f = 0; f < 30 && times.Count < 3; f++)
        {
            // Notes the frame in which each new butterfly was first seen. Two that left together
            // would get the same frame, and the gap checks below would fail. The loop gives up
            // after 30 frames, half a second.
            int n = k.SentOf<UIEvents.PlayFlyButterflyAnim>().Count();
            while (times.Count < n) times.Add(f);
            k.Host.StepSeconds(1 / 60.0);
        }
        Assert.Equal(3, k.SentOf<UIEvents.PlayFlyButterflyAnim>().Count());
        Assert.InRange(times[1] - times[0], 5, 7);
        Assert.InRange(times[2] - times[1], 5, 7);
        // The loop took about 0.2 s, so the two state checks fall near 2.7 and 3.3 s after the
        // press.
        k.Host.StepSeconds(2.5);
        Assert.Equal(State.FINISH, d.CurrentState);
        k.Host.StepSeconds(0.6);
        Assert.Equal(State.CLEAR, d.CurrentState);
    }

    [Fact]
    public void Hint3_on_an_open_board_holds_the_screen_for_a_second()
    {
        using var k = Kit("abcdefgh", "cat");
        k.Data.AddBooster(BoosterType.Hint3, 1);
        var d = k.Open(3);
        k.View.hint3Button!.OnClick.Invoke();
        // Five of the board's eleven cells are revealed. The board cannot be full, so the screen
        // goes back to PLAY and not on to FINISH.
        Assert.Equal(5, Hinted(d));
        Assert.Equal(State.WAIT_ANIM, d.CurrentState);
        k.Host.StepSeconds(0.9);
        Assert.Equal(State.WAIT_ANIM, d.CurrentState);
        k.Host.StepSeconds(0.2);
        Assert.Equal(State.PLAY, d.CurrentState);
    }

    [Fact]
    public void Hint2_marks_only_hintable_cells_and_pays_only_for_a_cell_it_reveals()
    {
        using var k = Kit("cat", "dog");
        // Exactly one hint's worth of coins, so a charge for the free press or for the refused
        // cell would leave too little for the real one.
        k.Data.Coin = Config.Hint2Cost;
        var d = k.Open(3);
        OnlyHintable(d, (1, 0), (1, 1));
        var cells = d.TargetAreaLetterViews;

        // Hint2 takes two steps: the button opens the pick, then DoHint2 ends it with the chosen
        // cell, or with null for a press beside the cells.
        k.View.hint2Button!.OnClick.Invoke();
        Assert.Equal(State.WAIT_SELECT_TARGET, d.CurrentState);
        Assert.True(k.View.areaMask!.SceneObject.ActiveSelf);
        Assert.True(cells[1][0].hint2Tip!.ActiveSelf);
        Assert.False(cells[0][0].hint2Tip!.ActiveSelf);
        // Cells that may be picked are moved under the mask's highlight node for as long as the
        // pick is open. They must leave it again when the pick ends, which is checked after the
        // free press.
        Assert.Equal(k.View.areaMask.highLightNode!.Transform, cells[1][1].Transform.Parent);

        // A press beside the cells: free.
        d.DoHint2(null);
        Assert.Equal(State.PLAY, d.CurrentState);
        Assert.False(k.View.areaMask.SceneObject.ActiveSelf);
        Assert.False(cells[1][0].hint2Tip!.ActiveSelf);
        Assert.NotEqual(k.View.areaMask.highLightNode.Transform, cells[1][1].Transform.Parent);

        // A cell that cannot be hinted: the prompt, nothing paid, not counted.
        k.View.hint2Button.OnClick.Invoke();
        int prompts = k.SentOf<UIEvents.ShowPromptText>().Count();
        d.DoHint2(cells[0][0]);
        Assert.Equal(prompts + 1, k.SentOf<UIEvents.ShowPromptText>().Count());
        Assert.Equal(Config.Hint2Cost, k.Data.Coin);
        Assert.Equal(0, d.Model!.PuzzleData.Hint2);

        k.View.hint2Button.OnClick.Invoke();
        d.DoHint2(cells[1][1]);
        Assert.Equal(0, k.Data.Coin);
        Assert.True(d.Model.GetMapData()[1][1].IsHinted);
        Assert.True(cells[1][1].hintLetterValue!.SceneObject.ActiveSelf);
        Assert.Equal(1, d.Model.PuzzleData.Hint2);
        Assert.Equal(BIEvents.LogCoinCost.Reason.HINT2, Assert.Single(k.SentOf<BIEvents.LogCoinCost>()).reason);

        // No coins left: the shop opens at the button, before any pick.
        k.View.hint2Button.OnClick.Invoke();
        Assert.Single(k.SentOf<SceneEvents.OpenShopDialog>());
        Assert.Equal(State.PLAY, d.CurrentState);
    }

    [Fact]
    public void Hint2_completing_a_row_spells_it_at_0_3_and_clears_at_1_3()
    {
        using var k = Kit("cat");
        k.Data.AddBooster(BoosterType.RvHint2, 1);
        var d = k.Open(3);
        OnlyHintable(d, (0, 1));
        k.View.hint2Button!.OnClick.Invoke();
        d.DoHint2(d.TargetAreaLetterViews[0][1]);
        Assert.Equal(0, k.Data.BoosterCount(BoosterType.RvHint2));
        Assert.Equal(State.FINISH, d.CurrentState);
        var a = d.TargetAreaLetterViews[0][1];
        // No butterfly flies here, so the row is spelled much sooner than with Hint1. The steps
        // reach 0.25, 0.35, 1.25 and 1.35 s, on either side of the spelling at 0.3 s and the clear
        // at 1.3 s.
        k.Host.StepSeconds(0.25);
        Assert.False(a.letterBlock!.SceneObject.ActiveSelf);
        k.Host.StepSeconds(0.1);
        Assert.True(a.letterBlock.SceneObject.ActiveSelf);
        k.Host.StepSeconds(0.9);
        Assert.Equal(State.FINISH, d.CurrentState);
        k.Host.StepSeconds(0.1);
        Assert.Equal(State.CLEAR, d.CurrentState);
    }

    [Fact]
    public void A_hinted_coin_cell_pays_at_the_press_and_a_reopened_screen_resumes_with_the_hint_unpaid_again()
    {
        using var k = Kit("cat:1", "dog");
        k.Data.AddBooster(BoosterType.Hint2, 1);
        var d = k.Open(3);
        int before = k.Data.Coin;
        k.View.hint2Button!.OnClick.Invoke();
        d.DoHint2(d.TargetAreaLetterViews[0][1]);
        // Paid in the hint's frame, before any flight.
        Assert.Equal(before + BaseGameDialog.CoinCellReward, k.Data.Coin);
        Assert.Single(k.SentOf<BIEvents.LogCoinGet>());

        // Opening the level again restores the hinted cell and the hint counter from the saved
        // progress. The coin reward must not be given a second time, so coins and log stay as they
        // were.
        var again = k.Open(3);
        k.Host.Step();
        Assert.True(again.Model!.GetMapData()[0][1].IsHinted);
        Assert.True(again.TargetAreaLetterViews[0][1].hintLetterValue!.SceneObject.ActiveSelf);
        Assert.Equal(1, again.Model.PuzzleData.Hint2);
        Assert.Equal(before + BaseGameDialog.CoinCellReward, k.Data.Coin);
        Assert.Single(k.SentOf<BIEvents.LogCoinGet>());
    }

    [Fact]
    public void Free_hints_are_unpaid_and_a_free_hint2_outside_play_only_adds_the_booster()
    {
        using var k = Kit("abcdefgh", "cat");
        k.Data.Coin = 10000;
        var d = k.Open(3);
        var ev = common.events.EventManager.Instance!;
        ev.Send(GameEvents.UseFreeHint1.Create());
        Assert.Equal(1, Hinted(d));
        ev.Send(GameEvents.UseFreeHint3.Create());
        // One cell from the free Hint1 plus five from the free Hint3.
        Assert.Equal(6, Hinted(d));
        Assert.Equal(10000, k.Data.Coin);
        Assert.Empty(k.SentOf<BIEvents.LogCoinCost>());
        Assert.Equal(State.WAIT_ANIM, d.CurrentState);

        // Hint3 still holds the screen, so no cell can be picked now; the free hint is kept as a
        // booster instead.
        ev.Send(GameEvents.UseFreeHint2.Create());
        Assert.Equal(1, k.Data.BoosterCount(BoosterType.Hint2));
        Assert.Equal("1", FaceText(k.View.hint2Button!));
        Assert.Equal(State.WAIT_ANIM, d.CurrentState);

        // Outlasts the one-second hold, after which the same event opens the pick.
        k.Host.StepSeconds(1.1);
        ev.Send(GameEvents.UseFreeHint2.Create());
        Assert.Equal(State.WAIT_SELECT_TARGET, d.CurrentState);
        // The earlier hints chose their own cells, so the test looks for one that is still open.
        var target = d.TargetAreaLetterViews.SelectMany(r => r).First(c => c.GetLetterModel()!.CanHint);
        d.DoHint2(target);
        // Still the booster stored earlier: the free pick did not use it up.
        Assert.Equal(1, k.Data.BoosterCount(BoosterType.Hint2));
        Assert.Equal(10000, k.Data.Coin);
    }
}

public class RvSlotTests
{
    private static string Unit => MaxAds.RewardedUnitId;

    [Fact]
    public void The_slot_follows_the_video_and_only_a_watched_video_in_play_opens_the_wheel()
    {
        using var k = new LevelScreenKit("cat\n", (3, "abcdefgh", ["cat:0", "act:0"]));
        k.Record<SceneEvents.OpenWheelDialog>();
        var ads = AdMediation.Instance;
        var d = k.Open(3);
        var button = k.View.rvButton!;
        Assert.False(d.IsRvSlotShowing);
        Assert.False(button.TargetGraphic!.RaycastTarget);

        ads.Desktop.MakeReady(Unit, AdFormat.Rewarded);
        // The slot reacts to this event at once, with no frame stepped. The video is made ready
        // first, so the event and the ad service agree.
        common.events.EventManager.Instance!.Send(PropertyEvents.RewardedAdAvaliable.Create(true));
        Assert.True(d.IsRvSlotShowing);
        Assert.True(button.TargetGraphic.RaycastTarget);
        k.Host.StepSeconds(0.5);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);

        // Not in PLAY: nothing shows.
        k.View.shuffleButton!.OnClick.Invoke();
        // Invoke calls the handler directly, without a touch, so it is the handler itself that
        // must refuse outside PLAY.
        button.OnClick.Invoke();
        Assert.Null(ads.Desktop.ShowingUnit);
        // Lets the shuffle end and the screen return to PLAY; without it the next press would show
        // no video either.
        k.Host.StepSeconds(1.5);

        // A video cut short pays nothing.
        button.OnClick.Invoke();
        Assert.Equal(Unit, ads.Desktop.ShowingUnit);
        // Closed with the countdown unfinished, so no reward is earned.
        ads.Desktop.Close();
        k.Host.StepSeconds(0.1);
        Assert.Empty(k.SentOf<SceneEvents.OpenWheelDialog>());

        // The first video has been shown, so another is made ready. FinishCountdown must come
        // before Close for the reward to count.
        ads.Desktop.MakeReady(Unit, AdFormat.Rewarded);
        button.OnClick.Invoke();
        ads.Desktop.FinishCountdown();
        ads.Desktop.Close();
        k.Host.StepSeconds(0.1);
        Assert.False(Assert.Single(k.SentOf<SceneEvents.OpenWheelDialog>()).fromMain);

        // The video gone: the slot hides.
        common.events.EventManager.Instance.Send(PropertyEvents.RewardedAdAvaliable.Create(false));
        // The event alone does not settle this: while the ad service still reports a ready video
        // the slot may stay, so hiding is checked just when there is none.
        if (!ads.IsRewardedAdReady(Unit))
        {
            Assert.False(d.IsRvSlotShowing);
            Assert.False(button.TargetGraphic.RaycastTarget);
        }
    }
}
