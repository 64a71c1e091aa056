/*
 * Runs the end of a daily puzzle, from the count replay to the choice between continue and retry.
 * Init stores the result, hides the bar and buttons, and starts the Entrance routine, which shows
 * the bar, starts its fill and then reveals the buttons. As the fill reaches markers, a callback
 * passes newly earned stars to PresentStarCoins. Both button handlers close this dialog and then
 * the game dialog beneath it; retry does so only after a rewarded video and then asks for the same
 * day again.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using common.events;
using Quilmere.Engine;

/// <summary>The daily result dialog's view holder.</summary>
public class DailyChallengeClearView : DialogViewBase
{
    public AnimProgressSliderView? mProgressSliderView;
    /// <summary>An effect of the template that the dialog leaves alone.</summary>
    public SceneObject? progressEffectGo;
    public Button? completeContinueButton;
    public Button? unCompleteContinueButton;
    public Button? retryButton;
    /// <summary>One label per star marker: the coins that star pays.</summary>
    public Text?[] starRewardNum = new Text?[3];
}

/// <summary>
/// Ends a daily puzzle: replays the count on a bar whose markers show a star or the coins it pays, presents the
/// newly earned stars' coins (paid with the day's result already), then offers continue, and retry below 3 stars.
/// </summary>
public class DailyChallengeClearDialog : GameViewDialogBase<DailyChallengeClearView>
{
    public const string ResName = "Daily_Challenge_Clear_Dialog";
    /// <summary>
    /// The flights are numbered from 0, so the last of them is CoinFlights - 1 = 9.
    /// </summary>
    public const int CoinFlights = 10;
    public const float BarShowDelay = 0.4f;
    public const float BarFillDelay = 0.5f;
    public const float BarFillTime = 1f;
    public const float SecondButtonDelay = 0.35f;

    /// <summary>
    /// Holds the daily id, not a level number: it is used to look up the day's stars and puzzle and
    /// is sent along on retry.
    /// </summary>
    public int level;
    /// <summary>
    /// Stars held before this play; markers up to this number present no coins.
    /// </summary>
    public int enterStar;
    /// <summary>
    /// Decides the buttons: exactly 3 shows continue alone, another value shows retry and continue.
    /// </summary>
    public int exitStar;
    public int curGameProgress;
    public DailyClearProgressSliderControl? mGameProgressSliderViewControl;

    /// <summary>The arguments of the Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    /// <summary>Markers whose coins were presented, in order.</summary>
    public List<int> PresentedStars { get; } = new();

    public override float BlackMaskOpacity => 0.8f;

    private static void Send(GameEvent e) => EventManager.Instance?.Send(e);

    private static UserData? Data => GameRuntime.Instance?.GetUserData();

    /// <summary>
    /// Combo, words, the total count and the passed thresholds are only kept in InitArgs; the bar
    /// works with thresholds from DayThresholds. With no view the values are stored, but neither
    /// listeners nor the routine are set up.
    /// </summary>
    public void Init(int level, int combo, List<string>? words, int enterStar, int exitStar, int curElementCount, int totalElementCount, int[]? starNeedElementCount)
    {
        InitArgs = new object?[] { level, combo, words, enterStar, exitStar, curElementCount, totalElementCount, starNeedElementCount };
        Send(UIEvents.SetComboPointsOrder.Create(SortingOrder + 1));
        this.level = level;
        this.enterStar = enterStar;
        this.exitStar = exitStar;
        curGameProgress = curElementCount;
        var v = View;
        mGameProgressSliderViewControl = new DailyClearProgressSliderControl(v?.mProgressSliderView);
        if (v == null) return;
        // Buttons start both hidden and not interactable, so they can't be pressed before
        // ShowButton reverses the two settings.
        foreach (var b in new[] { v.completeContinueButton, v.unCompleteContinueButton, v.retryButton })
        {
            if (b == null) continue;
            b.Interactable = false;
            Holder(b).SetActive(false);
        }
        v.completeContinueButton?.OnClick.SetListener(OnContinueButtonClick);
        v.unCompleteContinueButton?.OnClick.SetListener(OnContinueButtonClick);
        v.retryButton?.OnClick.SetListener(OnRetryButtonClick);
        for (int i = 0; i < v.starRewardNum.Length; i++)
            UIKit.SetText(v.starRewardNum[i], DailyChallengeGameDialog.StarCoins(i + 1).ToString(CultureInfo.InvariantCulture));
        v.mProgressSliderView?.SceneObject.SetActive(false);
        StartRoutine(Entrance());
    }

    /// <summary>
    /// Returns the button's parent, which carries the appear clip in the template, or the button
    /// itself when it has no parent.
    /// </summary>
    private static SceneObject Holder(Button b) => b.Transform.Parent?.SceneObject ?? b.SceneObject;

    /// <summary>The day's thresholds, from the saved puzzle when it is this day's, else from the day's puzzle.</summary>
    public static int[] DayThresholds(int dailyId)
    {
        var manager = PuzzleManager.Instance;
        // The saved snapshot is asked first and the day's puzzle is the fallback. If both are
        // missing, the thresholds are computed for 0 answers, so callers still get an array.
        var data = manager?.TryResumeSnapshot(PuzzleType.DailyChallenge, dailyId) ?? manager?.GetPuzzleData(PuzzleType.DailyChallenge, dailyId);
        return DailyChallengeGameDialog.Thresholds(data?.Answers.Count ?? 0);
    }

    private IEnumerator Entrance()
    {
        int allStar = Data?.GetDailyChallengeStarTotalCount(level) ?? 0;
        var t = DayThresholds(level);
        var bar = mGameProgressSliderViewControl!;
        PlaySound("e_progressbar_growth", 1f);
        // The bar runs from 0 to t[2], the third star's threshold, and starts empty so that the
        // whole count is replayed.
        bar.Init(0, 0, t[2], enterStar, new List<int>(t));
        yield return new WaitForSeconds(BarShowDelay);
        View?.mProgressSliderView?.SceneObject.SetActive(true);
        yield return new WaitForSeconds(BarFillDelay);
        bar.AnimationUpadte(curGameProgress, BarFillTime, i =>
        {
            // Marker i stands for star i + 1, which must be above the stars held before and within
            // the stored total. With enterStar 1 and allStar 3, marker 0 is skipped while markers
            // 1 and 2 present their coins.
            if (enterStar < i + 1 && i + 1 <= allStar) PresentStarCoins(i);
        }, null);
        var v = View;
        if (v == null) yield break;
        // The routine does not wait for the fill started above, so the buttons begin to appear
        // while the bar is still moving.
        if (exitStar == 3)
        {
            if (v.completeContinueButton != null) yield return new WaitForSeconds(ShowButton(v.completeContinueButton, "_appear"));
            yield break;
        }
        if (v.retryButton != null) ShowButton(v.retryButton, "_appear");
        yield return new WaitForSeconds(SecondButtonDelay);
        if (v.unCompleteContinueButton != null) yield return new WaitForSeconds(ShowButton(v.unCompleteContinueButton, "appear"));
    }

    // The coins were added with the day's result; this flight only shows them arriving.
    private void PresentStarCoins(int marker)
    {
        var bar = mGameProgressSliderViewControl!;
        PresentedStars.Add(marker);
        int amount = DailyChallengeGameDialog.StarCoins(marker + 1);
        var from = bar.GetStarPosition(marker);
        bar.SetStarState(marker, true);
        var money = GameMoneyView.Current;
        int total = Data?.Coin ?? 0;
        // The marker is already recorded and its star shown at this point, so a missing money view
        // or a zero amount skips only the coin flight.
        if (amount <= 0 || money == null) return;
        var to = money.iconTrans != null ? money.iconTrans.Position : money.Transform.Position;
        Send(UIEvents.PlayFlyCoinAnim.Create(amount, from, to, GameRuntime.CoinFlyTime, i =>
        {
            // The counter is refreshed once, with the last coin. It is set to the stored total,
            // which already includes the reward, so nothing is added here.
            if (i == CoinFlights - 1) Send(UIEvents.UpdateCoinUI.Create(total, UIEvents.UpdateCoinUI.UpdateType.ZoomInOut));
        }, null, CoinFlights, true));
    }

    /// <summary>Shows a button with its holder's appear clip; the length of that clip.</summary>
    private float ShowButton(Button button, string suffix)
    {
        PlaySound("e_game_title_appear", 1f);
        var holder = Holder(button);
        // The holder is activated before its clip is played, because an inactive object would not
        // animate.
        holder.SetActive(true);
        button.Interactable = true;
        var anim = holder.GetComponent<KeyframeAnimation>();
        // Clips are matched by the end of their name, so "_appear" finds "anim_retry_appear".
        // Without a match the button is still shown and usable, and the returned 0 means no wait.
        var clip = anim?.Clips.FirstOrDefault(c => c.Name.EndsWith(suffix, StringComparison.Ordinal));
        if (clip == null) return 0f;
        anim!.Play(clip.Name);
        return clip.Length;
    }

    /// <summary>
    /// The result dialog is popped before the game dialog. The calendar ignores pops while a game
    /// dialog can still be found, so it is the second pop that starts its replay.
    /// </summary>
    public void OnContinueButtonClick()
    {
        var ui = UIManager.Instance;
        ui?.PopDialog(this);
        var game = ui?.FindDialog<DailyChallengeGameDialog>();
        if (game != null) ui!.PopDialog(game);
    }

    public void OnRetryButtonClick()
    {
        var video = MaxAds.Instance?.RewardedVideo;
        // Without an available video the player only gets a prompt, and the dialog stays open so
        // that continue can still be chosen.
        if (video == null || !video.Available)
        {
            Send(UIEvents.ShowPromptText.Create(LocalizationManager.Instance?.Translate("TID_NO_ADS") ?? "TID_NO_ADS"));
            return;
        }
        video.CheckShow(() =>
        {
            var ui = UIManager.Instance;
            if (ui == null) return;
            // The dialogs are swapped while the curtain is closed: both are popped, the same day
            // is requested again, and only then does the curtain open.
            ui.CloseCurtain(() =>
            {
                ui.PopDialog(this);
                var game = ui.FindDialog<DailyChallengeGameDialog>();
                if (game != null) ui.PopDialog(game);
                Send(SceneEvents.SwitchToDailyChallengeGameDialog.Create(level, true));
                ui.OpenCurtain(null);
            });
        }, null, null, null);
    }
}
