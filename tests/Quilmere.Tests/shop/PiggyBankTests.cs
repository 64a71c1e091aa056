/*
 * Follows the piggy banks from filling and choosing to buying, payout and the gain report. World
 * sets the bank version, Hold gives the user a bank of kind 1 (coins) or 2 (diamonds), and Open
 * returns the purchase dialog; Hold comes before Open, because the dialog picks its panel and
 * catalogue row by the bank held. Under version 1 a purchase empties the bank and the dialog
 * closes itself, under version 0 the bank starts again at 200 and the dialog stays. Record
 * collects values from events and has to be called before the action that sends them.
 */
using System.Numerics;
using common.events;
using Quilmere.Engine;
using static Quilmere.Tests.Shop.ShopWorld;

namespace Quilmere.Tests.Shop;

/// <summary>The piggy banks' button, purchase dialog and their payouts, on the built-in tables (coin bank 1000..3000, diamond bank 30..100).</summary>
public class PiggyBankTests
{
    /// <summary>
    /// Called without rows, the world is used with the built-in catalogue, in which item 13 is the
    /// diamond bank.
    /// </summary>
    private static ShopWorld World(int version, params object[][] catalogue)
    {
        var w = new ShopWorld(catalogue);
        FeatureManager.Instance!.PiggyVersion = version;
        return w;
    }

    /// <summary>
    /// The bank is created first, since a user without one cannot be filled: adding then returns 0.
    /// </summary>
    private static void Hold(ShopWorld w, int kind, int content)
    {
        w.User.InitPiggyBank(kind);
        w.User.SetPiggyBankValue(content);
    }

    /// <summary>
    /// The type is checked before any time passes, so the dialog must open within the send itself.
    /// </summary>
    private static LevelPiggyBankDialog Open(ShopWorld w)
    {
        w.Send(SceneEvents.OpenLevelPiggyBank.Create());
        var d = Assert.IsType<LevelPiggyBankDialog>(w.UI.GetTop(0));
        w.Seconds(0.5);
        return d;
    }

    // Messages are pooled: what a test needs is copied out when it is sent.
    private static List<TOut> Record<T, TOut>(Func<T, TOut> pick) where T : GameEventBase<T>, new()
    {
        // The list is returned empty and fills as events arrive. The listener is not removed, so a
        // test records as late as it can to keep earlier events out.
        var into = new List<TOut>();
        EventManager.Instance!.Listen<T>(e => into.Add(pick(e)));
        return into;
    }

    [Fact]
    public void Filling_is_clamped_at_the_top_and_refuses_nothing_amounts_and_a_missing_bank()
    {
        using var w = World(1);
        Assert.Equal(0, w.User.AddPiggyBankValue(50));   // no bank held
        // Ten below the top, so of the 50 offered only 10 fit. The return value is the amount
        // really added, not the amount asked for.
        Hold(w, 1, 2990);
        Assert.Equal(10, w.User.AddPiggyBankValue(50));
        Assert.Equal(3000, w.User.PiggyBankValue);
        Assert.Equal(0, w.User.AddPiggyBankValue(50));
        Assert.Equal(0, w.User.AddPiggyBankValue(0));
        Assert.Equal(0, w.User.AddPiggyBankValue(-5));
        // A negative content is refused instead of being clamped to 0, and the bank keeps its
        // 3000.
        Assert.Equal(0, w.User.SetPiggyBankValue(-5));
        Assert.Equal(3000, w.User.PiggyBankValue);
    }

    /// <summary>
    /// The bottom itself counts as buyable: 999 is refused and 1000 accepted. At 3000 the bank can
    /// still be bought, and the full tip is added.
    /// </summary>
    [Theory]
    // content, state, description id, its arguments, buy allowed, full tip
    [InlineData(999, EPiggyBankState.None, "TID_CODE_PIGGYBANK_COIN_DESC0", new[] { 1000, 3000 }, false, false)]
    [InlineData(1000, EPiggyBankState.CanBuy, "TID_CODE_PIGGYBANK_COIN_DESC1", new[] { 1000, 3000 }, true, false)]
    [InlineData(3000, EPiggyBankState.Full, "TID_CODE_PIGGYBANK_COIN_DESC2", new[] { 3000 }, true, true)]
    public void The_dialog_shows_the_coin_bank_by_its_state(int content, EPiggyBankState state, string desc, int[] args, bool buy, bool full)
    {
        using var w = World(1);
        Hold(w, 1, content);
        Assert.Equal(state, w.User.GetPiggyBankCurrentState());
        var d = Open(w);
        var v = d.View!;
        Assert.True(v.coinBank!.ActiveSelf);
        Assert.False(v.diamondBank!.ActiveSelf);
        var loc = LocalizationManager.Instance!;
        // The numbers are boxed one by one, because an int array passed as it is would arrive as a
        // single argument.
        Assert.Equal(loc.TranslateFormat(desc, args.Cast<object?>().ToArray()), v.textCoinBankDes!.text);
        Assert.Equal(loc.TranslateFormat("TID_CODE_PIGGYBANK_RULE_COIN", 5), v.textCoinBankRatio!.text);
        Assert.Equal("$1.99", v.textCoinBankPrice!.text);
        Assert.Equal((content.ToString(), "1000", "3000"), (v.textCoinValue!.text, v.textCoinBankMinLimit!.text, v.textCoinBankMaxLimit!.text));
        Assert.Equal(Math.Min(1f, content / 3000f), v.coinBankProgress!.FillAmount, 4);
        Assert.Equal(268f, v.tranCoinMaxLimit!.LocalPosition.X, 3);
        // The bar is 536 wide and centred on 0, so a share s lies at s * 536 - 268. The bottom of
        // 1000 in 3000 lands at about -89.3 and the top at 268.
        Assert.Equal(1000f / 3000 * 536 - 268, v.tranCoinMinLimit!.LocalPosition.X, 3);
        Assert.Equal(content / 3000f * 536 - 268, v.tfCoinValue!.LocalPosition.X, 3);
        Assert.Equal(buy, v.buttonCoinBankBuy!.Interactable);
        Assert.Equal(full, v.coinFullTips!.ActiveSelf);

        // Buying asks the store only from the bottom on.
        w.Tap(v.buttonCoinBankBuy.Transform);
        // Called directly as well, because a tap on a disabled button would not reach it. At 999
        // BuyBank itself has to refuse.
        d.BuyBank();
        Assert.Equal(buy, w.Sheet.IsShowing);
    }

    [Fact]
    public void The_dialog_takes_the_first_catalogue_row_of_the_held_kind_and_hides_both_panels_without_one()
    {
        // Rows 7 and 8 are of the same kind and differ in price, so both the id and the price text
        // show which one was taken.
        using var w = World(1,
            Row(1, "coin"),
            Row(7, "inner_bank_diamond", ("price_dollar", 1234.5)),
            Row(8, "inner_bank_diamond", ("price_dollar", 0.5)));
        Hold(w, 2, 40);
        var d = Open(w);
        Assert.Equal(7, d.iapEntry!.Id);
        Assert.Equal("$1,234.50", d.View!.textDiamondBankPrice!.text);
        Assert.Equal(LocalizationManager.Instance!.TranslateFormat("TID_CODE_PIGGYBANK_RULE_DIAMOND", 1), d.View.textDiamondBankRatio!.text);
        d.CloseDialog();
        w.Seconds(0.5);

        // No coin-bank row in this catalogue, and no bank at all: nothing to show.
        foreach (int kind in new[] { 1, 0 })
        {
            // Empties the bank first, so that the round with kind 0 really runs without one.
            w.User.ClearPiggyBank();
            if (kind != 0) Hold(w, kind, 1500);
            var none = Open(w);
            Assert.Null(none.iapEntry);
            Assert.False(none.View!.coinBank!.ActiveSelf);
            Assert.False(none.View.diamondBank!.ActiveSelf);
            // Without a catalogue row there is nothing to sell, and the call must return without
            // opening the store sheet.
            none.BuyBank();
            Assert.False(w.Sheet.IsShowing);
            none.CloseDialog();
            w.Seconds(0.5);
        }
    }

    [Fact]
    public void Price_text_ignores_the_machine_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting swaps the two separators and would give 1.234,50, so a price built
            // with the current culture fails here. The finally block restores the culture for
            // whatever runs next.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("$1,234.50", LevelPiggyBankDialog.FormatPrice(1234.5f));
            Assert.Equal("$1.99", LevelPiggyBankDialog.FormatPrice(1.99f));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_bought_diamond_bank_is_paid_and_emptied_at_once_then_broken_flown_faded_and_closed()
    {
        using var w = World(1);
        Hold(w, 2, 40);
        int diamonds = w.User.Diamond;
        // Both recorders are set up before the purchase, as the save is sent while the answer is
        // being handled.
        var flights = Record((UIEvents.PlayFlyDiamondAnimN e) => e.num);
        var saves = Record((UserDataEvents.ForceSaveUserData e) => e.type);
        var d = Open(w);
        var v = d.View!;
        w.Tap(v.buttonDiamondBankBuy!.Transform);
        Assert.True(w.Sheet.Desktop.Answer(true));

        // Paid, emptied and saved in the purchase's own step; the root pays nothing more.
        Assert.Equal(diamonds + 40, w.User.Diamond);
        Assert.Equal((0, 0), (w.User.PiggyBankType, w.User.PiggyBankValue));
        Assert.Contains(UserDataEvents.ForceSaveUserData.SaveType.Local, saves);
        Assert.Equal(1, w.User.GetIapBuyCount(13));
        var finish = Assert.Single(Reports("iap_finish"));
        Assert.Equal("SUCC", finish["reason"]);
        Assert.Single(Reports("diamond_get"));

        Assert.False(v.closeButton!.SceneObject.ActiveSelf || v.closeButton2!.SceneObject.ActiveSelf);
        Assert.False(d.IsTouchEnabled());
        Assert.True(v.openDiamondBankAnim!.IsPlayingClip(LevelPiggyBankDialog.HammerClip));
        // The waits from here run from the purchase: the breaking sound falls between 0.55 s and
        // 0.65 s, and the diamonds fly between 2.45 s and 2.55 s.
        w.Sounds.Clear();
        w.Seconds(0.55);
        Assert.DoesNotContain("e_piggybank_broken", w.Sounds);
        w.Seconds(0.1);
        Assert.Contains("e_piggybank_broken", w.Sounds);
        w.Seconds(1.8);
        Assert.Empty(flights);
        w.Seconds(0.1);
        Assert.Equal([40], flights);
        // The flight is only for show. The 40 diamonds were added with the purchase, and the
        // balance must not grow a second time.
        Assert.Equal(diamonds + 40, w.User.Diamond);
        // Pressed in the middle of the sequence, where it must not cut the sequence short: the
        // dialog is still alive during the fade.
        d.OnBackKey();
        w.Seconds(2.9);   // 5.5 s after the purchase the fade starts
        Assert.Equal(1f, v.rootGroup!.Alpha, 3);
        // This reaches 5.75 s, inside the fade. The wide range accepts any point of it except the
        // two ends.
        w.Seconds(0.3);
        Assert.InRange(v.rootGroup.Alpha, 0.05f, 0.95f);
        Assert.True(EngineObject.IsAlive(d));
        w.Seconds(0.5);
        Assert.False(v.moneyRoot!.ActiveSelf);
        Assert.True(w.Host.StepUntil(() => w.UI.FindDialog<LevelPiggyBankDialog>() == null));
        Assert.Equal(diamonds + 40, w.User.Diamond);
        Assert.Single(Reports("iap_finish"));
    }

    [Fact]
    public void Under_the_older_bank_a_purchase_pays_coins_restarts_the_bank_and_runs_the_bar_back()
    {
        using var w = World(0);
        // 2400 of 3000 puts the bar at 0.8, the start of the run back checked below.
        Hold(w, 1, 2400);
        int coins = w.User.Coin;
        var d = Open(w);
        var v = d.View!;
        w.Tap(v.buttonCoinBankBuy!.Transform);
        Assert.True(w.Sheet.Desktop.Answer(true));
        Assert.Equal(coins + 2400, w.User.Coin);
        // The bank keeps its kind and restarts at 200, where version 1 would leave kind and
        // content at 0.
        Assert.Equal((1, 200), (w.User.PiggyBankType, w.User.PiggyBankValue));
        Assert.Single(Reports("iap_finish"));
        Assert.False(v.buttonCoinBankBuy.Interactable);
        Assert.False(d.IsTouchEnabled());
        Assert.False(v.coinFullTips!.ActiveSelf);

        // Half-way in time an in-sine ease has covered 1 - cos(pi/4) of the way from 0.8 to 1/15.
        w.Seconds(0.75);
        // With k at about 0.293 the bar should stand near 0.8 - 0.733 * 0.293 = 0.585. The margin
        // of 0.03 allows for the step between frames.
        float from = 0.8f, to = 200f / 3000, k = 1 - MathF.Cos(MathF.PI / 4);
        float p = v.coinBankProgress!.FillAmount;
        Assert.InRange(p, from + (to - from) * k - 0.03f, from + (to - from) * k + 0.03f);
        // Number and marker are computed from the bar's current fill, so the three must agree in
        // any frame: a fill of 0.585 shows about 1755.
        Assert.Equal(Math.Round(3000 * p, MidpointRounding.ToEven).ToString(), v.textCoinValue!.text);
        Assert.Equal(536 * p - 268, v.tfCoinValue!.LocalPosition.X, 1);
        w.Seconds(0.8);
        Assert.Equal(to, v.coinBankProgress.FillAmount, 3);
        Assert.Equal("200", v.textCoinValue.text);
        // The bar has arrived after 1.55 s, but touch stays off a little longer and is back by
        // 2.05 s.
        Assert.False(d.IsTouchEnabled());
        w.Seconds(0.5);
        Assert.True(d.IsTouchEnabled());
        w.Seconds(3);
        Assert.True(EngineObject.IsAlive(d));   // the player closes it
        Assert.Equal(coins + 2400, w.User.Coin);
    }

    [Fact]
    public void A_purchase_for_another_row_or_without_the_dialog_is_left_to_the_app_root()
    {
        using var w = World(1, Row(1, "coin", ("coin_num", 100)), Row(13, "inner_bank_diamond"));
        Hold(w, 2, 40);
        int coins = w.User.Coin, diamonds = w.User.Diamond;
        var d = Open(w);
        // Accepts the purchase directly, past the dialog's button. Row 1 pays its own 100 coins,
        // and the open dialog must not take it for its bank.
        w.Purchases.AcceptIap(1);
        Assert.Equal((coins + 100, 40), (w.User.Coin, w.User.PiggyBankValue));
        Assert.False(d.Paid);
        d.CloseDialog();
        w.Seconds(0.5);
        // Recording starts after the first purchase, so the list holds the save of the second one
        // alone.
        var saves = Record((UserDataEvents.ForceSaveUserData e) => e.type);
        w.Purchases.AcceptIap(13);
        // With no dialog open the bank is still paid out and emptied in full.
        Assert.Equal((diamonds + 40, 0, 0), (w.User.Diamond, w.User.PiggyBankValue, w.User.PiggyBankType));
        Assert.Equal([UserDataEvents.ForceSaveUserData.SaveType.Local], saves);
    }

    [Theory]
    [InlineData(0, 0, false, false, false)]
    [InlineData(1, 1500, true, false, false)]
    [InlineData(1, 3000, true, false, true)]
    [InlineData(2, 40, false, true, false)]
    [InlineData(2, 100, false, true, true)]
    public void The_button_shows_the_held_bank_and_its_full_tip(int kind, int content, bool coinFace, bool diamondFace, bool full)
    {
        using var w = World(1);
        if (kind != 0) Hold(w, kind, content);
        // Built after the bank is in place, because Init decides from the bank held whether the
        // button shows and with which face.
        var b = PiggyBankDialogTemplates.BuildButton(w.Screen.Transform, new Vector2(100, 0), new Vector2(96, 96));
        b.Init();
        Assert.Equal(kind != 0, b.SceneObject.ActiveSelf);
        if (kind == 0) return;
        Assert.Equal((coinFace, diamondFace), (b.buttonCoinBank!.SceneObject.ActiveSelf, b.buttonDiamondBank!.SceneObject.ActiveSelf));
        Assert.Equal(full, b.fullTips!.ActiveSelf);
        Assert.Equal(full, (kind == 1 ? b.coinBankEffect : b.diamondBankEffect)!.ActiveSelf);
        // These two stay off even in the rows with a full bank, where only the tip and the effect
        // of the held kind show.
        Assert.False(b.fullEffect!.ActiveSelf || b.fullAnimation!.ActiveSelf);

        // The value 1 carries nothing; the length of the list counts the messages.
        var opened = Record((SceneEvents.OpenLevelPiggyBank e) => 1);
        w.Tap((coinFace ? b.buttonCoinBank : b.buttonDiamondBank).Transform);
        Assert.Single(opened);
        Assert.Equal("main_game", Assert.Single(Reports("tap_piggy_bank"))["page"]);
        Assert.Contains("e_button", w.Sounds);
    }

    [Fact]
    public void The_choice_ignores_early_and_second_taps_flies_the_pig_to_the_button_and_reports_the_kind_once()
    {
        using var w = World(1);
        var chosen = new List<int>();
        int closes = 0;
        var target = new Vector3(500, 1200, 0);
        // The first callback receives the chosen kind and the second counts closes. The target is
        // the point the pig has to fly to.
        w.Send(SceneEvents.OpenChoosePiggyBankDialog.Create(chosen.Add, target, () => closes++));
        var d = Assert.IsType<ChoosePiggyBankDialog>(w.UI.GetTop(0));
        var v = d.View!;
        var pigFlights = Record((UIEvents.PlayFlyPigAnimOnChooseBank e) => (e.ToPos, e.ToScale));
        // Taps count only after the opening has run: at 1.4 s the choice stays 0, and at 1.6 s it
        // is taken.
        w.Seconds(1.4);
        w.Tap(v.buttonDiamond!.Transform);
        Assert.Equal(0, d.Chosen);
        w.Seconds(0.2);
        Assert.True(v.coinArrowAnimation!.IsPlaying);
        w.Tap(v.buttonDiamond.Transform);
        // The second tap comes at once after the first and must not replace the diamond choice.
        w.Tap(v.buttonCoin!.Transform);
        Assert.Equal(2, d.Chosen);
        Assert.False(v.coinArrowAnimation.SceneObject.ActiveSelf || v.diamondArrowAnimation!.SceneObject.ActiveSelf || v.tips!.ActiveSelf);

        w.Seconds(0.55);
        var t = v.buttonDiamond.Transform;
        Assert.Equal(0f, t.LocalPosition.X, 1);
        Assert.Equal(1.1f, t.LocalScale.X, 2);
        Assert.True(v.flyPig!.SceneObject.ActiveSelf);
        Assert.True(v.buttonCoin.SceneObject.GetComponent<CanvasGroup>()!.Alpha < 0.01f);
        w.Seconds(0.5);
        // The message carries the target unchanged and a scale of 0.3 on all three axes. The
        // choice is not reported yet, since the pig is still on its way.
        Assert.Equal([(target, new Vector3(0.3f))], pigFlights);
        Assert.Empty(chosen);
        Assert.True(w.Host.StepUntil(() => chosen.Count > 0, 240));
        Assert.Equal([2], chosen);
        Assert.Equal(target.X, v.flyPig.Transform.Position.X, 0);
        Assert.True(w.Host.StepUntil(() => w.UI.FindDialog<ChoosePiggyBankDialog>() == null));
        // The extra second would reveal a repeated report. The close callback stays at 0 when a
        // choice was made.
        w.Seconds(1);
        Assert.Equal([2], chosen);
        Assert.Equal(0, closes);
    }

    /// <summary>
    /// From 500 to 1000 the count takes 50 passes of 10. From 0 to 149 it steps by 2, stands at 102
    /// after 51 passes and then jumps to 149. The sound plays on odd passes, and equal ends need no
    /// pass at all.
    /// </summary>
    public static TheoryData<int, int, int[], int[]> Counts => new()
    {
        // start, end, values shown frame by frame (then end), passes that played the hit sound
        { 117, 120, [118, 119, 120], [1, 3] },
        { 500, 1000, Enumerable.Range(1, 50).Select(i => 500 + 10 * i).ToArray(), Enumerable.Range(1, 50).Where(i => i % 2 == 1).ToArray() },
        { 0, 149, Enumerable.Range(1, 51).Select(i => 2 * i).ToArray(), Enumerable.Range(1, 51).Where(i => i % 2 == 1).ToArray() },
        { 5, 5, [], [] },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void The_count_steps_once_a_frame_at_most_51_times_then_shows_the_end(int start, int end, int[] shown, int[] hits)
    {
        using var w = World(1);
        // A bare component with no view is enough, as the counting routine needs only the label it
        // is given.
        var owner = new SceneObject("Owner").AddComponent<PiggyBankGainDialog>();
        var text = UIKit.NewLabel("Total", w.Screen.Transform, Vector2.Zero, new Vector2(200, 50), start.ToString(), 30, UIKit.Ink);
        w.Sounds.Clear();
        var seen = new List<int>();
        var hitAt = new List<int>();
        owner.StartRoutine(owner.Count(text, start, end));
        for (int frame = 1; frame <= 60; frame++)
        {
            int before = w.Sounds.Count(s => s == "hit_coin_ui");
            // Starting the routine already runs its first pass, so frame 1 is looked at without a
            // step.
            if (frame > 1) w.Host.Step();
            // On frame 1 the sound has been played before the count is taken and cannot show as an
            // increase, so it is looked up separately.
            if (w.Sounds.Count(s => s == "hit_coin_ui") > before || (frame == 1 && w.Sounds.Contains("hit_coin_ui"))) hitAt.Add(frame);
            int value = int.Parse(text.text);
            if (seen.Count == 0 || seen[^1] != value) seen.Add(value);
        }
        // Distinct merges an end that the last pass already reached, such as 120. With no passes
        // the end is dropped from both sides, so 5 to 5 compares two empty lists.
        Assert.Equal(shown.Append(end).Distinct().Where(x => shown.Length > 0 || x != end), seen.Where(x => shown.Length > 0 || x != end));
        Assert.Equal(hits, hitAt);
        Assert.Equal(end.ToString(), text.text);
    }

    [Theory]
    [InlineData(1, 30, 150)]
    [InlineData(2, 0, 100)]
    public void The_report_counts_or_shows_full_sounds_the_coins_and_closes_itself_after_four_point_four_seconds(int type, int added, int total)
    {
        using var w = World(1);
        int closes = 0;
        bool poppedBeforeClose = false;
        w.Send(SceneEvents.OpenPiggyBankRewardDialog.Create(type, added, total, () =>
        {
            closes++;
            // Notes whether the dialog was already gone when the callback ran. It is expected to
            // be still there.
            poppedBeforeClose = w.UI.FindDialog<PiggyBankGainDialog>() == null;
        }));
        var d = Assert.IsType<PiggyBankGainDialog>(w.UI.GetTop(0));
        var v = d.View!;
        // Nothing added means the bank was full, and the report then shows the total instead of
        // counting up.
        bool full = added <= 0;
        var shown = full ? (type == 2 ? v.fullDiamondAnimation : v.fullCoinAnimation) : (type == 2 ? v.gainDiamondAnimation : v.gainCoinAnimation);
        Assert.True(shown!.SceneObject.ActiveSelf);
        Assert.Single(new[] { v.gainCoinAnimation, v.gainDiamondAnimation, v.fullCoinAnimation, v.fullDiamondAnimation }, a => a!.SceneObject.ActiveSelf);
        // When something was added, the total starts without it: 30 added to 150 shows +30 beside
        // 120, which later counts up to 150.
        if (full) Assert.Equal(total.ToString(), v.textFullDiamond!.text);
        else Assert.Equal(("+" + added, (total - added).ToString()), (v.textAddedCoin!.text, v.textTotalCoin!.text));
        Assert.Contains("e_piggybak_drop", w.Sounds);
        int CoinSounds() => w.Sounds.Count(s => s == "coin_fly");

        double elapsed = 0;
        // Keeps the time spent so far, so that both branches can wait up to the same moment of
        // 4.35 s although their earlier waits differ.
        void Run(double s)
        {
            w.Seconds(s);
            elapsed += s;
        }
        // The coin sounds start at 2.2 s in a full report and at 1.3 s otherwise. The waits check
        // 0.05 s on either side of that.
        float firstSounds = full ? 2.2f : 1.3f;
        Run(firstSounds - 0.05);
        Assert.Equal(0, CoinSounds());
        Run(0.1);
        Assert.Equal(1, CoinSounds());
        Run(0.4);
        Assert.Equal(5, CoinSounds());
        if (!full)
        {
            Run(1.5);
            Assert.Equal(total.ToString(), v.textTotalCoin!.text);
        }
        else
        {
            Run(1.05);
            Assert.Equal(10, CoinSounds());
        }
        Run(4.35 - elapsed);
        Assert.Equal(0, closes);
        Run(0.1);
        Assert.Equal(1, closes);
        Assert.False(poppedBeforeClose);
        Assert.True(w.Host.StepUntil(() => w.UI.FindDialog<PiggyBankGainDialog>() == null));
        w.Seconds(1);
        Assert.Equal(1, closes);
    }

    [Fact]
    public void A_report_without_a_bank_calls_back_and_closes_at_once()
    {
        // Kind 0 means no bank: the callback has to run within the send, and the dialog's later
        // removal must not call it again.
        using var w = World(1);
        int closes = 0;
        w.Send(SceneEvents.OpenPiggyBankRewardDialog.Create(0, 10, 10, () => closes++));
        Assert.Equal(1, closes);
        Assert.True(w.Host.StepUntil(() => w.UI.FindDialog<PiggyBankGainDialog>() == null));
        Assert.Equal(1, closes);
    }
}
