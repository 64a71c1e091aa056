/*
 * Fills one cell of a month calendar and reports its selection. Init with a date stores the day,
 * reads its stars from the user data and shows the playable or the inactive look, while Clean
 * turns the cell blank. Selection runs through the toggle: switching on calls OnClick, which hands
 * the stored date and star count to onClick. Assign onClick before Init, because filling in
 * today's cell selects it at once.
 */
using System.Globalization;
using System.Numerics;
using Quilmere.Engine;

/// <summary>One calendar cell's view holder.</summary>
public class DateGridView : ControllerViewBase
{
    public Text? mDay;
    public Text? mInActivityDay;
    public Image? mGridInActivity;
    public Image? mGridActivaty;
    public Image? mCompleteImage;
    public Image? mStar1Bg;
    public Image? mStar1;
    public Image? mStar2BG;
    public Image? mStar2;
    public Image? mStar3BG;
    public Image? mStar3;
    public Image? mBtnBg;
    /// <summary>The cell's button; its on state is the selected look.</summary>
    public Toggle? mBtn;
}

/// <summary>One calendar cell: a day of the current month, playable up to today, with its stars and finished mark.</summary>
public class DateGridControl : ControllerBase
{
    public DateGridView? View;
    public DateTime dateTime = DateTime.MinValue;
    public int starCount;
    public Action<DateTime, int>? onClick;

    public DateGridControl(DateGridView? view) : base(view!)
    {
        View = view;
        // Only a switch to on counts as a click; a switch to off is ignored.
        view?.mBtn?.OnValueChanged.AddListener(on => { if (on) OnClick(); });
    }

    private static UserData? Data => GameRuntime.Instance?.GetUserData();

    private int DailyId => GameUtils.GetDailyIdByDate(dateTime);

    public bool IsBlank => dateTime == DateTime.MinValue;

    public bool IsPlayable => View?.mBtn?.Interactable ?? false;

    public void Init(DateTime date)
    {
        var v = View;
        if (v == null) return;
        string day = date.Day.ToString(CultureInfo.InvariantCulture);
        UIKit.SetText(v.mDay, day);
        UIKit.SetText(v.mInActivityDay, day);
        var now = DeviceClock.LocalNow;
        // Compares the day's midnight with the current time, so today counts: at 09:00 on the 5th,
        // the 5th at 00:00 is earlier and playable, the 6th is not.
        bool playable = date.Date < now;
        Show(v.mGridInActivity, !playable);
        Show(v.mInActivityDay, !playable);
        Show(v.mGridActivaty, playable);
        Show(v.mDay, playable);
        foreach (var g in new Graphic?[] { v.mStar1Bg, v.mStar2BG, v.mStar3BG, v.mBtnBg }) Show(g, playable);
        if (v.mBtn != null)
        {
            v.mBtn.SceneObject.SetActive(true);
            v.mBtn.Interactable = playable;
        }
        // Must be set before the stars are read, since DailyId is worked out from it.
        dateTime = date.Date;
        starCount = Data?.GetDailyChallengeStarCount(DailyId) ?? 0;
        Show(v.mStar1, playable && starCount > 0);
        Show(v.mStar2, playable && starCount > 1);
        Show(v.mStar3, playable && starCount > 2);
        // Comes after dateTime and starCount are set, because the click passes both on.
        if (date.Date == now.Date) Select();
        Init();
    }

    /// <summary>Refreshes the finished mark.</summary>
    public void Init()
    {
        var v = View;
        if (v == null) return;
        // A blank cell stops at the first test, so no record is looked up for DateTime.MinValue.
        Show(v.mCompleteImage, !IsBlank && (Data?.GetDailyChallengeRecord(DailyId)?.PassPuzzles ?? false));
    }

    public void Clean()
    {
        dateTime = DateTime.MinValue;
        var v = View;
        if (v == null) return;
        foreach (var g in new Graphic?[] { v.mDay, v.mInActivityDay, v.mGridInActivity, v.mGridActivaty, v.mCompleteImage, v.mStar1Bg, v.mStar1,
                     v.mStar2BG, v.mStar2, v.mStar3BG, v.mStar3, v.mBtnBg })
            Show(g, false);
        if (v.mBtn != null)
        {
            v.mBtn.Interactable = false;
            v.mBtn.SceneObject.SetActive(false);
        }
    }

    /// <summary>Gives the cell the selected look and runs its click, as a tap would.</summary>
    public void Select()
    {
        var b = View?.mBtn;
        if (b == null) return;
        // A toggle already on would report no change, so the click is run directly; otherwise the
        // listener runs it.
        if (b.IsOn) OnClick();
        else b.IsOn = true;
    }

    public bool IsSelected => View?.mBtn?.IsOn ?? false;

    public void OnClick() => onClick?.Invoke(dateTime, starCount);

    /// <summary>
    /// Lights stars up to starId, not up to the stored count: with 3 stored, ShowStar(2) lights
    /// two, so calls with 1, 2 and 3 light them in turn. A starId above the stored count changes no
    /// image.
    /// </summary>
    public void ShowStar(int starId)
    {
        starCount = Data?.GetDailyChallengeStarCount(DailyId) ?? 0;
        if (starCount < starId) return;
        AudioManager.Instance?.PlaySound("e_star_earn", 1f);
        var v = View;
        if (v == null) return;
        Show(v.mStar1, starId > 0);
        Show(v.mStar2, starId > 1);
        Show(v.mStar3, starId > 2);
    }

    /// <summary>
    /// Counts the lit images, which can differ from starCount: after ShowStar(1) with 3 stored it
    /// gives 1.
    /// </summary>
    public int CurStarCount()
    {
        var v = View;
        if (v == null) return 0;
        int n = 0;
        foreach (var s in new[] { v.mStar1, v.mStar2, v.mStar3 })
            if (s != null && s.SceneObject.ActiveSelf) n++;
        return n;
    }

    public Vector3 GetStarPosition(int starId)
    {
        var v = View;
        var bg = starId switch { 1 => v?.mStar1Bg, 2 => v?.mStar2BG, 3 => v?.mStar3BG, _ => null };
        return bg?.Transform.Position ?? Vector3.Zero;
    }

    private static void Show(Graphic? g, bool on) => g?.SceneObject.SetActive(on);
}
