/*
 * Tests the home screen's renovation flow on a headless host: star flights, the progress pop-up,
 * the progress bar with its gift, and the room-finished sequence. RenovationKit builds the screen
 * and logs sounds and chosen messages with their game time; the test classes trigger an action,
 * step the host and compare those times. A test first calls OpenIdle, which waits for the dialog
 * to idle and empties both logs, so later assertions see only what the test caused. Managers, the
 * template registry and EventSystem are reached through static members, so the kit has to be
 * disposed after a test.
 */
using System.Numerics;
using common.events;
using Quilmere.Engine;

namespace Quilmere.Tests.Home;

/// <summary>
/// The home screen with the real prompt layer and its pools: what a test of flights, the progress pop-up, the bar
/// and the room-finished sequence needs, with the sounds and messages it records and the game time they came at.
/// </summary>
public sealed class RenovationKit : IDisposable
{
    public readonly HomeScreenKit Home = new();
    public readonly List<(string Name, double Time)> Sounds = new();
    public readonly List<(object Message, double Time)> Messages = new();
    /// <summary>
    /// Held so that Dispose can take each listener off the event manager again.
    /// </summary>
    private readonly List<EventListener?> _listeners = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the registry before
    /// Register below puts the dialog in. Moved after that call it would be true every time, and
    /// Dispose would leave the template behind.
    /// </summary>
    private readonly bool _hadRewardDialog = TemplateRegistry.Contains(RewardDialogTemplate.Path);

    public RenovationKit()
    {
        // The real reward dialog, whatever other tests registered or removed before.
        TemplateRegistry.Register(RewardDialogTemplate.Path, RewardDialogTemplate.Build);
        Home.LoadPromptLayer();
        GameSettings.Instance!.Init();
        AudioManager.Instance!.Init();
        AudioManager.Instance.SoundPlayed += name => Sounds.Add((name, Time.GameTime));
        // Only the message types recorded here reach Messages. A test that waits for another type
        // needs a Record call here, and a case in Copy if it reads the fields.
        Record<UIEvents.PlayFlyStarAnim>();
        Record<SceneEvents.OpenRewardDialog>();
        Record<SceneEvents.OpenChooseNextRoomDialog>();
        Record<RoomViewEvents.ChangeRoomViewIntoDefault>();
        Record<UIEvents.DialogWillPop>();
    }

    public HeadlessHost Host => Home.Host;
    public UserData User => Home.User;
    public UIManager UI => Home.UI;

    /// <summary>
    /// Copies inside the listener, while the message still holds its values, and stamps the current
    /// game time. A type without its own case in Copy is stored as its type name, which is why
    /// tests look up ChangeRoomViewIntoDefault through Of&lt;string&gt;.
    /// </summary>
    private void Record<T>() where T : GameEvent => _listeners.Add(EventManager.Instance!.Listen<T>(e => Messages.Add((Copy(e), Time.GameTime))));

    // Messages are pooled: keep what the test reads.
    private static object Copy(GameEvent e) => e switch
    {
        UIEvents.PlayFlyStarAnim s => new Star(s.from, s.to, s.duration, s.delay, s.onComplete, s.fromScale, s.toScale, s.maxScale, s.round, s.isSpin),
        SceneEvents.OpenRewardDialog r => new Reward(r.coin, r.diamond, r.hint1, r.hint2, r.hint3, r.OnComplete),
        SceneEvents.OpenChooseNextRoomDialog n => new NextRoom(n.NextRoomId, n.CurrentRoomId),
        UIEvents.DialogWillPop p => new Popped(p.dialogName ?? ""),
        _ => e.GetType().Name,
    };

    /// <summary>
    /// Plain values taken from the pooled message. OnComplete stays the sender's own delegate, so
    /// tests can check which star carries it.
    /// </summary>
    public record Star(Vector3 From, Vector3 To, float Duration, float Delay, Action? OnComplete, float FromScale, float ToScale, float MaxScale, float Round, bool Spin);
    public record Reward(int Coin, int Diamond, int Hint1, int Hint2, int Hint3, Action? OnComplete);
    public record NextRoom(int Next, int Current);
    public record Popped(string Name);

    /// <summary>
    /// Builds a new list in order of arrival at each call. Messages that come later don't show up
    /// in a list taken earlier, so waiting conditions call it again on every frame.
    /// </summary>
    public List<(T Message, double Time)> Of<T>() => Messages.Where(m => m.Message is T).Select(m => ((T)m.Message, m.Time)).ToList();

    public MainRoomDialog OpenIdle(int roomId)
    {
        // Half a second of game time has to be enough for the dialog to reach Idle; the assertion
        // stops the test here if it isn't, before any timing is measured.
        var d = Home.Open(roomId, true);
        Host.StepSeconds(0.5);
        Assert.Equal(MainRoomDialog.State.Idle, d.dialogState);
        // Drops what opening the screen itself logged, so that counts such as Assert.Single start
        // from zero.
        Messages.Clear();
        Sounds.Clear();
        return d;
    }

    /// <summary>Steps one frame at a time until the condition holds; gives the game time it first held.</summary>
    public double StepUntil(Func<bool> condition, double seconds = 10)
    {
        // The limit is in game time, not wall time, so a slow machine doesn't make a test fail.
        double end = Time.GameTime + seconds;
        // The condition is checked before the first step: if it already holds, no frame passes and
        // the current time comes back. It is evaluated once per frame, so a condition may also
        // sample state as it goes.
        while (!condition())
        {
            Assert.True(Time.GameTime < end, "condition not met in time");
            Host.Step();
        }
        return Time.GameTime;
    }

    /// <summary>Takes the open reward dialog's goods the way a player does: a tap opens the box, a later tap closes it.</summary>
    public void TakeReward()
    {
        var reward = UI.FindDialog<RewardDialog>();
        Assert.NotNull(reward);
        // The caller's callback is kept and called from the wrapper, so what waits on the reward
        // still goes on while this method learns that the goods were taken.
        var inner = reward!.OnComplete;
        bool taken = false;
        reward.OnComplete = () =>
        {
            taken = true;
            inner?.Invoke();
        };
        // At most 80 taps, 0.25 s apart, which is 20 s of game time. The wait also follows the tap
        // that completes the dialog, so up to a quarter of a second has passed since completion
        // when this returns.
        for (int i = 0; i < 80 && !taken; i++)
        {
            reward.OnTap();
            Host.StepSeconds(0.25);
        }
        Assert.True(taken);
    }

    public void Dispose()
    {
        foreach (var l in _listeners) EventManager.Instance?.RemoveListener(l);
        // Unregisters the template only if the kit was the one to bring it in; a path that was
        // registered before stays registered for other tests.
        if (!_hadRewardDialog) TemplateRegistry.Unregister(RewardDialogTemplate.Path);
        Home.Dispose();
    }
}

public class StarFlightTests : IDisposable
{
    /// <summary>
    /// One frame at 60 per second plus a microsecond for rounding. Times are accepted from one
    /// frame early to two frames late, because events are only seen on frame boundaries.
    /// </summary>
    private const double Frame = 1.0 / 60 + 1e-6;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own kit
    /// and disposes it.
    /// </summary>
    private readonly RenovationKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Picks the first slot with a star icon to fly to and a record that isn't AlwaysLocked. The
    /// record is read only when TryGetRoomSlotData succeeded; First throws if the room has no such
    /// slot.
    /// </summary>
    private static string BuyableSlot(MainRoomDialog d) =>
        d.slotsMap.First(s => s.Value.iconButton?.starIconTrn != null && RoomManager.Instance!.TryGetRoomSlotData(s.Key, out var r)
            && r!.unlockedType != RoomSlotUnlockMode.AlwaysLocked).Key;

    /// <summary>
    /// One star is the edge case: the first is also the last, so it leaves at 0 and carries the
    /// callback. With five, the last leaves at 4 * 0.15 = 0.6 s.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Stars_leave_0_15_s_apart_from_the_star_counter_and_the_purchase_starts_0_3_s_after_the_last_lands(int stars)
    {
        var d = _k.OpenIdle(1);
        string slot = BuyableSlot(d);
        var icon = d.slotsMap[slot].iconButton!;
        double start = Time.GameTime, completed = -1;
        EventManager.Instance!.Send(RoomViewEvents.PlayStartFlyAnimation_IconButton.Create(slot, stars, () => completed = Time.GameTime));

        // Read without stepping the host: the flight messages must already have been sent when
        // Send returns.
        var flights = _k.Of<RenovationKit.Star>().Select(f => f.Message).ToList();
        Assert.Equal(stars, flights.Count);
        var from = GameStarView.Current!.iconTrans!.Position;
        var to = icon.starIconTrn!.Position;
        // Travel time grows with distance on top of a fixed 0.7 s: a distance of 2000 gives 2000 /
        // 100 / 20 + 0.7 = 1.7 s.
        float duration = Vector3.Distance(from, to) / 100f / 20f + 0.7f;
        Assert.All(flights, f =>
        {
            Assert.Equal((from, to, false), (f.From, f.To, f.Spin));
            Assert.Equal(duration, f.Duration, 4);
            Assert.Equal((1f, 0.5f, 1.5f, -1.5f), (f.FromScale, f.ToScale, f.MaxScale, f.Round));
        });
        // For five stars the delays are 0, 0.15, 0.3, 0.45 and 0.6, compared with a tolerance
        // because they are floats.
        Assert.Equal(Enumerable.Range(0, stars).Select(i => i * 0.15f), flights.Select(f => f.Delay), new FloatEq());
        // Only the last star may report back, or the purchase would start more than once. With one
        // star the skipped list is empty and this passes trivially; the next line does the
        // checking.
        Assert.All(flights.SkipLast(1), f => Assert.Null(f.OnComplete));
        Assert.NotNull(flights[^1].OnComplete);
        // While stars fly, the root mask is up and the dialog takes no touch; both must be undone
        // by the time the callback has run.
        Assert.True(d.View!.roomRootMask!.ActiveSelf);
        Assert.False(d.IsTouchEnabled());
        // One sound for the whole volley, however many stars it has.
        Assert.Equal([MainRoomDialog.StarFlySound], _k.Sounds.Select(s => s.Name));

        double landed = _k.StepUntil(() => icon.starFx!.ActiveSelf);
        _k.StepUntil(() => completed >= 0);
        // The effect marks the last landing, not the first: the last star's delay plus its travel
        // time. If it came on with an earlier star, the five-star case would fall below the range.
        Assert.InRange(landed - start, (stars - 1) * 0.15 + duration - Frame, (stars - 1) * 0.15 + duration + 2 * Frame);
        Assert.InRange(completed - landed, 0.3 - Frame, 0.3 + 2 * Frame);
        Assert.False(d.View.roomRootMask.ActiveSelf);
        Assert.True(d.IsTouchEnabled());
        Assert.Equal(MainRoomDialog.GetRewardSound, _k.Sounds[^1].Name);
    }

    [Fact]
    public void A_task_button_flight_completes_as_the_last_star_lands_and_odd_targets_do_what_they_can()
    {
        var d = _k.OpenIdle(1);
        var (taskId, button) = d.taskBtnMap.First();
        double start = Time.GameTime, completed = -1;
        EventManager.Instance!.Send(RoomViewEvents.PlayStartFlyAnimation_TaskButton.Create(taskId, 3, () => completed = Time.GameTime));
        var flights = _k.Of<RenovationKit.Star>().Select(f => f.Message).ToList();
        Assert.Equal(3, flights.Count);
        Assert.Equal(button.starIconTrns!.Position, flights[0].To);
        _k.StepUntil(() => completed >= 0);
        // The 0.3 here is the third star's delay, 2 * 0.15, and not a pause after landing. Unlike
        // the icon button's flight, this one completes on the frame the last star lands.
        Assert.InRange(completed - start, 0.3 + flights[0].Duration - Frame, 0.3 + flights[0].Duration + 2 * Frame);
        Assert.False(d.View!.roomRootMask!.ActiveSelf);
        Assert.True(d.IsTouchEnabled());

        // No stars: at once. A task button the room lacks: at once, logged. A slot the room lacks: nothing.
        int calls = 0;
        // Empties the log so that the check for no stars at the end covers just the four odd calls
        // below.
        _k.Messages.Clear();
        EventManager.Instance.Send(RoomViewEvents.PlayStartFlyAnimation_IconButton.Create(BuyableSlot(d), 0, () => calls++));
        EventManager.Instance.Send(RoomViewEvents.PlayStartFlyAnimation_TaskButton.Create(taskId, 0, () => calls++));
        // No frame has passed since the two calls with zero stars, so both callbacks ran inside
        // Send.
        Assert.Equal(2, calls);
        EventManager.Instance.Send(RoomViewEvents.PlayStartFlyAnimation_TaskButton.Create(987654, 2, () => calls++));
        Assert.Equal(3, calls);
        Assert.Contains(_k.Host.Logs.Messages, m => m.Contains("no button for task 987654", StringComparison.Ordinal));
        // An unknown slot differs from an unknown task: its callback isn't run at all, so the
        // count stays at 3 even after three more seconds.
        EventManager.Instance.Send(RoomViewEvents.PlayStartFlyAnimation_IconButton.Create("no_such_slot", 2, () => calls++));
        _k.Host.StepSeconds(3);
        Assert.Equal(3, calls);
        Assert.Empty(_k.Of<RenovationKit.Star>());
        Assert.True(d.IsTouchEnabled());
    }

    private sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-4;
        /// <summary>
        /// Values that are equal within a tolerance can't be given matching hashes by their bits,
        /// so all share one. That keeps the comparer consistent with Equals.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}

public class ProgressPopupTests : IDisposable
{
    private const double Frame = 1.0 / 60 + 1e-6;
    private readonly RenovationKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Opens room 1 and sets the pop-up to the given count on a scale from 0 to the room's task
    /// total, without playing a run.
    /// </summary>
    private AnimRenovationProgressController Popup(int value, out int total)
    {
        var d = _k.OpenIdle(1);
        total = TaskManager.Instance!.GetTotalTaskCounts();
        var p = d.mAnimRenovationProgressController!;
        p.Init(value, 0, total);
        return p;
    }

    // Runs the pop-up to the target and gives how long it took to complete (-1: it never did).
    private double Run(AnimRenovationProgressController p, int target, out int calls)
    {
        // Counts calls rather than setting a flag, so that a callback run twice is caught.
        int n = 0;
        double start = Time.GameTime, done = -1;
        p.AnimationUpadte(target, () => { n++; done = Time.GameTime; });
        _k.StepUntil(() => !p.IsPlaying);
        // Two spare frames after the run, so that a reward dialog has time to open before it is
        // looked for.
        _k.Host.Step(2);
        if (_k.UI.FindDialog<RewardDialog>() != null)
        {
            // A paid run completes through the reward dialog, once the player has taken the goods.
            Assert.Equal(0, n);
            _k.TakeReward();
        }
        calls = n;
        // In a paid run the time includes the taps that take the goods, so only the duration of an
        // unpaid run says anything about the animation.
        return done < 0 ? -1 : done - start;
    }

    [Fact]
    public void Rows_at_5_and_10_pay_at_5_preview_the_next_in_between_pay_at_10_and_then_show_none()
    {
        var rows = TableManager.Instance.GetRoomReward().GetRoomRewards(1, 1);
        Assert.Equal([5, 10], rows.Select(r => r.Progress));
        var p = Popup(0, out int total);
        Assert.Equal(10, total);
        var gift = p.View!.mGiftCtr!.SceneObject;
        int coins = _k.User.Coin;
        // Walks through each count in turn, each run starting where the previous one ended. Counts
        // 5 and 10 match a reward row and pay; the other eight only preview the gift.
        for (int count = 1; count <= total; count++)
        {
            _k.Messages.Clear();
            double took = Run(p, count, out int calls);
            var paid = _k.Of<RenovationKit.Reward>().Select(r => r.Message).ToList();
            Assert.Equal(1, calls);
            if (count is 5 or 10)
            {
                var row = rows[count == 5 ? 0 : 1];
                var reward = Assert.Single(paid);
                Assert.Equal((row.CoinNum, row.DiamondNum, row.Hint1Num, row.Hint2Num, row.Hint3Num),
                    (reward.Coin, reward.Diamond, reward.Hint1, reward.Hint2, reward.Hint3));
                // Besides the message, the payment must be marked on the user, since that mark is
                // what says the row was paid.
                Assert.True(_k.User.GetRoomRenovationRewardeState(1, row.Id));
            }
            else
            {
                Assert.Empty(paid);
                // The preview's run: 0.3 + 0.2 + 0.06 + 0.14 + 1.0 + 0.2 + 0.4.
                Assert.InRange(took, 2.3 - Frame, 2.3 + 2 * Frame);
                Assert.True(gift.ActiveSelf);
            }
            Assert.Equal(count, (int)p.Value);
        }
        // Both rows were paid exactly once over the ten runs, so the coins have grown by the sum
        // of the two.
        Assert.Equal(coins + rows[0].CoinNum + rows[1].CoinNum, _k.User.Coin);
        Assert.True(p.IsFinish);
        _k.Messages.Clear();
        // A further run to the same total still completes, but with both rows paid it sends no
        // reward and leaves the gift hidden.
        Run(p, total, out int later);
        Assert.Equal(1, later);
        Assert.Empty(_k.Of<RenovationKit.Reward>());
        Assert.False(gift.ActiveSelf);
    }

    [Fact]
    public void A_count_passed_without_a_run_is_paid_by_the_next_run_through_the_reward_dialog()
    {
        var p = Popup(0, out _);
        Run(p, 4, out _);
        _k.Messages.Clear();
        // Task 5 was finished from the task list: no run at 5.
        int calls = 0;
        // One delegate held in a variable, because Assert.Same below compares references.
        Action caller = () => calls++;
        // Goes from 4 to 6, stepping over the row at 5. The run must pay each unpaid row it has
        // reached, not just one whose count equals the target.
        p.AnimationUpadte(6, caller);
        _k.StepUntil(() => !p.IsPlaying);
        var reward = Assert.Single(_k.Of<RenovationKit.Reward>()).Message;
        // The pop-up hands its caller's callback to the reward dialog instead of calling it, so
        // the caller continues only after the goods are taken. This has to be checked before
        // TakeReward wraps the callback.
        Assert.Same(caller, reward.OnComplete);
        Assert.Equal(0, calls);
        _k.TakeReward();
        Assert.Equal(1, calls);
        Assert.True(_k.User.GetRoomRenovationRewardeState(1, TableManager.Instance.GetRoomReward().GetRoomRewards(1, 1)[0].Id));
    }

    [Fact]
    public void The_run_grows_in_fades_the_count_fills_and_IsFinish_cuts_to_whole_numbers()
    {
        var p = Popup(9, out int total);
        var v = p.View!;
        Assert.Equal(Vector3.Zero, v.Transform.LocalScale);
        Assert.False(p.IsFinish);
        p.AnimationUpadte(total, null);
        double start = Time.GameTime;
        // Waits for a time counted from the start of the run, so the frame rounding of one wait
        // doesn't add to the next.
        void At(double t) => _k.StepUntil(() => Time.GameTime - start >= t);
        // Still inside the opening 0.3 s wait, so the pop-up has no size yet.
        At(0.28);
        Assert.Equal(0f, v.Transform.LocalScale.X);
        // Growing takes 0.2 s after the 0.3 s wait and ends at 1.1 times full size, with the group
        // opaque but the count text still fading in.
        At(0.5 + Frame);
        Assert.Equal(1.1f, v.Transform.LocalScale.X, 2);
        Assert.Equal(1f, v.mCanvasGroup!.Alpha, 3);
        Assert.True(v.mProgressText!.Color.A < 1f);
        At(0.56 + Frame);
        Assert.Equal(1f, v.mProgressText.Color.A, 2);
        At(0.63);
        // The bar fills from 0.56 s to 0.70 s, so 0.63 s is halfway, near 9.5. IsFinish cuts that
        // to 9, short of 10, and so stays false until the fill ends.
        Assert.InRange(p.Value, 9.01f, 9.99f);
        Assert.False(p.IsFinish);
        Assert.True(v.mFXProgressHandle!.ActiveSelf);
        At(0.7 + 2 * Frame);
        Assert.Equal(total, p.Value);
        Assert.True(p.IsFinish);
        Assert.False(v.mFXProgressHandle.ActiveSelf);
        Assert.Equal(RoomRewards.CompletedText(), v.mProgressText.text);
        Assert.Equal("Room completed!", RoomRewards.CompletedText());
        // What is left is the hold and the way out, 1.0 + 0.2 + 0.4 s, after which the pop-up is
        // back at zero size and fully transparent.
        _k.StepUntil(() => !p.IsPlaying);
        Assert.Equal(0f, v.Transform.LocalScale.X, 3);
        Assert.Equal(0f, v.mCanvasGroup.Alpha, 3);
    }

    [Fact]
    public void Calls_the_pop_up_does_not_run_still_complete()
    {
        var p = Popup(2, out int total);
        int above = 0;
        // A target above the total starts no run, but the callback comes at once, so a caller
        // waiting on it isn't left hanging.
        p.AnimationUpadte(total + 1, () => above++);
        Assert.Equal(1, above);
        Assert.False(p.IsPlaying);

        int first = 0, second = 0;
        p.AnimationUpadte(3, () => first++);
        _k.Host.StepSeconds(0.5);
        // A call made during a run starts none of its own: its callback waits and comes with the
        // first one's, and its target is dropped, so the value ends at 3 and not 4.
        p.AnimationUpadte(4, () => second++);
        Assert.Equal(0, second);
        _k.StepUntil(() => first == 1);
        Assert.Equal(1, second);
        Assert.Equal(3, (int)p.Value);
        // Longer than a whole 2.3 s run, so a delayed second run or a repeated callback would show
        // in the counts.
        _k.Host.StepSeconds(3);
        Assert.Equal((1, 1), (first, second));
    }
}

public class ProgressBarTests : IDisposable
{
    private readonly RenovationKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// The message takes the total first and the finished count second, the reverse of the target
    /// and maximum pairs compared below.
    /// </summary>
    private static void Progress(int total, int finished) =>
        EventManager.Instance!.Send(RoomLogicEvents.OnTaskProgressChanged.Create(total, finished));

    [Fact]
    public void The_bar_shows_the_counts_or_the_completed_text_and_an_older_room_shows_complete()
    {
        var d = _k.OpenIdle(1);
        var bar = d.View!.progressBar!;
        // Its handle's particles: none at 0, shown once a task is done.
        Assert.False(bar.mFXProgressHandle!.ActiveSelf);
        // Finishes the current group so that InitProgress, which takes its count from the tasks,
        // has more than zero to show.
        foreach (int id in TableManager.Instance.GetTaskGroupByID(_k.User.CurrentTaskGroupID)!.TasksIdList) TaskManager.Instance!.TryFinishTaskByID(id);
        bar.InitProgress();
        Assert.True(bar.mFXProgressHandle.ActiveSelf);
        Progress(10, 3);
        Assert.Equal((3, 10), (bar.targetProgress, bar.maxProgress));
        Assert.Equal(0.3f, bar.mProgress!.Value, 3);
        Assert.Equal(("3", "10"), (bar.mCurProgressText!.text, bar.mMaxProgressText!.text));
        Assert.True(bar.mDivProgressText!.SceneObject.ActiveSelf);
        Assert.False(bar.mFinishProgressText!.SceneObject.ActiveSelf);
        Progress(10, 10);
        Assert.True(bar.mFinishProgressText.SceneObject.ActiveSelf);
        Assert.Equal("Room completed!", bar.mFinishProgressText.text);
        Assert.False(bar.mCurProgressText.SceneObject.ActiveSelf || bar.mMaxProgressText.SceneObject.ActiveSelf || bar.mDivProgressText.SceneObject.ActiveSelf);

        // Room 1 behind a higher unlocked room: both views show a finished room.
        _k.User.MaxUnlockRoomID = RoomManager.Instance!.GetNextRoomId(1);
        d.InitUI();
        Assert.Equal((1, 1), (bar.targetProgress, bar.maxProgress));
        Assert.Equal("Room completed!", bar.mFinishProgressText.text);
        Assert.False(bar.mFXProgressHandle.ActiveSelf);
        Assert.True(d.mAnimRenovationProgressController!.IsFinish);
        Assert.Equal("Room completed!", d.View.mRenovationProgressController!.mProgressText!.text);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void The_handle_particles_show_only_strictly_inside_the_bar(int value, bool shown)
    {
        var d = _k.OpenIdle(1);
        var p = d.mAnimRenovationProgressController!;
        p.Init(value, 0, 10);
        Assert.Equal(shown, d.View!.mRenovationProgressController!.mFXProgressHandle!.ActiveSelf);
    }

    [Fact]
    public void The_gift_pays_the_first_row_once_when_the_bar_is_full_and_then_shows_paid()
    {
        var d = _k.OpenIdle(1);
        var bar = d.View!.progressBar!;
        var row = TableManager.Instance.GetRoomReward().GetRoomRewards(1, 1)[0];
        int coins = _k.User.Coin;
        // One task short of full: a tap shows the preview only, and neither the coins nor the
        // button change.
        Progress(10, 9);
        bar.OnProgressGiftClick();
        Assert.True(bar.PreviewShown);
        Assert.Empty(_k.Of<RenovationKit.Reward>());
        Assert.Equal(coins, _k.User.Coin);
        Assert.True(bar.mGiftButton!.Interactable);

        Progress(10, 10);
        // Just past the 2 s for which the preview stays up. A tap any sooner would count as the
        // second one and hide the preview.
        _k.Host.StepSeconds(2.1);
        bar.OnProgressGiftClick();
        var reward = Assert.Single(_k.Of<RenovationKit.Reward>()).Message;
        Assert.Equal(row.CoinNum, reward.Coin);
        Assert.Equal(coins + row.CoinNum, _k.User.Coin);
        Assert.True(_k.User.GetRoomRenovationRewardeState(1, row.Id));
        _k.TakeReward();
        Assert.False(bar.mGiftButton.Interactable);
        Assert.Same(bar.mGiftLockSprite, ((Image)bar.mGiftButton.TargetGraphic!).Sprite);
        // A tap on a paid gift must do nothing: still one reward message since the screen opened,
        // and no more coins.
        bar.OnProgressGiftClick();
        Assert.Single(_k.Of<RenovationKit.Reward>());
        Assert.Equal(coins + row.CoinNum, _k.User.Coin);
        // A repeated progress message at full count must not unlock the paid gift again.
        Progress(10, 10);
        Assert.False(bar.mGiftButton.Interactable);
    }

    [Fact]
    public void A_second_tap_within_2_s_hides_the_preview_and_cancels_the_first_taps_timer()
    {
        var d = _k.OpenIdle(1);
        var bar = d.View!.progressBar!;
        Progress(10, 2);
        // Taps come at 0, 1.5 and 1.7 s. The third shows the preview until 3.7 s, so it must still
        // be up at 2.3 s, past the first tap's 2 s, and gone at 3.8 s.
        bar.OnProgressGiftClick();
        Assert.True(bar.PreviewShown);
        _k.Host.StepSeconds(1.5);
        bar.OnProgressGiftClick();
        Assert.False(bar.PreviewShown);
        _k.Host.StepSeconds(0.2);
        bar.OnProgressGiftClick();
        Assert.True(bar.PreviewShown);
        // The first tap's timer would have hidden it at 2 s.
        _k.Host.StepSeconds(0.6);
        Assert.True(bar.PreviewShown);
        _k.Host.StepSeconds(1.5);
        Assert.False(bar.PreviewShown);
    }
}

public class RoomFinishedTests : IDisposable
{
    private const double Frame = 1.0 / 60 + 1e-6;
    private readonly RenovationKit _k = new();

    public void Dispose() => _k.Dispose();

    [Fact]
    public void Ten_pieces_replay_at_the_given_gaps_and_the_next_room_follows_half_a_second_after_the_last()
    {
        // The gaps shrink as the replay goes on: 0.3 s before the first piece, then three of 0.8,
        // four of 0.4 and two of 0.1. The next room at 5.1 fits one more 0.1 gap plus 0.5; with no
        // pieces only 0.3 + 0.5 = 0.8 is left.
        var at = MainRoomDialog.ReplaySchedule(10, out float next);
        Assert.Equal([0.3f, 1.1f, 1.9f, 2.7f, 3.1f, 3.5f, 3.9f, 4.3f, 4.4f, 4.5f], at.Select(t => MathF.Round(t, 3)));
        Assert.Equal(5.1f, next, 3);
        MainRoomDialog.ReplaySchedule(0, out float none);
        Assert.Equal(0.8f, none, 3);
    }

    /// <summary>
    /// The name of the furniture a slot shows now, or null for none. Tests read its last letter: A
    /// or B for the chosen furniture, D for the bare room.
    /// </summary>
    private static string? Shown(RoomSlot s) => s.furnitureRoot?.Name;

    // Room 2 fully furnished: every slot "A" but one "B", bought in the reverse of the record order.
    private (MainRoomDialog Dialog, List<string> Order, string B) FurnishedRoom2()
    {
        _k.User.MaxUnlockRoomID = 2;
        _k.User.CurrentRoomID = 2;
        var d = _k.OpenIdle(2);
        var rooms = RoomManager.Instance!;
        var keys = new List<string>();
        rooms.TraverseRoomSlotData(r => keys.Add(r.slotName));
        Assert.True(keys.Count >= 5);
        // A fixed slot would make the replay fall back to the record order, so the purchase order
        // could not be tested in this room.
        rooms.TraverseRoomSlotData(r => Assert.NotEqual(RoomSlotUnlockMode.AlwaysLocked, r.unlockedType));
        string b = keys[1];
        // Reversed so that purchase order and record order can't be mistaken for each other.
        var order = Enumerable.Reverse(keys).ToList();
        foreach (var key in order)
        {
            _k.User.SetFurnitureSlotData(2, key, new FurnitureSlotData { furnitureLabel = key == b ? "B" : "A" });
            // The order entry says A for every slot, also for the one furnished with B. The replay
            // must therefore take the picture from the slot's data and only the sequence from
            // here.
            _k.User.AddUnlockSlotInOrder(key, "A");
        }
        // Comes after the user data is written, so that the room manager's records follow it.
        rooms.UpdateDataByID(2);
        return (d, order, b);
    }

    [Fact]
    public void The_room_finished_sequence_runs_dialog_bare_room_replay_in_purchase_order_and_next_room_with_input_off_throughout()
    {
        var (d, order, b) = FurnishedRoom2();
        var anim = d.SceneObject.GetComponent<KeyframeAnimation>()!;
        double start = Time.GameTime;
        d.OnFinishThisRoom();
        Assert.False(EventSystem.IsResponsive);
        var dialog = Assert.IsType<DecorateCompleteDialog>(_k.UI.GetTop(0));
        Assert.Equal(2, dialog.roomId);
        Assert.Equal(0f, dialog.BlackMaskOpacity);

        double closeClip = _k.StepUntil(() => anim.IsPlayingClip(HomeTemplates.CloseClip)) - start;
        Assert.InRange(closeClip, 1.5 - Frame, 1.5 + 2 * Frame);
        double bare = _k.StepUntil(() => _k.Of<string>().Any(m => m.Message == nameof(RoomViewEvents.ChangeRoomViewIntoDefault))) - start;
        Assert.InRange(bare, 2 - Frame, 2 + 2 * Frame);
        Assert.All(d.slotsMap.Values, s => Assert.True(Shown(s) == null || Shown(s)!.EndsWith('D'), Shown(s)));
        Assert.False(EventSystem.IsResponsive);

        double pop = _k.StepUntil(() => _k.Of<RenovationKit.Popped>().Any(p => p.Message.Name == DecorateCompleteDialog.ResName)) - start;
        Assert.InRange(pop, 3.5 - Frame, 3.5 + 2 * Frame);
        // The dialog is gone only when its closing clip has played after the pop, and the replay's
        // schedule counts from that moment. The pop time is relative, hence the added start.
        double gone = start + pop + DecorateCompleteTemplate.CloseLength;

        // Each piece's first frame with its furniture back.
        var back = new Dictionary<string, double>();
        // The condition also does the sampling: run once per frame, it notes when each slot first
        // shows something other than its bare picture, and ends at the message for the next room.
        _k.StepUntil(() =>
        {
            foreach (var (key, slot) in d.slotsMap)
                if (!back.ContainsKey(key) && Shown(slot) is { } n && !n.EndsWith('D')) back[key] = Time.GameTime;
            return _k.Of<RenovationKit.NextRoom>().Count > 0;
        });
        var schedule = MainRoomDialog.ReplaySchedule(order.Count, out float nextAt);
        // Pieces are at least 0.1 s apart, so each has its own frame and sorting by time gives the
        // true order.
        Assert.Equal(order, back.OrderBy(kv => kv.Value).Select(kv => kv.Key));
        for (int k = 0; k < order.Count; k++)
            Assert.InRange(back[order[k]] - gone, schedule[k] - Frame, schedule[k] + 2 * Frame);
        var (nextRoom, nextTime) = Assert.Single(_k.Of<RenovationKit.NextRoom>());
        Assert.InRange(nextTime - gone, nextAt - Frame, nextAt + 2 * Frame);
        Assert.Equal((RoomManager.Instance!.GetNextRoomId(2), 2), (nextRoom.Next, nextRoom.Current));
        Assert.EndsWith("B", Shown(d.slotsMap[b]));
        // Input was off from OnFinishThisRoom on and is back only now that the next room is
        // offered.
        Assert.True(EventSystem.IsResponsive);
        // The order of purchase is cleared: a replay now walks the room's own record order.
        var walked = new List<string>();
        _k.User.TraverseUnlockSlotOrder((key, _) => walked.Add(key));
        Assert.Equal(Enumerable.Reverse(order), walked);
        Assert.Equal(order.Count, _k.Sounds.Count(s => s.Name == MainRoomDialog.FurnitureAnimSound));
        Assert.Single(_k.Sounds, s => s.Name == DecorateCompleteDialog.Sound);
    }

    [Fact]
    public void A_room_with_a_fixed_slot_replays_in_record_order()
    {
        var d = _k.OpenIdle(1);
        var rooms = RoomManager.Instance!;
        var keys = new List<string>();
        var bought = new List<string>();
        rooms.TraverseRoomSlotData(r =>
        {
            keys.Add(r.slotName);
            // The fixed slot gets neither furniture data nor a place in the purchase order.
            if (r.unlockedType == RoomSlotUnlockMode.AlwaysLocked) return;
            bought.Add(r.slotName);
            _k.User.SetFurnitureSlotData(1, r.slotName, new FurnitureSlotData { furnitureLabel = "A" });
        });
        Assert.True(bought.Count < keys.Count);
        // Every bought slot is in the order; the fixed one never is, so the room's own order is walked.
        foreach (var key in Enumerable.Reverse(bought)) _k.User.AddUnlockSlotInOrder(key, "A");
        rooms.UpdateDataByID(1);
        var walked = new List<string>();
        _k.User.TraverseUnlockSlotOrder((key, _) => walked.Add(key));
        Assert.Equal(keys, walked);
        int done = 0;
        // Strips the room and starts the replay directly, without the dialog, so the schedule
        // counts from here.
        d.ChangeRoomViewIntoDefault();
        d.PlayFurnitureAddAnimInGotOrder(() => done++);
        // The fixed slot shows its one picture throughout and takes its turn in the record order.
        string fixedSlot = keys.Except(bought).Single();
        string? fixedShown = Shown(d.slotsMap[fixedSlot]);
        Assert.NotNull(fixedShown);
        // Counts all slots, the fixed one included: it uses up a turn although its picture doesn't
        // change.
        MainRoomDialog.ReplaySchedule(keys.Count, out float next);
        // Stops 0.05 s before the expected end and then goes 0.05 s beyond it, which pins the
        // callback down to that tenth of a second.
        _k.Host.StepSeconds(next - 0.05);
        Assert.Equal(0, done);
        _k.Host.StepSeconds(0.1);
        Assert.Equal(1, done);
        Assert.All(bought, key => Assert.EndsWith("A", Shown(d.slotsMap[key])));
        Assert.Equal(fixedShown, Shown(d.slotsMap[fixedSlot]));
    }

    [Fact]
    public void The_progress_message_runs_the_pop_up_with_touch_off_and_the_last_task_finishes_the_room()
    {
        var d = _k.OpenIdle(1);
        var tasks = TaskManager.Instance!;
        // Looks up the current group at each call, so calling it repeatedly works through the
        // room's groups one after another.
        void FinishGroup()
        {
            foreach (int id in TableManager.Instance.GetTaskGroupByID(_k.User.CurrentTaskGroupID)!.TasksIdList) tasks.TryFinishTaskByID(id);
        }
        FinishGroup();
        _k.Messages.Clear();
        EventManager.Instance!.Send(RoomViewEvents.UpdateRoomRenovationProgressEvt.Create());
        Assert.False(d.IsTouchEnabled());
        _k.StepUntil(() => d.IsTouchEnabled());
        Assert.Equal(tasks.GetFinishedTaskCount(), (int)d.mAnimRenovationProgressController!.Value);
        Assert.Null(_k.UI.FindDialog<DecorateCompleteDialog>());

        while (!tasks.IsTaskQueueEmpty) FinishGroup();
        // An empty queue alone doesn't finish the room; that comes at the end of the progress run
        // started next.
        Assert.False(tasks.IsFinishedAllRoomTasks);
        EventManager.Instance.Send(RoomViewEvents.UpdateRoomRenovationProgressEvt.Create());
        // The run pays the room's first reward (passed without a run); the room finishes once it is taken.
        _k.StepUntil(() => _k.UI.FindDialog<RewardDialog>() != null);
        Assert.Null(_k.UI.FindDialog<DecorateCompleteDialog>());
        _k.TakeReward();
        Assert.NotNull(_k.UI.FindDialog<DecorateCompleteDialog>());
        Assert.Equal(RoomManager.Instance!.GetNextRoomId(1), _k.User.MaxUnlockRoomID);
        // Two separate switches: the dialog takes touch again because the run is over, while
        // EventSystem stays off for the whole finishing sequence.
        Assert.True(d.IsTouchEnabled());
        Assert.False(EventSystem.IsResponsive);
        // Room 1 is now an older room: the bar shows it complete.
        Assert.Equal((1, 1), (d.View!.progressBar!.targetProgress, d.View.progressBar.maxProgress));
        // Allows more than the default 10 s, as the dialog's 3.5 s, its closing clip and the
        // replay all have to pass first.
        _k.StepUntil(() => _k.Of<RenovationKit.NextRoom>().Count > 0, 15);
        Assert.True(EventSystem.IsResponsive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Input_comes_back_when_the_dialog_or_the_whole_stack_goes_before_it_closes(bool wholeStack)
    {
        var (d, _, _) = FurnishedRoom2();
        d.OnFinishThisRoom();
        var dialog = Assert.IsType<DecorateCompleteDialog>(_k.UI.GetTop(0));
        // At 2 s the dialog is still open, 1.5 s before it would pop by itself, so its normal
        // close never gets to turn input on again.
        _k.Host.StepSeconds(2);
        Assert.False(EventSystem.IsResponsive);
        if (wholeStack) _k.UI.ClearAllDialogs();
        else EngineObject.Destroy(dialog.SceneObject);
        _k.Host.Step(2);
        Assert.True(EventSystem.IsResponsive);
        // Long enough for the dialog's remaining waits: a sequence that lived on would offer the
        // next room here.
        _k.Host.StepSeconds(6);
        Assert.Empty(_k.Of<RenovationKit.NextRoom>());
        Assert.True(EventSystem.IsResponsive);
    }
}

public class DecorateCompleteDialogTests : IDisposable
{
    private const double Frame = 1.0 / 60 + 1e-6;
    private readonly RenovationKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Room 999 has no pictures to load. Its images stay hidden, but the waits and the single close
    /// must be the same as for room 1.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(999, false)]
    public void The_dialog_turns_the_room_bare_at_2_s_pops_at_3_5_s_and_closes_once_after_its_clip_pictures_or_not(int roomId, bool pictures)
    {
        _k.OpenIdle(1);
        int closes = 0;
        double start = Time.GameTime, closedAt = -1;
        EventManager.Instance!.Send(SceneEvents.OpenDecorateCompleteDialog.Create(roomId, () => { closes++; closedAt = Time.GameTime; }));
        var dialog = Assert.IsType<DecorateCompleteDialog>(_k.UI.GetTop(0));
        Assert.Contains(DecorateCompleteDialog.Sound, _k.Sounds.Select(s => s.Name));
        _k.StepUntil(() => closes > 0);
        var bare = Assert.Single(_k.Of<string>(), m => m.Message == nameof(RoomViewEvents.ChangeRoomViewIntoDefault));
        Assert.InRange(bare.Time - start, 2 - Frame, 2 + 2 * Frame);
        Assert.InRange(closedAt - start, 3.5 + DecorateCompleteTemplate.CloseLength - Frame, 3.5 + DecorateCompleteTemplate.CloseLength + 2 * Frame);
        var v = dialog.View!;
        Assert.Equal(pictures, v.imageRoomSketch!.SceneObject.ActiveSelf && v.imageRoomSketch.Sprite != null);
        Assert.Equal(pictures, v.imageRoomColorDrawing!.SceneObject.ActiveSelf && v.imageRoomColorDrawing.Sprite != null);
        // One more second after the close, to catch a second callback and to see the dialog
        // destroyed.
        _k.Host.StepSeconds(1);
        Assert.Equal(1, closes);
        Assert.False(EngineObject.IsAlive(dialog));
    }

    [Fact]
    public void A_stack_cleared_before_the_waits_stops_them_and_never_closes()
    {
        _k.OpenIdle(1);
        int closes = 0;
        EventManager.Instance!.Send(SceneEvents.OpenDecorateCompleteDialog.Create(1, () => closes++));
        // Clears the stack at 1 s, before the 2 s step, then runs to 5 s, past both waits. Neither
        // the bare-room message nor the close callback may come.
        _k.Host.StepSeconds(1);
        _k.UI.ClearAllDialogs();
        _k.Host.StepSeconds(4);
        Assert.Equal(0, closes);
        Assert.DoesNotContain(_k.Of<string>(), m => m.Message == nameof(RoomViewEvents.ChangeRoomViewIntoDefault));
    }

    [Fact]
    public void UpdateSprite_copies_the_picture_and_hides_an_image_left_without_one()
    {
        var host = _k.Host;
        var a = UIKit.NewImage("A", _k.UI.Transform, "star", Vector2.Zero, Vector2.One);
        var b = UIKit.NewImage("B", _k.UI.Transform, "coin", Vector2.Zero, Vector2.One);
        DecorateCompleteDialog.UpdateSprite(a, b);
        Assert.Same(b.Sprite, a.Sprite);
        // With no picture to copy, the target is hidden rather than left showing its old one.
        b.Sprite = null;
        DecorateCompleteDialog.UpdateSprite(a, b);
        Assert.False(a.SceneObject.ActiveSelf);
        // Either image may be null; these two calls have only to return without throwing.
        DecorateCompleteDialog.UpdateSprite(null, b);
        DecorateCompleteDialog.UpdateSprite(a, null);
        host.Step();
    }
}
