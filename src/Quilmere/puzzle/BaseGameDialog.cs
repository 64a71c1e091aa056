using System.Collections;
using System.Globalization;
using System.Numerics;
using common.events;
using GameGuide;
using Quilmere.Engine;
using SaveType = UserDataEvents.ForceSaveUserData.SaveType;

/// <summary>
/// The controller of one puzzle in play: lays out the answer board, feeds the wheel's words to the model, judges
/// them, counts the streak, pays coin cells and, once the board is full, runs the clear sequence.
/// </summary>
public partial class BaseGameDialog : GameViewDialogBase<BaseGameView>, ISelectAreaController, IPointerDownHandler
{
    public enum State
    {
        INIT = 0,
        ENTER_ANIM = 1,
        PLAY = 2,
        LINKING = 3,
        WAIT_SELECT_TARGET = 4,
        WAIT_ANIM = 5,
        EXIT_ANIM = 6,
        FINISH = 7,
        CLEAR = 8,
    }

    public static float COMPLETE_DELAY = 1.0f;

    public const float CellPitch = 184;
    public const float ColumnGap = 100;
    public const float RowGap = 2;
    public const float LetterEnterDelay = 0.2f;
    public const float BarHideDelay = 0.5f;
    public const int CoinCellReward = 10;
    public const int MaxExtraCoinFlights = 15;

    protected PuzzleType puzzleType;
    protected int level;
    protected PuzzleModel? model;
    protected State state = State.INIT;
    protected bool canShowCoin = true;
    protected DateTime enterTime;
    protected DateTime exitTime;
    protected int encIndex;
    protected List<char> linkedChars = new();
    protected int soundIndex;
    protected float targetLetterScale = 1;
    protected List<List<TargetAreaLetterView>> targetAreaLetterViews = new();
    protected List<LetterFlyView> letterFlyViews = new();
    protected List<Hint2View> hint2Views = new();
    protected AudioPlayer? gameSound;
    protected Sequence? seq;
    protected float lastTime;
    protected bool isRvSlotShowing = true;
    protected int addedBankValue;
    protected Routine? guid1Anim;

    private Routine? _barHide;
    // Set once the clear dialog has been asked for; from then on the clear dialog owns the snapshot.
    private bool _snapshotHandedOver;
    private bool _clearStarted;

    public State CurrentState => state;
    public PuzzleType GetPuzzleType() => puzzleType;
    public PuzzleModel? Model => model;
    public float TargetLetterScale => targetLetterScale;
    public IReadOnlyList<List<TargetAreaLetterView>> TargetAreaLetterViews => targetAreaLetterViews;
    public IReadOnlyList<LetterFlyView> LetterFlyViews => letterFlyViews;
    public int EncIndex => encIndex;

    protected BaseGameView? GameView => View;

    protected static UserData? Data => GameRuntime.Instance?.GetUserData();

    protected void Send<T>(T e) where T : GameEvent => GetEventComp().Send(e);

    // ---------------------------------------------------------------- opening

    /// <summary>Builds the screen for one puzzle; called once, right after the push.</summary>
    public void Init(PuzzleType type, int level)
    {
        enterTime = DeviceClock.LocalNow;
        state = State.INIT;
        if (!InitPuzzle(type, level))
        {
            Log.Error($"{nameof(BaseGameDialog)}: no puzzle data for {type} {level}; back to the home screen");
            Send(SceneEvents.CloseWaitingDialog.Create(null, null));
            Send(SceneEvents.SwitchToMainRoomDialog.Create(-1, null, true));
            return;
        }
        InitTargetArea();
        InitElement();
        GameView?.linkedAreaView?.Init();
        InitEncourageArea();
        GameView?.selectAreaView?.Init(model!.PuzzleData.Letters, this);
        if (level == 1) DoGuide1();
        GameView?.homeButtonBubble?.SetActive(false);
        InitButtons();
        CheckPiggyBankButtonState();
        ListenFreeHints();
        AudioManager.Instance?.PlayBGM("m_game", true, 1f, false);
        gameSound = AudioManager.Instance?.GetMediaAndPlay("e_enter_level", 1f, 0f, null);
        InitBg();
        DoFix();
        Send(SceneEvents.CloseWaitingDialog.Create(null, null));
        PlayDialogEnterAnim();
        BuildIdleAttract();
        ResumeFullBoard();
    }

    private bool InitPuzzle(PuzzleType type, int id)
    {
        puzzleType = type;
        level = id;
        var manager = PuzzleManager.Instance;
        if (manager == null) return false;
        var data = manager.TryResumeSnapshot(type, id);
        // A snapshot of another id is stale: this opening replaces it. A matched one stays until the clear is recorded.
        if (data == null) manager.ClearSnapshot(type);
        bool resumed = data != null;
        data ??= manager.GetPuzzleData(type, id);
        if (data == null) return false;
        model = new PuzzleModel();
        model.Init(data);
        if (resumed) RepayLastMove(data);
        return true;
    }

    /// <summary>GetLevel: the level id, or the daily id on the daily screen.</summary>
    public int GetLevel() => level;

    /// <summary>Seconds from the opening to now.</summary>
    public double GetCostTime() => (DeviceClock.LocalNow - enterTime).TotalSeconds;

    /// <summary>Lays the answer rows out in columns on the cell pitch and scales the content to fit its area.</summary>
    protected void InitTargetArea()
    {
        var content = GameView?.targetAreaContentTrans;
        if (model == null || content == null) return;
        var columns = model.GetLayout(out int rows);
        float sumLengths = 0;
        foreach (var c in columns) sumLengths += c.MaxLength;
        float W = sumLengths * CellPitch + Math.Max(0, columns.Count - 1) * ColumnGap;
        float H = rows * CellPitch + Math.Max(0, rows - 1) * RowGap;
        var size = new Vector2(content.Rect.Width, content.Rect.Height);
        float s = size.Y < H && H > 0 ? size.Y / H : 1;
        if (W * s > size.X && W > 0) s = size.X / W;
        content.LocalScale = new Vector3(s, s, 1);
        targetLetterScale = s;

        var map = model.GetMapData();
        float x0 = -W / 2;
        int row = 0;
        foreach (var column in columns)
        {
            for (int r = 0; r < column.Count && row < map.Count; r++, row++)
            {
                var letters = map[row];
                var views = new List<TargetAreaLetterView>(letters.Count);
                float y = H / 2 - 50 - 92 - (CellPitch + RowGap) * r;
                for (int i = 0; i < letters.Count; i++)
                {
                    float x = columns.Count == 1
                        ? x0 + (column.MaxLength - letters.Count) * CellPitch / 2 + 92 + CellPitch * i
                        : x0 + 92 + CellPitch * i;
                    var cell = TargetAreaLetterView.Create(content, new Vector3(x, y, 0));
                    if (cell == null) continue;
                    var lm = letters[i];
                    cell.SetLetterModel(lm);
                    if (lm.GetState() == LetterModel.State.Filled) cell.BeSpelled(false, false);
                    else
                    {
                        cell.BeEmpty();
                        if (lm.IsHinted) cell.BeHinted(false);
                    }
                    views.Add(cell);
                }
                targetAreaLetterViews.Add(views);
            }
            x0 += column.MaxLength * CellPitch + ColumnGap;
        }
    }

    private void InitBg()
    {
        int pic = FeatureManager.Instance?.FeatureGameBackgroundPic ?? 0;
        var bg = GameView?.bg;
        if (pic <= 0 || bg == null) return;
        var sprite = UIKit.GetSprite("Textures/Game_Bg" + pic.ToString(CultureInfo.InvariantCulture));
        if (sprite != null) bg.Sprite = sprite;
    }

    private void DoFix()
    {
        float inset = UIManager.Instance?.DeviceTopSafeAreaHeight ?? 0;
        if (inset <= 0 || GameView?.moneyBg == null || GameView.bg == null) return;
        var rt = GameView.bg.RectTransform;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, rt.SizeDelta.Y + inset);
    }

    private void PlayDialogEnterAnim()
    {
        state = State.ENTER_ANIM;
        var wheel = GameView?.selectAreaView;
        if (wheel != null) this.Delay(LetterEnterDelay, wheel.PlayEnterAnim);
        OnInitCompleted();
        InitPiggyBank();
    }

    // ---------------------------------------------------------------- virtual slots

    public override void OnLoseTop() { }

    public override void OnBecomeTop() => CheckShowBannerAd();

    public override void OnBackKey() => OnSettingButtonClick();

    public virtual bool IsSelectAreaTouchEnabled() => IsTouchEnabled() && state == State.PLAY;

    public virtual void InitElement() { }

    public virtual bool CanOpenComboSystem() => false;

    public virtual void CheckShowBannerAd() { }

    public virtual void InitButtons()
    {
        var v = GameView;
        if (v == null) return;
        v.settingButton?.OnClick.SetListener(OnSettingButtonClick);
        v.shuffleButton?.OnClick.SetListener(OnShuffleButtonClick);
        v.extraButton?.OnClick.SetListener(OnExtraButtonClick);
        v.rvButton?.OnClick.SetListener(OnRvButtonClick);
        v.hint1Button?.OnClick.SetListener(OnHint1ButtonClick);
        v.hint2Button?.OnClick.SetListener(OnHint2ButtonClick);
        v.hint3Button?.OnClick.SetListener(OnHint3ButtonClick);
        v.petButton?.OnClick.SetListener(OnPetButtonClick);
        InitRvSlot();
        RefreshBoosters();
        UpdateExtraWordCount();
        UpdateHomeButtonState();
    }

    public virtual void OnInitCompleted() => state = State.PLAY;

    public virtual void OnBackButtonClick() { }

    public virtual void OnSettingButtonClick() => PlaySound("e_button", 1f);

    public virtual void CheckTriggerElementHinted(float delay, List<AnswerData>? solved) { }

    public virtual void CheckTriggerElementSpelled(float delay) { }

    public virtual void OnSwitchToClearDialog(int level, List<string> words, int hint1, int hint2, int hint3, float costTime, int combo)
        => state = State.CLEAR;

    /// <summary>Points for one move: from the streak before it, each new row lifts the streak (at most 5) and adds it.</summary>
    public virtual int CheckRewardComboPoints(int currentEncIndex, int newAnswerCount)
    {
        int points = 0, streak = currentEncIndex;
        for (int i = 0; i < newAnswerCount; i++)
        {
            streak = Math.Min(5, streak + 1);
            points += streak;
        }
        if (model != null) model.PuzzleData.Combo += points;
        return points;
    }

    public virtual void PlayRewardComboPointsAnim(int points, int total) { }

    public virtual void RefreshLevelUI(int level)
    {
        var bubble = GameView?.homeButtonBubble;
        if (bubble != null) this.Delay(5f, () => bubble.SetActive(false));
    }

    public virtual bool CanSaveSnapshot() => true;

    public virtual void CheckUnlockPet(int level) { }

    // ---------------------------------------------------------------- buttons

    protected void OnShuffleButtonClick()
    {
        if (state != State.PLAY) return;
        var wheel = GameView?.selectAreaView;
        state = State.WAIT_ANIM;
        if (wheel == null) state = State.PLAY;
        else wheel.Shuffle(() => { if (state == State.WAIT_ANIM) state = State.PLAY; });
        PlaySound("e_game_shuffle", 1f);
    }

    protected void OnExtraButtonClick()
    {
        if (state != State.PLAY || model == null) return;
        Send(BIEvents.LogTapBtn.Create(BIEvents.LogTapBtn.Reason.EXTRA_BTN));
        Send(SceneEvents.OpenExtraWordDialog.Create(model.PuzzleData.ExtraFounds));
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        var hit = eventData.PointerCurrentRaycast.IsValid
            ? eventData.PointerCurrentRaycast.SceneObject.GetComponentInParent<TargetAreaLetterView>()
            : null;
        if (state == State.WAIT_SELECT_TARGET)
        {
            OnHint2Target(hit);
            return;
        }
        if (hit?.GetLetterModel() is not { } lm || model == null) return;
        var words = new List<string>();
        foreach (var a in model.GetPassPositionAnswers(lm))
            if (model.IsAnswerFilled(a)) words.Add(a.Word);
        if (words.Count == 0) return;
        Send(BIEvents.LogTapBtn.Create(BIEvents.LogTapBtn.Reason.WORD_DIC));
        Send(SceneEvents.OpenDictionaryDialog.Create(words, DictonaryDialog.DictionaryType.One));
    }

    private void UpdateHomeButtonState()
    {
        var v = GameView;
        if (v == null) return;
        bool can = Data?.CanDoMaxRoomTask() ?? false;
        v.homeButtonTip?.SetActive(can);
        v.homeButtonBubble?.SetActive(can);
        if (!can || v.homeButtonBubble == null) return;
        var t = v.homeButtonBubble.Transform;
        t.LocalScale = Vector3.One;
        var s = Tweens.Sequence();
        s.AppendInterval(2f);
        s.Append(t.TweenScale(Vector3.Zero, 0.5f).SetEase(Ease.InBack));
    }

    // ---------------------------------------------------------------- snapshot

    /// <summary>
    /// Writes the puzzle in play to its snapshot file. Allowed in every state until the clear dialog has been asked
    /// for, so that a stop at any moment (mid-flight, mid-shuffle, a full board) resumes where play was.
    /// </summary>
    public void TrySaveSnapshot()
    {
        if (model == null || _snapshotHandedOver || !CanSaveSnapshot()) return;
        PuzzleManager.Instance?.SaveSnapshot(puzzleType, model.PuzzleData);
    }

    protected override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        if (paused) TrySaveSnapshot();
    }

    protected override void OnApplicationQuit()
    {
        TrySaveSnapshot();
        base.OnApplicationQuit();
    }

    // Coins a move pays are in memory first; the snapshot then notes the save's version that holds them and the
    // save is written. A stop between the two writes finds the save older than the note and pays the move again.
    private void CommitMove(int coins)
    {
        var data = Data;
        if (model == null) return;
        var pd = model.PuzzleData;
        pd.LastPay = coins;
        pd.LastPayVersion = coins > 0 && data != null ? data.Version : 0;
        TrySaveSnapshot();
        if (coins > 0) Send(UserDataEvents.ForceSaveUserData.Create(SaveType.Local));
    }

    private void RepayLastMove(PuzzleData data)
    {
        var user = Data;
        if (user == null || data.LastPay <= 0 || data.LastPayVersion <= 0) return;
        if (user.Version >= data.LastPayVersion) return;
        Log.Info($"{nameof(BaseGameDialog)}: the last move's {data.LastPay} coins missed the save; paid again");
        user.AddCoin(data.LastPay);
        data.LastPay = 0;
        data.LastPayVersion = 0;
        PuzzleManager.Instance?.SaveSnapshot(puzzleType, data);
        Send(UserDataEvents.ForceSaveUserData.Create(SaveType.Local));
    }

    // A board resumed full was paid in the move that filled it: it goes straight to the clear.
    private void ResumeFullBoard()
    {
        if (model == null || !model.IsFillCompleted()) return;
        CheckLevelComplete(COMPLETE_DELAY);
    }

    // ---------------------------------------------------------------- completion and clear

    /// <summary>When the board is full: FINISH, touches off, and the clear sequence after <paramref name="delay"/>.</summary>
    public void CheckLevelComplete(float delay)
    {
        if (model == null || !model.IsFillCompleted() || state == State.FINISH) return;
        state = State.FINISH;
        SetTouchEnabled(false);
        this.Delay(delay, OnLevelClear);
    }

    // The filling move pays the level's piggy share and the extra-word coins at once, so a stop before the clear
    // cannot lose them and a resumed full board cannot pay them again.
    private int PayBoardFull()
    {
        AddPiggyBankReward(Data?.GetPiggyBankRewardForCompleteLevel() ?? 0);
        int n = model?.PuzzleData.ExtraFounds.Count ?? 0;
        int per = TableManager.Instance.GetGameConfigByID(1)?.LevelExtraCoin ?? 0;
        int coins = n * per;
        if (coins > 0) Data?.AddCoin(coins);
        return coins;
    }

    /// <summary>The clear sequence: the streak ends, the extra-word coins fly, the piggy step, the exit, the clear dialog.</summary>
    public void OnLevelClear()
    {
        // Reached from a full board and, on the daily screen, from the element maximum: it runs once.
        if (model == null || _clearStarted) return;
        _clearStarted = true;
        state = State.CLEAR;
        ResetEncourage();
        exitTime = DeviceClock.LocalNow;
        float costTime = (float)(exitTime - enterTime).TotalSeconds;
        CheckFlyExtraFoundCoin(() => StartRoutine(AfterExtraCoins(costTime)));
    }

    private IEnumerator AfterExtraCoins(float costTime)
    {
        yield return null;
        bool piggyDone = false;
        CheckPiggyBankReward(() => piggyDone = true);
        while (!piggyDone) yield return null;
        PlayDialogExitAnim();
        var pd = model!.PuzzleData;
        _snapshotHandedOver = true;
        OnSwitchToClearDialog(pd.Id, pd.FoundWords, pd.Hint1, pd.Hint2, pd.Hint3, costTime, pd.Combo);
    }

    private void CheckFlyExtraFoundCoin(Action next)
    {
        int n = model?.PuzzleData.ExtraFounds.Count ?? 0;
        int per = TableManager.Instance.GetGameConfigByID(1)?.LevelExtraCoin ?? 0;
        var count = GameView?.extraButton?.SceneObject.GetComponent<ExtraWordButtonView>()?.Count;
        if (n == 0 || per <= 0 || count == null)
        {
            next();
            return;
        }
        count.Transform.Parent?.SceneObject.SetActive(false);
        var from = count.Transform.Position;
        // The coins are in the save already (the filling move paid them); this only presents them.
        var money = GameMoneyView.Current;
        int total = Data?.Coin ?? 0;
        // Nothing would report the flight's end: go on rather than wait for ever.
        if (money == null || CommonPromptLayer.Instance == null)
        {
            next();
            return;
        }
        int flights = Math.Min(n, MaxExtraCoinFlights);
        int[] steps = GameUtils.GenLerpIntArray(total - n * per, total, flights);
        Send(UIEvents.PlayFlyCoinAnim.Create(n * per, from, money.iconTrans != null ? money.iconTrans.Position : money.Transform.Position,
            GameRuntime.CoinFlyTime, i =>
            {
                if (i >= 0 && i < steps.Length) Send(UIEvents.UpdateCoinUI.Create(steps[i], UIEvents.UpdateCoinUI.UpdateType.ZoomInOut));
            }, () =>
            {
                GameView?.particleGainGoldEffect?.SetActive(true);
                next();
            }, flights, true));
    }

    private void PlayDialogExitAnim()
    {
        state = State.EXIT_ANIM;
        var anim = sceneObject.GetComponent<KeyframeAnimation>();
        var clip = anim?.Clips.FirstOrDefault(c => c.Name.EndsWith("_close", StringComparison.Ordinal));
        if (clip != null) anim!.Play(clip.Name);
    }

    // ---------------------------------------------------------------- destruction

    // Children are destroyed before their parent's hooks run, so the pooled views are handed back from a guard
    // object that is the screen's first child: its hook runs before any cell, wheel letter or flying letter goes.
    protected override void Awake()
    {
        base.Awake();
        var guard = new SceneObject("PoolReturn");
        guard.Transform.SetParent(transform, false);
        guard.Transform.SetAsFirstSibling();
        guard.AddComponent<PoolReturn>().owner = this;
    }

    private sealed class PoolReturn : Behaviour
    {
        public BaseGameDialog? owner;

        protected override void OnDestroy()
        {
            base.OnDestroy();
            if (!Application.IsQuitting) owner?.ReturnPooledViews();
        }
    }

    private bool _returned;

    protected virtual void ReturnPooledViews()
    {
        if (_returned) return;
        _returned = true;
        foreach (var row in targetAreaLetterViews)
            foreach (var cell in row)
                if (EngineObject.IsAlive(cell)) cell.Recycle();
        targetAreaLetterViews.Clear();
        GameView?.selectAreaView?.Clear();
        foreach (var h in hint2Views)
            if (EngineObject.IsAlive(h)) h.Recycle();
        hint2Views.Clear();
        foreach (var f in letterFlyViews)
            if (EngineObject.IsAlive(f)) f.Recycle();
        letterFlyViews.Clear();
        gameSound?.Stop();
    }

    public override void OnDialogDestroy()
    {
        base.OnDialogDestroy();
        ReturnPooledViews();
    }
}
