using System.Globalization;
using System.Numerics;
using Quilmere.Engine;
using SaveType = UserDataEvents.ForceSaveUserData.SaveType;

/// <summary>
/// The level screen of a daily puzzle: plays like a level, and carries one element (the daily token) on an empty
/// cell; the word through that cell collects it, and the count collected gives the day's stars.
/// </summary>
public class DailyChallengeGameDialog : BaseGameDialog
{
    public const string ResName = "Daily_Challenge_Game_Dialog";
    public const float SpelledDelay = 0.8f;
    public const float NextElementShowDelay = 0.05f;
    public const float BarStepTime = 0.2f;
    /// <summary>How far above the element bar's origin a collected element flies to.</summary>
    public const float CollectLift = 50f;

    /// <summary>Elements needed for 1, 2 and 3 stars by puzzle size; column 2 is also the element maximum.</summary>
    public static readonly int[,] ELEMENT_TABLE =
    {
        { 1, 3, 4 }, { 1, 3, 5 }, { 2, 4, 6 }, { 2, 4, 6 }, { 2, 5, 7 }, { 2, 5, 8 }, { 3, 6, 9 }, { 3, 6, 10 },
        { 3, 6, 11 }, { 3, 7, 11 }, { 4, 8, 12 }, { 4, 9, 13 }, { 4, 10, 14 }, { 4, 11, 15 }, { 5, 10, 15 }, { 5, 11, 16 },
    };

    /// <summary>The day's stored stars when the daily level was last entered; read and reset by the calendar.</summary>
    public static int LastEnterStarCount;
    /// <summary>The highest count (capped at the maximum) the daily level showed since the calendar last reset it.</summary>
    public static int LastCurElementCount;

    public BaseElementView? currElementView;
    public int enterStar;
    public int exitStar;
    public int dailyId;
    public int year;
    public int month;
    public int day;
    public DailyGameProgressSliderControl? mAnimProgressSliderController;
    public bool isFirst;

    // A collected element on its way to the bar: counted on arrival, or by the clear when that comes first.
    private bool _inFlight;
    private bool _resumeAtMax;
    private bool _resumeCollect;

    public DailyChallengeGameView? DailyView => View as DailyChallengeGameView;

    // ---------------------------------------------------------------- rules

    public static int ElementRow(int answerCount) => Math.Clamp(answerCount - 5, 0, 14);

    /// <summary>T0, T1, T2 of a puzzle with <paramref name="answerCount"/> answers.</summary>
    public static int[] Thresholds(int answerCount)
    {
        int r = ElementRow(answerCount);
        return new[] { ELEMENT_TABLE[r, 0], ELEMENT_TABLE[r, 1], ELEMENT_TABLE[r, 2] };
    }

    /// <summary>The highest k of 3, 2, 1 whose threshold the count reaches; 0 below the first.</summary>
    public static int StarsFor(IReadOnlyList<int> thresholds, int count)
    {
        for (int k = 3; k >= 1; k--)
            if (k - 1 < thresholds.Count && count >= thresholds[k - 1]) return k;
        return 0;
    }

    /// <summary>
    /// Records a finished day: stars raised only above the stored ones, the day marked passed, and the coins of every
    /// newly earned star paid, all in one step. Returns the coins paid.
    /// </summary>
    public static int RecordResult(UserData data, int dailyId, int enterStar, int exitStar)
    {
        if (exitStar > enterStar) data.SetDailyChallengeStarCount(dailyId, exitStar);
        data.MarkPassedDailyChallenge(dailyId);
        int stored = data.GetDailyChallengeStarCount(dailyId), coins = 0;
        for (int k = enterStar + 1; k <= stored; k++) coins += Math.Max(0, StarCoins(k));
        if (coins > 0) data.AddCoin(coins);
        return coins;
    }

    /// <summary>Coins star <paramref name="k"/> of a day pays the first time it is earned.</summary>
    public static int StarCoins(int k) => TableManager.Instance.GetDailyChallengeByID(k)?.RewardCount ?? 0;

    public int[] ElementThresholds => Thresholds(model?.PuzzleData.Answers.Count ?? 0);

    public int GetStarXElementCount(int starIdx) => ElementThresholds[Math.Clamp(starIdx, 0, 2)];

    public int GetMaxElementCount() => ElementThresholds[2];

    public int GetStarCount(int elementCount) => StarsFor(ElementThresholds, elementCount);

    private ElementData Element => model!.PuzzleData.GetElementData();

    // ---------------------------------------------------------------- set-up

    public override void InitElement()
    {
        var v = DailyView;
        mAnimProgressSliderController = new DailyGameProgressSliderControl(v?.mAnimProgressSliderView);
        GameUtils.ParseDailyId(level, out year, out month, out day);
        dailyId = GameUtils.GetDailyIdByDate(year, month, day);
        enterStar = Data?.GetDailyChallengeStarCount(dailyId) ?? 0;
        if (isFirst) LastEnterStarCount = enterStar;
        if (model == null) return;
        if (v?.elementRoot != null) v.elementRoot.LocalScale = new Vector3(targetLetterScale, targetLetterScale, 1);
        var e = Element;
        if (e.ElementState == ElementData.State.Init) model.InitElement();
        if (e.ElementState != ElementData.State.Finish)
        {
            currElementView = CreateElementView(e.AnswerIndex, e.LetterIndex);
            if (currElementView != null)
            {
                currElementView.SceneObject.SetActive(true);
                currElementView.Idle();
            }
            // An element left on a filled cell was on its way to the bar when play stopped.
            var lm = model.GetLetterModel(e.AnswerIndex, e.LetterIndex);
            _resumeCollect = e.ElementState == ElementData.State.Collecting && lm?.GetState() == LetterModel.State.Filled;
        }
        int max = GetMaxElementCount();
        int shown = Math.Min(e.Count, max);
        _resumeAtMax = e.Count >= max;
        var t = ElementThresholds;
        mAnimProgressSliderController.Init(shown, 0, max, new List<int>(t));
        int stars = StarsFor(t, e.Count);
        for (int i = 0; i < t.Length; i++) mAnimProgressSliderController.SetStarState(i, i < stars);
        UpdateElementCount();
    }

    public override void OnInitCompleted()
    {
        base.OnInitCompleted();
        // A puzzle stopped at the element maximum was over: it goes to the clear as it would have.
        if (_resumeAtMax && !model!.IsFillCompleted())
        {
            state = State.FINISH;
            SetTouchEnabled(false);
            this.Delay(COMPLETE_DELAY, OnLevelClear);
        }
        else if (_resumeCollect && currElementView != null) CollectElement(currElementView, SpelledDelay, null);
    }

    private BaseElementView? CreateElementView(int answerIndex, int letterIndex)
    {
        var root = DailyView?.elementRoot;
        var cell = CellView(answerIndex, letterIndex);
        if (root == null || cell == null) return null;
        return BoneElementView.Create(root, root.InverseTransformPoint(cell.Transform.Position));
    }

    private TargetAreaLetterView? CellView(int answerIndex, int letterIndex) =>
        answerIndex >= 0 && answerIndex < targetAreaLetterViews.Count && letterIndex >= 0 && letterIndex < targetAreaLetterViews[answerIndex].Count
            ? targetAreaLetterViews[answerIndex][letterIndex]
            : null;

    /// <summary>"count/max" with the count capped at the maximum; the highest shown is kept for the calendar.</summary>
    public void UpdateElementCount()
    {
        if (model == null) return;
        int max = GetMaxElementCount();
        int shown = Math.Min(Element.Count, max);
        UIKit.SetText(DailyView?.elementNumText, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", shown, max));
        if (shown > LastCurElementCount) LastCurElementCount = shown;
    }

    // ---------------------------------------------------------------- element moves

    public override void CheckTriggerElementSpelled(float delay) => CheckTriggerElement(delay, true, false);

    public override void CheckTriggerElementHinted(float delay, List<AnswerData>? solved) =>
        CheckTriggerElement(delay, solved != null && solved.Count > 0, true);

    private void CheckTriggerElement(float delay, bool mayMove, bool hinted)
    {
        if (model == null || currElementView == null || _inFlight) return;
        var e = Element;
        if (e.ElementState != ElementData.State.Collecting) return;
        var lm = model.GetLetterModel(e.AnswerIndex, e.LetterIndex);
        if (lm == null) return;
        if (lm.GetState() == LetterModel.State.Filled)
        {
            CollectElement(currElementView, delay, null);
            return;
        }
        if (hinted && !mayMove && !lm.IsHinted) return;
        var own = model.GetPassPositionAnswers(lm).FirstOrDefault(a => a.answerIndex == e.AnswerIndex)
                  ?? model.GetPassPositionAnswers(lm).FirstOrDefault();
        int a, l;
        if (own != null && model.FindNextElementPosInAnswer(own, out a, out l, e.LetterIndex)) { }
        else if (!model.FindNextElementPosInMap(out a, out l, e.AnswerIndex)) return;
        SetTouchEnabled(false);
        MoveElementToNextPos(currElementView, a, l, delay, TouchOnWhilePlaying);
    }

    /// <summary>Records the new cell at once, then hops the view there after <paramref name="delay"/>.</summary>
    public void MoveElementToNextPos(BaseElementView view, int answerIndex, int letterIndex, float delay, Action? onComplete)
    {
        var e = Element;
        e.HasElement = true;
        e.AnswerIndex = answerIndex;
        e.LetterIndex = letterIndex;
        var cell = CellView(answerIndex, letterIndex);
        if (cell == null)
        {
            onComplete?.Invoke();
            return;
        }
        view.JumpOutbackTo(cell.Transform.Position, delay, onComplete);
    }

    /// <summary>Flies the element to the bar; on arrival it counts, the next one is placed and touches come back.</summary>
    public void CollectElement(BaseElementView view, float delay, Action? onComplete)
    {
        SetTouchEnabled(false);
        _inFlight = true;
        var bar = DailyView?.mAnimProgressSliderView?.Transform;
        var to = bar != null ? bar.TransformPoint(new Vector3(0, CollectLift, 0)) : view.Transform.Position;
        view.FlyTo(to, delay, () =>
        {
            if (!_inFlight) return;
            _inFlight = false;
            AddElementCount();
            view.Recycle();
            if (ReferenceEquals(currElementView, view)) currElementView = null;
            NewElementToNextPosInMap();
            TrySaveSnapshot();
            TouchOnWhilePlaying();
            onComplete?.Invoke();
        });
    }

    private void TouchOnWhilePlaying()
    {
        if (state is State.FINISH or State.CLEAR or State.EXIT_ANIM) return;
        SetTouchEnabled(true);
    }

    public void AddElementCount()
    {
        if (model == null) return;
        var e = Element;
        int max = GetMaxElementCount();
        int from = Math.Min(e.Count, max);
        e.Count++;
        int to = Math.Min(e.Count, max);
        RefreshElementProgressUI(from, to, max);
        if (to == max)
        {
            e.ElementState = ElementData.State.Finish;
            e.HasElement = false;
        }
        UpdateElementCount();
    }

    public virtual void RefreshElementProgressUI(int from, int to, int total)
    {
        var bar = mAnimProgressSliderController;
        if (bar == null) return;
        PlaySound("e_ui_progressbar_growth", 1f);
        bar.AnimationUpadte(to, BarStepTime, i =>
        {
            bar.SetStarState(i, true);
            PlaySound("e_progressbar_full", 1f);
        }, () =>
        {
            if (model == null || Element.Count < GetMaxElementCount()) return;
            if (state is State.FINISH or State.CLEAR or State.EXIT_ANIM) return;
            state = State.FINISH;
            SetTouchEnabled(false);
            OnLevelClear();
        });
    }

    /// <summary>Places the next element on a free cell of any answer; none left ends the element run.</summary>
    public void NewElementToNextPosInMap()
    {
        if (model == null) return;
        var e = Element;
        if (e.ElementState == ElementData.State.Finish) return;
        if (!model.FindNextElementPosInMap(out int a, out int l, -1))
        {
            e.ElementState = ElementData.State.Finish;
            e.HasElement = false;
            return;
        }
        e.HasElement = true;
        e.AnswerIndex = a;
        e.LetterIndex = l;
        var view = CreateElementView(a, l);
        if (view == null) return;
        currElementView = view;
        view.Enter();
        this.Delay(NextElementShowDelay, () =>
        {
            if (EngineObject.IsAlive(view) && ReferenceEquals(currElementView, view)) view.SceneObject.SetActive(true);
        });
    }

    // ---------------------------------------------------------------- finishing and leaving

    public override void RefreshLevelUI(int level) { }

    public override void OnSwitchToClearDialog(int level, List<string> words, int hint1, int hint2, int hint3, float costTime, int combo)
    {
        base.OnSwitchToClearDialog(level, words, hint1, hint2, hint3, costTime, combo);
        if (model == null) return;
        var e = Element;
        if (_inFlight)
        {
            // The clear came before the last flight landed: that element counts all the same.
            _inFlight = false;
            e.Count++;
            if (currElementView != null)
            {
                currElementView.Recycle();
                currElementView = null;
            }
            UpdateElementCount();
        }
        exitStar = GetStarCount(e.Count);
        var data = Data;
        if (data != null)
        {
            RecordResult(data, dailyId, enterStar, exitStar);
            Send(UserDataEvents.ForceSaveUserData.Create(SaveType.LocalAndServer));
        }
        // Only after the result is saved: a stop before this point resumes the finished puzzle and records it then.
        PuzzleManager.Instance?.ClearSnapshot(PuzzleType.DailyChallenge);
        Send(BIEvents.LogDailyChallengePassLevel.Create(string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}", year, month, day),
            hint1, hint2, hint3, exitStar));
        var t = ElementThresholds;
        Send(SceneEvents.OpenDailyChallengeClearDialog.Create(level, combo, words, enterStar, exitStar, e.Count, t[2], t));
    }

    public override void OnSettingButtonClick()
    {
        base.OnSettingButtonClick();
        if (state != State.PLAY) return;
        Send(SceneEvents.OpenWaitingDialog.Create(null, () =>
        {
            TrySaveSnapshot();
            Send(SceneEvents.SwitchToMainRoomDialog.Create(-1, null, true));
        }));
    }

    protected override void ReturnPooledViews()
    {
        if (currElementView != null && EngineObject.IsAlive(currElementView)) currElementView.Recycle();
        currElementView = null;
        base.ReturnPooledViews();
    }
}
