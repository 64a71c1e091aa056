/*
 * Settles a cleared level and then plays the show for it. Init records the clear, works out the
 * section progress, pays and saves any goods, fills the view and starts Entrance, so the animation
 * never decides what the player owns. Entrance flies the star, grows the bar and, at a section's
 * end, presents the chest; closing the reward dialog resets the bar for the next section. The ad
 * check follows that closing, or the end of the entrance when there is no chest. The _leaving flag
 * is shared by the exits and the delayed chest.
 */
using common.events;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quilmere.Engine;

/// <summary>The view holder of the level-clear dialog.</summary>
public class LevelClearView : DialogViewBase
{
    public Image? rewardProgressFg;
    public Text? progressText;
    public Text? rewardNum;
    public Transform? box;
    public Transform? tfRewardTips;
    public Transform? starObj;
    public Transform? starPre;
    public SceneObject? gainStarEffect;
    public Button? continueButton;
    public Text? continueText;
    public Button? backButton;
    public Button? dictionaryButton;
    public Text? nextLevelText;
    public Text? completeText;
}

/// <summary>
/// Ends a cleared numbered level: records the clear, pays the first clear's star and a closed section's chest, then
/// presents them (star flight, section bar, chest) and offers the next level, home and the word definitions.
/// </summary>
public class LevelClearDialog : GameViewDialogBase<LevelClearView>
{
    public const string ResName = "Level_Clear_Dialog";
    public const string RewardDialogName = "Section_Reward";
    public const string AdReason = "LVOUT";

    public int level;
    public int nextLevel;
    public List<string> words = new();
    public bool isNewPassedLevel;
    public bool isUnlockNewLevel;
    public float oldProgress;
    public float newProgress;
    public bool isFull;
    public bool hasReward;
    public int rewardType;
    public int rewardGroup;
    public int chapterRewardNum;
    public Tween? progressTween;

    /// <summary>The chest paid with this clear; null when none was due or its group gave nothing.</summary>
    public TableSectionRewardGroup.Entry? PaidReward { get; private set; }

    /// <summary>How often the interstitial check ran for this dialog.</summary>
    public int AdChecks { get; private set; }

    private int _sectionEnd;
    private EventListener? _popListener;
    /// <summary>
    /// Set by the first exit taken and by destruction; it blocks a second scene switch and a chest
    /// still waiting on its delay.
    /// </summary>
    private bool _leaving;

    public override float BlackMaskOpacity => 0.8f;

    private static void Send(GameEvent e) => EventManager.Instance?.Send(e);

    public void Init(int level, int combo, List<string>? words)
    {
        Send(UIEvents.SetComboPointsOrder.Create(SortingOrder + 1));
        this.level = level;
        // The list is copied, so later changes by the caller do not reach this dialog; null
        // becomes an empty list.
        this.words = words == null ? new List<string>() : new List<string>(words);
        int max = PuzzleManager.Instance?.GetMaxLevel() ?? PuzzleManager.MAX_LEVEL;
        // The last level has no successor, so the next level is capped and continuing from the
        // last one leads to the same level again.
        nextLevel = Math.Min(max, level + 1);

        var user = GameRuntime.Instance!.GetUserData();
        // The result decides everything below that must happen once: star, chest, save and the
        // full entrance.
        isNewPassedLevel = user.ClearLevel(level);
        isUnlockNewLevel = user.UnlockTill(nextLevel);

        int start = 0, end = 0;
        var section = TableManager.Instance.GetSectionReward().FindSection(level);
        if (section != null)
        {
            start = section.Start;
            end = section.End;
            chapterRewardNum = 1;
            hasReward = level == end;
            rewardType = 1;
            rewardGroup = section.Group;
        }
        _sectionEnd = end;
        // Without a section, end stays 0, so a level numbered from 1 is not taken for a section's
        // end.
        isFull = level == end;

        if (section == null)
        {
            // No section covers the level: nothing to fill towards, so the bar stands full.
            oldProgress = newProgress = 1f;
        }
        else
        {
            // Both ends of the section count, and the float type keeps the divisions from
            // truncating. For a section of levels 11 to 15, clearing 13 moves the bar from 2/5 =
            // 0.4 to 3/5 = 0.6, and clearing 15 moves it from 0.8 to 1.
            float total = end - start + 1;
            oldProgress = (level - start) / total;
            newProgress = (level - start + 1) / total;
        }

        // The goods are paid here and saved with the clear, so leaving during the show loses nothing and a replay
        // pays nothing; the entrance only presents them.
        if (isNewPassedLevel)
        {
            user.AddStar(1);
            if (hasReward) PaidReward = PaySectionReward(user);
            // The save request comes after the star and the chest so that one save covers both.
            Send(UserDataEvents.ForceSaveUserData.Create(UserDataEvents.ForceSaveUserData.SaveType.LocalAndServer));
        }
        PuzzleManager.Instance?.ClearSnapshot(PuzzleType.LevelPuzzle);

        var v = View;
        if (v != null)
        {
            UIKit.SetText(v.rewardNum, section != null ? "1" : "");
            // The text counts the levels left after this one: 15 - 13 = 2 in a section ending at
            // 15.
            UIKit.SetText(v.progressText, section != null ? BonusProgressText(end - level) : "");
            // A first clear starts at the old fill because StartBar animates the rest; a replay
            // skips that animation and shows the final value at once.
            if (v.rewardProgressFg != null) v.rewardProgressFg.FillAmount = isNewPassedLevel ? oldProgress : newProgress;
            if (v.continueButton != null)
            {
                v.continueButton.OnClick.SetListener(OnContinueButtonClick);
                // Entrance enables the button again when its show is over, or straight away on a
                // replay.
                v.continueButton.Interactable = false;
            }
            if (v.continueText != null && v.continueText.Transform is RectTransform ct)
                ct.AnchoredPosition = new Vector2(0, ct.AnchoredPosition.Y);
            UIKit.SetText(v.continueText, string.Format(CultureInfo.InvariantCulture, "PLAY LEVEL {0}", nextLevel));
            v.backButton?.OnClick.SetListener(OnBackButtonClick);
            v.dictionaryButton?.OnClick.SetListener(OnDictionaryButtonClick);
            UIKit.SetText(v.nextLevelText, Translate("TID_UI_LEVEL", level + 1));
            UIKit.SetText(v.completeText, string.Format(CultureInfo.InvariantCulture, "LEVEL{0} COMPLETED", level));
            // StartBar reveals the text when the bar has finished growing, so on a replay it stays
            // hidden.
            v.progressText?.SceneObject.SetActive(false);
        }
        StartRoutine(Entrance());
        PlaySound("e_celebrate", 1f);
    }

    private static string Translate(string id, int n) => LocalizationManager.Instance?.TranslateFormat(id, n) ?? id;

    private static string BonusProgressText(int n) => Translate("TID_UI_BONUS_PROGRESS", n);

    /// <summary>Draws the section's chest by weight, grants and reports it; null when the group gives nothing.</summary>
    private TableSectionRewardGroup.Entry? PaySectionReward(UserData user)
    {
        if (rewardGroup <= 0) return null;
        var rows = TableManager.Instance.GetSectionRewardGroup().GetGroupRows(rewardGroup);
        // The weights are listed in row order, so the drawn index also picks the row. A failed
        // draw pays nothing.
        if (!GameUtils.TryRandomWithWeight(rows.Select(r => r.SectionRewardWeight).ToList(), out int index)) return null;
        var row = rows[index];
        TAManager.Instance?.LogSectionReward(level, row.Id);
        if (row.Coins > 0)
        {
            user.AddCoin(row.Coins);
            Send(BIEvents.LogCoinGet.Create(row.Coins, BIEvents.LogCoinGet.Reason.SECTION_REWARD));
        }
        if (row.Diamond > 0)
        {
            user.AddDiamond(row.Diamond);
            TAManager.Instance?.LogDiamondGet(row.Diamond, "SECTION_REWARD");
        }
        if (row.Hint1 > 0) user.AddBooster(BoosterType.Hint1, row.Hint1);
        if (row.Hint2 > 0) user.AddBooster(BoosterType.Hint2, row.Hint2);
        if (row.Hint3 > 0) user.AddBooster(BoosterType.Hint3, row.Hint3);
        TAManager.Instance?.LogItemGet(row.Hint1, row.Hint2, row.Hint3, "SECTION_REWARD");
        return row;
    }

    /// <summary>
    /// On a first clear the steps before the bar take 0.5 + 0.3 + 1.2 + 0.2 = 2.2 seconds, and a
    /// chest adds 0.4. A replay skips them all.
    /// </summary>
    private IEnumerator Entrance()
    {
        var v = View;
        bool chestShown = false;
        if (isNewPassedLevel && v != null)
        {
            if (v.starObj != null) v.starObj.LocalScale = Vector3.Zero;
            yield return new WaitForSeconds(0.5f);
            v.starObj?.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetTarget(v.starObj);
            yield return new WaitForSeconds(0.3f);

            var user = GameRuntime.Instance?.GetUserData();
            // A missing user record compares as not true, so the home button is hidden in that
            // case as well.
            v.backButton?.SceneObject.SetActive(user?.CanDoMaxRoomTask() == true);
            v.starPre?.SceneObject.SetActive(false);
            if (v.starObj != null)
            {
                var star = v.starObj;
                var parent = star.Parent;
                star.SceneObject.SetActive(true);
                // The flight aims at the newest star counter's icon; without one the target is the
                // star's own place.
                var to = GameStarView.Current?.iconTrans?.Position ?? star.Position;
                Send(UIEvents.PlayFlyStarAnimOnLevelComplete.Create(star, star.Position, to, () =>
                {
                    // The callback runs later, when the star may already be destroyed, so it is
                    // checked before being returned to its old parent and hidden.
                    if (EngineObject.IsAlive(star))
                    {
                        star.SetParent(parent, false);
                        star.SceneObject.SetActive(false);
                    }
                    // The star was already added to the save in Init; this makes the counters read
                    // the saved amounts again, so the number catches up when the flight ends.
                    Send(UIEvents.UpdateUIImmediately.Create());
                }).WithOwner(SceneObject));
            }
            yield return new WaitForSeconds(1.2f);

            PlaySound("e_star_earn", 1f);
            yield return new WaitForSeconds(0.2f);

            v.gainStarEffect?.SetActive(true);
            StartBar();
            this.Delay(0.5f, () => PlaySound("e_button_appear", 1f));

            if (hasReward)
            {
                chestShown = true;
                // Touches are off from here until after the chest's 0.1 second delay has passed,
                // so the player cannot leave just before it is presented.
                SetTouchEnabled(false);
                if (rewardType == 1)
                {
                    PlaySound("e_box_open", 1f);
                    if (isFull) this.Delay(0.1f, PresentSectionReward);
                }
                yield return new WaitForSeconds(0.4f);
                SetTouchEnabled(true);
            }
        }
        if (v?.continueButton != null) v.continueButton.Interactable = true;
        // With a chest the check waits for the reward dialog to close; running it here too would
        // check twice for one clear.
        if (!chestShown) RunAdCheck();
    }

    private void StartBar()
    {
        var fg = View?.rewardProgressFg;
        if (fg == null) return;
        PlaySound(isFull ? "e_progressbar_full" : "e_progressbar_growth", 1f);
        progressTween?.Kill();
        // The tween starts from whatever fill is on screen and ends at newProgress, so it needs no
        // separate start value.
        progressTween = TweenShortcuts.To(() => fg.FillAmount, f => fg.FillAmount = f, newProgress, 0.4f)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                progressTween = null;
                if (isFull) PlaySound("e_box_open", 1f);
                View?.progressText?.SceneObject.SetActive(true);
            });
    }

    /// <summary>Shows the chest paid with the clear; a group that gave nothing shows nothing and checks no ad.</summary>
    private void PresentSectionReward()
    {
        // This runs on a delay, so the player may have left meanwhile; the goods are already paid,
        // and only their display is dropped.
        if (_leaving || PaidReward is not { } row) return;
        var e = SceneEvents.OpenRewardDialog.Create(row.Coins, row.Diamond, row.Hint1, row.Hint2, row.Hint3, true, null, true);
        e.duration = 0.5f;
        e.startPos = new Vector3(0, 0, 90);
        e.startEuler = new Vector3(0, 0, -10);
        e.startScale = new Vector3(0.3f, 0.3f, 0.3f);
        var v = View;
        v?.box?.SceneObject.SetActive(false);
        v?.tfRewardTips?.SceneObject.SetActive(false);
        // The handle is kept so that the listener can be removed once the reward dialog closes.
        _popListener = GetEventComp().Listen<UIEvents.DialogWillPop>(OnDialogWillPop);
        Send(e);
    }

    private void OnDialogWillPop(UIEvents.DialogWillPop e)
    {
        // Other dialogs closing raise the same event, so only the reward dialog's name may go on.
        if (e.dialogName != RewardDialogName) return;
        GetEventComp().RemoveListener(_popListener);
        _popListener = null;
        RunAdCheck();
        var v = View;
        if (v == null) return;
        v.box?.SceneObject.SetActive(true);
        v.tfRewardTips?.SceneObject.SetActive(true);
        // A bar tween still running would write its own fill over the zero set below.
        progressTween?.Kill();
        progressTween = null;
        if (v.rewardProgressFg != null) v.rewardProgressFg.FillAmount = 0;
        var next = TableManager.Instance.GetSectionReward().FindSection(nextLevel);
        // The section just ended, so the text now counts the whole next one: levels 16 to 20 give
        // 5. With no next section it shows 0.
        UIKit.SetText(v.progressText, BonusProgressText(next == null ? 0 : next.End - next.Start + 1));
    }

    /// <summary>An interstitial may follow the clear: reported when none is ready, shown when one is.</summary>
    private void RunAdCheck()
    {
        // Counted before any early return, so this is the number of checks made, not of ads shown.
        AdChecks++;
        var runtime = GameRuntime.Instance;
        if (runtime == null || !runtime.HasIntertAfterAd(level)) return;
        var inter = MaxAds.Instance?.InterstitialAd;
        if (inter == null || !inter.Available) TAManager.Instance?.LogInterAdPlayFail(AdReason);
        inter?.CheckShow(() =>
        {
            TAManager.Instance?.LogInterAdPlaySucc(AdReason);
            GiftBagManager.Instance?.CheckPopFirstAdsGiftBag();
        }, () => TAManager.Instance?.LogInterAdPlayFail(AdReason));
    }

    public void OnContinueButtonClick()
    {
        if (_leaving) return;
        _leaving = true;
        SetTouchEnabled(false);
        var ui = UIManager.Instance;
        // The target is copied to a local because the switch happens in a callback, after the
        // shades have closed.
        int target = nextLevel;
        if (ui == null)
        {
            Send(SceneEvents.SwitchToLevelGameDialog.Create(target));
            return;
        }
        ui.CloseShades(() =>
        {
            // The switch is sent while the shades are closed, which hides the change of screen;
            // only then are they opened again. Without a UIManager the branch above switches
            // directly.
            EventManager.Instance?.Send(SceneEvents.SwitchToLevelGameDialog.Create(target));
            UIManager.Instance?.OpenShades(null);
        });
    }

    public void OnBackButtonClick()
    {
        if (_leaving) return;
        _leaving = true;
        // The switch home is passed as the waiting dialog's callback rather than sent at once.
        Send(SceneEvents.OpenWaitingDialog.Create(null,
            () => EventManager.Instance?.Send(SceneEvents.SwitchToMainRoomDialog.Create(-1, null, true))));
    }

    public void OnDictionaryButtonClick()
    {
        if (words.Count == 0) return;
        Send(BIEvents.LogTapBtn.Create(BIEvents.LogTapBtn.Reason.DIC));
        // The dictionary gets its own copy of the words, so it cannot change this dialog's list.
        Send(SceneEvents.OpenDictionaryDialog.Create(new List<string>(words), DictonaryDialog.DictionaryType.Multi));
    }

    /// <summary>
    /// An automated step goes on to the next level whatever the command says, and _leaving makes
    /// repeated steps harmless.
    /// </summary>
    public override void DoAIStep(string cmd) => OnContinueButtonClick();

    public override void OnDialogDestroy()
    {
        // Destruction counts as leaving, so a delayed chest presentation that still fires returns
        // at its first check.
        _leaving = true;
        progressTween?.Kill();
        progressTween = null;
        base.OnDialogDestroy();
    }
}
