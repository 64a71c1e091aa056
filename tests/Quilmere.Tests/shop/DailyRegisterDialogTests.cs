/*
 * Checks the daily sign-in calendar: when it is offered, which day it frames, and how a claim runs
 * from the press to the saved reward. World builds a RewardWorld with a player level and a server
 * time, the test then sets the saved index and last collection time on its User, and Open sends
 * the open event and returns the dialog. The user's state has to be set before Open, because the
 * framed day is worked out from it. Framed and Done read the day items, and Tracked reads the
 * analytics events back as text.
 */
using Quilmere.Engine;
using Quilmere.Tests.Data;
using Quilmere.Tests.UI;

namespace Quilmere.Tests.Shop;

public class DailyRegisterDialogTests
{
    /// <summary>
    /// Noon leaves twelve hours on either side, so going back five minutes or an hour in the tests
    /// below stays on the same UTC date.
    /// </summary>
    private static readonly DateTime Today = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Level 2 is the lowest level at which the Offers rows expect the calendar. The server time is
    /// given here because without it CanDailyRegister answers false at that level too.
    /// </summary>
    private static RewardWorld World(int maxLevel = 2, DateTime? now = null)
    {
        var w = new RewardWorld();
        w.User.MaxLevel = maxLevel;
        w.ServerTime(now ?? Today);
        return w;
    }

    /// <summary>
    /// The 0.6 s spent here count towards the dialog's first 2 s, in which presses are ignored.
    /// Tests that claim therefore let another 1.5 s pass and act at 2.1 s.
    /// </summary>
    private static DailyRegisterDialog Open(RewardWorld w)
    {
        w.Send(SceneEvents.OpenDailyRegisterDialog.Create());
        var d = w.Top<DailyRegisterDialog>()!;
        w.Seconds(0.6);
        return d;
    }

    /// <summary>
    /// Gives -1 when no item is framed, which is the expected result once day 7 is collected. It
    /// finds the first frame only and would not notice a second one.
    /// </summary>
    private static int Framed(DailyRegisterDialog d) => d.View!.items.FindIndex(i => i.imageSelect!.SceneObject.ActiveSelf);
    /// <summary>
    /// An item counts when its done group shows and its undone group is hidden. An item claimed a
    /// moment ago shows both groups and is not counted.
    /// </summary>
    private static int Done(DailyRegisterDialog d) => d.View!.items.Count(i => i.groupDone!.SceneObject.ActiveSelf && !i.groupUndone!.SceneObject.ActiveSelf);

    /// <summary>
    /// Keeps just the two day properties of each event, so an event with neither of them still
    /// yields an entry, as an empty text.
    /// </summary>
    private static List<string> Tracked(string name) =>
        ProductAnalytics.Instance.Events.Where(e => e.Name == name).Select(e => string.Join(",", e.Properties.Where(p => p.Key is "signed_day" or "aa_day").Select(p => p.Key + "=" + p.Value))).ToList();

    /// <summary>
    /// The last two rows show that the date decides and not the hours passed: a collection at
    /// 23:59:59 the day before is only about twelve hours old at noon, yet the calendar is offered
    /// again.
    /// </summary>
    public static TheoryData<int, bool, string?, bool> Offers => new()
    {
        // max level, server answered, last collection (UTC), now = Today 12:00 unless the collection says otherwise
        { 1, true, null, false },
        { 2, true, null, true },
        { 2, false, null, false },
        { 2, true, "2026-03-10T00:00:01", false },
        { 2, true, "2026-03-09T23:59:59", true },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void Calendar_is_offered_from_level_2_once_the_server_told_the_time_and_not_twice_a_utc_date(int maxLevel, bool answered, string? last, bool offered)
    {
        using var w = new RewardWorld();
        w.User.MaxLevel = maxLevel;
        if (answered) w.ServerTime(Today);
        // The parsed text has no zone, so its kind is unspecified. SpecifyKind marks it as UTC
        // without shifting it, which gives the same instant on a machine in another time zone.
        if (last != null) w.User.UpdateCollectDailyBonusTime(DateTime.SpecifyKind(DateTime.Parse(last, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc));
        Assert.Equal(offered, w.Runtime.CanDailyRegister());
    }

    [Fact]
    public void A_claim_at_23_59_is_offered_again_at_00_01_utc()
    {
        using var w = World(now: new DateTime(2026, 3, 10, 23, 59, 0, DateTimeKind.Utc));
        w.User.UpdateCollectDailyBonusTime(w.Runtime.GetServerTimeUTC());
        Assert.False(w.Runtime.CanDailyRegister());
        w.ServerTime(new DateTime(2026, 3, 11, 0, 1, 0, DateTimeKind.Utc));
        Assert.True(w.Runtime.CanDailyRegister());
    }

    /// <summary>
    /// Missed days do not reset the run: index 2 claimed three days ago frames index 3 with three
    /// items done. Index 6 restarts at 0 on the next day but stays complete on the day of the
    /// claim. Indexes outside -1 to 6, here -5 and 9, count as never claimed.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> Indexes => new()
    {
        // saved index, days since the last claim (0: today, -1: never), framed item, collected items, claim button
        { -1, -1, 0, 0, true },
        { 6, 1, 0, 0, true },
        { 6, 0, -1, 7, false },
        { 2, 3, 3, 3, true },
        { -5, 2, 0, 0, true },
        { 9, 2, 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Indexes))]
    public void Opening_frames_the_day_after_the_last_claim_and_restarts_after_day_7(int saved, int daysAgo, int framed, int done, bool button)
    {
        using var w = World();
        w.User.LastRegisterRewardIndex = saved;
        // A negative daysAgo leaves the collection time unset. Otherwise the claim lies at 11:00
        // UTC, so 0 means earlier today.
        if (daysAgo >= 0) w.User.UpdateCollectDailyBonusTime(Today.AddDays(-daysAgo).AddHours(-1));
        var d = Open(w);
        Assert.Equal(framed, Framed(d));
        Assert.Equal(done, Done(d));
        Assert.Equal(button, d.View!.buttonRegister!.SceneObject.ActiveSelf);
        Assert.Equal(!button, d.View.objHasRegistered!.ActiveSelf);
        Assert.True(d.View.tfItems!.SceneObject.ActiveSelf);
        // The report counts days from 1: index 2 gives signed_day=3 and -1 gives signed_day=0.
        Assert.Equal("signed_day=" + (d.lastRegisterIndex + 1), Tracked("7days_sign_in_page").Last());
        // The saved index is kept from -1 to 5, or when the claim was made today. So 6 stays 6 on
        // its own day and turns into -1 a day later.
        Assert.Equal(saved is >= -1 and < 6 || daysAgo == 0 ? saved : -1, d.lastRegisterIndex);
    }

    [Fact]
    public void Claim_runs_on_the_clock_grants_and_saves_at_4_5_s_and_closes_at_5_5_s()
    {
        using var w = World();
        int coins = w.User.Coin;
        var d = Open(w);                                   // 0.6 s open
        var item = d.View!.items[0];
        Assert.Equal((EItemType.Coin, 100), (item.Type, item.Count));
        d.View.buttonRegister!.Press();                    // first 2 s: ignored
        w.Seconds(0.5);
        Assert.False(d.hasAwarded);
        w.Seconds(1.0);                                    // 2.1 s
        // Zero stands for no save file yet, so the later comparison also holds when the claim
        // creates the file.
        long before = File.Exists(w.SavePath) ? File.GetLastWriteTimeUtc(w.SavePath).Ticks : 0;
        // Cleared after the ignored press, so the exact check below counts the sound of the
        // accepted press alone.
        w.Sounds.Clear();
        d.View.buttonMask!.Press();                        // the area around the panel claims while open
        Assert.True(d.hasAwarded);
        Assert.Equal(["e_button"], w.Sounds);
        d.View.buttonRegister.Press();                     // a second claim does nothing
        Assert.False(d.IsTouchEnabled());
        // From here the times run from the claim. Each pair of waits brackets a moment: 0.95 s and
        // 1.05 s for the first sound, 1.75 s and 1.85 s for the second.
        w.Seconds(0.95);
        Assert.DoesNotContain("e_7day_a", w.Sounds);
        w.Seconds(0.1);
        Assert.Contains("e_7day_a", w.Sounds);
        w.Seconds(0.7);
        Assert.DoesNotContain("e_7day_b", w.Sounds);
        w.Seconds(0.1);
        Assert.Contains("e_7day_b", w.Sounds);
        w.Seconds(1.2);                                    // 3.05 s: the copy flies
        var copy = d.FlyingCopy!;
        Assert.Equal(d.View.groupAward!.Transform.Name, copy.Parent!.Name);
        Assert.Equal(3f, d.LastRound);
        Assert.False(item.imageSelect!.SceneObject.ActiveSelf);
        Assert.True(item.groupDone!.SceneObject.ActiveSelf && item.groupUndone!.SceneObject.ActiveSelf);
        Assert.False(item.tfEffect!.SceneObject.ActiveSelf);
        w.Seconds(1.0);
        Assert.InRange(copy.LocalPosition.Length(), 0, 1);   // arrived at the panel's centre
        Assert.Equal(coins, w.User.Coin);                  // nothing granted or saved before 4.5 s
        Assert.Equal(-1, w.User.LastRegisterRewardIndex);
        Assert.Empty(Tracked("7days_sign_in"));
        w.Seconds(0.5);                                    // 4.5 s
        Assert.Equal(coins + 100, w.User.Coin);
        Assert.Equal(0, w.User.LastRegisterRewardIndex);
        Assert.True(w.User.IsDailyBonusCollected(Today));
        var disk = new UserData();
        Assert.True(disk.LoadFromFile(w.SavePath));        // written at once, not at the next periodic save
        Assert.Equal((0, coins + 100), (disk.LastRegisterRewardIndex, disk.Coin));
        // Equal times pass as well, since a file system may store times more coarsely than the gap
        // between two writes.
        Assert.True(File.GetLastWriteTimeUtc(w.SavePath).Ticks >= before);
        Assert.Equal(["aa_day=1_day"], Tracked("7days_sign_in"));
        Assert.Same(d, w.Top<DailyRegisterDialog>());
        Assert.DoesNotContain("UpdateUI", w.Sent);
        w.Seconds(1.0);                                    // 5.5 s
        Assert.Null(w.Top<DailyRegisterDialog>());
        // Both updates are sent on closing, the immediate one first. TakeLast leaves out update
        // messages sent earlier.
        Assert.Equal(["UpdateUIImmediately", "UpdateUI"], w.Sent.Where(s => s.StartsWith("Update", StringComparison.Ordinal)).TakeLast(2));
        Assert.False(w.Runtime.CanDailyRegister());
    }

    [Fact]
    public void A_hint_day_grants_the_booster_and_closes_at_4_5_s()
    {
        using var w = World();
        w.User.LastRegisterRewardIndex = 1;                // day 3 is a Hint1 in the built-in table
        // Claimed yesterday, so index 1 leads on to index 2 instead of counting as collected
        // today.
        w.User.UpdateCollectDailyBonusTime(Today.AddDays(-1));
        int hints = w.User.BoosterCount(BoosterType.Hint1);
        var d = Open(w);
        w.Seconds(1.5);
        // Fixes the coin flip to false, for which the rotation recorded in LastRound is expected
        // to be -3.
        d.coinFlip = () => false;
        d.Claim();
        // The two waits bracket 4.5 s. A booster day closes at the moment of the grant, without
        // the extra second a coin day takes.
        w.Seconds(4.45);
        Assert.Same(d, w.Top<DailyRegisterDialog>());
        w.Seconds(0.1);
        Assert.Null(w.Top<DailyRegisterDialog>());
        Assert.Equal(-3f, d.LastRound);
        Assert.Equal(hints + 1, w.User.BoosterCount(BoosterType.Hint1));
        Assert.Contains("Hint1 -1", w.Sent);
        Assert.Equal(2, w.User.LastRegisterRewardIndex);
    }

    [Fact]
    public void A_five_row_table_repeats_its_last_row_on_days_6_and_7()
    {
        using var w = World();
        // Rows 1 to 4 are of type 1 and row 5 of type 2 with 5 * 10 = 50, which the items show as
        // 50 diamonds. Items 5 and 6 have no row of their own and repeat it.
        TableManager.Instance.GetEvent().LoadTable(TableFixtures.Like("event",
            Enumerable.Range(1, 5).Select(i => new (string, object)[] { ("id", i), ("day", i), ("type", i == 5 ? 2 : 1), ("num", i * 10) }).ToArray()));
        w.User.LastRegisterRewardIndex = 4;
        w.User.UpdateCollectDailyBonusTime(Today.AddDays(-1));
        int diamonds = w.User.Diamond;
        var d = Open(w);
        Assert.Equal([(EItemType.Diamond, 50), (EItemType.Diamond, 50)], d.View!.items.Skip(5).Select(i => (i.Type, i.Count)));
        Assert.Equal(5, Framed(d));
        // Days 6 and 7 come from the same row, so this makes sure that only one of them is framed.
        Assert.Single(d.View.items, i => i.imageSelect!.SceneObject.ActiveSelf);
        w.Seconds(1.5);
        d.Claim();
        w.Seconds(5.6);
        Assert.Equal(diamonds + 50, w.User.Diamond);
        Assert.Equal(5, w.User.LastRegisterRewardIndex);
        Assert.Equal("aa_day=6_day", Tracked("7days_sign_in").Last());
    }

    [Fact]
    public void Once_collected_the_mask_and_the_days_close_and_nothing_is_claimed()
    {
        using var w = World();
        w.User.LastRegisterRewardIndex = 3;
        w.User.UpdateCollectDailyBonusTime(Today.AddMinutes(-5));
        var d = Open(w);
        Assert.True(d.hasRegistered);
        Assert.Equal(3, d.lastRegisterIndex);
        // Waits out the first 2 s, so that the press below is not merely ignored for coming too
        // early.
        w.Seconds(2);
        // Index 4 is the day after the last claim, the one that would be next. Pressing it today
        // closes the dialog and leaves the saved index at 3.
        d.View!.items[4].button!.Press();
        w.Host.Step();
        Assert.Null(w.Top<DailyRegisterDialog>());
        Assert.False(d.hasAwarded);
        Assert.Equal(3, w.User.LastRegisterRewardIndex);
    }

    [Fact]
    public void The_offer_check_opens_only_over_the_home_screen()
    {
        using var w = World();
        DialogTestKit.RegisterDialog("Main_Room", 0, 0, Color.White, System.Numerics.Vector2.Zero);
        w.UI.PushDialog<MainRoomDialog>("Main_Room", true);
        w.UI.PushDialog<TestDialog>(DialogTestKit.Plain, true);
        w.Host.Step();
        // With another dialog on top the check opens nothing. It has to be called again once the
        // home screen is on top.
        w.Runtime.CheckDailyBonus();
        Assert.IsType<TestDialog>(w.UI.GetTop(0));
        w.UI.PopDialog(w.UI.GetTop(0)!, null);
        w.Host.Step(3);
        Assert.IsType<MainRoomDialog>(w.UI.GetTop(0));
        w.Runtime.CheckDailyBonus();
        Assert.IsType<DailyRegisterDialog>(w.UI.GetTop(0));
    }
}
