/*
 * Runs the sign-in calendar, from the single day card to the dialog that pays the reward. Awake
 * asks the runtime whether today's claim is open; Init uses that answer to fill the cards from the
 * event table and wire the buttons. Claim starts ClaimRoutine, a timed run that flies a copy of
 * the card, grants the reward, records the day, asks for a save and closes. Day indices count from
 * 0, and -1 means that no day of the row is claimed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quilmere.Engine;

/// <summary>The reward kind of a calendar day; <see cref="None"/> keeps the template's icon and grants nothing.</summary>
public enum EItemType
{
    None = 0,
    Coin = 1,
    Diamond = 2,
    Hint1 = 3,
    Hint2 = 4,
    Hint3 = 5,
}

/// <summary>One day of the calendar.</summary>
public class DailyRegisterItem : Behaviour
{
    public const string ReachClip = "Ani-7Days-reach";
    public const float DoneIconAlpha = 0.55f;

    public CanvasGroup? groupUndone, groupDone;
    public Image? icon;
    public Text? text;
    public Button? button;
    public Transform? tfItem;
    public Transform? tfEffect;
    public Image? imageSelect;
    public EItemType Type;
    public int Count;

    /// <summary>
    /// Follows EItemType from 1 up, so type 2, Diamond, reads index 1. A new kind needs an entry
    /// here and a wider range check in SetData.
    /// </summary>
    private static readonly string[] IconSprites = ["Icon_Double_Coin", "Icon_Diamond", "Icon_Hint1", "Icon_Hint2", "Icon_Hint3"];

    public void SetData(int itemType, int count, bool isCurrent)
    {
        // A number outside the enum, such as 9, becomes None; the count is still stored and shown.
        Type = Enum.IsDefined(typeof(EItemType), itemType) ? (EItemType)itemType : EItemType.None;
        Count = count;
        if (itemType >= 1 && itemType <= 5 && icon != null && UIKit.GetSprite(IconSprites[itemType - 1]) is { } s)
            icon.Sprite = s;
        UIKit.SetText(text, count.ToString(CultureInfo.InvariantCulture));
        SetSelectState(isCurrent);
    }

    public void SetDoneState(bool isDone)
    {
        // Alpha is set back to 1 because the reach clip leaves this face at 0, and here the faces
        // are switched by activity alone.
        if (groupUndone != null) { groupUndone.SceneObject.SetActive(!isDone); groupUndone.Alpha = 1; }
        if (groupDone != null) { groupDone.SceneObject.SetActive(isDone); groupDone.Alpha = 1; }
        if (tfEffect != null)
        {
            tfEffect.SceneObject.SetActive(!isDone);
            if (!isDone && tfEffect.ChildCount > 0) tfEffect.GetChild(0).SceneObject.SetActive(true);
        }
        if (icon != null) icon.Color = icon.Color.WithAlpha(isDone ? DoneIconAlpha : 1f);
    }

    public void SetSelectState(bool state) => imageSelect?.SceneObject.SetActive(state);

    /// <summary>The claimed look while the copy flies: both faces, the collected one still clear, no glow.</summary>
    public void ShowReached()
    {
        // Both faces are on so that the clip can blend them. The alphas match its first keys, so
        // nothing jumps when it starts.
        if (groupUndone != null) { groupUndone.SceneObject.SetActive(true); groupUndone.Alpha = 1; }
        if (groupDone != null) { groupDone.SceneObject.SetActive(true); groupDone.Alpha = 0; }
        tfEffect?.SceneObject.SetActive(false);
        SceneObject.GetComponent<KeyframeAnimation>()?.Play(ReachClip);
    }
}

/// <summary>The calendar's view holder.</summary>
public class DailyRegisterView : DialogViewBase
{
    public List<DailyRegisterItem> items = new();
    public Button? buttonRegister, buttonClose, buttonMask;
    public Text? textButtonRegister, textTitle, textHasRegistered;
    public KeyframeAnimation? animAward;
    public CanvasGroup? groupAward;
    public Transform? tfItems;
    public SceneObject? objHasRegistered;
}

/// <summary>
/// The seven-day sign-in calendar: one claim per server UTC date, the row restarting after day 7. The reward is
/// granted and saved at the award beat of the claim; a run that ends before it pays and records nothing.
/// </summary>
public class DailyRegisterDialog : GameViewDialogBase<DailyRegisterView>
{
    public const string ResName = "7days_Login";
    public const string ClickClip = "Ani-7Days-click";
    public const string AwardClip = "Ani-7Days-award";
    public const float ReadyDelay = 2f, RowDelay = 0.5f;
    /// <summary>
    /// Seconds from the start of the claim, except FlyTime and CloseAfterAward, which are lengths.
    /// The routine waits for the differences: 1, 0.8, 1.2 and 1.5. The flight runs from 3 to 4, so
    /// the copy has landed when the award comes at 4.5.
    /// </summary>
    public const float SoundA = 1f, SoundB = 1.8f, FlyAt = 3f, FlyTime = 1f, AwardAt = 4.5f, CloseAfterAward = 1f;
    public const int Days = TableEvent.CalendarDays;

    public bool hasRegistered;
    public int lastRegisterIndex;
    public bool canRegister;
    /// <summary>
    /// Set when a claim starts, not when it pays, so a second tap during the run cannot start
    /// another.
    /// </summary>
    public bool hasAwarded;

    /// <summary>Picks the side the flying copy bulges to on the middle days.</summary>
    public Func<bool> coinFlip = () => EngineRandom.Range(0, 2) == 0;

    /// <summary>The bulge factor of the last flight (3, -3).</summary>
    public float LastRound { get; private set; }
    public Transform? FlyingCopy { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        View?.tfItems?.SceneObject.SetActive(false);
        // Without a runtime the day counts as claimed, and Init then hides the claim button.
        hasRegistered = !(GameRuntime.Instance?.CanDailyRegister() ?? false);
    }

    public void Init()
    {
        this.Delay(ReadyDelay, () => canRegister = true);
        var user = GameRuntime.Instance?.GetUserData();
        lastRegisterIndex = user?.LastRegisterRewardIndex ?? -1;
        var v = View;
        int count = v?.items.Count ?? Days;
        // Starts the row anew when its last day is claimed or the stored index is out of range:
        // with seven cards, 6 becomes -1 and day 1 is next. If today's claim is already made, 6
        // stays and the seven cards show as collected.
        if (!hasRegistered && (lastRegisterIndex < -1 || lastRegisterIndex >= count - 1)) lastRegisterIndex = -1;
        var table = TableManager.Instance.GetEvent();
        if (v != null)
        {
            for (int i = 0; i < v.items.Count; i++)
            {
                var row = table.GetSlot(i);
                // Framed by place: a short table repeats its last row, whose day number would frame several items.
                v.items[i].SetData(row?.Type ?? 0, row?.Num ?? 0, i == lastRegisterIndex + 1);
                v.items[i].SetDoneState(i <= lastRegisterIndex);
            }
            if (v.groupAward != null)
            {
                v.groupAward.SceneObject.SetActive(true);
                v.groupAward.Alpha = 1;
            }
            this.Delay(RowDelay, () => View?.tfItems?.SceneObject.SetActive(true));
            v.buttonRegister?.SceneObject.SetActive(!hasRegistered);
            v.objHasRegistered?.SetActive(hasRegistered);
        }
        Log.Info(FormattableString.Invariant($"sign-in calendar: last claimed {lastRegisterIndex}, claimable {!hasRegistered}"));
        TAManager.Instance?.LogOpenDailyRegister(lastRegisterIndex + 1);
        if (v == null) return;
        v.buttonRegister?.OnClick.SetListener(() => { ButtonSound(); Claim(); });
        v.buttonClose?.OnClick.SetListener(() => { ButtonSound(); Close(); });
        v.buttonMask?.OnClick.SetListener(() => { ButtonSound(); CloseOrClaim(); });
        foreach (var item in v.items) item.button?.OnClick.SetListener(CloseOrClaim);
    }

    private void ButtonSound() => PlaySound("e_button", 1);

    /// <summary>
    /// Serves taps beside the panel and on the cards: while a claim is open they claim instead of
    /// closing, and the close button is the one that leaves without claiming.
    /// </summary>
    private void CloseOrClaim()
    {
        if (hasRegistered) Close();
        else Claim();
    }

    public void Claim()
    {
        if (hasAwarded || !canRegister) return;
        hasAwarded = true;
        StartRoutine(ClaimRoutine(lastRegisterIndex + 1));
    }

    private IEnumerator ClaimRoutine(int d)
    {
        // Touch stays off until just before Close, so a tap on the close button cannot end the run
        // before the reward is granted.
        SetTouchEnabled(false);
        SceneObject.GetComponent<KeyframeAnimation>()?.Play(ClickClip);
        yield return new WaitForSeconds(SoundA);
        PlaySound("e_7day_a", 1);
        yield return new WaitForSeconds(SoundB - SoundA);
        PlaySound("e_7day_b", 1);
        yield return new WaitForSeconds(FlyAt - SoundB);

        var v = View;
        // An index outside the cards gives no item, which means no flight and, further down, type
        // None with amount 0.
        var item = v != null && d >= 0 && d < v.items.Count ? v.items[d] : null;
        Transform? copy = null;
        if (item != null)
        {
            // The frame is part of tfItem, so it goes off before the copy is made; otherwise it
            // would fly along.
            item.SetSelectState(false);
            if (item.tfItem is { } src && v!.groupAward != null)
            {
                var go = SceneObject.Instantiate(src.SceneObject, src.Parent);
                copy = go.Transform;
                copy.LocalPosition = src.LocalPosition;
                copy.LocalRotation = src.LocalRotation;
                copy.LocalScale = src.LocalScale;
                // Keeps the world pose while changing the parent. The local position read for the
                // path is then in the award group's space, where the end point, zero, is the
                // group's origin.
                copy.SetParent(v.groupAward.Transform, true);
                LastRound = d == 0 ? 3 : d == Days - 1 ? -3 : coinFlip() ? 3 : -3;
                var path = PathUtils.GetFlyStarPath(copy.LocalPosition, Vector3.Zero, LastRound).ToArray();
                copy.TweenLocalPath(path, FlyTime, PathType.Linear, 10).SetEase(Ease.InOutSine);
                FlyingCopy = copy;
            }
            // Comes after the copying, so the copy keeps the open look while the card left behind
            // blends into the collected one.
            item.ShowReached();
        }
        yield return new WaitForSeconds(AwardAt - FlyAt);

        v?.animAward?.Play(AwardClip);
        var type = item?.Type ?? EItemType.None;
        int amount = item?.Count ?? 0;
        var runtime = GameRuntime.Instance;
        var user = runtime?.GetUserData();
        var from = copy != null ? copy.Position : Vector3.Zero;
        var ev = common.events.EventManager.Instance;
        // Coins are paid and animated through one runtime call. For diamonds and hints the amount
        // is added to the user first, and the display is told afterwards.
        switch (type)
        {
            case EItemType.Coin:
                runtime?.RewardAndPlayCoinAnim(from, amount, 10, null);
                break;
            case EItemType.Diamond:
                user?.AddDiamond(amount);
                runtime?.PlayGainDiamondAnim(from, amount, null);
                break;
            case EItemType.Hint1:
                user?.AddBooster(BoosterType.Hint1, amount);
                ev?.Send(UIEvents.UpdateHint1UI.Create(-1));
                break;
            case EItemType.Hint2:
                user?.AddBooster(BoosterType.Hint2, amount);
                ev?.Send(UIEvents.UpdateHint2UI.Create(-1));
                break;
            case EItemType.Hint3:
                user?.AddBooster(BoosterType.Hint3, amount);
                ev?.Send(UIEvents.UpdateHint3UI.Create(-1));
                break;
        }
        // Written after the grant and before the save event, so reward and claim are in the user
        // data together when the save is requested. After day 7 the stored index is 6, which Init
        // turns into a new row at the next open claim.
        if (user != null && runtime != null)
        {
            user.LastRegisterRewardIndex = d;
            user.UpdateCollectDailyBonusTime(runtime.GetServerTimeUTC());
        }
        ev?.Send(UserDataEvents.ForceSaveUserData.Create(UserDataEvents.ForceSaveUserData.SaveType.Local));
        TAManager.Instance?.LogDoDailyRegister(d + 1);

        // Hints close at once, at 4.5 s; the other kinds wait one more second and close at 5.5 s.
        bool hint = type is EItemType.Hint1 or EItemType.Hint2 or EItemType.Hint3;
        if (!hint) yield return new WaitForSeconds(CloseAfterAward);
        SetTouchEnabled(true);
        Close();
    }

    /// <summary>
    /// Shared by the close button and a finished claim, so the refresh events also go out when
    /// nothing was granted.
    /// </summary>
    private void Close()
    {
        UIManager.Instance?.PopDialog(this, null);
        var ev = common.events.EventManager.Instance;
        ev?.Send(UIEvents.UpdateUIImmediately.Create());
        ev?.Send(RoomViewEvents.UpdateUI.Create());
    }
}
