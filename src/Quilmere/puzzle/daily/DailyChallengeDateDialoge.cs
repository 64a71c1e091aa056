/*
 * Runs the monthly calendar: SetUp fills the grid and bars from the device's date, a tapped cell
 * sets the selected day, and the play button starts that day's puzzle or the normal level. A
 * listener for closed dialogs refreshes the cells and the month bar. Once the daily game dialog
 * itself has gone, UpDateUI replays its count, and stars fly from the bar to the day's cell. That
 * replay takes its input from static fields of DailyChallengeGameDialog, which are reset here
 * after use.
 */
using System.Globalization;
using common.events;
using Quilmere.Engine;

namespace UISystem.View
{
    /// <summary>The calendar's view holder.</summary>
    public class DailyChallengeDateView : DialogViewBase
    {
        public PointerUpTrigger? mBGClick;
        public Text? mMonthText;
        public Text? mMonthSmallText;
        public Text? mDayText;
        public Button? mReturnBtn;
        public Button? mLevelBtn;
        public Text? mLevelText;
        public Text? mPlayText;
        public Button? mAddCoinBtn;
        public Button? mAddDiamondBtn;
        public Button? test;
        /// <summary>42 cells in reading order, seven a row, starting on a Sunday.</summary>
        public List<DateGridView> mDateGridViews = new();
        public ProgressSliderView? mProgressSliderView;
        public AnimProgressSliderView? mGameProgressSliderView;
    }
}

namespace UISystem.Panel
{
    using UISystem.View;

    /// <summary>
    /// The month calendar of the daily challenge: today and the days before it can be played, the month bar pays
    /// the month gifts, and after a daily level closes the elements it collected are replayed and its new stars fly
    /// onto the day's cell.
    /// </summary>
    public class DailyChallengeDateDialoge : GameViewDialogBase<DailyChallengeDateView>
    {
        public const string ResName = "DailyChallengeDateDialoge";
        public const int GridCells = 42;
        public const float FadeTime = 0.5f;
        public const float ReplayTime = 2f;
        public const float StarFlyTime = 1f;

        public static readonly string[] MonthTextIds =
        {
            "TID_CODE_JANUARY", "TID_CODE_FEBRUARY", "TID_CODE_MARCH", "TID_CODE_APRIL", "TID_CODE_MAY", "TID_CODE_JUNE",
            "TID_CODE_JULY", "TID_CODE_AUGUST", "TID_CODE_SEPTEMBER", "TID_CODE_OCTOBER", "TID_CODE_NOVEMBER", "TID_CODE_DECEMBER",
        };

        public List<DateGridControl> mDateGridControls = new();
        public ProgressSliderControl? mProgressSliderControl;
        public DailyGameProgressSliderControl? mGameProgressSliderViewControl;
        /// <summary>
        /// The day selected in the grid, which changes with each cell click.
        /// </summary>
        public DateTime dateTime;
        /// <summary>
        /// The day whose level was started last. It is kept apart from the selection because the
        /// replay after the game must still refer to the day that was played.
        /// </summary>
        public DateTime gameDateTime;

        private EventListener? _popListener;

        private static void Send(GameEvent e) => EventManager.Instance?.Send(e);

        private static UserData? Data => GameRuntime.Instance?.GetUserData();

        /// <summary>The 42 dates of the grid: the days before the 1st back to a Sunday (seven when the 1st is one), then on.</summary>
        public static List<DateTime> Days(DateTime month)
        {
            var first = new DateTime(month.Year, month.Month, 1);
            // The number of leading days from the previous month. If the 1st is a Wednesday, w is
            // 3 and the list starts on the Sunday three days earlier; if it is a Sunday, w is 7
            // and a full week comes first. Even then 7 + 31 = 38 days fit into the 42 cells.
            int w = first.DayOfWeek == DayOfWeek.Sunday ? 7 : (int)first.DayOfWeek;
            var list = new List<DateTime>(GridCells);
            for (int i = 0; i < GridCells; i++) list.Add(first.AddDays(i - w));
            return list;
        }

        protected override void Awake()
        {
            base.Awake();
            SetUp();
        }

        private void SetUp()
        {
            var v = View;
            // The clock is read once, so the month bar, grid and title agree even if midnight
            // passes during the setup.
            var now = DeviceClock.LocalNow;
            mProgressSliderControl = new ProgressSliderControl(v?.mProgressSliderView);
            mProgressSliderControl.Init(now);
            if (v != null)
            {
                var days = Days(now);
                for (int i = 0; i < v.mDateGridViews.Count; i++)
                {
                    var cell = new DateGridControl(v.mDateGridViews[i]) { onClick = OnDalyGridClick };
                    mDateGridControls.Add(cell);
                    // Days of the neighbouring months are left blank. Comparing the month number
                    // is enough, because 42 consecutive days can't reach the same month of another
                    // year.
                    if (i < days.Count && days[i].Month == now.Month) cell.Init(days[i]);
                    else cell.Clean();
                }
            }
            mGameProgressSliderViewControl = new DailyGameProgressSliderControl(v?.mGameProgressSliderView);
            string month = Tr(MonthTextIds[now.Month - 1]);
            UIKit.SetText(v?.mMonthText, month);
            UIKit.SetText(v?.mMonthSmallText, month);
            UIKit.SetText(v?.mDayText, now.Day.ToString(CultureInfo.InvariantCulture));
            v?.mLevelBtn?.OnClick.SetListener(OnPlayBtnClick);
            v?.mReturnBtn?.OnClick.SetListener(OnClose);
            if (v?.mBGClick != null) v.mBGClick.onPointerUp = () => mProgressSliderControl?.ClosePanel();
            v?.test?.SceneObject.SetActive(false);
            // The returned listener is kept so that it can be released when the dialog goes away;
            // otherwise the event manager would keep calling into it.
            _popListener = EventManager.Instance?.Listen<UIEvents.DialogPopFinish>(e => OnDialogePop(e.dialogName ?? ""));
        }

        private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;

        public void OnDalyGridClick(DateTime date, int starCount)
        {
            dateTime = date;
            var v = View;
            // A day with three stars has nothing left to earn, so the button offers the player's
            // current normal level instead. This must match the choice made in OnPlayBtnClick.
            bool full = starCount >= 3;
            v?.mLevelText?.SceneObject.SetActive(full);
            v?.mPlayText?.SceneObject.SetActive(!full);
            if (full) UIKit.SetText(v?.mLevelText, "LEVEL\n" + (Data?.MaxLevel ?? 1).ToString(CultureInfo.InvariantCulture));
            UIKit.SetText(v?.mDayText, date.Day.ToString(CultureInfo.InvariantCulture));
            mProgressSliderControl?.ClosePanel();
        }

        public void OnPlayBtnClick()
        {
            // The selection is fixed here, before the waiting dialog opens. The daily id is also
            // held in a local, so a later selection can't change which puzzle the callback starts.
            gameDateTime = dateTime;
            int dailyId = GameUtils.GetDailyIdByDate(gameDateTime);
            if ((Data?.GetDailyChallengeStarCount(dailyId) ?? 0) < 3)
                Send(SceneEvents.OpenWaitingDialog.Create(null, () => Send(SceneEvents.SwitchToDailyChallengeGameDialog.Create(dailyId, true))));
            else
            {
                int level = Data?.MaxLevel ?? 1;
                Send(SceneEvents.OpenWaitingDialog.Create(null, () => Send(SceneEvents.SwitchToLevelGameDialog.Create(level))));
            }
            mProgressSliderControl?.ClosePanel();
        }

        /// <summary>
        /// Called for every dialog that finishes closing, not just the daily game. Other dialogs
        /// only refresh the month bar and cells; the replay and the new selection follow for the
        /// daily game dialog alone.
        /// </summary>
        public void OnDialogePop(string dialogName)
        {
            // While a daily game dialog is still open, for example when its result dialog closes
            // first, the refresh is put off until the game's own pop.
            if (UIManager.Instance?.FindDialog<DailyChallengeGameDialog>() != null) return;
            if (!EngineObject.IsAlive(this)) return;
            mProgressSliderControl?.Init();
            foreach (var c in mDateGridControls) c.Init();
            if (dialogName != DailyChallengeGameDialog.ResName) return;
            UpDateUI();
            var now = DeviceClock.LocalNow;
            DateGridControl? pick = null;
            foreach (var c in mDateGridControls)
            {
                if (c.IsBlank || c.dateTime > now) continue;
                // Later cells overwrite earlier ones, so the pick ends up as the latest day up to
                // now without three stars. If today the 12th is full and the 11th has one star,
                // the 11th is selected. With no such day the selection stays as it was.
                if ((Data?.GetDailyChallengeStarCount(GameUtils.GetDailyIdByDate(c.dateTime)) ?? 0) != 3) pick = c;
            }
            pick?.Select();
        }

        /// <summary>Replays the elements the daily level collected; the stars held before it are not on the bar.</summary>
        public void UpDateUI()
        {
            var bar = mGameProgressSliderViewControl;
            var group = View?.mGameProgressSliderView?.mCanvasGroup;
            if (group != null)
            {
                // A fade-out left from an earlier replay would work against the new fade-in, so
                // tweens on this group are stopped first.
                Tweens.KillTarget(group);
                group.TweenAlpha(1f, FadeTime).SetTarget(group);
            }
            int target = DailyChallengeGameDialog.LastCurElementCount;
            var t = DailyChallengeClearDialog.DayThresholds(GameUtils.GetDailyIdByDate(gameDateTime));
            if (bar == null) return;
            bar.Init(0, 0, t[2], new List<int>(t));
            // Markers below the stars held before the game are hidden. With one star held, marker
            // 0 is off while markers 1 and 2 show a star that may fly to the cell.
            for (int i = 0; i < t.Length; i++) bar.SetStarState(i, i >= DailyChallengeGameDialog.LastEnterStarCount);
            // Reset only after the loop has read it, so that an old value doesn't hide markers in
            // a later replay.
            DailyChallengeGameDialog.LastEnterStarCount = 0;
            bar.AnimationUpadte(target, ReplayTime, OnTargetTrriger, OnAnimationFinish);
        }

        public void OnTargetTrriger(int point)
        {
            if (IsClosing || !EngineObject.IsAlive(this)) return;
            // The time of day is cut off because the cells are compared by date at midnight, as
            // Days produces them.
            var cell = mDateGridControls.FirstOrDefault(c => c.dateTime == gameDateTime.Date);
            if (cell == null) return;
            int stored = Data?.GetDailyChallengeStarCount(GameUtils.GetDailyIdByDate(gameDateTime)) ?? 0;
            // A cell showing that star or more needs no flight: a replay that earned nothing new flies nothing.
            if (cell.CurStarCount() >= point + 1 || stored < point + 1) return;
            var bar = mGameProgressSliderViewControl!;
            // The bar counts markers from 0 and the cell counts stars from 1, hence point + 1. The
            // cell shows its star only in the callback, once the flight has landed.
            Send(UIEvents.PlayFlyItemAnim.Create(ReusableObjectType.GoldStarFly, bar.GetStarPosition(point), cell.GetStarPosition(point + 1), StarFlyTime,
                () => cell.ShowStar(point + 1), 0f, 1f, 1f, 1.2f, -1.5f, false));
            // The star leaves the bar as its flight starts, so it isn't seen in both places.
            bar.SetStarState(point, false);
            PlaySound("e_progressbar_growth", 1f);
        }

        public void OnAnimationFinish()
        {
            var group = View?.mGameProgressSliderView?.mCanvasGroup;
            if (group != null) group.TweenAlpha(0f, FadeTime).SetTarget(group);
            // The count has been shown, so it is cleared; without a new result the next replay
            // would run to 0.
            DailyChallengeGameDialog.LastCurElementCount = 0;
        }

        public override void OnBackKey()
        {
            base.OnBackKey();
            mProgressSliderControl?.ClosePanel();
        }

        public override void OnClose()
        {
            CloseDialog();
            // Sent after closing, so that the room's interface is told to refresh once the
            // calendar has been dismissed.
            Send(RoomViewEvents.UpdateUI.Create());
        }

        public override void OnDialogDestroy()
        {
            base.OnDialogDestroy();
            _popListener?.MarkDeleted();
            _popListener = null;
        }

        protected override void OnDestroy()
        {
            // Releases the listener here as well, for a destruction that does not pass through
            // OnDialogDestroy. When both run, the field is already null and the second call does
            // nothing.
            _popListener?.MarkDeleted();
            _popListener = null;
            base.OnDestroy();
        }
    }
}
