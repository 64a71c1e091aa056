/*
 * Runs one lucky wheel spin from prize table to payout. Init reads the prizes and wires the
 * buttons; OnSpin draws an index, lets Grant change the save, and keeps the closure Grant returns
 * in onResult. The wheel's end, or the skip button, leads to CloseAndResult, which takes that
 * closure and runs it after a short delay to show the popup and close the dialog. The drawn index,
 * onResult and the two private flags are the state these steps share, so Init must come before a
 * spin and the draw before the result.
 */
using System.Numerics;
using common.events;
using Quilmere.Engine;
using SaveType = UserDataEvents.ForceSaveUserData.SaveType;

/// <summary>The view holder of the lucky wheel.</summary>
public class WheelView : DialogViewBase
{
    public Image?[] slots = new Image?[WheelDialog.SectorCount];
    public Sprite? coin1Sprite, coin2Sprite, coin3Sprite, coin4Sprite, diamondSprite, hint1Sprite, hint2Sprite, hint3Sprite;
    public Button? spinButton;
    public Button? skipButton;
    public RoundView? roundView;
    public SceneObject? rewardItemGo;
    public Image? rewarditemLogo;
    public Text? rewardItemCount;
    public RectTransform? panel;
}

/// <summary>One sector's prize as the wheel reads it from its table row.</summary>
public readonly record struct WheelPrize(int Type, int Count, int Weight);

/// <summary>
/// The lucky wheel: eight prizes from the home or the level table, one spin, a weighted prize drawn (and saved)
/// before the wheel turns, the wheel stops on it, the popup shows it and the dialog closes by itself.
/// </summary>
public class WheelDialog : GameViewDialogBase<WheelView>
{
    public const string ResName = "Wheel_Dialog";
    public const int SectorCount = 8;
    public const string AwardClip = "Anm-Wheel-Award-open";
    public const float AwardWait = 0.2f;
    public const float ResultDelay = 0.3f;
    public const float LevelCoinDelay = 1f;
    public const float PopupTime = 2f;
    public const int CoinFlyCount = 10;
    public static readonly Color FadedHint = new(1f, 1f, 1f, 0.3f);

    public bool fromMain;
    public Action? onResult;
    public int drawnIndex = -1;
    public IReadOnlyList<WheelPrize> prizes = [];
    /// <summary>
    /// Set once the grant closure has been run; from then on that closure closes the dialog, and a
    /// later CloseAndResult must not.
    /// </summary>
    private bool resultTaken;
    private bool closeClipPlayed;

    /// <summary>The turns of the next spin (tests fix it); 0 draws 4 to 7.</summary>
    public int fixedTurns;

    public void Init(bool fromMain)
    {
        this.fromMain = fromMain;
        prizes = ReadPrizes(fromMain);
        var view = View;
        if (view != null)
        {
            // Stops at the shortest of the sector count, the view's slots and the prizes read, so
            // a short table leaves the remaining sectors as the template has them.
            for (int i = 0; i < SectorCount && i < view.slots.Length && i < prizes.Count; i++)
            {
                var img = view.slots[i];
                if (img == null) continue;
                var p = prizes[i];
                var sprite = PictureOf(view, p);
                if (sprite != null) img.Sprite = sprite;
                // Types 2 to 4 are the hint prizes; opened from home they are dimmed, and the
                // grant step sends no hint event there.
                if (fromMain && p.Type is >= 2 and <= 4) img.Color = FadedHint;
            }
            view.spinButton?.OnClick.SetListener(OnSpin);
            view.skipButton?.OnClick.SetListener(CloseAndResult);
        }
        PlaySound("wheel_appear", 1f);
    }

    public static IReadOnlyList<WheelPrize> ReadPrizes(bool fromMain)
    {
        // Both tables give type and count, but each has its own weight column. Fewer than eight
        // rows give a shorter list, and list order is sector order.
        var list = new List<WheelPrize>(SectorCount);
        if (fromMain)
            foreach (var e in TableManager.Instance.GetWheelMain().entries.Take(SectorCount)) list.Add(new(e.Type, e.Count, e.MainWheelWeight));
        else
            foreach (var e in TableManager.Instance.GetWheelLevel().entries.Take(SectorCount)) list.Add(new(e.Type, e.Count, e.LevelWheelWeight));
        return list;
    }

    /// <summary>The sector picture of a prize, or null to keep the template's picture.</summary>
    public static Sprite? PictureOf(WheelView view, WheelPrize p) => p.Type switch
    {
        0 => p.Count switch { 25 => view.coin1Sprite, 50 => view.coin2Sprite, 75 => view.coin3Sprite, 100 => view.coin4Sprite, _ => null },
        1 => view.diamondSprite,
        2 => view.hint1Sprite,
        3 => view.hint2Sprite,
        4 => view.hint3Sprite,
        _ => null,
    };

    /// <summary>The row that r (0 up to the total of the weights) falls in; weights below 0 count as 0; -1 for none.</summary>
    public static int PickByWeight(IReadOnlyList<int> weights, long r)
    {
        // Walks the running sum until it passes r. With weights 10, 0, 30, r = 9 gives row 0, r =
        // 10 to 39 gives row 2, and r = 40 gives -1.
        long running = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            if (weights[i] <= 0) continue;
            running += weights[i];
            if (r < running) return i;
        }
        return -1;
    }

    public static long TotalWeight(IReadOnlyList<int> weights)
    {
        // Must skip the same weights as PickByWeight, or a draw below this total could land on no
        // row. The sum is a long so that large int weights do not overflow it.
        long total = 0;
        foreach (int w in weights) if (w > 0) total += w;
        return total;
    }

    public void OnSpin()
    {
        var view = View;
        TAManager.Instance?.LogSpinWheel();
        view?.spinButton?.SceneObject.SetActive(false);
        PlaySound("wheel", 1f);

        var weights = prizes.Select(p => p.Weight).ToList();
        long total = TotalWeight(weights);
        // Also the case for an empty prize list. Nothing has been granted, so onResult stays null
        // and CloseAndResult only closes the dialog.
        if (total <= 0)
        {
            Log.Warning("lucky wheel: every weight is 0 or less, nothing to draw");
            CloseAndResult();
            return;
        }
        // NextInt64 excludes its upper bound, so r is at most total - 1 and the pick cannot be -1
        // here.
        int index = PickByWeight(weights, GameUtils.Random().NextInt64(total));
        // Set before Grant, which logs it, and read again by OnSpinFinished to find the winning
        // slot.
        drawnIndex = index;
        var prize = prizes[index];

        if (view != null)
        {
            var slot = index < view.slots.Length ? view.slots[index] : null;
            if (view.rewarditemLogo != null && slot != null) view.rewarditemLogo.Sprite = slot.Sprite;
            UIKit.SetText(view.rewardItemCount, prize.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var effect = CommonPromptLayer.Instance?.effect;
            if (view.rewardItemGo != null)
            {
                view.rewardItemGo.SetActive(false);
                // Once under the effect layer the popup no longer goes away with the dialog, so
                // the grant closure destroys it itself.
                if (effect != null) view.rewardItemGo.Transform.SetParent(effect, true);
            }
        }

        // Must precede the spin: the skip button may ask for the result mid-turn, and without a
        // RoundView OnSpinFinished is called right below.
        onResult = Grant(prize);
        var round = view?.roundView;
        if (round != null)
        {
            if (fixedTurns > 0) round.BeginSpinAnim(index, SectorCount, OnSpinFinished, fixedTurns);
            else round.BeginSpinAnim(index, SectorCount, OnSpinFinished);
        }
        else OnSpinFinished();
    }

    private void OnSpinFinished()
    {
        var view = View;
        // Yields null for a missing view or an index outside the slots; the award clip is then
        // left out, but the close still follows.
        var slot = view != null && drawnIndex >= 0 && drawnIndex < view.slots.Length ? view.slots[drawnIndex] : null;
        var holder = slot?.Transform.Parent;
        if (holder != null) GameUtils.PlayAnim(holder.SceneObject, AwardClip);
        if (fromMain) PlaySound("e_item_appear", 1f);
        this.Delay(AwardWait, CloseAndResult);
    }

    /// <summary>The close clip, then (0.3 s later, on the app root) the grant; with nothing drawn, the dialog goes.</summary>
    public void CloseAndResult()
    {
        // Can run twice for one spin, when the player skips and the wheel then finishes. The first
        // pass takes onResult; the second finds it null with resultTaken set and leaves closing to
        // the grant closure.
        float clip = PlayAnimation(CloseAnimationName, null);
        closeClipPlayed = true;
        var panel = View?.panel;
        if (panel != null) this.Delay(clip, () => panel.SceneObject.SetActive(false));
        var dialog = this;
        GameRuntime.Instance.Delay(ResultDelay, () =>
        {
            var result = dialog.onResult;
            // Cleared before it runs, so the popup and its reward events cannot be repeated by
            // another pass.
            dialog.onResult = null;
            if (result != null)
            {
                dialog.resultTaken = true;
                result();
            }
            else if (!dialog.resultTaken && EngineObject.IsAlive(dialog)) dialog.CloseDialog();
        });
    }

    // The close clip has already played when the dialog leaves; it is not played twice.
    public override float HideWithAnimation(Action? callback)
    {
        if (!closeClipPlayed) return base.HideWithAnimation(callback);
        OnDisappearFinished();
        // The scene object is fetched before the callback and destroyed after it; the 0 returned
        // means there is no clip to wait for.
        var go = sceneObject;
        callback?.Invoke();
        EngineObject.Destroy(go);
        return 0;
    }

    /// <summary>
    /// Coins and diamonds are written to the save at the draw, so a spin cut short (the app closed mid-turn) loses
    /// nothing and pays nothing twice; the grant step only shows them.
    /// </summary>
    private Action Grant(WheelPrize prize)
    {
        var runtime = GameRuntime.Instance;
        var user = runtime?.GetUserData();
        // The balances before and after the draw are kept for the closure, so the coin animation
        // can count from old to new although the save has already changed. With 120 coins and a
        // prize of 50 it gets 120 and 170.
        int fromCoin = user?.Coin ?? 0, toCoin = fromCoin;
        if (user != null)
        {
            if (prize.Type == 0 && prize.Count > 0) toCoin = user.AddCoin(prize.Count);
            else if (prize.Type == 1 && prize.Count > 0) user.AddDiamond(prize.Count);
            // Hint prizes change nothing in the user data here, so they ask for no save.
            if (prize.Type is 0 or 1) EventManager.Instance?.Send(UserDataEvents.ForceSaveUserData.Create(SaveType.Local));
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "lucky wheel: sector {0} drawn (type {1}, count {2}); coins {3} -> {4}, diamonds {5}",
                drawnIndex, prize.Type, prize.Count, fromCoin, toCoin, user.Diamond));
        }
        // The closure holds its own copies of the mode, popup and dialog, since it runs later and
        // the dialog may be gone by then.
        bool home = fromMain;
        var popup = View?.rewardItemGo;
        var dialog = this;
        return () =>
        {
            popup?.SetActive(true);
            string kind = "";
            switch (prize.Type)
            {
                case 0:
                    kind = "coin";
                    void FlyCoins()
                    {
                        GameRuntime.Instance?.PlayGrantedCoinAnim(fromCoin, toCoin, Vector3.Zero, CoinFlyCount, null);
                        EventManager.Instance?.Send(BIEvents.LogCoinGet.Create(prize.Count, BIEvents.LogCoinGet.Reason.RV_WHEEL));
                    }
                    // At home the coins fly at once; in a level they wait LevelCoinDelay, and the
                    // coin log event waits with them.
                    if (home) FlyCoins();
                    else GameRuntime.Instance.Delay(LevelCoinDelay, FlyCoins);
                    break;
                case 1:
                    kind = "diamond";
                    if (home) GameRuntime.Instance?.PlayGainDiamondAnim(Vector3.Zero, prize.Count, null);
                    else EventManager.Instance?.Send(UIEvents.UpdateUIImmediately.Create());
                    TAManager.Instance?.LogDiamondGet(prize.Count, "RV_WHEEL");
                    break;
                case 2:
                    kind = "hint1";
                    if (!home) EventManager.Instance?.Send(GameEvents.UseFreeHint1.Create());
                    break;
                case 3:
                    kind = "hint2";
                    if (!home) EventManager.Instance?.Send(GameEvents.UseFreeHint2.Create());
                    break;
                case 4:
                    kind = "hint3";
                    if (!home) EventManager.Instance?.Send(GameEvents.UseFreeHint3.Create());
                    break;
            }
            // Counted from the moment the popup shows. After CloseAndResult the popup appears at
            // 0.3 s, level coins fly at 1.3 s, and popup and dialog go at 2.3 s; either may
            // already be dead, hence both checks.
            GameRuntime.Instance.Delay(PopupTime, () =>
            {
                if (EngineObject.IsAlive(popup)) EngineObject.Destroy(popup);
                if (EngineObject.IsAlive(dialog)) dialog.CloseDialog();
            });
            TAManager.Instance?.LogWheelReward(kind, prize.Count);
        };
    }
}
