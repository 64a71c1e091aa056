/*
 * Shows how many days of a month were passed and pays three gifts at set day counts. The
 * constructor reads the thresholds from the table, places the chests along the bar and wires their
 * taps; Init with a month then draws the bar and the chests. The month must be set before any tap,
 * because every lookup of passed days and claimed gifts goes through MonthId. A tap counts the
 * passed days afresh, claims through GetGift if the threshold is reached, and then toggles the
 * goods panel, which closes itself after a delay.
 */
using common.events;
using System.Globalization;
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The month bar: passed days of the shown month against the three month gifts; a chest within reach is claimed
/// by its tap, and every tap toggles the gift panel with that gift's goods.
/// </summary>
public class ProgressSliderControl : ControllerBase
{
    public const string ChestIdleClip = "anim_DC_chest_shake";
    public const float PanelShowTime = 2f;
    public static readonly Vector3 RewardStartEuler = new(0, 0, -10);
    public static readonly Vector3 RewardStartScale = new(0.3f, 0.3f, 0.3f);
    public const float RewardDuration = 0.5f;

    public ProgressSliderView? View;
    public DateTime dateTime;

    /// <summary>
    /// Passed days needed for gifts 1, 2 and 3; a missing table row gives 0. S3 is also the bar's
    /// full length, so the other positions are fractions of it.
    /// </summary>
    private readonly int _s1, _s2, _s3;

    public ProgressSliderControl(ProgressSliderView? view) : base(view!)
    {
        View = view;
        // The tables must be loaded before this control is built, since the thresholds are read
        // just once, here.
        var table = TableManager.Instance;
        _s1 = table.GetDailyChallengeMonthByID(1)?.StarCount ?? 0;
        _s2 = table.GetDailyChallengeMonthByID(2)?.StarCount ?? 0;
        _s3 = table.GetDailyChallengeMonthByID(3)?.StarCount ?? 0;
        if (view == null) return;
        if (view.mSlider != null)
        {
            view.mSlider.MaxValue = _s3;
            view.mSlider.MinValue = 0;
        }
        UIKit.SetText(view.mTreasure1DayText, _s1.ToString(CultureInfo.InvariantCulture));
        UIKit.SetText(view.mTreasure2DayText, _s2.ToString(CultureInfo.InvariantCulture));
        UIKit.SetText(view.mTreasure3DayText, _s3.ToString(CultureInfo.InvariantCulture));
        view.mTreasure1Btn?.OnClick.SetListener(OnGift1Click);
        view.mTreasure2Btn?.OnClick.SetListener(OnGift2Click);
        view.mTreasure3Btn?.OnClick.SetListener(OnGift3Click);
        Place(view.mTreasure1Btn?.RectTransform, Fraction(_s1));
        Place(view.mPoint1Transform, Fraction(_s1));
        Place(view.mTreasure2Btn?.RectTransform, Fraction(_s2));
        Place(view.mPoint2Transform, Fraction(_s2));
        // The last chest would sit at 1, the very end of the bar, so it is held at 0.95. With
        // thresholds 5, 10 and 20 the three land at 0.25, 0.5 and 0.95.
        Place(view.mTreasure3Btn?.RectTransform, Math.Min(Fraction(_s3), 0.95f));
        Place(view.mPoint3Transform, Math.Min(Fraction(_s3), 0.95f));
    }

    public int S1 => _s1;
    public int S2 => _s2;
    public int S3 => _s3;

    /// <summary>
    /// The cast comes before the division, as whole numbers would give 0 for 5 / 20; a zero S3
    /// returns 0 rather than dividing by it.
    /// </summary>
    private float Fraction(int s) => _s3 == 0 ? 0f : (float)s / _s3;

    private static void Place(RectTransform? rt, float x)
    {
        if (rt == null) return;
        // Both anchors share one point and the horizontal offset is cleared below, so x alone sets
        // the place along the bar; the vertical offset is kept.
        rt.AnchorMin = rt.AnchorMax = new Vector2(x, 0.5f);
        rt.AnchoredPosition = new Vector2(0, rt.AnchoredPosition.Y);
    }

    private static UserData? Data => GameRuntime.Instance?.GetUserData();

    private int MonthId => GameUtils.GetMouthIdByDate(dateTime);

    /// <summary>Days of the shown month whose daily puzzle was finished; stars play no part.</summary>
    public static int PassedDays(UserData? data, int monthId)
    {
        if (data == null) return 0;
        int n = 0;
        foreach (var pair in data.GetDailyChallengeInMonthRecord(monthId))
            if (pair.Value.PassPuzzles) n++;
        return n;
    }

    public void Init(DateTime month)
    {
        dateTime = month;
        Init();
    }

    public void Init()
    {
        var v = View;
        if (v == null) return;
        int passed = PassedDays(Data, MonthId);
        if (v.mSlider != null)
        {
            v.mSlider.Value = passed;
            // The effect shows only strictly between the ends: neither an empty nor a full bar has
            // it.
            v.mSliderFX?.SetActive(v.mSlider.Value != v.mSlider.MinValue && v.mSlider.Value != v.mSlider.MaxValue);
        }
        Chest(1, passed, _s1, v.mTreasure1Btn, v.mTreasure1Anim, v.mTreasure1FX, v.mLock1Sprite, v.mUnLock1Sprite);
        Chest(2, passed, _s2, v.mTreasure2Btn, v.mTreasure2Anim, v.mTreasure2FX, v.mLock2Sprite, v.mUnLock2Sprite);
        Chest(3, passed, _s3, v.mTreasure3Btn, v.mTreasure3Anim, v.mTreasure3FX, v.mLock3Sprite, v.mUnLock3Sprite);
    }

    private void Chest(int n, int passed, int need, Button? button, KeyframeAnimation? anim, SceneObject? fx, Sprite? locked, Sprite? unlocked)
    {
        bool claimed = Data?.GetMonthRewardedState(MonthId, n) ?? false;
        // The animation and the effect run only while the gift is reached and unclaimed, so both
        // stop at the first Init after a claim.
        bool claimable = passed >= need && !claimed;
        if (anim != null)
        {
            if (claimable && anim.Clips.Count > 0) anim.Play(anim.Clips[0].Name);
            else anim.Stop();
        }
        fx?.SetActive(claimable);
        if (button?.TargetGraphic is Image image)
        {
            // The sprite follows the claim alone: a claimed gift takes the locked one, and an
            // unclaimed gift takes the unlocked one even before its threshold is reached.
            var sprite = claimed ? locked : unlocked;
            if (sprite != null) image.Sprite = sprite;
        }
    }

    /// <summary>True while chest <paramref name="n"/> would pay on its tap.</summary>
    public bool IsClaimable(int n)
    {
        var row = TableManager.Instance.GetDailyChallengeMonthByID(n);
        if (row == null) return false;
        return PassedDays(Data, MonthId) >= row.StarCount && !(Data?.GetMonthRewardedState(MonthId, n) ?? false);
    }

    public void OnGift1Click() => OnGiftClick(1);
    public void OnGift2Click() => OnGiftClick(2);
    public void OnGift3Click() => OnGiftClick(3);

    private void OnGiftClick(int n)
    {
        var row = TableManager.Instance.GetDailyChallengeMonthByID(n);
        if (row == null) return;
        // Only the threshold is tested here; GetGift itself turns away a gift already claimed, so
        // tapping such a chest just toggles the panel.
        if (PassedDays(Data, MonthId) >= row.StarCount) GetGift(n, row);
        ShowPanel(row);
    }

    /// <summary>Claims gift <paramref name="giftId"/>: the bit is set before anything is paid, so a stop mid-way never pays twice.</summary>
    public void GetGift(int giftId, TableDailyChallengeMonth.Entry entry)
    {
        var data = Data;
        if (data == null || data.GetMonthRewardedState(MonthId, giftId)) return;
        Log.Info($"{nameof(ProgressSliderControl)}: month gift {giftId} of {MonthId} claimed");
        data.SetMonthRewardedState(MonthId, giftId, true);
        // Negative amounts become 0, so a table entry of -1, which the panel treats as no such
        // item, does not take a coin or hint away.
        int coin = Math.Max(0, entry.CoinNum), diamond = Math.Max(0, entry.DiamondNum);
        int h1 = Math.Max(0, entry.Hint1Num), h2 = Math.Max(0, entry.Hint2Num), h3 = Math.Max(0, entry.Hint3Num);
        data.AddCoin(coin);
        data.AddDiamond(diamond);
        data.AddBooster(BoosterType.Hint1, h1);
        data.AddBooster(BoosterType.Hint2, h2);
        data.AddBooster(BoosterType.Hint3, h3);
        var e = SceneEvents.OpenRewardDialog.Create(coin, diamond, h1, h2, h3, true, null, true);
        e.duration = RewardDuration;
        e.startPos = View?.mTreasure1Btn?.Transform.Position ?? Vector3.Zero;
        e.startEuler = RewardStartEuler;
        e.startScale = RewardStartScale;
        EventManager.Instance?.Send(e);
        // Logs the gift's day threshold, not its number from 1 to 3.
        TAManager.Instance?.LogDCReward(entry.StarCount);
    }

    public void ShowPanel(TableDailyChallengeMonth.Entry entry)
    {
        var v = View;
        if (v == null || v.mTreasurePanel == null) return;
        // Drops the close still pending from an earlier tap. Without this, taps at 0, 1 and 1.5
        // seconds would open, close and reopen the panel, and the first tap's timer would shut it
        // at 2.
        v.StopAllRoutines();
        Good(v.mCoinItem, v.mCoinText, entry.CoinNum);
        Good(v.mDiamondItem, v.mDiamondText, entry.DiamondNum);
        Good(v.mHint1Item, v.mHint1Text, entry.Hint1Num);
        Good(v.mHint2tem, v.mHint2Text, entry.Hint2Num);
        Good(v.mHint3tem, v.mhint3Text, entry.Hint3Num);
        var panel = v.mTreasurePanel.SceneObject;
        panel.SetActive(!panel.ActiveSelf);
        float x = _s3 == 0 ? 0f : (float)entry.StarCount / _s3;
        // Keeps the last gift's panel off the bar's end. The exact comparison works because a
        // number divided by itself is exactly 1.
        if (x == 1f) x = 0.9f;
        v.mTreasurePanel.AnchorMin = v.mTreasurePanel.AnchorMax = new Vector2(x, 0.5f);
        v.Delay(PanelShowTime, ClosePanel);
    }

    private static void Good(SceneObject? item, Text? text, int amount)
    {
        // Only -1 hides the item; an amount of 0 stays visible and reads "0".
        item?.SetActive(amount != -1);
        UIKit.SetText(text, amount.ToString(CultureInfo.InvariantCulture));
    }

    public void ClosePanel()
    {
        var v = View;
        if (v == null) return;
        // Cancels the pending timed close too, so it cannot shut a panel opened later.
        v.StopAllRoutines();
        v.mTreasurePanel?.SceneObject.SetActive(false);
    }

    public bool IsPanelOpen => View?.mTreasurePanel?.SceneObject.ActiveSelf ?? false;
}
