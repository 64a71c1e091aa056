/*
 * Runs the three hints from button press to finished rows. A press passes HintStart; hints 1 and 3
 * then pay at once, while hint 2 waits in WAIT_SELECT_TARGET and pays when a cell is picked. Each
 * hint changes the model first and settles rows, streak and coins through AfterHint in the same
 * frame. Only the showing is left to delayed callbacks, which read the HintOutcome they were
 * handed. Payments send events that redraw the booster faces, and the ad slot follows the
 * availability of the rewarded video.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The three hints and their payment, the booster faces, the free hints of the wheel and the ad slot.</summary>
public partial class BaseGameDialog
{
    public const float Hint1FlyDuration = 1.4f;
    /// <summary>
    /// Must stay above Hint1FlyDuration: the butterfly lands at 1.4 s, so the row is celebrated 0.7
    /// s after its last letter shows.
    /// </summary>
    public const float Hint1RowsDone = 2.1f;
    public const float Hint2RowsDone = 0.3f;
    /// <summary>
    /// Must outlast the latest landing: a fifth butterfly leaves at 0.4 s and lands at 1.8 s.
    /// </summary>
    public const float Hint3RowsDone = 2f;
    public const float Hint3FlyStep = 0.1f;
    public const float Hint3Hold = 1f;
    public const string RvSlotAppear = "anim_RvSlot_appear";
    public const string RvSlotDisappear = "anim_RvSlot_disappear";

    /// <summary>
    /// Order matters in these pairs: the first type is spent before the second, and it also picks
    /// the logged coin reason and the type handed to the face.
    /// </summary>
    private static readonly BoosterType[] Hint1Pair = [BoosterType.Hint1, BoosterType.RvHint1];
    private static readonly BoosterType[] Hint2Pair = [BoosterType.Hint2, BoosterType.RvHint2];
    private static readonly BoosterType[] Hint3Pair = [BoosterType.Hint3, BoosterType.RvHint3];

    private static TableGameConfig.Entry? Config => TableManager.Instance.GetGameConfigByID(1);

    /// <summary>
    /// Without a config row the price falls back to 0, as it does for the other two hints.
    /// </summary>
    public int GetHint1Cost() => Config?.Hint1Cost ?? 0;
    private static int Hint2Cost => Config?.Hint2Cost ?? 0;
    private static int Hint3Cost => Config?.Hint3Cost ?? 0;

    private static string Translate(string key) => LocalizationManager.Instance?.Translate(key) ?? key;

    // ---------------------------------------------------------------- buttons

    // The common start: PLAY only, the idle clock restarts, and a board with nothing to hint only prompts.
    private bool HintStart(HintType type, string? sound = null)
    {
        if (state != State.PLAY || model == null) return false;
        lastTime = 0;
        if (sound != null) PlaySound(sound, 1f);
        if (model.CanUseHint(type)) return true;
        Send(UIEvents.ShowPromptText.Create(Translate("TID_CODE_ITEM_IN_USE")));
        return false;
    }

    protected virtual void OnHint1ButtonClick()
    {
        if (!HintStart(HintType.Hint1)) return;
        // Payment comes after HintStart has found something to hint, so a refused press costs
        // nothing.
        if (ConsumeBoostersOrCoin(Hint1Pair, GetHint1Cost())) DoHint1(GameView?.flyRoot);
    }

    protected virtual void OnHint2ButtonClick()
    {
        if (!HintStart(HintType.Hint2, "hint_arrow_tap")) return;
        // Only tests that the player could pay. DoHint2 takes the payment once a cell is picked,
        // so leaving the pick without a cell is free.
        if (!CanConsumeBoostersOrCoin(Hint2Pair, Hint2Cost)) return;
        // Leaving PLAY makes HintStart refuse all three hint buttons until DoHint2 ends the pick.
        state = State.WAIT_SELECT_TARGET;
        var mask = GameView?.areaMask;
        mask?.Show();
        foreach (var lm in model!.GetLetterModelsCanHint())
        {
            if (Cell(lm) is not { } cell) continue;
            // Raised above the mask so that the cells open to a hint stand out from the darkened
            // board.
            AreaMask.BringObjectToFront(mask, cell.SceneObject);
            cell.ShowHint2Tip();
        }
    }

    protected virtual void OnHint3ButtonClick()
    {
        if (!HintStart(HintType.Hint3)) return;
        if (ConsumeBoostersOrCoin(Hint3Pair, Hint3Cost)) DoHint3();
    }

    protected virtual void OnHint2Target(TargetAreaLetterView? cell) => DoHint2(cell);

    // ---------------------------------------------------------------- payment

    /// <summary>Spends the first booster of the pair that is owned, else the coins; short coins open the shop.</summary>
    public bool ConsumeBoostersOrCoin(BoosterType[] boosterTypes, int coin)
    {
        var data = Data;
        if (data == null || boosterTypes.Length == 0) return false;
        foreach (var type in boosterTypes)
        {
            // A type that cannot be spent passes the turn on: with no Hint1 and two RvHint1, the
            // first try fails, the second spends one, and the coins stay untouched.
            if (!data.ConsumeBooster(type, 1)) continue;
            UpdateBoosterViewByType(type);
            return true;
        }
        if (!data.ConsumeCoin(coin))
        {
            GameRuntime.Instance?.NotEnoughMoney();
            return false;
        }
        var reason = PairOf(boosterTypes[0]) switch
        {
            1 => BIEvents.LogCoinCost.Reason.HINT1,
            2 => BIEvents.LogCoinCost.Reason.HINT2,
            _ => BIEvents.LogCoinCost.Reason.HINT3,
        };
        // Reached only when coins were spent; a booster has already returned above, so it logs no
        // coin cost.
        Send(BIEvents.LogCoinCost.Create(coin, reason));
        Send(UIEvents.UpdateCoinUI.Create(data.Coin, UIEvents.UpdateCoinUI.UpdateType.Immediately));
        return true;
    }

    /// <summary>True when a booster of the pair or the price is owned; otherwise the shop opens. Spends nothing.</summary>
    public bool CanConsumeBoostersOrCoin(BoosterType[] boosterTypes, int coin)
    {
        var data = Data;
        // Either booster type or enough coins will do, and a price equal to the balance passes.
        // Missing save data counts as unable to pay and opens the shop.
        if (data != null && (boosterTypes.Any(t => data.BoosterCount(t) > 0) || data.Coin >= coin)) return true;
        Send(SceneEvents.OpenShopDialog.Create("", true, -1));
        return false;
    }

    /// <summary>
    /// Both types of a pair give the same number; any type outside the first two pairs falls to 3.
    /// </summary>
    private static int PairOf(BoosterType type) => type switch
    {
        BoosterType.Hint1 or BoosterType.RvHint1 => 1,
        BoosterType.Hint2 or BoosterType.RvHint2 => 2,
        _ => 3,
    };

    public void UpdateBoosterViewByType(BoosterType type)
    {
        switch (PairOf(type))
        {
            case 1: Send(UIEvents.UpdateHint1UI.Create(-1)); break;
            case 2: Send(UIEvents.UpdateHint2UI.Create(-1)); break;
            default: Send(UIEvents.UpdateHint3UI.Create(-1)); break;
        }
    }

    // ---------------------------------------------------------------- booster faces

    public void UpdateHint1View(int count) => UpdateHintView(GameView?.hint1Button, Hint1Pair, GetHint1Cost(), count);
    public void UpdateHint2View(int count) => UpdateHintView(GameView?.hint2Button, Hint2Pair, Hint2Cost, count);
    public void UpdateHint3View(int count) => UpdateHintView(GameView?.hint3Button, Hint3Pair, Hint3Cost, count);

    private static void UpdateHintView(Button? button, BoosterType[] pair, int price, int count)
    {
        var face = button != null ? button.SceneObject.GetComponentInParent<BoosterView>() : null;
        if (face == null) return;
        // A negative count asks for a recount from the save, adding both types: two Hint1 and one
        // RvHint1 show as 3.
        if (count < 0) count = pair.Sum(t => Data?.BoosterCount(t) ?? 0);
        face.RefreshView(price, count, pair[0]);
    }

    protected virtual void RefreshBoosters()
    {
        UpdateHint1View(-1);
        UpdateHint2View(-1);
        UpdateHint3View(-1);
        var ev = GetEventComp();
        // The faces are recounted from the save: the count in the message only says that something changed.
        ev.Listen<UIEvents.UpdateHint1UI>(_ => UpdateHint1View(-1));
        ev.Listen<UIEvents.UpdateHint2UI>(_ => UpdateHint2View(-1));
        ev.Listen<UIEvents.UpdateHint3UI>(_ => UpdateHint3View(-1));
    }

    protected virtual void ListenFreeHints()
    {
        var ev = GetEventComp();
        // Free hints 1 and 3 go straight to the hint, past HintStart and the payment.
        ev.Listen<GameEvents.UseFreeHint1>(_ => DoHint1(GameView?.flyRoot));
        ev.Listen<GameEvents.UseFreeHint2>(_ =>
        {
            // Hint 2 pays only at the pick, so its free use is given as a booster beforehand. The
            // normal press then finds it affordable, and if no cell is picked the booster remains
            // owned.
            Data?.AddBooster(BoosterType.Hint2, 1);
            Send(UIEvents.UpdateHint2UI.Create(-1));
            OnHint2ButtonClick();
        });
        ev.Listen<GameEvents.UseFreeHint3>(_ => DoHint3());
    }

    // ---------------------------------------------------------------- the hints

    // What the common steps after a hint found: the rows it completed and what they are worth.
    private sealed class HintOutcome
    {
        public List<AnswerData> solved = new();
        public List<LetterModel> solvedLetters = new();
        /// <summary>
        /// points is what this hint earned, total the combo read after it, and e the streak index
        /// after its rows.
        /// </summary>
        public int points, total, e;
        public AnswerData? last;
        public HashSet<LetterModel> coinCells = new();
    }

    // Spells the completed rows, counts the streak, and pays coin cells and a full board now, in the hint's frame;
    // the snapshot follows so that a stop after any hint resumes with it.
    private HintOutcome AfterHint(List<LetterModel> hinted, float elementDelay)
    {
        var o = new HintOutcome();
        var m = model!;
        o.solved = m.GetHintSolvedAnswers();
        o.solvedLetters = ChangeSolvedAnswerModel(o.solved);
        int r = o.solved.Count;
        // Takes the streak index from before these rows: at 2 with two rows solved it receives (2,
        // 2), and only then does encIndex become 4.
        o.points = CheckRewardComboPoints(encIndex, r);
        o.total = m.PuzzleData.Combo;
        encIndex += r;
        // Copied because encIndex may move on with another word before the delayed encouragement
        // reads it.
        o.e = encIndex;
        m.GetLastAnswer(out o.last);
        CheckTriggerElementHinted(elementDelay, r > 0 ? o.solved : null);
        int coins = 0;
        // Covers the hinted cells and those of completed rows. Cells that paid are remembered, so
        // the later animations fly coins only for them.
        foreach (var lm in hinted.Concat(o.solvedLetters))
            if (PayLetterCoin(lm)) { coins += CoinCellReward; o.coinCells.Add(lm); }
        if (m.IsFillCompleted()) coins += PayBoardFull();
        // Called once with the sum, so cell coins and the full-board reward are committed
        // together.
        CommitMove(coins);
        return o;
    }

    private void RowsDone(HintOutcome o, float at, int shares)
    {
        // Without a completed row nothing is scheduled, the level check included.
        if (o.solved.Count == 0) return;
        this.Delay(at, () =>
        {
            PlaySound("e_spell_succ", 1f);
            PlayAnswerSolved(o.solvedLetters, true);
            // Coins inside completed rows fly here; the reveal of a single cell leaves them out,
            // so that no coin is shown twice.
            foreach (var lm in o.solvedLetters)
                if (o.coinCells.Contains(lm) && Cell(lm) is { } cell) PresentLetterCoin(cell, 0);
            if (o.last != null) StartRoutine(AutoHighLightAnim(o.last));
            ShowEncourage(o.e);
            if (o.points > 0) PlayRewardComboPointsAnim(o.points, o.total);
            int share = Data?.GetPiggyBankRewardForCompleteWord() ?? 0;
            // Hints 1 and 2 pass one share however many rows they complete, while hint 3 passes
            // one per row: two rows give one share or two.
            for (int i = 0; i < shares; i++) AddPiggyBankReward(share);
        });
        // Called now rather than inside the delay above, so its time has to include the wait for
        // the rows.
        CheckLevelComplete(at + COMPLETE_DELAY);
    }

    // A hinted cell shows when its butterfly lands; its coin was paid already and only flies now.
    private void RevealHinted(LetterModel lm, HintOutcome o, bool withAnim)
    {
        if (Cell(lm) is not { } cell) return;
        if (!ShowsSpelled(cell)) cell.BeHinted(withAnim);
        PlaySound("e_hint_letter", 1f);
        if (o.coinCells.Contains(lm) && !o.solvedLetters.Contains(lm)) PresentLetterCoin(cell, 0);
    }

    // A word spelled meanwhile has shown the letter already; the hint's face must not cover it.
    private static bool ShowsSpelled(TargetAreaLetterView cell) => cell.letterBlock?.SceneObject.ActiveSelf ?? false;

    private void FlyButterfly(Vector3 from, LetterModel lm, float delay, Action onArrive)
    {
        // Looked up when the flight is ordered, not when it starts. A missing cell makes the
        // butterfly end where it began, and the landing is still reported.
        var to = Cell(lm)?.Transform.Position ?? from;
        void Go()
        {
            // Without the prompt layer nothing flies and nothing would report the landing.
            if (CommonPromptLayer.Instance == null) this.Delay(Hint1FlyDuration, onArrive);
            else Send(UIEvents.PlayFlyButterflyAnim.Create(from, to, targetLetterScale, Hint1FlyDuration, onArrive, 0));
        }
        // With no delay the flight starts in this frame instead of passing through a timer.
        if (delay > 0) this.Delay(delay, Go);
        else Go();
    }

    /// <summary>Reveals one random hintable cell; the butterfly carries it from the hint 1 button.</summary>
    public void DoHint1(Transform? flyRoot)
    {
        if (model == null) return;
        // The -1 indexes name no cell; the model chooses one itself.
        var result = model.UseHint(HintType.Hint1, -1, -1);
        if (!result.Success) return;
        // Has to precede the flight: the landing callback needs the outcome to know which coins to
        // show.
        var o = AfterHint(result.HintLetters, 0.2f);
        var from = GameView?.hint1Button?.Transform.Position ?? Vector3.Zero;
        // Relies on a successful result holding at least one letter.
        var lm = result.HintLetters[0];
        FlyButterfly(from, lm, 0, () => RevealHinted(lm, o, true));
        PlaySound("e_hint3_appear", 1f);
        RowsDone(o, Hint1RowsDone, 1);
    }

    /// <summary>Reveals the picked cell; a press beside the cells, or on one that cannot be hinted, spends nothing.</summary>
    public void DoHint2(TargetAreaLetterView? targetView)
    {
        // The mask and the cell tips go first, before any early return, so that every way out of
        // the pick leaves the board clear.
        GameView?.areaMask?.Hide();
        foreach (var row in targetAreaLetterViews)
            foreach (var c in row) c.HideHint2Tip();
        // Only the waiting state is turned back to PLAY; any other state is left to whoever set
        // it.
        if (state == State.WAIT_SELECT_TARGET) state = State.PLAY;
        if (targetView?.GetLetterModel() is not { } lm || model == null) return;
        // Tested before the payment below, so a cell that cannot be hinted costs nothing.
        if (!lm.CanHint)
        {
            Send(UIEvents.ShowPromptText.Create(Translate("TID_CODE_ITEM_IN_USE")));
            return;
        }
        if (!ConsumeBoostersOrCoin(Hint2Pair, Hint2Cost)) return;
        var result = model.UseHint(HintType.Hint2, lm.AnswerIndex, lm.LetterIndex);
        if (!result.Success)
        {
            Send(UIEvents.ShowPromptText.Create(Translate("TID_CODE_ITEM_IN_USE")));
            return;
        }
        PlaySound("e_hint_letter", 1f);
        var o = AfterHint(result.HintLetters, 0);
        var root = GameView?.flyRoot;
        var fx = root != null ? Hint2View.Create(root, targetView.Transform.Position, targetLetterScale) : null;
        // No butterfly here: the cell shows at once, which is why the rows follow after only 0.3
        // s.
        if (!ShowsSpelled(targetView)) targetView.BeHinted(false);
        if (o.coinCells.Contains(lm) && !o.solvedLetters.Contains(lm)) PresentLetterCoin(targetView, 0);
        if (fx != null)
        {
            hint2Views.Add(fx);
            // The effect stays listed while it plays and is taken off the list before it is
            // recycled.
            fx.PlayAnim(() =>
            {
                hint2Views.Remove(fx);
                fx.Recycle();
            });
        }
        RowsDone(o, Hint2RowsDone, 1);
    }

    /// <summary>Reveals up to five random cells, a butterfly each, 0.1 s apart; the screen waits 1 s.</summary>
    public void DoHint3()
    {
        if (model == null) return;
        var result = model.UseHint(HintType.Hint3, -1, -1);
        if (!result.Success) return;
        var o = AfterHint(result.HintLetters, 1.1f);
        var from = GameView?.hint3Button?.Transform.Position ?? Vector3.Zero;
        int n = Math.Min(result.HintLetters.Count, PuzzleModel.MUTIPLE_HINT_LETTERS_COUNT);
        for (int i = 0; i < n; i++)
        {
            var lm = result.HintLetters[i];
            // Each pass has its own lm, so every landing reveals its own cell. Starts are 0.1 s
            // apart: the third leaves at 0.2 s and lands at 1.6 s.
            FlyButterfly(from, lm, Hint3FlyStep * i, () => RevealHinted(lm, o, true));
        }
        PlaySound("e_hint3_appear", 1f);
        state = State.WAIT_ANIM;
        // Play returns after 1 s although butterflies land from 1.4 s on, so a word can be spelled
        // under them. The state test keeps this timer from overwriting a state set meanwhile.
        this.Delay(Hint3Hold, () => { if (state == State.WAIT_ANIM) state = State.PLAY; });
        RowsDone(o, Hint3RowsDone, o.solved.Count);
    }

    // ---------------------------------------------------------------- the ad slot

    private static bool RewardedReady => MaxAds.Instance?.RewardedVideo?.Available ?? false;

    protected virtual void InitRvSlot()
    {
        // The first call is immediate, so the slot is set whatever the showing flag says; later
        // changes arrive by event and animate.
        UpdateRvSlotState(true);
        GetEventComp().Listen<PropertyEvents.RewardedAdAvaliable>(_ => UpdateRvSlotState(false));
    }

    public void UpdateRvSlotState(bool immediately)
    {
        if (RewardedReady) ShowRvSlot(immediately);
        else HideRvSlot(immediately);
    }

    public virtual void ShowRvSlot(bool immediately)
    {
        // A repeated report of the same state does nothing, so the button is not logged or
        // animated again; an immediate call passes regardless.
        if (isRvSlotShowing && !immediately) return;
        TAManager.Instance?.LogShowRvAdButton();
        isRvSlotShowing = true;
        SetRvSlot(true, immediately);
    }

    public virtual void HideRvSlot(bool immediately)
    {
        if (!isRvSlotShowing && !immediately) return;
        isRvSlotShowing = false;
        SetRvSlot(false, immediately);
    }

    private void SetRvSlot(bool show, bool immediately)
    {
        var slot = GameView?.rvSlotGo;
        if (slot == null) return;
        // Switched on before its animation plays. Hiding does not switch it off here.
        if (show) slot.SetActive(true);
        GameUtils.PlayAnim(slot, show ? RvSlotAppear : RvSlotDisappear, false, immediately);
        var graphic = GameView?.rvButton?.TargetGraphic;
        // Stops a slot that is hidden or still disappearing from catching presses.
        if (graphic != null) graphic.RaycastTarget = show;
    }

    public bool IsRvSlotShowing => isRvSlotShowing;

    protected virtual void OnRvButtonClick()
    {
        // Logged before the checks, so refused taps count too.
        TAManager.Instance?.LogTapRvAd("LV_GET");
        // Availability is asked again at the press, because it may have changed since the slot was
        // shown.
        if (state != State.PLAY || !RewardedReady) return;
        MaxAds.Instance?.RewardedVideo?.CheckShow(
            () =>
            {
                Send(SceneEvents.OpenWheelDialog.Create(false));
                TAManager.Instance?.LogShowWheel("LV_GET", 1);
            },
            () => TAManager.Instance?.LogRvAdPlayStart("LV_GET_COINS"),
            null, null);
    }

    // ---------------------------------------------------------------- auto-play (debug builds)

    /// <summary>One step of auto-play: a hint 1 booster is bought and used, so a level is solved a cell at a time.</summary>
    public override void DoAIStep(string cmd)
    {
        if (model == null) return;
        var pd = model.PuzzleData;
        // A word longer than the letter wheel stops the step with an error: five letters cannot
        // spell a word of six.
        if (pd.Answers.Any(a => a.Word.Length > pd.Letters.Length))
        {
            Log.Error("answers length out");
            return;
        }
        // Added first so that the press spends this booster and no coins. It goes through the
        // normal button, so outside PLAY the hint is refused and the booster stays owned.
        Data?.AddBooster(BoosterType.Hint1, 1);
        OnHint1ButtonClick();
    }
}
